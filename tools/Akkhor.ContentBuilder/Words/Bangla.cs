using System.Text;

namespace Akkhor.ContentBuilder.Words;

/// <summary>Unicode Bengali helpers for the word content: canonical spelling, written
/// syllables (aksharas), the letters a word is made of, sound spellings in Latin letters.</summary>
public static class Bangla
{
    public const char Hasanta = '\u09CD';
    public const char Candrabindu = '\u0981';
    public const string ChondrobinduMarker = "<chondrobindu>";

    /// <summary>One spelling for each letter: the nukta letters precomposed (ড় ঢ় য়), the
    /// two-part vowel signs as one sign. The converter only reorders a vowel sign correctly
    /// around ড় when it is a single code point.</summary>
    public static string Normalize(string s) => s
        .Replace("\u09A1\u09BC", "\u09DC")
        .Replace("\u09A2\u09BC", "\u09DD")
        .Replace("\u09AF\u09BC", "\u09DF")
        .Replace("\u09C7\u09BE", "\u09CB")
        .Replace("\u09C7\u09D7", "\u09CC")
        .Trim();

    public static bool IsConsonant(char c) => (c >= '\u0995' && c <= '\u09B9' && c != '\u09A9' && c != '\u09B1' && c != '\u09B3' && c != '\u09B4' && c != '\u09B5')
        || c == '\u09DC' || c == '\u09DD' || c == '\u09DF';
    public static bool IsIndependentVowel(char c) => c >= '\u0985' && c <= '\u0994';
    public static bool IsVowelSign(char c) => (c >= '\u09BE' && c <= '\u09CC') || c == '\u09D7';
    /// <summary>Candrabindu, anusvara, visarga: they follow the syllable they sound with.</summary>
    public static bool IsModifier(char c) => c >= '\u0981' && c <= '\u0983';
    public static bool IsDigit(char c) => c >= '\u09E6' && c <= '\u09EF';
    public static bool IsBengali(char c) => c >= '\u0980' && c <= '\u09FF';

    public static bool IsBengaliWord(string s) => s.Length > 0 && s.All(IsBengali);

    /// <summary>Splits a word into written syllables: a consonant cluster (consonants joined by
    /// hasanta) with its vowel sign and modifiers, or an independent vowel with its modifiers.
    /// Khanda ta and a word-final hasanta stay with the syllable before them, so that joining
    /// the pieces gives the word back and each piece converts on its own as it does in the word.</summary>
    public static List<string> Aksharas(string word)
    {
        var result = new List<string>();
        int i = 0;
        while (i < word.Length)
        {
            int start = i;
            char c = word[i];
            if (IsConsonant(c))
            {
                i++;
                while (i + 1 < word.Length && word[i] == Hasanta && IsConsonant(word[i + 1])) i += 2;
                if (i < word.Length && word[i] == Hasanta) i++;
                else if (i < word.Length && IsVowelSign(word[i])) i++;
            }
            else i++;
            while (i < word.Length && (IsModifier(word[i]) || word[i] == '\u09CE' || word[i] == '\u09BC')) i++;
            if (result.Count > 0 && !IsConsonant(c) && !IsIndependentVowel(c) && !IsDigit(c))
                result[^1] += word[start..i]; // a stray sign joins the syllable before it
            else
                result.Add(word[start..i]);
        }
        return result;
    }

    /// <summary>The units a child must know to read a word: its letters (consonants, vowels,
    /// khanda ta), its signs (vowel signs, ঁ ং ঃ) and its consonant clusters ("ক্ষ", "প্র").</summary>
    public static List<string> Units(string word)
    {
        var units = new List<string>();
        for (int i = 0; i < word.Length; i++)
        {
            char c = word[i];
            if (c == Hasanta)
            {
                // a hasanta that joins nothing (a dead consonant written out) is a sign of its own
                if (i == 0 || !IsConsonant(word[i - 1]) || i + 1 >= word.Length || !IsConsonant(word[i + 1])) units.Add(Hasanta.ToString());
                continue;
            }
            units.Add(c.ToString());
            bool clusterStart = IsConsonant(c) && (i == 0 || word[i - 1] != Hasanta);
            if (!clusterStart) continue;
            int j = i;
            while (j + 2 < word.Length && word[j + 1] == Hasanta && IsConsonant(word[j + 2])) j += 2;
            if (j > i) units.Add(word[i..(j + 1)]);
        }
        return units.Distinct().ToList();
    }

    /// <summary>True for a consonant cluster unit ("ক্ষ").</summary>
    public static bool IsCluster(string unit) => unit.Contains(Hasanta);

    /// <summary>"L" + upper-case hex code points joined by "_" (ক -> L0995, কা -> L0995_09BE).</summary>
    public static string FileName(string letter) => "L" + string.Join("_", letter.Select(ch => ((int)ch).ToString("X4")));

    /// <summary>Clip base name of a spoken Bengali word: "bn_" + its code points.</summary>
    public static string ClipName(string word) => "bn_" + string.Join("_", word.Select(ch => ((int)ch).ToString("X4")));

    private static readonly Dictionary<char, string> ConsonantSounds = new()
    {
        ['ক'] = "k", ['খ'] = "kh", ['গ'] = "g", ['ঘ'] = "gh", ['ঙ'] = "ng",
        ['চ'] = "ch", ['ছ'] = "chh", ['জ'] = "j", ['ঝ'] = "jh", ['ঞ'] = "n",
        ['ট'] = "t", ['ঠ'] = "th", ['ড'] = "d", ['ঢ'] = "dh", ['ণ'] = "n",
        ['ত'] = "t", ['থ'] = "th", ['দ'] = "d", ['ধ'] = "dh", ['ন'] = "n",
        ['প'] = "p", ['ফ'] = "f", ['ব'] = "b", ['ভ'] = "bh", ['ম'] = "m",
        ['য'] = "j", ['র'] = "r", ['ল'] = "l", ['শ'] = "sh", ['ষ'] = "sh",
        ['স'] = "s", ['হ'] = "h", ['\u09DC'] = "r", ['\u09DD'] = "rh", ['\u09DF'] = "y",
    };

    private static readonly Dictionary<char, string> VowelSounds = new()
    {
        ['অ'] = "o", ['আ'] = "a", ['ই'] = "i", ['ঈ'] = "i", ['উ'] = "u", ['ঊ'] = "u",
        ['ঋ'] = "ri", ['এ'] = "e", ['ঐ'] = "oi", ['ও'] = "o", ['ঔ'] = "ou",
        ['া'] = "a", ['ি'] = "i", ['ী'] = "i", ['ু'] = "u", ['ূ'] = "u", ['ৃ'] = "ri",
        ['ে'] = "e", ['ৈ'] = "oi", ['ো'] = "o", ['ৌ'] = "ou",
    };

    /// <summary>True when a word's last written syllable is a bare consonant letter (no vowel
    /// sign, no hasanta, no ং ঁ ঃ ৎ after it): the syllable a reader closes ("ভাত" is "bhat").</summary>
    public static bool EndsInBareConsonant(string word)
    {
        var aks = Aksharas(word);
        if (aks.Count == 0) return false;
        var last = aks[^1];
        return IsConsonant(last[0]) && last.All(IsConsonant) && !last.Contains(Hasanta);
    }

    /// <summary>The closed-syllable rule of Bengali reading: a word that ends in a bare consonant
    /// letter is said without a vowel after it ("ভাত" bhat, "কলম" kolom), except where the
    /// syllable before is itself closed by ং or ঃ ("মাংস" mangsho, "দুঃখ" dukkho), where the last
    /// letter is হ ("সিংহ" shingho) or a conjunct ("গল্প" golpo), and a letter said on its own
    /// ("ব" bo). Words the rule gets wrong
    /// ("ছোট" chhoto) are listed as exceptions in the pronunciation data.</summary>
    public static bool KeepsFinalVowel(string word)
    {
        var aks = Aksharas(word);
        if (aks.Count == 0) return false;
        var last = aks[^1];
        if (!IsConsonant(last[0]) || last.Any(ch => IsVowelSign(ch) || IsModifier(ch) || ch == '\u09CE') || last.EndsWith(Hasanta)) return false;
        if (last.Contains(Hasanta)) return true;
        if (aks.Count == 1) return true; // a letter said on its own: "bo"
        if (last == "হ") return true;
        return aks.Count > 1 && (aks[^2].EndsWith('\u0982') || aks[^2].EndsWith('\u0983'));
    }

    /// <summary>A child's sound spelling in Latin letters ("কলম" -> "kolom"). The inherent
    /// vowel is dropped at the end of a word by the closed-syllable rule (see
    /// <see cref="KeepsFinalVowel"/>; <paramref name="keepFinalVowel"/> overrides it for the listed
    /// exceptions) and before a syllable with its own vowel sign ("করলা" -> "korla"). স sounds
    /// "sh" unless a conjunct starts with it; ঃ before a consonant doubles it ("dukkho"). With
    /// <paramref name="markCandrabindu"/> the candrabindu is written as the marker the level-5
    /// clues carry; otherwise it sounds as "n".</summary>
    public static string Sound(string word, bool markCandrabindu = false, bool? keepFinalVowel = null)
    {
        var sb = new StringBuilder();
        var aks = Aksharas(word);
        bool keepFinal = keepFinalVowel ?? KeepsFinalVowel(word);
        for (int a = 0; a < aks.Count; a++)
        {
            string ak = aks[a];
            bool last = a == aks.Count - 1;
            bool nextHasSign = !last && aks[a + 1].Any(IsVowelSign);
            bool nextStartsConsonant = !last && IsConsonant(aks[a + 1][0]);
            bool hasVowel = false;
            for (int i = 0; i < ak.Length; i++)
            {
                char c = ak[i];
                if (c == Hasanta) continue;
                if (ConsonantSounds.TryGetValue(c, out var cs))
                {
                    bool phala = i > 0 && ak[i - 1] == Hasanta && (c == 'য' || c == 'ব');
                    if (phala) { if (c == 'য') sb.Append('y'); continue; }
                    // ক্ষ sounds "kh" at the start of a word and "kkh" inside it
                    if (c == 'ষ' && i >= 2 && ak[i - 1] == Hasanta && ak[i - 2] == 'ক')
                    {
                        sb.Length -= 1;
                        sb.Append(a == 0 && i == 2 ? "kh" : "kkh");
                        continue;
                    }
                    if (c == 'স' && !(i + 1 < ak.Length && ak[i + 1] == Hasanta)) cs = "sh";
                    sb.Append(cs);
                }
                else if (VowelSounds.TryGetValue(c, out var vs)) { sb.Append(vs); hasVowel = true; }
                else if (c == Candrabindu) sb.Append(markCandrabindu ? ChondrobinduMarker : "n");
                else if (c == '\u0982') sb.Append("ng");
                else if (c == '\u0983')
                {
                    if (nextStartsConsonant && ConsonantSounds.TryGetValue(aks[a + 1][0], out var next)) sb.Append(next[0]);
                    else sb.Append('h');
                }
                else if (c == '\u09CE') sb.Append('t');
            }
            if (IsConsonant(ak[0]) && !hasVowel && !ak.EndsWith(Hasanta))
            {
                bool hasTail = ak.Any(ch => IsModifier(ch) || ch == '\u09CE');
                bool cluster = ak.Contains(Hasanta);
                // a syllable ending in ং ঁ ঃ ৎ, or a conjunct, keeps its vowel (রং, গল্প, শুক্রবার)
                bool drop = last ? !hasTail && !keepFinal
                    : !hasTail && !cluster && a > 0 && nextHasSign && nextStartsConsonant;
                if (!drop)
                {
                    // the inherent vowel goes in front of any modifier written after the consonant
                    int insertAt = sb.Length;
                    var tail = new string(ak.Reverse().TakeWhile(ch => IsModifier(ch) || ch == '\u09CE').Reverse().ToArray());
                    if (tail.Length > 0)
                    {
                        string tailSound = SoundOfTail(tail, markCandrabindu, last ? null : aks[a + 1]);
                        insertAt = sb.Length - tailSound.Length;
                    }
                    sb.Insert(insertAt, 'o');
                }
            }
        }
        return sb.ToString();
    }

    private static string SoundOfTail(string tail, bool mark, string? next)
    {
        var sb = new StringBuilder();
        foreach (char c in tail)
        {
            if (c == Candrabindu) sb.Append(mark ? ChondrobinduMarker : "n");
            else if (c == '\u0982') sb.Append("ng");
            else if (c == '\u0983') sb.Append(next != null && IsConsonant(next[0]) && ConsonantSounds.TryGetValue(next[0], out var n) ? n[0] : 'h');
            else if (c == '\u09CE') sb.Append('t');
        }
        return sb.ToString();
    }
}
