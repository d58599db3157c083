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
    public long MaxCompareBodyBytes { get; set; } = 2 * 1024 * 1024;
    public LoginLimits Login { get; set; } = new();
    /// <summary>Allows the stand-alone server to run with the built-in development keys (or none).</summary>
    public bool Development { get; set; }
    /// <summary>Largest width or height of a /compare picture; the game sends 512 x 512.</summary>
    public int MaxCompareImageSide { get; set; } = 1024;
    /// <summary>Comparisons running at once; 0 means one per processor. More are answered 503.</summary>
    public int MaxConcurrentCompares { get; set; }
    /// <summary>How long a comparison waits for a free place before it is answered 503.</summary>
    public int CompareQueueMilliseconds { get; set; } = 1000;
    /// <summary>Open sessions kept per account; a new login ends the oldest beyond this.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;
    /// <summary>PostgreSQL connections per server when the connection string sets no Maximum Pool Size;
    /// 0 sizes the pool from the database's own limit.</summary>
    public int DatabasePoolSize { get; set; }
    public ProgressLimits Progress { get; set; } = new();

    /// <summary>What one upload can carry: what the stages can award, with room for a few kept records.</summary>
    public sealed class ProgressLimits
    {
        /// <summary>An adventure stage scores 10 to 100.</summary>
        public int MaxAdventureStageScore { get; set; } = 100;
        /// <summary>The lesson's score grows by a few points per reward; this is the most one upload adds.</summary>
        public int MaxLessonScoreGain { get; set; } = 200;
        /// <summary>One won stage awards a few thousand XP at most (answers, gems, castle, stars).</summary>
        public int MaxXpGain { get; set; } = 5000;
    }

    public sealed class LoginLimits
    {
        /// <summary>Wrong passwords for one account from one address before the waits start.</summary>
        public int MaxFailuresPerAccount { get; set; } = 5;
        /// <summary>The longest wait, and how long a quiet account and address keep their count.</summary>
        public int AccountWindowSeconds { get; set; } = 900;
        public int MaxAttemptsPerAddress { get; set; } = 60;
        public int AddressWindowSeconds { get; set; } = 60;
    }
}
