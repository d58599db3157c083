using System.Buffers;

namespace UnicodeAsciiConverter;

/// <summary>
/// Turns Unicode Bengali (logical order) into the Bijoy text of the label font (visual order):
/// split ো/ৌ, move pre-base signs and reph, then run the Bijoy table pair by pair.
/// </summary>
public sealed class Converter
{
    public const string TableResource = "UnicodeConvert/ar";

    internal const char Hasanta = '\u09CD';
    internal const char Ra = '\u09B0';
    internal const char Nukta = '\u09BC';

    private readonly BijoyTable table;

    /// <summary>Loads the Bijoy table from the resource "UnicodeConvert/ar" (parsed once per run).</summary>
    /// <exception cref="BijoyTableException">The resource is missing or not a JSON object of strings.</exception>
    public Converter() : this(BijoyTable.Shared(TableResource)) { }

    private Converter(BijoyTable table) => this.table = table;

    /// <summary>A converter over a table given as JSON text instead of the shipped resource.</summary>
    public static Converter FromTableJson(string json) => new(BijoyTable.Parse(json, "inline table"));

    /// <summary>The table pairs in the order they are applied.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Table => table.Pairs;

    internal BijoyTable CompiledTable => table;

    public string Convert(string line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? string.Empty;
        var s = SplitAndReorder(line);
        BengaliMask.Of(s, out var lo, out var hi);
        if ((lo | hi) == 0 && !table.TouchesNonBengali) return s;
        return table.Apply(s, lo, hi);
    }

    /// <summary>The text after the split of ো/ৌ and the reordering pass, before the table.</summary>
    public static string SplitAndReorder(string line)
    {
        if (string.IsNullOrEmpty(line)) return line ?? string.Empty;
        var s = line;
        // Atomic ড় ঢ় য় for their nukta spellings: the reordering treats য় as one letter, and a
        // sign moved in between য and the nukta would tear the letter apart.
        if (s.Contains(Nukta))
            s = s.Replace("\u09A1\u09BC", "\u09DC").Replace("\u09A2\u09BC", "\u09DD").Replace("\u09AF\u09BC", "\u09DF");
        // Same result as the regex replace of each sign, without the regex engine.
        if (s.AsSpan().IndexOfAny('\u09CB', '\u09CC') >= 0)
            s = s.Replace("\u09CB", "\u09C7\u09BE").Replace("\u09CC", "\u09C7\u09D7");
        if (s.AsSpan().IndexOfAny("\u09BF\u09C7\u09C8\u09CD") < 0) return s;

        int n = s.Length;
        char[]? rented = null;
        Span<char> work = n <= 128 ? stackalloc char[2 * n] : (rented = ArrayPool<char>.Shared.Rent(2 * n)).AsSpan(0, 2 * n);
        try
        {
            var buf = work.Slice(0, n);
            s.AsSpan().CopyTo(buf);
            return Reorder(buf, work.Slice(n)) ? new string(buf) : s;
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    internal static bool IsPreBase(char c) => c is '\u09BF' or '\u09C7' or '\u09C8';

    internal static bool IsClusterLetter(char c) =>
        c is (>= '\u0981' and <= '\u0983') or (>= '\u0995' and <= '\u09A8') or (>= '\u09AA' and <= '\u09B0')
          or '\u09B2' or (>= '\u09B6' and <= '\u09B9') or '\u09CE' or '\u09DF';

    // Outside the text there is no character: '\0' belongs to no class.
    private static char At(Span<char> s, int k) => (uint)k < (uint)s.Length ? s[k] : '\0';

    /// <summary>The reordering pass, in place. Returns whether anything moved.</summary>
    private static bool Reorder(Span<char> s, Span<char> scratch)
    {
        int n = s.Length, b = 0;
        bool moved = false;
        for (int i = 0; i < n; i++)
        {
            char ch = s[i];
            if (IsPreBase(ch))
            {
                int j = i - 1;
                if (j > b && IsClusterLetter(At(s, j)))
                {
                    while (At(s, j - 1) == Hasanta)
                    {
                        j -= 2;
                        if (j <= b || j < 0 || !IsClusterLetter(At(s, j))) break;
                    }
                }
                if (j >= 0)
                {
                    s.Slice(j, i - j).CopyTo(s.Slice(j + 1));
                    s[j] = ch;
                    moved = true;
                }
                b = i + 1;
            }
            else if (ch == Hasanta && i < n - 1 && At(s, i - 1) == Ra && At(s, i - 2) != Hasanta)
            {
                int e;
                if (IsClusterLetter(At(s, i + 1)))
                {
                    int c = 0;
                    while (true)
                    {
                        if (At(s, i + c + 2) != Hasanta) { e = i + c + 1; break; }
                        c += 2;
                        if (!IsClusterLetter(At(s, i + c + 1))) { e = i + c + 1; break; }
                    }
                }
                else e = i + 1;
                int f = IsClusterLetter(At(s, e)) && IsPreBase(At(s, e + 1)) ? 1 : 0;

                // Region i-1 .. e+f becomes: [sign] cluster(i+1..e) র ্ (e may lie just past the end).
                int end = Math.Min(e, n - 1);
                int regionEnd = Math.Min(e + f, n - 1);
                var tmp = scratch.Slice(0, regionEnd - (i - 1) + 1);
                int w = 0;
                if (f == 1) tmp[w++] = s[e + 1];
                for (int k = i + 1; k <= end; k++) tmp[w++] = s[k];
                tmp[w++] = Ra;
                tmp[w++] = Hasanta;
                tmp.CopyTo(s.Slice(i - 1));
                moved = true;
                i = e + f;
                b = i + 1;
            }
        }
        return moved;
    }
}
