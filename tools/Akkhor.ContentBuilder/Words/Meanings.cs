namespace Akkhor.ContentBuilder.Words;

/// <summary>Meanings that overlap (data/meanings.txt): general words and the words they cover,
/// and groups of near-synonyms. Two words clash when a child could fairly take either for the
/// other's meaning; a meaning question never shows two clashing words in one set.</summary>
public sealed class Meanings
{
    private readonly Dictionary<string, HashSet<string>> _covers = new();
    private readonly Dictionary<string, List<int>> _groups = new();

    public static Meanings Parse(string text, Lexicon lex, List<string>? errors = null)
    {
        var m = new Meanings();
        var known = lex.Words.Select(w => w.Text).ToHashSet();
        int lineNo = 0, group = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.Contains(':'))
            {
                var general = Bangla.Normalize(line[..line.IndexOf(':')]);
                if (!known.Contains(general)) errors?.Add($"meanings line {lineNo}: {general} is no lexicon word");
                var covered = m._covers.TryGetValue(general, out var set) ? set : m._covers[general] = new HashSet<string>();
                var rest = line[(line.IndexOf(':') + 1)..];
                foreach (var part in rest.Split('@'))
                {
                    var p = part.Trim();
                    if (p.Length == 0) continue;
                    if (part == rest.Split('@')[0])
                    {
                        foreach (var w in p.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Bangla.Normalize)) covered.Add(w);
                        continue;
                    }
                    // "@heading" may be followed by listed words after the heading name
                    var heading = lex.Words.Select(w => w.Category).Distinct().OrderByDescending(h => h.Length).FirstOrDefault(h => p.StartsWith(h, StringComparison.Ordinal));
                    if (heading == null) { errors?.Add($"meanings line {lineNo}: no heading '{p}' in the lexicon"); continue; }
                    foreach (var w in lex.Words.Where(w => w.Category == heading)) covered.Add(w.Text);
                    foreach (var w in p[heading.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Bangla.Normalize)) covered.Add(w);
                }
                covered.Remove(general);
            }
            else
            {
                group++;
                foreach (var w in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Bangla.Normalize))
                {
                    if (!known.Contains(w)) errors?.Add($"meanings line {lineNo}: {w} is no lexicon word");
                    (m._groups.TryGetValue(w, out var g) ? g : m._groups[w] = new List<int>()).Add(group);
                }
            }
        }
        return m;
    }

    public static Meanings Load(Lexicon lex, List<string>? errors = null) => Parse(File.ReadAllText(WordPaths.Source("meanings.txt")), lex, errors);

    /// <summary>Whether two different words could each be taken for the other's meaning: the
    /// same meaning, near-synonyms, or a general word and one it covers.</summary>
    public bool Clash(Word a, Word b)
    {
        if (a.Text == b.Text) return false;
        if (a.Gloss == b.Gloss) return true;
        if (_groups.TryGetValue(a.Text, out var ga) && _groups.TryGetValue(b.Text, out var gb) && ga.Intersect(gb).Any()) return true;
        return Covers(a.Text, b.Text) || Covers(b.Text, a.Text);
    }

    private bool Covers(string general, string word) => _covers.TryGetValue(general, out var set) && set.Contains(word);
}
