using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Akkhor.Engine;

namespace UnicodeAsciiConverter;

/// <summary>Raised when the Bijoy table resource is missing or malformed.</summary>
public sealed class BijoyTableException : Exception
{
    public BijoyTableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The ordered (key, value) pairs of a Bijoy table, parsed and compiled once. Keys are regular
/// expressions and values replacement templates; most keys are plain escaped text, so those
/// pairs are applied as ordinal replacements and skipped outright when one of the key's
/// characters is absent from the text. Both give exactly what the regex replace would.
/// </summary>
internal sealed class BijoyTable
{
    // Parsed tables by resource root + name: a converter per label must not cost a file read.
    private static readonly ConcurrentDictionary<(string Root, string Name), BijoyTable> Cache = new();

    internal readonly struct Entry
    {
        public readonly string Key, Value;
        public readonly string? LiteralKey, LiteralValue; // set when the pair needs no regex engine
        public readonly Regex? Pattern;
        public readonly ulong KeyLo, KeyHi;               // Bengali-block characters the key needs
        public readonly bool KeyHasOther;                 // key also needs characters outside the block
        public readonly ulong ValueLo, ValueHi;           // Bengali-block characters the value brings in

        public Entry(string key, string value)
        {
            Key = key; Value = value;
            LiteralKey = TryUnescapePattern(key);
            LiteralValue = TryUnescapeTemplate(value);
            if (LiteralKey is { Length: > 0 } && LiteralValue != null)
            {
                Pattern = null;
                KeyLo = KeyHi = 0; KeyHasOther = false;
                foreach (var c in LiteralKey)
                {
                    if (!BengaliMask.Add(c, ref KeyLo, ref KeyHi)) KeyHasOther = true;
                }
            }
            else
            {
                LiteralKey = null; LiteralValue = null;
                KeyLo = KeyHi = 0; KeyHasOther = true;
                try { Pattern = new Regex(key, RegexOptions.Compiled | RegexOptions.CultureInvariant); }
                catch (ArgumentException e) { throw new BijoyTableException($"Bijoy table key \"{key}\" is not a valid regular expression: {e.Message}", e); }
            }
            ValueLo = ValueHi = 0;
            foreach (var c in value) BengaliMask.Add(c, ref ValueLo, ref ValueHi);
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }
    public Entry[] Entries { get; }
    /// <summary>True when some pair can match text that holds no Bengali characters.</summary>
    public bool TouchesNonBengali { get; }

    // Which entries can match at all, by the first character of their key: per Bengali-block
    // character a bit set over the entries, plus the entries that must always run.
    private readonly int words;
    private readonly ulong[] byFirstChar;
    private readonly ulong[] always;

    private BijoyTable(List<KeyValuePair<string, string>> pairs)
    {
        Pairs = pairs.AsReadOnly();
        Entries = pairs.Select(p => new Entry(p.Key, p.Value)).ToArray();
        TouchesNonBengali = Entries.Any(e => e.KeyHasOther || (e.KeyLo | e.KeyHi) == 0);
        words = (Entries.Length + 63) / 64;
        byFirstChar = new ulong[128 * words];
        always = new ulong[words];
        for (int n = 0; n < Entries.Length; n++)
        {
            var key = Entries[n].LiteralKey;
            int k = key == null ? -1 : key[0] - 0x0980;
            if ((uint)k < 128) byFirstChar[k * words + n / 64] |= 1UL << (n % 64);
            else always[n / 64] |= 1UL << (n % 64);
        }
    }

    private void AddCandidates(Span<ulong> cand, ulong lo, ulong hi)
    {
        while (lo != 0)
        {
            int k = System.Numerics.BitOperations.TrailingZeroCount(lo);
            lo &= lo - 1;
            for (int w = 0; w < words; w++) cand[w] |= byFirstChar[k * words + w];
        }
        while (hi != 0)
        {
            int k = 64 + System.Numerics.BitOperations.TrailingZeroCount(hi);
            hi &= hi - 1;
            for (int w = 0; w < words; w++) cand[w] |= byFirstChar[k * words + w];
        }
    }

    public static BijoyTable Shared(string resource)
    {
        var cacheKey = (Resources.ContentRoot, resource);
        if (Cache.TryGetValue(cacheKey, out var t)) return t;
        var text = Resources.LoadText(resource)
                   ?? throw new BijoyTableException($"Bijoy table resource \"{resource}\" was not found under {Resources.ResourcesRoot}.");
        t = Parse(text, resource);
        return Cache.GetOrAdd(cacheKey, t);
    }

    /// <summary>Parses a JSON object of string members; member order is pair order. A repeated
    /// member name keeps its first place and takes the last value, as an ordered map would.</summary>
    public static BijoyTable Parse(string json, string source)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BijoyTableException($"Bijoy table \"{source}\" is not a JSON object.");
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.String)
                    throw new BijoyTableException($"Bijoy table \"{source}\": member \"{m.Name}\" is not a string.");
                var kv = new KeyValuePair<string, string>(m.Name, m.Value.GetString()!);
                if (index.TryGetValue(m.Name, out var at)) pairs[at] = kv;
                else { index[m.Name] = pairs.Count; pairs.Add(kv); }
            }
        }
        catch (JsonException e)
        {
            throw new BijoyTableException($"Bijoy table \"{source}\" is not valid JSON: {e.Message}", e);
        }
        return new BijoyTable(pairs);
    }

    /// <summary>Runs every pair over <paramref name="text"/> in table order.
    /// <paramref name="lo"/>/<paramref name="hi"/> must cover every Bengali-block character in the text.</summary>
    public string Apply(string text, ulong lo, ulong hi)
    {
        var entries = Entries;
        Span<ulong> cand = words <= 16 ? stackalloc ulong[words] : new ulong[words];
        always.CopyTo(cand);
        AddCandidates(cand, lo, hi);
        for (int w = 0; w < words; w++)
        {
            ulong done = 0;
            while (true)
            {
                ulong bits = cand[w] & ~done;
                if (bits == 0) break;
                int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                done |= (2UL << bit) - 1;
                ref readonly var e = ref entries[w * 64 + bit];
                string next;
                if (e.LiteralKey != null)
                {
                    if (((e.KeyLo & ~lo) | (e.KeyHi & ~hi)) != 0) continue;
                    next = text.Replace(e.LiteralKey, e.LiteralValue!);
                }
                else
                {
                    next = e.Pattern!.Replace(text, e.Value);
                }
                if (ReferenceEquals(next, text)) continue;
                text = next;
                ulong addLo, addHi;
                if (e.LiteralKey != null) { addLo = e.ValueLo & ~lo; addHi = e.ValueHi & ~hi; }
                else { BengaliMask.Of(text, out var l, out var h); addLo = l & ~lo; addHi = h & ~hi; }
                if ((addLo | addHi) != 0)
                {
                    // Characters brought in by a value let later pairs match.
                    lo |= addLo; hi |= addHi;
                    AddCandidates(cand, addLo, addHi);
                }
            }
        }
        return text;
    }

    private const string PatternMeta = "\\*+?|{}[]()^$.#";

    /// <summary>The text a pattern matches when it is a plain escaped literal, else null.</summary>
    internal static string? TryUnescapePattern(string pattern)
    {
        if (pattern.AsSpan().IndexOfAny(PatternMeta) < 0 && !pattern.Any(char.IsWhiteSpace)) return pattern;
        var sb = new StringBuilder(pattern.Length);
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '\\')
            {
                if (i + 1 >= pattern.Length) return null;
                char d = pattern[++i];
                // \d, \w, \b, \1, \u... are classes, anchors or codes: leave those to the regex engine.
                if (char.IsLetterOrDigit(d) || char.IsWhiteSpace(d)) return null;
                sb.Append(d);
            }
            else if (PatternMeta.Contains(c)) return null;
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The text a replacement template produces when it holds no substitutions, else null.</summary>
    internal static string? TryUnescapeTemplate(string template)
    {
        if (!template.Contains('$')) return template;
        var sb = new StringBuilder(template.Length);
        for (int i = 0; i < template.Length; i++)
        {
            if (template[i] != '$') { sb.Append(template[i]); continue; }
            if (i + 1 < template.Length && template[i + 1] == '$') { sb.Append('$'); i++; continue; }
            return null;
        }
        return sb.ToString();
    }
}

/// <summary>128-bit set over the Bengali block U+0980..U+09FF.</summary>
internal static class BengaliMask
{
    public static bool Add(char c, ref ulong lo, ref ulong hi)
    {
        int k = c - 0x0980;
        if ((uint)k >= 128) return false;
        if (k < 64) lo |= 1UL << k; else hi |= 1UL << (k - 64);
        return true;
    }

    public static void Of(ReadOnlySpan<char> s, out ulong lo, out ulong hi)
    {
        lo = hi = 0;
        foreach (var c in s) Add(c, ref lo, ref hi);
    }
}
