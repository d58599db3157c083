/*
 * Tests GameManager and the stage Timer on a small hand-built scene instead of a loaded stage. The
 * constructor wires up a controller, a player, three stars and the score widgets, and tests add
 * the panels they need themselves. A test then calls a manager method, runs simulated time for the
 * routines it starts, and reads the outcome from the manager, the store, Prefs or the uploads the
 * server received. Win is the common path for the tests about unlocking.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class GameManagerTests : IDisposable
{
    private readonly StageServer _server = new();
    private readonly StageHarness _h;
    private readonly GameManager _gm;
    private readonly Akkhor.Game.Stages.Timer _timer;
    private readonly PlayerBehaviour _player;
    private readonly GameObject[] _stars;

    /// <summary>
    /// Builds the scene in the order it is needed: the harness comes first because the game objects
    /// are created in its world. The stars and the buttons start hidden so that their appearance
    /// can be tested.
    /// </summary>
    public GameManagerTests()
    {
        _h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        _h.AddLoader();
        var c = new GameObject("StageController");
        c.AddComponent<AudioSource>();
        _gm = c.AddComponent<GameManager>();
        _timer = c.AddComponent<Akkhor.Game.Stages.Timer>();
        _timer.timeRemaining = 300;
        _timer.timeText = new GameObject("Time").AddComponent<Engine.Text>();
        var p = new GameObject("Player") { Tag = "Player" };
        p.AddComponent<Animator>().runtimeAnimatorController = AnimatorPresets.Character();
        _player = p.AddComponent<PlayerBehaviour>();
        _gm.player = p.Transform;
        _stars = new[] { new GameObject("L"), new GameObject("M"), new GameObject("R") };
        foreach (var s in _stars) s.SetActive(false);
        (_gm.leftStar, _gm.midStar, _gm.rightStar) = (_stars[0], _stars[1], _stars[2]);
        _gm.gameOverButtons = new GameObject("Buttons");
        _gm.gameOverButtons.SetActive(false);
        _gm.scoreTxt = new GameObject("Score").AddComponent<Engine.Text>();
        // Lets the components do their first-frame work, such as the timer taking its initial
        // time, before a test changes their fields.
        _h.Host.RunFrames(2);
    }

    /// <summary>
    /// The harness goes before the server, so the game has stopped by the time the address it
    /// uploads to disappears.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
    }

    private const string Upload = "/api/v1/import-game-process-data";

    private int Uploads() { lock (_server.Requests) return _server.Requests.Count(r => r.StartsWith(Upload)); }

    /// <summary>
    /// Waits for at least this many uploads, so a surplus one does not fail the test.
    /// </summary>
    private bool UploadArrives(int count) => _h.Host.RunUntil(() => Uploads() >= count, 5);

    private static string Canvas => Prefs.GetString("Canvas", "none");

    /// <summary>
    /// Armour loses the hit minus 10, so a hit of 30 takes it from 100 to 80, 60, 40, 20 and 0
    /// while health stays at 100. The hit that empties it also counts in full against health, 100
    /// to 70. Later hits go straight to health: 40, 10, then -20, which is not clamped to zero.
    /// </summary>
    [Fact]
    public void ArmourSoaksTenOfEveryHitAndBreaksOnTheFifthOfThirty()
    {
        int[] armour = [80, 60, 40, 20];
        for (int i = 0; i < 4; i++)
        {
            _gm.TakeDamage(30);
            Assert.Equal(armour[i], _gm.armourHealth);
            Assert.Equal(100, _gm.health);
            Assert.True(_gm.isArmoured);
        }
        _gm.TakeDamage(30);
        Assert.Equal(0, _gm.armourHealth);
        Assert.False(_gm.isArmoured);
        Assert.Equal(70, _gm.health);
        _gm.TakeDamage(30);
        _gm.TakeDamage(30);
        Assert.Equal(10, _gm.health);
        Assert.True(_gm.isAlive);
        _gm.TakeDamage(30);
        Assert.Equal(-20, _gm.health);
        Assert.False(_gm.isAlive);
        _gm.TakeDamage(30);
        Assert.Equal(-20, _gm.health); // hits after death are ignored
    }

    /// <summary>
    /// With the armour off the whole hit reaches health: 100 - 91 = 9 is death, 100 - 90 = 10 is
    /// still alive. The limit therefore lies between 9 and 10.
    /// </summary>
    [Theory]
    [InlineData(91, 9, false)]
    [InlineData(90, 10, true)]
    public void DeathStartsAtNineNotZero(int hit, int health, bool alive)
    {
        _gm.isArmoured = false;
        _gm.TakeDamage(hit);
        Assert.Equal(health, _gm.health);
        Assert.Equal(alive, _gm.isAlive);
        if (alive) return;
        // The fall plays for 2.5 s, then time stops and the restart panel shows.
        _gm.restartUI = new GameObject("Restart");
        // The panel is attached after the fatal hit, which works because it is first needed when
        // the fall is over. The checks at 2.4 s and 2.6 s bracket that moment.
        _gm.restartUI.SetActive(false);
        _h.Host.RunSeconds(2.4f);
        Assert.False(_gm.restartUI.ActiveSelf);
        _h.Host.RunSeconds(0.2f);
        Assert.True(_gm.restartUI.ActiveSelf);
        Assert.Equal(0f, Engine.Time.timeScale);
    }

    /// <summary>
    /// Armour loses the hit minus 10, so a hit of 5 loses -5 and takes it from 100 to 105. The
    /// starting value is no upper limit.
    /// </summary>
    [Fact]
    public void ASmallHitMendsTheArmour()
    {
        _gm.TakeDamage(5);
        Assert.Equal(105, _gm.armourHealth);
    }

    [Fact]
    public void GemsCountShowAndEarnXp()
    {
        _gm.gemCounter = new GameObject("G").AddComponent<Engine.Text>();
        _gm.collectedGem = new GameObject("C").AddComponent<Engine.Text>();
        int xp = _h.Store.totalExperiencePoint;
        // A gem is worth 50 experience points, so two calls add the 100 checked below.
        _gm.UpdateGemCount();
        _gm.UpdateGemCount();
        Assert.Equal("x 2", _gm.gemCounter.text);
        Assert.Equal("2", _gm.collectedGem.text);
        Assert.Equal(xp + 100, _h.Store.totalExperiencePoint);
    }

    /// <summary>
    /// The rows go from a quick, healthy run to one with no time left, giving 3, 2 and 1 stars.
    /// With the gem count fixed at 3, one star more is worth 50 experience points: 250, 300, 350.
    /// </summary>
    [Theory]
    [InlineData(300f, 10, 100, 100, 3, 350)]
    [InlineData(150f, 20, 50, 70, 2, 300)]
    [InlineData(0f, 40, 10, 12, 1, 250)]
    public void StarsAppearHalfASecondApartAndResultsAreStored(float left, int attempts, int health, int score, int stars, int xp)
    {
        int before = _h.Store.totalExperiencePoint;
        _timer.timeRemaining = left;
        _gm.gemCount = 3;
        _gm.CalculateScore(left, 300, attempts, health);
        Assert.Equal(score, _gm.score);
        Assert.Equal(score.ToString(), _gm.scoreTxt!.text);
        Assert.Equal(before + xp, _h.Store.totalExperiencePoint);
        Assert.Equal((stars, 3, (int)left, score), (_h.Store.currentStageStar, _h.Store.currentStageGem, _h.Store.currentStageTime, _h.Store.currentStageScore));
        // Score, experience and stored results are there as soon as the call returns; the stars
        // come later from a routine.
        Assert.All(_stars, s => Assert.False(s.ActiveSelf));
        for (int shown = 1; shown <= stars; shown++)
        {
            // A step of 0.51 s passes one half-second mark at a time. For two stars, the first
            // shows at 0.51 s with the buttons still hidden, and the second shows at 1.02 s
            // together with the buttons.
            _h.Host.RunSeconds(0.51f);
            for (int i = 0; i < 3; i++) Assert.Equal(i < shown, _stars[i].ActiveSelf);
            Assert.Equal(shown == stars, _gm.gameOverButtons!.ActiveSelf);
        }
        // One more second would reveal a star beyond those earned.
        _h.Host.RunSeconds(1f);
        Assert.Equal(stars, _stars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void TheBigPanelFreezesTheChildOnceCentredAndFreesThemWhenClosed()
    {
        var canvas = Ui.Canvas("HUD");
        var panel = Ui.Box(canvas.Transform, "Big", Vector2.Zero, new Vector2(900, 500)).rectTransform;
        var face = Ui.Button(panel, "Face", "", Vector2.Zero, new Vector2(900, 500));
        // The top right corner and the scale of 0.4 are the small resting state that the panel
        // must return to after it is hidden.
        panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(1, 1);
        panel.LocalScale = new Vector3(0.4f);
        _gm.BigQuestionPanel = panel;
        _gm.questionCount = new GameObject("Q").AddComponent<Engine.Text>();
        _player.inputOff = false;

        _gm.updateQuestionTurn(3);
        // The turn passed in counts from zero, so 3 is shown as task 4.
        Assert.Equal("TASK 4/10", _gm.questionCount.text);
        Assert.False(face.interactable);
        // The move to the centre is still under way at 0.3 s and over at 0.6 s. The child can walk
        // until it ends, while the panel's own button is already off.
        _h.Host.RunSeconds(0.3f);
        Assert.False(_player.inputOff);
        _h.Host.RunSeconds(0.3f);
        Assert.True(_player.inputOff);
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.pivot);
        Assert.Equal(1f, panel.LocalScale.X, 3);

        _gm.hideBigQuestionPanel();
        _h.Host.RunSeconds(0.6f);
        Assert.False(_player.inputOff);
        Assert.True(face.interactable);
        Assert.Equal(new Vector2(1, 1), panel.anchorMin);
        Assert.Equal(0.4f, panel.LocalScale.X, 3);

        // Pressing the small panel enlarges it for three seconds.
        _gm.OnBigCluePanelPressed();
        // Pressing gives a middle size of 0.6, not the full size of 1. By 4 s after the press, the
        // three seconds and the move back are both over.
        _h.Host.RunSeconds(0.5f);
        Assert.Equal(0.6f, panel.LocalScale.X, 3);
        _h.Host.RunSeconds(3.5f);
        Assert.Equal(0.4f, panel.LocalScale.X, 3);
        Assert.True(face.interactable);
    }

    [Fact]
    public void Stage7KeepsThePanelSmallOnceMadeSmall()
    {
        var canvas = Ui.Canvas("HUD");
        var panel = Ui.Box(canvas.Transform, "Big", Vector2.Zero, new Vector2(900, 500)).rectTransform;
        Ui.Button(panel, "Face", "", Vector2.Zero, new Vector2(900, 500));
        _gm.BigQuestionPanel = panel;
        _gm.stageNumber = GameManager.Stage.Stage07;
        _gm.hideBigQuestionPanel();
        _h.Host.RunSeconds(0.6f);
        // In other stages a new question brings the panel to the centre at full size; here it has
        // to stay at 0.4 after having been hidden once.
        _gm.updateQuestionTurn(1);
        _h.Host.RunSeconds(0.6f);
        Assert.Equal(0.4f, panel.LocalScale.X, 3);
    }

    /// <summary>
    /// Leaves a won stage. The arguments are the level played, the newest unlocked level, the
    /// position played within that level and the newest unlocked position. Progress moves on when
    /// the played pair equals the unlocked pair. The stage argument names the game itself, which is
    /// separate from its position in the level.
    /// </summary>
    private void Win(GameManager.Stage stage, int level, int unlockedLevel, int current, int unlockedStage)
    {
        _gm.stageNumber = stage;
        _gm.isCastleOpened = true;
        (_h.Store.currentLevel, _h.Store.lastUnlockedLevel, _h.Store.currentStage, _h.Store.lastUnlockedStage) = (level, unlockedLevel, current, unlockedStage);
        _gm.GoBackToHome();
    }

    /// <summary>
    /// The same game is used in the three rows, so the next stage follows from the level and the
    /// position. It need not be one higher: level 5 goes from 3 to 5 and from 5 to 8.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5)]   // level 5: stage 3 opens stage 5
    [InlineData(5, 5, 8)]   // level 5: stage 5 opens stage 8
    [InlineData(4, 3, 4)]   // level 4: stage 3 opens stage 4
    public void WinningTheNewestStageOpensTheNext(int level, int current, int next)
    {
        Win(GameManager.Stage.Stage03, level, level, current, current);
        Assert.Equal(next, _h.Store.lastUnlockedStage);
        Assert.Equal(next, Prefs.GetInt("lastUnlockedStage", 0));
        Assert.Equal(current, Prefs.GetInt("currentStage", 0));
        Assert.Equal("SelectStage", Canvas);
        Assert.True(UploadArrives(1));
    }

    [Fact]
    public void WinningAnOlderStageChangesNothing()
    {
        // Position 3 is replayed while 6 is already open, so nothing is unlocked or saved, yet the
        // result is still uploaded.
        Win(GameManager.Stage.Stage02, 2, 2, 3, 6);
        Assert.Equal(6, _h.Store.lastUnlockedStage);
        Assert.False(Prefs.HasKey("lastUnlockedStage"));
        Assert.True(UploadArrives(1));
    }

    /// <summary>The two word games are bonus games after the last stage: their records go up, nothing opens.</summary>
    [Theory]
    [InlineData(GameManager.Stage.Stage09, 10)]
    [InlineData(GameManager.Stage.Stage10, 11)]
    public void WinningABonusGameKeepsWhatIsUnlocked(GameManager.Stage stage, int levelStage)
    {
        // Level 2 is played while level 3 stands open at its first stage, the state that winning
        // level 2's last stage leaves behind.
        Win(stage, 2, 3, levelStage, 1);
        Assert.Equal((3, 1), (_h.Store.lastUnlockedLevel, _h.Store.lastUnlockedStage));
        Assert.Equal(0, Prefs.GetInt("NewPlayBookUnlocked", 0));
        Assert.False(Prefs.HasKey("lastUnlockedStage"));
        Assert.Equal("SelectStage", Canvas);
        Assert.False(_gm.HasNextStage);
        Assert.True(UploadArrives(1));
    }

    /// <summary>
    /// Position 9 is the end of level 2, so winning it opens level 3 at stage 1 and raises the
    /// new-book flag. On the second return the store already holds level 3 while level 2 is the one
    /// played, so it counts as an older win: nothing moves, but a second result is uploaded.
    /// </summary>
    [Fact]
    public void WinningTheLastStageUnlocksTheNextLevelOnce()
    {
        var stage = GameManager.Stage.Stage08;
        Win(stage, 2, 2, 9, 9);
        Assert.Equal((3, 1), (_h.Store.lastUnlockedLevel, _h.Store.lastUnlockedStage));
        Assert.Equal(1, Prefs.GetInt("NewPlayBookUnlocked", 0));
        Assert.Equal("SelectLevel", Canvas);
        // Cleared by hand so that a second unlocking would show as a 1.
        Prefs.SetInt("NewPlayBookUnlocked", 0);
        _gm.GoBackToHome();
        Assert.Equal((3, 1), (_h.Store.lastUnlockedLevel, _h.Store.lastUnlockedStage));
        Assert.Equal(0, Prefs.GetInt("NewPlayBookUnlocked", 0));
        Assert.Equal(3, Prefs.GetInt("lastUnlockedLevel", 0));
        Assert.True(UploadArrives(2));
    }

    /// <summary>
    /// Position 8 is one short of the end of level 2, so the win opens position 9 and the level
    /// stays the same.
    /// </summary>
    [Fact]
    public void WinningStageSevenStaysInTheLevel()
    {
        Win(GameManager.Stage.Stage07, 2, 2, 8, 8);
        Assert.Equal((2, 9), (_h.Store.lastUnlockedLevel, _h.Store.lastUnlockedStage));
        Assert.Equal(0, Prefs.GetInt("NewPlayBookUnlocked", 0));
        Assert.Equal("SelectStage", Canvas);
    }

    [Fact]
    public void LeavingBeforeTheCastleOpensRecordsNothing()
    {
        _gm.GoBackToHome();
        Assert.Equal("", Canvas);
        Assert.True(_h.Host.RunUntil(() => _h.HomeLoaded, 3));
        // Time for an unwanted upload to arrive before none are counted.
        _h.Host.RunSeconds(0.5f);
        Assert.Equal(0, Uploads());
        Assert.False(Prefs.HasKey("lastUnlockedStage"));
    }

    [Fact]
    public void TimerAddsTwoMinutesInLevelOneAndShowsTheTime()
    {
        _h.Store.currentLevel = 1;
        var c = new GameObject("C");
        var t = c.AddComponent<Akkhor.Game.Stages.Timer>();
        t.timeRemaining = 300;
        t.timeText = new GameObject("T").AddComponent<Engine.Text>();
        _h.Host.RunFrames(1);
        // 300 s plus the 120 s of level one. The display runs one second ahead, cutting off
        // fractions: 420 s left reads 07:01 and 419.5 s reads 07:00.
        Assert.Equal(420f, t.timeInitial);
        Assert.Equal("07:01", t.timeText.text);
        _h.Host.RunSeconds(2);
        Assert.Equal(420f, t.timeRemaining); // not running yet
        t.timerIsRunning = true;
        _h.Host.RunSeconds(0.5f);
        Assert.Equal("07:00", t.timeText.text);
        Assert.Equal(3, Akkhor.Game.Stages.Timer.bonusGem);
    }

    /// <summary>
    /// At 0.4 s a tenth of a second is left and the display still reads 00:01. By 0.6 s the time
    /// has run past its end and must be held at exactly 0, not below. The bonus drops to 1 gem,
    /// against 3 when most of the time is left.
    /// </summary>
    [Fact]
    public void TimeUpShowsTheDefeatAndStops()
    {
        _gm.GameOverPanel = new GameObject("Over");
        _gm.defeatedImage = new GameObject("Defeat");
        _gm.congratsImage = new GameObject("Congrats");
        _gm.GameOverPanel.SetActive(false);
        _gm.defeatedImage.SetActive(false);
        _timer.timeRemaining = 0.5f;
        _timer.timerIsRunning = true;
        _h.Host.RunSeconds(0.4f);
        Assert.False(_gm.GameOverPanel.ActiveSelf);
        Assert.Equal("00:01", _timer.timeText!.text);
        _h.Host.RunSeconds(0.2f);
        Assert.True(_gm.GameOverPanel.ActiveSelf && _gm.defeatedImage.ActiveSelf && _gm.gameOverButtons!.ActiveSelf);
        Assert.False(_gm.congratsImage.ActiveSelf);
        Assert.False(_timer.timerIsRunning);
        Assert.Equal(0f, _timer.timeRemaining);
        Assert.Equal(1, Akkhor.Game.Stages.Timer.bonusGem);
    }

    /// <summary>
    /// Pausing works through the global time scale, so resuming has to bring it back to 1 or timed
    /// routines would stay frozen.
    /// </summary>
    [Fact]
    public void PauseFreezesTimeAndResumeThaws()
    {
        _gm.pausePanel = new GameObject("Pause");
        _gm.pausePanel.SetActive(false);
        _gm.OnPauseButton();
        Assert.Equal(0f, Engine.Time.timeScale);
        Assert.True(_gm.pausePanel.ActiveSelf);
        _gm.OnPauseResumeButton();
        Assert.Equal(1f, Engine.Time.timeScale);
        Assert.False(_gm.pausePanel.ActiveSelf);
    }

    [Fact]
    public void QuittingTheStageAsksTheWindowToClose()
    {
        // The quit request is shared by the process, so it is cleared before the test and again
        // afterwards; otherwise a request left over could be taken for this one, or reach a later
        // test.
        ApplicationQuit.Reset();
        int heard = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block.
        Action count = () => heard++;
        ApplicationQuit.OnRequested += count;
        try
        {
            _gm.ExitGame();
            Assert.True(ApplicationQuit.Requested);
            Assert.Equal(1, heard);
        }
        finally
        {
            ApplicationQuit.OnRequested -= count;
            ApplicationQuit.Reset();
        }
    }

    [Fact]
    public void LayersAreSetOnTheWholeTree()
    {
        int layer = LayerMask.Define("Navigation");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        // A grandchild is included because a version that went one level down would pass with a
        // child alone.
        new GameObject("Grand").Transform.SetParent(child.Transform);
        _gm.SetLayerRecursively(root, "Navigation");
        Assert.All(root.Transform.DescendantsAndSelf(), t => Assert.Equal(layer, t.GameObject.Layer));
        // A missing root must be accepted quietly; the test fails here if the call throws.
        _gm.SetLayerRecursively(null, "Navigation");
    }
}
