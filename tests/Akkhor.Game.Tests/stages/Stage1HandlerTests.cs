/*
 * Stage 1 is driven headless here, against a loopback server whose replies a test may change. A
 * test builds a StageHarness, loads the stage, puts the character in a box with StandIn, calls
 * CheckIfCorrectAns or presses the tick, and then steps frames, because effects show as the world
 * runs. Server settings such as QuestionReply or FailClips must be in place before the load, which
 * is when the set and clues are fetched. The class at the end covers the climb up the hill, which
 * needs no answers.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Tests.Stages;

public sealed class Stage1HandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the request log and the
    /// reply settings never carry over. The harness is a local "using", so it is gone before
    /// Dispose stops the server it talks to.
    /// </summary>
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void LoadsTheSetAndTenCluesAndPosesTheFirstQuestion()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        // The path runs stage, set, level: level 2 of stage 1 with set 1 asks for 1/1/2, and the
        // clue prefix L2S1S1_ holds the same three numbers with the level first. Clue files count
        // from 1, although the questions list counts from 0.
        Assert.Contains("/api/v1/get-game-data/1/1/2 acm=TESTKEY123", _server.Requests);
        for (int i = 1; i <= 10; i++) Assert.Contains($"/audio_clues/L2S1S1_{i}.ogg", _server.Requests);
        Assert.Equal("L2S1S1_", h.Handler.audioClueName);
        Assert.All(h.Handler.clueAudios, c => Assert.NotNull(c));
        Assert.Equal(1, h.Handler.turn);
        Assert.True(h.Kit.Timer.timerIsRunning);
        Assert.False(h.Kit.LoadingPanel.ActiveSelf);
        Assert.Equal("TASK 1/10", h.Manager.questionCount!.text);
        Assert.Contains(h.Handler.currentClue, h.Kit.Quiz.QuestionText.text);

        // A second later each box's label holds the converted word, so the right box shows the converted answer.
        h.Host.RunSeconds(1.1f);
        // Assert.Single both returns the box's converter and fails if a box has none or several,
        // so the text read is surely the one label of that box.
        static Engine.Text Label(Transform box) => Assert.Single(box.GetComponentsInChildren<UnicodeToBijoy>(true)).output!;
        foreach (var b in h.Handler.boxes)
            Assert.Equal(new Converter().Convert(b.GetComponent<Box>()!.ansString), Label(b).text);
        // The loop above compares a box with its own word; this line ties the box judged as right
        // to the answer of the question being posed.
        Assert.Equal(new Converter().Convert(h.Handler.currentAns), Label(h.Handler.ansBox!).text);

        // English words go into the same labels as they are.
        var first = h.Handler.boxes[0];
        // The box is given its own position, so it stays in place and just the word changes. With
        // false as the last argument the text must arrive unconverted and in the Latin font.
        first.GetComponent<Box>()!.ReappearAndSetText(first.Position, "cat", false);
        h.Host.RunSeconds(1.1f);
        Assert.Equal(("cat", FontKind.Latin), (Label(first).text, Label(first).font));
    }

    [Fact]
    public void WrongAnswerKeepsTheQuestionAndMovesTheBoxes()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        h.Host.RunSeconds(1.5f);
        var handler = h.Handler;
        // Any box but the right one will do. The words, clue and positions are copied out now,
        // because the handler's boxes are live objects and would otherwise be compared with
        // themselves later.
        var wrong = handler.boxes.First(b => b != handler.ansBox);
        var words = handler.boxes.Select(b => b.GetComponent<Box>()!.ansString).ToArray();
        var clue = handler.currentClue;
        var before = handler.boxes.Select(b => b.Position).ToArray();
        bool moved = false;
        // New places are drawn by chance and may leave the boxes where they were, so one attempt
        // without movement is no failure. Up to four wrong answers are given, and the loop ends at
        // the first that moves a box.
        for (int attempt = 0; attempt < 4 && !moved; attempt++)
        {
            h.StandIn(wrong);
            Assert.Equal(wrong, Box.selectedTransform);
            handler.CheckIfCorrectAns();
            h.Host.RunFrames(2);
            // Positions are compared with those from before the first attempt, index by index, and
            // one box that differs is enough.
            moved = handler.boxes.Select(b => b.Position).Where((p, i) => p != before[i]).Any();
            h.Host.RunSeconds(3.1f);
        }
        Assert.True(moved, "the boxes never moved after wrong answers");
        Assert.Equal(clue, handler.currentClue);
        Assert.Equal(1, handler.turn);
        // The comparison goes in box order, so a box must keep its own word: the boxes move, the
        // words are not dealt out again.
        Assert.Equal(words, handler.boxes.Select(b => b.GetComponent<Box>()!.ansString));
        // The count depends on how many attempts the loop needed, from one to four, so no exact
        // number can be asked for.
        Assert.True(h.Manager.attemptsCount >= 1);
        // Every box stands on one of the places, none shares a place.
        Assert.Equal(5, handler.boxes.Select(b => b.Position).Distinct().Count());
        // The right box is still judged right afterwards.
        h.StandIn(handler.ansBox!);
        handler.CheckIfCorrectAns();
        h.Host.RunFrames(2);
        Assert.Equal(2, handler.turn);
    }

    [Fact]
    public void TwoTicksInARowJudgeOnce()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        var handler = h.Handler;
        // The box is kept in a local because ansBox refers to the next question's box once this
        // answer has been judged.
        var chosen = handler.ansBox!;
        h.StandIn(chosen);
        var tick = chosen.GetComponent<Box>()!.tickBtnCanvas!.GetComponentInChildren<Button>()!;
        Assert.True(tick.IsInteractable());
        // Two presses fall in the same frame and a third comes one frame later, so both a repeat
        // within the frame and one just after it must be dropped. The first is right: one attempt
        // is counted and the turn goes from 1 to 2.
        tick.Press();
        tick.Press();
        h.Host.RunFrames(1);
        tick.Press();
        h.Host.RunFrames(2);
        Assert.Equal(1, h.Manager.attemptsCount);
        Assert.Equal(2, handler.turn);
    }

    [Fact]
    public void TheTickStandsBesideTheChildInTheBoxNotOverThem()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        foreach (var b in h.Handler.boxes)
        {
            h.StandIn(b);
            // Where the follow camera comes to rest after walking the child there.
            var cam = h.Kit.MainCamera;
            var player = h.Kit.Player.Transform.Position;
            // The camera is set straight to its resting place, the player's position plus the
            // follow offset, so the check need not wait for it to glide there. The two frames then
            // let the tick be laid out for this view before its rectangle is read.
            cam.Transform.Position = player + h.Kit.Follow.offset;
            cam.Transform.LookAt(player);
            h.Host.RunFrames(2);
            var tick = b.GetComponent<Box>()!.tickButton!.ScreenRect;
            foreach (var part in new[] { 0.2f, 0.9f, 1.6f }) // feet, middle, head
            {
                // The three heights are measured up from the character's position. Projecting them
                // gives screen points, of which X and Y are compared with the tick's rectangle and
                // the depth is dropped.
                var at = cam.WorldToScreenPoint(player + new Vector3(0, part, 0));
                Assert.False(tick.Contains(new Vector2(at.X, at.Y)), $"{b.Name}: the tick {tick} covers the child at {at}");
            }
            Assert.True(tick.xMin >= 0 && tick.xMax <= 1920 && tick.yMin >= 0 && tick.yMax <= 1080, $"{b.Name}: the tick {tick} is off the screen");
            // The character leaves this box before the loop puts it in the next one, so that one
            // tick at a time is under test.
            h.StandAway();
        }
    }

    [Fact]
    public void TenRightAnswersOpenTheCastleAndTheBoxesVanish()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        var handler = h.Handler;
        int xpBefore = h.Store.totalExperiencePoint;
        Transform last = null!;
        for (int q = 0; q < 10; q++)
        {
            // The right box must be read anew for each question and before answering, since
            // judging a right answer moves ansBox on. After the loop, last still holds the tenth
            // question's box.
            last = handler.ansBox!;
            // TaskCounter takes a count from 0: for q = 0 the panel reads TASK 1/10, for q = 9
            // TASK 10/10.
            Assert.Equal(StageRules.TaskCounter(q), h.Manager.questionCount!.text);
            h.StandIn(handler.ansBox!);
            handler.CheckIfCorrectAns();
            h.Host.RunFrames(2);
            h.StandAway();
            // After the tenth answer a shorter wait is enough for the castle to open and the boxes
            // to go. The longer stretch is run further down, to show that the last box's word does
            // not come back late.
            h.Host.RunSeconds(q == 9 ? 1.2f : 3.1f);
        }
        Assert.Equal(GameManager.CastleMessage, h.Kit.Quiz.QuestionText.text);
        Assert.True(h.Manager.isCastleOpened);
        Assert.False(h.Kit.Timer.timerIsRunning);
        Assert.All(handler.boxes, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(10, h.Manager.attemptsCount);
        // Ten right answers at 50 points make 500, and another 100 are added once, so the total
        // must rise by exactly 600.
        Assert.Equal(xpBefore + 10 * 50 + 100, h.Store.totalExperiencePoint);
        // The last chosen box keeps its word hidden.
        h.Host.RunSeconds(3f);
        Assert.False(last.GetChild(0).GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, true)]   // first visit in level 1: the tutorial, the countdown waits
    [InlineData(1, true, false)]   // tutorial already seen
    [InlineData(2, false, false)]  // level 2 never opens it by itself
    public void TutorialGate(int level, bool seen, bool tutorial)
    {
        using var h = new StageHarness(level: level, tutorialSeen: seen, apiBase: _server.BaseUrl);
        h.LoadStage1();
        h.Host.RunFrames(3);
        // The tutorial and the countdown exclude each other: whichever way the gate falls, one
        // runs and the other does not. The third case has an unseen tutorial and still expects
        // none, so the flag alone does not open it.
        Assert.Equal(tutorial, h.Kit.Tutorial.enabled);
        Assert.Equal(tutorial, h.Kit.TutorialPanel.ActiveSelf);
        Assert.Equal(!tutorial, h.Kit.Timer.timerIsRunning);
        if (!tutorial) return;
        // Five pictures: next four times, then finish starts the countdown and stores the flag.
        for (int i = 0; i < 4; i++) h.Kit.Tutorial.nextBtn!.Press();
        Assert.True(h.Kit.Tutorial.finishBtn!.GameObject.ActiveSelf);
        Assert.False(h.Kit.Tutorial.nextBtn!.GameObject.ActiveSelf);
        h.Kit.Tutorial.finishBtn.Press();
        Assert.True(h.Kit.Timer.timerIsRunning);
        Assert.Equal(1, Engine.Storage.Prefs.GetInt("tutsS1", 0));
        Assert.False(h.Kit.TutorialPanel.ActiveSelf);
    }

    [Fact]
    public void ReplayPlaysTheClueOfTheQuestionBeingPosed()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        var handler = h.Handler;
        handler.PlayAudioClue();
        // Turn counts from 1 but the list from 0, so on turn 1 the question in play is
        // questions[0]. The clip's name and the text on screen must both match its clue.
        var expected = handler.qDBSTAGE!.questions[0].audioClue;
        Assert.Equal(expected, handler.source!.clip!.name);
        Assert.Equal(expected, h.Kit.AudioClueText.text);
    }

    [Theory]
    [InlineData("{\"data\":[]}")]
    [InlineData("{\"data\":[{\"clue\":\"a\",\"op\":[\"x\",\"y\"],\"like\":\"b\"}]}")]
    [InlineData("<html>oops</html>")]
    [InlineData("{\"code\":200}")]
    public void AMalformedSetShowsTheFriendlyPanel(string reply)
    {
        // The four replies are an empty set, a single question with two options, text that is not
        // JSON, and an object without data. All arrive as answered requests, so the stage's own
        // error panel is expected and not the network one.
        _server.QuestionReply = _ => reply;
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        // No question will ever be posed from such a reply, so the load must not wait for one.
        h.LoadStage1(waitForQuestion: false);
        Assert.True(h.Host.RunUntil(() => h.Kit.StageErrorPanel.ActiveSelf, 10), "no stage error panel");
        Assert.False(h.Handler.IsLoaded);
        Assert.Equal(0, h.Handler.turn);
        Assert.False(h.Kit.NetworkErrorPanel.ActiveSelf);
        // The way home works from there, and records nothing.
        h.AddLoader();
        var home = h.Kit.StageErrorPanel.GetComponentsInChildren<Button>().Single();
        home.Press();
        Assert.True(h.Host.RunUntil(() => h.HomeLoaded, 5));
        Assert.Equal("", Engine.Storage.Prefs.GetString("Canvas", "x"));
        Assert.Null(h.Host.World.Scenes.GetSceneByBuildIndex(Stage1Scene.BuildIndex));
    }

    [Fact]
    public void AFailedRequestShowsTheNetworkErrorAndStops()
    {
        _server.QuestionStatus = 500;
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1(waitForQuestion: false);
        Assert.True(h.Host.RunUntil(() => h.Kit.NetworkErrorPanel.ActiveSelf, 10));
        // A failed status on the set request ends the loading: the panel stays up behind the
        // error, and no clue is asked for because clues are fetched after the set.
        Assert.True(h.Kit.LoadingPanel.ActiveSelf);
        Assert.DoesNotContain(_server.Requests, r => r.Contains("audio_clues"));
    }

    [Fact]
    public void MissingCluesLeaveEmptySlotsAndTheStageGoesOn()
    {
        // The set itself is still served and just the clips fail. LoadStage1 waits for the
        // question by default, so its return already shows that the stage went on.
        _server.FailClips = true;
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        // A 404 is a reply, not a lost connection: the slot takes the silent clip.
        Assert.All(h.Handler.clueAudios, c => Assert.Same(h.Handler.nullAudio, c));
        h.Handler.PlayAudioClue();
        Assert.Equal("", h.Kit.AudioClueText.text);
    }
}

public sealed class Stage1ClimbTests : IDisposable
{
    /// <summary>
    /// The climb tests have a server of their own, with the same lifetime as above: one per test
    /// case, stopped after the harness.
    /// </summary>
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void TheClimbingSpotOffersTheClimbAndTheCharacterReachesTheTop()
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        h.LoadStage1();
        // The big question panel holds the character's input while it is open. Hiding it and
        // waiting a little gives control back, so that the climb can be offered.
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(0.6f);
        var player = h.Kit.Player.Transform;
        // The character is put at the foot of the climb, slightly above the ground, and a few
        // frames let the spot notice it and show the button.
        player.Position = Stage1Scene.ClimbFoot + new Vector3(0, 0.05f, 0);
        h.Host.RunFrames(3);
        var action = h.Kit.ActionButton;
        Assert.True(action.GameObject.ActiveSelf);
        var caption = action.Transform.GetChild(1).GetComponent<Engine.Text>()!;
        Assert.Equal("Climb", caption.text);
        action.Press();
        h.Host.RunFrames(2);
        Assert.True(h.Kit.PlayerAnimator.GetBool("isClimbing"));
        // The caption going back from Climb to Action marks the end of the climb, so it is polled
        // with a limit of 15 s instead of waiting a fixed time.
        Assert.True(h.Host.RunUntil(() => caption.text == "Action", 15), $"the climb did not end; the character is at {player.Position}");
        Assert.False(h.Kit.PlayerAnimator.GetBool("isClimbing"));
        // Height is what proves the arrival: the character may end at most 0.2 below the hill's
        // top. A climb broken off halfway would also reset the caption but fail here.
        Assert.True(player.Position.Y > Stage1Scene.HillSize.Y - 0.2f, $"the character is at {player.Position}");
    }
}
