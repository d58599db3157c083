/*
 * Assembles the whole home scene in code: sounds, background, landing page, menu screens and
 * account panels, all under one canvas. Build creates the MainMenuManager first and passes it to
 * the Build methods, which create hidden panels, attach a handler component and store in it the
 * widgets it works on. Some screens are built at once and others are registered with HomeScreens
 * as functions to run on first opening. Small helpers supply the shared cards, buttons, fields and
 * dialogs. Button actions often read a menu or handler field only when pressed, because the panel
 * they open is built later.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Localization;
using Akkhor.Game.Net;
using L = Akkhor.Game.Localization.Catalogue;

namespace Akkhor.Game.Scenes;

/// <summary>
/// Build index 10: the landing screen and every menu screen, the login, registration and
/// guardian panels, the book shelves and the leaderboard. One canvas; each screen is a child
/// panel, and the main menu keeps one of them open at a time.
/// </summary>
public static class HomeScene
{
    public const int BuildIndex = 10;
    public const string Name = "Home";

    // Layout in reference units (1920x1080).
    private static readonly Vector2 BigButton = new(460, 150);
    /// <summary>
    /// Used for dialog and form buttons, and also by Tick to find the corner of a language button.
    /// </summary>
    private static readonly Vector2 MidButton = new(380, 120);
    private static readonly Vector2 IconButton = new(130, 130);
    private static readonly Vector2 FieldSize = new(700, 96);
    private static readonly Vector2 LevelButtonSize = new(300, 300);
    private static readonly Vector2 StageButtonSize = new(300, 200);
    private const float LevelButtonSpacing = 0;
    /// <summary>
    /// Steps between stage button centres. With 300 x 200 buttons they leave gaps of 40 across and
    /// 30 down.
    /// </summary>
    private const float StageGridX = 340, StageGridY = 230;
    private static readonly Vector2 BonusButtonSize = new(300, 240);
    /// <summary>
    /// The step has to hold a 240-high picture and its stars. The stars end 176 below the picture's
    /// centre and the next picture starts 190 below it, which leaves 14.
    /// </summary>
    private const float BonusColumnX = 730, BonusTopY = 130, BonusStepY = 310;
    private const float DoorRestY = -170; // the lintel's lower edge 170 below the top
    private const float DoorHeight = 1080, LintelHeight = 120;
    private const int FontBig = 64, FontMid = 48, FontSmall = 36;

    private static readonly Color Sky = Color.Hex("#7FD3F7");
    private static readonly Color Grass = Color.Hex("#8BD46E");
    private static readonly Color CardColor = Look.CardWhite; // opaque: nothing behind a card shows through its text
    private static readonly Color Dim = Look.Shade;
    private static readonly Color Green = Look.Green;
    private static readonly Color Blue = Look.Blue;
    private static readonly Color Pink = Look.Pink;
    private static readonly Color Orange = Look.Orange;
    private static readonly Color Red = Look.Red;
    private static readonly Color Ink = Look.Ink;

    public static void Register(SceneSystem scenes) => scenes.Register(BuildIndex, Name, Build);

    /// <summary>
    /// The order matters in places: the menu exists before anything refers to it, the guardian
    /// screens before the login that receives them, and the panels built here before the click
    /// sounds are attached.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Made now, not by the first screen that needs them in the middle of a frame (a system added
        // while the frame walks its systems would break that walk).
        TweenManager.For(World.Current);
        AnimationSystem.Of(World.Current);
        AudioSystem.Of(World.Current);
        var menuObject = new GameObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenuManager>();

        // The tag marks this source as the music, which sets it apart from the effect sources.
        var music = new GameObject("Music") { Tag = GameDataManager.MusicTag }.AddComponent<AudioSource>();
        music.clip = HomeSounds.MenuMusic;
        music.loop = true;
        music.playOnAwake = true;
        // This source has no clip of its own; the button listeners below play the click through it
        // with PlayOneShot.
        var clicks = new GameObject("ButtonSounds").AddComponent<AudioSource>();
        clicks.playOnAwake = false;

        // Sorting order 10 keeps the home canvas under the loading canvas, which the boot scene
        // creates with order 1000.
        var canvas = Ui.Canvas("HomeCanvas", 10);
        var root = canvas.Transform;
        Ui.Panel(root, "Background", Sky).raycastTarget = false;
        var grass = Ui.Box(root, "Grass", new Vector2(0, -440), new Vector2(1920, 200), Grass);
        // Anchors the grass to the bottom edge across the full width with a fixed height of 200,
        // replacing the centred placement given above, so it reaches both sides on screens of
        // another shape.
        grass.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 200));
        grass.raycastTarget = false;

        // The landing is built before menu.screens and the registration panel are set, so its
        // buttons may look those up only when pressed.
        BuildLanding(root, menu);
        // Only what the landing shows is built now; each menu screen is built the first time it opens.
        var screens = menu.screens = new HomeScreens(root);
        screens.AddLater(HomeScreenNames.Settings, () => BuildSettings(root, menu));
        // Quit is built at once because the menu keeps a direct reference to the panel, which a
        // delayed build could not give here.
        menu.quitCanvas = screens.Add(BuildQuit(root, menu));
        screens.AddLater(HomeScreenNames.Character, () => BuildCharacter(root, menu));
        screens.AddLater(HomeScreenNames.Levels, () => BuildLevels(root, menu));
        screens.AddLater(HomeScreenNames.Stages, () => BuildStages(root, menu));
        screens.AddLater(HomeScreenNames.Playbooks, () => BuildPlaybooks(root));
        screens.AddLater(HomeScreenNames.Ebooks, () => BuildEbooks(root, menu));
        screens.Add(BuildLeaderboard(root, menu));
        // The account panels are not entered in HomeScreens. They are reached through references
        // held by the menu, the login handler or button actions.
        menu.guardianRegistrationPanel = BuildGuardianRegistration(root);
        // Has to come before the login, which is given this screen, and before the log-out
        // question, whose Yes action closes it.
        var guardian = BuildGuardianScreens(root, menu);
        menu.loginPanel = BuildLogin(root, guardian);
        // Logging out from the family screen closes it as well.
        menu.guardianLogOutPanel = Confirm(root, "GuardianLogOut", L.Home.LogOutQuestion,
            () => { menu.OnLogOutYesButton(); guardian.SetActive(false); }, menu.OnLogOutNoButton);
        BuildVersionLayer(root, menu);
        menu.LoadingDataPnl = Message(root, "LoadingData", L.Common.Loading, Dim);
        BuildParentalGate(root);

        // Every button clicks; cloned buttons keep their listeners, so lists click too.
        void AddClicks(GameObject under)
        {
            // Inactive objects are included because nearly all panels are hidden at this point;
            // without the flag their buttons would stay silent.
            foreach (var b in under.GetComponentsInChildren<Button>(includeInactive: true))
                b.onClick.AddListener(() => clicks.PlayOneShot(HomeSounds.Click));
        }
        AddClicks(canvas.GameObject);
        // The pass above cannot reach screens that are still waiting to be built, so this hook
        // does the same for each of them once it exists.
        screens.Built = screen =>
        {
            AddClicks(screen);
            // the screen's own sounds follow the volume settings like the rest of the home's
            GameDataManager.instance?.TakeInAudioSources(screen);
        };
    }

    // ---- helpers ----

    private static Sprite? Art(string name) => Look.Art(name);

    /// <summary>
    /// Creates a full panel that is hidden unless asked otherwise; only the landing asks for an
    /// active one. With no colour given the panel is transparent, so the sky and grass show
    /// through.
    /// </summary>
    private static GameObject Screen(Transform root, string name, Color? color = null, bool active = false)
    {
        var p = Ui.Panel(root, name, color ?? new Color(1, 1, 1, 0));
        p.GameObject.SetActive(active);
        return p.GameObject;
    }

    /// <summary>
    /// Without a sprite the button is drawn in the given colour. With one, the picture is tinted
    /// white to keep its own colours, and the given colour serves only when the picture is missing.
    /// A null label leaves the caption empty for other code to fill, as the answer buttons of the
    /// parental gate need.
    /// </summary>
    private static Button Big(Transform parent, string name, Line? label, Vector2 pos, Action? click, Color color, Vector2? size = null, string? sprite = null)
    {
        Button b;
        if (sprite == null) b = Look.ColourButton(parent, name, pos, size ?? BigButton, color, click, "", FontMid);
        else
        {
            var art = Art(sprite);
            b = Ui.Button(parent, name, "", pos, size ?? BigButton, click, art != null ? Color.white : color, fontSize: FontMid, sprite: art);
        }
        var caption = Ui.FillLabel(b.Transform, "", FontMid);
        if (label != null) caption.Say(label);
        return b;
    }

    /// <summary>
    /// Only the X of IconButton is passed on, as the size of a square button.
    /// </summary>
    private static Button Icon(Transform parent, string name, string icon, Vector2 pos, Action? click, Color? color = null)
        => Look.IconButton(parent, name, icon, pos, click, color, IconButton.X);

    /// <summary>
    /// Sits in the top left corner of a screen. The stage screen places its own instead, because
    /// the door's lintel runs along the top.
    /// </summary>
    private static Button Back(Transform parent, Action click) => Icon(parent, "Back", "back", new Vector2(-860, 440), click, Blue);

    private static RectTransform Card(Transform parent, string name, Vector2 size, Vector2? pos = null)
        => Look.Card(parent, name, size, pos).rectTransform;

    /// <summary>
    /// Returns the text so a caller can recolour it for a sky background or keep its object, as the
    /// leaderboard does with its two titles.
    /// </summary>
    private static Text Title(Transform parent, Line text, float y, int size = FontBig) =>
        Ui.Label(parent, "Title", "", new Vector2(0, y), new Vector2(1400, 110), fontSize: size, color: Ink).Say(text);

    private static InputField Field(Transform parent, string name, Line placeholder, Vector2 pos, bool password = false)
    {
        var f = Ui.InputField(parent, name, pos, FieldSize, "").Say(placeholder);
        // The content type makes the field hide what is typed; the text a handler reads from it is
        // still the real entry.
        if (password) f.contentType = InputField.ContentType.Password;
        return f;
    }

    /// <summary>
    /// A notice with no button, so whatever shows it must also hide it again.
    /// </summary>
    private static GameObject Message(Transform root, string name, Line text, Color backdrop)
    {
        var p = Screen(root, name, backdrop);
        var card = Card(p.Transform, "Card", new Vector2(900, 360));
        Ui.Label(card, "Text", "", Vector2.Zero, new Vector2(820, 300), fontSize: FontBig, color: Ink).Say(text);
        return p;
    }

    /// <summary>A message with its OK button (a child of the panel, named <paramref name="button"/>) inside the card.</summary>
    private static GameObject MessageWithOk(Transform root, string name, Line text, string button, Action ok)
    {
        var p = Screen(root, name, Dim);
        var card = Card(p.Transform, "Card", new Vector2(1000, 560));
        Ui.Label(card, "Text", "", new Vector2(0, 80), new Vector2(900, 300), fontSize: FontBig, color: Ink).Say(text);
        // The button is attached to the panel and not to the card, so it can be found directly
        // under the panel by its name. The card is centred on the panel, so the position means the
        // same in both.
        Big(p.Transform, button, L.Common.Ok, new Vector2(0, -150), ok, Green, MidButton);
        return p;
    }

    /// <summary>
    /// Neither answer closes the dialog by itself. The yes and no actions passed in have to hide
    /// the panel or leave the screen.
    /// </summary>
    private static GameObject Confirm(Transform root, string name, Line question, Action yes, Action no)
    {
        var p = Screen(root, name, Dim);
        var card = Card(p.Transform, "Card", new Vector2(1000, 520));
        Ui.Label(card, "Question", "", new Vector2(0, 100), new Vector2(900, 200), fontSize: FontBig, color: Ink).Say(question);
        Big(card, "Yes", L.Common.Yes, new Vector2(-230, -140), yes, Green, MidButton);
        Big(card, "No", L.Common.No, new Vector2(230, -140), no, Red, MidButton);
        return p;
    }

    private static Image Star(Transform parent, string name, Vector2 pos, Vector2 size, bool small)
    {
        // The empty star stays visible as the base, and a star is earned by activating its
        // "Filled" child on top. Neither picture takes taps, so a press on a star reaches the
        // button underneath.
        var blank = Ui.Image(parent, name, pos, size, Art(small ? "stars/star_small_empty" : "stars/star_empty"), Color.white);
        blank.raycastTarget = false;
        var filled = Ui.Image(blank.Transform, "Filled", Vector2.Zero, size, Art(small ? "stars/star_small_full" : "stars/star_full"), Color.white);
        filled.raycastTarget = false;
        filled.GameObject.SetActive(false);
        return blank;
    }

    private static GameObject StarRow(Transform parent, Vector2 pos, float starSize)
    {
        // The width covers three stars and two gaps of 10. With a size of 48 the row is 164 wide
        // and the stars sit at -58, 0 and 58.
        var row = Ui.Rect(parent, "Stars", pos, new Vector2(starSize * 3 + 20, starSize));
        for (int s = 0; s < 3; s++) Star(row, "Star" + (s + 1), new Vector2((s - 1) * (starSize + 10), 0), new Vector2(starSize), small: true);
        return row.GameObject;
    }

    // ---- landing ----

    private static void BuildLanding(Transform root, MainMenuManager menu)
    {
        // The one screen that starts visible; the menu gets it as homeCanvas to hide or show it.
        var home = Screen(root, "Home", active: true);
        menu.homeCanvas = home;
        var t = home.Transform;
        Ui.Label(t, "GameTitle", "", new Vector2(0, 300), new Vector2(1200, 200), fontSize: 150, color: Color.white).Say(L.Home.GameTitle);

        // Two nested buttons: the outer one has no action and is shown or hidden as a whole, while
        // the inner "Go" runs OnPlayButton and can be disabled separately. That allows a visible
        // play button that does not react yet.
        var play = Ui.Button(t, "PlayButton", "", new Vector2(0, -20), new Vector2(360, 360), null, Green);
        var go = Ui.Button(play.Transform, "Go", "", Vector2.Zero, new Vector2(360, 360), menu.OnPlayButton, Green);
        go.interactable = false; // the login gives it once the progress is in
        var playIcon = Art("icons/play");
        if (playIcon != null)
        {
            // the round picture is the button: no square behind it, and it greys while the progress loads
            var icon = Ui.Image(go.Transform, "Icon", Vector2.Zero, new Vector2(320, 320), playIcon);
            icon.raycastTarget = false;
            // Both button backgrounds become transparent, and the inner button's state tint moves
            // to the icon below. Left on the cleared background, the disabled look would not be
            // seen.
            play.targetGraphic!.color = Color.clear;
            go.targetGraphic!.color = Color.clear;
            go.targetGraphic = icon;
        }
        else Ui.FillLabel(go.Transform, "", FontBig).Say(L.Common.Play);
        // Hidden at the start, while the group with the log-in and registration buttons stays
        // visible.
        play.GameObject.SetActive(false);
        menu.playButton = play;

        // The group is itself a button without an action, invisible through its zero alpha. The
        // menu receives that Button and reaches both children through it.
        var loggedOut = Ui.Button(t, "NotLoggedInButtons", "", new Vector2(0, -60), new Vector2(1000, 200), null, new Color(1, 1, 1, 0));
        Big(loggedOut.Transform, "Login", L.Home.LogIn, new Vector2(-260, 0), menu.OnLoginButton, Green);
        // The panel is read from the menu at the press, since it is built only after the landing;
        // a reference taken here would be null.
        Big(loggedOut.Transform, "Register", L.Home.NewFamily, new Vector2(260, 0), () => menu.guardianRegistrationPanel?.SetActive(true), Pink);
        menu.mainMenuNotLoggedInButtons = loggedOut;

        var info = Ui.Button(t, "InfoButton", "?", new Vector2(860, -440), IconButton, menu.OnInfoButton, Blue, fontSize: FontBig);
        menu.infoButtonNotLoggedIn = info;
        // between the two big buttons and the links, covering neither
        var infoPanel = Card(t, "InfoPanel", new Vector2(1400, 290), new Vector2(0, -290));
        // The card spans y from -435 to -145. The big buttons above end at -135 and the row of
        // links below starts at -440, so a taller card would cover one of them.
        Ui.Label(infoPanel, "Text", "", Vector2.Zero, new Vector2(1300, 220), fontSize: FontSmall, color: Ink).Say(L.Home.Info);
        infoPanel.GameObject.SetActive(false);
        menu.landingInfoNotLoggedIn = infoPanel.GameObject;

        // Top bar: small screens.
        float x = 860, y = 440, step = -160;
        // The bar runs from the right edge inwards: x plus multiples of step gives 860, 700, 540,
        // 380 and 220. The pitch of 160 leaves 30 between buttons that are 130 wide.
        Icon(t, "SettingsButton", "settings", new Vector2(x, y), menu.OnSettingsButton);
        Icon(t, "CharacterButton", "heart", new Vector2(x + step, y), menu.OnCharacterSelectionButton, Pink);
        Icon(t, "LeaderboardButton", "trophy", new Vector2(x + 2 * step, y), () => Show(menu, HomeScreenNames.Leaderboard), Blue);
        var playbooks = Icon(t, "PlaybooksButton", "playbook", new Vector2(x + 3 * step, y), menu.OpenPlaybook, Green);
        // The marker hangs over the top right corner of the icon: the button ends at 65 and the
        // marker reaches 80. It takes no taps, so a press on it still opens the playbooks.
        var marker = Ui.Box(playbooks.Transform, "NewPlaybook", new Vector2(50, 50), new Vector2(60, 60), Red);
        Ui.FillLabel(marker.Transform, "!", FontSmall, color: Color.white);
        marker.raycastTarget = false;
        marker.GameObject.SetActive(false);
        menu.NewPlaybook = marker.GameObject;
        Icon(t, "EbooksButton", "book", new Vector2(x + 4 * step, y), () => Show(menu, HomeScreenNames.Ebooks), Orange);
        Icon(t, "QuitButton", "cross", new Vector2(-860, 440), menu.OnQuitButton, Red);

        var links = Ui.Rect(t, "Links", new Vector2(0, -480), new Vector2(900, 80));
        Ui.Button(links, "Terms", "", new Vector2(-220, 0), new Vector2(300, 70), menu.TermsandConditionURL, Color.white, fontSize: FontSmall).Say(L.Home.Terms);
        Ui.Button(links, "Privacy", "", new Vector2(220, 0), new Vector2(300, 70), menu.PrivecyPolicyURL, Color.white, fontSize: FontSmall).Say(L.Home.Privacy);
    }

    /// <summary>
    /// Looks the screen up by name at the press, because menu.screens is set after the landing is
    /// built. If the collection or the screen is missing, nothing happens.
    /// </summary>
    private static void Show(MainMenuManager menu, string screen) => menu.screens?.Get(screen)?.SetActive(true);

    // ---- settings and quit ----

    private static GameObject BuildSettings(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Settings", Dim);
        var card = Card(screen.Transform, "Card", new Vector2(1300, 960));
        // The settings component sits on the screen itself, and both sound rows share it; the
        // music flag tells them apart.
        var settings = screen.AddComponent<MenuSettingsManager>();
        Title(card, L.Home.Sound, 390);
        Look.SoundSettingsRow(card, "Music", "music", 210, settings, music: true);
        Look.SoundSettingsRow(card, "Sounds", "sound", 20, settings, music: false);
        LanguageRow(card, -250);
        // Leaves through the menu and not by hiding only this panel, so the menu can bring back
        // the landing.
        Back(screen.Transform, menu.OnHomeButton);
        return screen;
    }

    /// <summary>The language buttons, each written in its own language, with a tick on the one in use.</summary>
    private static void LanguageRow(Transform card, float y)
    {
        var row = Ui.Rect(card, "Language", new Vector2(0, y), new Vector2(1200, 220));
        // The component lives on the row and holds both buttons and both ticks. It must exist
        // before the buttons, whose actions are its methods.
        var buttons = row.GameObject.AddComponent<LanguageButtons>();
        Ui.Label(row, "Caption", "", new Vector2(0, 90), new Vector2(800, 70), fontSize: FontSmall, color: Ink).Say(L.Languages.Title);
        buttons.bengali = Big(row, "Bengali", L.Languages.BengaliName, new Vector2(-230, -30), buttons.OnBengali, Green, MidButton);
        buttons.english = Big(row, "English", L.Languages.EnglishName, new Vector2(230, -30), buttons.OnEnglish, Blue, MidButton);
        // The ticks are attached to the buttons and start hidden, so it is up to LanguageButtons
        // to show the right one.
        buttons.bengaliMark = Tick(buttons.bengali.Transform);
        buttons.englishMark = Tick(buttons.english.Transform);
    }

    private static GameObject Tick(Transform button)
    {
        // Half the button size less 10 puts the centre at (180, 50), so the tick overlaps the top
        // right corner of a 380 x 120 button. If the picture is missing, a plain green square
        // marks the choice.
        var tick = Ui.Image(button, "InUse", new Vector2(MidButton.X / 2 - 10, MidButton.Y / 2 - 10), new Vector2(70, 70), Art("icons/tick"), Art("icons/tick") != null ? Color.white : Green);
        tick.raycastTarget = false;
        tick.GameObject.SetActive(false);
        return tick.GameObject;
    }

    private static GameObject BuildQuit(Transform root, MainMenuManager menu)
    {
        // The handler is attached to the canvas root, not to the panel, so it stays on an active
        // object while the question is hidden.
        var quit = root.GameObject.AddComponent<QuitPanelHandler>();
        return Confirm(root, "Quit", L.Home.Quit, quit.OnYesButton, menu.OnHomeButton);
    }

    // ---- character ----

    private static GameObject BuildCharacter(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Character", Dim);
        var t = screen.Transform;
        var card = Card(t, "Card", new Vector2(1700, 900));
        var handler = screen.AddComponent<CharacterSelectionHandler>();
        // One material for the chosen picture and one for the other. Both are created per screen,
        // so changing a tint here affects nothing else.
        handler.defaultMat = new UIMaterial { Name = "default" };
        // the one not chosen is only a little paler, never a grey face
        handler.blueTintMat = new UIMaterial { Name = "blue tint", tint = Color.Hex("#DCE9FF") };
        Title(card, L.Character.Title, 370);

        var boy = Ui.Button(card, "Boy", "", new Vector2(-500, 80), new Vector2(360, 420), handler.OnBoySelection, Blue);
        // pictures sized so the chosen one, grown by a fifth, stays inside its frame (300 x 372 in 360 x 420)
        handler.boyImage = Ui.Image(boy.Transform, "Picture", Vector2.Zero, new Vector2(250, 310), CharacterArt.Boy);
        var girl = Ui.Button(card, "Girl", "", new Vector2(-60, 80), new Vector2(360, 420), handler.OnGirlSelection, Pink);
        handler.girlImage = Ui.Image(girl.Transform, "Picture", Vector2.Zero, new Vector2(250, 310), CharacterArt.Girl);
        // The pictures would otherwise lie over their buttons and catch the taps meant for them.
        handler.boyImage.raycastTarget = handler.girlImage.raycastTarget = false;

        var name = Field(card, "PlayerName", L.Character.YourName, new Vector2(-280, -230));
        // The name is handed over when editing ends and not at each keystroke, so a half-typed
        // name is not processed.
        name.onEndEdit.AddListener(_ => handler.OnPlayerNameInput());
        handler.playerNameInput = name;
        handler.warningText = Ui.Label(card, "Warning", "", new Vector2(-280, -320), new Vector2(800, 70), fontSize: FontSmall, color: Red);

        var panel = Ui.Rect(card, "Player", new Vector2(520, 60), new Vector2(560, 520));
        // These labels belong to the menu but are created with this screen, which is built on
        // first opening. Until then the menu's fields for name, email, score and XP are not set by
        // this class.
        menu.playerName = Ui.Label(panel, "PlayerName", "", new Vector2(0, 180), new Vector2(540, 80), fontSize: FontMid, color: Ink);
        menu.email = Ui.Label(panel, "Email", "", new Vector2(0, 90), new Vector2(540, 70), fontSize: FontSmall, color: Ink);
        Ui.Label(panel, "ScoreCaption", "", new Vector2(-130, -20), new Vector2(260, 70), fontSize: FontSmall, color: Ink).Say(L.Common.Score);
        menu.score = Ui.Label(panel, "Score", "0", new Vector2(130, -20), new Vector2(260, 70), fontSize: FontMid, color: Ink);
        Ui.Label(panel, "XpCaption", "", new Vector2(-130, -110), new Vector2(260, 70), fontSize: FontSmall, color: Ink).Say(L.Common.Xp);
        menu.xp = Ui.Label(panel, "XP", "0", new Vector2(130, -110), new Vector2(260, 70), fontSize: FontMid, color: Ink);
        Big(card, "LogOut", L.Character.LogOut, new Vector2(520, -300), handler.OnLogOutButton, Red, MidButton);
        Back(t, handler.OnHomeButton);
        // The question is a child of this screen, so it disappears with it. The landing's guardian
        // log-out uses a separate panel with different actions.
        handler.logOutPanel = Confirm(t, "LogOutPanel", L.Home.LogOutQuestion, handler.OnLogOutYesButton, handler.OnLogOutNoButton);
        return screen;
    }

    // ---- levels and stages ----

    private static GameObject BuildLevels(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Levels", Sky);
        var t = screen.Transform;
        Title(t, L.Levels.ChooseLevel, 420).color = Color.white;
        var handler = screen.AddComponent<LevelSelectionHandler>();
        // The handler needs the menu to move on from a chosen level, so it is assigned while the
        // screen is still inactive.
        handler.menuManager = menu;
        handler.defaultMat = new UIMaterial { Name = "default" };
        handler.greyScaleMat = UIMaterial.Greyscale();

        var images = new List<Sprite?>();
        // Pictures are numbered from 01 to 50 but stored from index 0, so level 7 is
        // "levels/level07" at index 6. A missing picture adds a null and keeps the later ones in
        // their places.
        for (int i = 1; i <= 50; i++) images.Add(Art($"levels/level{i:00}"));
        handler.levelsImages = images.ToArray();
        handler.lockedLevelsImage = Art("levels/level_locked");
        handler.smallStarBlank = Art("stars/star_small_empty");
        handler.smallStarFilled = Art("stars/star_small_full");
        handler.largeStarBlank = Art("stars/star_empty");
        handler.largeStarFilled = Art("stars/star_full");

        // The strip: anchored at the left edge, moved along X by the slider.
        var stripImage = Ui.Box(t, "LevelButtonsHolder", Vector2.Zero, new Vector2(0, LevelButtonSize.Y + 80), new Color(1, 1, 1, 0));
        var strip = stripImage.rectTransform;
        // Both anchors lie at the middle of the left edge, so X is measured from there. The width
        // starts at 0 and is left to the size fitter. The 80 added to the height makes room for
        // the star rows, which reach 188 below the centre of a strip whose half height is 190.
        strip.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(0, LevelButtonSize.Y + 80));
        var row = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The layout group only places the buttons side by side. It neither resizes nor stretches
        // them, so they keep the 300 x 300 of the template.
        row.spacing = LevelButtonSpacing; row.childControlWidth = false; row.childControlHeight = false;
        row.childForceExpandWidth = false; row.childForceExpandHeight = false; row.childAlignment = TextAnchor.MiddleCenter;
        // Widens the strip to fit the buttons that are added later, so the number of levels does
        // not need to be known here.
        strip.GameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The menu refers to the strip as a Button. With no transition it shows no pressed or
        // highlighted tint of its own.
        menu.levelButtonsHolder = strip.GameObject.AddComponent<Button>();
        menu.levelButtonsHolder.transition = Selectable.Transition.None;

        // The template is attached to the screen, not to the strip, so the layout group does not
        // reserve a place for it. It stays inactive, and copies have to be activated.
        var template = Ui.Image(t, "LevelButtonTemplate", Vector2.Zero, LevelButtonSize, null, Color.white);
        template.preserveAspect = true;
        template.GameObject.AddComponent<Button>().targetGraphic = template;
        // Places the stars at -160, partly below the picture, whose lower edge is at -150.
        StarRow(template.Transform, new Vector2(0, -LevelButtonSize.Y / 2 - 10), 56);
        Ui.Label(template.Transform, "Number", "", new Vector2(-110, 110), new Vector2(80, 80), fontSize: FontMid, color: Ink);
        template.GameObject.SetActive(false);
        handler.levelButtonTemplate = template.GameObject;

        // Whole values from 0 to 49 give 50 stops, matching the 50 level pictures. A change in the
        // number of levels has to be made in both places.
        var slider = Ui.Slider(t, "LevelSlider", new Vector2(0, -330), new Vector2(1200, 70), 0, 49, 0, wholeNumbers: true);
        slider.onValueChanged.AddListener(_ => handler.OnSliderValueChange());
        handler.levelSlider = slider;
        // The argument is the direction: false goes back and true goes forward.
        Icon(t, "Previous", "back", new Vector2(-760, -330), () => handler.OnChangeFocusedLevelButton(false), Blue);
        Icon(t, "Next", "next", new Vector2(760, -330), () => handler.OnChangeFocusedLevelButton(true), Blue);
        Back(t, menu.OnLevelBackButton);

        // Laid out by hand because it adds a lock picture to the usual message. Its OK button
        // hides only this panel, so the level strip is there again behind it.
        var locked = Screen(t, "UnlockThisLevel", Dim);
        var card = Card(locked.Transform, "Card", new Vector2(1000, 480));
        Ui.Image(card, "Lock", new Vector2(0, 110), new Vector2(140, 140), Art("icons/lock")).raycastTarget = false;
        Ui.Label(card, "Text", "", new Vector2(0, -20), new Vector2(900, 140), fontSize: FontMid, color: Ink).Say(L.Levels.LevelLocked);
        Big(card, "Ok", L.Common.Ok, new Vector2(0, -160), () => locked.SetActive(false), Green, MidButton);
        handler.unlockThisLevelPanel = locked;
        return screen;
    }

    /// <summary>The badge of a stage that is not built yet: a clock on a ribbon, "Soon" under it.</summary>
    private static void ComingSoon(Transform button)
    {
        // The name comes from a constant of StageSelectionHandler, so both sides agree on it. The
        // badge covers the star row, whose centre is at -70 on the same button.
        var badge = Ui.Box(button, StageSelectionHandler.ComingSoonBadge, new Vector2(0, -62), new Vector2(280, 70), Look.Ink with { a = 0.8f });
        badge.raycastTarget = false;
        Look.Icon(badge.Transform, "Clock", "clock", new Vector2(-90, 0), 60, Look.Orange);
        Ui.Label(badge.Transform, "Text", "", new Vector2(30, 0), new Vector2(180, 64), FontSmall, color: Color.white).Say(L.Levels.Soon);
        badge.GameObject.SetActive(false);
    }

    /// <summary>
    /// The bonus games beside the stage grid: one picture button per bonus game of the stage
    /// table, in play order, its stars under it. The list shows them once the level is completed.
    /// </summary>
    private static void BonusGames(Transform screen, StageSelectionHandler handler)
    {
        // The column is 380 wide around x = 730, from 540 to 920. The stage grid ends at 490 and
        // the screen at 960, so it fits between them.
        var holder = Ui.Rect(screen, "BonusGames", new Vector2(BonusColumnX, 0), new Vector2(BonusButtonSize.X + 80, 1080));
        Ui.Label(holder, "Title", "", new Vector2(0, BonusTopY + BonusButtonSize.Y / 2 + 55), new Vector2(400, 80), fontSize: FontMid, color: Color.white)
            .Say(L.Levels.BonusGames);
        int i = 0;
        foreach (var id in Akkhor.Game.Stages.StageId.BonusGames)
        {
            // The button's action keeps this number, so the handler is told the stage itself and
            // not the button's position in the column.
            int levelStage = id.LevelStage;
            // Counting up after use puts the first game at 130 and the second at -180.
            var pos = new Vector2(0, BonusTopY - i++ * BonusStepY);
            // The art name is the game's name in lower case, so a new bonus game needs a picture
            // named that way. Without one the button is a plain orange box.
            var picture = Art("bonus/" + id.Name.ToLowerInvariant());
            var button = Ui.Button(holder, id.Name, "", pos, BonusButtonSize, () => handler.OnBonusGameSelected(levelStage),
                picture != null ? Color.white : Orange, sprite: picture);
            // child 0: the bonus badge in the corner; child 1: the star row, as on a stage button
            Ui.Image(button.Transform, "Badge", new Vector2(-BonusButtonSize.X / 2 + 20, BonusButtonSize.Y / 2 - 20), new Vector2(80, 80), Art("stars/star_full"))
                .raycastTarget = false;
            var stars = StarRow(button.Transform, new Vector2(0, -BonusButtonSize.Y / 2 - 32), 48);
            // The stars start hidden here, unlike those on the numbered stage buttons.
            stars.SetActive(false);
        }
        holder.GameObject.SetActive(false);
        handler.bonusHolder = holder;
    }

    private static GameObject BuildStages(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Stages", Sky);
        var t = screen.Transform;
        // Lower than the titles of other screens: the lintel's lower edge is at y = 370, and this
        // 110-high title reaches 365.
        Title(t, L.Levels.ChooseStage, 310).color = Color.white;
        var handler = screen.AddComponent<StageSelectionHandler>();
        handler.menuManager = menu;
        handler.defaultMat = new UIMaterial { Name = "default" };
        handler.greyScaleMat = UIMaterial.Greyscale();

        var holder = Ui.Rect(t, "StageHolder", new Vector2(0, -80), new Vector2(1100, 700));
        // The holder also carries a Button, since the menu refers to it as one; it has no action
        // and no visual transition.
        holder.GameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        menu.stageButtonsHolder = holder.GameObject.GetComponent<Button>();
        string[] colours = ["buttons/button_green", "buttons/button_blue", "buttons/button_orange", "buttons/button_pink"];
        for (int b = 0; b < StageSelectionHandler.StageCount; b++)
        {
            // A copy made for each pass. The action runs long after the loop, when the shared
            // variable b would already hold the final count. Stages are numbered from 1 and b from
            // 0.
            int index = b + 1;
            // Fills rows of three from the top left: b = 0 gives (-340, 230), b = 4 gives (0, 0)
            // and b = 8 gives (340, -230).
            var pos = new Vector2((b % 3 - 1) * StageGridX, (1 - b / 3) * StageGridY);
            var button = Ui.Button(holder, "Stage" + index, "", pos, StageButtonSize, () => handler.OnStageSelected(index), Color.white,
                sprite: Art(colours[b % colours.Length]));
            // The first button is labelled as the letters and in a smaller font; the others show
            // their stage number, so b = 1 reads 2.
            Ui.Label(button.Transform, "Label", "", new Vector2(0, 20), new Vector2(260, 110), fontSize: b == 0 ? FontMid : FontBig, color: Color.white)
                .Say(b == 0 ? L.Levels.Letters : L.Common.Number, index);
            var stars = StarRow(button.Transform, new Vector2(0, -70), 48);
            if (b == 0) stars.SetActive(false); // the lessons show no stars
            ComingSoon(button.Transform);
            // a closed stage shows a lock that takes its taps: a soft sound, and why it is closed
            var lockMark = Ui.Button(button.Transform, StageSelectionHandler.LockMark, "", Vector2.Zero, StageButtonSize, () => handler.OnLockedStage(index), new Color(1, 1, 1, 0));
            // in the top corner, so the stage's number still reads
            Ui.Image(lockMark.Transform, "Picture", new Vector2(StageButtonSize.X / 2 - 30, StageButtonSize.Y / 2 - 30), new Vector2(90, 90), Art("icons/lock")).raycastTarget = false;
            // The lock button has the full size of the stage button and is added after its other
            // children, so while active it takes the tap in place of the stage. Hidden, it leaves
            // the stage free to press.
            lockMark.GameObject.SetActive(false);
        }
        handler.stageHolder = holder;
        BonusGames(t, handler);
        // The action reads the field when pressed. The field is assigned a few lines further down,
        // before anyone can press the button.
        var stageLocked = MessageWithOk(t, "StageLocked", L.Levels.StageLocked, "Ok", () => handler.stageLockedPanel!.SetActive(false));
        var stageLockSound = stageLocked.AddComponent<AudioSource>();
        stageLockSound.clip = HomeSounds.Locked;
        stageLockSound.playOnAwake = false;
        handler.stageLockedPanel = stageLocked;
        // A source on an object of its own, which stays active with the screen. The source on the
        // locked message sits on a panel that is inactive until shown.
        handler.lockSound = Ui.Rect(t, "LockSound", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<AudioSource>();
        handler.lockSound.clip = HomeSounds.Locked;
        handler.lockSound.playOnAwake = false;
        // Bottom left: the top edge holds the welcome door's lintel.
        Icon(t, "Back", "back", new Vector2(-860, -440), menu.OnStageBackButton);

        // The welcome door: two leaves that close over the screen and open on the new stages; at rest
        // only its lintel shows along the top edge.
        var door = Ui.Rect(t, "Door", Vector2.Zero, new Vector2(1920, DoorHeight));
        // Anchored to the top edge with the pivot at its own bottom, so Y places the door's lower
        // edge: at -170 nearly all of it is above the screen, and at -1080 it would cover the
        // screen.
        door.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, DoorRestY), new Vector2(1920, DoorHeight));
        var leaves = new RectTransform[2];
        for (int side = 0; side < 2; side++)
        {
            // Each leaf is half the screen wide and starts at its open position, the left one at
            // minus OpenX and the right one at plus OpenX. They take no taps, so the stages stay
            // usable.
            var leaf = Ui.Image(door, side == 0 ? "LeafLeft" : "LeafRight", new Vector2(WelcomeDoor.OpenX * (side == 0 ? -1 : 1), 0),
                new Vector2(960, DoorHeight), color: Color.Hex(side == 0 ? "#8A5528" : "#7A4A22"));
            leaf.raycastTarget = false;
            leaves[side] = leaf.rectTransform;
        }
        // The centre works out at -480, which is the bottom 120 of the 1080-high door. At rest the
        // lintel therefore covers the stretch from 50 to 170 below the top of the screen.
        var lintel = Ui.Image(door, "Lintel", new Vector2(0, -DoorHeight / 2 + LintelHeight / 2), new Vector2(1920, LintelHeight), color: Color.Hex("#A0622D"));
        lintel.raycastTarget = false;
        Ui.Label(lintel.Transform, "Welcome", "", Vector2.Zero, new Vector2(900, 150), fontSize: FontBig, color: Color.white).Say(L.Levels.Welcome);
        handler.Door = door;
        var anim = door.GameObject.AddComponent<Animator>();
        // The controller gets the same rest position and height used to place the door, so a
        // change to either constant moves the layout and the animation together.
        anim.runtimeAnimatorController = WelcomeDoor.Controller(door, leaves[0], leaves[1], DoorRestY, DoorHeight);
        handler.anim = anim;
        var celeb = door.GameObject.AddComponent<AudioSource>();
        celeb.clip = HomeSounds.Celebration;
        celeb.playOnAwake = false;
        handler.Celeb = celeb;

        // Has no button, so the handler that shows it while data loads must also take it away.
        handler.loadingData = Message(t, "LoadingData", L.Levels.GettingReady, Dim);
        var offline = Screen(t, "NoConnection", Dim);
        var card = Card(offline.Transform, "Card", new Vector2(1000, 500));
        Ui.Label(card, "Text", "", new Vector2(0, 70), new Vector2(900, 220), fontSize: FontMid, color: Ink).Say(L.Levels.NoConnection);
        // The panel does not close itself here; hiding it is left to OnRetryButton.
        Big(card, "Retry", L.Common.TryAgain, new Vector2(0, -150), handler.OnRetryButton, Green, MidButton);
        handler.noConnectionPanel = offline;
        return screen;
    }

    // ---- shelves ----

    private static GameObject BuildPlaybooks(Transform root)
    {
        var screen = Screen(root, "Playbooks", Sky);
        var t = screen.Transform;
        Title(t, L.Shelves.Playbooks, 440).color = Color.white;
        var shelf = screen.AddComponent<PlaybookCanvas>();
        var list = Ui.ScrollList(t, "Shelf", new Vector2(0, -40), new Vector2(1700, 760), spacing: 30, horizontal: true);
        var covers = new List<Sprite?>();
        for (int i = 0; i < 50; i++)
        {
            // A separate copy for each book, because the action runs after the loop has finished
            // and i has moved on to 50.
            int index = i;
            // Covers and buttons are added in the same pass, so cover i belongs to button i. A
            // missing cover still adds a null, which keeps the two lists in step.
            covers.Add(Art($"books/playbook{i + 1:00}"));
            var b = Ui.Button(list.content, "Playbook" + (i + 1), "", Vector2.Zero, new Vector2(360, 560), () => shelf.LoadPlayBook(index), Color.white);
            Ui.Label(b.Transform, "Label", "", new Vector2(0, 230), new Vector2(340, 70), fontSize: FontSmall, color: Ink).Say(L.Shelves.PlaybookName, i + 1);
            // An empty child of no size that takes child place 1, after the label. The cover is
            // then child 2 and the lock child 3; inserting anything here would shift them.
            Ui.Rect(b.Transform, "Spacer", Vector2.Zero, Vector2.Zero);
            // Shows a dark panel at first; the real pictures are handed to the shelf in its images
            // array.
            Ui.Image(b.Transform, "Cover", new Vector2(0, -30), new Vector2(320, 420), Art("panels/panel_dark")).raycastTarget = false;
            // the lock takes the tap of a locked book: it says why, with a soft sound
            var lockMark = Ui.Button(b.Transform, "Lock", "", new Vector2(0, -30), new Vector2(320, 420), () => ShowLocked(screen), new Color(1, 1, 1, 0));
            Ui.Image(lockMark.Transform, "Picture", Vector2.Zero, new Vector2(160, 160), Art("icons/lock")).raycastTarget = false;
            lockMark.GameObject.SetActive(false);
            shelf.PlayBooks.Add(b);
        }
        shelf.images = covers.ToArray();
        // the fifth book is cut by the edge: arrows say the shelf goes on, and move it
        var arrows = screen.AddComponent<ShelfArrows>();
        arrows.list = list;
        // Only the object is kept, so the arrow can be hidden. The argument is the direction: -1
        // towards the first book and 1 towards the last.
        arrows.left = Look.RoundButton(t, "MoreLeft", "back", new Vector2(0.5f, 0.5f), new Vector2(-880, -40), 120, Look.Orange, () => arrows.Move(-1)).GameObject;
        arrows.right = Look.RoundButton(t, "MoreRight", "next", new Vector2(0.5f, 0.5f), new Vector2(880, -40), 120, Look.Orange, () => arrows.Move(1)).GameObject;
        // Finds the panel by name, since a local variable cannot be used inside its own
        // initialiser. The name has to match the one that ShowLocked looks for.
        var locked = MessageWithOk(t, "BookLocked", L.Shelves.BookLocked, "Ok", () => t.Find("BookLocked")!.GameObject.SetActive(false));
        var lockSound = locked.AddComponent<AudioSource>();
        lockSound.clip = HomeSounds.Locked;
        lockSound.playOnAwake = false;
        Back(t, () => screen.SetActive(false));
        return screen;
    }

    private static void ShowLocked(GameObject shelf)
    {
        // The search starts at the shelf's own panel, so it works while the message is hidden. If
        // there is no such child the tap has no effect.
        var panel = shelf.Transform.Find("BookLocked")?.GameObject;
        if (panel == null) return;
        panel.SetActive(true);
        // Played after the panel is activated, because the source sits on the panel and an
        // inactive object would not sound.
        panel.GetComponent<AudioSource>()?.Play();
    }

    private static GameObject BuildEbooks(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Ebooks", Sky);
        var t = screen.Transform;
        Title(t, L.Shelves.PictureBooks, 440).color = Color.white;
        var shelf = screen.AddComponent<EbookCanvas>();
        for (int i = 0; i < 3; i++)
        {
            // Copied for the button's action, as i keeps changing until the loop ends.
            int index = i;
            // The three books stand at -480, 0 and 480; being 400 wide, they are 80 apart.
            var b = Ui.Button(t, "Ebook" + (i + 1), "", new Vector2((i - 1) * 480, 20), new Vector2(400, 560), () => shelf.LoadEBook(index), Color.white,
                sprite: Art($"books/ebook{i + 1}"));
            var lockMark = Ui.Image(b.Transform, "Lock", Vector2.Zero, new Vector2(180, 180), Art("icons/lock"));
            lockMark.raycastTarget = false;
            // Books 2 and 3 wait for levels 11 and 51.
            lockMark.GameObject.SetActive(i > 0);
            // Agrees with the lock above: a book that shows the lock cannot be pressed. Code that
            // unlocks a book has to change both.
            b.interactable = i == 0;
            shelf.PlayBooks.Add(b);
        }
        Big(t, "Library", L.Shelves.MoreBooks, new Vector2(0, -400), menu.LoadEbook, Orange, MidButton);
        Back(t, () => screen.SetActive(false));
        return screen;
    }

    // ---- leaderboard ----

    private static GameObject BuildLeaderboard(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Leaderboard", Dim);
        var t = screen.Transform;
        var card = Card(t, "Card", new Vector2(1500, 960));
        var lb = screen.AddComponent<LeaderboardHandler>();
        // Both titles lie on the same spot, and only one may be active at a time. The score title
        // starts visible.
        lb.lbSpriteScore = Title(card, L.Board.BestScores, 410).GameObject;
        lb.lbSpriteXP = Title(card, L.Board.MostXp, 410).GameObject;
        // Title names its object "Title", so the second one is renamed to keep the two apart under
        // the card.
        lb.lbSpriteXP.Name = "TitleXP";
        lb.lbSpriteXP.SetActive(false);
        // The text passed on selects the ranking; the XP tab passes "xp" to the same method.
        Big(card, "ScoreTab", L.Common.Score, new Vector2(-200, 300), () => lb.GetNShowLB("score"), Orange, MidButton);
        Big(card, "XpTab", L.Common.Xp, new Vector2(200, 300), () => lb.GetNShowLB("xp"), Blue, MidButton);
        var list = Ui.ScrollList(card, "Rows", new Vector2(0, -100), new Vector2(1350, 600), spacing: 10);
        lb.scrollableContents = list.content.GameObject;
        // Rows for copying. They are attached to the screen and not to the scrolling content, so
        // they do not appear as entries, and Row leaves them inactive.
        lb.dataBarScore = Row(t, "ScoreRow", "Score");
        lb.dataBarXP = Row(t, "XpRow", "XP");
        lb.networkErrorPanel = MessageWithOk(t, "NetworkError", L.Board.NoConnection, "Close", () => lb.networkErrorPanel!.SetActive(false));
        // logged out there is no row of one's own to look for: say so, and offer the log-in
        var loggedOut = Ui.Rect(card, "LoggedOut", new Vector2(0, -100), new Vector2(1350, 600));
        Ui.Image(loggedOut, "Lock", new Vector2(0, 150), new Vector2(140, 140), Art("icons/trophy")).raycastTarget = false;
        Ui.Label(loggedOut, "Text", "", new Vector2(0, 10), new Vector2(1200, 120), fontSize: FontMid, color: Ink).Say(L.Board.LogInFirst);
        // The leaderboard is closed first, so that it is not left open around the login panel.
        Big(loggedOut, "Login", L.Home.LogIn, new Vector2(0, -160), () => { screen.SetActive(false); menu.OnLoginButton(); }, Green, MidButton);
        // Takes up the same area as the list, so it stays hidden until the handler finds that
        // nobody is logged in.
        loggedOut.GameObject.SetActive(false);
        lb.loggedOutPanel = loggedOut.GameObject;
        Back(t, () => screen.SetActive(false));
        return screen;
    }

    /// <summary>
    /// The value label is named after valueName, so the two templates differ only in that name,
    /// "Score" or "XP". A lookup by name has to use the same spelling.
    /// </summary>
    private static GameObject Row(Transform parent, string name, string valueName)
    {
        var row = Ui.Box(parent, name, Vector2.Zero, new Vector2(1300, 100), new Color(1, 1, 1, 0.9f));
        // The yellow highlight is created before the labels so that they are drawn over it. It is
        // switched on only for a row that should stand out.
        var focus = Ui.Box(row.Transform, "Focus", Vector2.Zero, new Vector2(1300, 100), new Color(1, 0.85f, 0.2f, 0.6f));
        focus.raycastTarget = false;
        focus.GameObject.SetActive(false);
        Ui.Label(row.Transform, "Rank", "", new Vector2(-560, 0), new Vector2(140, 90), fontSize: FontMid, color: Ink);
        Ui.Label(row.Transform, "Name", "", new Vector2(-80, 0), new Vector2(760, 90), fontSize: FontMid, color: Ink, align: TextAnchor.MiddleLeft);
        Ui.Label(row.Transform, valueName, "", new Vector2(500, 0), new Vector2(260, 90), fontSize: FontMid, color: Ink);
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    // ---- accounts ----

    private static GameObject BuildLogin(Transform root, GameObject guardianScreen)
    {
        // Unlike the other panels this one stays active and is hidden through its canvas group, so
        // its handler exists on an active object from the start.
        var panel = Ui.Panel(root, "LoginPanel", Dim);
        var group = panel.GameObject.GetComponent<CanvasGroup>()!;
        // The three settings belong together: alpha makes the panel invisible, interactable
        // disables its controls, and blocksRaycasts lets taps through to the landing. With only
        // the alpha at 0, the unseen panel would swallow the taps.
        group.alpha = 0; group.interactable = false; group.blocksRaycasts = false;
        var card = Card(panel.Transform, "Card", new Vector2(1100, 900));
        var login = panel.GameObject.AddComponent<LoginHandler>();
        // The screen a guardian reaches after logging in; this is why the guardian screens are
        // built before the login.
        login.guardianLoggedinCanvas = guardianScreen;
        Title(card, L.Home.LogIn, 370);

        var type = Ui.Dropdown(card, "UserType", new Vector2(0, 230), null, FieldSize);
        // The prompt comes first at index 0, then the child at 1 and the grown-up at 2. Reordering
        // them changes the value that OnUserTypeValueChanged sees.
        CatalogueOptions.Append(type, L.Accounts.WhoLogsIn, L.Accounts.Child, L.Accounts.GrownUp);
        type.onValueChanged.AddListener(_ => login.OnUserTypeValueChanged());
        login.userTypeDropDown = type;
        // The user name row and the mail row share one position. Only one may be active, and the
        // user name is the one shown at first.
        var userRow = Ui.Rect(card, "UserNameRow", new Vector2(0, 100), new Vector2(1000, 110));
        login.userNameField = Field(userRow, "UserName", L.Accounts.UserName, Vector2.Zero);
        var mailRow = Ui.Rect(card, "MailRow", new Vector2(0, 100), new Vector2(1000, 110));
        login.mailField = Field(mailRow, "Mail", L.Accounts.Email, Vector2.Zero);
        mailRow.GameObject.SetActive(false);
        login.passwordField = Field(card, "Password", L.Accounts.Password, new Vector2(0, -30), password: true);
        login.commentText = Ui.Label(card, "Comment", "", new Vector2(0, -150), new Vector2(1000, 120), fontSize: FontSmall, color: Red);
        login.proceedButton = Big(card, "Proceed", L.Accounts.Go, new Vector2(200, -320), login.OnProceedButton, Green, MidButton);
        Big(card, "Back", L.Common.Back, new Vector2(-200, -320), login.OnBackButton, Blue, MidButton);
        return panel.GameObject;
    }

    private static GameObject BuildGuardianRegistration(Transform root)
    {
        var screen = Screen(root, "GuardianRegistration", Dim);
        var card = Card(screen.Transform, "Card", new Vector2(1700, 1000));
        var reg = screen.AddComponent<GuardianRegistrationHandler>();
        Title(card, L.Accounts.NewFamilyTitle, 430, FontMid);
        // Centres of the two columns. Fields of 700 leave 140 between them and end at 770, inside
        // a card whose half width is 850.
        float lx = -420, rx = 420;
        reg.guardianName = Field(card, "Name", L.Accounts.GrownUpName, new Vector2(lx, 300));
        reg.guardianEmail = Field(card, "Email", L.Accounts.Email, new Vector2(rx, 300));
        reg.guardianDOB = Field(card, "DOB", L.Accounts.DateOfBirth, new Vector2(lx, 180));
        reg.guardianPhoneNumber = Field(card, "Phone", L.Accounts.Phone, new Vector2(rx, 180));
        reg.guardianAccPwd = Field(card, "Password", L.Accounts.Password, new Vector2(lx, 60), password: true);
        reg.guardianAccConfirmPwd = Field(card, "ConfirmPassword", L.Accounts.PasswordAgain, new Vector2(rx, 60), password: true);
        // Three dropdowns of 460 at -540, 0 and 540 leave gaps of 80 and line up with the outer
        // edges of the fields above. They get no options here, so the handler has to fill them.
        reg.guardianGender = Ui.Dropdown(card, "Gender", new Vector2(-540, -60), null, new Vector2(460, 96));
        reg.guardianCountry = Ui.Dropdown(card, "Country", new Vector2(0, -60), null, new Vector2(460, 96));
        reg.guardianCity = Ui.Dropdown(card, "City", new Vector2(540, -60), null, new Vector2(460, 96));
        reg.guardianGender.onValueChanged.AddListener(_ => reg.OnGenderDropdownValueChanged());
        reg.guardianCountry.onValueChanged.AddListener(_ => reg.OnCountryDropdownValueChanged());
        reg.guardianCity.onValueChanged.AddListener(_ => reg.OnCityDropdownValueChanged());
        reg.termsNConditionsToggle = Ui.Toggle(card, "Terms", "", new Vector2(-300, -190), size: new Vector2(640, 90));
        // Inactive children are included because the whole screen is hidden while it is built; a
        // plain search could miss the label.
        reg.termsNConditionsToggle.GetComponentInChildren<Text>(includeInactive: true)?.Say(L.Accounts.AgreeTerms);
        Ui.Button(card, "ReadTerms", "", new Vector2(360, -190), new Vector2(420, 90), reg.OnTermsAndConditionsPressed, Color.white, fontSize: FontSmall).Say(L.Accounts.ReadTerms);
        reg.commentText = Ui.Label(card, "Comment", "", new Vector2(0, -290), new Vector2(1500, 80), fontSize: FontSmall, color: Red);
        reg.proceedButton = Big(card, "Register", L.Accounts.MakeAccount, new Vector2(250, -400), reg.OnRegisterButtonPressed, Green, MidButton);
        Big(card, "Back", L.Common.Back, new Vector2(-250, -400), reg.OnBackToLandingPageButtonPressed, Blue, MidButton);
        return screen;
    }

    private static GameObject BuildGuardianScreens(Transform root, MainMenuManager menu)
    {
        var screen = Screen(root, "Guardian", Dim);
        var t = screen.Transform;
        var card = Card(t, "Card", new Vector2(1300, 860));
        Title(card, L.Accounts.Family, 340);

        // Both panels are attached to the canvas root after the family screen, so they open over
        // it and it is still there when they close.
        var create = BuildStudentCreate(root);
        var details = BuildStudentDetails(root);
        // The handler is borrowed for two buttons of this screen, which run its methods for
        // staying as guardian and for logging in as a student. It can be called although its own
        // panel is hidden.
        var stay = create.GetComponent<StudentCreateHandler>()!;
        Big(card, "AddStudent", L.Accounts.AddChild, new Vector2(-300, 160), () => create.SetActive(true), Green);
        // Activating the panel is all that is needed: the details handler fetches the list
        // whenever it is enabled.
        Big(card, "Students", L.Accounts.MyChildren, new Vector2(300, 160), () => details.SetActive(true), Blue);
        Big(card, "PlayAsGuardian", L.Accounts.PlayHere, new Vector2(-300, -40), stay.OnStayAsGuardianButton, Orange);
        Big(card, "StudentLogin", L.Accounts.ChildLogsIn, new Vector2(300, -40), stay.OnLoginAsStudentButton, Pink);
        Big(card, "LogOut", L.Character.LogOut, new Vector2(0, -260), menu.OnLogOutButton, Red, MidButton);
        Back(t, () => screen.SetActive(false));
        return screen;
    }

    private static GameObject BuildStudentCreate(Transform root)
    {
        var screen = Screen(root, "StudentCreate", Dim);
        var card = Card(screen.Transform, "Card", new Vector2(1700, 960));
        var h = screen.AddComponent<StudentCreateHandler>();
        Title(card, L.Accounts.AddChild, 400, FontMid);
        h.studentName = Field(card, "Name", L.Accounts.ChildName, new Vector2(-380, 260));
        h.studentUserName = Field(card, "UserName", L.Accounts.UserName, new Vector2(380, 260));
        h.DOB = Field(card, "DOB", L.Accounts.ChildDateOfBirth, new Vector2(-380, 130));
        h.studentGender = Ui.Dropdown(card, "Gender", new Vector2(380, 130), null, FieldSize);
        // The prompt has to stay at index 0, the value ClearForm goes back to. The boy is 1 and
        // the girl is 2.
        CatalogueOptions.Append(h.studentGender, L.Accounts.BoyOrGirl, L.Accounts.Boy, L.Accounts.Girl);
        h.studentGender.onValueChanged.AddListener(_ => h.OnGenderDropdownValueChanged());
        h.password = Field(card, "Password", L.Accounts.Password, new Vector2(-380, 0), password: true);
        h.confirmpassword = Field(card, "ConfirmPassword", L.Accounts.PasswordAgain, new Vector2(380, 0), password: true);
        h.commentText = Ui.Label(card, "Comment", "", new Vector2(0, -120), new Vector2(1400, 90), fontSize: FontSmall, color: Red);
        h.proceedButton = Big(card, "Register", L.Accounts.Add, new Vector2(250, -330), h.OnRegisterButtonPressed, Green, MidButton);
        Big(card, "Back", L.Common.Back, new Vector2(-250, -330), () => screen.SetActive(false), Blue, MidButton);
        Ui.Button(card, "ReadTerms", "", new Vector2(0, -220), new Vector2(300, 80), h.OnTermsAndConditionsPressed, Color.white, fontSize: FontSmall).Say(L.Home.Terms);

        // After a success OK closes the message and the form together. The message must be hidden
        // as well, or it would still be there the next time the form opens.
        h.studentRegSuccessPanel = MessageWithOk(screen.Transform, "Success", L.Accounts.ChildAdded, "Ok", () => { h.studentRegSuccessPanel!.SetActive(false); screen.SetActive(false); });
        // After a failure only the message closes, so the entries remain for another try.
        h.regfailPanel = MessageWithOk(screen.Transform, "Failed", L.Accounts.DidNotWork, "Ok", () => h.regfailPanel!.SetActive(false));
        return screen;
    }

    private static GameObject BuildStudentDetails(Transform root)
    {
        var screen = Screen(root, "StudentDetails", Dim);
        var card = Card(screen.Transform, "Card", new Vector2(1700, 960));
        var h = screen.AddComponent<StudentDetailsHandler>();
        // OnBackButton hides the panel through this reference, after it has cleared the list.
        h.studentDetailsDisplayPanel = screen;
        Title(card, L.Accounts.MyChildren, 410, FontMid);
        // the children in a row under the title, the chosen one's card below: the message's "from the above" holds
        var list = Ui.ScrollList(card, "List", new Vector2(0, 270), new Vector2(1560, 130), spacing: 14, horizontal: true);
        // The handler switches this object's parent on and off, so the content must remain inside
        // the scroll list and not sit directly on the card.
        h.createdStudentsListParent = list.content;
        // Kept on the screen and outside the list: as a child of the list it would be removed with
        // the buttons and would shift their sibling places.
        var template = Ui.Button(screen.Transform, "StudentButtonTemplate", "", Vector2.Zero, new Vector2(400, 110), null, Blue);
        // Must remain the template's first child, because the handler writes the student's name
        // into the Text of child 0.
        Ui.Label(template.Transform, "Text", "", Vector2.Zero, new Vector2(370, 100), fontSize: FontMid, color: Color.white);
        template.GameObject.SetActive(false);
        h.studentButtonTemplate = template.GameObject;
        h.genericCommentText = Ui.Label(card, "Comment", "", new Vector2(0, -60), new Vector2(1200, 140), fontSize: FontSmall, color: Ink);

        // the chosen child's card covers the "select one" comment while it is shown
        var info = Card(card, "Selected", new Vector2(1100, 680), new Vector2(0, -125));
        h.nameField = Ui.Label(info, "Name", "", new Vector2(0, 230), new Vector2(800, 70), fontSize: FontMid, color: Ink);
        h.userNameField = Ui.Label(info, "UserName", "", new Vector2(0, 160), new Vector2(800, 60), fontSize: FontSmall, color: Ink);
        h.dobField = Ui.Label(info, "DOB", "", new Vector2(0, 100), new Vector2(800, 60), fontSize: FontSmall, color: Ink);
        // The profile component sits on the chosen student's card and is given the list handler,
        // through which it can reach the selected student.
        var profile = info.GameObject.AddComponent<GameProfileHandler>();
        profile.studentDetailsHandler = h;
        profile.newPass = Field(info, "NewPassword", L.Accounts.NewPassword, new Vector2(0, -5), password: true);
        profile.repeatNewPass = Field(info, "RepeatPassword", L.Accounts.NewPasswordAgain, new Vector2(0, -115), password: true);
        profile.messageText = Ui.Label(info, "Message", "", new Vector2(0, -195), new Vector2(780, 60), fontSize: FontSmall, color: Red);
        Big(info, "Change", L.Accounts.ChangePassword, new Vector2(0, -265), profile.ChangePassword, Orange, new Vector2(460, 100));
        // Hidden until a student is pressed; the list handler hides it again on a refill and on
        // going back.
        info.GameObject.SetActive(false);
        h.selectedStudentInfoDisplay = info.GameObject;
        Back(screen.Transform, h.OnBackButton);
        return screen;
    }

    // ---- version and grown-up check ----

    private static void BuildVersionLayer(Transform root, MainMenuManager menu)
    {
        // The layer covers the whole canvas and starts inactive, as do the label and the panel
        // inside it. Something becomes visible only when the layer and that child are both active.
        var layer = Ui.Stretch(root, "NewVersion");
        layer.GameObject.SetActive(false);
        menu.newVersionCanvas = layer.GameObject;
        var checking = Ui.Label(layer, "CheckingForUpdates", "", new Vector2(-620, -500), new Vector2(600, 60), fontSize: FontSmall, color: Color.white).Say(L.Home.CheckingForUpdates);
        menu.checkingForUpdates = checking.GameObject;
        checking.GameObject.SetActive(false);
        var panel = Screen(layer, "NewVersionPanel", Dim);
        var card = Card(panel.Transform, "Card", new Vector2(1000, 520));
        Ui.Label(card, "Text", "", new Vector2(0, 110), new Vector2(900, 160), fontSize: FontMid, color: Ink).Say(L.Home.NewVersion);
        Big(card, "Update", L.Home.Update, new Vector2(-230, -130), menu.UpdateButton, Green, MidButton);
        // Closes only the question and leaves the layer as it is.
        Big(card, "Later", L.Home.Later, new Vector2(230, -130), () => panel.SetActive(false), Blue, MidButton);
        menu.newVersionPanel = panel;
    }

    private static void BuildParentalGate(Transform root)
    {
        var holder = new GameObject("ParentalGate");
        // A new GameObject gets its RectTransform here, so that the panel inside can be laid out
        // as part of the canvas.
        holder.AddComponent<RectTransform>().SetParent(root, false);
        // The gate component is on the holder, which stays active, while the panel it shows is a
        // hidden child. Hiding the panel therefore does not switch the gate off.
        var gate = holder.AddComponent<ParentalGate>();
        var panel = Screen(holder.Transform, "Panel", Dim);
        var card = Card(panel.Transform, "Card", new Vector2(1200, 700));
        gate.questionText = Ui.Label(card, "Question", "", new Vector2(0, 170), new Vector2(1100, 220), fontSize: FontMid, color: Ink);
        var answers = new List<Button>();
        // The answers stand at -390, -130, 130 and 390. They get neither a caption nor an action
        // here, as both depend on the question the gate asks.
        for (int i = 0; i < 4; i++)
            answers.Add(Big(card, "Answer" + (i + 1), null, new Vector2((i - 1.5f) * 260, -70), null, Orange, new Vector2(220, 150)));
        // Handed over from left to right, so index 0 is the leftmost answer.
        gate.answerButtons = answers.ToArray();
        Big(card, "Close", L.Common.Back, new Vector2(0, -250), gate.Close, Blue, MidButton);
        gate.panel = panel;
    }
}
