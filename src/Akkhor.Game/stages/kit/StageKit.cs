/*
 * Builds in code the objects a stage shares: light, controller, HUD and overlay panels. Create is
 * the way in and runs the steps in a fixed order, because each one stores what it made in fields
 * that later steps read. The controller comes first since the HUD and panel steps hand their
 * widgets straight to Manager, Timer and Tutorial; WireManager comes last and passes on the
 * finished panels and buttons. The panels are built once and hidden, and their buttons call back
 * into Manager, so showing a panel later means activating an existing object.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Game.Actors;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;
using L = Akkhor.Game.Localization.Catalogue;

namespace Akkhor.Game.Stages;

/// <summary>
/// The chrome every adventure stage has: the stage controller (session manager, countdown,
/// tutorial), the heads-up display, the pause, end, restart and error panels, the character,
/// enemies, gems, the castle and the camera rig. The quiz parts (<see cref="QuizPanel"/>, the
/// answer objects) come with the layout the stage gives them. A stage builder makes a kit, adds
/// its level, its quiz parts and its handler, and wires its own buttons.
/// </summary>
public sealed partial class StageKit
{
    // The shared look, under the names the stage builders use.
    public static Color Sky => Look.Sky;
    public static Color Grass => Look.Grass;
    public static Color Sand => Look.Sand;
    public static Color Water => Look.Water;
    private static Color Orange => Look.Orange;
    private static Color Green => Look.Green;
    private static Color Blue => Look.Blue;
    private static Color Red => Look.Red;
    private static Color Cream => Look.Cream;
    private static Color Ink => Look.Ink;
    private static Color Shade => Look.Shade;

    // Scene-set values of the shared objects.
    public const float PlayerSpeed = 7f;
    public const float PlayerWalkableRange = 4f;
    public const float GemSpin = 90f;
    public const float FollowHeight = 11f;
    public const float FollowDistance = 13f;
    public const float RigYaw = 45f;
    /// <summary>
    /// Shared by both clock ring images, so the draining ring covers its grey backing exactly; a
    /// size changed for just one of them would leave a rim.
    /// </summary>
    private const float ClockRingSize = 112f;

    public static int GroundLayer => Layer("Ground");
    public static int ObstacleLayer => Layer("Obstacle");
    public static int PlayerLayer => Layer("Player");
    public static int EnemyLayer => Layer("Enemy");

    /// <summary>
    /// Finds the layer by name and defines it when the lookup gives a negative number, so the first
    /// read of a layer property may register the layer. Nothing is kept here: each read looks the
    /// name up again.
    /// </summary>
    private static int Layer(string name)
    {
        int l = LayerMask.NameToLayer(name);
        return l >= 0 ? l : LayerMask.Define(name);
    }

    // ---- what the kit made ----
    public GameObject Controller = null!;
    /// <summary>
    /// Set by MakeController, then written to by the HUD and panel steps. The null! initialisers
    /// only quiet the compiler: a field read before its step has run is still null.
    /// </summary>
    public GameManager Manager = null!;
    public Stages.Timer Timer = null!;
    public SimpleInstructionManager Tutorial = null!;
    public AudioSource ControllerAudio = null!;

    public Canvas Hud = null!;
    public Canvas Overlay = null!;
    public Joystick Joystick = null!;
    /// <summary>The question bar and the big question panel, once the stage has added them.</summary>
    public QuizPanel Quiz = null!;
    public Button PauseButton = null!;
    public Button InstructionsButton = null!;
    public Button IslandViewButton = null!;
    public Button ActionButton = null!;
    public GameObject LoadingPanel = null!;
    public GameObject NetworkErrorPanel = null!;
    public GameObject StageErrorPanel = null!;
    public GameObject PausePanel = null!;
    public GameObject GameOverPanel = null!;
    public GameObject GameOverButtons = null!;
    public GameObject RestartPanel = null!;
    public GameObject TutorialPanel = null!;
    public GameObject DebugPanel = null!;
    public Text SetText = null!, RightAnswerText = null!, AudioClueText = null!;
    /// <summary>
    /// Filled left, middle, right by MakePanels, which then hands the entries to Manager by index;
    /// keep that order.
    /// </summary>
    public readonly List<GameObject> StarObjects = new();

    public GameObject Player = null!;
    public PlayerBehaviour PlayerBehaviour = null!;
    public Animator PlayerAnimator = null!;
    public CastleBehaviour Castle = null!;
    public Stages.Key CastleKey = null!;
    public GameObject FinishCam = null!;
    public Camera MainCamera = null!;
    public CameraViewManager Rig = null!;
    public ResetCamPosition CamLink = null!;
    public CameraFollow Follow = null!;

    /// <summary>The controller, HUD and panels; the level, character and castle follow with the other builders.</summary>
    public static StageKit Create(GameManager.Stage stage, float timeAllowance)
    {
        // The order of these calls matters. MakeHud and MakePanels write into Manager, Timer and
        // Tutorial, which exist only after MakeController; WireManager copies references, so a
        // panel or button not yet built would be handed over as null.
        var kit = new StageKit();
        kit.Light();
        kit.MakeController(stage, timeAllowance);
        kit.MakeHud();
        kit.MakePanels();
        kit.WireManager();
        return kit;
    }

    // ---- light ----

    private void Light()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = Color.Hex("#FFF4E0");
        sun.Intensity = 1f;
        sun.Transform.EulerAngles = new Vector3(52, -30, 0);
        // These settings belong to the current render world and not to the kit, so they take
        // effect for whatever that world draws, including objects added after Create.
        var s = RenderWorld.Current.Settings;
        s.AmbientLight = Color.Hex("#A7B6CC");
        s.SkyColor = Sky;
        s.FogStartDistance = 60;
        s.FogEndDistance = 180;
    }

    // ---- the stage controller ----

    private void MakeController(GameManager.Stage stage, float timeAllowance)
    {
        // One object carries the audio source, Manager, Timer and Tutorial. Manager's gem and
        // damage sounds and Timer's fanfare are given the same AudioSource, so a change to its
        // volume or state touches them all.
        Controller = new GameObject("StageController");
        ControllerAudio = Controller.AddComponent<AudioSource>();
        // Keeps the source silent until something asks it to play a clip.
        ControllerAudio.playOnAwake = false;
        Manager = Controller.AddComponent<GameManager>();
        Manager.stageNumber = stage;
        Manager.source = ControllerAudio;
        Manager.gemSound = StageSounds.Gem();
        Manager.playerDamageSound = StageSounds.Hit();
        Manager.playerHurtSound = StageSounds.Hurt();
        Manager.playerArmourDamageSound = StageSounds.ArmourHit();
        Timer = Controller.AddComponent<Stages.Timer>();
        Timer.timeRemaining = timeAllowance;
        Timer.finishlvl = StageSounds.Fanfare();
        Timer.source = ControllerAudio;
        Timer.sceneName = "";
        Tutorial = Controller.AddComponent<SimpleInstructionManager>();
        // Starts disabled: its picture, dots and buttons are still unset here. MakeTutorialPanel
        // fills them in but does not switch the component on. The button listeners added there
        // call its methods directly, which works whether or not it is enabled.
        Tutorial.enabled = false;
    }

    // ---- heads-up display ----

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Puts both anchors and the pivot on one point, so pos is the distance from that point of the
    /// parent to the same point of the element. With y pointing up, anchor (0, 1) and pos (24, -24)
    /// set the element's top-left corner 24 right of and 24 below the parent's. As the two anchors
    /// coincide, the element keeps its own size when the parent is resized.
    /// </summary>
    private static RectTransform Anchor(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static Image Icon(Transform parent, string name, string icon, Vector2 pos, float size, Color? fallback = null)
        => Look.Icon(parent, name, icon, pos, size, fallback);

    private static Button ColourButton(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Action? onClick = null)
        => Look.ColourButton(parent, name, pos, size, color, onClick);

    private static Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color color)
        => Look.RoundButton(parent, name, icon, anchor, pos, size, color);

    /// <summary>
    /// A slider used as a gauge: it cannot be dragged, its handle is hidden, and it starts at 100,
    /// the top of its range. Code that changes the value must use the same 0 to 100 scale. The fill
    /// or handle is passed over when the slider has none.
    /// </summary>
    private static Slider Bar(Transform parent, string name, Vector2 pos, Color fill)
    {
        var s = Ui.Slider(parent, name, pos, V(300, 60), 0, 100);
        s.interactable = false;
        if (s.fillRect?.GetComponent<Image>() is { } f) f.color = fill;
        if (s.handleRect != null) s.handleRect.GameObject.SetActive(false);
        s.value = 100;
        return s;
    }

    /// <summary>
    /// Needs MakeController to have run, since the bars, gem counter and clock parts go directly
    /// into Manager and Timer. The joystick, pause and action buttons are only stored in fields
    /// here; WireManager passes them on.
    /// </summary>
    private void MakeHud()
    {
        Hud = Ui.Canvas("HUD", 0);
        Hud.GameObject.AddComponent<HudPanels>();
        var root = Hud.Transform;

        // Top-left: health and armour bars, gems.
        var status = Ui.Box(root, "Status", Vector2.Zero, V(440, 210), new Color(1, 1, 1, 0.75f));
        // Replaces the zero position given to the box. Inside it positions count from the centre:
        // rows at 64, 0 and -64 with bars 60 high reach 94 up and down, within the half height of
        // 105.
        Anchor(status.rectTransform, V(0, 1), V(24, -24));
        Icon(status.Transform, "HeartIcon", "heart", V(-175, 64), 56, Red);
        Manager.healthBar = Bar(status.Transform, "HealthBar", V(40, 64), Red);
        Icon(status.Transform, "ShieldIcon", "shield", V(-175, 0), 56, Blue);
        Manager.armourHealthBar = Bar(status.Transform, "ArmourBar", V(40, 0), Blue);
        Icon(status.Transform, "GemIcon", "gem", V(-175, -64), 56, Green);
        Manager.gemCounter = Ui.Label(status.Transform, "GemCounter", "x 0", V(-20, -64), V(220, 60), 44, align: TextAnchor.MiddleLeft);

        // Top-right: the clock with its draining ring, pause and help.
        var clock = Ui.Box(root, "Clock", Vector2.Zero, V(300, 130), new Color(1, 1, 1, 0.8f));
        // The 190 from the right edge leaves room for the pause button, whose offset of 24 and
        // size of 140 come to 164.
        Anchor(clock.rectTransform, V(1, 1), V(-190, -24));
        // The pale ring stays whole behind the green one, so the drained part of the clock still
        // shows as a track. Neither ring takes raycasts, so they do not catch presses.
        var ringBack = Ui.Image(clock.Transform, "RingBack", V(-85, 0), V(ClockRingSize, ClockRingSize), StageArt.Ring, new Color(0.85f, 0.85f, 0.85f));
        ringBack.raycastTarget = false;
        var ring = Ui.Image(clock.Transform, "Ring", V(-85, 0), V(ClockRingSize, ClockRingSize), StageArt.Ring, Green);
        // The fill method, origin, direction and amount below only have an effect on an image of
        // type Filled.
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = 2; // drains from the top, like a clock hand
        ring.fillClockwise = true;
        ring.fillAmount = 1;
        ring.raycastTarget = false;
        Icon(clock.Transform, "ClockIcon", "clock", V(-85, 0), 66, Orange);
        Timer.timeText = Ui.Label(clock.Transform, "TimeText", "00:00", V(55, 0), V(180, 70), 52);
        // Timer gets the ring itself, not a copy, so what it does to the fill or colour shows at
        // once. The ring starts green; the yellow and red are handed over beside it.
        Timer.timerImg = ring;
        Timer.yellowColor = Color.Hex("#F5C542");
        Timer.redColor = Red;
        // Made without a click handler. WireManager adds the ones for the pause and help buttons;
        // the island view and action buttons get none in these steps, so the stage has to add its
        // own.
        PauseButton = RoundButton(root, "PauseButton", "pause", V(1, 1), V(-24, -24), 140, Blue);
        InstructionsButton = ColourButton(root, "InstructionsButton", Vector2.Zero, V(110, 110), Orange);
        Ui.Label(InstructionsButton.Transform, "Text", "?", V(0, 4), V(100, 100), 70, color: Color.white).fontStyle = FontStyle.Bold;
        // Starts 190 below the top and is 110 high, so it ends at 300, 20 short of the island view
        // button's offset of 320.
        Anchor(InstructionsButton.rectTransform, V(1, 1), V(-40, -190));
        IslandViewButton = RoundButton(root, "IslandViewButton", "island", V(1, 1), V(-40, -320), 110, Green);

        // Bottom: joystick left, the action button right.
        Joystick = Ui.Joystick(root, "Joystick");
        // Gives the joystick's images the round sprite, those on child objects included.
        foreach (var img in Joystick.GetComponentsInChildren<Image>()) img.sprite = StageArt.Disc;
        ActionButton = ColourButton(root, "ActionButton", Vector2.Zero, V(300, 150), Green);
        Anchor(ActionButton.rectTransform, V(1, 0), V(-60, 60));
        Icon(ActionButton.Transform, "Icon", "next", V(-95, 0), 80, Color.white);
        // The label is made empty because Say supplies the words from the catalogue; it returns
        // the label, so the style can still be set afterwards.
        var caption = Ui.Label(ActionButton.Transform, "Caption", "", V(40, 0), V(200, 120), 46, color: Color.white).Say(L.Stage.Action);
        caption.fontStyle = FontStyle.Bold;
        // Hidden from the start; Manager receives this object as actionButton.
        ActionButton.GameObject.SetActive(false);
    }

    // ---- panels ----

    /// <summary>A voice on <paramref name="holder"/> that says <paramref name="line"/> each time it is shown.</summary>
    private static SpokenLine Spoken(GameObject holder, Line line)
    {
        var voice = holder.AddComponent<SpokenLine>();
        voice.line = line;
        return voice;
    }

    /// <summary>A speaker button that says <paramref name="line"/> again (through <paramref name="voice"/> when given).</summary>
    private static Button Speaker(Transform parent, Vector2 pos, float size, Line line, SpokenLine? voice = null)
    {
        var b = Look.RoundButton(parent, "Speaker", "sound", V(0.5f, 0.5f), pos, size, Orange);
        // Without a voice the button carries its own, and only then is line used; with one, the
        // button repeats whatever that voice holds.
        voice ??= Spoken(b.GameObject, line);
        // A voice living on the button itself would also talk each time the button appears, so it
        // is limited to presses. A voice on another object keeps its own setting, such as the
        // castle message, which speaks when shown.
        if (voice.GameObject == b.GameObject) voice.speakOnShow = false;
        b.onClick.AddListener(voice.Replay);
        return b;
    }

    private static GameObject FullPanel(Transform root, string name, Color shade) => Look.FullPanel(root, name, shade);

    private static Image Card(Transform parent, string name, Vector2 size) => Look.Card(parent, name, size);

    private static Button PanelButton(Transform parent, string name, string icon, Line label, Vector2 pos, Color color, Action onClick)
        => Look.PanelButton(parent, name, icon, label, pos, color, onClick);

    /// <summary>A panel button with a caption of its own words: the catalogue's line when they are the English of one.</summary>
    private static Button PanelButton(Transform parent, string name, string icon, string label, Vector2 pos, Color color, Action onClick)
        => Catalogue.ByEnglish(label) is { } line
            ? Look.PanelButton(parent, name, icon, line, pos, color, onClick)
            : Look.PanelButton(parent, name, icon, label, pos, color, onClick);

    /// <summary>
    /// Each panel is built while active, then hidden once its parts are in place. The button
    /// lambdas read Manager when pressed, not when built. Manager and Tutorial must exist before
    /// this runs, because labels, stars and tutorial parts are assigned to them along the way.
    /// </summary>
    private void MakePanels()
    {
        // Order 10 against the HUD's 0 puts the panels above the HUD.
        Overlay = Ui.Canvas("Panels", 10);
        var root = Overlay.Transform;

        // Castle message (pulses while the key waits).
        var message = Ui.Box(root, "CastleMessage", Vector2.Zero, V(980, 130), Color.Hex("#FFF3C4"));
        Anchor(message.rectTransform, V(0.5f, 1), V(0, -190));
        // Moves the pivot to the middle, so that the pulse scales the box around its centre and
        // not its top edge. The new y makes up for the shift: the top edge was at -190 and half of
        // the 130 height is 65, hence -255, and the box stays where it was. Changing the height
        // means changing this number too.
        message.rectTransform.pivot = V(0.5f, 0.5f);
        message.rectTransform.anchoredPosition = V(0, -255);
        Icon(message.Transform, "KeyIcon", "key", V(-410, 0), 100, Orange);
        Manager.instructionsText = Ui.Label(message.Transform, "Text", "", V(50, 0), V(820, 110), 44);
        Speaker(message.Transform, V(440, 0), 90, L.Stage.CastleOpen, Spoken(message.GameObject, L.Stage.CastleOpen));
        Manager.instructionsPanel = message.GameObject;
        message.GameObject.SetActive(false);

        // Loading.
        LoadingPanel = FullPanel(root, "LoadingData", Color.Hex("#9FDDFB"));
        Ui.Label(LoadingPanel.Transform, "Text", "", V(0, 0), V(900, 140), 90, color: Color.white).Say(L.Stage.Loading);
        Icon(LoadingPanel.Transform, "Gem", "gem", V(0, 170), 160, Green);
        LoadingPanel.SetActive(false);

        // Network error: the server did not answer.
        NetworkErrorPanel = FullPanel(root, "NetworkErrorPanel", Shade);
        var net = Card(NetworkErrorPanel.Transform, "Card", V(1000, 560));
        Icon(net.Transform, "Icon", "cross", V(0, 170), 130, Red);
        Ui.Label(net.Transform, "Text", "", V(0, 10), V(900, 170), 42).Say(L.Stage.NoServer);
        PanelButton(net.Transform, "Retry", "replay", L.Common.Again, V(-170, -180), Blue, () => Manager.LoadCurrentScene());
        PanelButton(net.Transform, "Home", "home", L.Common.Home, V(170, -180), Orange, () => Manager.GoBackToHome());
        NetworkErrorPanel.SetActive(false);

        // The set arrived but cannot be played.
        StageErrorPanel = FullPanel(root, "StageErrorPanel", Shade);
        var err = Card(StageErrorPanel.Transform, "Card", V(1000, 560));
        Icon(err.Transform, "Icon", "lock", V(0, 170), 130, Orange);
        Ui.Label(err.Transform, "Text", "", V(0, 10), V(900, 170), 42).Say(L.Stage.CannotLoad);
        // Home is the only way on from here; unlike the network error panel, this one offers no
        // reload.
        PanelButton(err.Transform, "Home", "home", L.Common.Home, V(0, -180), Orange, () => Manager.GoBackToHome());
        StageErrorPanel.SetActive(false);

        // Has to come before WireManager, which copies PausePanel into Manager.
        MakePausePanel(root);

        // The end of the stage: won or time up.
        GameOverPanel = FullPanel(root, "GameOverPanel", Shade);
        var end = Card(GameOverPanel.Transform, "Card", V(1100, 800));
        // The titles keep clear of the speaker button at the card's top right.
        var congrats = Ui.Label(end.Transform, "Congrats", "", V(-40, 310), V(800, 100), 80, color: Green).Say(L.Stage.Won);
        // Has the same place and size as the winning title, so only one of the two may be active
        // when the panel is seen. Both are left active here and go to Manager as congratsImage and
        // defeatedImage.
        var defeated = Ui.Label(end.Transform, "Defeated", "", V(-40, 310), V(800, 100), 80, color: Red).Say(L.Stage.TimeUp);
        foreach (var title in new[] { congrats, defeated })
        {
            // One line inside the card: a longer title (the Bengali one) is drawn smaller.
            title.fontStyle = FontStyle.Bold;
            title.horizontalOverflow = HorizontalWrapMode.Overflow;
            title.resizeTextForBestFit = true;
            title.resizeTextMinSize = 40;
            title.resizeTextMaxSize = 80;
        }
        // each title says itself when the end panel shows it; the speaker says the one shown
        var wonVoice = Spoken(congrats.GameObject, L.Stage.Won);
        var lostVoice = Spoken(defeated.GameObject, L.Stage.TimeUp);
        // Does not use Speaker, which binds one voice for good: here the voice is picked at each
        // press. ActiveSelf reads the title's own flag, so after a win the winning line is
        // repeated, and otherwise the time-up line.
        Look.RoundButton(end.Transform, "Speaker", "sound", V(0.5f, 0.5f), V(470, 320), 110, Orange,
            () => (congrats.GameObject.ActiveSelf ? wonVoice : lostVoice).Replay());
        Manager.congratsImage = congrats.GameObject;
        Manager.defeatedImage = defeated.GameObject;
        var starsRow = Ui.Rect(end.Transform, "Stars", V(0, 150), V(800, 220));
        for (int i = 0; i < 3; i++)
        {
            // Gives x = -250, 0, 250 and y = 0, 30, 0 for i = 0, 1, 2: a row of three with the
            // middle star raised.
            float x = (i - 1) * 250, y = i == 1 ? 30 : 0;
            // A white tint leaves the picture's own colours alone. Without the picture the tint is
            // all there is to see, so the empty slot turns to faint white and the full star below
            // to gold. Slot and star share position and size, so a star that is switched on covers
            // its slot.
            var slot = Ui.Image(starsRow, "Slot" + i, V(x, y), V(200, 200), StageArt.Get("stars/star_empty"), StageArt.Get("stars/star_empty") != null ? Color.white : new Color(1, 1, 1, 0.4f));
            slot.raycastTarget = false;
            var star = Ui.Image(starsRow, new[] { "LeftStar", "MidStar", "RightStar" }[i], V(x, y), V(200, 200), StageArt.Get("stars/star_full"), StageArt.Get("stars/star_full") != null ? Color.white : Color.Hex("#FFD43B"));
            star.raycastTarget = false;
            star.GameObject.SetActive(false);
            StarObjects.Add(star.GameObject);
        }
        // Relies on the loop having added exactly three stars to an empty list. A second run of
        // this method on the same kit would append three more, and these indexes would still pick
        // the first set.
        Manager.leftStar = StarObjects[0];
        Manager.midStar = StarObjects[1];
        Manager.rightStar = StarObjects[2];
        Ui.Label(end.Transform, "ScoreCaption", "", V(-250, -20), V(300, 60), 40).Say(L.Common.Score);
        Manager.scoreTxt = Ui.Label(end.Transform, "Score", "0", V(-250, -85), V(300, 80), 64, color: Blue);
        Icon(end.Transform, "GemIcon", "gem", V(100, -50), 80, Green);
        Manager.collectedGem = Ui.Label(end.Transform, "Gems", "0", V(190, -50), V(120, 80), 56);
        Icon(end.Transform, "ClockIcon", "clock", V(300, -50), 80, Orange);
        Manager.timeBonus = Ui.Label(end.Transform, "TimeBonus", "0", V(390, -50), V(120, 80), 56);
        // The buttons have a parent of their own so that they can be hidden apart from the card.
        // It is switched off separately from the panel, so activating GameOverPanel alone shows
        // the result without buttons until gameOverButtons is activated as well.
        GameOverButtons = Ui.Rect(end.Transform, "Buttons", V(0, -260), V(1000, 160)).GameObject;
        PanelButton(GameOverButtons.Transform, "Home", "home", L.Common.Home, V(-300, 0), Orange, () => Manager.GoBackToHome());
        PanelButton(GameOverButtons.Transform, "Replay", "replay", L.Common.Again, V(0, 0), Blue, () => Manager.LoadCurrentScene());
        var next = PanelButton(GameOverButtons.Transform, "Next", "next", L.Common.Next, V(300, 0), Green, () => Manager.GoToNextStage());
        next.GameObject.SetActive(false); // after a win only
        Manager.nextStageButton = next.GameObject;
        GameOverButtons.SetActive(false);
        GameOverPanel.SetActive(false);

        // After the character has fallen.
        RestartPanel = FullPanel(root, "RestartPanel", Shade);
        var restart = Card(RestartPanel.Transform, "Card", V(1000, 520));
        Ui.Label(restart.Transform, "Title", "", V(0, 140), V(900, 100), 64, color: Red).Say(L.Stage.Fallen);
        // The voice sits on the card, not on the panel, yet still speaks when RestartPanel is
        // shown, because activating a parent activates its children in the scene.
        Speaker(restart.Transform, V(420, 200), 100, L.Stage.Fallen, Spoken(restart.GameObject, L.Stage.Fallen));
        PanelButton(restart.Transform, "Replay", "replay", L.Common.Again, V(-170, -80), Blue, () => Manager.LoadCurrentScene());
        PanelButton(restart.Transform, "Home", "home", L.Common.Home, V(170, -80), Orange, () => Manager.GoBackToHome());
        RestartPanel.SetActive(false);

        MakeTutorialPanel(root);
        MakeDebugPanel(root);
    }

    /// <summary>
    /// Fills in the Tutorial component made by MakeController and builds the card it drives. The
    /// panel ends up hidden and goes to Manager as startInstructionsPanel.
    /// </summary>
    private void MakeTutorialPanel(Transform root)
    {
        TutorialPanel = FullPanel(root, "TutorialPanel", Shade);
        var card = Card(TutorialPanel.Transform, "Card", V(1400, 920));
        var picture = Ui.Image(card.Transform, "Picture", V(0, 60), V(1200, 640), null, Color.white);
        // Pictures of another shape are fitted inside the 1200 by 640 area instead of being
        // stretched.
        picture.preserveAspect = true;
        Tutorial.imageContainer = picture;
        // The pictures leave their caption strip empty (only the page number): the words come
        // from the catalogue over it, in the player's language, and are spoken with each page.
        Tutorial.caption = Ui.Label(picture.Transform, "Caption", "", V(38, -244), V(900, 80), 46, color: Look.Ink);
        Tutorial.voice = TutorialPanel.AddComponent<SpokenLine>();
        // This voice has no line yet, as the line changes with the page, so it must not speak
        // merely because the panel appears. The speaker button below is given this voice and
        // therefore ignores the line passed next to it.
        Tutorial.voice.speakOnShow = false;
        Speaker(card.Transform, V(-640, 400), 110, L.Tutorial.Move, Tutorial.voice);
        var dots = Ui.Rect(card.Transform, "Dots", V(0, -300), V(600, 50));
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Dots of 40 with gaps of 24 fill the 600 wide row quickly: nine need 552, ten would need
        // 616.
        row.spacing = 24;
        row.childAlignment = TextAnchor.MiddleCenter;
        Tutorial.circlesParent = dots;
        var templates = Ui.Rect(card.Transform, "DotTemplates", Vector2.Zero, V(10, 10));
        // Hides the two template dots through their parent while they stay active themselves, so a
        // copy placed under another parent is visible without being switched on.
        templates.GameObject.SetActive(false);
        var empty = Ui.Image(templates, "EmptyDot", Vector2.Zero, V(40, 40), StageArt.Disc, new Color(0.7f, 0.75f, 0.8f));
        var filled = Ui.Image(templates, "FilledDot", Vector2.Zero, V(40, 40), StageArt.Disc, Blue);
        Tutorial.emptyCircle = empty.GameObject;
        Tutorial.filledCirclePrefab = filled.GameObject;
        Tutorial.prevBtn = RoundButton(card.Transform, "Prev", "back", V(0.5f, 0.5f), V(-520, -360), 130, Blue);
        Tutorial.nextBtn = RoundButton(card.Transform, "Next", "next", V(0.5f, 0.5f), V(520, -360), 130, Blue);
        // Lies exactly on top of the next button, so only one of the two should be visible at a
        // time.
        Tutorial.finishBtn = RoundButton(card.Transform, "Finish", "tick", V(0.5f, 0.5f), V(520, -360), 130, Green);
        Tutorial.closeBtn = RoundButton(card.Transform, "Close", "cross", V(0.5f, 0.5f), V(640, 400), 110, Red);
        // The flag is the direction: false goes back a page, true goes forward.
        Tutorial.prevBtn.onClick.AddListener(() => Tutorial.ChangeNextOrPrevImage(false));
        Tutorial.nextBtn.onClick.AddListener(() => Tutorial.ChangeNextOrPrevImage(true));
        Tutorial.finishBtn.onClick.AddListener(Tutorial.OnCloseOrFinishButton);
        Tutorial.closeBtn.onClick.AddListener(Tutorial.OnCloseOrFinishButton);
        TutorialPanel.SetActive(false);
        Manager.startInstructionsPanel = TutorialPanel;
    }

    /// <summary>
    /// Three lines of text for checking a stage. They start empty and are kept in fields for other
    /// code to write to; the answer's label asks for the Bengali font. The box is hidden at the end
    /// and no button here opens it.
    /// </summary>
    private void MakeDebugPanel(Transform root)
    {
        var box = Ui.Box(root, "Debug", Vector2.Zero, V(560, 200), new Color(0, 0, 0, 0.6f));
        Anchor(box.rectTransform, V(0, 0), V(400, 20));
        SetText = Ui.Label(box.Transform, "Set", "", V(0, 60), V(520, 50), 30, color: Color.white);
        RightAnswerText = Ui.Label(box.Transform, "Answer", "", V(0, 0), V(520, 50), 30, FontKind.Bengali, color: Color.white);
        AudioClueText = Ui.Label(box.Transform, "Clip", "", V(0, -60), V(520, 50), 30, color: Color.white);
        DebugPanel = box.GameObject;
        DebugPanel.SetActive(false);
    }

    /// <summary>
    /// Hands Manager the objects it shows and hides. These are plain copies of the references:
    /// putting another object in a kit field after Create does not reach Manager, so its field must
    /// be set as well.
    /// </summary>
    private void WireManager()
    {
        Manager.joystick = Joystick.GameObject;
        Manager.networkErrorPanel = NetworkErrorPanel;
        Manager.stageLoadErrorPanel = StageErrorPanel;
        Manager.GameOverPanel = GameOverPanel;
        Manager.gameOverButtons = GameOverButtons;
        Manager.restartUI = RestartPanel;
        Manager.actionButton = ActionButton.GameObject;
        Manager.pausePanel = PausePanel;
        Manager.pauseButton = PauseButton.GameObject;
        // Binds to the Manager that exists now, unlike the panel lambdas, which look it up at each
        // press.
        PauseButton.onClick.AddListener(Manager.OnPauseButton);
        InstructionsButton.onClick.AddListener(Manager.OnInstructionsButton);
        Timer.fireworks = null;
    }
}
