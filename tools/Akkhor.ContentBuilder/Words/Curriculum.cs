using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>The lesson curriculum (one lesson per level) read from the hand-written
/// data/curriculum.txt, and the level from which each letter, sign and cluster is known.</summary>
public sealed class Curriculum
{
    public const int Levels = 50;

    public sealed record Lesson(int Number, string Type, List<string> Letters, List<string> EndLetters);

    /// <summary>Step count and whiteboard-letter count of each lesson type.</summary>
    public static readonly IReadOnlyDictionary<string, (int Steps, int Letters)> Types = new Dictionary<string, (int, int)>
    {
        ["Level1"] = (14, 6),
        ["LevelwithLetterSounds"] = (9, 6),
        ["LevelwithNumberandLetterSounds"] = (11, 7),
        ["LevelwithNumberandLetter"] = (5, 2),
        ["LevelwitTwohNumberandLetter"] = (6, 3),
        ["LevelwithSoundandLetters"] = (7, 4),
        ["LevelwithLetterandLetterSounds"] = (7, 4),
        ["LevelwithTwoLetter"] = (5, 2),
        ["Level24"] = (6, 4),
    };

    public static readonly string[] Level1StepNames =
    {
        "Tutorial Part 1", "Whiteboard 1", "Tutorial Part 2", "Whiteboard 2", "Tutorial Part 3",
        "Tutorial Part 4", "Whiteboard 3", "Tutorial Part 5", "Whiteboard 4", "Tutorial Part 6",
        "Whiteboard 5", "Tutorial Part 7", "Whiteboard 6", "Tutorial Part 8",
    };

    public List<Lesson> Lessons { get; } = new();
    private readonly Dictionary<string, int> _unitLevel = new();

    public static Curriculum Parse(string text)
    {
        var c = new Curriculum();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(':');
            if (parts.Length != 3) throw new FormatException($"curriculum line {lineNo}: expected 'level type : letters : end letters'");
            var head = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (head.Length != 2 || !int.TryParse(head[0], out int n)) throw new FormatException($"curriculum line {lineNo}: bad head");
            var letters = Split(parts[1]);
            var end = Split(parts[2]);
            c.Lessons.Add(new Lesson(n, head[1], letters, end));
        }
        foreach (var lesson in c.Lessons)
            foreach (var letter in lesson.Letters)
                foreach (var u in Bangla.Units(letter))
                    c._unitLevel.TryAdd(u, lesson.Number);
        return c;

        static List<string> Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Bangla.Normalize).ToList();
    }

    public static Curriculum Load() => Parse(File.ReadAllText(WordPaths.Source("curriculum.txt")));

    public Lesson this[int level] => Lessons.First(l => l.Number == level);

    /// <summary>The level from which a unit (letter, sign or conjunct) is known, or null when no
    /// lesson teaches it. A conjunct is known only where a lesson teaches it as a whole: knowing
    /// its letters does not teach a child its joined form (reph, ya-phala, ra-phala, a stacked pair).</summary>
    public int? UnitLevel(string unit) => _unitLevel.TryGetValue(unit, out int l) ? l : null;

    /// <summary>The level from which a child knows every letter, sign and cluster of a word,
    /// or null when the word holds something no lesson teaches.</summary>
    public int? WordLevel(string word)
    {
        if (word.Length == 0) return null;
        int level = 1;
        foreach (var u in Bangla.Units(word))
        {
            var ul = UnitLevel(u);
            if (ul == null) return null;
            level = Math.Max(level, ul.Value);
        }
        return level;
    }

    /// <summary>The units of a text that no lesson up to <paramref name="level"/> teaches.</summary>
    public List<string> Untaught(string text, int level) =>
        Bangla.Units(text).Where(u => (UnitLevel(u) ?? int.MaxValue) > level).ToList();

    /// <summary>Every distinct whiteboard letter, in lesson order.</summary>
    public List<string> DistinctLetters() => Lessons.SelectMany(l => l.Letters).Distinct().ToList();

    /// <summary>lessons.json: the "level" records (type, step count, letters with file names)
    /// and the "lessons" records (lesson-end letters in the label font's codes), one per lesson.</summary>
    public string ToJson(Func<string, string> toBijoy)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"level\": [\n");
        for (int i = 0; i < Lessons.Count; i++)
        {
            var l = Lessons[i];
            sb.Append("    { \"lesson\": ").Append(l.Number)
              .Append(", \"LevelTaskType\": ").Append(Json.Str(l.Type))
              .Append(", \"LevelStepCount\": ").Append(Types[l.Type].Steps);
            if (l.Type == "Level1")
                sb.Append(",\n      \"StepNames\": [").Append(string.Join(", ", Level1StepNames.Select(Json.Str))).Append(']');
            sb.Append(",\n      \"letter\": [\n");
            for (int k = 0; k < l.Letters.Count; k++)
            {
                sb.Append("        { \"targetLetter\": ").Append(Json.Str(l.Letters[k]))
                  .Append(", \"fileName\": ").Append(Json.Str(Bangla.FileName(l.Letters[k]))).Append(" }")
                  .Append(k + 1 < l.Letters.Count ? ",\n" : "\n");
            }
            sb.Append("      ] }").Append(i + 1 < Lessons.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"lessons\": [\n");
        for (int i = 0; i < Lessons.Count; i++)
        {
            var l = Lessons[i];
            sb.Append("    { \"lesson\": ").Append(l.Number)
              .Append(", \"letters\": [").Append(string.Join(", ", l.EndLetters.Select(e => Json.Str(toBijoy(e))))).Append(']')
              .Append(", \"unicode\": [").Append(string.Join(", ", l.EndLetters.Select(Json.Str))).Append("] }")
              .Append(i + 1 < Lessons.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    public static async Task<int> BuildAsync(string[] args)
    {
        var c = Load();
        var errors = WordChecks.CurriculumErrors(c);
        if (errors.Count > 0) { foreach (var e in errors) Console.Error.WriteLine("curriculum: " + e); return 1; }
        Directory.CreateDirectory(WordPaths.Content("Resources/Curriculum"));
        await File.WriteAllTextAsync(WordPaths.Content("Resources/Curriculum/lessons.json"), c.ToJson(Bijoy.Convert));
        await File.WriteAllTextAsync(WordPaths.Content("Resources/Curriculum/letters.txt"), string.Join("\n", c.DistinctLetters()) + "\n");
        Console.WriteLine($"curriculum: {c.Lessons.Count} lessons, {c.DistinctLetters().Count} distinct letters");
        return 0;
    }
}

/// <summary>Small JSON text helpers: Bengali kept readable, one string at a time.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Str(string s) => JsonSerializer.Serialize(s, Options);

    public static string Compact(JsonNode node) => node.ToJsonString(Options);
}
