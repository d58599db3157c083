namespace Akkhor.Server.Storage;

internal sealed record StageRecord(int Stage, int Time, int Score, int Gem, int Star);
internal sealed record LevelRecord(int Level, int Star, IReadOnlyList<StageRecord> Scores);

/// <summary>A progress record as the game sends it (and gets it back at login).</summary>
internal sealed record ProgressRecord(int LastUnlockLevel, int LastUnlockStage, long TotalScore, long Xp, IReadOnlyList<LevelRecord> Data);

internal sealed record GuardianAccount(long Id, long PlayerId, string Name, string Email, string PasswordHash);
internal sealed record StudentAccount(long Id, long GuardianId, long PlayerId, string Name, string Username, string Dob, int GenderId, string PasswordHash);

/// <summary>A live session. <paramref name="GuardianId"/>: the guardian of a student's account (0 for a guardian's own session).</summary>
internal sealed record SessionInfo(long PlayerId, string Kind, long AccountId, long ExpiresAt, long GuardianId = 0);

internal sealed record NewGuardian(string Name, string Dob, int GenderId, string Email, int CountryId, string Phone, int CityId, string PasswordHash);
internal sealed record NewStudent(long GuardianId, string Name, string Username, string Dob, int GenderId, string PasswordHash);

internal sealed record LeaderboardRow(int Rank, long PlayerId, string Name, string? Username, long TotalScore, long Xp);

internal sealed record Choice(int Id, string Name, int? ParentId);
internal sealed record ChoiceLists(IReadOnlyList<Choice> Genders, IReadOnlyList<Choice> Countries, IReadOnlyList<Choice> Cities);
