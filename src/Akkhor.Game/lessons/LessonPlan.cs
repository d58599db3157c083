namespace Akkhor.Game.Lessons;

/// <summary>
/// The fixed step lists of the lesson types: V is a tutorial video, W a whiteboard task. Step s
/// shows video k when it is the k-th V of its list and letter k when it is the k-th W.
/// </summary>
public sealed record LessonPlan(string Type, string Steps, string[]? Names)
{
    public int StepCount => Steps.Length;

    public Level_1n2_Hander.StepType TypeOf(int step) =>
        Steps[step - 1] == 'V' ? Level_1n2_Hander.StepType.Video : Level_1n2_Hander.StepType.WhiteBoard;

    /// <summary>What step <paramref name="step"/> shows: (true, k) for video k, (false, k) for letter k; null outside the steps.</summary>
    public (bool IsVideo, int Number)? ContentOf(int step)
    {
        if (step < 1 || step > Steps.Length) return null;
        char kind = Steps[step - 1];
        int n = 0;
        for (int i = 0; i < step; i++) if (Steps[i] == kind) n++;
        return (kind == 'V', n);
    }

    private static string[] N(params string[] names) => names;

    public static readonly IReadOnlyDictionary<string, LessonPlan> All = new Dictionary<string, LessonPlan>
    {
        ["Level1"] = new("Level1", "VWVWVVWVWVWVWV", null),
        ["LevelwithLetterSounds"] = new("LevelwithLetterSounds", "VWVWWWWWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Whiteboard 3", "Whiteboard 4", "Whiteboard 5", "Whiteboard 6", "Tutorial Part 3")),
        ["LevelwithNumberandLetterSounds"] = new("LevelwithNumberandLetterSounds", "VWVWVWWWWWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Tutorial Part 3", "Whiteboard 3", "Whiteboard 4", "Whiteboard 5", "Whiteboard 6", "Whiteboard 7", "Tutorial Part 4")),
        ["LevelwithNumberandLetter"] = new("LevelwithNumberandLetter", "VWVWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Tutorial Part 3")),
        ["LevelwitTwohNumberandLetter"] = new("LevelwitTwohNumberandLetter", "VWWVWV",
            N("Tutorial Part 1", "Whiteboard 1", "Whiteboard 2", "Tutorial Part 2", "Whiteboard 3", "Tutorial Part 3")),
        ["LevelwithSoundandLetters"] = new("LevelwithSoundandLetters", "VWVWWWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Whiteboard 3", "Whiteboard 4", "Tutorial Part 3")),
        ["LevelwithLetterandLetterSounds"] = new("LevelwithLetterandLetterSounds", "VWVWWWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Whiteboard 3", "Whiteboard 4", "Tutorial Part 3")),
        ["LevelwithTwoLetter"] = new("LevelwithTwoLetter", "VWVWV",
            N("Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Tutorial Part 3")),
        // Its six steps read in list order like every other type: video 1, letters 1 to 4, video 2.
        ["Level24"] = new("Level24", "VWWWWV",
            N("Tutorial Part 1", "Whiteboard 1", "Whiteboard 2", "Whiteboard 3", "Whiteboard 4", "Tutorial Part 2")),
    };

    public static LessonPlan? For(string? type) => type != null && All.TryGetValue(type, out var p) ? p : null;
}
