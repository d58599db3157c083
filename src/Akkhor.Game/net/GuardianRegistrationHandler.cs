/*
 * Fills the three dropdowns each time the panel is enabled, and sends the registration once the
 * local checks pass. OnRegisterButtonPressed copies the form into the public g fields, and
 * Register builds its request from those, so they carry the data from the press to the routine.
 * The proceed button stays off from the press until a check fails or the reply has been handled.
 * Messages go through SetComment: a problem vanishes after three seconds, while a success closes
 * the panel after one.
 */
using Akkhor.Game.Localization;
using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Net;

/// <summary>The guardian registration panel: choice lists from the service, local checks, the form.</summary>
public sealed class GuardianRegistrationHandler : Behaviour
{
    private static readonly WorldSlot<GuardianRegistrationHandler?> _instance = new();
    public static GuardianRegistrationHandler? instance { get => _instance.Value; set => _instance.Value = value; }

    public InputField? guardianName, guardianDOB, guardianEmail, guardianPhoneNumber, guardianAccPwd, guardianAccConfirmPwd;
    public Dropdown? guardianGender, guardianCountry, guardianCity;
    public Toggle? termsNConditionsToggle;
    public Text? commentText;
    public Button? proceedButton;
    public string dropdownDataAPI = "";
    public string guardianRegistrationAPI = "";
    public string termsAndConditionsURL = "";
    public string gName = "", gDOB = "", gEmail = "", gPhone = "", gPassword = "", gConfirmPassword = "";
    public int gGenderID, gCountryID, gCityID, gIsTermsAgreed;

    public const string EmptyFieldsMessage = "Please fill out all the fields";
    public const string ShortPasswordMessage = "Password need to have minimum 6 characters";
    public const string MismatchMessage = "Passwords did not match";
    public const string RetryMessage = "Please Registration Again";
    public const string TermsMessage = "Please accept the terms and conditions";

    protected override void Awake()
    {
        // The first handler keeps the slot. A later one destroys its whole GameObject and returns
        // before it takes the slot or sets its endpoints.
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (string.IsNullOrEmpty(dropdownDataAPI)) dropdownDataAPI = Settings.RegistrationChoicesEndpoint;
        if (string.IsNullOrEmpty(guardianRegistrationAPI)) guardianRegistrationAPI = Settings.GuardianRegistrationEndpoint;
        if (string.IsNullOrEmpty(termsAndConditionsURL)) termsAndConditionsURL = Settings.TermsUrl;
    }

    protected override void OnDestroy()
    {
        // Only the handler that holds the slot may empty it; otherwise a duplicate destroyed by
        // Awake would unregister the first one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        // Each opening starts with a usable button, whatever state the last press left it in.
        if (proceedButton != null) proceedButton.interactable = true;
        FetchAndSetDropdownValues();
    }

    public void FetchAndSetDropdownValues() => StartRoutine(FetchChoices());

    private IEnumerator FetchChoices()
    {
        // The using declaration disposes the request when the routine ends, also on the early
        // exit, so the reply text has to be read inside this method.
        using var request = ApiRequest.Get(dropdownDataAPI).Send();
        yield return request;
        if (!AccountApi.Succeeded(request))
        {
            Log.Warning(request.error ?? "");
            Log.Warning("dropdown data fetching error");
            yield break;
        }
        var data = JsonUtil.Parse(request.text).Member("data");
        foreach (var (key, prompt, dropdown) in new[]
                 {
                     ("genders", Catalogue.Accounts.SelectGender, guardianGender),
                     ("countries", Catalogue.Accounts.SelectCountry, guardianCountry),
                     ("cities", Catalogue.Accounts.SelectCity, guardianCity),
                 })
        {
            var list = data.Member(key);
            Log.Info($"{key} : {list.ItemCount()}");
            // A dropdown that isn't assigned skips only its own list; the others are still filled.
            if (dropdown == null) continue;
            // the prompt is ours and speaks the player's language; the names are the service's
            CatalogueOptions.Append(dropdown, prompt);
            // The names are added after the prompt, so the prompt stands ahead of them in the
            // list.
            dropdown.AddOptions(list.Items().Select(item => new Dropdown.OptionData(item.Member("name").AsText()) { font = FontKind.Latin }).ToList());
        }
    }

    public void OnGenderDropdownValueChanged() => gGenderID = 1;
    public void OnCountryDropdownValueChanged() => gCountryID = 38;
    public void OnCityDropdownValueChanged() => gCityID = 2;

    public void OnRegisterButtonPressed()
    {
        // Switched off before anything else, so a second press can't start another registration
        // while this one is being checked or sent.
        if (proceedButton != null) proceedButton.interactable = false;
        gName = guardianName?.text ?? "";
        gEmail = guardianEmail?.text ?? "";
        gPassword = guardianAccPwd?.text ?? "";
        gConfirmPassword = guardianAccConfirmPwd?.text ?? "";
        gDOB = "2000-02-02";
        gPhone = "01900000000";
        gGenderID = 1;
        gCountryID = 1;
        gCityID = 1;
        gIsTermsAgreed = 1;

        // The terms are looked at only when Check finds nothing, so a problem with the fields is
        // reported first. One message is shown at a time.
        var problem = Check(gName, gEmail, gPassword, gConfirmPassword);
        // The form says the terms were agreed to, so the box must really be ticked.
        if (problem == null && termsNConditionsToggle != null && !termsNConditionsToggle.isOn) problem = TermsMessage;
        if (problem != null)
        {
            ShowForAWhile(problem);
            if (proceedButton != null) proceedButton.interactable = true;
            return;
        }
        Log.Info("registration checking");
        StartRoutine(Register());
    }

    /// <summary>The first local problem of the form, or null when it may be sent.</summary>
    public static string? Check(string name, string email, string password, string confirm)
    {
        // The first match wins. Password "abc" with an empty confirmation gives the empty-fields
        // message, "abc" with "abd" the short one, and "abcdef" with "abcdeg" the mismatch. Six
        // spaces count as empty, although their length would pass the next check. Past this line
        // none of the four values is null.
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(email) || string.IsNullOrWhiteSpace(password) || string.IsNullOrWhiteSpace(confirm))
            return EmptyFieldsMessage;
        if (password.Length < 6) return ShortPasswordMessage;
        if (password != confirm) return MismatchMessage;
        return null;
    }

    private IEnumerator Register()
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("name", gName),
            new("dob", gDOB),
            new("gender_id", gGenderID.ToString()),
            new("email", gEmail),
            new("country_id", gCountryID.ToString()),
            new("phone", gPhone),
            new("city_id", gCityID.ToString()),
            new("password", gPassword),
            new("password_confirmation", gConfirmPassword),
            new("is_terms_agreed", gIsTermsAgreed.ToString()),
        };
        using var request = ApiRequest.PostForm(guardianRegistrationAPI, form).Send();
        yield return request;
        // Parsed before the success test because a refused transfer also carries a body, and the
        // 422 branch below needs its messages.
        var reply = JsonUtil.Parse(request.text);
        if (AccountApi.Succeeded(request))
        {
            if (AccountApi.Code(reply) == 200)
            {
                SetComment(AccountApi.UserMessage(reply), good: true);
                // The one-second delay leaves the success message readable before the panel
                // closes.
                Invoke(OnBackToLandingPageButtonPressed, 1f);
            }
        }
        else
        {
            Log.Info("result : " + request.result);
            var message = "";
            // For a 422 the e-mail's own error comes first, then the reply's general user message.
            // If both are empty, or the status is another one, message stays empty and
            // RetryMessage is shown.
            if (request.responseCode == 422)
            {
                // A refusal of another field than the e-mail still says what is wrong.
                message = AccountApi.FirstError(reply, "email");
                if (message.Length == 0) message = AccountApi.UserMessage(reply);
            }
            ShowForAWhile(message.Length > 0 ? message : RetryMessage);
        }
        // Both outcomes reach this line, so the form can be sent again after a refusal.
        if (proceedButton != null) proceedButton.interactable = true;
    }

    public void OnTermsAndConditionsPressed() => ParentalGate.OpenOutside(termsAndConditionsURL);

    public void OnBackToLandingPageButtonPressed()
    {
        // Drops the pending timers, so neither the message clearing nor the delayed return fires
        // after the panel has been closed by hand.
        CancelInvoke();
        MainMenuManager.instance?.guardianRegistrationPanel?.SetActive(false);
    }

    public void VanishCommentText() => SetComment("");

    private void ShowForAWhile(string message)
    {
        SetComment(message);
        Invoke(VanishCommentText, 3f);
    }

    private void SetComment(string text, bool good = false)
    {
        CatalogueText.Put(commentText, text);
        if (commentText != null) commentText.color = good ? MessageColors.Good : MessageColors.Problem;
    }
}
