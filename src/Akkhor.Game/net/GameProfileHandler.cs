/*
 * Checks the two typed passwords locally, then posts them with the student's name and id under the
 * guardian's session token. ChangePassword is the way in: the first check that fails sets a
 * message and stops, and a pair that passes starts Send, whose reply code picks the final message.
 * The student is read from studentDetailsHandler inside Send, so the selection must be in place
 * before the password is sent.
 */
using Akkhor.Game.Localization;
using System.Collections;
using System.Globalization;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Net;

/// <summary>The guardian changes the password of the student chosen in the student list.</summary>
public sealed class GameProfileHandler : Behaviour
{
    public InputField? userName, newPass, repeatNewPass;
    public Text? messageText;
    public string changeStudentPass = "";
    public StudentDetailsHandler? studentDetailsHandler;

    public const string BlankMessage = "Don't keep input fields blank!";
    public const string ShortMessage = "The password must contain at least six character";
    public const string MismatchMessage = "Passwords didn't match!";
    public const string FailedMessage = "Something went wrong, Try again!";

    private Routine? sending;

    protected override void Awake()
    {
        // An address set before Awake wins over this default.
        if (string.IsNullOrEmpty(changeStudentPass)) changeStudentPass = ApiRequest.Url("/api/v1/change-password-student");
    }

    public void ChangePassword()
    {
        var pass = newPass?.text ?? "";
        var repeat = repeatNewPass?.text ?? "";
        // The order of the checks decides the message: "12345" typed twice is reported as too
        // short, "123456" with "123457" as a mismatch. A blank field keeps what was typed in the
        // other one; the later two checks clear both.
        if (pass.Length == 0 || repeat.Length == 0) { SetMessage(BlankMessage); return; }
        if (pass.Length < 6 || repeat.Length < 6) { SetMessage(ShortMessage); ClearInputFields(); return; }
        if (pass != repeat) { SetMessage(MismatchMessage); ClearInputFields(); return; }
        if (sending is { IsDone: false }) return; // a double tap changes the password once
        sending = StartRoutine(Send(pass, repeat));
    }

    private IEnumerator Send(string pass, string repeat)
    {
        var student = studentDetailsHandler?.userNameField?.text ?? "";
        var id = (studentDetailsHandler?.studentID ?? 0).ToString(CultureInfo.InvariantCulture);
        var form = new List<KeyValuePair<string, string>>
        {
            new("student_username", student),
            new("new_pwd", pass),
            new("repeat_new_pwd", repeat),
            new("student_id", id),
        };
        Log.Info($"password change for student {student} ({id})");
        using var request = ApiRequest.PostForm(changeStudentPass, form, acceptJson: false, authorized: true).Send();
        yield return request;
        // A failed transfer leaves the typed passwords in place, so the player can simply press
        // again.
        if (!AccountApi.Succeeded(request))
        {
            SetMessage(FailedMessage);
            yield break;
        }
        Log.Info(request.text);
        var reply = JsonUtil.Parse(request.text);
        // This code comes from the reply body, so a 500 here can arrive on a transfer that itself
        // succeeded.
        switch (AccountApi.Code(reply))
        {
            case 500: SetMessage(AccountApi.UserMessage(reply) + "\n Try again"); ClearInputFields(); break;
            case 200: SetMessage(AccountApi.UserMessage(reply), good: true); ClearInputFields(); break;
        }
    }

    public void ClearInputFields()
    {
        if (newPass != null) newPass.text = "";
        if (repeatNewPass != null) repeatNewPass.text = "";
    }

    private void SetMessage(string text, bool good = false)
    {
        CatalogueText.Put(messageText, text);
        if (messageText != null) messageText.color = good ? MessageColors.Good : MessageColors.Problem;
    }
}
