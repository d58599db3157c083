namespace Akkhor.Server.Api;

/// <summary>API paths below /api/v1. The game has the registration and student paths as settings;
/// these are the values to give it.</summary>
public static class EndpointPaths
{
    public const string Prefix = "/api/v1";
    public const string Login = "/login";
    public const string ImportProgress = "/import-game-process-data";
    public const string GameData = "/get-game-data";
    public const string Leaderboard = "/leaderboard";
    public const string ChangeStudentPassword = "/change-password-student";
    public const string RegisterGuardian = "/register-guardian";
    public const string RegistrationChoices = "/registration-choices";
    public const string RegisterStudent = "/register-student";
    /// <summary>Followed by "/" and the guardian id.</summary>
    public const string Students = "/students";
}
