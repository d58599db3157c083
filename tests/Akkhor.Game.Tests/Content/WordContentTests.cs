using System.Text.Json.Nodes;
using Akkhor.ContentBuilder.Words;

namespace Akkhor.Game.Tests.Content;

/// <summary>The committed word content (curriculum, lexicon, question sets, spoken clues,
/// local banks) passes the content checks, and the checks catch the faults they exist for.</summary>
public class WordContentTests
{
    public static TheoryData<string> CheckNames => new() { "words", "questions", "clues", "banks" };

    [Theory]
    [MemberData(nameof(CheckNames))]
    public void Committed_content_passes_its_check(string check)
    {
        var errors = check switch
        {
            "words" => WordChecks.Words(),
            "questions" => QuestionChecks.All(),
            "clues" => ClueChecks.All(),
            "banks" => Banks.Errors(9).Concat(Banks.Errors(10)).ToList(),
            _ => throw new ArgumentException(check),
        };
        Assert.True(errors.Count == 0, $"{errors.Count} problem(s):\n" + string.Join("\n", errors.Take(20)));
    }

    [Theory]
    [InlineData("বাড়ি", "বা|ড়ি")]
    [InlineData("ক্ষমা", "ক্ষ|মা")]
    [InlineData("সূর্য", "সূ|র্য")]
    [InlineData("রংধনু", "রং|ধ|নু")]
    [InlineData("দুঃখ", "দুঃ|খ")]
    [InlineData("শরৎ", "শ|রৎ")]
    [InlineData("আঁকো", "আঁ|কো")]
    [InlineData("ব্যাঙ", "ব্যা|ঙ")]
    public void Words_split_into_written_syllables(string word, string expected)
    {
        Assert.Equal(Bangla.Normalize(expected), string.Join("|", Bangla.Aksharas(Bangla.Normalize(word))));
    }

    [Fact]
    public void Nukta_letters_are_kept_precomposed()
    {
        // ড + nukta would let a vowel sign slip between the two when converting
        Assert.Equal("\u09AC\u09BE\u09DC\u09BF", Bangla.Normalize("\u09AC\u09BE\u09A1\u09BC\u09BF"));
        Assert.Equal("L09DC", Bangla.FileName(Bangla.Normalize("\u09A1\u09BC")));
    }

    [Theory]
    [InlineData("বাবা", 1)]
    [InlineData("কুকুর", 3)]
    [InlineData("চাঁদ", 13)]   // চ is taught last of its letters
    [InlineData("গল্প", 45)]   // ল্প has a lesson of its own
    [InlineData("পদ্ম", null)] // a conjunct no lesson teaches is never known, though its letters are
    [InlineData("পার্ক", null)] // reph
    [InlineData("প্যান্ট", null)] // ya-phala
    [InlineData("ক্রিম", 50)]  // ra-phala taught with ক্র
    public void Word_level_is_where_all_its_letters_are_known(string word, int? level)
    {
        Assert.Equal(level, Curriculum.Load().WordLevel(Bangla.Normalize(word)));
    }

    [Theory]
    [InlineData("কলম", false, "kolom")]
    [InlineData("করলা", false, "korla")]
    [InlineData("রং", false, "rong")]
    [InlineData("গল্প", false, "golpo")]
    [InlineData("বাঁদর", true, "ba<chondrobindu>dor")]
    [InlineData("ভাত", false, "bhat")]
    [InlineData("মাংস", false, "mangsho")]
    [InlineData("সিংহ", false, "shingho")]
    [InlineData("দুঃখ", false, "dukkho")]
    public void Sound_spelling_of_clues(string word, bool marker, string expected)
    {
        Assert.Equal(expected, Bangla.Sound(Bangla.Normalize(word), marker));
    }

    [Fact]
    public void Curriculum_check_rejects_a_lesson_25_without_its_fifth_letter()
    {
        var text = File.ReadAllText(WordPaths.Source("curriculum.txt"));
        var broken = text.Replace("ঘ ঘা ঘি ঘু গু ঘে", "ঘ ঘা ঘি ঘু ঘূ ঘে");
        Assert.NotEqual(text, broken);
        var errors = WordChecks.CurriculumErrors(Curriculum.Parse(broken));
        Assert.Contains(errors, e => e.Contains("lesson 25"));
        Assert.Empty(WordChecks.CurriculumErrors(Curriculum.Parse(text)));
    }

    /// <summary>A fault put into one question of the committed sets, and what the check must say.</summary>
    public static TheoryData<int, string, string> Faults => new()
    {
        { 1, "repeat", "options repeat" },
        { 2, "two-gaps", "exactly one \"_\"" },
        { 3, "wrong-letter", "is not the gloss" },
        { 5, "answer-index", "points at" },
        { 5, "answer-range", "outside" },
        { 6, "answer-index", "points at" },
        { 4, "member", "members" },
        { 8, "marker", "level 5 only" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Question_check_finds_a_broken_question(int stage, string fault, string expected)
    {
        var errors = new List<string>();
        var root = QuestionChecks.Load(stage, errors)!;
        var lex = Lexicon.Load(Curriculum.Load());
        var q = root["12"]!["2"]![3]!.AsObject();
        switch (fault)
        {
            case "repeat": q["op"]![1] = (string)q["op"]![0]!; break;
            case "two-gaps": q["clue"] = (string)q["clue"]! + "_"; break;
            case "wrong-letter": q["op"]![0] = (string)q["op"]![1]!; q["op"]![1] = "q"; break;
            case "answer-index": q["answer"] = (int)q["answer"]! + 1; break;
            case "answer-range": q["answer"] = 41; break; // past the last option of any set
            case "member": q.Remove("clue"); q["clue"] = "x"; break; // same members, wrong order
            case "marker": q["english"] = "a" + Bangla.ChondrobinduMarker + "b"; break;
        }
        var found = QuestionChecks.StageErrors(stage, root, lex);
        Assert.Contains(found, e => e.Contains("level 12 set 2") && e.Contains(expected));
    }

    /// <summary>A teaching rule broken in one question of level 12, set 2, and what the check says.</summary>
    public static TheoryData<int, string, string> TeachingFaults => new()
    {
        { 1, "later-letter", "untaught" },      // ঝ comes at level 29
        { 4, "general-word", "ambiguous" },     // "vegetable" with a carrot among the doors
        { 4, "synonym", "ambiguous" },          // হলুদ beside হলদে
        { 3, "real-word", "spells a word" },    // "_ose" with n gives "nose"
        { 6, "shown-general", "ambiguous" },    // পোকা floats while "cockroach" is asked
        { 1, "sounds-same", "sounds like" },
    };

    [Theory]
    [MemberData(nameof(TeachingFaults))]
    public void Question_check_finds_a_broken_teaching_rule(int stage, string fault, string expected)
    {
        var errors = new List<string>();
        var root = QuestionChecks.Load(stage, errors)!;
        var lex = Lexicon.Load(Curriculum.Load());
        var set = root["12"]!["2"]!.AsArray();
        var q = set[3]!.AsObject();
        static JsonArray Ops(params string[] s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());
        switch (fault)
        {
            case "later-letter": q["op"]![1] = "ঝড়"; break;
            case "general-word": q["clue"] = "vegetable"; q["op"] = Ops("সবজি", "গাজর", "বই", "কলম"); break;
            case "synonym": q["clue"] = "yellow"; q["op"] = Ops("হলদে", "হলুদ", "বই", "কলম"); break;
            case "real-word": q["like"] = "গোলাপ"; q["clue"] = "_ose"; q["op"] = Ops("r", "n", "x", "z"); break;
            case "shown-general":
                q["clue"] = "cockroach"; q["op"]![0] = "তেলাপোকা";
                set[4]!["op"]![1] = "পোকা";
                break;
            case "sounds-same": q["op"]![1] = (string)q["op"]![0]! == "কাক" ? "কাকা" : "কাক"; q["op"]![0] = "কাক"; q["clue"] = "kak"; q["like"] = "crow"; q["op"]![2] = "কাক"; break;
        }
        var found = QuestionChecks.StageErrors(stage, root, lex);
        Assert.Contains(found, e => e.Contains("level 12 set 2") && e.Contains(expected));
    }

    [Theory]
    [InlineData("ভাত", "b#'ato", false)]  // the voice's own reading adds a vowel
    [InlineData("ভাত", "b#'at", true)]
    [InlineData("কলম", "k'OlOm", true)]
    [InlineData("মাংস", "m'aNS", false)] // the syllable before is closed: the vowel stays
    [InlineData("মাংস", "m'aNSo", true)]
    [InlineData("ছোট", "tS#'ot.", false)] // listed: said chhoto
    [InlineData("মামা", "m'ama", true)]  // ends in a vowel sign: the rule says nothing
    public void Pronunciation_rule_holds_clips_to_closed_syllables(string word, string phonemes, bool ok)
    {
        var fault = ClueChecks.PronunciationFault(Pronunciation.Load(), Bangla.Normalize(word), phonemes);
        Assert.Equal(ok, fault == null);
    }

    [Fact]
    public void Vowel_signs_are_spoken_by_their_written_names()
    {
        Assert.Equal("হ্রস্ব উকার", SignNames.SpokenName("ু"));
        Assert.Equal("দীর্ঘ উকার", SignNames.SpokenName("ূ"));
        Assert.Equal("দীর্ঘ ঈ", SignNames.SpokenName("ঈ"));
        Assert.Equal("কু", SignNames.SpokenName("কু"));
    }

    [Fact]
    public void Every_clue_name_of_level_2_stage_1_maps_to_a_clip()
    {
        var index = JsonNode.Parse(File.ReadAllText(WordPaths.Content("server/audio_clues/index.json")))!.AsObject();
        for (int n = 1; n <= 10; n++)
        {
            var clip = (string?)index[$"L2S1S1_{n}"];
            Assert.NotNull(clip);
            Assert.True(File.Exists(WordPaths.Content($"server/audio_clues/{clip}.ogg")), clip);
        }
    }

    [Fact]
    public void A_clip_that_is_not_vorbis_is_reported()
    {
        var path = Path.Combine(Path.GetTempPath(), $"akkhor-bad-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(path, "OggS but not really a clip"u8.ToArray());
        try { Assert.NotNull(ClueChecks.DecodeProblem(path)); }
        finally { File.Delete(path); }
    }

    /// <summary>A fault put into level 1's bank of stage 9, and what the check must say.</summary>
    public static TheoryData<string, string> Stage9Faults => new()
    {
        { "no-fruit", "no fruit left" },
        { "later-letter", "untaught" },      // ক comes at level 2
        { "too-few-questions", "questions, the stage asks" },
        { "too-many-fruits", "fruits" },
    };

    [Theory]
    [MemberData(nameof(Stage9Faults))]
    public void Stage9_bank_check_finds_a_broken_level(string fault, string expected)
    {
        var text = File.ReadAllText(WordPaths.Content(Banks.Stage9));
        Assert.Empty(Banks.ErrorsOf(9, text));
        var root = JsonNode.Parse(text)!.AsObject();
        var bank = root["1"]!.AsArray();
        var options = bank[0]!["options"]!.AsArray().Select(o => (string)o!).ToList();
        var piece = (string)bank[1]!["syllables"]![0]!;
        switch (fault)
        {
            case "no-fruit": options.RemoveAll(o => o == piece); break;
            case "later-letter": options.Add("কা"); break;
            case "too-few-questions": bank.RemoveAt(1); break;
            case "too-many-fruits": options.AddRange(Enumerable.Repeat(piece, Banks.Stage9Fruits)); break;
        }
        bank[0]!["options"] = new JsonArray(options.Select(o => (JsonNode)JsonValue.Create(o)!).ToArray());
        Assert.Contains(Banks.ErrorsOf(9, root.ToJsonString()), e => e.Contains("level 1") && e.Contains(expected));
    }

    /// <summary>A fault put into level 3's bank of stage 10, and what the check must say.</summary>
    public static TheoryData<string, string> Stage10Faults => new()
    {
        { "broken-run", "no run of neighbouring tiles in one row" },
        { "across-row-end", "no run of neighbouring tiles in one row" },
        { "later-letter", "untaught" },        // ঝ comes at level 29
        { "clue-twice", "twice" },
    };

    [Theory]
    [MemberData(nameof(Stage10Faults))]
    public void Stage10_bank_check_finds_a_broken_level(string fault, string expected)
    {
        var text = File.ReadAllText(WordPaths.Content(Banks.Stage10));
        Assert.Empty(Banks.ErrorsOf(10, text));
        var root = JsonNode.Parse(text)!.AsObject();
        var bank = root["3"]!.AsArray();
        var syl = bank[1]!["syllables"]!.AsArray().Select(s => (string)s!).ToList();
        var tiles = bank[0]!["options"]!.AsArray().Select(o => (string)o!).ToList();
        switch (fault)
        {
            case "broken-run":
                // break every run of the word by changing the tile after each occurrence of its first piece
                for (int i = 0; i + 1 < tiles.Count; i++)
                    if (tiles[i] == syl[0] && tiles[i + 1] == syl[1]) tiles[i + 1] = syl[1] == "ক" ? "র" : "ক";
                break;
            case "across-row-end":
                // the word only where it runs on from the end of row 0 into row 1
                tiles = Enumerable.Repeat(syl[0] == "ক" ? "র" : "ক", tiles.Count).ToList();
                for (int k = 0; k < syl.Count; k++) tiles[Banks.Stage10Columns - 1 + k] = syl[k];
                bank.RemoveRange(2, bank.Count - 2);
                break;
            case "later-letter": tiles[0] = "ঝ"; break;
            case "clue-twice": bank[2]!["clue"] = (string)bank[1]!["clue"]!; break;
        }
        bank[0]!["options"] = new JsonArray(tiles.Select(t => (JsonNode)JsonValue.Create(t)!).ToArray());
        Assert.Contains(Banks.ErrorsOf(10, root.ToJsonString()), e => e.Contains("level 3") && e.Contains(expected));
    }
}
