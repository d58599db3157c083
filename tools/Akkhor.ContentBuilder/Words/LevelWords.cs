namespace Akkhor.ContentBuilder.Words;

/// <summary>
/// The words and pieces a child can read at a level: every letter, sign and cluster of them is
/// taught by that level's lesson or an earlier one. The word games' banks draw from here, the
/// newest words of the level first, so each level plays with what it has just taught.
/// </summary>
public static class LevelWords
{
    /// <summary>
    /// Up to <paramref name="count"/> words known at <paramref name="level"/> with
    /// <paramref name="minPieces"/> to <paramref name="maxPieces"/> written syllables and a clue of
    /// plain lower-case English letters; no two share a clue or a spelling. Words taught at the
    /// level itself come first, then the levels before it, nearest first; the order within a level
    /// is drawn from <paramref name="rng"/>.
    /// </summary>
    public static List<Word> Pick(Lexicon lex, int level, int count, int minPieces, int maxPieces, Random rng)
    {
        var candidates = lex.Words
            .Where(w => w.Level <= level && w.Syllables.Count >= minPieces && w.Syllables.Count <= maxPieces && PlainClue(w.Gloss))
            .Select(w => (Word: w, Draw: rng.Next()))
            .OrderByDescending(x => x.Word.Level).ThenBy(x => x.Draw)
            .Select(x => x.Word);
        var picked = new List<Word>();
        foreach (var w in candidates)
        {
            if (picked.Count == count) break;
            if (picked.Any(p => p.Gloss == w.Gloss || p.Text == w.Text)) continue;
            picked.Add(w);
        }
        return picked;
    }

    /// <summary>Every distinct written syllable of the words known at <paramref name="level"/>, in lexicon order.</summary>
    public static List<string> Pieces(Lexicon lex, int level) =>
        lex.Words.Where(w => w.Level <= level).SelectMany(w => w.Syllables).Distinct().ToList();

    /// <summary>A clue a child sees on a button: one English word in lower-case letters.</summary>
    public static bool PlainClue(string gloss) => gloss.Length > 0 && gloss.All(ch => ch >= 'a' && ch <= 'z');
}
