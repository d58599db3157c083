/*
 * Turns the lexicon source text into Word records and publishes them as the committed
 * lexicon.json. Lexicon.Parse validates each line, asks the curriculum for the level and works out
 * the sound, while problems go into a caller's list instead of being thrown. BuildAsync is the
 * command that drives it: it loads the lexicon, writes the JSON, then checks the meanings,
 * refreshes the list of near English words and compares the spellings with hunspell. The order
 * matters, because the later steps work from the loaded lexicon and a lexicon or meanings error
 * stops the run with exit code 1. Hunspell wraps the external program and answers null when it
 * cannot be used.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>One word of the lexicon. <see cref="Level"/> is the level from which the child
/// knows all its letters; <see cref="Category"/> (the heading it stands under in the source)
/// helps pick plausible wrong options.</summary>
public sealed record Word(string Text, string Gloss, List<string> Syllables, int Level, string Category, string Sound)
{
    public bool HasCandrabindu => Text.Contains(Bangla.Candrabindu);
    /// <summary>The sound with the level-5 marker where ঁ stands.</summary>
    public string MarkedSound { get; init; } = Sound;
    /// <summary>A meaning of one word: the banks that remove spaces can show it.</summary>
    public bool OneWordGloss => !Gloss.Contains(' ');
}

public sealed class Lexicon
{
    /// <summary>
    /// Parse fills this in source order with no spelling twice. QuestionChecks builds a dictionary
    /// keyed by Text from it, which would throw on a duplicate.
    /// </summary>
    public List<Word> Words { get; } = new();

    /// <summary>Reads data/lexicon.txt: "word meaning [sound]" lines under "# category" headings;
    /// the meaning is plain English and may be several words.</summary>
    public static Lexicon Parse(string text, Curriculum curriculum, List<string>? errors = null, Pronunciation? pronunciation = null)
    {
        var lex = new Lexicon();
        string category = "";
        int lineNo = 0;
        var seen = new HashSet<string>();
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and heading lines are skipped, so the numbers in messages match
            // the file. The Trim below also drops the '\r' of Windows line ends.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith('#')) { category = line.TrimStart('#').Trim(); continue; }
            int space = line.IndexOf(' ');
            if (space < 0) { errors?.Add($"lexicon line {lineNo}: expected 'word meaning'"); continue; }
            var w = Bangla.Normalize(line[..space]);
            var rest = line[(space + 1)..].Trim();
            string? given = null;
            // The bracket must stand after some text. "cat [bil]" gives open = 4, the sound "bil"
            // and the meaning "cat", while a lone "[bil]" has open = 0, stays in the meaning and
            // is refused by the letter check below.
            if (rest.EndsWith(']') && rest.LastIndexOf('[') is int open and > 0)
            {
                given = rest[(open + 1)..^1].Trim();
                rest = rest[..open].Trim();
            }
            // Runs of spaces shrink to one so that equal meanings compare equal as strings, which
            // Meanings.Clash and the grouping by gloss depend on.
            var gloss = string.Join(' ', rest.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (gloss.Length == 0 || !gloss.All(ch => char.IsAsciiLetter(ch) || ch == ' ' || ch == '\'' || ch == '-'))
            { errors?.Add($"lexicon line {lineNo}: meaning '{gloss}' of {w} is not plain English"); continue; }
            // Tested after the meaning, so a line refused for its meaning does not block a later
            // good line for the same word. A word refused below for its letters does count as
            // seen.
            if (!seen.Add(w)) { errors?.Add($"lexicon line {lineNo}: {w} listed twice"); continue; }
            var level = curriculum.WordLevel(w);
            if (level == null) { errors?.Add($"lexicon line {lineNo}: {w} holds a letter no lesson teaches"); continue; }
            // With no pronunciation list the spelling rule decides alone; with one, its "+o" words
            // are added to that rule.
            bool keep = pronunciation?.KeepsFinalVowel(w) ?? Bangla.KeepsFinalVowel(w);
            var sound = given ?? Bangla.Sound(w, keepFinalVowel: keep);
            lex.Words.Add(new Word(w, gloss, Bangla.Aksharas(w), level.Value, category, sound)
            {
                MarkedSound = w.Contains(Bangla.Candrabindu) ? Bangla.Sound(w, markCandrabindu: true, keepFinalVowel: keep) : sound,
            });
        }
        return lex;
    }

    /// <summary>
    /// Lexicon and pronunciation problems land in the same list, so a caller that stops on any
    /// error stops for both.
    /// </summary>
    public static Lexicon Load(Curriculum c, List<string>? errors = null) => Parse(File.ReadAllText(WordPaths.Source("lexicon.txt")), c, errors, Pronunciation.Load(errors));

    /// <summary>The committed lexicon.json: an array of {"word","gloss","syllables","level"}.</summary>
    public string ToJson()
    {
        // Written by hand to put one word on a line, in lexicon order. Category and sound are left
        // out, so ReadCommitted cannot give them back.
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < Words.Count; i++)
        {
            var w = Words[i];
            sb.Append("  {\"word\": ").Append(Json.Str(w.Text))
              .Append(", \"gloss\": ").Append(Json.Str(w.Gloss))
              .Append(", \"syllables\": [").Append(string.Join(", ", w.Syllables.Select(Json.Str))).Append(']')
              .Append(", \"level\": ").Append(w.Level).Append('}')
              .Append(i + 1 < Words.Count ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }

    /// <summary>Reads the committed lexicon.json back (word, gloss, syllables, level).</summary>
    public static List<(string Word, string Gloss, List<string> Syllables, int Level)> ReadCommitted(string json)
    {
        var list = new List<(string, string, List<string>, int)>();
        foreach (var n in JsonNode.Parse(json)!.AsArray())
        {
            var o = n!.AsObject();
            list.Add(((string)o["word"]!, (string)o["gloss"]!, o["syllables"]!.AsArray().Select(s => (string)s!).ToList(), (int)o["level"]!));
        }
        return list;
    }

    /// <summary>
    /// Returns 0 on success and 1 on lexicon or meanings errors. Nothing is written while the
    /// lexicon has errors, but lexicon.json is already replaced when the meanings are checked. A
    /// missing English dictionary or hunspell skips that step without failing the build.
    /// </summary>
    public static async Task<int> BuildAsync(string[] args)
    {
        var c = Curriculum.Load();
        var errors = new List<string>();
        var lex = Load(c, errors);
        foreach (var e in errors) Console.Error.WriteLine(e);
        if (errors.Count > 0) return 1;
        Directory.CreateDirectory(WordPaths.Content("Resources/Lexicon"));
        await File.WriteAllTextAsync(WordPaths.Content("Resources/Lexicon/lexicon.json"), lex.ToJson());
        Console.WriteLine($"lexicon: {lex.Words.Count} words");
        foreach (var g in lex.Words.GroupBy(w => w.Level <= 10 ? "1-10" : w.Level <= 20 ? "11-20" : w.Level <= 30 ? "21-30" : w.Level <= 40 ? "31-40" : "41-50").OrderBy(g => g.Key))
            Console.WriteLine($"  known from levels {g.Key}: {g.Count()} words");
        var meaningErrors = new List<string>();
        Meanings.Load(lex, meaningErrors);
        foreach (var e in meaningErrors) Console.Error.WriteLine(e);
        if (meaningErrors.Count > 0) return 1;
        if (File.Exists(EnglishWords.DictionaryPath))
        {
            // The result feeds the stage 3 check in QuestionChecks, which refuses a wrong letter
            // that spells another real word. A gloss added to the lexicon therefore needs this
            // step before its questions can pass.
            var near = EnglishWords.Build(lex.Words.Select(w => w.Gloss), await File.ReadAllLinesAsync(EnglishWords.DictionaryPath));
            await File.WriteAllTextAsync(WordPaths.Source(EnglishWords.File), EnglishWords.Format(near));
            Console.WriteLine($"lexicon: real English words one letter off, for {near.Count} meanings");
        }
        else Console.WriteLine($"lexicon: {EnglishWords.DictionaryPath} missing (Debian: wamerican), {EnglishWords.File} kept as it is");
        var unknown = await Hunspell.UnknownAsync(lex.Words.Select(w => w.Text).ToList());
        if (unknown == null) Console.WriteLine("lexicon: hunspell-bn not installed, dictionary check skipped");
        else
        {
            Console.WriteLine($"lexicon: hunspell-bn knows {lex.Words.Count - unknown.Count} of {lex.Words.Count} words");
            await File.WriteAllTextAsync(WordPaths.Source("hunspell-unknown.txt"),
                "# Lexicon words the Debian hunspell-bn dictionary does not list (checked by hand:\n# mostly imperatives, loan words and spellings newer than the dictionary).\n" + string.Join("\n", unknown) + "\n");
        }
        return 0;
    }
}

/// <summary>Checks words against Debian's hunspell-bn (build time only). Its affix file
/// declares no word characters, so the Bengali signs would split words; a copy of it with
/// the signs added is used.</summary>
public static class Hunspell
{
    /// <summary>
    /// Gives the distinct words hunspell does not know, or null when the dictionary files are
    /// missing or the program cannot be started. An empty list means that it knew them all, so
    /// callers must keep the two apart.
    /// </summary>
    public static async Task<List<string>?> UnknownAsync(List<string> words)
    {
        const string dic = "/usr/share/hunspell/bn_BD.dic", aff = "/usr/share/hunspell/bn_BD.aff";
        if (!File.Exists(dic) || !File.Exists(aff)) return null;
        var dir = Directory.CreateTempSubdirectory("akkhor-hunspell");
        try
        {
            File.Copy(dic, Path.Combine(dir.FullName, "bn.dic"));
            await File.WriteAllTextAsync(Path.Combine(dir.FullName, "bn.aff"),
                await File.ReadAllTextAsync(aff) + "\nWORDCHARS \u09BE\u09BF\u09C0\u09C1\u09C2\u09C3\u09C7\u09C8\u09CB\u09CC\u09CD\u0981\u0982\u0983\u09BC\u09D7\n");
            // "-d" takes the path without an extension, which is why both copies are named "bn",
            // and "-l" prints just the unknown words. The input encoding has no byte order mark,
            // as one would stick to the first word.
            var psi = new ProcessStartInfo("hunspell", new[] { "-d", Path.Combine(dir.FullName, "bn"), "-l" })
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
                StandardInputEncoding = new UTF8Encoding(false), StandardOutputEncoding = Encoding.UTF8,
            };
            psi.Environment["LC_ALL"] = "C.UTF-8";
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { return null; }
            // Reading starts before the words are written. Otherwise hunspell could fill its
            // output pipe and wait while this side waits to write, and neither would go on.
            // Closing the input then tells it that the list is over.
            var reading = p.StandardOutput.ReadToEndAsync();
            foreach (var w in words) await p.StandardInput.WriteLineAsync(w);
            p.StandardInput.Close();
            var output = await reading;
            await p.WaitForExitAsync();
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).Distinct().ToList();
        }
        finally { dir.Delete(true); }
    }
}
