using System.Text;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>Builds the question sets of the adventure stages 1 to 8: for each level, stage and
/// set, ten questions in the member layout the stage's bank reads.
///
/// Word choice: a level's questions use words whose letters are all taught by that level,
/// words that became readable at this very level first. Where a level knows too few words
/// (the first levels) the simplest words of the next levels fill the gap, lowest level
/// first. Level 5, the candrabindu level, asks for words with ঁ, and its plain-text clues
/// spell the word's sound with the marker where ঁ stands.
///
/// Texts shown through the Bengali font are Bengali words or syllables; plain-text labels
/// get English (the gloss) or the word's sound in Latin letters: stage 1 clue = sound,
/// hint = gloss; stage 2 clue = gloss, answer field = word with one syllable missing;
/// stage 3 clue = Bengali word, answer field = gloss with one letter missing, options =
/// letters; stage 4 clue = gloss spelled on tiles; stage 5 clue = Bengali word, fish = glosses;
/// stage 6 clue = gloss, bubbles = words; stage 7 eggs = words; stage 8 gloss with word.</summary>
public sealed class QuestionBuilder
{
    public const int Stages = 8, Sets = 3, PerSet = 10;
    public const int CandrabinduLevel = 5;

    private readonly Curriculum _cur;
    private readonly Lexicon _lex;
    private readonly HashSet<string> _wordTexts;
    private readonly Dictionary<string, Word> _byText;

    public QuestionBuilder(Curriculum cur, Lexicon lex)
    {
        _cur = cur;
        _lex = lex;
        _wordTexts = lex.Words.Select(w => w.Text).ToHashSet();
        _byText = lex.Words.ToDictionary(w => w.Text);
    }

    /// <summary>Words known at a level; when fewer than <paramref name="need"/>, the lowest-level
    /// words above it are added until there are enough.</summary>
    public List<Word> Pool(int level, int need, Func<Word, bool>? filter = null)
    {
        var ok = _lex.Words.Where(w => filter == null || filter(w)).ToList();
        var known = ok.Where(w => w.Level <= level).ToList();
        if (known.Count >= need) return known;
        known.AddRange(ok.Where(w => w.Level > level).OrderBy(w => w.Level).ThenBy(w => w.Syllables.Count).ThenBy(w => w.Text, StringComparer.Ordinal).Take(need - known.Count));
        return known;
    }

    private static Random Rng(int level, int stage, int salt) => new(level * 7919 + stage * 104729 + salt * 31);

    /// <summary>Answer words for the three sets of one stage: distinct within a set (and by
    /// gloss), words new at this level first, spread over the sets.</summary>
    private List<List<Word>> Answers(int level, int stage, Func<Word, bool> fits)
    {
        var rng = Rng(level, stage, 0);
        Func<Word, bool> f = level == CandrabinduLevel
            ? w => fits(w) && w.Text.Count(ch => ch == Bangla.Candrabindu) == 1
            : fits;
        var pool = Pool(level, Sets * PerSet, f);
        if (pool.Count < PerSet) pool = Pool(level, Sets * PerSet, fits);
        // newest words first, then the rest, each group in its own random order
        var ordered = pool.GroupBy(w => w.Level == level ? 0 : w.Level > level ? 2 : 1)
            .OrderBy(g => g.Key)
            .SelectMany(g => g.OrderBy(_ => rng.Next()))
            .ToList();
        var sets = new List<List<Word>>();
        int cursor = 0;
        for (int s = 0; s < Sets; s++)
        {
            var set = new List<Word>();
            var glosses = new HashSet<string>();
            for (int tries = 0; set.Count < PerSet && tries < ordered.Count * 2; tries++)
            {
                var w = ordered[cursor % ordered.Count];
                cursor++;
                if (set.Contains(w) || !glosses.Add(w.Gloss)) continue;
                set.Add(w);
            }
            if (set.Count < PerSet) throw new InvalidOperationException($"level {level} stage {stage}: only {set.Count} answer words");
            sets.Add(set.OrderBy(_ => rng.Next()).ToList());
        }
        return sets;
    }

    private static int Similarity(Word a, Word b, bool bySound)
    {
        int score = 0;
        if (bySound)
        {
            if (a.Text[0] == b.Text[0]) score += 3;
            if (a.Syllables.Count == b.Syllables.Count) score += 2;
            score += a.Syllables.Intersect(b.Syllables).Count();
        }
        else
        {
            if (a.Category == b.Category) score += 3;
            if (a.Syllables.Count == b.Syllables.Count) score += 1;
        }
        return score;
    }

    /// <summary>Wrong Bengali words for an answer: plausible (sounding or meaning alike), never
    /// the answer, never a word of the same meaning, none of <paramref name="avoid"/>.</summary>
    private List<Word> WrongWords(Word answer, int count, int level, bool bySound, Random rng, ICollection<string>? avoid = null, ICollection<string>? avoidGloss = null, int poolSize = 40)
    {
        var pool = Pool(level, poolSize);
        var cands = pool.Where(w => w.Text != answer.Text && w.Gloss != answer.Gloss
                                    && (avoid == null || !avoid.Contains(w.Text))
                                    && (avoidGloss == null || !avoidGloss.Contains(w.Gloss)))
            .Select(w => (w, score: Similarity(answer, w, bySound) * 1000 + rng.Next(1000)))
            .OrderByDescending(x => x.score).Select(x => x.w).ToList();
        var picked = new List<Word>();
        // take from the most alike, but not always the very same ones
        var top = cands.Take(Math.Max(count * 3, 8)).OrderBy(_ => rng.Next()).ToList();
        foreach (var w in top.Concat(cands))
        {
            if (picked.Count == count) break;
            if (picked.Any(p => p.Text == w.Text || p.Gloss == w.Gloss)) continue;
            picked.Add(w);
        }
        if (picked.Count < count) throw new InvalidOperationException($"level {level}: too few wrong words for {answer.Text}");
        return picked;
    }

    private string ClueText(Word w, int level) => level == CandrabinduLevel && w.HasCandrabindu ? Bangla.Sound(w.Text, markCandrabindu: true) : w.Gloss;

    public JsonArray Stage1(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 4, level, bySound: true, rng);
            arr.Add(new JsonObject
            {
                ["clue"] = a.Sound,
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
                ["like"] = level == CandrabinduLevel && a.HasCandrabindu ? Bangla.Sound(a.Text, markCandrabindu: true) : a.Gloss,
            });
        }
        return arr;
    }

    public JsonArray Stage2(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            int gap = GapSyllable(a, level, rng);
            var missing = a.Syllables[gap];
            var wrong = WrongSyllables(a, gap, 3, level, rng);
            var field = string.Concat(a.Syllables.Select((s, i) => i == gap ? "_" : s));
            arr.Add(new JsonObject
            {
                ["like"] = ClueText(a, level),
                ["clue"] = field,
                ["op"] = Strings(new[] { missing }.Concat(wrong)),
            });
        }
        return arr;
    }

    public JsonArray Stage3(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var g = a.Gloss;
            int pos = rng.Next(g.Length);
            var missing = g[pos].ToString();
            var wrong = WrongLetters(g[pos], 3, rng);
            arr.Add(new JsonObject
            {
                ["like"] = a.Text,
                ["clue"] = g[..pos] + "_" + g[(pos + 1)..],
                ["op"] = Strings(new[] { missing }.Concat(wrong)),
            });
        }
        return arr;
    }

    public JsonArray Stage4(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 3, level, bySound: false, rng);
            arr.Add(new JsonObject
            {
                ["clue"] = ClueText(a, level),
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
            });
        }
        return arr;
    }

    /// <summary>Stage 5: fish carry glosses; "answer" is the 1-based place of the question's
    /// first option in the set's flat option list. All 40 glosses differ.</summary>
    public JsonArray Stage5(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        var used = answers.Select(a => a.Gloss).ToHashSet();
        int flat = 0;
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 3, level, bySound: false, rng, avoidGloss: used, poolSize: 80);
            foreach (var w in wrong) used.Add(w.Gloss);
            arr.Add(new JsonObject
            {
                ["op"] = Strings(new[] { a.Gloss }.Concat(wrong.Select(w => w.Gloss))),
                ["clue"] = a.Text,
                ["answer"] = flat + 1,
            });
            flat += 4;
        }
        return arr;
    }

    /// <summary>Stage 6: every option word of the set floats at once, so all 40 differ.</summary>
    public JsonArray Stage6(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        var used = answers.Select(a => a.Text).ToHashSet();
        var usedGloss = answers.Select(a => a.Gloss).ToHashSet();
        int flat = 0;
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 3, level, bySound: false, rng, avoid: used, avoidGloss: usedGloss, poolSize: 80);
            foreach (var w in wrong) { used.Add(w.Text); usedGloss.Add(w.Gloss); }
            arr.Add(new JsonObject
            {
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
                ["clue"] = a.Gloss,
                ["answer"] = flat + 1,
            });
            flat += 4;
        }
        return arr;
    }

    public JsonArray Stage7(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 3, level, bySound: true, rng);
            arr.Add(new JsonObject { ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))) });
        }
        return arr;
    }

    public JsonArray Stage8(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
            arr.Add(new JsonObject { ["english"] = ClueText(a, level), ["bangla"] = a.Text });
        return arr;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    /// <summary>Which words a stage can ask.</summary>
    public static bool Fits(int stage, Word w) => stage switch
    {
        2 => w.Syllables.Count >= 2,
        3 => w.Gloss.Length >= 3 && w.Gloss.All(ch => ch >= 'a' && ch <= 'z'),
        _ => true,
    };

    /// <summary>The syllable left out in stage 2: the one holding the newest letter (ঁ in level 5).</summary>
    private int GapSyllable(Word w, int level, Random rng)
    {
        var scores = w.Syllables.Select(s => Bangla.Units(s).Select(u => _cur.UnitLevel(u) ?? 0).Where(l => l <= level).DefaultIfEmpty(0).Max()).ToList();
        if (level == CandrabinduLevel)
            for (int i = 0; i < w.Syllables.Count; i++) if (w.Syllables[i].Contains(Bangla.Candrabindu)) return i;
        int best = scores.Max();
        var ties = Enumerable.Range(0, scores.Count).Where(i => scores[i] == best).ToList();
        return ties[rng.Next(ties.Count)];
    }

    private const string Signs = "ািীুূৃেৈোৌ";

    /// <summary>Wrong syllables for a gap: the same letter with another vowel sign, or another
    /// letter with the same sign, taught by the level where possible; none of them may turn the
    /// word into another word of the lexicon.</summary>
    private List<string> WrongSyllables(Word w, int gap, int count, int level, Random rng)
    {
        var g = w.Syllables[gap];
        bool Known(string s, int lvl) => Bangla.Units(s).All(u => (_cur.UnitLevel(u) ?? 99) <= lvl);
        string Replace(string s) => string.Concat(w.Syllables.Select((x, i) => i == gap ? s : x));
        var consonants = "কখগঘঙচছজঝঞটঠডঢণতথদধনপফবভমযরলশষসহ\u09DC\u09DD\u09DF".Select(c => c.ToString()).ToList();
        var vowels = "অআইঈউঊঋএঐওঔ".Select(c => c.ToString()).ToList();
        var sameLetter = new List<string>();
        var sameSign = new List<string>();
        if (Bangla.IsIndependentVowel(g[0]))
        {
            var tail = g[1..];
            sameLetter.AddRange(vowels.Select(v => v + tail));
        }
        else
        {
            int k = 0;
            while (k < g.Length && (Bangla.IsConsonant(g[k]) || g[k] == Bangla.Hasanta)) k++;
            var cluster = g[..k];
            var rest = g[k..];
            string sign = rest.Length > 0 && Bangla.IsVowelSign(rest[0]) ? rest[0].ToString() : "";
            string after = rest[sign.Length..];
            sameLetter.AddRange(new[] { "" }.Concat(Signs.Select(c => c.ToString())).Select(s => cluster + s + after));
            sameSign.AddRange(consonants.Select(c => c + sign + after));
        }
        var picked = new List<string>();
        foreach (int lvl in new[] { level, Curriculum.Levels })
        {
            var a = sameLetter.Where(s => Known(s, lvl)).OrderBy(_ => rng.Next()).ToList();
            var b = sameSign.Where(s => Known(s, lvl)).OrderBy(_ => rng.Next()).ToList();
            // alternate the two kinds so the child compares both the letter and its sign
            var merged = new List<string>();
            for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
            {
                if (i < a.Count) merged.Add(a[i]);
                if (i < b.Count) merged.Add(b[i]);
            }
            foreach (var s in merged)
            {
                if (picked.Count == count) break;
                if (s == g || picked.Contains(s) || _wordTexts.Contains(Replace(s)) || s.Length == 0) continue;
                if (!Bangla.IsConsonant(s[0]) && !Bangla.IsIndependentVowel(s[0])) continue;
                picked.Add(s);
            }
            if (picked.Count == count) break;
        }
        if (picked.Count < count) throw new InvalidOperationException($"no wrong syllables for {w.Text}");
        return picked;
    }

    private static readonly string[] LetterGroups = { "aeiou", "bdpq", "mnhu", "ckgqsz", "tfl", "vwy", "jgy", "rln", "xzs" };

    /// <summary>Wrong letters for stage 3: vowels for a vowel, look-alike or sound-alike consonants for a consonant.</summary>
    public static List<string> WrongLetters(char c, int count, Random rng)
    {
        var near = LetterGroups.Where(g => g.Contains(c)).SelectMany(g => g).Where(x => x != c).Distinct().OrderBy(_ => rng.Next()).ToList();
        var rest = "abcdefghijklmnoprstuvwy".Where(x => x != c && !near.Contains(x)).OrderBy(_ => rng.Next());
        return near.Concat(rest).Take(count).Select(x => x.ToString()).ToList();
    }

    /// <summary>All sets of one stage: { "level": { "set": [questions] } }.</summary>
    public JsonObject BuildStage(int stage)
    {
        var root = new JsonObject();
        for (int level = 1; level <= Curriculum.Levels; level++)
        {
            var answers = Answers(level, stage, w => Fits(stage, w));
            var byLevel = new JsonObject();
            for (int set = 1; set <= Sets; set++)
            {
                var rng = Rng(level, stage, set);
                var a = answers[set - 1];
                JsonArray data = stage switch
                {
                    1 => Stage1(level, a, rng),
                    2 => Stage2(level, a, rng),
                    3 => Stage3(level, a, rng),
                    4 => Stage4(level, a, rng),
                    5 => Stage5(level, a, rng),
                    6 => Stage6(level, a, rng),
                    7 => Stage7(level, a, rng),
                    8 => Stage8(level, a, rng),
                    _ => throw new ArgumentOutOfRangeException(nameof(stage)),
                };
                byLevel[set.ToString()] = data;
            }
            root[level.ToString()] = byLevel;
        }
        return root;
    }

    /// <summary>One question per line, levels and sets on their own lines, Bengali readable.</summary>
    public static string Format(JsonObject stageRoot)
    {
        var sb = new StringBuilder("{\n");
        var levels = stageRoot.ToList();
        for (int i = 0; i < levels.Count; i++)
        {
            sb.Append("  ").Append(Json.Str(levels[i].Key)).Append(": {\n");
            var sets = levels[i].Value!.AsObject().ToList();
            for (int s = 0; s < sets.Count; s++)
            {
                sb.Append("    ").Append(Json.Str(sets[s].Key)).Append(": [\n");
                var qs = sets[s].Value!.AsArray();
                for (int q = 0; q < qs.Count; q++)
                    sb.Append("      ").Append(Json.Compact(qs[q]!)).Append(q + 1 < qs.Count ? ",\n" : "\n");
                sb.Append("    ]").Append(s + 1 < sets.Count ? ",\n" : "\n");
            }
            sb.Append("  }").Append(i + 1 < levels.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    public static async Task<int> BuildAsync(string[] args)
    {
        var cur = Curriculum.Load();
        var lex = Lexicon.Load(cur);
        var qb = new QuestionBuilder(cur, lex);
        Directory.CreateDirectory(WordPaths.Content("server/questions"));
        for (int stage = 1; stage <= Stages; stage++)
        {
            var root = qb.BuildStage(stage);
            await File.WriteAllTextAsync(WordPaths.Content($"server/questions/stage{stage}.json"), Format(root));
        }
        Console.WriteLine($"questions: {Stages} stages x {Curriculum.Levels} levels x {Sets} sets x {PerSet} questions");
        return 0;
    }
}
