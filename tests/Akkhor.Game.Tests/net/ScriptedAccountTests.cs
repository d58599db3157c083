/*
 * Runs the home screens inside a HomeHost against scripted HTTP replies, and checks what the child
 * sees, what is stored and what was sent. Each test scripts its reply with Http.On before acting,
 * because the action sends the request. It then types, clicks or returns home, and pumps the host
 * until the outcome shows. The registration tests share FillStudent, which submits the form but
 * leaves the waiting to its caller. Screen objects are looked up by their path, so renaming one in
 * the scene breaks these tests.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Net;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Net;

/// <summary>Replies the real service does not give on purpose: a server failure, codes as text, odd leaderboard rows.</summary>
public class ScriptedAccountTests
{
    /// <summary>
    /// Ends in a slash so that child names can be appended directly.
    /// </summary>
    private const string Login = "HomeCanvas/LoginPanel/Card/";

    /// <summary>
    /// Nothing is clicked here: the stored flag, login type, user name and password are enough for
    /// ReturnHome to send the login by itself.
    /// </summary>
    [Fact]
    public void A_server_failure_on_login_asks_to_log_in_again_and_frees_the_screen()
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/login", HttpStatusCode.InternalServerError, """{"code":500,"user_message":"Something went wrong"}""");
        // The stored login has to be complete before ReturnHome, which starts the replay.
        Prefs.SetInt("isLoggedIn", 1);
        Prefs.SetString("loginType", "student");
        Prefs.SetString("userName", "mita");
        SecureStore.SetString("password", "abc"); // a stored login is replayed without the length check
        h.ReturnHome();
        // The reply is handled in later frames, so the test pumps until some comment appears and
        // only then compares its wording.
        Assert.True(h.RunUntil(() => h.Find<Akkhor.Engine.Text>(Login + "Comment").text.Length > 0));
        Assert.Equal("Please Login Again", h.Find<Akkhor.Engine.Text>(Login + "Comment").text);
        Assert.False(h.Menu.LoadingDataPnl!.ActiveSelf);
        // Single also proves that the failed login was not sent a second time by this point.
        var sent = Assert.Single(h.Http.To("/api/v1/login"));
        // Compared as one exact string, so the order of the form fields counts as well as their
        // values.
        Assert.Equal("username=mita&password=abc&login_type=student", sent.Body);
        Assert.False(sent.Headers.ContainsKey("Authorization"));
        Assert.Equal("application/json", sent.Headers["Accept"]);
    }

    /// <summary>
    /// The HTTP status is 200 while the code inside the body is the text "403". The two are judged
    /// apart: the delivered reply opens the Guardian screen, but isLoggedIn stays 0 and "Account
    /// locked" is not shown.
    /// </summary>
    [Fact]
    public void A_non_200_code_still_shows_the_family_screen_but_logs_nobody_in()
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/login", HttpStatusCode.OK, """{"code":"403","user_message":"Account locked"}""");
        h.Menu.OnLoginButton();
        // Option 2 goes with the mail row filled in next; the logins by user name elsewhere pick 1
        // and fill UserNameRow.
        h.Host.ChooseOption(Login + "UserType", 2);
        h.Host.TypeInto(Login + "MailRow/Mail", "a@b.test");
        h.Host.TypeInto(Login + "Password", "secret12");
        h.Click(Login + "Proceed");
        // Waits for the request to be recorded, then for the host to go idle, then half a second
        // more. The checks below expect things not to happen, so reading them too early would
        // prove nothing.
        Assert.True(h.RunUntil(() => h.Http.To("/api/v1/login").Any()));
        Assert.True(h.Host.RunUntilIdle(), "the login did not come back");
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Obj("HomeCanvas/Guardian").ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("isLoggedIn", 0));
        Assert.Equal("", h.Find<Akkhor.Engine.Text>(Login + "Comment").text);
        Assert.True(h.Find<Button>("HomeCanvas/Home/PlayButton/Go").interactable);
    }

    /// <summary>
    /// The code is spliced in as raw JSON: the first case gives "code":200, the second
    /// "code":"200". The doubled dollar sign makes {{code}} the hole and leaves single braces as
    /// plain text.
    /// </summary>
    [Theory]
    [InlineData("200")]
    [InlineData("\"200\"")]
    public void Student_registration_accepts_200_as_number_or_text_and_sends_the_guardians_session(string code)
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/register-student", HttpStatusCode.OK, $$"""{"code":{{code}},"user_message":"ok"}""");
        // Set before the form is submitted, because the request takes both from the store: 7
        // becomes guardian_id=7 and tok-123 becomes the bearer token.
        h.Store.guardianID = 7;
        h.Store.sessionKey = "tok-123";
        FillStudent(h, "kid01", "sixsix", "sixsix");
        Assert.True(h.RunUntil(() => h.Obj("HomeCanvas/StudentCreate/Success").ActiveSelf));
        var sent = Assert.Single(h.Http.To("/api/v1/register-student"));
        Assert.Equal("Bearer tok-123", sent.Headers["Authorization"]);
        // Only the start is compared, so fields after password_confirmation are free to change.
        // gender_id=1 is sent although FillStudent picks no gender.
        Assert.StartsWith("guardian_id=7&name=Rafi&username=kid01&dob=2018-05-01&gender_id=1&password=sixsix&password_confirmation=sixsix", sent.Body);
    }

    /// <summary>
    /// Three attempts on one open form: a short password, a mismatch, then a valid pair that the
    /// server refuses. The first two are stopped on the device, and only the third reaches the
    /// scripted 422.
    /// </summary>
    [Fact]
    public void Student_registration_checks_and_the_taken_username()
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/register-student", HttpStatusCode.UnprocessableEntity,
            """{"code":422,"user_message":"The username has already been taken.","errors":{"username":["The username has already been taken."]}}""");
        const string Comment = "HomeCanvas/StudentCreate/Card/Comment";
        // "fiver" has five characters and equals its confirmation, so only the length check can
        // refuse it.
        FillStudent(h, "kid01", "fiver", "fiver");
        Assert.Equal(StudentCreateHandler.ShortPasswordMessage, h.Find<Akkhor.Engine.Text>(Comment).text);
        // Now six characters, while the confirmation still holds "fiver", so the length passes and
        // the mismatch is reported.
        h.Find<InputField>("HomeCanvas/StudentCreate/Card/Password").text = "sixsix";
        h.Click("HomeCanvas/StudentCreate/Card/Register");
        Assert.Equal(StudentCreateHandler.MismatchMessage, h.Find<Akkhor.Engine.Text>(Comment).text);
        Assert.Empty(h.Http.To("/api/v1/register-student"));
        h.Find<InputField>("HomeCanvas/StudentCreate/Card/ConfirmPassword").text = "sixsix";
        h.Click("HomeCanvas/StudentCreate/Card/Register");
        // A reason the server gives goes to the comment line; the Failed panel stays closed and
        // Register can be pressed again.
        Assert.True(h.RunUntil(() => h.Find<Akkhor.Engine.Text>(Comment).text == "The username has already been taken."));
        Assert.False(h.Obj("HomeCanvas/StudentCreate/Failed").ActiveSelf);
        Assert.True(h.Find<Button>("HomeCanvas/StudentCreate/Card/Register").interactable);
    }

    /// <summary>
    /// The first body is not JSON; the second is valid but has an empty username list and no
    /// user_message. Neither yields a sentence to show, so the panel is the only sign of failure.
    /// </summary>
    [Theory]
    [InlineData("<html>422</html>")]
    [InlineData("""{"code":422,"errors":{"username":[]}}""")]
    public void A_refused_student_registration_without_a_readable_reason_shows_the_failure_panel(string body)
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/register-student", HttpStatusCode.UnprocessableEntity, body);
        FillStudent(h, "kid01", "sixsix", "sixsix");
        Assert.True(h.RunUntil(() => h.Obj("HomeCanvas/StudentCreate/Failed").ActiveSelf), "no failure panel");
        Assert.True(h.Find<Button>("HomeCanvas/StudentCreate/Card/Register").interactable);
    }

    /// <summary>
    /// Opens the form, gives it two frames, fills it in and presses Register. It returns without
    /// waiting for a reply, and a caller may pass values the form refuses, in which case no request
    /// goes out.
    /// </summary>
    private static void FillStudent(HomeHost h, string user, string pass, string confirm)
    {
        h.Obj("HomeCanvas/StudentCreate").SetActive(true);
        h.Host.RunFrames(2);
        const string Add = "HomeCanvas/StudentCreate/Card/";
        h.Host.TypeInto(Add + "Name", "Rafi");
        h.Host.TypeInto(Add + "UserName", user);
        h.Host.TypeInto(Add + "DOB", "2018-05-01");
        h.Host.TypeInto(Add + "Password", pass);
        h.Host.TypeInto(Add + "ConfirmPassword", confirm);
        h.Click(Add + "Register");
    }

    /// <summary>
    /// Row 1 has no Username, so Name is shown; row 2 has both, and Username wins. Row 2 also
    /// carries its score as text and a UUID of "x", which must not be read as 0, or the row would
    /// be marked like row 3.
    /// </summary>
    [Fact]
    public void Leaderboard_rows_fall_back_to_the_name_and_nobody_logged_in_sees_no_mark()
    {
        using var h = new HomeHost();
        h.Http.On("/api/v1/leaderboard", HttpStatusCode.OK,
            """{"code":200,"data":[{"Rank":1,"UUID":5,"Name":"Mita","Total_score":900},{"Rank":2,"UUID":"x","Username":"rafi","Name":"Rafi","Total_score":"800"},{"Rank":3,"UUID":0,"Name":"Zero","Total_score":1}]}""");
        h.Click("HomeCanvas/Home/LeaderboardButton");
        var rows = h.Obj("HomeCanvas/Leaderboard/Card/Rows/Viewport/Content").Transform;
        Assert.True(h.RunUntil(() => rows.ChildCount == 3));
        // Rows count from 0, so Cell(1, "Name") is the name in the second row.
        string Cell(int r, string c) => rows.GetChild(r).Find(c)!.GameObject.GetComponent<Akkhor.Engine.Text>()!.text;
        Assert.Equal(("1", "Mita", "900"), (Cell(0, "Rank"), Cell(0, "Name"), Cell(0, "Score")));
        Assert.Equal("rafi", Cell(1, "Name"));
        // UserUniqueID 0: only a row whose uuid is 0 is marked.
        Assert.Equal([false, false, true], rows.Children.Select(r => r.Find("Focus")!.GameObject.ActiveSelf));
        // The reply was scripted without a query, yet it answers the request with
        // ?leaderboard=total_score; the tab's choice travels only in that query.
        var sent = h.Http.To("/api/v1/leaderboard").Last();
        Assert.Equal("/api/v1/leaderboard?leaderboard=total_score", sent.PathAndQuery);

        // Scripting the same path again changes the reply for later requests. The empty list must
        // clear the three rows already on screen.
        h.Http.On("/api/v1/leaderboard", HttpStatusCode.OK, """{"code":200,"data":[]}""");
        h.Click("HomeCanvas/Leaderboard/Card/XpTab");
        // The request is recorded before its reply has been shown, hence the few extra frames
        // before counting rows.
        Assert.True(h.RunUntil(() => h.Http.To("/api/v1/leaderboard?leaderboard=xp").Any()));
        h.Host.RunFrames(3);
        Assert.Equal(0, rows.ChildCount);

        h.Http.On("/api/v1/leaderboard", HttpStatusCode.InternalServerError, "{}");
        h.Click("HomeCanvas/Leaderboard/Card/ScoreTab");
        Assert.True(h.RunUntil(() => h.Obj("HomeCanvas/Leaderboard/NetworkError").ActiveSelf));
    }
}
