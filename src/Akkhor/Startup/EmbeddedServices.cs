namespace Akkhor.Startup;

/// <summary>
/// The services a new player gets when no server is configured: started in-process before the
/// game and stopped when it ends. <see cref="Starter"/> is the hook the server side plugs into
/// (it returns what to dispose at exit and the base URL it listens on).
/// </summary>
public static class EmbeddedServices
{
    public const string ApiBaseUrlVariable = "AKKHOR_API_BASE_URL";

    public static Func<(IDisposable Handle, string BaseUrl)>? Starter { get; set; }

    /// <summary>The configured API base URL, or null when none is set.</summary>
    public static string? ConfiguredApiBaseUrl()
    {
        var v = Environment.GetEnvironmentVariable(ApiBaseUrlVariable);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    /// <summary>Starts the embedded services when nothing is configured and a starter is plugged in.</summary>
    public static IDisposable? StartIfNeeded()
    {
        if (ConfiguredApiBaseUrl() != null || Starter == null) return null;
        try
        {
            var (handle, url) = Starter();
            Akkhor.Engine.Logging.Log.Info($"embedded services listening on {url}");
            return handle;
        }
        catch (Exception e)
        {
            Akkhor.Engine.Logging.Log.Error($"could not start the embedded services: {e.Message}");
            return null;
        }
    }
}
