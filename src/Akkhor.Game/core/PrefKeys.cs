namespace Akkhor.Game.Core;

/// <summary>
/// Every stored preference key of the game, with the default a reader takes when it is missing.
/// "password" and "sessionKey" are protected: <see cref="StoredPrefs"/> keeps them in the
/// encrypted store, never in the plain preference file.
/// </summary>
public static class PrefKeys
{
    public const string isLoggedIn = "isLoggedIn";
    public const string sessionKey = "sessionKey";
    public const string userName = "userName";
    public const string userMail = "userMail";
    public const string password = "password";
    public const string loginType = "loginType";
    public const string musicVol = "musicVol";
    public const string sfxVol = "sfxVol";
    public const string musicMute = "musicMute";
    public const string sfxMute = "sfxMute";
    public const string SceneIndex = "SceneIndex";
    public const string Canvas = "Canvas";
    public const string currentLevel = "currentLevel";
    public const string lastUnlockedLevel = "lastUnlockedLevel";
    public const string currentStage = "currentStage";
    public const string lastUnlockedStage = "lastUnlockedStage";
    public const string total_score = "total_score";
    public const string xp = "xp";
    public const string NewPlayBookUnlocked = "NewPlayBookUnlocked";
    public const string WelcomeToPipp = "WelcomeToPipp";
    public const string gender = "gender";
    public const string PlayerName = "PlayerName";
    public const string levelObjects = "levelObjects";
    public const string levelScore = "levelScore";
    public const string levelStar = "levelStar";
    public const string CurrentStarCount = "CurrentStarCount";
    public const string currentEbook = "currentEbook";
    public const string currentPlaybook = "currentPlaybook";
    /// <summary>"bn" or "en", picked on the settings screen; kept when a player logs out.</summary>
    public const string language = "language";

    /// <summary>"tutsS" + stage 1..8: the tutorial of that stage was seen.</summary>
    public static string tutsS(int stage) => "tutsS" + stage;

    /// <summary>"LastUnlockedWVStage" + level: last unlocked lesson step of that level.</summary>
    public static string LastUnlockedWVStage(int level) => "LastUnlockedWVStage" + level;

    // Values of "loginType" and "Canvas".
    public const string LoginGuardian = "guardian";
    public const string LoginStudent = "student";
    public const string CanvasSelectLevel = "SelectLevel";
    public const string CanvasSelectStage = "SelectStage";

    /// <summary>Kept in the protected store.</summary>
    public static bool IsProtected(string key) => key is password or sessionKey;

    /// <summary>Read defaults of the integer keys (missing from the table: 0).</summary>
    public static int DefaultInt(string key) => key switch
    {
        musicVol or sfxVol => 100,
        currentLevel or lastUnlockedLevel or lastUnlockedStage => 1,
        _ when key.StartsWith("LastUnlockedWVStage", StringComparison.Ordinal) => 1,
        _ => 0,
    };
}
