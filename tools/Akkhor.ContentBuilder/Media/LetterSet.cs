using System.Text;

namespace Akkhor.ContentBuilder.Media;

/// <summary>The letters that get whiteboard data, reference pictures and videos: the whole
/// alphabet, the digits and the vowel signs, plus whatever the curriculum lists.</summary>
public static class LetterSet
{
    public const string Vowels = "অআইঈউঊঋএঐওঔ";
    public const string Consonants = "কখগঘঙচছজঝঞটঠডঢণতথদধনপফবভমযরলশষসহ";
    public const string Digits = "০১২৩৪৫৬৭৮৯";
    // Letters that are not one plain consonant: ড় ঢ় য় (precomposed), khanda ta, anusvara, visarga, chandrabindu.
    public static readonly string[] Extra = { "\u09DC", "\u09DD", "\u09DF", "ৎ", "ং", "ঃ", "ঁ" };
    public static readonly string[] VowelSigns = { "া", "ি", "ী", "ু", "ূ", "ৃ", "ে", "ৈ", "ো", "ৌ" };

    /// <summary>"L" + upper-case hex code points joined by "_" (ক -> L0995, কা -> L0995_09BE).</summary>
    public static string FileName(string letter)
    {
        var parts = new List<string>();
        foreach (var rune in letter.EnumerateRunes()) parts.Add(rune.Value.ToString("X4"));
        return "L" + string.Join("_", parts);
    }

    public static IEnumerable<string> BaseLetters()
    {
        foreach (var c in Vowels) yield return c.ToString();
        foreach (var c in Consonants) yield return c.ToString();
        foreach (var s in Extra) yield return s;
        foreach (var c in Digits) yield return c.ToString();
        foreach (var s in VowelSigns) yield return s;
    }

    /// <summary>The curriculum's list of lesson letters, one a line; empty when there is none yet.</summary>
    public static List<string> ReadCurriculumLetters(string lettersTxt)
    {
        var list = new List<string>();
        if (!File.Exists(lettersTxt)) return list;
        foreach (var raw in File.ReadAllLines(lettersTxt, Encoding.UTF8))
        {
            var line = raw.Trim().Trim('\uFEFF');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            list.Add(line);
        }
        return list;
    }

    /// <summary>Base letters then the curriculum's, each once, in that order.</summary>
    public static List<string> All(MediaPaths paths)
    {
        var seen = new HashSet<string>();
        var all = new List<string>();
        foreach (var l in BaseLetters().Concat(ReadCurriculumLetters(paths.LettersList)))
            if (seen.Add(l)) all.Add(l);
        return all;
    }
}
