/*
 * Registers the console commands for the word content, each with a name, a help text and a
 * handler. Build commands hand over a BuildAsync method, which receives the arguments. Check
 * commands ignore their arguments, gather a list of errors and let WordChecks.Report print it and
 * give the result code.
 */
using Akkhor.ContentBuilder.Words;

namespace Akkhor.ContentBuilder;

public static partial class Commands
{
    /// <summary>
    /// Implements a partial method of Commands. The check handlers run synchronously, so their
    /// result is wrapped in Task.FromResult to fit the same handler type as the builders.
    /// </summary>
    static partial void RegisterWords()
    {
        Register("curriculum", "lesson curriculum: Resources/Curriculum/lessons.json and letters.txt", Curriculum.BuildAsync);
        Register("lexicon", "Resources/Lexicon/lexicon.json from Words/data/lexicon.txt (checks hunspell-bn)", Lexicon.BuildAsync);
        Register("questions", "question sets of the adventure stages: server/questions/stage1..8.json", QuestionBuilder.BuildAsync);
        Register("check-questions", "validate the question sets of stages 1-8", _ =>
        {
            var errors = QuestionChecks.All(out var repeats);
            // Tallies errors by the tag between colons, so Count("untaught") counts those
            // containing ": untaught:". Rewording the messages in QuestionChecks would bring these
            // totals to zero without failing the check.
            int Count(string tag) => errors.Count(e => e.Contains(": " + tag + ":"));
            Console.WriteLine($"check-questions: questions using untaught letters: {Count("untaught")}, ambiguous questions: {Count("ambiguous")}, stage 3 wrong letters that spell a word: {Count("spells a word")}");
            // Prints one entry per level in ascending order, in the form L3 wordx5 for a word
            // asked five times on level 3. It is information only and does not affect the result.
            Console.WriteLine("check-questions: most asked word per level: " + string.Join(", ", repeats.OrderBy(p => p.Key).Select(p => $"L{p.Key} {p.Value.Word}x{p.Value.Count}")));
            return Task.FromResult(WordChecks.Report("check-questions", errors));
        });
        Register("clues", "spoken clues: server/audio_clues/*.ogg and index.json (needs espeak-ng and ffmpeg; --rebuild speaks all again)", Clues.BuildAsync);
        Register("check-clues", "validate the clue index and decode every clip", _ =>
        {
            var errors = ClueChecks.All();
            // Counts by the start of the message, so this total depends on the "pronunciation:"
            // prefix; Report still covers the complete list.
            Console.WriteLine($"check-clues: words failing the pronunciation rule: {errors.Count(e => e.StartsWith("pronunciation:"))}");
            return Task.FromResult(WordChecks.Report("check-clues", errors));
        });
        Register("voice", "spoken instructions: Resources/Voice/bn|en/*.ogg and index.json (needs espeak-ng and ffmpeg; --rebuild speaks all again)", VoiceClips.BuildAsync);
        Register("check-voice", "every spoken instruction has its clip in both languages, saying the line's current words", _ => Task.FromResult(WordChecks.Report("check-voice", VoiceClips.Check())));
        Register("banks", "local banks of stages 9 and 10: Resources/QDB/qdb_stage9.txt and qdb_stage10.txt", Banks.BuildAsync);
        // Both stages are joined into one list, so they share one report and a problem in either
        // fails the command.
        Register("check-banks", "validate the stage 9 and 10 banks", _ => Task.FromResult(WordChecks.Report("check-banks", Banks.Errors(9).Concat(Banks.Errors(10)).ToList())));
        Register("check-words", "validate the curriculum and the lexicon", _ => Task.FromResult(WordChecks.Report("check-words", WordChecks.Words())));
    }
}
