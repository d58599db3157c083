using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Game.Stages;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Stages;

/// <summary>Word search: a touch lights the run of the word's length in its row, the run is judged in Bijoy form, all words found wins.</summary>
public sealed class Stage10HandlerTests
{
    /// <summary>
    /// A grid of six by six. Row 0: আম at tile 0, কাবাব at 3. Row 1: মেলা (its pieces start with
    /// the e sign, drawn before the letter) at 6. Row 2: বাবা at 12, and মে on the row's last tile
    /// 17 with লা first on the next row: read straight on, মেলা again, but across the row's end.
    /// </summary>
    private static readonly string[] Tiles =
    [
        "আ", "ম", "ক", "কা", "বা", "ব",
        "মে", "লা", "ক", "ক", "মে", "বা",
        "বা", "বা", "ক", "ক", "ক", "মে",
        "লা", "ক", "ক", "ক", "ক", "ক",
        "ক", "ক", "ক", "ক", "ক", "ক",
        "ক", "ক", "ক", "ক", "ক", "ক",
    ];

    private static readonly (string Clue, string Word, string[] Pieces)[] Words =
    [
        ("mango", "আম", ["আ", "ম"]),
        ("kebab", "কাবাব", ["কা", "বা", "ব"]),
        ("fair", "মেলা", ["মে", "লা"]),
        ("father", "বাবা", ["বা", "বা"]),
    ];

    private static JsonArray Fixture()
    {
        static JsonArray Strings(IEnumerable<string> s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());
        var bank = new JsonArray { new JsonObject { ["options"] = Strings(Tiles) } };
        foreach (var (clue, word, pieces) in Words)
            bank.Add(new JsonObject { ["clue"] = clue, ["word"] = word, ["syllables"] = Strings(pieces) });
        return bank;
    }

    private static Stage10Handler Load(StageHarness h)
    {
        var handler = h.Load<Stage10Handler>(Stage10Scene.Scene);
        handler.Play(new Stage10Handler.QDBSTAGE10(Fixture()));
        return handler;
    }

    private static void PickClue(StageHarness h, Stage10Handler handler, string clue)
    {
        int i = handler.qDBSTAGE!.questions.FindIndex(q => q.clue == clue);
        handler.questionButtons[i].GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal((true, i), (handler.isClueSelected, handler.CurrentWordIndex));
    }

    private static Vector2 ScreenAt(int tile)
    {
        var s = Camera.main!.WorldToScreenPoint(Stage10Scene.TileAt(tile) + new Vector3(0, 0.35f, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts a finger on a tile (through the input, as a child's touch comes) and keeps it there for a frame.</summary>
    private static void Press(StageHarness h, int tile)
    {
        var input = h.Host.World.Input;
        input.RawMousePosition = ScreenAt(tile);
        input.RawMouseButtons[0] = true;
        h.Host.RunFrames(1);
    }

    private static void Release(StageHarness h)
    {
        h.Host.World.Input.RawMouseButtons[0] = false;
        h.Host.RunFrames(1);
    }

    private static bool Child(Stage10Handler handler, int tile, int child) =>
        handler.WaterPlane[tile].Transform.GetChild(child).GameObject.ActiveSelf;

    private static int[] Lit(Stage10Handler handler) =>
        Enumerable.Range(0, handler.WaterPlane.Count).Where(t => Child(handler, t, Stage10Handler.HighlightChild)).ToArray();

    [Theory]
    [InlineData("kebab", 8, new[] { 8, 9, 10 })]    // three pieces: the tile and the two after it
    [InlineData("mango", 0, new[] { 0, 1 })]
    [InlineData("kebab", 4, new[] { 4, 5 })]        // the run stops at the row's end
    public void A_touch_lights_the_tiles_of_the_words_length_in_its_row_while_the_finger_is_down(string clue, int tile, int[] lit)
    {
        using var h = new StageHarness(level: 2);
        var handler = Load(h);
        Press(h, tile);
        Assert.Empty(Lit(handler)); // no clue picked yet: a touch does nothing
        Release(h);
        PickClue(h, handler, clue);
        Press(h, tile);
        Assert.Equal(lit, Lit(handler));
        h.Host.RunFrames(5);
        Assert.Equal(lit, Lit(handler)); // still held
        Release(h);
        Assert.Empty(Lit(handler));
    }

    [Fact]
    public void A_word_with_a_pre_base_sign_is_found_by_its_pieces_in_bijoy_form_and_stays_lit_with_its_clue_ticked()
    {
        using var h = new StageHarness(level: 2);
        var handler = Load(h);
        // The e sign comes after its letter in Unicode but first in the font's codes: the tile
        // shows the converted piece, and only a comparison in that form finds the word.
        var shown = new Converter().Convert("মে");
        Assert.Equal(new Converter().Convert("\u09C7")[0], shown[0]);
        Assert.Equal(shown, Stage10Handler.TileLabel(handler.WaterPlane[6])!.text);

        PickClue(h, handler, "fair");
        int q = handler.CurrentWordIndex;
        Press(h, 6);
        Release(h);
        Assert.True(handler.found[q]);
        Assert.Equal((1, 1), (handler.foundCount, h.Manager.attemptsCount));
        Assert.True(Child(handler, 6, Stage10Handler.FoundChild) && Child(handler, 7, Stage10Handler.FoundChild));
        Assert.False(Child(handler, 8, Stage10Handler.FoundChild));
        var button = handler.questionButtons[q];
        Assert.True(button.Transform.GetChild(Stage10Handler.TickChild).GameObject.ActiveSelf);
        Assert.False(handler.isClueSelected);
        // A found word's clue picks nothing any more.
        button.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(handler.isClueSelected);
    }

    [Theory]
    [InlineData("mango", 1)]   // ম then ক: the pieces do not match
    [InlineData("fair", 17)]   // মে at a row's end, লা first on the next row: across the end is no word
    [InlineData("fair", 7)]    // লা, ক: the right pieces one tile late
    public void A_wrong_run_flashes_counts_an_attempt_and_keeps_the_clue(string clue, int tile)
    {
        using var h = new StageHarness(level: 2);
        var handler = Load(h);
        PickClue(h, handler, clue);
        int q = handler.CurrentWordIndex;
        Press(h, tile);
        Assert.True(Child(handler, tile, Stage10Handler.WrongChild));
        Release(h);
        Assert.False(handler.found[q]);
        Assert.Equal((0, 1), (handler.foundCount, h.Manager.attemptsCount));
        Assert.True(handler.isClueSelected);
        Assert.DoesNotContain(Enumerable.Range(0, 36), t => Child(handler, t, Stage10Handler.FoundChild));
        h.Host.RunSeconds(Stage10Scene.WrongFlashSeconds + 0.2f);
        Assert.False(Child(handler, tile, Stage10Handler.WrongChild));
    }

    [Fact]
    public void Finding_the_last_word_wins_with_stars_by_time_and_attempts_and_keeps_the_result_as_the_levels_eleventh_stage()
    {
        using var h = new StageHarness(level: 2);
        var handler = Load(h);
        var starts = new Dictionary<string, int> { ["mango"] = 0, ["kebab"] = 3, ["fair"] = 6, ["father"] = 12 };
        PickClue(h, handler, "mango");
        Press(h, 1); // one wrong touch on the way
        Release(h);
        foreach (var (clue, tile) in starts)
        {
            Assert.False(h.Manager.GameOverPanel!.ActiveSelf);
            PickClue(h, handler, clue);
            Press(h, tile);
            Release(h);
        }
        Assert.True(handler.IsWon);
        Assert.True(h.Manager.GameOverPanel!.ActiveSelf && h.Manager.congratsImage!.ActiveSelf);
        Assert.False(Akkhor.Game.Stages.Timer.instance!.timerIsRunning);
        Assert.True(h.Host.RunUntil(() => h.Manager.gameOverButtons!.ActiveSelf, 5));
        var timer = Akkhor.Game.Stages.Timer.instance!;
        Assert.Equal(5, h.Manager.attemptsCount);
        Assert.Equal(StageRules.Score(timer.timeRemaining, timer.timeInitial, 5, 100, Words.Length), h.Manager.score);
        Assert.Equal(StageRules.Stars(h.Manager.score), h.Store.currentStageStar);
        Assert.Equal(StageRules.Stars(h.Manager.score), new[] { h.Manager.leftStar, h.Manager.midStar, h.Manager.rightStar }.Count(s => s!.ActiveSelf));
        // No next stage after a bonus game; its record is stage 11 of the level, and it opens nothing.
        Assert.False(h.Manager.HasNextStage);
        int unlocked = h.Store.lastUnlockedStage;
        var upload = JsonNode.Parse(h.Store.BuildUpload())!;
        Assert.Equal(11, h.Store.currentStage);
        Assert.Contains("\"stage\":11", upload.ToJsonString());
        h.Manager.RecordProgress();
        Assert.Equal(unlocked, h.Store.lastUnlockedStage);
    }

    [Fact]
    public void Each_level_plays_its_own_bank_of_words_and_every_clue_is_on_a_button()
    {
        using var one = new StageHarness(level: 1);
        var first = one.Load<Stage10Handler>(Stage10Scene.Scene);
        var levelOne = first.qDBSTAGE!.questions.Select(q => q.word).ToHashSet();
        Assert.All(first.qDBSTAGE.questions, q => Assert.Equal(q.clue, Stage10Handler.ClueLabel(first.questionButtons[first.qDBSTAGE.questions.IndexOf(q)])!.text));
        Assert.Equal(first.qDBSTAGE.questions.Count, first.questionButtons.Count(b => b.ActiveSelf));
        using var later = new StageHarness(level: 30);
        var thirty = later.Load<Stage10Handler>(Stage10Scene.Scene);
        Assert.NotEqual(levelOne, thirty.qDBSTAGE!.questions.Select(q => q.word).ToHashSet());
    }

    [Theory]
    [InlineData("{\"1\":[\"a\"],\"5\":[\"b\"]}", 1, "a")]
    [InlineData("{\"1\":[\"a\"],\"5\":[\"b\"]}", 4, "a")]   // a level without a bank of its own plays the one below
    [InlineData("{\"1\":[\"a\"],\"5\":[\"b\"]}", 50, "b")]
    [InlineData("{\"3\":[\"c\"]}", 1, "c")]                 // nothing below: the lowest there is
    [InlineData("[\"plain\"]", 7, "plain")]                 // one bank for every level
    public void A_bank_per_level_serves_the_level_or_the_nearest_below(string json, int level, string expected)
    {
        Assert.Equal(expected, (string)LevelBanks.ForLevel(json, level)[0]!);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("\"text\"")]
    [InlineData("{\"1\":[{\"options\":[\"ক\"]}]}")]                                              // no question
    [InlineData("{\"1\":[{\"options\":[\"ক\"]},{\"clue\":\"x\",\"word\":\"ক\",\"syllables\":[1]}]}")] // a piece that is no text
    [InlineData("{\"1\":[{\"options\":\"ক\"},{\"clue\":\"x\",\"word\":\"ক\",\"syllables\":[\"ক\"]}]}")]
    [InlineData("{\"1\":[{\"options\":[\"ক\"]},{\"clue\":\"\",\"word\":\"ক\",\"syllables\":[\"ক\"]}]}")]
    public void A_bank_that_is_not_one_is_refused_with_a_reason(string json)
    {
        var e = Assert.Throws<QuestionSetException>(() => new Stage10Handler.QDBSTAGE10(LevelBanks.ForLevel(json, 1)));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }
}
