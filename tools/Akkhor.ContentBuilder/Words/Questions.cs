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

    public QuestionBuilder(Curriculum cur, Lexicon lex, Meanings meanings, Dictionary<string, HashSet<string>> english)
    {
        _cur = cur;
        _lex = lex;
        _meanings = meanings;
        _english = english;
        _wordTexts = lex.Words.Select(w => w.Text).ToHashSet();
        _byText = lex.Words.ToDictionary(w => w.Text);
        _syllables = Syllables(cur, _wordTexts);
    }

    /// <summary>Category of a syllable item and of a vowel-sign item (not lexicon words).</summary>
    public const string Syllable = "(syllable)", Sign = "(sign)";

    /// <summary>The readable pieces that are no words: a letter alone (said with its vowel, "bo"),
    /// a letter with a vowel sign, a vowel, and the vowel signs on their own (said by name).</summary>
    public static List<Word> Syllables(Curriculum cur, ISet<string> words)
    {
        var list = new List<Word>();
        var letters = cur.Lessons.SelectMany(l => l.Letters).SelectMany(Bangla.Units).Distinct().ToList();
        var consonants = letters.Where(u => u.Length == 1 && Bangla.IsConsonant(u[0])).ToList();
        var signs = letters.Where(u => u.Length == 1 && Bangla.IsVowelSign(u[0])).ToList();
        var vowels = letters.Where(u => u.Length == 1 && Bangla.IsIndependentVowel(u[0])).ToList();
        void Add(string text, string category, string sound)
        {
            if (words.Contains(text) || list.Any(x => x.Text == text) || !Bijoy.RoundTrips(text)) return;
            var level = cur.WordLevel(text);
            if (level == null) return;
            list.Add(new Word(text, "", Bangla.Aksharas(text), level.Value, category, sound));
        }
        foreach (var c in consonants) Add(c, Syllable, Bangla.Sound(c, keepFinalVowel: true));
        foreach (var v in vowels) Add(v, Syllable, Bangla.Sound(v));
        foreach (var c in consonants)
            foreach (var s in signs) Add(c + s, Syllable, Bangla.Sound(c + s));
        foreach (var s in signs) Add(s, Sign, SignNames.Latin(s));
        return list;
    }

    private readonly Meanings _meanings;
    private readonly Dictionary<string, HashSet<string>> _english;
    private readonly List<Word> _syllables;

    /// <summary>Words a child can read at a level: every letter, sign and conjunct taught by then.</summary>
    public List<Word> Readable(int level, Func<Word, bool>? filter = null) =>
        _lex.Words.Where(w => w.Level <= level && (filter == null || filter(w))).ToList();

    /// <summary>Syllables and signs a child can read at a level and that are no word of the
    /// lexicon: the wrong options (and, in stage 8, the sound pairs) of the first levels, which
    /// know too few words.</summary>
    public List<Word> ReadableSyllables(int level) => _syllables.Where(w => w.Level <= level).ToList();

    /// <summary>Enough different wrong options for a level: below this many readable words,
    /// syllables join the options.</summary>
    private const int FewWords = 12;

    private static Random Rng(int level, int stage, int salt) => new(level * 7919 + stage * 104729 + salt * 31);

    /// <summary>Stages whose questions show meanings beside words: only one option may mean the answer.</summary>
    public static bool IsMeaningStage(int stage) => stage is 4 or 5 or 6 or 8;

    /// <summary>Answer words for the three sets of every stage of one level. Each pick takes the
    /// word used least so far in the level (words new at the level first, in level 5 words with
    /// ঁ first), so no word is asked much more often than the level's word count forces. Within
    /// a set the words differ, and in a meaning stage no two of them clash in meaning. A level
    /// that knows fewer than ten fitting words repeats them within a set; stage 8, whose pairs
    /// are matched by place, fills up with syllables matched to their sound instead.</summary>
    public Dictionary<int, List<List<Word>>> LevelAnswers(int level)
    {
        var uses = new Dictionary<string, int>();
        var result = new Dictionary<int, List<List<Word>>>();
        for (int stage = 1; stage <= Stages; stage++)
        {
            var rng = Rng(level, stage, 0);
            var pool = Readable(level, w => Fits(stage, w));
            var sets = new List<List<Word>>();
            for (int s = 0; s < Sets; s++)
            {
                var ordered = pool
                    .Select(w => (w, key: (uses.GetValueOrDefault(w.Text), level == CandrabinduLevel && !w.HasCandrabindu ? 1 : 0, w.Level == level ? 0 : 1, rng.Next())))
                    .OrderBy(x => x.key).Select(x => x.w).ToList();
                var set = new List<Word>();
                foreach (var w in ordered)
                {
                    if (set.Count == PerSet) break;
                    if (set.Any(x => x.Text == w.Text || x.Gloss == w.Gloss || (IsMeaningStage(stage) && _meanings.Clash(x, w)))) continue;
                    set.Add(w);
                }
                if (stage == 8)
                    foreach (var y in ReadableSyllables(level).OrderBy(y => y.Category).ThenBy(y => y.Text.Length).ThenBy(y => y.Text, StringComparer.Ordinal))
                    {
                        if (set.Count == PerSet) break;
                        if (set.Any(x => x.Text == y.Text || x.Sound == y.Sound)) continue;
                        set.Add(y);
                    }
                if (set.Count == 0) throw new InvalidOperationException($"level {level} stage {stage}: no word to ask");
                if (stage == 8 && set.Count < PerSet) throw new InvalidOperationException($"level {level} stage 8: only {set.Count} different pairs");
                // too few words: ask them again, in the same order of least use
                for (int k = 0; set.Count < PerSet; k++) set.Add(set[k]);
                foreach (var w in set) uses[w.Text] = uses.GetValueOrDefault(w.Text) + 1;
                sets.Add(set.OrderBy(_ => rng.Next()).ToList());
            }
            result[stage] = sets;
        }
        return result;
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

    /// <summary>Wrong Bengali options for an answer, readable at the level: plausible (sounding
    /// or meaning alike), never the answer, never sounding like it, never clashing with it (or,
    /// with <paramref name="shown"/>, with any word shown beside it), none of <paramref name="avoid"/>.
    /// Syllables join in where the level reads too few words. Fewer than <paramref name="count"/>
    /// come back only when the level has no more.</summary>
    private List<Word> WrongWords(Word answer, int count, int level, bool bySound, Random rng, ICollection<string>? avoid = null, IReadOnlyCollection<Word>? shown = null)
    {
        var pool = Readable(level);
        if (pool.Count < FewWords + count || bySound) pool.AddRange(ReadableSyllables(level).Where(y => y.Category == Syllable));
        var cands = pool.Where(w => w.Text != answer.Text && w.Sound != answer.Sound && !_meanings.Clash(answer, w)
                                    && (avoid == null || !avoid.Contains(w.Text))
                                    && (shown == null || shown.All(x => x.Text != w.Text && !_meanings.Clash(x, w))))
            .Select(w => (w, score: (w.Category == Syllable ? -5 : 0) + Similarity(answer, w, bySound) * 1000 + rng.Next(1000)))
            .OrderByDescending(x => x.score).Select(x => x.w).ToList();
        var picked = new List<Word>();
        // take from the most alike, but not always the very same ones
        var top = cands.Take(Math.Max(count * 3, 8)).OrderBy(_ => rng.Next()).ToList();
        foreach (var w in top.Concat(cands))
        {
            if (picked.Count == count) break;
            if (picked.Any(p => p.Text == w.Text || p.Sound == w.Sound || (p.Gloss.Length > 0 && p.Gloss == w.Gloss) || _meanings.Clash(p, w))) continue;
            picked.Add(w);
        }
        return picked;
    }

    private List<Word> WrongWordsExactly(Word answer, int count, int level, bool bySound, Random rng)
    {
        var picked = WrongWords(answer, count, level, bySound, rng);
        if (picked.Count < count) throw new InvalidOperationException($"level {level}: too few wrong words for {answer.Text}");
        return picked;
    }

    private static string ClueText(Word w, int level) => level == CandrabinduLevel && w.HasCandrabindu ? w.MarkedSound : w.Gloss;

    public JsonArray Stage1(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWordsExactly(a, 4, level, bySound: true, rng);
            arr.Add(new JsonObject
            {
                ["clue"] = a.Sound,
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
                ["like"] = ClueText(a, level),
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
            var near = _english.GetValueOrDefault(g) ?? new HashSet<string>();
            // a letter whose every wrong choice spells no other word, when the meaning has one
            var places = Enumerable.Range(0, g.Length).OrderBy(_ => rng.Next()).ToList();
            int pos = places.FirstOrDefault(p => WrongLetters(g, p, 3, near, rng).Count == 3, -1);
            if (pos < 0) throw new InvalidOperationException($"stage 3: every letter of {g} has a wrong choice that spells a word");
            var wrong = WrongLetters(g, pos, 3, near, rng);
            arr.Add(new JsonObject
            {
                ["like"] = a.Text,
                ["clue"] = g[..pos] + "_" + g[(pos + 1)..],
                ["op"] = Strings(new[] { g[pos].ToString() }.Concat(wrong)),
            });
        }
        return arr;
    }

    public JsonArray Stage4(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWordsExactly(a, 3, level, bySound: false, rng);
            arr.Add(new JsonObject
            {
                ["clue"] = ClueText(a, level),
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
            });
        }
        return arr;
    }

    /// <summary>Options per question in stage 5. The pond shows the ten answer fish and ten more
    /// (the non-answers of lowest index), so two options per question put every word of the set
    /// in the water, each question with a wrong fish of its own, and need only 20 fish.</summary>
    public const int Stage5Options = 2;

    /// <summary>Stage 5: fish carry meanings; "answer" is the 1-based place of the question's
    /// first option in the set's flat option list. The fish are English, so a wrong fish may be
    /// the meaning of any word, as long as it clashes with none of the set's answers (the pond
    /// shows them all at once). An answer asked twice (a level with too few words) has two
    /// fish that both answer it.</summary>
    public JsonArray Stage5(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        var used = answers.Select(a => a.Gloss).ToHashSet();
        var distinct = answers.DistinctBy(a => a.Text).ToList();
        int flat = 0;
        foreach (var a in answers)
        {
            var cands = _lex.Words.Where(w => w.OneWordGloss && !used.Contains(w.Gloss) && distinct.All(x => !_meanings.Clash(x, w)))
                .Select(w => (w, score: Similarity(a, w, bySound: false) * 1000 + rng.Next(1000)))
                .OrderByDescending(x => x.score).Select(x => x.w).Take(6).OrderBy(_ => rng.Next()).ToList();
            if (cands.Count < Stage5Options - 1) throw new InvalidOperationException($"stage 5: no wrong fish for {a.Text}");
            var wrong = cands.Take(Stage5Options - 1).ToList();
            foreach (var w in wrong) used.Add(w.Gloss);
            arr.Add(new JsonObject
            {
                ["op"] = Strings(new[] { a.Gloss }.Concat(wrong.Select(w => w.Gloss))),
                ["clue"] = a.Text,
                ["answer"] = flat + 1,
            });
            flat += Stage5Options;
        }
        return arr;
    }

    /// <summary>Stage 6: every option word of the set floats at once, so all of them differ
    /// (an answer asked twice floats twice) and none clashes in meaning with an answer. A level
    /// that reads too few words gives some questions fewer than four options.</summary>
    public JsonArray Stage6(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        var used = answers.Select(a => a.Text).ToHashSet();
        var distinct = answers.DistinctBy(a => a.Text).ToList();
        int flat = 0;
        foreach (var a in answers)
        {
            var wrong = WrongWords(a, 3, level, bySound: false, rng, avoid: used, shown: distinct);
            foreach (var w in wrong) used.Add(w.Text);
            arr.Add(new JsonObject
            {
                ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))),
                ["clue"] = a.Gloss,
                ["answer"] = flat + 1,
            });
            flat += 1 + wrong.Count;
        }
        return arr;
    }

    public JsonArray Stage7(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
        {
            var wrong = WrongWordsExactly(a, 3, level, bySound: true, rng);
            arr.Add(new JsonObject { ["op"] = Strings(new[] { a.Text }.Concat(wrong.Select(w => w.Text))) });
        }
        return arr;
    }

    /// <summary>Stage 8: the meaning with the word; a syllable (first levels only) is matched
    /// with its sound.</summary>
    public JsonArray Stage8(int level, List<Word> answers, Random rng)
    {
        var arr = new JsonArray();
        foreach (var a in answers)
            arr.Add(new JsonObject { ["english"] = a.Category == Syllable || a.Category == Sign ? a.Sound : ClueText(a, level), ["bangla"] = a.Text });
        return arr;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new(items.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray());

    /// <summary>Which words a stage can ask. Stages 5 and 6 show the meaning through banks that
    /// remove spaces, so they ask one-word meanings only.</summary>
    public static bool Fits(int stage, Word w) => stage switch
    {
        2 => w.Syllables.Count >= 2,
        3 => EnglishWords.Spellable(w.Gloss),
        5 or 6 => w.OneWordGloss,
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

    /// <summary>Wrong syllables for a gap, all readable at the level: the same letter with
    /// another vowel sign, another letter with the same sign, then any other readable syllable;
    /// none of them may turn the word into another word of the lexicon.</summary>
    private List<string> WrongSyllables(Word w, int gap, int count, int level, Random rng)
    {
        var g = w.Syllables[gap];
        bool Known(string s) => s.Length > 0 && _cur.Untaught(s, level).Count == 0;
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
        var a = sameLetter.Where(Known).OrderBy(_ => rng.Next()).ToList();
        var b = sameSign.Where(Known).OrderBy(_ => rng.Next()).ToList();
        // alternate the two kinds so the child compares both the letter and its sign
        var merged = new List<string>();
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            if (i < a.Count) merged.Add(a[i]);
            if (i < b.Count) merged.Add(b[i]);
        }
        merged.AddRange(ReadableSyllables(level).Where(y => y.Category == Syllable).Concat(Readable(level, x => x.Syllables.Count == 1))
            .Select(y => y.Text).OrderBy(_ => rng.Next()));
        var picked = new List<string>();
        foreach (var s in merged)
        {
            if (picked.Count == count) break;
            if (s == g || picked.Contains(s) || _wordTexts.Contains(Replace(s)) || !Known(s)) continue;
            if (!Bangla.IsConsonant(s[0]) && !Bangla.IsIndependentVowel(s[0])) continue;
            // the stones show the pieces side by side: a wrong piece must join the word as it would in print
            if (!Bijoy.RoundTrips(Replace(s))) continue;
            picked.Add(s);
        }
        if (picked.Count < count) throw new InvalidOperationException($"level {level}: no wrong syllables for {w.Text} gap {g}: tried {string.Join(" ", merged)}");
        return picked;
    }

    private static readonly string[] LetterGroups = { "aeiou", "bdpq", "mnhu", "ckgqsz", "tfl", "vwy", "jgy", "rln", "xzs" };

    /// <summary>Wrong letters for stage 3 at place <paramref name="pos"/> of a meaning: vowels for
    /// a vowel, look-alike or sound-alike consonants for a consonant; never one that spells a
    /// real word (<paramref name="near"/>: the words one letter away from the meaning).</summary>
    public static List<string> WrongLetters(string gloss, int pos, int count, ISet<string> near, Random rng)
    {
        char c = gloss[pos];
        bool Spells(char x) => near.Contains(gloss[..pos] + x + gloss[(pos + 1)..]);
        var nearLetters = LetterGroups.Where(g => g.Contains(c)).SelectMany(g => g).Where(x => x != c).Distinct().OrderBy(_ => rng.Next()).ToList();
        var rest = "abcdefghijklmnoprstuvwy".Where(x => x != c && !nearLetters.Contains(x)).OrderBy(_ => rng.Next());
        return nearLetters.Concat(rest).Where(x => !Spells(x)).Take(count).Select(x => x.ToString()).ToList();
    }

    /// <summary>All sets of one stage: { "level": { "set": [questions] } }.</summary>
    public JsonObject BuildStage(int stage, Dictionary<int, Dictionary<int, List<List<Word>>>> answersByLevel)
    {
        var root = new JsonObject();
        for (int level = 1; level <= Curriculum.Levels; level++)
        {
            var answers = answersByLevel[level][stage];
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
        var qb = new QuestionBuilder(cur, lex, Meanings.Load(lex), EnglishWords.Load());
        Directory.CreateDirectory(WordPaths.Content("server/questions"));
        var answers = Enumerable.Range(1, Curriculum.Levels).ToDictionary(l => l, qb.LevelAnswers);
        for (int stage = 1; stage <= Stages; stage++)
        {
            var root = qb.BuildStage(stage, answers);
            await File.WriteAllTextAsync(WordPaths.Content($"server/questions/stage{stage}.json"), Format(root));
        }
        Console.WriteLine($"questions: {Stages} stages x {Curriculum.Levels} levels x {Sets} sets x {PerSet} questions");
        return 0;
    }
}
