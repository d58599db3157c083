/*
 * Takes a guardian's entries for a new student, checks the passwords locally and posts the form
 * with the guardian's session. OnRegisterButtonPressed copies the inputs into fields, and the
 * Register routine later builds its request from those copies, so the press must come first. The
 * proceed button is disabled for the length of an attempt. The outcome is a success panel, a
 * failure panel or a line of comment text. The other public methods leave the form: staying as
 * guardian, logging in as the student, or opening the terms through ParentalGate.
 */
using Akkhor.Game.Localization;
using System.Collections;
using System.Globalization;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;

namespace Akkhor.Game.Net;

/// <summary>The guardian's form for a new student account, and the two ways on after it.</summary>
public sealed class StudentCreateHandler : Behaviour
{
    public InputField? studentName, studentUserName, DOB, password, confirmpassword;
    public Text? commentText;
    public int guardianID;
    public Dropdown? studentGender;
    public Button? proceedButton;
    public GameObject? studentRegSuccessPanel, regfailPanel;
    public string termsAndConditionsURL = "";
    public string studentRegURL = "";
    public string _studentName = "", _studentUserName = "", _pass = "", _confirmpass = "", _dob = "";
    public int genderID;

    public const string ShortPasswordMessage = "Password need to have minimum 6 characters";
    public const string MismatchMessage = "Passwords did not match";

    protected override void Awake()
    {
        // Only an empty address is filled from Settings, so a value assigned before Awake wins.
        if (string.IsNullOrEmpty(studentRegURL)) studentRegURL = Settings.StudentRegistrationEndpoint;
        if (string.IsNullOrEmpty(termsAndConditionsURL)) termsAndConditionsURL = Settings.TermsUrl;
    }

    public void OnGenderDropdownValueChanged() => genderID = studentGender?.value ?? 0;

    public void OnRegisterButtonPressed()
    {
        _studentName = studentName?.text ?? "";
        _studentUserName = studentUserName?.text ?? "";
        _pass = password?.text ?? "";
        _confirmpass = confirmpassword?.text ?? "";
        _dob = DOB?.text ?? "";
        var store = GameDataManager.instance;
        // Read at each press, so a guardian who logged in after this screen was built is the one
        // sent. Without a data store the id is 0.
        guardianID = store?.guardianID ?? 0;
        genderID = 1;
        // Disabled before the checks so a second tap cannot start a second request. A new way out
        // of this method or of Register has to enable it again.
        if (proceedButton != null) proceedButton.interactable = false;

        // Length is tested first: "abcde" has 5 characters and gets the short message even if the
        // two entries differ, while "abcdef" goes on to the comparison.
        var problem = _pass.Length <= 5 ? ShortPasswordMessage : _pass != _confirmpass ? MismatchMessage : null;
        if (problem != null)
        {
            SetComment(problem);
            Invoke(DisableCommentText, 3f);
            if (proceedButton != null) proceedButton.interactable = true;
            return;
        }
        Log.Info("registration checking");
        StartRoutine(Register());
    }

    private IEnumerator Register()
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("guardian_id", guardianID.ToString(CultureInfo.InvariantCulture)),
            new("name", _studentName),
            new("username", _studentUserName),
            new("dob", _dob),
            new("gender_id", genderID.ToString(CultureInfo.InvariantCulture)),
            new("password", _pass),
            new("password_confirmation", _confirmpass),
        };
        Log.Info($"student registration: name {_studentName}, user name {_studentUserName}, dob {_dob}, gender {genderID}, guardian {guardianID}");
        // The service only lets the signed-in guardian add students.
        using var request = ApiRequest.PostForm(studentRegURL, form, authorized: true).Send();
        yield return request;
        // Parsed before the status is looked at, because the success branch and the 422 branch
        // both read the reply.
        var reply = JsonUtil.Parse(request.text);
        if (AccountApi.Succeeded(request))
        {
            Log.Info(request.text);
            // A successful request is not enough: the body carries its own code, and any value but
            // 200 there shows the failure panel and leaves the entries in place.
            if (reply.Member("code").AsText().Trim() == "200")
            {
                // the next child starts from an empty form
                ClearForm();
                studentRegSuccessPanel?.SetActive(true);
            }
            else regfailPanel?.SetActive(true);
        }
        else if (request.responseCode == 422)
        {
            // An error about the user name is preferred, and the general message of the reply is
            // used only when there is none.
            var message = AccountApi.FirstError(reply, "username");
            if (message.Length == 0) message = AccountApi.UserMessage(reply);
            // A refusal that says nothing readable still tells the grown-up it did not work.
            if (message.Length > 0) SetComment(message);
            else regfailPanel?.SetActive(true);
            Log.Warning(request.error ?? "");
        }
        else
        {
            Log.Warning(request.error ?? "");
            regfailPanel?.SetActive(true);
        }
        if (proceedButton != null) proceedButton.interactable = true;
    }

    public void OnTermsAndConditionsPressed() => ParentalGate.OpenOutside(termsAndConditionsURL);

    public void OnStayAsGuardianButton() => SceneLoader.instance?.LoadHomeScene("");

    public void OnLoginAsStudentButton()
    {
        // The stored preferences are wiped before the home scene loads, so that scene starts
        // without the guardian's saved values.
        StoredPrefs.DeleteAll();
        SceneLoader.instance?.LoadHomeScene("");
    }

    public void DisableCommentText() => SetComment("");

    private void SetComment(string text) => CatalogueText.Put(commentText, text);

    /// <summary>Empties every field of the form and puts the gender choice back on its prompt.</summary>
    public void ClearForm()
    {
        foreach (var f in new[] { studentName, studentUserName, DOB, password, confirmpassword })
            if (f != null) f.text = "";
        // Index 0 is the prompt. Setting it without notifying keeps the dropdown's change listener
        // from running during a reset.
        studentGender?.SetValueWithoutNotify(0);
        SetComment("");
    }
}
