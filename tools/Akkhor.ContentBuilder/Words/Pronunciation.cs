namespace Akkhor.ContentBuilder.Words;

/// <summary>How the spoken clues say Bengali words (data/pronunciation.txt): the words that keep
/// their final vowel against the closed-syllable rule, and espeak-ng phoneme input for words the
/// voice says wrongly however they are spelled.</summary>
public sealed class Pronunciation
{
    public HashSet<string> KeepFinal { get; } = new();
    public Dictionary<string, string> Phonemes { get; } = new();

    public static Pronunciation Parse(string text, List<string>? errors = null)
    {
        var p = new Pronunciation();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            if (space < 0) { errors?.Add($"pronunciation line {lineNo}: expected 'word +o' or 'word [[phonemes]]'"); continue; }
            var word = Bangla.Normalize(line[..space]);
            var rest = line[(space + 1)..].Trim();
            if (rest == "+o") p.KeepFinal.Add(word);
            else if (rest.StartsWith("[[") && rest.EndsWith("]]") && rest.Length > 4) p.Phonemes[word] = rest[2..^2];
            else errors?.Add($"pronunciation line {lineNo}: expected '+o' or '[[phonemes]]' after {word}");
        }
        return p;
    }

    public static Pronunciation Load(List<string>? errors = null) => Parse(File.ReadAllText(WordPaths.Source("pronunciation.txt")), errors);

    /// <summary>Whether a word is said with a vowel after its last letter: the rule, or the
    /// exception list for a word ending in a bare consonant.</summary>
    public bool KeepsFinalVowel(string word) => Bangla.KeepsFinalVowel(word) || (Bangla.EndsInBareConsonant(word) && KeepFinal.Contains(word));

    /// <summary>True when a word ending in a bare consonant must be heard with a closed last
    /// syllable, false when it must be heard with a vowel, null when the rule says nothing
    /// (the word ends in a vowel sign, ং ঁ ঃ ৎ or a hasanta).</summary>
    public bool? ExpectsClosedEnd(string word)
    {
        if (!Bangla.EndsInBareConsonant(word) && !Bangla.KeepsFinalVowel(word)) return null;
        return !KeepsFinalVowel(word);
    }

    private const string Vowels = "aeiouOE&@0VIUAY";

    /// <summary>Whether an espeak-ng phoneme string ends in a vowel (stress, length and nasal
    /// marks after it do not count).</summary>
    public static bool EndsInVowel(string phonemes)
    {
        var s = phonemes.TrimEnd(' ', '~', ':', '\'', ',', '_');
        return s.Length > 0 && Vowels.Contains(s[^1]);
    }

    /// <summary>The phonemes the voice should get for a word, starting from what it says for the
    /// spelling: the final vowel taken off or put on as the closed-syllable rule wants.</summary>
    public string Mend(string word, string said)
    {
        if (Phonemes.TryGetValue(word, out var given)) return given;
        var closed = ExpectsClosedEnd(word);
        var s = said.Trim();
        if (closed == true)
            while (EndsInVowel(s)) { s = s.TrimEnd(' ', '~', ':', '\'', ',', '_'); s = s[..^1]; }
        else if (closed == false && !EndsInVowel(s)) s += "o";
        return s;
    }
}
