/*
 * Plays the account screens of the game from end to end: registering, logging in, adding a child,
 * and the refusals a player may meet. The tests drive a headless HomeGame by widget paths, and
 * requests go to the services held by the shared HomeServer. Answers arrive some frames after a
 * click, so a test waits with RunUntil before it reads them; a check placed straight after a click
 * covers what the game does without waiting. Accounts get unique names because the tests share one
 * database.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Net;

namespace Akkhor.EndToEnd.Tests.Home;

[Collection(HomeCollection.Name)]
public class AccountFlowTests(HomeServer server)
{
    private const string Login = "HomeCanvas/LoginPanel/Card/";
    private const string Reg = "HomeCanvas/GuardianRegistration/Card/";

    [Fact]
    public void A_family_registers_the_guardian_adds_a_child_and_the_child_sees_the_level_list()
    {
        using var g = new HomeGame(server);
        var email = HomeServer.Unique("fam") + "@family.test";

        // The grown-up makes the family account.
        g.Click("HomeCanvas/Home/NotLoggedInButtons/Register");
        // More than one option means that the list from the service has been added to the prompt
        // entry, which stays at index 0.
        Assert.True(g.RunUntil(() => g.Find<Dropdown>(Reg + "Country").options.Count > 1), "the choice lists did not arrive");
        Assert.Equal("Select Gender", g.Find<Dropdown>(Reg + "Gender").options[0].text);
        g.Type(Reg + "Name", "Mita Roy");
        g.Type(Reg + "Email", email);
        g.Type(Reg + "Password", "family12");
        g.Type(Reg + "ConfirmPassword", "family12");
        g.Click(Reg + "Register");
        // The terms are not ticked yet, so this press only brings up the reminder. It is compared
        // without a wait, and the second press below, with the terms ticked, is the one that
        // registers.
        Assert.Equal(GuardianRegistrationHandler.TermsMessage, g.Comment(Reg + "Comment"));
        g.Click(Reg + "Terms");
        g.Click(Reg + "Register");
        Assert.True(g.RunUntil(() => g.Comment(Reg + "Comment") == "Registration successful. Please log in."), g.Comment(Reg + "Comment"));
        // The wait is needed before logging in: LogIn clicks a button on the home screen, and
        // Click fails if another widget lies on top of it.
        Assert.True(g.RunUntil(() => !g.Obj("HomeCanvas/GuardianRegistration").ActiveSelf), "the panel closes a second later");

        // Log in as the guardian.
        g.LogIn(guardian: true, email, "family12");
        Assert.True(g.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1), g.Comment(Login + "Comment"));
        Assert.True(g.Obj("HomeCanvas/Guardian").ActiveSelf);
        Assert.True(g.Obj("HomeCanvas/Home/PlayButton").ActiveSelf);
        Assert.False(g.Obj("HomeCanvas/Home/NotLoggedInButtons").ActiveSelf);
        Assert.True(g.Store.guardianID > 0);
        Assert.False(string.IsNullOrEmpty(g.Store.sessionKey));
        Assert.Equal("family12", SecureStore.GetString("password", ""));
        // GetFiles returns full paths here, so Path.Combine yields the file itself. The index also
        // demands that a prefs file exists, otherwise the check would end in an exception instead
        // of passing with nothing read.
        Assert.False(File.ReadAllText(Path.Combine(g.DataFolder, Directory.GetFiles(g.DataFolder, "*prefs*")[0])).Contains("family12"), "the password stays out of the plain prefs");

        // No children yet.
        g.Click("HomeCanvas/Guardian/Card/Students");
        Assert.True(g.RunUntil(() => g.Comment("HomeCanvas/StudentDetails/Card/Comment") == StudentDetailsHandler.NoStudentsMessage));
        Assert.False(g.Obj("HomeCanvas/StudentDetails/Card/List/Viewport").ActiveSelf);
        g.Click("HomeCanvas/StudentDetails/Back");

        // Add a child (the service wants the guardian's session for this).
        var kid = HomeServer.Unique("kid");
        g.Click("HomeCanvas/Guardian/Card/AddStudent");
        const string Add = "HomeCanvas/StudentCreate/Card/";
        g.Type(Add + "Name", "Rafi");
        g.Type(Add + "UserName", kid);
        g.Type(Add + "DOB", "2018-05-01");
        g.Type(Add + "Password", "kidpass1");
        g.Type(Add + "ConfirmPassword", "kidpass1");
        g.Click(Add + "Register");
        Assert.True(g.RunUntil(() => g.Obj("HomeCanvas/StudentCreate/Success").ActiveSelf), g.Comment(Add + "Comment"));
        g.Click("HomeCanvas/StudentCreate/Success/Ok");

        // Let the child log in: everything stored goes, the home scene starts logged out.
        g.Click("HomeCanvas/Guardian/Card/StudentLogin");
        // The null test comes first because the scene is being replaced: Obj throws when a path is
        // not found, so it must not run while there is no menu.
        Assert.True(g.RunUntil(() => MainMenuManager() != null && g.Obj("HomeCanvas/Home/NotLoggedInButtons").ActiveSelf));
        Assert.Equal(0, Prefs.GetInt("isLoggedIn", 0));
        Assert.False(SecureStore.HasKey("password"));

        g.LogIn(guardian: false, kid, "kidpass1");
        Assert.True(g.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1), g.Comment(Login + "Comment"));
        Assert.False(g.Obj("HomeCanvas/Guardian").ActiveSelf, "a child does not see the family screen");
        // A new child starts at level 1, stage 1. The checks on the level strip and on the stage
        // buttons below follow from this pair.
        Assert.Equal((1, 1), (g.Store.lastUnlockedLevel, g.Store.lastUnlockedStage));
        Assert.True(g.RunUntil(() => g.Find<Button>("HomeCanvas/Home/PlayButton/Go").IsInteractable()));

        g.Click("HomeCanvas/Home/PlayButton/Go");
        g.Host.RunSeconds(2.1f);
        var strip = g.Obj("HomeCanvas/Levels/LevelButtonsHolder").Transform;
        Assert.Equal(50, strip.ChildCount);
        Assert.Equal("level01", strip.GetChild(0).GameObject.GetComponent<Image>()!.sprite?.Name);
        // Children count from 0, so this is level 2, drawn grey because only level 1 is unlocked.
        Assert.True(strip.GetChild(1).GameObject.GetComponent<Image>()!.material!.greyscale);
        Assert.True(g.Host.Click((RectTransform)strip.GetChild(0)));
        // Both conditions matter: the stages panel can be showing while its data is still loading,
        // and the buttons are only worth reading afterwards.
        Assert.True(g.RunUntil(() => g.Obj("HomeCanvas/Stages").ActiveSelf && !g.Obj("HomeCanvas/Stages/LoadingData").ActiveSelf));
        Assert.True(g.Find<Button>("HomeCanvas/Stages/StageHolder/Stage1").IsInteractable());
        Assert.False(g.Find<Button>("HomeCanvas/Stages/StageHolder/Stage2").IsInteractable());

        // Next start: the stored login is replayed without asking.
        g.ReturnHome();
        // ReturnHome runs a few frames before it returns, so the replayed login may be under way
        // or already finished; either state is accepted here, and the next line waits for the
        // finished one.
        Assert.True(g.Obj("HomeCanvas/LoadingData").ActiveSelf || g.Obj("HomeCanvas/Home/PlayButton").ActiveSelf);
        Assert.True(g.RunUntil(() => !g.Obj("HomeCanvas/LoadingData").ActiveSelf && g.Obj("HomeCanvas/Home/PlayButton").ActiveSelf));
    }

    /// <summary>
    /// Reads the current menu afresh at each call, null when there is none. The full name is needed
    /// because inside this class the short one means this method.
    /// </summary>
    private static Akkhor.Game.Menus.MainMenuManager? MainMenuManager() => Akkhor.Game.Menus.MainMenuManager.instance;

    [Fact]
    public void Wrong_passwords_then_the_rate_limit_are_told_to_the_player()
    {
        // A guardian of its own keeps the failures counted here away from the accounts of other
        // tests.
        var (_, email, _, _) = server.GuardianAsync().GetAwaiter().GetResult();
        using var g = new HomeGame(server);
        g.LogIn(guardian: true, email, "wrongpass");
        Assert.True(g.RunUntil(() => g.Comment(Login + "Comment").Length > 0));
        Assert.Equal("Email and password do not match.\n Please Try again", g.Comment(Login + "Comment"));
        Assert.Equal(0, Prefs.GetInt("isLoggedIn", 0));

        // The login above was the first failure, so with a limit of 3 the loop runs for i = 1 and
        // 2 and brings the count to 3. The press after the loop is the fourth attempt, the first
        // one to be turned away by the limit.
        for (int i = 1; i < HomeServer.FailuresBeforeLimit; i++)
        {
            // Emptied by hand, since the wait below looks for any text and the message of the
            // previous attempt would satisfy it at once.
            g.Find<Text>(Login + "Comment").text = "";
            g.Click(Login + "Proceed");
            Assert.True(g.RunUntil(() => g.Comment(Login + "Comment").Length > 0));
        }
        g.Find<Text>(Login + "Comment").text = "";
        g.Click(Login + "Proceed");
        Assert.True(g.RunUntil(() => g.Comment(Login + "Comment").Length > 0));
        // Only the beginning and the end are compared; the wording between them is left open.
        Assert.StartsWith("Too many login attempts.", g.Comment(Login + "Comment"));
        Assert.EndsWith("\n Try again", g.Comment(Login + "Comment"));
    }

    [Fact]
    public void A_student_with_a_wrong_password_and_a_short_password_without_a_request()
    {
        using var g = new HomeGame(server);
        // No student has this name, so the message checked is the one for an unknown user.
        g.LogIn(guardian: false, "nobody-" + HomeServer.Unique("x"), "whatever1");
        Assert.True(g.RunUntil(() => g.Comment(Login + "Comment").Length > 0));
        Assert.Equal("Username and password do not match.\n Please Try again", g.Comment(Login + "Comment"));

        g.Find<InputField>(Login + "Password").text = "12345";
        g.Click(Login + "Proceed");
        // Five characters are refused in the game itself, which is why the message can be read
        // right after the press, with no wait for an answer.
        Assert.Equal(LoginHandler.ShortPasswordMessage, g.Comment(Login + "Comment"));

        // Option 0 is the entry that names no type; 1 is the student and 2 the guardian, as in
        // HomeGame.LogIn.
        g.Host.ChooseOption(Login + "UserType", 0);
        Assert.Equal(LoginHandler.SelectTypeMessage, g.Comment(Login + "Comment"));
        Assert.False(g.Find<Button>(Login + "Proceed").interactable);
        g.Host.ChooseOption(Login + "UserType", 1);
        Assert.True(g.Find<Button>(Login + "Proceed").interactable, "a valid type gives the button back");
    }

    [Fact]
    public void Registering_a_taken_email_shows_the_service_message_for_three_seconds()
    {
        var (_, email, _, _) = server.GuardianAsync().GetAwaiter().GetResult();
        using var g = new HomeGame(server);
        g.Click("HomeCanvas/Home/NotLoggedInButtons/Register");
        g.Type(Reg + "Name", "Second");
        g.Type(Reg + "Email", email);
        g.Type(Reg + "Password", "another1");
        g.Type(Reg + "ConfirmPassword", "another1");
        g.Click(Reg + "Terms");
        g.Click(Reg + "Register");
        Assert.False(g.Find<Button>(Reg + "Register").interactable, "no second press while the request runs");
        Assert.True(g.RunUntil(() => g.Comment(Reg + "Comment").Length > 0));
        Assert.Equal("The email has already been taken.", g.Comment(Reg + "Comment"));
        Assert.True(g.Find<Button>(Reg + "Register").interactable);
        // Just over the three seconds the message stays up, so it must be gone by now.
        g.Host.RunSeconds(3.1f);
        Assert.Equal("", g.Comment(Reg + "Comment"));
    }
}
