using System.Text;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>The local question banks of stages 9 and 10 (resources "QDB/qdb_stage9" and
/// "QDB/qdb_stage10"): a JSON array whose element 0 holds "options" (the pieces on the fruits or
/// tiles) and whose later elements hold "clue" (English), "word" and "syllables".</summary>
public static class Banks
{
    public const string Stage9 = "Resources/QDB/qdb_stage9.txt";
    public const string Stage10 = "Resources/QDB/qdb_stage10.txt";
    public const int Stage9Questions = 10, Stage9Extra = 6;
    public const int Stage10Questions = 8, Stage10Columns = 6, Stage10Rows = 6;
    /// <summary>The answer slots of stage 9: a word may have at most this many pieces.</summary>
    public const int MaxPieces = 4;

    private static List<Word> Pick(Lexicon lex, int count, int maxLevel, Random rng, int minPieces, int maxPieces)
    {
        var cands = lex.Words.Where(w => w.Level <= maxLevel && w.Syllables.Count >= minPieces && w.Syllables.Count <= maxPieces
                                         && w.Gloss.All(ch => ch >= 'a' && ch <= 'z'))
            .OrderBy(_ => rng.Next()).ToList();
        var picked = new List<Word>();
        foreach (var w in cands)
        {
            if (picked.Count == count) break;
            if (picked.Any(p => p.Gloss == w.Gloss || p.Text == w.Text)) continue;
            picked.Add(w);
        }
        if (picked.Count < count) throw new InvalidOperationException("too few words for a local bank");
        return picked;
    }

    /// <summary>Stage 9: every piece of every word is on a fruit (a fruit used in a right word
    /// stays hidden, so a piece two words share is there twice), plus a few look-alike pieces.</summary>
    public static JsonArray BuildStage9(Lexicon lex)
    {
        var rng = new Random(9);
        var words = Pick(lex, Stage9Questions, 20, rng, 2, 3);
        var options = words.SelectMany(w => w.Syllables).ToList();
        var extras = lex.Words.Where(w => w.Level <= 20).SelectMany(w => w.Syllables).Distinct()
            .Where(s => !options.Contains(s)).OrderBy(_ => rng.Next()).Take(Stage9Extra);
        options.AddRange(extras);
        var arr = new JsonArray { new JsonObject { ["options"] = Strings(options) } };
        foreach (var w in words)
            arr.Add(new JsonObject { ["clue"] = w.Gloss, ["word"] = w.Text, ["syllables"] = Strings(w.Syllables) });
        return arr;
    }

    /// <summary>Stage 10: a 6 x 6 grid of tiles in reading order; each word lies on one row,
    /// its pieces on neighbouring tiles, the other tiles hold other pieces.</summary>
    public static JsonArray BuildStage10(Lexicon lex)
    {
        var rng = new Random(10);
        var words = Pick(lex, Stage10Questions, 25, rng, 2, 3);
        var filler = lex.Words.Where(w => w.Level <= 25).SelectMany(w => w.Syllables).Distinct().OrderBy(_ => rng.Next()).ToList();
        var tiles = new string?[Stage10Rows * Stage10Columns];
        int row = 0, col = 0;
        foreach (var w in words)
        {
            int gap = rng.Next(2);
            if (col + gap + w.Syllables.Count > Stage10Columns) { row++; col = 0; gap = rng.Next(Stage10Columns - w.Syllables.Count + 1) % 2; }
            if (row >= Stage10Rows) throw new InvalidOperationException("stage 10 grid too small for its words");
            col += gap;
            foreach (var s in w.Syllables) tiles[row * Stage10Columns + col++] = s;
        }
        int f = 0;
        for (int i = 0; i < tiles.Length; i++) tiles[i] ??= filler[f++ % filler.Count];
        var arr = new JsonArray { new JsonObject { ["options"] = Strings(tiles!) } };
        foreach (var w in words.OrderBy(_ => rng.Next()))
            arr.Add(new JsonObject { ["clue"] = w.Gloss, ["word"] = w.Text, ["syllables"] = Strings(w.Syllables) });
        return arr;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    public static string Format(JsonArray bank)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < bank.Count; i++)
            sb.Append("  ").Append(Json.Compact(bank[i]!)).Append(i + 1 < bank.Count ? ",\n" : "\n");
        return sb.Append("]\n").ToString();
    }

    public static async Task<int> BuildAsync(string[] args)
    {
        var lex = Lexicon.Load(Curriculum.Load());
        Directory.CreateDirectory(Path.GetDirectoryName(WordPaths.Content(Stage9))!);
        await File.WriteAllTextAsync(WordPaths.Content(Stage9), Format(BuildStage9(lex)));
        await File.WriteAllTextAsync(WordPaths.Content(Stage10), Format(BuildStage10(lex)));
        Console.WriteLine($"banks: stage 9 with {Stage9Questions} words, stage 10 with {Stage10Questions} words on {Stage10Rows * Stage10Columns} tiles");
        return 0;
    }

    /// <summary>Problems of a committed bank. Stage 9 needs every piece of every word on a
    /// fruit; stage 10 needs each word's pieces on neighbouring tiles. Both compare the pieces
    /// in the font's codes, as the stages do.</summary>
    public static List<string> Errors(int stage)
    {
        var path = WordPaths.Content(stage == 9 ? Stage9 : Stage10);
        if (!File.Exists(path)) return new List<string> { $"qdb_stage{stage} is missing" };
        return ErrorsOf(stage, File.ReadAllText(path));
    }

    public static List<string> ErrorsOf(int stage, string text)
    {
        var errors = new List<string>();
        string name = $"qdb_stage{stage}";
        JsonArray bank;
        try { bank = JsonNode.Parse(text)!.AsArray(); }
        catch (Exception e) { return new List<string> { $"{name}: {e.Message}" }; }
        if (bank.Count < 2) return new List<string> { $"{name}: no questions" };
        List<string>? Strs(JsonNode? n) => n is JsonArray a && a.All(x => x is JsonValue v && v.TryGetValue<string>(out _)) ? a.Select(x => (string)x!).ToList() : null;
        var options = Strs(bank[0]?["options"]);
        if (options == null || options.Count == 0) return new List<string> { $"{name}: element 0 has no \"options\" strings" };
        foreach (var o in options) errors.AddRange(QuestionChecks.BengaliErrors(o, $"{name} option"));
        var tiles = options.Select(Bijoy.Convert).ToList();
        var pool = tiles.GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        var clues = new HashSet<string>();
        for (int i = 1; i < bank.Count; i++)
        {
            string at = $"{name} question {i}";
            var q = bank[i] as JsonObject;
            var clue = (string?)q?["clue"];
            var word = (string?)q?["word"];
            var syl = Strs(q?["syllables"]);
            if (q == null || string.IsNullOrEmpty(clue) || string.IsNullOrEmpty(word) || syl == null || syl.Count == 0) { errors.Add($"{at}: needs \"clue\", \"word\" and \"syllables\""); continue; }
            if (!clues.Add(clue)) errors.Add($"{at}: clue {clue} twice (the clue buttons are told apart by it)");
            errors.AddRange(QuestionChecks.BengaliErrors(word, at));
            if (string.Concat(syl) != word) errors.Add($"{at}: syllables do not join to {word}");
            var pieces = syl.Select(Bijoy.Convert).ToList();
            if (string.Concat(pieces) != Bijoy.Convert(word)) errors.Add($"{at}: converted pieces of {word} do not join to its converted form");
            if (stage == 9)
            {
                if (syl.Count > MaxPieces) errors.Add($"{at}: {syl.Count} pieces, the basket has {MaxPieces} slots");
                foreach (var p in pieces)
                {
                    if (!pool.TryGetValue(p, out int left) || left == 0) errors.Add($"{at}: no fruit left for the piece {Bijoy.Decode(p)} of {word}");
                    else pool[p] = left - 1;
                }
            }
            else
            {
                bool found = Enumerable.Range(0, Math.Max(0, tiles.Count - pieces.Count + 1)).Any(s => pieces.Select((p, k) => tiles[s + k] == p).All(x => x));
                if (!found) errors.Add($"{at}: the pieces of {word} lie on no run of neighbouring tiles");
            }
        }
        return errors;
    }
}
