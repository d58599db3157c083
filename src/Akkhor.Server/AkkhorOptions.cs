namespace Akkhor.Server;

/// <summary>Settings of the services, bound from the "Akkhor" configuration section.</summary>
public sealed class AkkhorOptions
{
    /// <summary>Value expected in the "acm" header of every API request.</summary>
    public string AccessKey { get; set; } = "";
    /// <summary>Value expected in the "key" header of /compare.</summary>
    public string CompareKey { get; set; } = "";
    /// <summary>Folder of the SQLite database (ignored with a PostgreSQL connection string).</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>The content/server folder: seed files, audio clues, videos, books.</summary>
    public string ContentFolder { get; set; } = "";
    /// <summary>Version reported by /andversion; empty means content/server/version.json.</summary>
    public string Version { get; set; } = "";
    public int TokenLifetimeMinutes { get; set; } = 10080;
    public int LeaderboardSize { get; set; } = 100;
    /// <summary>Student registration and the student list need the guardian's bearer token.</summary>
    public bool StudentEndpointsRequireToken { get; set; } = true;
    public long MaxApiBodyBytes { get; set; } = 64 * 1024;
    public long MaxCompareBodyBytes { get; set; } = 8 * 1024 * 1024;
    public LoginLimits Login { get; set; } = new();

    public sealed class LoginLimits
    {
        public int MaxFailuresPerAccount { get; set; } = 5;
        public int AccountWindowSeconds { get; set; } = 900;
        public int MaxAttemptsPerAddress { get; set; } = 60;
        public int AddressWindowSeconds { get; set; } = 60;
    }
}
