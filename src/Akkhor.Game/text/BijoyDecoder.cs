using System.Text;

namespace UnicodeAsciiConverter;

/// <summary>
/// Bijoy label text back to Unicode Bengali, for drawing it with a Unicode font: undo the table
/// (longest code first), then undo the reordering (a pre-base sign goes back behind its cluster,
/// the reph back in front of it) and rejoin ো/ৌ. Labels marked as Bijoy hold Bijoy: every ASCII
/// letter is a Bijoy code, so plain English put in such a label decodes to Bengali letters.
/// Characters that are no Bijoy code (space, most punctuation, Bengali itself) pass unchanged.
/// The result is in normalisation form C, so it equals the converted text normalised that way.
/// </summary>
public static class BijoyDecoder
{
    private const char RephMark = '\uFFFF'; // a noncharacter, never in real text

    // Other codes of the layout that mean the same as one our table writes.
    private static readonly (string Code, string Unicode)[] Aliases =
    {
        ("\u2020", "\u09C7"), ("\u02C6", "\u09C8"), ("z", "\u09C1"), ("\u0192", "\u09C2"), ("\u2026", "\u09C3"),
        ("\u00AA", "\u09CD\u09B0"), ("\u00AB", "\u09CD\u09B0"), ("\u0178", "\u09CD\u09AC"), ("\u00A6", "\u09CD\u09AC"),
        ("\u00F8", "\u09CD\u09B2"), ("\u00A7", "\u09CD\u09AE"),
        ("\u00B8", "\u0997\u09C1"), ("\u00EF", "\u09B6\u09C1"), ("\u00FB", "\u09B9\u09C1"),
    };

    private sealed class Inverse
    {
        public readonly Dictionary<string, string> Map = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Lookup;
        public readonly HashSet<char> Starts = new();
        public int MaxLength;

        public Inverse(BijoyTable table)
        {
            foreach (var e in table.Entries)
            {
                if (e.LiteralKey == null || string.IsNullOrEmpty(e.LiteralValue)) continue;
                var unicode = e.LiteralKey == "\u09B0\u09CD" ? RephMark.ToString() : e.LiteralKey;
                Map.TryAdd(e.LiteralValue, unicode); // first pair wins, as it did when converting
            }
            foreach (var (code, unicode) in Aliases) Map.TryAdd(code, unicode);
            foreach (var code in Map.Keys) { Starts.Add(code[0]); MaxLength = Math.Max(MaxLength, code.Length); }
            Lookup = Map.GetAlternateLookup<ReadOnlySpan<char>>();
        }
    }

    private static Inverse? shared;
    private static bool reportedMissing;

    private static Inverse? Table
    {
        get
        {
            if (shared != null) return shared;
            try
            {
                return shared = new Inverse(BijoyTable.Shared(Converter.TableResource));
            }
            catch (BijoyTableException e)
            {
                if (!reportedMissing) { reportedMissing = true; Console.Error.WriteLine("BijoyDecoder: " + e.Message); }
                return null;
            }
        }
    }

    /// <summary>Unicode Bengali for Bijoy text. Without a Bijoy table the text comes back unchanged.</summary>
    public static string Decode(string bijoy)
    {
        if (string.IsNullOrEmpty(bijoy)) return bijoy ?? string.Empty;
        var inv = Table;
        return inv == null ? bijoy : Decode(bijoy, inv);
    }

    private static string Decode(string bijoy, Inverse inv)
    {
        // 1. Codes to Unicode, still in visual order; the reph stays one marked unit.
        var visual = new StringBuilder(bijoy.Length * 2);
        var src = bijoy.AsSpan();
        for (int p = 0; p < src.Length;)
        {
            if (inv.Starts.Contains(src[p]))
            {
                int len = Math.Min(inv.MaxLength, src.Length - p);
                for (; len > 0; len--)
                {
                    if (inv.Lookup.TryGetValue(src.Slice(p, len), out var u)) { visual.Append(u); break; }
                }
                if (len > 0) { p += len; continue; }
            }
            visual.Append(src[p++]);
        }

        // 2. Visual order back to logical order.
        var s = visual.ToString();
        var o = new StringBuilder(s.Length + 4);
        int n = s.Length;
        for (int i = 0; i < n;)
        {
            char ch = s[i];
            if (Converter.IsPreBase(ch) && i + 1 < n && s[i + 1] != RephMark)
            {
                int end = ClusterEnd(s, i + 1);
                bool reph = end + 1 < n && s[end + 1] == RephMark;
                if (reph) o.Append(Converter.Ra).Append(Converter.Hasanta);
                o.Append(s, i + 1, end - i);
                int next = end + 1 + (reph ? 1 : 0);
                if (ch == '\u09C7' && next < n && s[next] is '\u09BE' or '\u09D7')
                {
                    o.Append(s[next] == '\u09BE' ? '\u09CB' : '\u09CC');
                    next++;
                }
                else o.Append(ch);
                i = next;
            }
            else if (ch == RephMark)
            {
                // The cluster the reph crowned ends here: letters joined by hasanta (the last one may be
                // any letter), or the single character the reph was moved behind.
                int start = o.Length - 1;
                while (start >= 2 && o[start - 1] == Converter.Hasanta && Converter.IsClusterLetter(o[start - 2])) start -= 2;
                o.Insert(Math.Max(start, 0), "\u09B0\u09CD");
                i++;
            }
            else { o.Append(ch); i++; }
        }
        // ড় ঢ় য় in their normalised (NFC) spelling, letter + nukta, as typed text has them.
        var r = o.ToString();
        if (r.AsSpan().IndexOfAny("\u09DC\u09DD\u09DF") >= 0)
            r = r.Replace("\u09DC", "\u09A1\u09BC").Replace("\u09DD", "\u09A2\u09BC").Replace("\u09DF", "\u09AF\u09BC");
        return r;
    }

    // The last index of the cluster starting at k: letters joined by hasanta (the first one may be
    // any letter, the sign stepped over it too), or else the one character there.
    private static int ClusterEnd(string s, int k)
    {
        int end = k;
        while (end + 2 < s.Length && s[end + 1] == Converter.Hasanta && Converter.IsClusterLetter(s[end + 2])) end += 2;
        return end;
    }
}
