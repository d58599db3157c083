using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Lessons;
using Akkhor.Game.Stages;
using Akkhor.Game.Tests.Support;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Stages;

/// <summary>Word building: picking fills the slots, the basket takes the pieces in tap order, the word is judged in Bijoy form.</summary>
public sealed class Stage9HandlerTests
{
    private static Engine.Text Slot(Stage9Handler h, int i) => h.btn[i].Transform.GetChild(0).GetComponent<Engine.Text>()!;

    private static string Shown(string unicode) => new Converter().Convert(unicode);

    /// <summary>A level whose bank has the words these tests need: three different pieces, and a first piece ending in a sign shown before its letter.</summary>
    internal const int Level = 13;

    private static bool ThreeDifferentPieces(Stage9Handler.QDBSTAGE9.question q) => q.syllables.Count == 3 && q.syllables.Distinct().Count() == 3;

    /// <summary>The vowel signs written after their letter and shown before it (i, e, oi).</summary>
    private static readonly char[] PreBaseSigns = ['\u09BF', '\u09C7', '\u09C8'];

    /// <summary>Puts the first question of this kind first and poses it.</summary>
    private static Stage9Handler.QDBSTAGE9.question Pose(Stage9Handler h, Func<Stage9Handler.QDBSTAGE9.question, bool> kind)
    {
        var bank = h.qDBSTAGE!;
        var q = bank.questions.FirstOrDefault(kind) ?? throw new Xunit.Sdk.XunitException($"level {Level}'s bank has no word of the kind this test needs");
        bank.questions.Remove(q);
        bank.questions.Insert(0, q);
        h.turn = 0;
        h.SetQuestions();
        return q;
    }

    private static GameObject FruitWith(Stage9Handler h, string piece) =>
        h.optionFruits.Select(t => t.GameObject).First(g => g.ActiveSelf && g.GetComponent<Fruit>()!.piece == piece);

    private static void StandAtBasket(StageHarness harness)
    {
        harness.Kit.Player.Transform.Position = Stage9Scene.BasketAt + new Vector3(0, 0.05f, 0);
        harness.Host.RunFrames(3);
    }

    [Fact]
    public void The_bank_loads_every_piece_onto_a_fruit_and_each_word_is_the_join_of_its_pieces_in_bijoy_form()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        var bank = handler.qDBSTAGE!;
        Assert.Equal(bank.options.Count, handler.optionFruits.Count(f => f.GameObject.ActiveSelf));
        foreach (var q in bank.questions)
        {
            Assert.Equal(Shown(q.word), string.Concat(q.syllables.Select(Shown)));
            // Every piece of every word lies on some fruit.
            foreach (var g in q.syllables.GroupBy(p => p))
                Assert.True(bank.options.Count(o => o == g.Key) >= g.Count(), $"{q.word}: too few fruits with {g.Key}");
        }
        Assert.Equal(1, handler.turn);
        Assert.Equal(handler.qDBSTAGE!.questions[0].clue, handler.clueText!.text);
    }

    [Fact]
    public void Picking_fills_the_first_free_slot_and_dropping_waits_for_every_piece()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        var q = Pose(handler, ThreeDifferentPieces);
        var (n, t) = (q.syllables[0], q.syllables[1]);
        var na = FruitWith(handler, n);
        handler.PickItem(na);
        var tu = FruitWith(handler, t);
        handler.PickItem(tu);
        Assert.False(na.ActiveSelf);
        Assert.Equal([Shown(n), Shown(t), ""], [Slot(handler, 0).text, Slot(handler, 1).text, Slot(handler, 2).text]);

        StandAtBasket(h);
        handler.DropItem(handler.btn[0]); // two of three picked: refused
        Assert.Equal(0, handler.dropcount);

        // Un-picking the middle slot frees it and brings its fruit back; the next pick fills it.
        handler.ClearItem(handler.btn[1]);
        Assert.True(tu.ActiveSelf);
        Assert.Equal(("", 1), (Slot(handler, 1).text, handler.count));
        var third = q.syllables[2];
        handler.PickItem(FruitWith(handler, third));
        Assert.Equal(Shown(third), Slot(handler, 1).text);
        handler.PickItem(tu);
        Assert.Equal(Shown(t), Slot(handler, 2).text);
        var other = handler.optionFruits.First(f => f.GameObject.ActiveSelf).GameObject;
        handler.PickItem(other); // all three picked: a fourth is ignored
        Assert.True(other.ActiveSelf);
        Assert.Equal(3, handler.count);
        Assert.Equal(3, q.syllables.Count);
    }

    [Fact]
    public void Pieces_dropped_in_the_order_of_a_word_with_a_pre_base_sign_are_right_and_pose_the_next_word()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        var q = Pose(handler, q => q.syllables.Count == 2 && PreBaseSigns.Contains(q.syllables[0][^1]));
        // The first piece ends in a sign written after its letter but shown before it: in Bijoy form
        // the word starts with the sign, and the pieces joined in Unicode order are not the word shown.
        Assert.Equal(Shown(q.syllables[0][^1].ToString())[0], handler.currentAnsInBijoy[0]);
        Assert.NotEqual(Shown(q.syllables[0])[0], Shown(q.syllables[0].Substring(0, 1))[0]);
        // Picked in the wrong order: the slots show the second piece, then the first; tapped in the word's order.
        handler.PickItem(FruitWith(handler, q.syllables[1]));
        handler.PickItem(FruitWith(handler, q.syllables[0]));
        StandAtBasket(h);
        Assert.True(handler.btn[0].interactable && handler.btn[1].interactable);
        handler.DropItem(handler.btn[1]);
        handler.DropItem(handler.btn[1]); // the same slot again holds nothing: ignored
        Assert.Equal(1, handler.dropcount);
        handler.DropItem(handler.btn[0]);
        Assert.Equal((1, 2, 1), (handler.correctAnswerCount, handler.turn, h.Manager.attemptsCount));
        Assert.Equal(["", ""], [Slot(handler, 0).text, Slot(handler, 1).text]);
    }

    [Fact]
    public void A_wrong_order_brings_the_fruits_back_and_keeps_the_word()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        var q = Pose(handler, ThreeDifferentPieces);
        var fruits = q.syllables.Select(p => FruitWith(handler, p)).ToArray();
        foreach (var f in fruits) handler.PickItem(f);
        StandAtBasket(h);
        handler.DropItem(handler.btn[1]);
        handler.DropItem(handler.btn[0]);
        handler.DropItem(handler.btn[2]);
        Assert.All(fruits, f => Assert.True(f.ActiveSelf));
        Assert.Equal((0, 1, q.word), (handler.correctAnswerCount, handler.turn, handler.currentWord));
        Assert.Equal((0, 0, 0), (handler.count, handler.dropcount, handler.lettersLeftToDrop));
        Assert.All(handler.btn, b => Assert.Equal("", b.Transform.GetChild(0).GetComponent<Engine.Text>()!.text));
    }

    [Fact]
    public void The_slots_take_taps_only_at_the_basket_and_the_last_word_opens_the_castle()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        Assert.All(handler.btn, b => Assert.False(b.interactable));
        StandAtBasket(h);
        Assert.Equal(handler.LettersToCheck, handler.btn.Count(b => b.interactable));
        h.Kit.Player.Transform.Position = new Vector3(0, 0.05f, -22);
        h.Host.RunFrames(3);
        Assert.All(handler.btn, b => Assert.False(b.interactable));

        for (int n = 0; n < Stage9Scene.NumberOfQuestions; n++)
        {
            var q = handler.qDBSTAGE!.questions[handler.turn - 1];
            foreach (var p in q.syllables) handler.PickItem(FruitWith(handler, p));
            for (int i = 0; i < q.syllables.Count; i++) handler.DropItem(handler.btn[i]);
        }
        Assert.True(h.Manager.isCastleOpened);
        Assert.Equal(Stage9Scene.NumberOfQuestions, handler.correctAnswerCount);
        Assert.Equal("You have unlocked the castle. Get the key!", handler.questionText!.text);
    }

    /// <summary>Every letter, sign and digit the lessons up to <paramref name="level"/> have written on the whiteboard.</summary>
    private static HashSet<char> TaughtBy(int level) =>
        LessonContent.LoadCurriculum().Levels.Skip(1).Take(level).SelectMany(l => l.letter).SelectMany(x => x.targetLetter).ToHashSet();

    /// <summary>The bank is the level's own: the first level has only ব, া, আ and ম to build with.</summary>
    [Fact]
    public void A_fruit_label_on_the_heads_up_display_is_hidden_and_shows_again_in_the_open()
    {
        using var h = new StageHarness(level: Level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        // the first question's panel comes to the middle, then goes to its corner
        h.Host.RunFrames(60);
        h.Kit.Manager.hideBigQuestionPanel();
        h.Host.RunFrames(60);
        var cam = h.Kit.MainCamera;
        var fruit = handler.optionFruits.First(f => f.GameObject.ActiveSelf);
        var labels = fruit.GetChild(0);
        var graphics = labels.GetComponentsInChildren<Graphic>(includeInactive: true);

        static Vector2 Middle(Transform t)
        {
            var c = ((RectTransform)t).GetWorldCorners();
            return new((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        }
        void LabelAt(Vector2 screen)
        {
            var ray = cam.ScreenPointToRay(screen);
            fruit.Position = ray.GetPoint(15) - (labels.Position - fruit.Position);
            h.Host.RunFrames(2);
        }

        // on the health and armour panel, then on the joystick
        foreach (var hud in new[] { h.Kit.Manager.healthBar!.Transform.Parent!, h.Kit.Joystick.Transform })
        {
            LabelAt(Middle(hud));
            Assert.All(graphics, g => Assert.False(g.enabled));
        }
        // in the open field between the bar at the top and the slots at the bottom
        LabelAt(new Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.6f));
        Assert.All(graphics, g => Assert.True(g.enabled));
        // only its edge reaching under the clock is enough to hide it
        var clock = h.Kit.Timer.timeText!.Transform.Parent!;
        var edge = ((RectTransform)clock).GetWorldCorners()[0];
        LabelAt(new Vector2(edge.X + 20, edge.Y - 40));
        Assert.All(graphics, g => Assert.False(g.enabled));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(24)]
    [InlineData(39)]
    [InlineData(50)]
    public void A_level_builds_words_only_from_the_letters_it_has_taught(int level)
    {
        using var h = new StageHarness(level: level);
        var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
        Assert.True(handler.IsLoaded, $"level {level}'s bank did not load");
        var taught = TaughtBy(level);
        var bank = handler.qDBSTAGE!;
        foreach (var text in bank.options.Concat(bank.questions.Select(q => q.word)))
            Assert.True(text.All(taught.Contains), $"level {level}: {text} holds {string.Concat(text.Where(c => !taught.Contains(c)))}, not taught yet");
        Assert.True(bank.questions.Count >= Stage9Scene.NumberOfQuestions);
        Assert.Equal(bank.options.Count, handler.optionFruits.Count(f => f.GameObject.ActiveSelf));
        // The words the level has just made readable come first, where it has any that fit the basket.
        var newest = System.Text.Json.Nodes.JsonNode.Parse(Resources.LoadText("Lexicon/lexicon")!)!.AsArray()
            .Where(w => (int)w!["level"]! == level && w["syllables"]!.AsArray().Count is 2 or 3)
            .Select(w => (string)w!["word"]!).ToHashSet();
        if (newest.Count > 0) Assert.Contains(bank.questions, q => newest.Contains(q.word));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"options\":[\"ক\"]}]")]
    [InlineData("[{\"options\":[\"ক\"]},{\"clue\":\"x\",\"word\":\"ক\",\"syllables\":[1]}]")]
    [InlineData("[{\"options\":\"ক\"},{\"clue\":\"x\",\"word\":\"ক\",\"syllables\":[\"ক\"]}]")]
    public void A_malformed_bank_is_refused_with_a_reason(string json)
    {
        var e = Assert.Throws<QuestionSetException>(() => new Stage9Handler.QDBSTAGE9(json));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }
}

/// <summary>The clue bar in both languages (the language is shared by the whole run: these run apart from the others).</summary>
[Collection(GameStatics.Name)]
public sealed class Stage9ClueLanguageTests
{
    [Theory]
    [InlineData(Localization.Language.English)]
    [InlineData(Localization.Language.Bengali)]
    public void The_english_clue_on_the_bar_is_in_the_latin_font_in_either_language(Localization.Language language)
    {
        Localization.Catalogue.Use(language);
        try
        {
            using var h = new StageHarness(level: Stage9HandlerTests.Level);
            var handler = h.Load<Stage9Handler>(Stage9Scene.Scene);
            // the English clue is never pushed through Bijoy (it would come out as stray Bengali
            // letters); in Bengali the line stays Bengali, in Unicode, with the clue as it is
            Assert.Contains($"\"{handler.currentClue}\"", handler.questionText!.text);
            Assert.NotEqual(FontKind.Bijoy, handler.questionText.font);
            if (language == Localization.Language.Bengali)
                Assert.Equal((FontKind.Bengali, true), (handler.questionText.font, TextShaper.ContainsBengali(handler.questionText.text)));
            else
                Assert.Equal($"Clue Word : \"{handler.currentClue}\"", handler.questionText.text);
            // the castle message has no English word in it and stays Bengali in Bengali
            handler.turn = handler.numberOfQuestions;
            handler.SetQuestions();
            Assert.Equal(language == Localization.Language.Bengali ? FontKind.Bijoy : FontKind.Latin, handler.questionText.font);
        }
        finally { Localization.Catalogue.Use(Localization.Language.English); }
    }
}
