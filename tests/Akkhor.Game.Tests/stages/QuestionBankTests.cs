/*
 * Builds the question banks of stages 1 to 8 from JSON text and checks the words, answers and clue
 * names they hold, or the reason they give for refusing a set. A bank does its work in the
 * constructor, from the JSON, the level and the set number, so a test reads the finished lists or
 * catches a QuestionSetException. Set wraps hand-written elements in the "data" array the banks
 * expect. Questions may come out in any order, so tests with several of them look a question up by
 * its clue or a number inside it. The last test feeds the shipped question files through the same
 * constructors.
 */
using System.Text;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public class QuestionBankTests
{
    /// <summary>
    /// Elements are joined as they are, so each must already be valid JSON.
    /// </summary>
    private static string Set(params string[] elements) => "{\"data\":[" + string.Join(",", elements) + "]}";

    /// <summary>
    /// Nothing is escaped here: a word with a quote or backslash would break the JSON, which is why
    /// the escaping tests write theirs out in full.
    /// </summary>
    private static string Stage1Element(string clue, string like, params string[] ops)
        => "{\"clue\":\"" + clue + "\",\"op\":[" + string.Join(",", ops.Select(o => "\"" + o + "\"")) + "],\"like\":\"" + like + "\"}";

    [Fact]
    public void Stage1_RemovesSpacesFromClueAndOptionsButNotFromTheHint()
    {
        // "x y" is the first option and so the answer; it has to lose its space both there and in
        // the option list, or the two would no longer match.
        var bank = new QDBSTAGE1(Set(Stage1Element("a b", "l m", "x y", "p", "q", "r", "s")), 2, 1);
        var q = Assert.Single(bank.questions);
        Assert.Equal("ab", q.clue);
        Assert.Equal("xy", q.ans);
        Assert.Equal("l m", q.soundsLike);
        // Sorted by character code because the bank's option order isn't fixed.
        Assert.Equal(new[] { "p", "q", "r", "s", "xy" }, q.options.OrderBy(o => o, StringComparer.Ordinal));
        // The name is built from level, stage, set and the element's position counted from 1:
        // level 2, stage 1, set 1, first element.
        Assert.Equal("L2S1S1_1", q.audioClue);
    }

    [Fact]
    public void ClueNamesFollowTheServerPositionWhateverTheShuffle()
    {
        // Clue and answer carry the element's number, so a shuffled question still tells where it
        // stood: "c7" must have the answer "a7" and the name L2S1S1_7.
        var elements = Enumerable.Range(1, 10).Select(i => Stage1Element("c" + i, "h", "a" + i, "b", "c", "d", "e")).ToArray();
        var bank = new QDBSTAGE1(Set(elements), 2, 1);
        foreach (var q in bank.questions)
        {
            int position = int.Parse(q.clue[1..]);
            Assert.Equal("L2S1S1_" + position, q.audioClue);
            Assert.Equal("a" + position, q.ans);
        }
        // Ten different names show that no question was lost or doubled, which the loop alone
        // would not notice.
        Assert.Equal(10, bank.questions.Select(q => q.audioClue).Distinct().Count());
    }

    [Fact]
    public void Stage3_FourthElementInLevel1Set2()
    {
        var elements = Enumerable.Range(1, 5).Select(i => "{\"like\":\"w " + i + "\",\"clue\":\"f_" + i + "\",\"op\":[\"a\",\"b\",\"c\",\"d\"]}").ToArray();
        var bank = new QDBSTAGE3(Set(elements), 1, 2);
        // Here the clue comes from "like" with its space removed ("w 4" gives "w4"), while the
        // element's "clue" ends up in ansfield.
        var fourth = bank.questions.Single(q => q.clue == "w4");
        Assert.Equal("L1S3S2_4", fourth.audioClue);
        Assert.Equal("f_4", fourth.ansfield);
    }

    [Fact]
    public void Stage2_KeepsTheSoughtWordAsSent()
    {
        // "like" keeps its space as the clue, but the field with the gap loses its own: "_ মা"
        // becomes "_মা".
        var bank = new QDBSTAGE2(Set("{\"like\":\"a b\",\"clue\":\"_ মা\",\"op\":[\"মা\",\"বা\",\"ম\",\"চা\"]}"), 1, 1);
        var q = Assert.Single(bank.questions);
        Assert.Equal("a b", q.clue);
        Assert.Equal("_মা", q.ansfield);
        Assert.Equal("মা", q.ans);
    }

    [Fact]
    public void Stage5_AnswersIndexTheFlatListOfTheWholeSet()
    {
        // Answers count from 1 through the options of all elements laid end to end. The second
        // element's 7 is therefore index 6, "o7", its own third option. It is sent as a string,
        // the first as a number, and both forms must be read.
        var bank = new QDBSTAGE5(Set(
            "{\"op\":[\"o1\",\"o2\",\"o3\",\"o4\"],\"clue\":\"c 1\",\"answer\":2}",
            "{\"op\":[\"o5\",\"o6\",\"o7\",\"o8\"],\"clue\":\"c2\",\"answer\":\"7\"}"), 1, 1);
        Assert.Equal(new[] { "o1", "o2", "o3", "o4", "o5", "o6", "o7", "o8" }, bank.options);
        Assert.Equal(new[] { 1, 6 }, bank.fishNoWithAnswer);
        Assert.Equal("o2", bank.questions.Single(q => q.clue == "c1").ans);
        Assert.Equal("o7", bank.questions.Single(q => q.clue == "c2").ans);
    }

    [Fact]
    public void Stage6_TakesAnswersBeforeShufflingTheOptions()
    {
        // Answer 4 points at index 3 of o1 to o4 in the order sent. Were the options shuffled
        // first, the same index could pick another word.
        var bank = new QDBSTAGE6(Set(
            "{\"op\":[\"o1\",\"o2\"],\"clue\":\"c1\",\"answer\":1}",
            "{\"op\":[\"o3\",\"o4\"],\"clue\":\"c2\",\"answer\":4}"), 1, 1);
        Assert.Equal("o1", bank.questions.Single(q => q.clue == "c1").ans);
        Assert.Equal("o4", bank.questions.Single(q => q.clue == "c2").ans);
        Assert.Equal(new[] { "o1", "o2", "o3", "o4" }, bank.options.OrderBy(o => o));
    }

    [Theory]
    [InlineData(3, "ab cd", "ab")]
    [InlineData(5, "ab cd", "ab cd")]
    [InlineData(3, "abcd", "abcd")]
    public void Stage8_CutsTheBengaliWordExceptInLevel5(int level, string bangla, string ans)
    {
        // Below level 5 the case with a space keeps only the part before it; a word without one
        // stays whole.
        var bank = new QDBSTAGE8(Set("{\"english\":\"a b\",\"bangla\":\"" + bangla + "\"}"), level, 1);
        var q = Assert.Single(bank.questions);
        Assert.Equal(ans, q.ans);
        Assert.Equal("a b", q.clue);
    }

    [Fact]
    public void Stage4And7_FirstOptionIsTheAnswer()
    {
        var b4 = new QDBSTAGE4(Set("{\"clue\":\"left hand\",\"op\":[\"ব ম\",\"x\",\"y\",\"z\"]}"), 1, 1);
        Assert.Equal("left hand", b4.questions[0].clue);
        Assert.Equal("বম", b4.questions[0].ans);
        // Stage 7 elements have no clue, only options, yet the audio name still follows the usual
        // pattern.
        var b7 = new QDBSTAGE7(Set("{\"op\":[\"a\",\"b\",\"c\",\"d\"]}"), 4, 3);
        Assert.Equal("a", b7.questions[0].answer);
        Assert.Equal("L4S7S3_1", b7.questions[0].audioClue);
    }

    [Fact]
    public void WithoutAGameDataStoreClueNamesAreEmpty()
    {
        // A null level stands for the missing store: the bank still builds, only without audio
        // names.
        var bank = new QDBSTAGE8(Set("{\"english\":\"a\",\"bangla\":\"b\"}"), null, 1);
        Assert.Equal("", bank.questions[0].audioClue);
    }

    [Fact]
    public void EscapedCharactersAreDecodedAndQuotesInWordsSurvive()
    {
        // \u09AC\u09BE is বা; the clue holds an escaped quote that unescaping the whole text would break.
        var json = "{\"data\":[{\"clue\":\"say \\\"hi\\\"\",\"op\":[\"\\u09AC\\u09BE\",\"b\",\"c\",\"d\",\"e\"],\"like\":\"x\"}]}";
        var q = new QDBSTAGE1(json, 1, 1).questions[0];
        Assert.Equal("বা", q.ans);
        Assert.Equal("say\"hi\"", q.clue);
    }

    [Fact]
    public void TextEscapedTwiceStillReadsAsBengali()
    {
        // After the C# literal, the JSON holds a doubled backslash, so parsing it once leaves the
        // six characters of an escape as plain text. The bank has to decode that text again to
        // reach the letter.
        var json = "{\"data\":[{\"clue\":\"k\",\"op\":[\"\\\\u09AC\",\"b\",\"c\",\"d\",\"e\"],\"like\":\"x\"}]}";
        Assert.Equal("ব", new QDBSTAGE1(json, 1, 1).questions[0].ans);
    }

    /// <summary>
    /// Each row pairs a broken set with a piece of text its message must contain. Stage 1 needs
    /// five options, so the row with four is refused and the count is named.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "empty" },
        { "not json", "not JSON" },
        { "{\"data\":{}}", "\"data\"" },
        { "{\"data\":[1]}", "not an object" },
        { "{\"data\":[{\"op\":[\"a\",\"b\",\"c\",\"d\",\"e\"],\"like\":\"x\"}]}", "\"clue\"" },
        { "{\"data\":[{\"clue\":\"k\",\"op\":[\"a\",\"b\",\"c\",\"d\"],\"like\":\"x\"}]}", "4 \"op\" entries" },
        { "{\"data\":[{\"clue\":\"k\",\"op\":\"a\",\"like\":\"x\"}]}", "\"op\"" },
        { "{\"data\":[{\"clue\":null,\"op\":[\"a\",\"b\",\"c\",\"d\",\"e\"],\"like\":\"x\"}]}", "\"clue\"" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Stage1_MalformedSetsAreReportedNotCrashed(string json, string reason)
    {
        // Assert.Throws accepts this exact type only, so a parser or null reference exception
        // getting through fails the test.
        var e = Assert.Throws<QuestionSetException>(() => new QDBSTAGE1(json, 1, 1));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("\"x\"", "not a whole number")]
    [InlineData("0", "outside")]
    [InlineData("3", "outside")]
    public void Stage5_BadAnswerIndexIsReported(string answer, string reason)
    {
        // With two options the valid answers are 1 and 2, so 0 and 3 test just past both ends. The
        // answer is pasted in raw, which is why the text case brings its own quotes.
        var json = "{\"data\":[{\"op\":[\"a\",\"b\"],\"clue\":\"c\",\"answer\":" + answer + "}]}";
        Assert.Contains(reason, Assert.Throws<QuestionSetException>(() => new QDBSTAGE5(json, 1, 1)).Message);
        Assert.Contains(reason, Assert.Throws<QuestionSetException>(() => new QDBSTAGE6(json, 1, 1)).Message);
    }

    [Fact]
    public void ShippedSetsOfEveryStageBuildTenQuestions()
    {
        for (int stage = 1; stage <= 8; stage++)
        {
            var path = Path.Combine(Engine.Resources.ContentRoot, "server", "questions", "stage" + stage + ".json");
            var all = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            // Takes the first three levels of each file, with all their sets.
            foreach (var (level, sets) in all.AsObject().Take(3))
                foreach (var (set, data) in sets!.AsObject())
                {
                    // The file nests level, set, then the bare element array, so the array is
                    // wrapped the way the constructors expect it.
                    var json = "{\"data\":" + data!.ToJsonString() + "}";
                    int lv = int.Parse(level), se = int.Parse(set);
                    int count = stage switch
                    {
                        1 => new QDBSTAGE1(json, lv, se).questions.Count,
                        2 => new QDBSTAGE2(json, lv, se).questions.Count,
                        3 => new QDBSTAGE3(json, lv, se).questions.Count,
                        4 => new QDBSTAGE4(json, lv, se).questions.Count,
                        5 => new QDBSTAGE5(json, lv, se).questions.Count,
                        6 => new QDBSTAGE6(json, lv, se).questions.Count,
                        7 => new QDBSTAGE7(json, lv, se).questions.Count,
                        _ => new QDBSTAGE8(json, lv, se).questions.Count,
                    };
                    Assert.True(count == 10, $"stage {stage} level {level} set {set}: {count} questions");
                }
        }
    }
}
