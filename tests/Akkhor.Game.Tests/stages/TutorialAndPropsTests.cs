/*
 * Tests the tutorial pager, answer boxes, the castle key, store labels and drop zones on small
 * objects assembled by hand in the harness's host, without loading a stage scene. Tutorial,
 * MakeBox and Mover build the parts; a test then moves an object or calls a method, runs a few
 * frames so that triggers and updates take effect, and reads the outcome. The tutorial tests also
 * change the static Resources.ContentRoot and must put it back.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>
/// ContentRoot is shared by the whole process. xUnit runs the tests of one collection one after
/// another, so members of this collection can't change it under each other.
/// </summary>
[Collection(nameof(Akkhor.Game.Tests.Text.ContentRootSwap))]
public sealed class TutorialAndPropsTests : IDisposable
{
    private readonly StageHarness _h = new(level: 1, tutorialSeen: false);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Wires a tutorial with the given number of pictures and leaves it disabled, so the caller
    /// chooses when it starts. It moves Resources.ContentRoot to the harness folder without
    /// restoring it; callers must save the old value first and reset it in a finally block.
    /// </summary>
    private (SimpleInstructionManager tut, Akkhor.Game.Stages.Timer timer, GameManager gm, Button prev, Button next, Button finish, Transform dots) Tutorial(GameManager.Stage stage, int pictures)
    {
        // A resource folder of our own pictures for this stage name.
        var dir = Path.Combine(_h.Folder, "content", "Resources", "Instructions", stage.ToString());
        Directory.CreateDirectory(dir);
        // The tests count the sprites and compare them by reference, so the files need no real
        // picture. The names run from 1.png upwards.
        for (int i = 1; i <= pictures; i++) File.WriteAllBytes(Path.Combine(dir, i + ".png"), [0x89, 0x50]);
        Resources.ContentRoot = Path.Combine(_h.Folder, "content");
        var c = new GameObject("StageController");
        var gm = c.AddComponent<GameManager>();
        gm.stageNumber = stage;
        var timer = c.AddComponent<Akkhor.Game.Stages.Timer>();
        timer.timeRemaining = 100;
        var tut = c.AddComponent<SimpleInstructionManager>();
        // The frame run at the end of this method must not start the tutorial, whose button and
        // picture fields are filled in below.
        tut.enabled = false;
        gm.startInstructionsPanel = new GameObject("Panel");
        gm.startInstructionsPanel.SetActive(false);
        var canvas = Ui.Canvas("UI");
        tut.imageContainer = Ui.Image(canvas.Transform, "Picture", Vector2.Zero, new Vector2(100, 100));
        tut.prevBtn = Ui.Button(canvas.Transform, "Prev", "<", Vector2.Zero);
        tut.nextBtn = Ui.Button(canvas.Transform, "Next", ">", Vector2.Zero);
        tut.finishBtn = Ui.Button(canvas.Transform, "Finish", "ok", Vector2.Zero);
        var dots = Ui.Rect(canvas.Transform, "Dots");
        tut.circlesParent = dots;
        tut.emptyCircle = new GameObject("Empty");
        tut.filledCirclePrefab = new GameObject("Filled");
        tut.emptyCircle.SetActive(false);
        tut.filledCirclePrefab.SetActive(false);
        _h.Host.RunFrames(1);
        return (tut, timer, gm, tut.prevBtn, tut.nextBtn, tut.finishBtn, dots);
    }

    [Fact]
    public void ThreePicturesPageWithDotsAndFinishStoresTheFlagOfTheStage()
    {
        var previous = Resources.ContentRoot;
        try
        {
            var (tut, timer, gm, prev, next, finish, dots) = Tutorial(GameManager.Stage.Stage07, 3);
            timer.timerIsRunning = true;
            tut.enabled = true;
            // Enabling the tutorial stops the clock at once: no frame runs between the two lines.
            Assert.False(timer.timerIsRunning);
            _h.Host.RunFrames(2);
            Assert.Equal("Stage07", tut.destFolder);
            Assert.Equal(3, tut.instructionSprites.Length);
            Assert.Equal(3, dots.ChildCount);
            Assert.True(gm.startInstructionsPanel!.ActiveSelf);
            (bool p, bool n, bool f) Shown() => (prev.GameObject.ActiveSelf, next.GameObject.ActiveSelf, finish.GameObject.ActiveSelf);
            // The first of several pages offers only "next"; a middle page adds "prev", and on the
            // last page "finish" takes the place of "next".
            Assert.Equal((false, true, false), Shown());
            tut.ChangeNextOrPrevImage(true);
            Assert.Equal((true, true, false), Shown());
            // The filled dot's place among its siblings is the zero-based page number, so one step
            // forward puts it at 1.
            Assert.Equal(1, tut.filledCircle!.Transform.GetSiblingIndex());
            tut.ChangeNextOrPrevImage(true);
            Assert.Equal((true, false, true), Shown());
            Assert.Same(tut.instructionSprites[2], tut.imageContainer!.sprite);
            tut.OnCloseOrFinishButton();
            // The flag's key carries the stage number without its leading zero: Stage07 gives
            // tutsS7.
            Assert.Equal(1, Prefs.GetInt("tutsS7", 0));
            Assert.True(timer.timerIsRunning);
            Assert.False(gm.startInstructionsPanel.ActiveSelf);
            // Closing also returns the buttons to their first-page state, ready for the next
            // opening.
            Assert.Equal((false, true, false), Shown());

            // Opening it again in the same run shows it but leaves the countdown running.
            gm.OnInstructionsButton();
            Assert.True(gm.startInstructionsPanel.ActiveSelf);
            Assert.True(timer.timerIsRunning);
        }
        finally { Resources.ContentRoot = previous; }
    }

    [Fact]
    public void InLevelTwoTheTutorialDoesNotOpenByItself()
    {
        var previous = Resources.ContentRoot;
        try
        {
            // The level must change before the tutorial is enabled below, as the harness set it to
            // 1.
            _h.Store.currentLevel = 2;
            var (tut, _, gm, _, _, _, _) = Tutorial(GameManager.Stage.Stage01, 1);
            tut.enabled = true;
            _h.Host.RunFrames(2);
            Assert.False(gm.startInstructionsPanel!.ActiveSelf);
            Assert.Equal(1, SimpleInstructionManager.StageNumberOf("Stage01"));
            Assert.Equal(10, SimpleInstructionManager.StageNumberOf("Stage10"));
            // One picture: "next" still shows; pressing it simply ends on the last page.
            tut.ChangeNextOrPrevImage(true);
            // With one picture the last index is 0, so the counter stays there instead of running
            // past the array.
            Assert.Equal(0, tut.imageCounter);
        }
        finally { Resources.ContentRoot = previous; }
    }

    /// <summary>
    /// Makes a trigger two units wide and high that stands on the given point: at the origin it
    /// spans -1 to 1 in x and z and 0 to 2 in y. A scale factor of 2 makes the enlarged word easy
    /// to tell from its normal scale of 1.
    /// </summary>
    private Box MakeBox(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "box" };
        go.Transform.Position = at;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(2, 2, 2);
        col.center = new Vector3(0, 1, 0);
        var word = new GameObject("Word");
        word.Transform.SetParent(go.Transform, false);
        var tickCanvas = new GameObject("Tick");
        var box = go.AddComponent<Box>();
        box.answerHolder = word.Transform;
        box.tickBtnCanvas = tickCanvas;
        box.scalefactor = 2;
        return box;
    }

    /// <summary>
    /// Starts at z = -20, outside the triggers these tests place near the origin, so moving it
    /// later counts as entering. The tag is the only difference between movers.
    /// </summary>
    private GameObject Mover(string tag)
    {
        var go = new GameObject("Mover") { Tag = tag };
        go.Transform.Position = new Vector3(0, 0, -20);
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 0.9f, 0);
        return go;
    }

    [Fact]
    public void OnlyTheCharacterSelectsABoxAndTheLastBoxEnteredWins()
    {
        var a = MakeBox("A", new Vector3(0, 0, 0));
        // B spans 0.5 to 2.5 in x and A spans -1 to 1, so the two overlap from 0.5 to 1.
        var b = MakeBox("B", new Vector3(1.5f, 0, 0));
        var other = Mover("Untagged");
        _h.Host.RunFrames(2);
        other.Transform.Position = new Vector3(0, 0.05f, 0);
        _h.Host.RunFrames(3);
        Assert.Null(Box.selectedTransform);
        Assert.False(a.tickBtnCanvas!.ActiveSelf);

        var player = Mover("Player");
        player.Transform.Position = new Vector3(-0.3f, 0.05f, 0);
        _h.Host.RunFrames(3);
        Assert.Equal(a.Transform, Box.selectedTransform);
        Assert.True(a.tickBtnCanvas.ActiveSelf);
        player.Transform.Position = new Vector3(0.75f, 0.05f, 0); // in both
        // Forty frames, against three elsewhere, give the word's scale time to settle before it is
        // compared to two decimals.
        _h.Host.RunFrames(40);
        Assert.Equal(b.Transform, Box.selectedTransform);
        Assert.Equal(a.answerScaleExtended.X, a.answerHolder!.LocalScale.X, 2); // the first keeps its enlarged word
        // This x lies beyond both boxes, so A's word must shrink back and its tick must hide.
        player.Transform.Position = new Vector3(3f, 0.05f, 0);
        _h.Host.RunFrames(40);
        Assert.Equal(1f, a.answerHolder.LocalScale.X, 2);
        Assert.False(a.tickBtnCanvas.ActiveSelf);
    }

    [Fact]
    public void TheKeyWinsOnlyForTheCharacter()
    {
        var c = new GameObject("StageController");
        var gm = c.AddComponent<GameManager>();
        var timer = c.AddComponent<Akkhor.Game.Stages.Timer>();
        timer.timeRemaining = 200;
        gm.GameOverPanel = new GameObject("Over");
        gm.GameOverPanel.SetActive(false);
        var castle = new GameObject("Castle").AddComponent<CastleBehaviour>();
        castle.gameTimer = timer;
        gm.castleBehaviour = castle;
        var key = new GameObject("Key");
        var col = key.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(2, 2, 2);
        // Key and castle refer to each other: the key's trigger reports to the castle, and the
        // castle hides the key after the win.
        key.AddComponent<Akkhor.Game.Stages.Key>().castle = castle;
        castle.key = key;
        var other = Mover("Untagged");
        _h.Host.RunFrames(2);
        // The controller's centre sits 0.9 above its origin, so y = -0.9 puts that centre at the
        // middle of the key's trigger.
        other.Transform.Position = new Vector3(0, -0.9f, 0);
        _h.Host.RunFrames(3);
        Assert.False(gm.GameOverPanel.ActiveSelf);
        var player = Mover("Player");
        player.Transform.Position = new Vector3(0, -0.9f, 0);
        _h.Host.RunFrames(3);
        Assert.True(gm.GameOverPanel.ActiveSelf);
        Assert.True(gm.isCastleOpened);
        Assert.False(key.ActiveSelf);
        Assert.True(_h.Store.gameRunning);
    }

    [Fact]
    public void ShowTextFollowsTheStore()
    {
        var label = new GameObject("XP").AddComponent<Engine.Text>();
        label.GameObject.AddComponent<ShowText>().target = "xp";
        _h.Host.RunFrames(1);
        _h.Store.totalExperiencePoint = 1234;
        // The label is refreshed during a frame, so each change to the store needs one before the
        // text is read.
        _h.Host.RunFrames(1);
        Assert.Equal("1234", label.text);
        _h.Store.totalExperiencePoint += 50;
        _h.Host.RunFrames(1);
        Assert.Equal("1284", label.text);
    }

    [Fact]
    public void ADropZoneFiresItsEventsForItsKindOnly()
    {
        var zone = new GameObject("Zone");
        var col = zone.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(3, 3, 3);
        var dz = zone.AddComponent<DropZoneBehaviour>();
        int fired = 0;
        // The two handlers add 1 and 10, so a total of 11 proves that each ran exactly once; a
        // second firing of either would give 12 or 21.
        dz.OnDropEvents = [() => fired++, () => fired += 10];
        dz.dropItemType = DropZoneBehaviour.DropItemType.box;
        var other = Mover("other");
        var box = Mover("box");
        _h.Host.RunFrames(2);
        other.Transform.Position = new Vector3(0, -0.9f, 0);
        _h.Host.RunFrames(3);
        Assert.Equal(0, fired);
        box.Transform.Position = new Vector3(0, -0.9f, 0);
        _h.Host.RunFrames(3);
        Assert.Equal(11, fired);
        // The zone also keeps the transform of the object it accepted.
        Assert.Equal(box.Transform, dz.droppedTransform);
    }
}
