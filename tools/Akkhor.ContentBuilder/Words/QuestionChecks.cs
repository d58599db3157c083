/*
 * Checks the committed question files, stage by stage, and returns the problems as readable
 * messages. All loads the curriculum, lexicon, meanings and English word list once, wraps them in
 * Rules, and passes each stage's JSON to StageErrors, which walks levels, sets and questions.
 * Checks run at three depths: one question by itself, then a whole set where its options are on
 * screen together, then a level across the stages. The last depth relies on a shared count
 * dictionary that StageErrors fills as it goes, so the repeat limit is tested after the stage
 * loop. By convention the first option is the right answer, and many checks rest on that.
 */
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Words;

/// <summary>Validation of the committed question sets against the member layout each stage's
/// bank reads and the rules the stages judge by.</summary>
public static class QuestionChecks
{
    /// <summary>Members each stage's elements carry, in order, and the option count (0: any;
    /// negative: at most that many, fewer only where the level reads too few words).</summary>
    public static readonly IReadOnlyDictionary<int, (string[] Members, int Options)> Layout = new Dictionary<int, (string[], int)>
    {
        // The member order is compared exactly, so a reordered object is refused even when its
        // names are right. Stage 6 has -4, which allows 1 to 4 options; stage 8 has no "op", so
        // its 0 is not consulted.
        [1] = (new[] { "clue", "op", "like" }, 5),
        [2] = (new[] { "like", "clue", "op" }, 4),
        [3] = (new[] { "like", "clue", "op" }, 4),
        [4] = (new[] { "clue", "op" }, 4),
        [5] = (new[] { "op", "clue", "answer" }, QuestionBuilder.Stage5Options),
        [6] = (new[] { "op", "clue", "answer" }, -4),
        [7] = (new[] { "op" }, 4),
        [8] = (new[] { "english", "bangla" }, 0),
    };

    /// <summary>Reads stage{k}.json: level -> set -> the "data" array.</summary>
    public static JsonObject? Load(int stage, List<string> errors)
    {
        // Returns null after adding an error when the file is missing, is not valid JSON or has no
        // object at its root, so the caller can go on with the other stages.
        var path = WordPaths.Content($"server/questions/stage{stage}.json");
        if (!File.Exists(path)) { errors.Add($"stage{stage}.json is missing"); return null; }
        try { return JsonNode.Parse(File.ReadAllText(path))!.AsObject(); }
        catch (Exception e) { errors.Add($"stage{stage}.json: {e.Message}"); return null; }
    }

    public static List<string> All() => All(out _);

    /// <summary>All problems of the committed sets, and how often the most asked word of each
    /// level is asked (answers of all stages and sets together).</summary>
    public static List<string> All(out Dictionary<int, (string Word, int Count)> repeats)
    {
        var errors = new List<string>();
        // The lexicon's own errors are not gathered here, as the lexicon command reports them;
        // errors in the meanings file do join the result.
        var cur = Curriculum.Load();
        var lex = Lexicon.Load(cur);
        var rules = new Rules(cur, lex, Meanings.Load(lex, errors), EnglishWords.Load());
        var counts = new Dictionary<int, Dictionary<string, int>>();
        for (int stage = 1; stage <= QuestionBuilder.Stages; stage++)
        {
            // A stage that fails to load adds nothing to the counts, so the repeats then describe
            // the remaining stages.
            var root = Load(stage, errors);
            if (root != null) errors.AddRange(StageErrors(stage, root, lex, rules, counts));
        }
        // A level whose sets held no readable question has an empty count table, and
        // FirstOrDefault then gives a null word with count 0, which stays under the limit.
        repeats = counts.ToDictionary(p => p.Key, p => p.Value.OrderByDescending(x => x.Value).Select(x => (x.Key, x.Value)).FirstOrDefault());
        foreach (var (level, (word, n)) in repeats.OrderBy(p => p.Key))
        {
            // The limit is one and a half times an even share of the questions, rounded up, and at
            // least 4. Were there 240 questions to a level, 50 readable words would give 1.5 * 240
            // / 50 = 7.2, so 8, and 200 words would give 1.8, raised to 4. Zero words count as one
            // to avoid dividing by zero.
            int limit = RepeatLimit(rules.ReadableCount(level));
            if (n > limit) errors.Add($"level {level}: {word} is asked {n} times (repeats: at most {limit} for a level that reads {rules.ReadableCount(level)} words)");
        }
        return errors;
    }

    /// <summary>Questions per level, all stages and sets.</summary>
    public const int QuestionsPerLevel = QuestionBuilder.Stages * QuestionBuilder.Sets * QuestionBuilder.PerSet;

    /// <summary>How often one word may be asked in a level: a few times, more only where the
    /// level reads so few words that its questions cannot be shared out otherwise.</summary>
    public static int RepeatLimit(int readableWords) => Math.Max(4, (int)Math.Ceiling(1.5 * QuestionsPerLevel / Math.Max(1, readableWords)));

    /// <summary>What the teaching rules need beside the lexicon.</summary>
    public sealed class Rules(Curriculum cur, Lexicon lex, Meanings meanings, Dictionary<string, HashSet<string>> english)
    {
        public Curriculum Curriculum { get; } = cur;
        public Meanings Meanings { get; } = meanings;
        public Dictionary<string, HashSet<string>> English { get; } = english;
        /// <summary>
        /// Keyed by spelling. StageErrors accepts these as wrong options beside lexicon words, and
        /// in stage 8 a hit here means that the question pairs a syllable with its sound instead of
        /// a word with its meaning.
        /// </summary>
        public Dictionary<string, Word> Syllables { get; } = QuestionBuilder.Syllables(cur, lex.Words.Select(w => w.Text).ToHashSet()).ToDictionary(w => w.Text);
        /// <summary>
        /// Counts through the whole lexicon on each call; nothing is cached. The result sets the
        /// repeat limit and decides whether stage 6 must fill its bubbles.
        /// </summary>
        public int ReadableCount(int level) => lex.Words.Count(w => w.Level <= level);
        /// <summary>Different meanings a stage can ask at a level: below ten a set repeats words.</summary>
        public int Askable(int stage, int level) => lex.Words.Where(w => w.Level <= level && QuestionBuilder.Fits(stage, w)).Select(w => w.Gloss).Distinct().Count();
    }

    /// <summary>
    /// Checks one stage by itself. It loads the rule data afresh on each call and drops the word
    /// counts, so the repeat limit of a level is not tested this way.
    /// </summary>
    public static List<string> StageErrors(int stage, JsonObject root, Lexicon lex)
    {
        var cur = Curriculum.Load();
        return StageErrors(stage, root, lex, new Rules(cur, lex, Meanings.Load(lex), EnglishWords.Load()), new Dictionary<int, Dictionary<string, int>>());
    }

    /// <summary>
    /// Applied to options and to many clues before comparing. A meaning of several words loses its
    /// spaces here and then no longer equals the lexicon gloss, so stages 3, 5 and 6 can pass just
    /// with one-word meanings.
    /// </summary>
    private static string NoSpaces(string s) => s.Replace(" ", "");

    /// <summary>Problems of one stage's sets; <paramref name="lex"/> gives the glosses and
    /// levels the questions must agree with.</summary>
    public static List<string> StageErrors(int stage, JsonObject root, Lexicon lex, Rules rules, Dictionary<int, Dictionary<string, int>> counts)
    {
        var errors = new List<string>();
        // Several words may share a gloss, so this maps to a list, while a spelling belongs to one
        // word.
        var byGloss = lex.Words.GroupBy(w => w.Gloss).ToDictionary(g => g.Key, g => g.ToList());
        var byText = lex.Words.ToDictionary(w => w.Text);
        // Throws for a stage that is not in Layout.
        var (members, optionCount) = Layout[stage];
        if (root.Count != Curriculum.Levels) errors.Add($"stage {stage}: {root.Count} levels, expected {Curriculum.Levels}");
        for (int level = 1; level <= Curriculum.Levels; level++)
        {
            // Levels and sets are JSON members named by number, counted from "1". A missing one is
            // reported and skipped, so the rest of the stage is still checked.
            if (root[level.ToString()] is not JsonObject sets) { errors.Add($"stage {stage}: level {level} missing"); continue; }
            if (sets.Count != QuestionBuilder.Sets) errors.Add($"stage {stage} level {level}: {sets.Count} sets, expected {QuestionBuilder.Sets}");
            for (int set = 1; set <= QuestionBuilder.Sets; set++)
            {
                string where = $"stage {stage} level {level} set {set}";
                if (sets[set.ToString()] is not JsonArray data) { errors.Add($"{where}: missing"); continue; }
                if (data.Count != QuestionBuilder.PerSet) errors.Add($"{where}: {data.Count} questions, expected {QuestionBuilder.PerSet}");
                // The options of the set in question order, answers first within each question.
                // Stages 5 and 6 store "answer" as a position in this list, so its order must not
                // change.
                var flat = new List<string>();
                var answers = new List<(int Index, string Answer, int Given)>();
                var seenAnswers = new HashSet<string>();
                var seenClues = new HashSet<string>();
                // True when the level has fewer different meanings than a set has questions, so
                // repeats cannot be avoided and are forgiven. Stage 8 gets no such allowance.
                bool fewWords = stage != 8 && rules.Askable(stage, level) < QuestionBuilder.PerSet;
                // Shared by the stages and sets of a level through the caller's dictionary, so it
                // is fetched or created here and never reset.
                var levelCounts = counts.TryGetValue(level, out var lc) ? lc : counts[level] = new Dictionary<string, int>();
                // every word shown at once in stages 5, 6 and 8, for the meaning check after the set
                var shown = new List<(int Q, string Answer, List<string> Options)>();
                for (int q = 0; q < data.Count; q++)
                {
                    string at = $"{where} question {q + 1}";
                    if (data[q] is not JsonObject o) { errors.Add($"{at}: not an object"); continue; }
                    var names = o.Select(p => p.Key).ToArray();
                    // A question dropped here or at the "op" test adds nothing to flat. In stages
                    // 5 and 6 later positions then shift, so one broken question can bring further
                    // "answer" errors in its set; mend the first one reported.
                    if (!names.SequenceEqual(members)) { errors.Add($"{at}: members [{string.Join(",", names)}], expected [{string.Join(",", members)}]"); continue; }
                    // A missing member or a value that is no string reads as "", so a wrong type
                    // shows up below as an empty clue or a mismatch and does not throw.
                    string Text(string m) => o[m] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
                    List<string> ops = new();
                    if (o.ContainsKey("op"))
                    {
                        if (o["op"] is not JsonArray arr || arr.Any(x => x is not JsonValue xv || !xv.TryGetValue<string>(out _)))
                        { errors.Add($"{at}: \"op\" is not an array of strings"); continue; }
                        // The cast cannot fail, because the test above has let through arrays of
                        // strings only.
                        ops = arr.Select(x => NoSpaces((string)x!)).ToList();
                        if (optionCount > 0 && ops.Count != optionCount) errors.Add($"{at}: {ops.Count} options, expected {optionCount}");
                        if (optionCount < 0 && (ops.Count < 1 || ops.Count > -optionCount)) errors.Add($"{at}: {ops.Count} options, expected 1 to {-optionCount}");
                        if (ops.Any(string.IsNullOrEmpty)) errors.Add($"{at}: an empty option");
                        if (ops.Distinct().Count() != ops.Count) errors.Add($"{at}: options repeat: {string.Join(" ", ops)}");
                        flat.AddRange(ops);
                    }
                    // The right answer is the first option, or the Bengali text in stage 8, which
                    // has no options. With no options the answer becomes "", and the later checks
                    // report that.
                    string answer = stage == 8 ? Text("bangla") : ops.FirstOrDefault() ?? "";
                    // the word a question is about: stage 2 fills a gap, stage 3 spells a gloss
                    string asked = stage switch { 2 => NoSpaces(Text("clue")).Replace("_", answer), 3 => NoSpaces(Text("like")), 5 => NoSpaces(Text("clue")), _ => answer };
                    // Compares the whole word a question is about, not the option picked. In stage
                    // 2 the field "a_c" with answer "b" asks "abc", so two questions may share the
                    // piece "b" and still be different.
                    if (!seenAnswers.Add(asked) && !fewWords) errors.Add($"{at}: {asked} asked twice in the set");
                    // Counted even when the question has other errors, so the repeat figures cover
                    // what is in the file, not just what passes.
                    levelCounts[asked] = levelCounts.GetValueOrDefault(asked) + 1;
                    // Stages 3 and 5 offer English letters or meanings and are checked in their
                    // own cases below.
                    bool banglaOptions = stage is 1 or 2 or 4 or 6 or 7;
                    if (banglaOptions)
                        foreach (var op in ops)
                        {
                            errors.AddRange(BengaliErrors(op, at));
                            Taught(op, level, at);
                            // Stage 2 is left out because its options are pieces that fill a gap
                            // and need not be words or syllables themselves.
                            if (stage != 2 && op != answer && !byText.ContainsKey(op) && !rules.Syllables.ContainsKey(op)) errors.Add($"{at}: wrong option {op} is neither a word nor a syllable");
                        }
                    // In stages 1 and 7 a wrong option that sounds the same would be a second
                    // right answer. A word's sound is looked up first, then a syllable's; an
                    // option found in neither gives null and never matches. An unknown answer
                    // skips this and is reported by Known.
                    if (stage is 1 or 7 && byText.TryGetValue(answer, out var said))
                        foreach (var op in ops.Skip(1))
                            if ((byText.TryGetValue(op, out var ow) ? ow.Sound : rules.Syllables.TryGetValue(op, out var oy) ? oy.Sound : null) == said.Sound)
                                errors.Add($"{at}: ambiguous: wrong option {op} sounds like the answer {answer}");
                    switch (stage)
                    {
                        case 1:
                            Known(answer, at);
                            if (NoSpaces(Text("clue")).Length == 0) errors.Add($"{at}: empty clue");
                            Marker(Text("like"), at, level, answer);
                            break;
                        case 2:
                        {
                            var field = NoSpaces(Text("clue"));
                            // The single gap is needed by the steps below: Replace would fill
                            // every underscore, and the join test expects exactly two parts. The
                            // break leaves the switch, so the remaining checks of this question
                            // are dropped.
                            if (field.Count(ch => ch == '_') != 1) { errors.Add($"{at}: answer field '{field}' needs exactly one \"_\""); break; }
                            var word = field.Replace("_", answer);
                            if (!byText.TryGetValue(word, out var w)) { errors.Add($"{at}: '{field}' filled with {answer} is no lexicon word"); break; }
                            // The parts are checked as they stand on screen, apart from each
                            // other. A gap at the start or end leaves an empty part, which is
                            // skipped.
                            foreach (var part in field.Split('_').Where(p => p.Length > 0)) { errors.AddRange(BengaliErrors(part, at)); Taught(part, level, at); }
                            // the stones show the parts and the answer side by side in the font's codes
                            var parts = field.Split('_');
                            // Converting the pieces one by one must give the same codes as
                            // converting the whole word. If it does not, the stones set side by
                            // side would not show the word, so it has to be cut elsewhere.
                            if (Bijoy.Convert(parts[0]) + Bijoy.Convert(answer) + Bijoy.Convert(parts[1]) != Bijoy.Convert(word))
                                errors.Add($"{at}: the converted pieces of {word} do not join to its converted form");
                            // A wrong piece that completes another lexicon word would be a second
                            // right answer.
                            foreach (var wrong in ops.Skip(1))
                                if (byText.ContainsKey(field.Replace("_", wrong))) errors.Add($"{at}: wrong option {wrong} also makes a word");
                            Marker(Text("like"), at, level, word);
                            // The whole word is tested as well as its parts, since joining them
                            // can form a cluster that no part holds.
                            CheckLevel(w, level, at);
                            break;
                        }
                        case 3:
                        {
                            // Here "like" is the Bengali word and "clue" its English meaning with
                            // one letter missing. For a word meaning "cat", the clue "c_t" needs
                            // "a" as its first option.
                            var word = NoSpaces(Text("like"));
                            errors.AddRange(BengaliErrors(word, at));
                            var field = NoSpaces(Text("clue"));
                            if (field.Count(ch => ch == '_') != 1) { errors.Add($"{at}: answer field '{field}' needs exactly one \"_\""); break; }
                            // Just the letters a to z pass, so a capital, an accented letter or an
                            // empty option is refused.
                            if (ops.Any(x => x.Length != 1 || x[0] > 'z' || x[0] < 'a')) errors.Add($"{at}: options must be single letters");
                            if (!byText.TryGetValue(word, out var w)) { errors.Add($"{at}: {word} is no lexicon word"); break; }
                            if (field.Replace("_", answer) != w.Gloss) errors.Add($"{at}: '{field}' filled with {answer} is not the gloss {w.Gloss} of {word}");
                            Taught(word, level, at);
                            // The file lists, for each meaning, real words one letter away from
                            // it. With "c_t", a wrong letter "u" makes "cut" and is refused if
                            // that set holds it. A meaning absent from the file is an error,
                            // because its wrong letters could not be judged.
                            if (!rules.English.TryGetValue(w.Gloss, out var near)) errors.Add($"{at}: {w.Gloss} is not in {EnglishWords.File} (run the lexicon command)");
                            else foreach (var wrong in ops.Skip(1))
                                if (near.Contains(field.Replace("_", wrong))) errors.Add($"{at}: spells a word: wrong letter {wrong} makes '{field.Replace("_", wrong)}'");
                            break;
                        }
                        case 4:
                        {
                            var w = Known(answer, at);
                            var clue = Text("clue");
                            if (clue.Length == 0) errors.Add($"{at}: empty clue");
                            Marker(clue, at, level, answer);
                            // A clue holding the marker gives the sound and not the meaning, so it
                            // is not compared with the gloss; Marker has already judged whether it
                            // may stand there.
                            if (w != null && !clue.Contains(Bangla.ChondrobinduMarker) && clue != w.Gloss) errors.Add($"{at}: clue {clue} is not the gloss of {answer}");
                            // Wrong options that are syllables have no meaning and are passed
                            // over; for words, near-synonyms and general words covering the answer
                            // are refused.
                            foreach (var wrong in ops.Skip(1))
                                if (byText.TryGetValue(wrong, out var ww) && w != null && rules.Meanings.Clash(w, ww)) errors.Add($"{at}: ambiguous: wrong option {wrong} could also mean '{w.Gloss}'");
                            break;
                        }
                        case 5:
                        case 6:
                        {
                            // The two stages mirror each other: stage 5 shows a Bengali clue with
                            // English options, stage 6 an English clue with Bengali options.
                            var clue = NoSpaces(Text("clue"));
                            if (!seenClues.Add(clue) && !fewWords) errors.Add($"{at}: clue {clue} twice in the set");
                            // The Bengali word is stored as the answer for both stages, so
                            // AmbiguousInSet can look it up by spelling. In stage 5 that is the
                            // clue, in stage 6 the first option.
                            shown.Add((q, stage == 5 ? clue : ops.FirstOrDefault() ?? "", ops));
                            // The number may be written as a JSON number or as a string of digits.
                            // Anything else becomes int.MinValue, which the 16-bit test below then
                            // reports.
                            int given = o["answer"] is JsonValue av && av.TryGetValue<int>(out var n) ? n
                                : int.TryParse(Text("answer"), out var m) ? m : int.MinValue;
                            if (given < short.MinValue || given > short.MaxValue) errors.Add($"{at}: \"answer\" is not a 16-bit number");
                            // Kept until the set is complete, because the number points into the
                            // options of the whole set, which are not all gathered yet.
                            answers.Add((flat.Count - ops.Count, ops.FirstOrDefault() ?? "", given));
                            if (stage == 5)
                            {
                                errors.AddRange(BengaliErrors(clue, at));
                                Taught(clue, level, at);
                                if (byText.TryGetValue(clue, out var w) && w.Gloss != answer) errors.Add($"{at}: first option {answer} is not the gloss of {clue}");
                                if (ops.Any(x => x.Any(Bangla.IsBengali))) errors.Add($"{at}: fish labels are plain text, Bengali found");
                            }
                            else
                            {
                                var w = Known(answer, at);
                                if (w != null && w.Gloss != clue) errors.Add($"{at}: clue {clue} is not the gloss of {answer}");
                            }
                            break;
                        }
                        case 7:
                            Known(answer, at);
                            break;
                        case 8:
                        {
                            var en = Text("english");
                            errors.AddRange(BengaliErrors(answer, at));
                            Taught(answer, level, at);
                            // The word is its own single option, so the set check compares the
                            // Bengali words of the pairs with one another.
                            shown.Add((q, answer, new List<string> { answer }));
                            // A syllable must be paired with its sound, and the break then skips
                            // the word checks, which would refuse it for not being in the lexicon
                            // or for lacking a gloss.
                            if (rules.Syllables.TryGetValue(answer, out var syllable))
                            {
                                // a sound pair of the first levels: the syllable with its sound
                                if (en != syllable.Sound) errors.Add($"{at}: english {en} is not the sound {syllable.Sound} of {answer}");
                                if (!seenClues.Add(en)) errors.Add($"{at}: english {en} twice in the set");
                                break;
                            }
                            var w = Known(answer, at);
                            if (answer.Contains(' ') && level != QuestionBuilder.CandrabinduLevel) errors.Add($"{at}: bangla holds a space (the bank keeps only its first word)");
                            // Never relaxed for levels with few words: with the same English text
                            // twice, a child could not tell which Bengali word belongs to which.
                            if (!seenClues.Add(en)) errors.Add($"{at}: english {en} twice in the set");
                            Marker(en, at, level, answer);
                            // As in stage 4, a text with the marker is a sound and is not held
                            // against the gloss.
                            if (w != null && !en.Contains(Bangla.ChondrobinduMarker) && en != w.Gloss) errors.Add($"{at}: english {en} is not the gloss of {answer}");
                            break;
                        }
                    }
                }
                // Runs after the question loop because it compares each question with the options
                // of the others.
                if (stage is 5 or 6 or 8) AmbiguousInSet(stage, where, shown);
                if (stage is 5 or 6)
                {
                    // an answer asked twice floats twice; nothing else may repeat
                    var copies = answers.GroupBy(x => x.Answer).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
                    // Every copy of an answer asked more than once is taken out first, so that the
                    // permitted repeats do not trip the tests below.
                    var single = flat.Where(x => !copies.Contains(x)).ToList();
                    if (single.Distinct().Count() != single.Count) errors.Add($"{where}: the set's options repeat (every option is shown at once)");
                    // Two different spellings can still convert to the same font codes, and a
                    // child would then see two equal bubbles. Stage 6 alone needs this test, as
                    // the labels of stage 5 are plain text.
                    if (stage == 6 && single.Select(Bijoy.Convert).Distinct().Count() != single.Count) errors.Add($"{where}: two options look the same in the font's codes");
                    // The layout lets stage 6 have fewer than four options, so this makes sure
                    // that the allowance is used just by levels reading under 50 words or those
                    // with too few meanings for a set.
                    if (stage == 6 && !fewWords && rules.ReadableCount(level) >= 50 && flat.Count != 40) errors.Add($"{where}: {flat.Count} bubbles, a level reading {rules.ReadableCount(level)} words fills 40");
                    foreach (var (index, ans, given) in answers)
                    {
                        // Positions count from 1 across the set. With four options to each
                        // question, the answer of question 3 comes after 8 others and has the
                        // number 9, read as flat[8]. The texts are compared, so for an answer
                        // asked twice the position of either copy passes.
                        if (given < 1 || given > flat.Count) errors.Add($"{where}: \"answer\" {given} outside the {flat.Count} options");
                        else if (flat[given - 1] != ans) errors.Add($"{where}: \"answer\" {given} points at {flat[given - 1]}, not the first option {ans}");
                    }
                }
            }
        }
        return errors;

        // Reports an unknown word and returns null, so callers test for null before comparing
        // glosses and do not report the same word twice.
        Word? Known(string word, string at)
        {
            if (!byText.TryGetValue(word, out var w)) { errors.Add($"{at}: {word} is no lexicon word"); return null; }
            return w;
        }

        void Marker(string text, string at, int level, string word)
        {
            // Counts markers by how much shorter the text gets without them. If a marker had 3
            // characters, a text of 9 that shrinks to 6 would hold (9 - 6) / 3 = 1.
            int marks = (text.Length - text.Replace(Bangla.ChondrobinduMarker, "").Length) / Bangla.ChondrobinduMarker.Length;
            if (level != QuestionBuilder.CandrabinduLevel && marks > 0) errors.Add($"{at}: the candrabindu marker belongs to level {QuestionBuilder.CandrabinduLevel} only");
            // At the candrabindu level a word with that sign must show the marker exactly once, so
            // none and two are both errors. A word without the sign is not tested for it.
            if (level == QuestionBuilder.CandrabinduLevel && word.Contains(Bangla.Candrabindu) && marks != 1) errors.Add($"{at}: level {QuestionBuilder.CandrabinduLevel} text '{text}' must carry the marker once");
        }

        void CheckLevel(Word w, int level, string at) => Taught(w.Text, level, at);

        // Asks the curriculum what in the text is not yet taught by this level and names it in the
        // message, so the reader sees which letter to avoid.
        void Taught(string text, int level, string at)
        {
            var untaught = rules.Curriculum.Untaught(text, level);
            if (untaught.Count > 0) errors.Add($"{at}: untaught: {text} uses {string.Join(" ", untaught)}, not taught by level {level}");
        }

        Word? Meaning(string text, int stage) => stage == 5 ? (byGloss.TryGetValue(text, out var ws) ? ws[0] : null) : byText.GetValueOrDefault(text);

        // everything a set shows at once: no shown word or meaning may also answer a question
        void AmbiguousInSet(int stage, string where, List<(int Q, string Answer, List<string> Options)> shownInSet)
        {
            // Each question is held against all options of the set, its own included. If the
            // lexicon's word for "bird" is set to cover the one for "pigeon", a stage 5 question
            // on the pigeon word fails when "bird" is a label anywhere in the set. Its right
            // answer is skipped, and syllables drop out because they are not in byText.
            foreach (var (q, ans, _) in shownInSet)
            {
                var a = stage == 5 ? byText.GetValueOrDefault(ans) : byText.GetValueOrDefault(ans);
                if (a == null) continue;
                var answerText = stage == 5 ? a.Gloss : a.Text;
                foreach (var other in shownInSet.SelectMany(x => x.Options).Distinct())
                {
                    if (other == answerText) continue;
                    // A stage 5 label is a meaning that several words may share, and one clashing
                    // word among them is enough. In stages 6 and 8 the option is itself a
                    // spelling, so there is at most one candidate.
                    var candidates = stage == 5 ? (byGloss.TryGetValue(other, out var ws) ? ws : new List<Word>()) : (byText.TryGetValue(other, out var ow) ? new List<Word> { ow } : new List<Word>());
                    var clash = candidates.FirstOrDefault(c => rules.Meanings.Clash(a, c));
                    if (clash != null) errors.Add($"{where} question {q + 1}: ambiguous: {other} is shown with {ans} ('{a.Gloss}') and could also answer it");
                }
            }
        }
    }

    /// <summary>A Bengali text must be normalised and survive the font-code round trip.</summary>
    public static IEnumerable<string> BengaliErrors(string s, string at)
    {
        // Text that is not Bengali gets this one message and ends the list, as spelling and font
        // checks would say nothing useful about it. The method is a lazy iterator, so the checks
        // run when the caller adds the results to its list.
        if (!Bangla.IsBengaliWord(s)) { yield return $"{at}: '{s}' is not Bengali text"; yield break; }
        if (Bangla.Normalize(s) != s) yield return $"{at}: '{s}' is not in the normalised spelling";
        if (!Bijoy.RoundTrips(s)) yield return $"{at}: '{s}' does not survive the font-code round trip";
    }
}
