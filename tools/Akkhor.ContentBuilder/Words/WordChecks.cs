/*
 * Checks the curriculum and the lexicon for inner consistency and compares the committed JSON and
 * text files with what their sources generate. Words() loads the curriculum once and passes it to
 * the three checks, because the lexicon's levels depend on the lessons. Problems are collected as
 * text instead of stopping at the first, and Report turns such a list into console output and a
 * result code. The checks change no files.
 */
namespace Akkhor.ContentBuilder.Words;

/// <summary>Validation of the committed word content. Each function returns the problems it
/// found (empty when all is well); the check commands and the tests call them.</summary>
public static class WordChecks
{
    /// <summary>
    /// Returns 0 for an empty list and 1 otherwise, which the check commands pass on as their
    /// result. With 250 errors it prints 200, then "... and 50 more", and the closing line still
    /// gives the full 250.
    /// </summary>
    public static int Report(string name, List<string> errors)
    {
        foreach (var e in errors.Take(200)) Console.Error.WriteLine($"{name}: {e}");
        if (errors.Count > 200) Console.Error.WriteLine($"{name}: ... and {errors.Count - 200} more");
        Console.WriteLine(errors.Count == 0 ? $"{name}: ok" : $"{name}: {errors.Count} problem(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Works in two passes: first the shape of every lesson, then rules for particular lessons and
    /// for the curriculum as a whole.
    /// </summary>
    public static List<string> CurriculumErrors(Curriculum c)
    {
        var errors = new List<string>();
        if (c.Lessons.Count != Curriculum.Levels) errors.Add($"{c.Lessons.Count} lessons, expected {Curriculum.Levels}");
        for (int i = 0; i < c.Lessons.Count; i++)
        {
            var l = c.Lessons[i];
            if (l.Number != i + 1) errors.Add($"lesson {l.Number} stands at position {i + 1}");
            // Without a known type there is no letter count to compare with, so the rest of this
            // lesson's tests are skipped.
            if (!Curriculum.Types.TryGetValue(l.Type, out var t)) { errors.Add($"lesson {l.Number}: unknown type {l.Type}"); continue; }
            if (l.Letters.Count != t.Letters) errors.Add($"lesson {l.Number}: {l.Type} shows {t.Letters} letters, {l.Letters.Count} given");
            if (l.EndLetters.Count == 0) errors.Add($"lesson {l.Number}: no lesson-end letters");
            foreach (var s in l.Letters.Concat(l.EndLetters))
                if (!Bangla.IsBengaliWord(s)) errors.Add($"lesson {l.Number}: '{s}' is not Bengali text");
        }
        // The rules below pick lessons and letters by position, such as c[1].Letters[1], and could
        // throw on a malformed curriculum, so shape errors are returned first.
        if (errors.Count > 0) return errors;
        // Records a failed rule and carries on, so one run lists all the broken ones.
        void Expect(bool ok, string what) { if (!ok) errors.Add(what); }
        Expect(c[1].Type == "Level1", "lesson 1 must be of type Level1");
        Expect(c[1].Letters[0] == "ব" && c[1].Letters[1] == "া", "lesson 1 part A must teach ব and া");
        Expect(c[3].Letters.Contains("রু"), "lesson 3 must have the target letter রু");
        Expect(c[11].Letters.Contains("হু"), "lesson 11 must have the target letter হু");
        Expect(c[22].Letters.Contains("শু"), "lesson 22 must have the target letter শু");
        Expect(c[25].Letters.Count >= 5 && c[25].Letters[4] == "গু", "lesson 25's fifth letter must be গু");
        Expect(c[5].Letters.Any(x => x.Contains(Bangla.Candrabindu)), "lesson 5 must teach the candrabindu");
        // the lesson code compares the labels' font codes of these letters
        Expect(Bijoy.Convert(c[1].Letters[0]) == "e" && Bijoy.Convert(c[1].Letters[1]) == "v", "lesson 1 part A letters must convert to \"e\" and \"v\"");
        // Here the letter may stand anywhere in the lesson but its whole code must match; lesson
        // 25 below is tied to the fifth place.
        Expect(c[3].Letters.Any(x => Bijoy.Convert(x) == "iz"), "lesson 3 needs a letter that converts to \"iz\"");
        Expect(c[11].Letters.Any(x => Bijoy.Convert(x) == "nz"), "lesson 11 needs a letter that converts to \"nz\"");
        Expect(c[22].Letters.Any(x => Bijoy.Convert(x) == "kz"), "lesson 22 needs a letter that converts to \"kz\"");
        Expect(Bijoy.Convert(c[25].Letters[4]) == "Mz", "lesson 25's fifth letter must convert to \"Mz\"");
        // Lesson-end letters are included, since they too must come back unchanged from the font
        // code.
        foreach (var l in c.Lessons)
            foreach (var x in l.Letters.Concat(l.EndLetters))
                if (!Bijoy.RoundTrips(x)) errors.Add($"lesson {l.Number}: {x} does not survive the font-code round trip");
        // the whole alphabet, the vowel signs and the digits are taught
        var taught = new HashSet<string>(c.Lessons.SelectMany(l => l.Letters).SelectMany(Bangla.Units));
        // The three escaped letters also exist in Unicode as a base letter plus a dot. The loop
        // tests one char at a time, so they must be the single code points here.
        var alphabet = "অআইঈউঊঋএঐওঔকখগঘঙচছজঝঞটঠডঢণতথদধনপফবভমযরলশষসহ\u09DC\u09DD\u09DFৎংঃঁ";
        foreach (var ch in alphabet) Expect(taught.Contains(ch.ToString()), $"no lesson teaches {ch}");
        foreach (var ch in "ািীুূৃেৈোৌ") Expect(taught.Contains(ch.ToString()), $"no lesson teaches the sign {ch}");
        foreach (var ch in "০১২৩৪৫৬৭৮৯") Expect(taught.Contains(ch.ToString()), $"no lesson teaches the digit {ch}");
        return errors;
    }

    /// <summary>The curriculum and the lexicon, source against committed files.</summary>
    public static List<string> Words()
    {
        var errors = new List<string>();
        Curriculum c;
        // The other checks need a loaded curriculum, so a load failure becomes the only error
        // returned.
        try { c = Curriculum.Load(); }
        catch (Exception e) { return new List<string> { "curriculum: " + e.Message }; }
        errors.AddRange(CurriculumErrors(c).Select(e => "curriculum: " + e));
        errors.AddRange(CommittedCurriculumErrors(c));
        errors.AddRange(LexiconErrors(c));
        return errors;
    }

    public static List<string> CommittedCurriculumErrors(Curriculum c)
    {
        var errors = new List<string>();
        var path = WordPaths.Content("Resources/Curriculum/lessons.json");
        if (!File.Exists(path)) return new List<string> { "lessons.json is missing" };
        var text = File.ReadAllText(path);
        // The comparison is of the exact text, so a hand edit that only changes spacing or line
        // endings is reported too.
        if (text != c.ToJson(Bijoy.Convert)) errors.Add("lessons.json differs from what curriculum.txt gives (run the curriculum command)");
        // A missing letters.txt is read as an empty list and ends in the mismatch error instead of
        // an exception. Empty lines are ignored, but the order of the letters counts.
        var letters = File.Exists(WordPaths.Content("Resources/Curriculum/letters.txt")) ? File.ReadAllLines(WordPaths.Content("Resources/Curriculum/letters.txt")).Where(l => l.Length > 0).ToList() : new List<string>();
        if (!letters.SequenceEqual(c.DistinctLetters())) errors.Add("letters.txt does not list the distinct lesson letters");
        return errors;
    }

    /// <summary>data/unsuitable.txt: words kept out of a young child's quiz.</summary>
    public static HashSet<string> Unsuitable() => File.ReadAllLines(WordPaths.Source("unsuitable.txt"))
        .Where(l => !l.TrimStart().StartsWith('#'))
        .SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Select(Bangla.Normalize).ToHashSet();

    /// <summary>
    /// Lexicon.Load adds the source's own problems to the same list. The committed file is then
    /// checked word by word, and last against the text generated from the source.
    /// </summary>
    public static List<string> LexiconErrors(Curriculum c)
    {
        var errors = new List<string>();
        var lex = Lexicon.Load(c, errors);
        var path = WordPaths.Content("Resources/Lexicon/lexicon.json");
        if (!File.Exists(path)) { errors.Add("lexicon.json is missing"); return errors; }
        List<(string Word, string Gloss, List<string> Syllables, int Level)> committed;
        try { committed = Lexicon.ReadCommitted(File.ReadAllText(path)); }
        catch (Exception e) { errors.Add("lexicon.json: " + e.Message); return errors; }
        if (committed.Count < 750) errors.Add($"lexicon.json holds {committed.Count} words, at least 750 expected");
        var unsuitable = Unsuitable();
        var words = new HashSet<string>();
        foreach (var (w, g, syl, level) in committed)
        {
            if (!words.Add(w)) errors.Add($"lexicon: {w} twice");
            // The unsuitable list is normalised when read, so a word in another form could slip
            // past the lookup below.
            if (!Bangla.IsBengaliWord(w) || Bangla.Normalize(w) != w) errors.Add($"lexicon: {w} is not normalised Bengali");
            // Accepts ASCII letters, single inner spaces, apostrophes and hyphens: "mother-in-law"
            // passes, "cow (animal)" does not.
            if (string.IsNullOrWhiteSpace(g) || g != g.Trim() || g.Contains("  ") || !g.All(ch => char.IsAsciiLetter(ch) || ch == ' ' || ch == '\'' || ch == '-'))
                errors.Add($"lexicon: {w} has meaning '{g}' (plain English words expected)");
            if (unsuitable.Contains(w)) errors.Add($"lexicon: {w} is not a word for young children");
            if (string.Concat(syl) != w) errors.Add($"lexicon: syllables of {w} do not join to it");
            if (!syl.SequenceEqual(Bangla.Aksharas(w))) errors.Add($"lexicon: syllables of {w} are not its written syllables");
            // The stored level must equal the one worked out from the lessons, so moving a letter
            // to another lesson can make committed levels outdated.
            var wl = c.WordLevel(w);
            if (wl != level) errors.Add($"lexicon: {w} has level {level}, its letters are known from {wl}");
            if (level < 1 || level > Curriculum.Levels) errors.Add($"lexicon: {w} has level {level}");
            var bijoy = Bijoy.Convert(w);
            if (!Bijoy.RoundTrips(w)) errors.Add($"lexicon: {w} does not survive the font-code round trip ({bijoy} -> {Bijoy.Decode(bijoy)})");
            // Converting syllable by syllable must give the same codes as converting the whole
            // word, or a word put together from its syllables would differ from the word itself.
            if (string.Concat(syl.Select(Bijoy.Convert)) != bijoy) errors.Add($"lexicon: converted syllables of {w} do not join to its converted form");
        }
        // Errors in single words do not stop this comparison, so a stale file is reported along
        // with them.
        if (lex.Words.Count != committed.Count || lex.ToJson() != File.ReadAllText(path)) errors.Add("lexicon.json differs from what lexicon.txt gives (run the lexicon command)");
        return errors;
    }
}
