using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>Spoken clues: one Ogg Vorbis clip per distinct spoken word, and index.json mapping
/// every clue name the stages request ("L" + level + "S" + stage + "S" + set + "_" + position)
/// to its clip. Bengali words are spoken by espeak-ng's Bengali voice, English words by its
/// English voice; ffmpeg trims the silence and encodes mono 16 kHz Vorbis at its lowest quality.</summary>
public static class Clues
{
    public const string Folder = "server/audio_clues";

    public readonly record struct Spoken(string Language, string Text)
    {
        public string ClipName => Language == "bn" ? Bangla.ClipName(Text) : "en_" + new string(Text.ToLowerInvariant().Where(ch => (ch >= 'a' && ch <= 'z') || (ch >= '0' && ch <= '9') || ch == '-').ToArray());
    }

    public static string ClueName(int level, int stage, int set, int position) => $"L{level}S{stage}S{set}_{position}";

    /// <summary>The word a question's clue speaks. Stages 3 and 8 speak the English word the child
    /// works with (in level 5 stage 8 shows the word's sound, so it speaks the Bengali word);
    /// the others speak the Bengali word that answers, or that is asked about.</summary>
    public static Spoken SpokenWord(int stage, int level, JsonObject q)
    {
        static string S(JsonNode? n) => ((string?)n ?? "").Replace(" ", "");
        string First() => S(q["op"]![0]);
        return stage switch
        {
            1 or 4 or 6 or 7 => new Spoken("bn", First()),
            2 => new Spoken("bn", S(q["clue"]).Replace("_", First())),
            3 => new Spoken("en", S(q["clue"]).Replace("_", First())),
            5 => new Spoken("bn", S(q["clue"])),
            8 => Stage8Spoken(level, S(q["bangla"]), (string?)q["english"] ?? ""),
            _ => throw new ArgumentOutOfRangeException(nameof(stage)),
        };
    }

    private static HashSet<string>? _lexiconWords;

    /// <summary>Stage 8 speaks the English word of a meaning pair; a sound pair (level 5, and the
    /// syllables of the first levels) speaks the Bengali, a vowel sign by its name.</summary>
    private static Spoken Stage8Spoken(int level, string bangla, string english)
    {
        _lexiconWords ??= Lexicon.Load(Curriculum.Load()).Words.Select(w => w.Text).ToHashSet();
        if (SignNames.IsSign(bangla)) return new Spoken("bn", SignNames.Spoken(bangla));
        if (level == QuestionBuilder.CandrabinduLevel || !_lexiconWords.Contains(bangla)) return new Spoken("bn", bangla);
        return new Spoken("en", english);
    }

    /// <summary>Every clue name of the committed question sets with the word it speaks.</summary>
    public static SortedDictionary<string, Spoken> Expected(List<string> errors)
    {
        var map = new SortedDictionary<string, Spoken>(StringComparer.Ordinal);
        for (int stage = 1; stage <= QuestionBuilder.Stages; stage++)
        {
            var root = QuestionChecks.Load(stage, errors);
            if (root == null) continue;
            foreach (var (levelKey, setsNode) in root)
            {
                if (!int.TryParse(levelKey, out int level) || setsNode is not JsonObject sets) continue;
                foreach (var (setKey, dataNode) in sets)
                {
                    if (!int.TryParse(setKey, out int set) || dataNode is not JsonArray data) continue;
                    for (int i = 0; i < data.Count; i++)
                    {
                        try { map[ClueName(level, stage, set, i + 1)] = SpokenWord(stage, level, data[i]!.AsObject()); }
                        catch (Exception e) { errors.Add($"{ClueName(level, stage, set, i + 1)}: {e.Message}"); }
                    }
                }
            }
        }
        return map;
    }

    public static async Task<int> BuildAsync(string[] args)
    {
        var errors = new List<string>();
        var expected = Expected(errors);
        if (errors.Count > 0) { foreach (var e in errors) Console.Error.WriteLine("clues: " + e); return 1; }
        var dir = WordPaths.Content(Folder);
        Directory.CreateDirectory(dir);
        var clips = expected.Values.Distinct().ToList();
        if (clips.Select(c => c.ClipName).Distinct().Count() != clips.Count)
        {
            foreach (var g in clips.GroupBy(c => c.ClipName).Where(g => g.Count() > 1))
                Console.Error.WriteLine($"clues: clip name {g.Key} stands for {string.Join(", ", g.Select(c => c.Text))}");
            return 1;
        }
        bool rebuild = args.Contains("--rebuild");
        var pron = Pronunciation.Load();
        var oldRecord = SpokenRecord.Load();
        // what the voice is to say for each Bengali clip: its phonemes for the spelling, mended by the rule
        var phonemes = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        await Parallel.ForEachAsync(clips.Where(c => c.Language == "bn"), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (clip, ct) =>
        {
            var said = (await RunAsync("espeak-ng", ct, "-v", "bn", "-q", "-x", clip.Text)).Trim().Replace("\n", " ");
            phonemes[clip.ClipName] = clip.Text.Contains(' ') ? said : pron.Mend(clip.Text, said);
        });
        var todo = clips.Where(c => rebuild || !File.Exists(Path.Combine(dir, c.ClipName + ".ogg"))
            || (c.Language == "bn" && (!oldRecord.TryGetValue(c.ClipName, out var r) || r.Phonemes != phonemes[c.ClipName]))).ToList();
        Console.WriteLine($"clues: {expected.Count} clue names, {clips.Count} clips, {todo.Count} to speak");
        int failed = 0;
        await Parallel.ForEachAsync(todo, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (clip, ct) =>
        {
            try { await SpeakAsync(clip, clip.Language == "bn" ? "[[" + phonemes[clip.ClipName] + "]]" : clip.Text, Path.Combine(dir, clip.ClipName + ".ogg"), ct); }
            catch (Exception e) { Interlocked.Increment(ref failed); Console.Error.WriteLine($"clues: {clip.Text}: {e.Message}"); }
        });
        if (failed > 0) return 1;
        // clips no clue uses any more
        var keep = clips.Select(c => c.ClipName + ".ogg").ToHashSet();
        foreach (var f in Directory.GetFiles(dir, "*.ogg"))
            if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        var sb = new StringBuilder("{\n");
        int n = 0;
        foreach (var (name, spoken) in expected)
            sb.Append("  ").Append(Json.Str(name)).Append(": ").Append(Json.Str(spoken.ClipName)).Append(++n < expected.Count ? ",\n" : "\n");
        sb.Append("}\n");
        await File.WriteAllTextAsync(Path.Combine(dir, "index.json"), sb.ToString());
        await File.WriteAllTextAsync(WordPaths.Source(SpokenRecord.File), SpokenRecord.Format(
            clips.Where(c => c.Language == "bn").Select(c => (c.ClipName, c.Text, phonemes[c.ClipName], SpokenRecord.Hash(Path.Combine(dir, c.ClipName + ".ogg"))))));
        long bytes = Directory.GetFiles(dir, "*.ogg").Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"clues: {clips.Count} clips, {bytes / 1024} KiB");
        return 0;
    }

    /// <summary>espeak-ng to WAV, then ffmpeg: trim leading and trailing silence, mono 16 kHz, Vorbis q0.</summary>
    internal static Task SpeakAsync(Spoken clip, string target, CancellationToken ct) => SpeakAsync(clip, clip.Text, target, ct);

    /// <summary>As above, with what the voice is given (<paramref name="input"/>: the text, or "[[phonemes]]").</summary>
    private static async Task SpeakAsync(Spoken clip, string input, string target, CancellationToken ct)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"akkhor-clue-{Guid.NewGuid():N}.wav");
        try
        {
            var voice = clip.Language == "bn" ? "bn" : "en-us";
            var speed = clip.Language == "bn" ? "120" : "135";
            await RunAsync("espeak-ng", ct, "-v", voice, "-s", speed, "-w", wav, input);
            var tmp = target + ".part.ogg";
            await RunAsync("ffmpeg", ct, "-hide_banner", "-loglevel", "error", "-y", "-i", wav,
                "-af", "silenceremove=start_periods=1:start_threshold=-50dB,areverse,silenceremove=start_periods=1:start_threshold=-50dB,areverse,apad=pad_dur=0.05",
                "-ac", "1", "-ar", "16000", "-c:a", "libvorbis", "-q:a", "0", "-map_metadata", "-1", "-fflags", "+bitexact", tmp);
            File.Move(tmp, target, overwrite: true);
        }
        finally { if (File.Exists(wav)) File.Delete(wav); }
    }

    private static async Task<string> RunAsync(string exe, CancellationToken ct, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {exe}");
        var err = p.StandardError.ReadToEndAsync(ct);
        var output = p.StandardOutput.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} exited with {p.ExitCode}: {(await err).Trim()}");
        return await output;
    }
}

/// <summary>data/clue-phonemes.txt, written by the clues command: for every Bengali clip the word,
/// the espeak-ng phonemes it was spoken from and the SHA-256 of the clip, so the check can hold
/// each clip to the pronunciation rule without a voice installed.</summary>
public static class SpokenRecord
{
    public const string File = "clue-phonemes.txt";

    public sealed record Entry(string Text, string Phonemes, string Sha256);

    public static string Hash(string path) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.IO.File.ReadAllBytes(path))).ToLowerInvariant();

    public static string Format(IEnumerable<(string Clip, string Text, string Phonemes, string Sha)> rows) =>
        "# Generated by the clues command: clip<TAB>word<TAB>espeak-ng phonemes spoken<TAB>sha256 of the clip\n" +
        string.Concat(rows.OrderBy(r => r.Clip, StringComparer.Ordinal).Select(r => $"{r.Clip}\t{r.Text}\t{r.Phonemes}\t{r.Sha}\n"));

    public static Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>();
        var path = WordPaths.Source(File);
        if (!System.IO.File.Exists(path)) return result;
        foreach (var line in System.IO.File.ReadAllLines(path))
        {
            if (line.StartsWith('#')) continue;
            var t = line.Split('\t');
            if (t.Length == 4) result[t[0]] = new Entry(t[1], t[2], t[3]);
        }
        return result;
    }
}
