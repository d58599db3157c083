/*
 * Checks how server replies are read into an ApiEnvelope and which headers and body outgoing
 * requests carry. The parsing tests work on plain text, while the request test sends through the
 * fixture's HTTP double and reads back what it saw.
 */
using Akkhor.Game.Core;
using Akkhor.Game.Net;
using Akkhor.Game.Tests.Core;

namespace Akkhor.Game.Tests.Net;

public sealed class ApiTests
{
    /// <summary>
    /// Numbers and quoted numbers are both accepted, with spaces around the digits ignored. Text
    /// that is no integer, or no code at all, gives null and not 0.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200}""", 200)]
    [InlineData("""{"code":"401"}""", 401)]
    [InlineData("""{"code":" 422 "}""", 422)]
    [InlineData("""{"code":"ok"}""", null)]
    [InlineData("""{"user_message":"x"}""", null)]
    public void Code_is_read_as_text_and_parsed_as_an_integer(string text, int? code)
    {
        Assert.Equal(code, ApiEnvelope.Parse(text)!.Code);
    }

    [Fact]
    public void Envelope_reads_messages_first_errors_and_data()
    {
        var e = ApiEnvelope.Parse("""{"code":422,"user_message":"Check the form","message":"invalid","errors":{"email":["taken","bad"],"phone":"short"},"data":[1,2]}""")!;
        Assert.Equal("Check the form", e.UserMessage);
        Assert.Equal("invalid", e.Message);
        // A field's errors may be a list or a single string: the list gives its first entry, the
        // string itself is used whole.
        Assert.Equal("taken", e.FirstError("email"));
        Assert.Equal("short", e.FirstError("phone"));
        Assert.Equal("taken", e.FirstErrorMessage);
        Assert.Null(e.FirstError("name"));
        Assert.Equal(2, e.Data!.AsArray().Count);

        // Only a JSON object makes an envelope; valid JSON of another kind gives null just as
        // broken text does.
        foreach (var bad in new[] { null, "", "<html>", "[1]", "\"text\"" })
            Assert.Null(ApiEnvelope.Parse(bad));
        Assert.Equal("", ApiEnvelope.Parse("{}")!.UserMessage);
    }

    [Fact]
    public void Requests_carry_the_access_key_accept_and_bearer_in_that_order()
    {
        using var f = new GameFixture();
        var store = f.Store();
        store.sessionKey = "tok42";
        var runner = store;

        var get = ApiRequest.Get(ApiRequest.Url("/api/v1/leaderboard?leaderboard=xp"), acceptJson: false);
        var form = ApiRequest.PostForm(Settings.StudentRegistrationEndpoint, [new("name", "Mina")], authorized: true);
        f.Finish(runner.StartRoutine(Send(get, form)));

        var seen = f.Http.Seen;
        Assert.Equal(GameFixture.Api + "/api/v1/leaderboard?leaderboard=xp", seen[0].Url);
        // The filter drops other headers but keeps the order. A session key is set, yet this
        // request was not marked authorized and so carries no bearer.
        Assert.Equal([("acm", Settings.DefaultAccessKey)], seen[0].Headers.Where(h => h.Name is "acm" or "Accept" or "Authorization"));
        Assert.Equal(GameFixture.Api + "/api/v1/register-student", seen[1].Url);
        Assert.Equal([("acm", Settings.DefaultAccessKey), ("Accept", "application/json"), ("Authorization", "Bearer tok42")],
            seen[1].Headers.Where(h => h.Name is "acm" or "Accept" or "Authorization"));
        Assert.Equal("name=Mina", seen[1].Text);
    }

    /// <summary>
    /// Yields the requests one by one, so the GET is seen first and the form second.
    /// </summary>
    private static System.Collections.IEnumerator Send(params Akkhor.Engine.Net.WebRequest[] requests)
    {
        foreach (var r in requests) yield return r.Send();
    }
}
