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
    [InlineData("পদ্ম", 39)]   // a cluster no lesson teaches is known once conjuncts are
    public void Word_level_is_where_all_its_letters_are_known(string word, int level)
    {
        Assert.Equal(level, Curriculum.Load().WordLevel(Bangla.Normalize(word)));
    }

    [Theory]
    [InlineData("কলম", false, "kolom")]
    [InlineData("করলা", false, "korla")]
    [InlineData("রং", false, "rong")]
    [InlineData("গল্প", false, "golpo")]
    [InlineData("বাঁদর", true, "ba<chondrobindu>dor")]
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
            case "answer-range": q["answer"] = 41; break;
            case "member": q.Remove("clue"); q["clue"] = "x"; break; // same members, wrong order
            case "marker": q["english"] = "a" + Bangla.ChondrobinduMarker + "b"; break;
        }
        var found = QuestionChecks.StageErrors(stage, root, lex);
        Assert.Contains(found, e => e.Contains("level 12 set 2") && e.Contains(expected));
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

    [Fact]
    public void Stage9_bank_needs_a_fruit_for_every_piece()
    {
        var text = File.ReadAllText(WordPaths.Content(Banks.Stage9));
        var bank = JsonNode.Parse(text)!.AsArray();
        var options = bank[0]!["options"]!.AsArray();
        var piece = (string)bank[1]!["syllables"]![0]!;
        // take away every fruit carrying the first piece of the first word
        var kept = new JsonArray(options.Select(o => (string)o!).Where(o => o != piece).Select(o => (JsonNode)JsonValue.Create(o)!).ToArray());
        bank[0]!["options"] = kept;
        Assert.Contains(Banks.ErrorsOf(9, bank.ToJsonString()), e => e.Contains("no fruit left"));
        Assert.Empty(Banks.ErrorsOf(9, text));
    }

    [Fact]
    public void Stage10_bank_needs_each_word_on_neighbouring_tiles()
    {
        var text = File.ReadAllText(WordPaths.Content(Banks.Stage10));
        var bank = JsonNode.Parse(text)!.AsArray();
        var syl = bank[1]!["syllables"]!.AsArray().Select(s => (string)s!).ToList();
        var tiles = bank[0]!["options"]!.AsArray().Select(o => (string)o!).ToList();
        // break every run of the word by changing the tile after each occurrence of its first piece
        for (int i = 0; i + 1 < tiles.Count; i++)
            if (tiles[i] == syl[0] && tiles[i + 1] == syl[1]) tiles[i + 1] = syl[1] == "ক" ? "খ" : "ক";
        bank[0]!["options"] = new JsonArray(tiles.Select(t => (JsonNode)JsonValue.Create(t)!).ToArray());
        Assert.Contains(Banks.ErrorsOf(10, bank.ToJsonString()), e => e.Contains("no run of neighbouring tiles"));
    }
}
