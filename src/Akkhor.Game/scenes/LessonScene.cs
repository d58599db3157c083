/*
 * Builds the lesson scene in code: it creates the game objects, lays out the canvas and joins the
 * components by setting their fields and click handlers. Register hands Build to the scene system.
 * Build first puts the sequencer and its fellow components on one controller object, then adds the
 * whiteboard, side panel, capture cameras, video window and overlay panels, passing references
 * along as the objects come into being. Order matters, because later children of the canvas are
 * drawn over earlier ones, and BuildStepPanel and BuildPausePanel look up PostVideoPanel by name.
 * Templates and most overlays start inactive, and smaller helpers draw the dot and arrow pictures
 * and compute the short sounds in memory.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;
using Akkhor.Game.Lessons;
using Akkhor.Game.Localization;
using L = Akkhor.Game.Localization.Catalogue;

namespace Akkhor.Game.Scenes;

/// <summary>
/// The lesson scene (build index 1, "lvl1&amp;2"): the sequencer with its reward panels, the
/// whiteboard (sensor grid, pen, ink, tracing nodes), the writing check with its two cameras,
/// the video window and the step panel. One step is shown per load.
/// </summary>
public static class LessonScene
{
    public const int BuildIndex = 1;
    /// <summary>
    /// Taken from the sequencer's own constant, so the name registered here and the name the
    /// sequencer uses cannot drift apart.
    /// </summary>
    public const string Name = Level_1n2_Hander.LessonSceneName;

    // Scene-set values.
    /// <summary>Centre of the sensor grid's parent on the reference screen.</summary>
    public static readonly Vector2 BoardCentre = new(-230, -20);
    /// <summary>The board square (the 512 px pictures cover it): 16 cells of 50.875 around the grid.</summary>
    public const float BoardSide = 16 * makeSensors.Spacing;
    /// <summary>
    /// Centre of the board square relative to the sensor grid's parent. The square's left edge lies
    /// half a cell left of x = -369.97 and its top edge half a cell above y = 369.97; adding or
    /// taking off half the side gives the centre. With 50.875 cells the side is 814, so x = -369.97
    /// - 25.4375 + 407, about 11.59, and y is about -11.59.
    /// </summary>
    public static readonly Vector2 BoardOffset = new(-369.97f - makeSensors.Spacing / 2 + BoardSide / 2, 369.97f + makeSensors.Spacing / 2 - BoardSide / 2);
    public const float PenRadius = 20f;
    public const float NodeSize = 56f;
    public static readonly Vector2 CursorRange = new(36, 36);
    /// <summary>
    /// Used twice in Build: as the node template's layer and, shifted to a bit, as the mask
    /// DrawManager gets. Both must come from this one number, or the mask would not match the
    /// nodes.
    /// </summary>
    public const int NodeLayer = 8;
    public const float GuideAlpha = 0.28f;
    /// <summary>Room per step on the strip: five to a view, so lesson 1's second half (step 6 on) starts one view along (x = -1760).</summary>
    public const float StripStep = StripView / 5;
    /// <summary>
    /// Visible width of the step strip. One step takes 1760 / 5 = 352, so the width, StripStep and
    /// the strip's padding and spacing change together.
    /// </summary>
    public const float StripView = 1760f;
    public const float StepButtonSize = 220f;
    /// <summary>
    /// Build lays these out in two rows of four. A larger number would need another row in the
    /// position formula there.
    /// </summary>
    public const int LevelEndSlots = 8;
    public const string CaptureLayerName = "LetterCapture";
    /// <summary>Where the capture cameras and their quads sit, out of sight of anything else.</summary>
    public static readonly Vector3 CaptureOrigin = new(0, -1000, 0);
    /// <summary>
    /// Distance along X between the two capture rigs. Each orthographic view is one unit high
    /// around its own quad, so ten units keep one rig's quad out of the other's picture.
    /// </summary>
    public const float CaptureSpacing = 10f;

    private static readonly Color Sky = Color.Hex("#BFE8FF");
    private static readonly Color BoardWhite = Color.white;
    private static readonly Color Accent = Look.Orange;
    private static readonly Color Green = Look.Green;

    /// <summary>A captioned button in one of the shared look's colours.</summary>
    private static Button Pill(Transform parent, string name, Line label, Vector2 pos, Vector2 size, Action? click, Color color)
        => Look.ColourButton(parent, name, pos, size, color, click).Say(label);

    /// <summary>A speaker button that says the instruction of <paramref name="spoken"/> again.</summary>
    private static Button Speaker(Transform parent, Vector2 pos, SpokenLine spoken, float size = 110)
        => Ui.IconButton(parent, "Speaker", Art("icons/sound.png"), pos, new Vector2(size, size), spoken.Replay);

    /// <summary>Speaks <paramref name="line"/> whenever <paramref name="panel"/> is shown.</summary>
    private static SpokenLine Speaks(GameObject panel, Line line, bool onShow = true)
    {
        // The component sits on the panel itself, so it follows that panel's being shown. It is
        // returned so that a Speaker button can replay the very same line; with onShow false it
        // stays silent until something asks for it.
        var spoken = panel.AddComponent<SpokenLine>();
        spoken.line = line;
        spoken.speakOnShow = onShow;
        return spoken;
    }

    /// <summary>
    /// Build is passed as a callback and does not run here; the scene system calls it with the
    /// scene to fill.
    /// </summary>
    public static void Register(SceneSystem scenes) => scenes.Register(BuildIndex, Name, Build);

    private static Sprite? Art(string path) => Look.Art(path);

    private static GameObject Child(Transform parent, string name, bool active = true)
    {
        // A zero-size rectangle at the parent's centre, used purely to group children. Their
        // positions are then offsets from this point, and moving or hiding the group acts on all
        // of them.
        var rt = Ui.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.GameObject.SetActive(active);
        return rt.GameObject;
    }

    /// <summary>
    /// Needs LessonSession.Current to be set beforehand, since the video list is loaded from its
    /// media address. Click handlers are bound to components whose fields may be filled in further
    /// down; that works because a click can come only after the scene is built.
    /// </summary>
    public static void Build(Scene scene)
    {
        var star = Art("stars/star_full.png");
        var starEmpty = Art("stars/star_empty.png");
        var panelSprite = Art("panels/panel.png");

        // ---- controller: sequencer, rewards, whiteboard manager, writing check ----
        var controller = new GameObject("LessonController");
        // These components share one object that Build never deactivates, so hiding a panel does
        // not stop the sequencer or the writing check.
        var seq = controller.AddComponent<Level_1n2_Hander>();
        var ui = controller.AddComponent<Level_1n2_UIHander>();
        var draw = controller.AddComponent<DrawManager>();
        var grid = controller.AddComponent<makeSensors>();
        var compare = controller.AddComponent<CompareWriting>();
        var netError = controller.AddComponent<LessonNetworkError>();
        var reference = controller.AddComponent<ReferenceLetter>();
        ui.audioSource = Sound(controller.Transform, "Tick", Tone("tick", [1320], 0.03f));
        // Four rising notes in 0.6 seconds, so about 0.15 seconds each; the buzzer below uses two
        // low notes of 0.25 seconds.
        seq.RightCheer = Sound(controller.Transform, "RightCheer", Tone("cheer", [523, 659, 784, 1047], 0.6f));
        seq.WrongBuzzer = Sound(controller.Transform, "WrongBuzzer", Tone("buzzer", [196, 185], 0.5f));
        // Levels and lessons come from one call and go to the sequencer together, so the two lists
        // belong to the same curriculum.
        var (levels, lessons) = LessonContent.LoadCurriculum();
        seq.level = levels;
        seq.lessons = lessons;

        var canvas = Ui.Canvas("LessonCanvas");
        var root = canvas.Transform;
        // Made first, so it lies behind the rest of the canvas, and it ignores the pointer so that
        // it does not catch touches.
        Ui.Panel(root, "Background", Sky).raycastTarget = false;

        // ---- whiteboard ----
        var boardRoot = Ui.Rect(root, "Whiteboard", BoardCentre, new Vector2(BoardSide, BoardSide));
        // The paper is 24 wider and higher than the board, which leaves a margin of 12 on each
        // side around the area that can be written on.
        var paper = Ui.Image(boardRoot, "Paper", BoardOffset, new Vector2(BoardSide + 24, BoardSide + 24), panelSprite, BoardWhite);
        paper.raycastTarget = false;
        // Guide, Ink and ReferenceFrame use the same offset and size, so a point on one lies over
        // the same point on the others. Moving or scaling one alone would shift the learner's
        // strokes against the letter.
        var guideGo = Ui.Rect(boardRoot, "Guide", BoardOffset, new Vector2(BoardSide, BoardSide)).GameObject;
        var guide = guideGo.AddComponent<RawImage>();
        // White at low alpha keeps the picture's own colours but makes it faint enough to trace.
        // The picture itself comes later, through the guides list of ReferenceLetter.
        guide.color = new Color(1, 1, 1, GuideAlpha);
        guide.raycastTarget = false;
        var inkGo = Ui.Rect(boardRoot, "Ink", BoardOffset, new Vector2(BoardSide, BoardSide)).GameObject;
        var inkImage = inkGo.AddComponent<RawImage>();
        inkImage.raycastTarget = false;
        var surface = inkGo.AddComponent<DrawingSurface>();
        // The ink layer has to be see-through: on the board the guide and paper show through it,
        // and in the capture the camera's white background does.
        surface.paper = Color.clear;

        var sensorParent = Ui.Rect(boardRoot, "SensorParent", Vector2.Zero, Vector2.Zero);
        // Pattern for one grid cell, handed to makeSensors. Its collider is exactly one spacing
        // wide, so neighbouring cells meet without gap or overlap, and it is a trigger, so it
        // reports contact without pushing anything. It is switched off after its components are
        // set, so the pattern itself is not a live cell.
        var sensorTemplate = Ui.Rect(boardRoot, "SensorTemplate", Vector2.Zero, new Vector2(makeSensors.Spacing, makeSensors.Spacing)).GameObject;
        sensorTemplate.Tag = "Sensor";
        var sensorBox = sensorTemplate.AddComponent<BoxCollider2D>();
        sensorBox.size = new Vector2(makeSensors.Spacing, makeSensors.Spacing);
        sensorBox.isTrigger = true;
        sensorTemplate.AddComponent<Sensor>();
        sensorTemplate.SetActive(false);
        grid.sensor = sensorTemplate;
        grid.sensorParent = sensorParent;

        var drawParent = Ui.Rect(boardRoot, "DrawParent", Vector2.Zero, Vector2.Zero);
        var node = Ui.Image(boardRoot, "NodeTemplate", Vector2.Zero, new Vector2(NodeSize, NodeSize), NodeDot(Accent), Color.white).GameObject;
        node.Layer = NodeLayer;
        var nodeVolume = node.AddComponent<CircleCollider2D>();
        // Half of 56 gives a radius of 28, so the touch area matches the round picture.
        nodeVolume.radius = NodeSize / 2;
        nodeVolume.isTrigger = true;
        var drawNode = node.AddComponent<DrawNode>();
        node.AddComponent<NodeBlink>();
        var dot = Ui.Image(node.Transform, "SuccessDot", Vector2.Zero, new Vector2(NodeSize * 0.6f, NodeSize * 0.6f), Art("icons/tick.png"), Green).GameObject;
        dot.SetActive(false);
        drawNode.successDot = dot;
        // Deactivated once its parts are in place: this object is only the pattern for
        // DrawManager's nodes and must not act as a node itself.
        node.SetActive(false);
        draw.Node = node;
        draw.DrawParent = drawParent;
        draw.cursor_range = CursorRange;
        // A mask holds one bit per layer, so layer 8 becomes 1 << 8 = 256. Passing the plain layer
        // number would select layer 3 instead.
        draw.drawNodeMask = 1 << NodeLayer;
        draw.level_1N2_Hander = seq;

        // ---- the encouraging retry: lit cells of what is missing, the start of the first stroke, a kind word ----
        var retryGo = Ui.Rect(boardRoot, "RetryHint", Vector2.Zero, Vector2.Zero).GameObject;
        var retryHint = retryGo.AddComponent<RetryHint>();
        // Six smaller than a cell, so 44.875 wide, which leaves a thin gap between lit neighbours.
        // It is half transparent and ignores the pointer, so the hint neither hides the board nor
        // gets in the way of writing.
        var litCell = Ui.Image(retryGo.Transform, "MissingCell", Vector2.Zero, new Vector2(makeSensors.Spacing - 6, makeSensors.Spacing - 6), null, new Color(1f, 0.54f, 0.24f, 0.55f));
        litCell.raycastTarget = false;
        litCell.GameObject.SetActive(false);
        retryHint.cellTemplate = litCell.GameObject;
        retryHint.cells = retryGo.Transform;
        var startStar = Ui.Image(retryGo.Transform, "StartMarker", Vector2.Zero, new Vector2(NodeSize * 1.5f, NodeSize * 1.5f), star, Color.white);
        startStar.raycastTarget = false;
        startStar.GameObject.SetActive(false);
        retryHint.startMarker = startStar.GameObject;
        draw.retryHint = retryHint;

        // Child of the canvas root and not of the board, so its position is measured from the
        // screen's centre. It has no picture, only a trigger circle with which it can touch
        // sensors and nodes.
        var pen = Ui.Rect(root, "Pen", Vector2.Zero, Vector2.Zero).GameObject;
        var penVolume = pen.AddComponent<CircleCollider2D>();
        penVolume.radius = PenRadius;
        penVolume.isTrigger = true;
        pen.AddComponent<drawWhiteBoard>();

        // ---- side panel: letter, passes, buttons ----
        // clear of the steps button in the top-right corner
        var side = Ui.Box(root, "SidePanel", new Vector2(640, -50), new Vector2(560, 900), Ui.PanelColor).Transform;
        seq.TargetLetter = Ui.Label(side, "TargetLetter", "", new Vector2(0, 290), new Vector2(500, 260), 200, FontKind.Bijoy);
        var currentStars = Child(side, "CurrentStars");
        ((RectTransform)currentStars.Transform).anchoredPosition = new Vector2(0, 100);
        // Empty slots are added before the full stars, at the same places (x = -120, 0, 120), so a
        // star that is switched on covers its slot. Children 0 to 2 are therefore the slots and 3
        // to 5 the stars; keep this order if code finds them by index.
        for (int i = 0; i < 3; i++) Ui.Image(currentStars.Transform, "Slot" + i, new Vector2((i - 1) * 120, 0), new Vector2(100, 100), starEmpty);
        for (int i = 0; i < 3; i++) Ui.Image(currentStars.Transform, "Star" + i, new Vector2((i - 1) * 120, 0), new Vector2(100, 100), star).GameObject.SetActive(false);
        seq.CurrentStars = currentStars;
        draw.result = Ui.Label(side, "Result", "", new Vector2(0, 5), new Vector2(500, 80), 52, color: Green);
        var instruction = Ui.Label(side, "Instruction", "", new Vector2(-40, 420), new Vector2(440, 80), 34).Say(L.Lesson.WriteTheLetter);
        // Not spoken on show: the sequencer holds the line and the speaker button beside it
        // replays it.
        seq.writeInstruction = Speaks(instruction.GameObject, L.Lesson.WriteTheLetter, onShow: false);
        Speaker(side, new Vector2(225, 420), seq.writeInstruction, 90);
        // An empty object that exists only to carry the spoken line, so praise can be voiced
        // without showing a panel.
        draw.feedback = Speaks(Ui.Rect(side, "Feedback", Vector2.Zero, Vector2.Zero).GameObject, L.Lesson.WellDone, onShow: false);
        draw.strokeStart = StrokeStartMark(boardRoot);
        // Only the handler is bound here. What CompareWriting works with, such as the Checking
        // panel, the drawing manager and both screenshot handlers, is assigned below and must be
        // set before Build ends.
        var checkButton = Pill(side, "CheckButton", L.Lesson.Check, new Vector2(0, -105), new Vector2(420, 130), compare.CheckAndShowResult, Green);
        _ = checkButton;
        Pill(side, "ClearButton", L.Common.Again, new Vector2(0, -240), new Vector2(420, 110), () => seq.ReloadLessonScene(), Accent);
        Ui.IconButton(side, "PreviousButton", Art("icons/back.png"), new Vector2(-180, -375), new Vector2(120, 120), seq.MoveToPreviousStep);
        Ui.IconButton(side, "HomeButton", Art("icons/home.png"), new Vector2(0, -375), new Vector2(120, 120), seq.GoHome);
        // Added after the board and side panel, so it dims both while the check runs.
        var checking = Ui.Panel(root, "Checking", new Color(0, 0, 0, 0.35f)).GameObject;
        Ui.Label(checking.Transform, "Text", "", Vector2.Zero, new Vector2(800, 160), 80, color: Color.white).Say(L.Lesson.Checking);
        checking.SetActive(false);
        compare.Checking = checking;
        compare.drawManager = draw;
        compare.networkError = netError;
        compare.accuracyTxt = Ui.Label(side, "Accuracy", "", new Vector2(0, 185), new Vector2(300, 50), 32);
        // Centred on the same spot as the Result label, so the two texts would overlap if both
        // were filled. This one starts hidden and belongs to the retry hint.
        retryHint.message = Ui.Label(side, "RetryMessage", "", new Vector2(0, 5), new Vector2(540, 200), 44, color: Accent);
        retryHint.message.GameObject.SetActive(false);

        // ---- the two cameras of the writing check ----
        // Each frames one textured quad of its own, far below the playfield on a layer no other camera draws.
        int captureLayer = LayerMask.Define(CaptureLayerName);
        // Same square as the guide, holding the reference picture as a target of ReferenceLetter.
        // The same component also gets the guide image and the capture quad's material, so one
        // loaded letter can serve all three.
        var refFrame = Ui.Rect(boardRoot, "ReferenceFrame", BoardOffset, new Vector2(BoardSide, BoardSide)).GameObject;
        var refImage = refFrame.AddComponent<RawImage>();
        refImage.color = Color.clear; // the picture the reference camera frames, kept with the board
        refImage.raycastTarget = false;
        var (refCam, refQuad) = CaptureRig("ReferenceCamera", CaptureOrigin, captureLayer);
        var refShot = refCam.GameObject.AddComponent<ScreenShotHandler>();
        // The two handlers are told apart by this number: 1 for the reference letter, 0 for the
        // learner's drawing.
        refShot.type = 1;
        refShot.myCamera = refCam;
        refShot.ScreenShotName = "reference";
        // The reference picture may arrive late, so this handler gets a test to ask before it
        // photographs. The drawing handler below gets none, as its texture already exists.
        refShot.ready = () => reference.IsReady;
        reference.level_1N2_Hander = seq;
        reference.targets.Add(refImage);
        reference.guides.Add(guide);
        reference.materials.Add(refQuad);

        // Created here, ahead of the drawing rig, because the ink surface and the capture quad
        // must hold the same texture object. Strokes then appear in the capture without copying;
        // giving the surface another texture later would leave the camera looking at the old one.
        surface.texture = new Texture2D(surface.textureSize, surface.textureSize, "whiteboard ink");
        var (drawCam, drawQuad) = CaptureRig("DrawingCamera", CaptureOrigin + new Vector3(CaptureSpacing, 0, 0), captureLayer);
        drawQuad.MainTexture = surface.texture;
        var drawShot = drawCam.GameObject.AddComponent<ScreenShotHandler>();
        drawShot.type = 0;
        drawShot.myCamera = drawCam;
        drawShot.ScreenShotName = "drawing";
        // The reference letter goes in as the training picture and the learner's drawing as the
        // test picture. Swapping them would compare the wrong way round.
        compare.TrainingScreenShot = refShot;
        compare.TestScreenShot = drawShot;

        // ---- video window ----
        var videoCanvas = Ui.Panel(root, "VideoCanvas", Sky).GameObject;
        // Its parent, VideoCanvas, is an opaque full-screen panel made after the board, so the
        // board stays hidden for as long as that canvas is active.
        var videoWindow = Ui.Rect(videoCanvas.Transform, "VideoWindow", new Vector2(0, 60), new Vector2(820, 820)).GameObject;
        var screen = videoWindow.AddComponent<RawImage>();
        screen.color = Color.white;
        var player = videoWindow.AddComponent<VideoPlayer>();
        var videoSound = videoWindow.AddComponent<AudioSource>();
        videoSound.playOnAwake = false;
        var video = videoWindow.AddComponent<VideoHandler>();
        video.videoPlayer = player;
        video.level_1N2_Hander = seq;
        video.uiHandler = ui;
        video.levelVideos = LessonContent.LoadVideos(LessonSession.Current.MediaBaseUrl);
        videoWindow.AddComponent<VideoScreen>().player = player;
        video.Msg = Ui.Label(videoCanvas.Transform, "Msg", "", new Vector2(0, 60), new Vector2(800, 300), 44, color: Color.Hex("#B00020"));
        var controls = Ui.Rect(videoCanvas.Transform, "Controls", new Vector2(0, -440), new Vector2(1200, 140)).Transform;
        // Pausing is the pause button's (it holds the video too); here only "from the start" and "on".
        Ui.IconButton(controls, "Replay", Art("icons/replay.png"), new Vector2(-120, 0), new Vector2(130, 130), () => video.JumpVideoSeconds(-1e6f));
        video.Forward = Ui.IconButton(controls, "Forward", Art("icons/next.png"), new Vector2(120, 0), new Vector2(140, 140), video.MoveToDrawStage, Green);
        Ui.IconButton(videoCanvas.Transform, "HomeButton", Art("icons/home.png"), new Vector2(-860, 440), new Vector2(120, 120), seq.GoHome);
        Ui.IconButton(videoCanvas.Transform, "PreviousButton", Art("icons/back.png"), new Vector2(-860, 300), new Vector2(120, 120), seq.MoveToPreviousStep);
        seq.videoCanvas = videoCanvas;
        seq.VideoWindow = videoWindow;

        // ---- post-video reward ----
        var post = Ui.Panel(root, "PostVideoPanel", new Color(0, 0, 0, 0.45f)).GameObject;
        // The parent panel dims the screen and holds the spoken line, so showing the panel also
        // voices the praise; the speaker button in this box repeats it.
        var postBox = Ui.Box(post.Transform, "Box", Vector2.Zero, new Vector2(900, 640), Color.white).Transform;
        Ui.Label(postBox, "Title", "", new Vector2(0, 220), new Vector2(800, 100), 72, color: Accent).Say(L.Lesson.WellDone);
        Speaker(postBox, new Vector2(380, 250), Speaks(post, L.Lesson.WellDone), 90);
        // The out arguments write the new labels straight into the UI handler's fields, so this
        // call is what connects the row to the code that fills in the numbers.
        RewardRow(postBox, "Score", 60, out ui.postvidScoreText, out ui.postvidScoreOffsetText);
        RewardRow(postBox, "XP", -60, out ui.postvidXpText, out ui.postvidXpOffsetText);
        // Runs the same step as the video's Forward button. It starts hidden and is handed to the
        // UI handler, which decides when the learner may go on.
        var next = Pill(postBox, "NextButton", L.Common.Next, new Vector2(0, -220), new Vector2(360, 120), video.MoveToDrawStage, Green).GameObject;
        next.SetActive(false);
        ui.nextButton = next;
        ui.postVideoPanel = post;
        post.SetActive(false);

        // ---- result panel: cleared, retry, lesson end ----
        var gameOver = Ui.Panel(root, "GameOverUI", new Color(0, 0, 0, 0.45f)).GameObject;
        // LevelClear, RetryLevel and LevelEnd share the dimming parent GameOverUI. A box is
        // visible only when both it and the parent are active, so showing a result means switching
        // on both. Each box starts off, which keeps the others hidden when the parent appears.
        var clear = Ui.Box(gameOver.Transform, "LevelClear", Vector2.Zero, new Vector2(1000, 760), Color.white).GameObject;
        var stars = Child(clear.Transform, "Stars");
        ((RectTransform)stars.Transform).anchoredPosition = new Vector2(0, 230);
        // Same order as in the side panel, slots before stars, so the full stars cover the empty
        // ones; here they are 180 apart.
        for (int i = 0; i < 3; i++) Ui.Image(stars.Transform, "Slot" + i, new Vector2((i - 1) * 180, 0), new Vector2(160, 160), starEmpty);
        for (int i = 0; i < 3; i++) Ui.Image(stars.Transform, "Star" + i, new Vector2((i - 1) * 180, 0), new Vector2(160, 160), star).GameObject.SetActive(false);
        Ui.Label(clear.Transform, "Excellent", "", new Vector2(0, 100), new Vector2(800, 90), 64, color: Green).Say(L.Lesson.Excellent);
        Speaker(clear.Transform, new Vector2(420, 300), Speaks(clear, L.Lesson.Excellent), 90);
        RewardRow(clear.Transform, "Score", 0, out ui.drawOverScoreText, out ui.drawOverScoreOffsetText);
        RewardRow(clear.Transform, "XP", -110, out ui.drawOverXpText, out ui.drawOverXpOffsetText);
        var stageClear = Pill(clear.Transform, "StageClear", L.Common.Next, new Vector2(0, -280), new Vector2(360, 120), seq.MovetoNextLevel, Green).GameObject;
        stageClear.SetActive(false);
        ui.stageClear = stageClear;
        clear.SetActive(false);
        var retry = Ui.Box(gameOver.Transform, "RetryLevel", Vector2.Zero, new Vector2(800, 500), Color.white).GameObject;
        Ui.Label(retry.Transform, "Text", "", new Vector2(0, 80), new Vector2(700, 120), 64, color: Accent).Say(L.Lesson.TryAgain);
        Speaker(retry.Transform, new Vector2(320, 180), Speaks(retry, L.Lesson.TryAgain), 90);
        Pill(retry.Transform, "Retry", L.Common.Again, new Vector2(0, -120), new Vector2(360, 120), () => seq.ReloadLessonScene(), Accent);
        retry.SetActive(false);
        var levelEnd = Ui.Box(gameOver.Transform, "LevelEnd", Vector2.Zero, new Vector2(1400, 800), Color.white).GameObject;
        Ui.Label(levelEnd.Transform, "Title", "", new Vector2(0, 300), new Vector2(1200, 100), 64, color: Accent).Say(L.Lesson.YouLearned);
        Pill(levelEnd.Transform, "Continue", L.Common.Next, new Vector2(0, -300), new Vector2(360, 120), null, Green);
        var slots = Child(levelEnd.Transform, "Letters");
        // Inactive and empty, but it takes child index 0, so Slot1 sits at index 1 and each slot's
        // index equals its number. Removing it would shift them all by one.
        Child(slots.Transform, "Header", false);
        for (int i = 1; i <= LevelEndSlots; i++)
        {
            // Four to a row: slot 1 lands at x = -450 and slot 4 at 450 in the row at y = 80; slot
            // 5 starts again at x = -450 in the row at y = -120, and slot 8 ends it. Unused slots
            // stay hidden because each one starts inactive.
            var slot = Ui.Label(slots.Transform, "Slot" + i, "", new Vector2((i - 1) % 4 * 300 - 450, i <= 4 ? 80 : -120), new Vector2(260, 200), 150, FontKind.Bijoy);
            slot.GameObject.SetActive(false);
        }
        Speaker(levelEnd.Transform, new Vector2(600, 300), Speaks(levelEnd, L.Lesson.YouLearned), 90);
        levelEnd.SetActive(false);
        gameOver.SetActive(false);
        seq.GameOverUI = gameOver;
        seq.LevelClear = clear;
        seq.RetryLevel = retry;
        seq.Stars = stars;
        seq.LevelEnd = levelEnd;

        // Added after the result panel, so it is drawn over the board's area; it speaks its line
        // when the sequencer shows it.
        var special = Ui.Image(root, "SpecialLesson", new Vector2(-230, 0), new Vector2(900, 600), panelSprite, Color.white);
        Ui.Label(special.Transform, "Text", "", Vector2.Zero, new Vector2(800, 400), 52).Say(L.Lesson.VowelSign);
        Speaker(special.Transform, new Vector2(380, 230), Speaks(special.GameObject, L.Lesson.VowelSign), 90);
        special.GameObject.SetActive(false);
        seq.SpecialLesson = special;

        // ---- step panel ----
        BuildStepPanel(root, seq);

        // ---- pause: sound settings, play on, the main menu ----
        BuildPausePanel(root, player);

        // ---- network error ----
        var errorPanel = Ui.Panel(root, "NetworkErrorPanel", new Color(0, 0, 0, 0.5f)).GameObject;
        // The error panel is the last one built, so it appears on top of everything else on the
        // canvas, including the pause and step panels.
        var errorBox = Ui.Box(errorPanel.Transform, "Box", Vector2.Zero, new Vector2(1000, 500), Color.white).Transform;
        Ui.Label(errorBox, "Text", "", new Vector2(0, 80), new Vector2(900, 220), 48).Say(L.Lesson.NetworkError);
        Pill(errorBox, "Close", L.Common.Ok, new Vector2(0, -150), new Vector2(300, 120), netError.Close, Accent);
        errorPanel.SetActive(false);
        netError.networkErrorPanel = errorPanel;
    }

    private static void BuildPausePanel(Transform root, VideoPlayer video)
    {
        var panel = Ui.Panel(root, "PausePanel", new Color(0, 0, 0, 0.55f)).GameObject;
        var menu = panel.AddComponent<PauseMenuScript>();
        var card = Ui.Image(panel.Transform, "Card", Vector2.Zero, new Vector2(1300, 760), Art("panels/panel.png"), Color.white);
        Ui.Label(card.Transform, "Title", "", new Vector2(0, 280), new Vector2(800, 100), 70).Say(L.Common.Paused);
        // One settings component on the card serves both rows below; the music flag tells the rows
        // apart.
        var settings = card.GameObject.AddComponent<StageSettingsHandler>();
        Look.SoundSettingsRow(card.Transform, "Music", "music", 120, settings, music: true);
        Look.SoundSettingsRow(card.Transform, "Sounds", "sound", -40, settings, music: false);

        // The video runs on real time, so the pause holds it by its speed as well as the game clock.
        float videoSpeed = 1;
        // Moved to the place of PostVideoPanel among its siblings, which pushes that panel one up.
        // The button thus stays above the video window but under the reward, result and pause
        // panels. If PostVideoPanel is not found, the button simply keeps its place on top, so
        // this method must run after that panel is made.
        var open = Ui.IconButton(root, "PauseButton", Art("icons/pause.png"), new Vector2(740, 460), new Vector2(110, 110), () =>
        {
            // The speed must be read before it is set to 0, or Resume would have nothing to go
            // back to. A video at speed 1 is stored as 1, held at 0 and set to 1 again. The pause
            // panel covers this button, which keeps a second press from storing the 0.
            videoSpeed = video.playbackSpeed;
            video.playbackSpeed = 0;
            Time.timeScale = 0;
            panel.SetActive(true);
        });
        // under the reward and result panels, like the steps button
        if (root.Find("PostVideoPanel") is { } firstOverlay) open.Transform.SetSiblingIndex(firstOverlay.GetSiblingIndex());
        // Undoes the opening step by step: clock, video speed, panel. Anything else that a pause
        // stops has to be added in both handlers.
        Pill(card.Transform, "Resume", L.Common.Play, new Vector2(-220, -250), new Vector2(360, 120), () =>
        {
            Time.timeScale = 1;
            video.playbackSpeed = videoSpeed;
            panel.SetActive(false);
        }, Green);
        Pill(card.Transform, "Home", L.Common.Home, new Vector2(220, -250), new Vector2(360, 120), menu.ReturnToMainMenu, Accent);
        panel.SetActive(false);
    }

    private static void BuildStepPanel(Transform root, Level_1n2_Hander seq)
    {
        // Made without a click action, because the panel and handler it opens do not exist yet;
        // the listener is added at the end of the method. It depends on PostVideoPanel for its
        // place in the drawing order, just as the pause button does.
        var open = Ui.IconButton(root, "StepsButton", Art("icons/settings.png"), new Vector2(870, 460), new Vector2(110, 110));
        // under the reward and result panels: they dim it like the rest of the screen
        if (root.Find("PostVideoPanel") is { } firstOverlay) open.Transform.SetSiblingIndex(firstOverlay.GetSiblingIndex());
        var part = Ui.Panel(root, "StagePart", new Color(0, 0, 0, 0.55f)).GameObject;
        var handler = part.AddComponent<LetterWritingStageHandler>();
        // The handler stays off while the scene is built and its fields are still being filled;
        // the steps button turns it on at the first opening.
        handler.Enabled = false;
        var header = Ui.Rect(part.Transform, "Header", new Vector2(0, 300), new Vector2(1800, 160));
        handler.LevelTitle = Ui.Label(header, "LevelTitle", "", Vector2.Zero, new Vector2(1000, 140), 80, color: Color.white);
        var view = Ui.Box(part.Transform, "ScrollView", new Vector2(0, 0), new Vector2(StripView, 380), Color.Hex("#2B3A67") with { a = 0.92f });
        var viewport = Ui.Rect(view.Transform, "Viewport", Vector2.Zero, new Vector2(StripView, 380));
        viewport.GameObject.AddComponent<RectMask2D>();
        var strip = Ui.Rect(viewport, "Strip", Vector2.Zero, new Vector2(StripView, 380));
        // Anchors and pivot are at the middle of the left edge, so x = 0 shows the first step and
        // x = -1760 moves on by exactly one view. The width of two views is only a starting value,
        // as the size fitter below sets the real one.
        strip.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2 * StripView, 380));
        // fixed-size buttons, one per slot; the strip grows with the lesson's steps
        var layout = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Half of the space a button leaves in its slot: (352 - 220) / 2 = 66. With 66 at both
        // ends and 132 between buttons, button centres fall at 176, 528, 880 and so on, in the
        // middle of their slots. The padding takes whole numbers, so choose sizes whose difference
        // is even, or the cast drops a half.
        int gap = (int)((StripStep - StepButtonSize) / 2);
        layout.padding = new RectOffset { left = gap, right = gap };
        layout.spacing = StripStep - StepButtonSize;
        layout.childAlignment = TextAnchor.MiddleLeft;
        // The group only places the buttons; without this it could resize or spread them, and the
        // slots of 352 would no longer line up with the views.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        // Sets the width from the content. For n steps that is 2 * 66 + n * 220 + (n - 1) * 132 =
        // 352n, so eight steps make a strip of 2816.
        strip.GameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.content = strip;
        scroll.viewport = viewport;
        scroll.vertical = false;

        // a round picture button with its name underneath, where the picture does not cover it
        var template = Ui.Button(part.Transform, "StageButtonRef", "", Vector2.Zero, new Vector2(StepButtonSize, StepButtonSize), null, Color.white).GameObject;
        // The button reaches down to -110 and this label is centred at -144 with height 60, so it
        // spans -114 to -174. That is clear of the picture and still inside the viewport, which is
        // cut off at -190.
        Ui.Label(template.Transform, "Text", "", new Vector2(0, -StepButtonSize / 2 - 34), new Vector2(StripStep, 60), 34, color: Color.white);
        Ui.Image(template.Transform, "Done", new Vector2(80, 80), new Vector2(70, 70), Art("icons/tick.png"), Green).GameObject.SetActive(false);
        // locked steps: grey and solid, not see-through
        var templateButton = template.GetComponent<Button>()!;
        var colours = templateButton.colors;
        colours.disabledColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        templateButton.colors = colours;
        template.AddComponent<ItemView>();
        template.SetActive(false);

        handler.level_1N2_Hander = seq;
        handler.StagePart = part;
        handler.StageButtonRef = template;
        // In these arrays the position carries the meaning: the grey material comes first and the
        // plain one second, as with the lit dot before the unlit one in DotImg. Reordering them
        // would change what the handler shows.
        handler.ButtonMat = [UIMaterial.Greyscale(), new UIMaterial { Name = "open" }];
        handler.ButtonImg = [Art("icons/play.png"), Art("icons/settings.png")];
        var dotOn = Art("stars/star_small_full.png");
        var dotOff = Art("stars/star_small_empty.png");
        handler.DotImg = [dotOn, dotOff];
        // Dot A starts lit and B unlit, matching the strip's start at its first view.
        var dotA = Ui.IconButton(part.Transform, "DotA", dotOn, new Vector2(-80, -250), new Vector2(80, 80), () => handler.NavigateParts("A"));
        var dotB = Ui.IconButton(part.Transform, "DotB", dotOff, new Vector2(80, -250), new Vector2(80, 80), () => handler.NavigateParts("B"));
        handler.DotBtn = [dotA.image, dotB.image];
        Pill(part.Transform, "Close", L.Common.Close, new Vector2(0, -380), new Vector2(300, 110), () => part.SetActive(false), Accent);
        part.SetActive(false);
        // Enabled is set on each opening, but it changes something only the first time: Close
        // merely hides the panel and leaves the handler on.
        open.onClick.AddListener(() => { part.SetActive(true); handler.Enabled = true; });
    }

    /// <summary>The start of a stroke: a green dot with its number and an arrow showing the way (the whiteboard places one per stroke).</summary>
    private static GameObject StrokeStartMark(Transform parent)
    {
        // Number and arrow are children of the dot, so one copy of this template carries the whole
        // mark, and moving the dot moves all three. The fill colour is baked into the pictures;
        // the white tint leaves it unchanged.
        var dot = Ui.Image(parent, "StrokeStartTemplate", Vector2.Zero, new Vector2(StrokeDotSize, StrokeDotSize), NodeDot(Green), Color.white);
        dot.raycastTarget = false;
        var number = Ui.Label(dot.Transform, "Number", "", Vector2.Zero, new Vector2(StrokeDotSize, StrokeDotSize), 40, color: Color.white);
        number.fontStyle = FontStyle.Bold;
        // The offset comes from DrawManager, so the arrow's place in the template and the code
        // that positions it there use the same distance.
        var arrow = Ui.Image(dot.Transform, "Arrow", new Vector2(DrawManager.StrokeArrowOffset, 0), new Vector2(56, 56), ArrowRight(Green), Color.white);
        arrow.raycastTarget = false;
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    private const float StrokeDotSize = 72f;

    /// <summary>A solid triangle pointing right (+X), soft at the edges.</summary>
    private static Sprite ArrowRight(Color fill)
    {
        const int size = 64;
        var t = new Texture2D(size, size, "stroke arrow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f - size / 2f;
                // Half the triangle's height at this column: about 28 at the left edge (px = 4.5),
                // shrinking to 0 at px = 56. Further right it is negative, so those columns come
                // out transparent.
                float half = (size - 8 - px) * 0.55f; // widest at the left, a point at the right
                // Alpha is the distance to the nearest edge in pixels, cut to 0..1, which gives an
                // edge about one pixel soft. At px = 30.5 half is 14.025, so py = 0.5 is solid, py
                // = 13.5 gets about 0.53, and py = 14.5 is clear.
                float a = Math.Clamp(MathF.Min(half - MathF.Abs(py), MathF.Min(px - 4, size - 4 - px)), 0, 1);
                t.SetPixel(x, y, fill with { a = a });
            }
        t.Apply();
        return new Sprite(t);
    }

    /// <summary>A round dot with a white rim: a place on the letter for the finger to reach.</summary>
    private static Sprite NodeDot(Color fill)
    {
        const int size = 64;
        var t = new Texture2D(size, size, "node dot");
        // The middle of the pixel grid, 31.5, lies between the two centre pixels, so the dot is
        // symmetrical.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Pixels more than 31.5 from the centre get alpha 0, which cuts the corners off
                // the square; at a distance of 31 the alpha is 0.5.
                float edge = Math.Clamp(c - d, 0, 1); // soft outer edge
                // Within 24.5 of the centre the fill is used; the remaining 7 pixels out to the
                // edge form the white rim.
                var col = d < c - 7 ? fill : Color.white;
                t.SetPixel(x, y, col with { a = edge });
            }
        t.Apply();
        return new Sprite(t);
    }

    /// <summary>
    /// An off-screen camera looking along +Z at a unit quad that fills its view exactly, over white
    /// paper; the quad's material takes the picture to photograph. The camera is off until a picture is taken.
    /// </summary>
    private static (Camera Camera, Material Quad) CaptureRig(string name, Vector3 at, int layer)
    {
        var camGo = new GameObject(name);
        camGo.Transform.Position = at;
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // This is half the view's height, so the view is one unit high and the 1 by 1 quad fills
        // it from top to bottom. Quad size and this value must change together.
        cam.OrthographicSize = 0.5f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 10f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = BoardWhite;
        // Draws the capture layer alone, so the picture holds the quad and the white background
        // and nothing else.
        cam.CullingMask = 1 << layer;
        cam.Enabled = false;

        var quadGo = new GameObject(name + "Frame") { Layer = layer };
        // Parented without keeping its world place, so the local position below counts from the
        // camera. At one unit ahead the quad lies between the clip planes at 0.1 and 10.
        quadGo.Transform.SetParent(camGo.Transform, false);
        quadGo.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Unlit, so the scene's lighting cannot tint the photographed picture; transparent, so
        // clear parts of the ink show the white background; double-sided, so it is visible
        // whichever way the quad faces.
        var material = new Material(Color.white, name + " picture") { Unlit = true, Transparent = true, DoubleSided = true };
        Primitives.Show(quadGo, MeshBuilder.Quad(1, 1), material);
        return (cam, material);
    }

    /// <summary>
    /// Adds caption, total and offset side by side at height y. The caller keeps the two number
    /// labels through the out parameters; they start empty and are filled elsewhere.
    /// </summary>
    private static void RewardRow(Transform parent, string what, float y, out Text? total, out Text? offset)
    {
        // Only the exact text "XP" picks the XP caption; any other value gets the score caption,
        // though the objects are still named after it.
        Ui.Label(parent, what + "Label", "", new Vector2(-300, y), new Vector2(200, 90), 48).Say(what == "XP" ? L.Common.Xp : L.Common.Score);
        total = Ui.Label(parent, what + "Total", "", new Vector2(0, y), new Vector2(360, 90), 48, align: TextAnchor.MiddleRight);
        offset = Ui.Label(parent, what + "Offset", "", new Vector2(260, y), new Vector2(160, 90), 56, color: Color.Hex("#FF8A3D"), align: TextAnchor.MiddleLeft);
    }

    private static AudioSource Sound(Transform parent, string name, Akkhor.Engine.Audio.AudioClip clip)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        // Set so that the sound waits for an explicit play and does not go off when the scene
        // loads.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>A short sound of notes played one after another, softened at both ends.</summary>
    private static Akkhor.Engine.Audio.AudioClip Tone(string name, float[] notes, float seconds)
    {
        const int rate = 22050;
        // Fractions of a sample are dropped: 0.03 seconds gives 661 samples.
        int n = (int)(rate * seconds);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Whole-number division splits the clip into equal parts, one per note. With four
            // notes in 13230 samples, samples 0 to 3307 take note 0 and 3308 starts note 1. The
            // array must hold at least one note, since an empty one would make the index -1.
            float f = notes[Math.Min(notes.Length - 1, i * notes.Length / n)];
            // Volume climbs from 0 to 1 over the first 10 milliseconds (220.5 samples) and falls
            // again over the last 10, which avoids clicks at both ends. The tick of 30
            // milliseconds is therefore at full volume for only its middle third.
            float env = MathF.Min(1, MathF.Min(i, n - i) / (rate * 0.01f));
            // The factor 0.3 keeps samples within -0.3 and 0.3, well inside the range of -1 to 1.
            samples[i] = 0.3f * env * MathF.Sin(2 * MathF.PI * f * i / rate);
        }
        return new Akkhor.Engine.Audio.AudioClip(name, samples, 1, rate);
    }
}
