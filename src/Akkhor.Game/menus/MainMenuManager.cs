/*
 * Runs the home scene: it registers one menu per instance slot, restores the login and audio
 * settings, and switches between the menu screens. Awake claims the slot and starts the version
 * check, which runs on its own beside the rest. Start then needs the game data store; it replays
 * the login, may reopen the stage list and finally follows the stored Canvas value. Most button
 * handlers go through CloseOpened and Open, which share currentlyOpened as the record of the
 * screen to hide next. The screens come from HomeScreens, which may build one at the moment it is
 * asked for.
 */
using System.Collections;
using System.Globalization;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Net;

namespace Akkhor.Game.Menus;

/// <summary>
/// The home scene: replays a stored login or shows the logged-out buttons, loads the audio
/// settings, opens the screen the caller asked for, keeps one menu screen open at a time and
/// checks once per arrival whether a newer version is published.
/// </summary>
public sealed class MainMenuManager : Behaviour, IMainMenuButtons
{
    private static readonly WorldSlot<MainMenuManager?> _instance = new();
    public static MainMenuManager? instance { get => _instance.Value; set => _instance.Value = value; }

    public Text? playerName, email, score, xp;
    public GameObject? newVersionPanel, checkingForUpdates, newVersionCanvas;
    public GameObject? homeCanvas, quitCanvas;
    /// <summary>The home's screens; those not built with the home are built the first time one is asked for.</summary>
    public HomeScreens? screens;
    /// <summary>
    /// Reading this is not a plain lookup: the first read builds the screen, so even a test against
    /// null does. It gives null without screens, for an unknown name, or while another screen is
    /// being built. The four properties below work the same way.
    /// </summary>
    public GameObject? settingsCanvas => screens?.Get(HomeScreenNames.Settings);
    public GameObject? characterSelectionCanvas => screens?.Get(HomeScreenNames.Character);
    public GameObject? levelSelectionCanvas => screens?.Get(HomeScreenNames.Levels);
    public GameObject? stageSelectionCanvas => screens?.Get(HomeScreenNames.Stages);
    public GameObject? playbookCanvas => screens?.Get(HomeScreenNames.Playbooks);
    public GameObject? loginPanel;
    public GameObject? guardianRegistrationPanel;
    public GameObject? landingInfoNotLoggedIn;
    public GameObject? guardianLogOutPanel;
    public Button? levelButtonsHolder, stageButtonsHolder;
    public GameObject? NewPlaybook;
    public Button? playButton;
    public GameObject? LoadingDataPnl;
    public Button? infoButtonNotLoggedIn, mainMenuNotLoggedInButtons;
    /// <summary>
    /// The screen CloseOpened will hide; null when the home stands alone. A screen shown without
    /// being recorded here has to be hidden by other means.
    /// </summary>
    public GameObject? currentlyOpened;
    public GameDataManager? gdManager;

    GameObject? IMainMenuButtons.NotLoggedInButtons => mainMenuNotLoggedInButtons?.GameObject;
    GameObject? IMainMenuButtons.InfoButtonNotLoggedIn => infoButtonNotLoggedIn?.GameObject;
    GameObject? IMainMenuButtons.PlayButton => playButton?.GameObject;

    protected override void Awake()
    {
        // A second menu removes its own object and leaves the first one registered.
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        newVersionCanvas?.SetActive(true);
        // Started here and not in Start, so the check runs even when Start stops early for want of
        // a data store.
        StartRoutine(CheckVersion());
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake also comes through here, and must not clear the slot of
        // the menu that stays.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        SceneManager.SetActiveScene(GameObject.Scene);
        gdManager = GameDataManager.instance;
        homeCanvas?.SetActive(true);
        currentlyOpened = null;
        if (gdManager == null)
        {
            Log.Error("main menu: no game data store");
            return;
        }

        gdManager.isLoggedIn = StoredPrefs.GetInt(PrefKeys.isLoggedIn) != 0;
        if (gdManager.isLoggedIn)
        {
            // Raised before the login is replayed, so the panel is already up while the handler
            // works.
            LoadingDataPnl?.SetActive(true);
            if (LoginHandler.instance != null) LoginHandler.instance.OnProceedButton();
            else Log.Error("main menu: no login handler to replay the stored login");
        }
        else gdManager.ToLogin();

        // gameRunning is tested first on purpose: the getter after it would otherwise build the
        // stage screen on each arrival at the home.
        if (gdManager.gameRunning && stageSelectionCanvas != null)
        {
            stageSelectionCanvas.SetActive(true);
            currentlyOpened = stageSelectionCanvas;
        }

        gdManager.musicVolume = StoredPrefs.GetInt(PrefKeys.musicVol);
        gdManager.sfxVolume = StoredPrefs.GetInt(PrefKeys.sfxVol);
        // Mute flags are stored as numbers, and anything but 0 means muted.
        gdManager.musicMuted = StoredPrefs.GetInt(PrefKeys.musicMute) != 0;
        gdManager.sfxMuted = StoredPrefs.GetInt(PrefKeys.sfxMute) != 0;
        Log.Info("Getting All Audio Sources");
        gdManager.GetAllAudioSourcesInCurrentScene();

        // The mark shows for the value 1 alone; OpenPlaybook writes 0, which keeps it hidden on
        // the next visit.
        NewPlaybook?.SetActive(StoredPrefs.GetInt(PrefKeys.NewPlayBookUnlocked) == 1);
        if (screens != null && screens.NotBuilt.Any()) StartRoutine(ReadyPicturesOfLaterScreens());

        // One screen at a time: a won stage that completed the level comes home to the level list,
        // which takes the place of the stage list opened above.
        switch (StoredPrefs.GetString(PrefKeys.Canvas))
        {
            // The screen is asked for inside its case, so just the one needed gets built. Any
            // other value leaves what was opened above as it is.
            case "SelectLevel": OpenInstead(levelSelectionCanvas); break;
            case "SelectStage": OpenInstead(stageSelectionCanvas); break;
        }
    }

    /// <summary>
    /// A moment after the home is up, the pictures of the level, stage and shelf screens are decoded
    /// on another thread, so the first opening of one is quick.
    /// </summary>
    private IEnumerator ReadyPicturesOfLaterScreens()
    {
        yield return new WaitForSecondsRealtime(1);
        // The task is not awaited: the routine ends here and the decoding goes on by itself.
        Task.Run(() => Scenes.Look.ArtFolders("levels", "books", "bonus"));
    }

    // ---- one screen at a time ----

    private void CloseOpened()
    {
        if (currentlyOpened != null) currentlyOpened.SetActive(false);
    }

    private void OpenInstead(GameObject? screen)
    {
        // When the wanted screen is already the open one, it is not switched off and on again.
        if (currentlyOpened != screen) CloseOpened();
        Open(screen);
    }

    private void Open(GameObject? screen)
    {
        // Recorded even when null, so a screen that could not be had leaves nothing for the next
        // CloseOpened to hide.
        currentlyOpened = screen;
        screen?.SetActive(true);
    }

    public void OnSettingsButton() { CloseOpened(); Open(settingsCanvas); }

    public void OnCharacterSelectionButton()
    {
        CloseOpened();
        // Opened before the texts are filled, since the screen may be built by this very read;
        // text fields that are null are skipped.
        Open(characterSelectionCanvas);
        if (playerName != null) playerName.text = StoredPrefs.GetString(PrefKeys.userName);
        if (email != null) email.text = StoredPrefs.GetString(PrefKeys.userMail);
        var store = gdManager ?? GameDataManager.instance;
        // Without a data store the score reads 0. The invariant culture keeps the number's form
        // the same whatever the device's language.
        if (score != null) score.text = (store?.totalScore ?? 0).ToString(CultureInfo.InvariantCulture);
        if (xp != null) xp.text = (store?.totalExperiencePoint ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnQuitButton() { CloseOpened(); Open(quitCanvas); }

    public void OnHomeButton() { CloseOpened(); currentlyOpened = null; }

    public void OnLoginButton() => SetPanelShown(loginPanel, true);

    /// <summary>Shows or hides a panel through its canvas group (alpha, interactable, blocks pointer).</summary>
    public static void SetPanelShown(GameObject? panel, bool shown)
    {
        if (panel == null) return;
        var group = panel.GetComponent<CanvasGroup>();
        // Without a canvas group the whole object is switched instead.
        if (group == null)
        {
            panel.SetActive(shown);
            return;
        }
        // Hiding leaves the object active but transparent and deaf to the pointer, so its
        // components keep running; showing also activates it, in case it was switched off.
        if (shown) panel.SetActive(true);
        group.alpha = shown ? 1 : 0;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }

    public void OnInfoButton()
    {
        if (landingInfoNotLoggedIn != null) landingInfoNotLoggedIn.SetActive(!landingInfoNotLoggedIn.ActiveSelf);
    }

    public void OnPlayButton() { CloseOpened(); Open(levelSelectionCanvas); }

    /// <summary>
    /// LevelSelectionHandler calls this after it has stored the pressed level, so the stage screen
    /// opens with the choice already in place.
    /// </summary>
    public void OnLevelChoose() { CloseOpened(); Open(stageSelectionCanvas); }

    public void OnStageChoose(int index)
    {
        CloseOpened();
        currentlyOpened = null;
        // The chosen scene travels through the stored prefs, not as an argument: the loader is
        // given the home scene's number. It therefore has to be written before the load.
        StoredPrefs.SetInt(PrefKeys.SceneIndex, index);
        if (SceneLoader.instance != null) SceneLoader.instance.LoadStageScene(GameScenes.Home);
        else Log.Error("main menu: no scene loader");
    }

    public void OnLevelBackButton() { CloseOpened(); currentlyOpened = null; }

    public void OnStageBackButton()
    {
        CloseOpened();
        // Hidden by name too, for the case that the stage list is showing while currentlyOpened
        // holds something else or null.
        stageSelectionCanvas?.SetActive(false);
        Open(levelSelectionCanvas);
    }

    public void OpenPlaybook()
    {
        // Shown on top without closing or replacing currentlyOpened, so the screen recorded there
        // stays as it was.
        playbookCanvas?.SetActive(true);
        StoredPrefs.SetInt(PrefKeys.NewPlayBookUnlocked, 0);
        NewPlaybook?.SetActive(false);
        Log.Info("NewPlayBookUnlocked : Inactive");
    }

    // ---- pages outside the game (behind the grown-up check) ----

    public void LoadEbook() => ParentalGate.OpenOutside(Settings.EbookLibraryUrl);
    public void TermsandConditionURL() => ParentalGate.OpenOutside(Settings.TermsUrl);
    public void PrivecyPolicyURL() => ParentalGate.OpenOutside(Settings.PrivacyUrl);
    public void UpdateButton() => ParentalGate.OpenOutside(Settings.StorePageUrl);

    // ---- logout ----

    public void OnLogOutButton() => guardianLogOutPanel?.SetActive(true);

    public void OnLogOutYesButton()
    {
        // Clears all stored prefs, not just the login: volumes, the current level and the chosen
        // book go with it.
        StoredPrefs.DeleteAll();
        (gdManager ?? GameDataManager.instance)?.ToLogin();
        guardianLogOutPanel?.SetActive(false);
        homeCanvas?.SetActive(true);
        // Comes last, as it switches off the object this menu itself sits on.
        GameObject.SetActive(false);
    }

    public void OnLogOutNoButton() => guardianLogOutPanel?.SetActive(false);

    // ---- version check ----

    private IEnumerator CheckVersion()
    {
        // Each way out of this routine has to switch the indicator off again, so a new early exit
        // needs the same call.
        checkingForUpdates?.SetActive(true);
        var localVersion = AppVersion.Current;
        using var request = WebRequest.Get(Settings.VersionBaseUrl + "/andversion");
        request.Timeout = Settings.RequestTimeoutSeconds;
        request.Send();
        yield return request;
        if (request.result != WebRequest.Result.Success)
        {
            Log.Info("Failed to access version checker API");
            // offline: no update to offer, and the indicator must not spin for ever
            checkingForUpdates?.SetActive(false);
            yield break;
        }
        Log.Info("Local Version: " + localVersion);
        var reply = JsonUtil.Parse(request.text);
        Log.Info(request.text);
        // A reply can arrive and still lack the member, so this is tested before the value is
        // read.
        if (!reply.HasMember("version"))
        {
            Log.Warning("version check: the reply has no version");
            checkingForUpdates?.SetActive(false);
            yield break;
        }
        var serverVersion = reply.Member("version").AsText();
        // The panel is shown for a higher server version; an equal or lower one just ends the
        // check.
        if (IsNewVersionAvailable(localVersion, serverVersion))
        {
            Log.Info("New version available ... ");
            checkingForUpdates?.SetActive(false);
            newVersionPanel?.SetActive(true);
        }
        else checkingForUpdates?.SetActive(false);
        Log.Info("Server Version: " + serverVersion);
    }

    /// <summary>
    /// Joins the dot-separated parts of each version, pads the one with fewer parts with a "0" per
    /// missing part, and compares the two as integers. Texts that do not parse never offer an update.
    /// </summary>
    public static bool IsNewVersionAvailable(string localVersion, string serverVersion)
    {
        // A null version is treated as empty text, which does not parse and so offers no update.
        var local = (localVersion ?? "").Split('.');
        var server = (serverVersion ?? "").Split('.');
        var l = string.Concat(local);
        var s = string.Concat(server);
        // Local "1.2.3" against server "1.3": the texts are "123" and "13", the server's gets one
        // "0" and becomes "130", and 123 < 130 offers the update.
        if (local.Length < server.Length) l += new string('0', server.Length - local.Length);
        else if (server.Length < local.Length) s += new string('0', local.Length - server.Length);
        // Letters in a part, or more digits than an int can hold, make TryParse fail, and the
        // answer is false. Equal numbers give false as well.
        return int.TryParse(l, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ln)
            && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sn)
            && ln < sn;
    }
}
