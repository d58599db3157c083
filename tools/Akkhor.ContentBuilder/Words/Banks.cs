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
    /// <summary>Stage 9's questions (the stage asks ten), its fruits (the scene's places) and the look-alike pieces among them.</summary>
    public const int Stage9Questions = 10, Stage9Fruits = 32, Stage9Extra = 6, Stage9MinWords = 3, Stage9MaxPieces = 3;
    /// <summary>Stage 10's grid and its clue buttons: at most this many words, at least the smaller number even in the first levels.</summary>
    public const int Stage10Columns = 6, Stage10Rows = 6, Stage10MaxWords = 6, Stage10MinWords = 3, Stage10MaxPieces = 4;
    /// <summary>The answer slots of stage 9: a word may have at most this many pieces.</summary>
    public const int MaxPieces = 4;

    /// <summary>
    /// Stage 9, one bank per level: ten questions from the words known at the level, newest
    /// first (the first levels know only a few words, so those come round again); every piece of
    /// every question is on a fruit (a fruit used in a right word stays hidden, so a piece asked
    /// twice is there twice), plus a few look-alike pieces the level has taught.
    /// </summary>
    public static JsonObject BuildStage9(Lexicon lex)
    {
        var levels = new JsonObject();
        for (int level = 1; level <= Curriculum.Levels; level++)
            levels[level.ToString()] = BuildStage9Level(lex, level, new Random(900 + level));
        return levels;
    }

    public static JsonArray BuildStage9Level(Lexicon lex, int level, Random rng)
    {
        var words = LevelWords.Pick(lex, level, Stage9Questions, 2, Stage9MaxPieces, rng);
        if (words.Count < Stage9MinWords) throw new InvalidOperationException($"level {level}: {words.Count} words for stage 9, {Stage9MinWords} needed");
        var questions = Enumerable.Range(0, Stage9Questions).Select(i => words[i % words.Count]).ToList();
        var options = questions.SelectMany(w => w.Syllables).ToList();
        var extras = LevelWords.Pieces(lex, level).Where(p => !options.Contains(p)).OrderBy(_ => rng.Next())
            .Take(Math.Min(Stage9Extra, Stage9Fruits - options.Count)).ToList();
        options.AddRange(extras);
        var arr = new JsonArray { new JsonObject { ["options"] = Strings(options) } };
        foreach (var w in questions)
            arr.Add(new JsonObject { ["clue"] = w.Gloss, ["word"] = w.Text, ["syllables"] = Strings(w.Syllables) });
        return arr;
    }

    /// <summary>
    /// Stage 10, one bank per level: a grid of <see cref="Stage10Rows"/> by <see cref="Stage10Columns"/>
    /// tiles in reading order; each word lies inside one row, its pieces on neighbouring tiles, and
    /// the other tiles hold pieces of words known at the level, chosen so that no word can be read
    /// a second time along a row. Every piece and every word uses only letters the level has taught.
    /// </summary>
    public static JsonObject BuildStage10(Lexicon lex)
    {
        var levels = new JsonObject();
        for (int level = 1; level <= Curriculum.Levels; level++)
            levels[level.ToString()] = BuildStage10Level(lex, level, new Random(1000 + level));
        return levels;
    }

    public static JsonArray BuildStage10Level(Lexicon lex, int level, Random rng)
    {
        var words = LevelWords.Pick(lex, level, Stage10MaxWords, 2, Stage10MaxPieces, rng);
        if (words.Count < Stage10MinWords) throw new InvalidOperationException($"level {level}: {words.Count} words for stage 10, {Stage10MinWords} needed");
        var pieces = LevelWords.Pieces(lex, level);
        var tiles = new string?[Stage10Rows * Stage10Columns];
        var placedAt = new Dictionary<Word, int>();
        var rowWords = new int[Stage10Rows];
        foreach (var w in words.OrderByDescending(w => w.Syllables.Count).ThenBy(_ => rng.Next()))
        {
            int n = w.Syllables.Count;
            var starts = Enumerable.Range(0, Stage10Rows).SelectMany(r => Enumerable.Range(0, Stage10Columns - n + 1).Select(col => r * Stage10Columns + col))
                .Where(s => Enumerable.Range(s, n).All(i => tiles[i] == null))
                .Select(s => (Start: s, Crowd: rowWords[s / Stage10Columns], Draw: rng.Next()))
                .OrderBy(x => x.Crowd).ThenBy(x => x.Draw).ToList();
            if (starts.Count == 0) throw new InvalidOperationException($"level {level}: the stage 10 grid is too small for its words");
            int start = starts[0].Start;
            for (int k = 0; k < n; k++) tiles[start + k] = w.Syllables[k];
            placedAt[w] = start;
            rowWords[start / Stage10Columns]++;
        }
        var decided = tiles.Select(t => t != null).ToArray();
        for (int i = 0; i < tiles.Length; i++)
        {
            if (decided[i]) continue;
            var order = pieces.OrderBy(_ => rng.Next()).ToList();
            tiles[i] = order.FirstOrDefault(p => !MakesAWord(tiles, decided, i, p, words, placedAt)) ?? order[0];
            decided[i] = true;
        }
        var arr = new JsonArray { new JsonObject { ["options"] = Strings(tiles!) } };
        foreach (var w in words.OrderBy(_ => rng.Next()))
            arr.Add(new JsonObject { ["clue"] = w.Gloss, ["word"] = w.Text, ["syllables"] = Strings(w.Syllables) });
        return arr;
    }

    /// <summary>Putting <paramref name="piece"/> on tile <paramref name="at"/> completes a run along its row that spells a word somewhere it was not placed.</summary>
    private static bool MakesAWord(string?[] tiles, bool[] decided, int at, string piece, List<Word> words, Dictionary<Word, int> placedAt)
    {
        int row = at / Stage10Columns, col = at % Stage10Columns;
        foreach (var w in words)
        {
            int n = w.Syllables.Count;
            for (int s = Math.Max(0, col - n + 1); s <= col && s + n <= Stage10Columns; s++)
            {
                int first = row * Stage10Columns + s;
                if (first == placedAt[w]) continue;
                bool spells = true;
                for (int k = 0; k < n && spells; k++)
                {
                    int i = first + k;
                    if (i != at && !decided[i]) spells = false;
                    else spells = (i == at ? piece : tiles[i]) == w.Syllables[k];
                }
                if (spells) return true;
            }
        }
        return false;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    public static string Format(JsonArray bank)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < bank.Count; i++)
            sb.Append("  ").Append(Json.Compact(bank[i]!)).Append(i + 1 < bank.Count ? ",\n" : "\n");
        return sb.Append("]\n").ToString();
    }

    /// <summary>A bank per level: one member per level, each bank written as <see cref="Format"/> writes one.</summary>
    public static string FormatLevels(JsonObject levels)
    {
        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (level, bank) in levels)
        {
            var one = Format(bank!.AsArray()).TrimEnd('\n').Replace("\n", "\n  ");
            sb.Append("  ").Append(Json.Str(level)).Append(": ").Append(one).Append(++i < levels.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    public static async Task<int> BuildAsync(string[] args)
    {
        var lex = Lexicon.Load(Curriculum.Load());
        Directory.CreateDirectory(Path.GetDirectoryName(WordPaths.Content(Stage9))!);
        await File.WriteAllTextAsync(WordPaths.Content(Stage9), FormatLevels(BuildStage9(lex)));
        await File.WriteAllTextAsync(WordPaths.Content(Stage10), FormatLevels(BuildStage10(lex)));
        Console.WriteLine($"banks: stage 9 with {Stage9Questions} questions a level on {Stage9Fruits} fruits, stage 10 with {Stage10MinWords} to {Stage10MaxWords} words a level on {Stage10Rows * Stage10Columns} tiles");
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
        string name = $"qdb_stage{stage}";
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (Exception e) { return new List<string> { $"{name}: {e.Message}" }; }
        if (root is not JsonObject levels) return new List<string> { $"{name}: not a bank per level" };
        var errors = new List<string>();
        var curriculum = Curriculum.Load();
        for (int level = 1; level <= Curriculum.Levels; level++)
        {
            if (levels[level.ToString()] is not JsonArray bank) { errors.Add($"{name} level {level}: no bank"); continue; }
            errors.AddRange(BankErrors(stage, $"{name} level {level}", bank, curriculum, level));
        }
        return errors;
    }

    /// <summary>Problems of one bank; with a curriculum, also every text that uses a letter the level has not taught.</summary>
    private static List<string> BankErrors(int stage, string name, JsonArray bank, Curriculum? curriculum, int level)
    {
        var errors = new List<string>();
        if (bank.Count < 2) return new List<string> { $"{name}: no questions" };
        void Taught(string text, string at)
        {
            if (curriculum == null) return;
            var untaught = curriculum.Untaught(text, level);
            if (untaught.Count > 0) errors.Add($"{at}: {text} uses untaught {string.Join(" ", untaught)}");
        }
        List<string>? Strs(JsonNode? n) => n is JsonArray a && a.All(x => x is JsonValue v && v.TryGetValue<string>(out _)) ? a.Select(x => (string)x!).ToList() : null;
        var options = Strs(bank[0]?["options"]);
        if (options == null || options.Count == 0) return new List<string> { $"{name}: element 0 has no \"options\" strings" };
        foreach (var o in options) { errors.AddRange(QuestionChecks.BengaliErrors(o, $"{name} option")); Taught(o, $"{name} option"); }
        if (stage == 10 && options.Count != Stage10Rows * Stage10Columns) errors.Add($"{name}: {options.Count} tiles, the grid has {Stage10Rows * Stage10Columns}");
        if (stage == 9 && options.Count > Stage9Fruits) errors.Add($"{name}: {options.Count} pieces, the stage has {Stage9Fruits} fruits");
        if (stage == 9 && bank.Count - 1 < Stage9Questions) errors.Add($"{name}: {bank.Count - 1} questions, the stage asks {Stage9Questions}");
        if (stage == 10 && bank.Count - 1 > Stage10MaxWords) errors.Add($"{name}: {bank.Count - 1} words, the stage has {Stage10MaxWords} clue buttons");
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
            // Stage 9 may ask a word again (the first levels know few); stage 10's clue buttons must differ.
            if (stage == 10 && !clues.Add(clue)) errors.Add($"{at}: clue {clue} twice (the clue buttons are told apart by it)");
            errors.AddRange(QuestionChecks.BengaliErrors(word, at));
            Taught(word, at);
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
                // The stage reads a word along a row only: a run may not go on past a row's end.
                bool found = Enumerable.Range(0, Math.Max(0, tiles.Count - pieces.Count + 1))
                    .Where(s => s % Stage10Columns + pieces.Count <= Stage10Columns)
                    .Any(s => pieces.Select((p, k) => tiles[s + k] == p).All(x => x));
                if (!found) errors.Add($"{at}: the pieces of {word} lie on no run of neighbouring tiles in one row");
                if (!LevelWords.PlainClue(clue)) errors.Add($"{at}: clue \"{clue}\" is not one lower-case English word");
            }
        }
        return errors;
    }
}
