using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>Validation of the spoken clues: every clue name the stages request maps to the clip
/// of the word it should speak, and every clip is a short mono Ogg Vorbis file that decodes.</summary>
public static class ClueChecks
{
    public const long MaxTotalBytes = 20L * 1024 * 1024;

    public static List<string> All()
    {
        var errors = new List<string>();
        var expected = Clues.Expected(errors);
        var dir = WordPaths.Content(Clues.Folder);
        var indexPath = Path.Combine(dir, "index.json");
        if (!File.Exists(indexPath)) { errors.Add("audio_clues/index.json is missing"); return errors; }
        JsonObject index;
        try { index = JsonNode.Parse(File.ReadAllText(indexPath))!.AsObject(); }
        catch (Exception e) { errors.Add("index.json: " + e.Message); return errors; }
        foreach (var (name, spoken) in expected)
        {
            var clip = index[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            if (clip == null) errors.Add($"clue {name} has no clip");
            else if (clip != spoken.ClipName) errors.Add($"clue {name} maps to {clip}, expected {spoken.ClipName} ({spoken.Text})");
        }
        foreach (var (name, _) in index)
            if (!expected.ContainsKey(name)) errors.Add($"index.json names {name}, which no question uses");
        var used = index.Select(p => (string?)p.Value).Where(x => x != null).Distinct().ToList();
        foreach (var clip in used)
        {
            if (clip!.Length == 0 || clip.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-'))) { errors.Add($"clip name '{clip}' is not a plain file name"); continue; }
            var path = Path.Combine(dir, clip + ".ogg");
            if (!File.Exists(path)) { errors.Add($"clip {clip}.ogg is missing"); continue; }
            var problem = DecodeProblem(path);
            if (problem != null) errors.Add($"clip {clip}.ogg: {problem}");
        }
        errors.AddRange(PronunciationErrors(expected.Values.Where(v => v.Language == "bn").Distinct(), dir));
        var files = Directory.GetFiles(dir, "*.ogg");
        foreach (var f in files)
            if (!used.Contains(Path.GetFileNameWithoutExtension(f))) errors.Add($"clip {Path.GetFileName(f)} is not used by any clue");
        long total = files.Sum(f => new FileInfo(f).Length);
        if (total > MaxTotalBytes) errors.Add($"clips take {total / 1024 / 1024} MiB, more than {MaxTotalBytes / 1024 / 1024}");
        return errors;
    }

    /// <summary>Every Bengali clip was spoken from recorded phonemes (the record names the clip by
    /// its hash), and every word ending in a bare consonant is heard as the closed-syllable rule
    /// and its exceptions want: "ভাত" without a vowel after its last letter.</summary>
    public static List<string> PronunciationErrors(IEnumerable<Clues.Spoken> clips, string dir)
    {
        var errors = new List<string>();
        var record = SpokenRecord.Load();
        var pron = Pronunciation.Load(errors);
        foreach (var clip in clips)
        {
            if (!record.TryGetValue(clip.ClipName, out var entry)) { errors.Add($"clip {clip.ClipName} ({clip.Text}) has no recorded phonemes (run the clues command)"); continue; }
            var path = Path.Combine(dir, clip.ClipName + ".ogg");
            if (entry.Text != clip.Text) errors.Add($"clip {clip.ClipName}: recorded for {entry.Text}, not {clip.Text}");
            else if (File.Exists(path) && SpokenRecord.Hash(path) != entry.Sha256) errors.Add($"clip {clip.ClipName} ({clip.Text}) is not the clip its phonemes were recorded for");
            var fault = PronunciationFault(pron, clip.Text, entry.Phonemes);
            if (fault != null) errors.Add($"pronunciation: {fault}");
        }
        return errors;
    }

    /// <summary>Why a word's phonemes break the closed-syllable rule, or null.</summary>
    public static string? PronunciationFault(Pronunciation pron, string word, string phonemes)
    {
        if (word.Contains(' ') || pron.Phonemes.ContainsKey(word)) return null;
        var closed = pron.ExpectsClosedEnd(word);
        bool vowel = Pronunciation.EndsInVowel(phonemes);
        if (closed == true && vowel) return $"{word} is said [{phonemes}], with a vowel after its last letter";
        if (closed == false && !vowel) return $"{word} is said [{phonemes}], without the final vowel it keeps";
        return null;
    }

    /// <summary>Decodes a clip completely; null when it is a mono clip of 0.1 to 5 seconds.</summary>
    public static string? DecodeProblem(string path) => DecodeProblem(path, 5);

    /// <summary>Decodes a clip completely; null when it is a mono clip of 0.1 to <paramref name="maxSeconds"/> seconds.</summary>
    public static string? DecodeProblem(string path, double maxSeconds)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            if (reader.Channels != 1) return $"{reader.Channels} channels, mono expected";
            var buffer = new float[4096];
            long samples = 0;
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += n;
            double seconds = (double)samples / reader.SampleRate;
            if (seconds < 0.1 || seconds > maxSeconds) return $"lasts {seconds:0.00} s";
            return null;
        }
        catch (Exception e) { return "does not decode: " + e.Message; }
    }
}
