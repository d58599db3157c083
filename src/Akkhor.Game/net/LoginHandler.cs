/*
 * Sends typed and stored logins down one path: HandleLogin picks the credentials, Login posts them
 * and waits, and a reply with code 200 goes through FillStore before Finish opens the menu. The
 * isLoggedIn preference decides which credentials are used; FillStore sets it to 1 and a refused
 * stored login sets it back to 0. The public credential fields and userType carry the choice from
 * HandleLogin to Login. ReadProgress turns the reply into plain records without touching the
 * store.
 */
using Akkhor.Game.Localization;
using System.Collections;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Net;

/// <summary>
/// Logs a guardian (by e-mail) or a student (by user name) in, keeps the credentials for the
/// automatic login at the next start, and fills the store with the session key and the progress.
/// </summary>
public sealed class LoginHandler : Behaviour
{
    private static readonly WorldSlot<LoginHandler?> _instance = new();
    public static LoginHandler? instance { get => _instance.Value; set => _instance.Value = value; }

    public GameObject? guardianLoggedinCanvas;
    public Dropdown? userTypeDropDown;
    public InputField? userNameField, passwordField, mailField;
    public Button? proceedButton;
    public Text? commentText;
    public string profileAPI = "";
    public int userType;
    public string username = "", usermail = "", password = "";
    public string login_type = "";
    public GameDataManager? gdManager;
    /// <summary>
    /// True while the credentials in use came from the preferences. Only then can a refusal make
    /// the stored login be forgotten.
    /// </summary>
    private bool replaying;
    /// <summary>
    /// The login routine started last; until it is done, HandleLogin ignores further taps.
    /// </summary>
    private Routine? running;

    public const string SelectTypeMessage = "Please Select a Valid Type";
    public const string ShortPasswordMessage = "Password need to have minimum 6 characters";

    protected override void Awake()
    {
        // The first handler keeps the slot. A later one destroys its GameObject, though the lines
        // below still run for it.
        if (instance != null && instance != this) Destroy(GameObject);
        else instance = this;
        gdManager = GameDataManager.instance;
        if (string.IsNullOrEmpty(profileAPI)) profileAPI = ApiRequest.Url("/api/v1/login");
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not empty the slot that the first handler holds.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnProceedButton()
    {
        Log.Info("Start logging in");
        HandleLogin();
    }

    public void OnUserTypeValueChanged()
    {
        // The dropdown index doubles as userType: 1 is a student, 2 a guardian and 0 no choice
        // yet, which is also what a missing dropdown gives. Login relies on the same numbers.
        int v = userTypeDropDown?.value ?? 0;
        userType = v;
        switch (v)
        {
            case 2:
                Row(mailField)?.SetActive(true);
                Row(userNameField)?.SetActive(false);
                login_type = "guardian";
                passwordField?.GameObject.SetActive(true);
                ValidTypeChosen();
                break;
            case 1:
                Row(userNameField)?.SetActive(true);
                Row(mailField)?.SetActive(false);
                login_type = "student";
                passwordField?.GameObject.SetActive(true);
                ValidTypeChosen();
                break;
            case 0:
                SetComment(SelectTypeMessage);
                // Stays off until ValidTypeChosen switches it back on for type 1 or 2.
                if (proceedButton != null) proceedButton.interactable = false;
                break;
            default:
                passwordField?.GameObject.SetActive(true);
                break;
        }
    }

    // Choosing a real type again gives the proceed button back.
    private void ValidTypeChosen()
    {
        if (proceedButton != null) proceedButton.interactable = true;
        // Clears only the prompt to choose a type, so another message, such as a failed login,
        // stays readable when the type changes.
        if (commentText != null && commentText.Shows(Catalogue.Accounts.SelectValidType)) SetComment("");
    }

    /// <summary>
    /// The parent is switched rather than the field, so whatever shares the row is shown and hidden
    /// with it. A field without a parent stands for itself.
    /// </summary>
    private static GameObject? Row(InputField? field) => field == null ? null : (field.Transform.Parent?.GameObject ?? field.GameObject);

    public void OnBackButton() => MainMenuManager.SetPanelShown(MainMenuManager.instance?.loginPanel, false);

    private void HandleLogin()
    {
        // Looks the store up again in case it didn't exist yet when Awake ran.
        gdManager ??= GameDataManager.instance;
        // A second tap while the first login is on its way sends nothing more.
        if (running is { IsDone: false }) return;
        replaying = StoredPrefs.GetInt(PrefKeys.isLoggedIn) != 0;
        if (replaying)
        {
            username = StoredPrefs.GetString(PrefKeys.userName);
            usermail = StoredPrefs.GetString(PrefKeys.userMail);
            password = StoredPrefs.GetString(PrefKeys.password, "");
            login_type = StoredPrefs.GetString(PrefKeys.loginType);
            // Worked out from the stored text because the dropdown may be untouched during a
            // stored login. A value other than "student" is taken as a guardian.
            userType = login_type == "student" ? 1 : 2;
        }
        else
        {
            username = userNameField?.text ?? "";
            usermail = mailField?.text ?? "";
            password = passwordField?.text ?? "";
            // The typed values are saved before the length check and before the server has
            // accepted them. They aren't replayed yet, because isLoggedIn stays 0 until FillStore
            // has run.
            StoredPrefs.SetString(PrefKeys.userName, username);
            StoredPrefs.SetString(PrefKeys.userMail, usermail);
            StoredPrefs.SetString(PrefKeys.password, password);
            StoredPrefs.SetString(PrefKeys.loginType, login_type);
            // Only typed passwords are measured; a stored login goes straight to the server.
            if (password.Length < 6)
            {
                SetComment(ShortPasswordMessage);
                return;
            }
        }
        running = StartRoutine(Login());
    }

    private IEnumerator Login()
    {
        var form = new List<KeyValuePair<string, string>>();
        // The form carries one identifier, chosen by type: the e-mail for 2, the user name for 1.
        // With another type the routine ends here and nothing is sent.
        if (userType == 2) form.Add(new("email", usermail));
        else if (userType == 1) form.Add(new("username", username));
        else yield break;
        form.Add(new("password", password));
        form.Add(new("login_type", login_type));

        using var request = ApiRequest.PostForm(profileAPI, form).Send();
        yield return request;

        if (AccountApi.Succeeded(request))
        {
            if (userType == 2) guardianLoggedinCanvas?.SetActive(true);
            var reply = JsonUtil.Parse(request.text);
            if (AccountApi.Code(reply) == 200)
            {
                SetComment(AccountApi.UserMessage(reply), good: true);
                // FillStore hides the login panel and clears the comment, so this wait is what
                // lets the player read the success message.
                yield return new WaitForSeconds(1f);
                FillStore(reply);
            }
            // Reached after every successful transfer, whatever code the body holds, so the
            // loading panel closes in each case.
            Finish();
        }
        else
        {
            var reply = JsonUtil.Parse(request.text);
            // The text follows the code in the reply body, while the test below uses the HTTP
            // status. A body without a code gives "Please Login Again".
            SetComment(FailureMessage(AccountApi.Code(reply), AccountApi.UserMessage(reply), userType == 1));
            Log.Warning("login failed: " + (request.error ?? "no reply"));
            // During a stored login a 401 forgets it, while a 429 or 503 keeps it for the next
            // try. A typed login has no flag to take back.
            if (replaying && RefusesStoredLogin(request.responseCode))
            {
                // The stored credentials no longer work (changed elsewhere, or their storage was
                // damaged): forget the stored login so the child's typed one is used next.
                StoredPrefs.SetInt(PrefKeys.isLoggedIn, 0);
                if (gdManager != null) { gdManager.isLoggedIn = false; gdManager.ToLogin(); }
            }
            // Nobody is left behind the loading panel when the service is down.
            MainMenuManager.instance?.LoadingDataPnl?.SetActive(false);
        }
    }

    /// <summary>A refusal of the credentials themselves; rate limits, time-outs and server trouble keep the stored login.</summary>
    public static bool RefusesStoredLogin(long status) => status is >= 400 and < 500 and not (405 or 408 or 429);

    /// <summary>What the player reads when the login transfer failed.</summary>
    public static string FailureMessage(int? code, string userMessage, bool student) => code switch
    {
        405 => userMessage + "\n Try again",
        401 => student ? "Username and password do not match.\n Please Try again" : "Email and password do not match.\n Please Try again",
        _ => "Please Login Again",
    };

    private void Finish()
    {
        // With no key in the preferences, the store keeps the one it has.
        if (gdManager != null) gdManager.sessionKey = StoredPrefs.GetString(PrefKeys.sessionKey, gdManager.sessionKey ?? "");
        var menu = MainMenuManager.instance;
        menu?.LoadingDataPnl?.SetActive(false);
        var inner = menu?.playButton != null && menu.playButton.Transform.ChildCount > 0
            ? menu.playButton.Transform.GetChild(0).GameObject.GetComponent<Button>()
            : null;
        // The button enabled here sits on playButton's first child, not on playButton itself. If
        // the menu, that child or its Button is missing, nothing happens.
        if (inner != null) inner.interactable = true;
    }

    private void FillStore(JsonNode? reply)
    {
        var store = gdManager;
        // Leaves before anything is written, so a typed login isn't marked as stored when there is
        // no store to fill.
        if (store == null) { Log.Error("login: no game data store"); return; }
        var token = reply.Member("access_token").AsText();
        // The token is kept twice: in the store, where authorized requests take it from, and in
        // the preferences, where Finish reads it back.
        store.sessionKey = token;
        StoredPrefs.SetString(PrefKeys.sessionKey, token);

        var progress = ReadProgress(reply.Member("gameData"));
        store.lastUnlockedLevel = progress.LastUnlockedLevel;
        store.lastUnlockedStage = progress.LastUnlockedStage;
        store.totalExperiencePoint = progress.Xp;
        store.guardianID = progress.GuardianId;
        store.UserUniqueID = progress.UserUniqueId;
        store.data = progress.Levels;
        store.totalScore = progress.TotalScore;

        var menu = MainMenuManager.instance;
        if (menu != null)
        {
            MainMenuManager.SetPanelShown(menu.loginPanel, false);
            menu.mainMenuNotLoggedInButtons?.GameObject.SetActive(false);
            menu.infoButtonNotLoggedIn?.GameObject.SetActive(false);
            menu.playButton?.GameObject.SetActive(true);
        }
        // Set only once the token and progress are in place; from here on HandleLogin replays the
        // stored credentials instead of reading the fields.
        StoredPrefs.SetInt(PrefKeys.isLoggedIn, 1);
        SetComment("");
        // Results played while the service was out of reach go up now, under the new session.
        StartRoutine(ProgressOutbox.FlushAfterLogin(token));
    }

    /// <summary>The progress of a login reply's "gameData".</summary>
    public sealed record Progress(int LastUnlockedLevel, int LastUnlockedStage, int TotalScore, int Xp, int GuardianId, int UserUniqueId, Data[] Levels);

    /// <summary>
    /// Reads "gameData": unlocked level and stage (0 taken as 1), XP, ids, and the level records in the
    /// order received with each level's stage records sorted by stage (equal stages keep their order).
    /// The total score is the sum of the stage scores received, not "total_score".
    /// </summary>
    public static Progress ReadProgress(JsonNode? gameData)
    {
        int level = AccountApi.Int(gameData.Member("last_unlock_level"));
        int stage = AccountApi.Int(gameData.Member("last_unlock_stage"));
        var levels = gameData.Member("data");
        int n = levels.ItemCount();
        var data = new Data[n];
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            var entry = levels.Item(i);
            var scores = entry.Member("scores");
            // A "scores" value that isn't an array counts as empty: the level is kept, with no
            // stage records.
            int m = scores is JsonArray ? scores.ItemCount() : 0;
            Log.Info(m.ToString());
            var records = new Scores[m];
            for (int j = 0; j < m; j++)
            {
                var s = scores.Item(j);
                Log.Info(s.Member("stage").AsText());
                records[j] = new Scores
                {
                    stage = AccountApi.Int(s.Member("stage")),
                    time = AccountApi.Int(s.Member("time")),
                    score = AccountApi.Int(s.Member("score")),
                    gem = AccountApi.Int(s.Member("gem")),
                    star = AccountApi.Int(s.Member("star")),
                };
                // Runs on across all levels, so stage scores 30 and 45 in one level and 20 in the
                // next give 95.
                total += records[j].score;
            }
            SortByStage(records);
            data[i] = new Data { level = AccountApi.Int(entry.Member("level")), star = AccountApi.Int(entry.Member("star")), scores = records };
        }
        // Zero becomes 1 only here, for the unlocked level and stage; the numbers inside the
        // records stay as read.
        return new Progress(level == 0 ? 1 : level, stage == 0 ? 1 : stage, total,
            AccountApi.Int(gameData.Member("xp")), AccountApi.Int(gameData.Member("gid")), AccountApi.Int(gameData.Member("UUID")), data);
    }

    private static void SortByStage(Scores[] records)
    {
        // Insertion sort. Stages 3, 1, 2 become 1, 3, 2 and then 1, 2, 3. The strict comparison
        // below keeps equal stages in the order received, which Array.Sort doesn't promise.
        for (int i = 1; i < records.Length; i++)
        {
            var x = records[i];
            int j = i - 1;
            while (j >= 0 && records[j].stage > x.stage) { records[j + 1] = records[j]; j--; }
            records[j + 1] = x;
        }
    }

    private void SetComment(string text, bool good = false)
    {
        CatalogueText.Put(commentText, text);
        // Text counts as a problem unless the caller passes good, so failure messages need no
        // extra argument.
        if (commentText != null) commentText.color = good ? MessageColors.Good : MessageColors.Problem;
    }
}
