using System.Net;

namespace Akkhor.Server.Tests;

public sealed class EmbeddedTests
{
    [Fact]
    public async Task StartEmbedded_listens_on_loopback_with_a_free_port_and_the_default_keys()
    {
        var data = Path.Combine(Path.GetTempPath(), "akkhor-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var a = AkkhorServices.StartEmbedded(data, TestServer.FixtureContent))
            await using (var b = await AkkhorServices.StartEmbeddedAsync(data + "-b", TestServer.FixtureContent))
            {
                var uri = new Uri(a.BaseUrl);
                Assert.Equal("127.0.0.1", uri.Host);
                Assert.NotEqual(uri.Port, new Uri(b.BaseUrl).Port);
                Assert.True(File.Exists(Path.Combine(data, "akkhor.db")));
                // The built-in defaults are settings like any other and are reported to the caller.
                Assert.Equal(10, a.AccessKey.Length);
                Assert.Equal(10, a.CompareKey.Length);

                using var http = new HttpClient();
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(a.BaseUrl + "/api/v1/registration-choices")).StatusCode);
                using var req = new HttpRequestMessage(HttpMethod.Get, a.BaseUrl + "/api/v1/registration-choices");
                req.Headers.Add("acm", a.AccessKey);
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
                Assert.Contains("2.3.1", await http.GetStringAsync(a.BaseUrl + "/andversion"));
            }
        }
        finally
        {
            foreach (var d in new[] { data, data + "-b" })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
