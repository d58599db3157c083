using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>The arithmetic of a stage run, kept apart from the components so every stage shares it.</summary>
public static class StageRules
{
    /// <summary>Questions per stage: the task counter always reads "/10".</summary>
    public const int QuestionsPerStage = 10;

    /// <summary>Health at or below this starts the death.</summary>
    public const int DeathThreshold = 9;

    /// <summary>
    /// Time, accuracy and health parts, truncated and clamped to 10..100. The accuracy part is 40
    /// when every one of the <paramref name="questions"/> was answered at the first attempt (a
    /// stage of ten questions: 400 / attempts).
    /// </summary>
    public static int Score(float timeRemained, float timeInitial, int numberOfAttempts, int healthLeft, int questions = QuestionsPerStage)
    {
        float timePart = timeInitial > 0 ? timeRemained * 40f / (timeInitial * 0.5f) : 0f;
        int accuracyPart = numberOfAttempts != 0 ? 40 * questions / numberOfAttempts : 0;
        int healthPart = healthLeft * 20 / 100;
        int score = (int)(timePart + accuracyPart + healthPart);
        return Math.Clamp(score, 10, 100);
    }

    public static int Stars(int score) => score >= 75 ? 3 : score >= 50 ? 2 : 1;

    /// <summary>"mm:ss" of the time left, counted up by one second so the last second reads 00:01.</summary>
    public static string FormatTime(float timeToDisplay)
    {
        timeToDisplay += 1;
        float minutes = MathF.Floor(timeToDisplay / 60);
        float seconds = MathF.Floor(timeToDisplay % 60);
        return string.Format("{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>Time-bonus grade in thirds of the allowance; above the allowance the grade is kept.</summary>
    public static int TimeBonus(float remaining, float timeInitial, int previous)
    {
        float a = timeInitial / 3f;
        if (remaining > a * 2 && remaining <= a * 3) return 3;
        if (remaining > a && remaining <= a * 2) return 2;
        if (remaining <= a) return 1;
        return previous;
    }

    public static string TaskCounter(int turn) => "TASK " + (turn + 1) + "/" + QuestionsPerStage;

    /// <summary>The stage opened after winning the newest one: the next, except level 5 (3 → 5, 5 → 8).</summary>
    public static int NextUnlockedStage(int level, int currentStage)
    {
        if (level == 5 && currentStage == 3) return 5;
        if (level == 5 && currentStage == 5) return 8;
        return currentStage + 1;
    }

    /// <summary>
    /// The level has been completed, so its bonus games are open: a later level is unlocked (only
    /// winning the level's last adventure stage unlocks one), or the progress holds a won record of
    /// a stage that completes a level (a login brings those back before the unlock catches up).
    /// </summary>
    public static bool LevelCompleted(int level, int lastUnlockedLevel, IEnumerable<Data?>? progress)
    {
        if (level >= 1 && level < lastUnlockedLevel) return true;
        var last = StageId.All.Where(s => s.Traits.CompletesLevel).Select(s => s.LevelStage).ToHashSet();
        return (progress ?? []).Where(d => d != null && d.level == level)
            .SelectMany(d => d!.scores ?? [])
            .Any(r => r != null && last.Contains(r.stage) && r.star > 0);
    }

    /// <summary>The clip-name prefix from a clue name: "…_10" loses two characters, any other one.</summary>
    public static string ClipPrefix(string audioClue)
    {
        if (string.IsNullOrEmpty(audioClue)) return "";
        return audioClue.EndsWith("10", StringComparison.Ordinal) ? audioClue[..^2] : audioClue[..^1];
    }

    /// <summary>XP for winning with this many stars.</summary>
    public static int CompletionXp(int stars, int baseXp = 200, int perStar = 50) => baseXp + stars * perStar;
}
