/*
 * Walks the game through its main screens in a real window and saves a PNG of each.
 * Stage1Walkthrough supplies the services, the host and the login, and the tour hooks into that
 * login with two callbacks to picture the logged-out screens and the form. Shot and Click are the
 * two steps used throughout, with waits between them for scene loads and server replies. The tour
 * runs on its own thread; the test method joins it, lists the pictures, rethrows any failure and
 * finally checks that each file exists.
 */
using Akkhor.Engine;
using Akkhor.Engine.Raylib;
using Akkhor.Game.Localization;
using Akkhor.Game.Menus;
using Akkhor.Game.Stages;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Pictures of the screens a family sees, in one language: home (before and after the login),
/// the login and new-family forms, the level and stage lists, the playbook shelf, a picture book,
/// stage 1 (tutorial, question, play) and the lesson. Runs on request with a display:
/// AKKHOR_SHOTS names the folder, AKKHOR_SHOT_LANGUAGE is bn or en (default en).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenTourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passes calls on to the window except for PollInput, which does nothing, so a real mouse or
    /// keyboard cannot disturb the scripted clicks.
    /// </summary>
    private sealed class ScriptedInput(RaylibBackend window) : IBackend
    {
        public void Attach(World world) => window.Attach(world);
        public void PollInput(World world) { }
        public bool QuitRequested => window.QuitRequested;
        public void Dispose() => window.Dispose();
    }

    [Fact]
    public async Task The_tour_leaves_a_picture_of_each_screen()
    {
        var folder = Environment.GetEnvironmentVariable("AKKHOR_SHOTS");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(folder))
        {
            output.WriteLine("skipped: set DISPLAY and AKKHOR_SHOTS=<folder> for the screen tour");
            return;
        }
        // An unset or unknown language falls back to English. The code then becomes the prefix of
        // each file name, as in en-home.png.
        var language = Catalogue.Parse(Environment.GetEnvironmentVariable("AKKHOR_SHOT_LANGUAGE")) ?? Language.English;
        var code = Catalogue.Code(language);
        Directory.CreateDirectory(folder);
        var window = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0 });
        await using var play = new Stage1Walkthrough();
        var shots = new List<string>();
        // Runs three frames to let the screen settle, asks for the picture, then steps twice so
        // that it can be drawn and saved. The path is listed without looking for the file, which
        // is checked at the end.
        void Shot(string name)
        {
            play.Host.RunFrames(3);
            var path = Path.Combine(folder, $"{code}-{name}.png");
            window.RequestScreenshot(path);
            play.Host.Step();
            play.Host.Step();
            shots.Add(path);
        }
        void Click(string path) => Assert.True(play.Host.Click(path), path + " was not clickable");
        // Awaited before the tour's thread starts, because the thread's body is synchronous and
        // Boot needs the services running.
        await play.StartServices();
        // An exception that escapes a plain thread would end the whole process, so it is kept here
        // and rethrown after the join.
        Exception? failure = null;
        // From Boot to the host's disposal the tour stays on one thread. A graphics context
        // belongs to the thread it is current on, while an async method may continue on another
        // thread after an await.
        var thread = new Thread(() =>
        {
            try
            {
                // beforeLogin runs while nobody is logged in, and has to leave the logged-out home
                // behind it, because Boot goes on with the child's login from there.
                play.Boot(new ScriptedInput(window), 1280, 720,
                    beforeLogin: () =>
                    {
                        LanguageChoice.Choose(language);
                        Shot("home-logged-out");
                        Click("HomeCanvas/Home/NotLoggedInButtons/Register");
                        Shot("form-new-family");
                        // Hidden directly, so that the form does not cover the Login button
                        // clicked next.
                        play.Host.FindWidgetObject("HomeCanvas/GuardianRegistration")!.SetActive(false);
                        // the grown-up's "My children", then out again for the child
                        var host = play.Host;
                        Click("HomeCanvas/Home/NotLoggedInButtons/Login");
                        host.ChooseOption("HomeCanvas/LoginPanel/Card/UserType", 2);
                        host.TypeInto("HomeCanvas/LoginPanel/Card/MailRow/Mail", play.GuardianEmail);
                        host.TypeInto("HomeCanvas/LoginPanel/Card/Password", "secret12");
                        Click("HomeCanvas/LoginPanel/Card/Proceed");
                        Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/Guardian") is { ActiveSelf: true }, 20), "the grown-up's login failed");
                        // An active panel can still lie under another one. The wait ends when the
                        // card is the topmost hit at its own centre, so the click reaches it.
                        Assert.True(host.RunUntil(() => host.IsTopHit(host.FindWidget<RectTransform>("HomeCanvas/Guardian/Card/Students"),
                            host.ScreenCenterOf(host.FindWidget<RectTransform>("HomeCanvas/Guardian/Card/Students"))), 20), "the family screen stayed covered");
                        Click("HomeCanvas/Guardian/Card/Students");
                        // The list is filled after the screen opens; waiting for a first child
                        // keeps an empty list out of the picture.
                        Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/StudentDetails/Card/List/Viewport/Content")!.Transform.ChildCount > 0, 20), "no children listed");
                        Shot("form-my-children");
                        Click("HomeCanvas/StudentDetails/Back");
                        host.FindWidgetObject("HomeCanvas/Guardian")!.SetActive(false);
                        play.Menu.OnLogOutYesButton();
                        play.Host.RunSeconds(1);
                        // Logging out may leave the menu absent for a while. The longer wait is
                        // skipped if the logged-out buttons are already showing.
                        if (MainMenuManager.instance == null || host.FindWidgetObject("HomeCanvas/Home/NotLoggedInButtons") is not { ActiveInHierarchy: true })
                            Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/Home/NotLoggedInButtons") is { ActiveInHierarchy: true }, 20), "the log-out did not come back to the logged-out home");
                    },
                    beforeProceed: () => Shot("form-login"));
                var host = play.Host;
                host.RunSeconds(1);
                Shot("home");

                play.Menu.OpenPlaybook();
                Shot("playbooks");
                play.Menu.OnHomeButton();
                // The shelf is switched off by hand so that it cannot cover the e-book button.
                host.FindWidgetObject("HomeCanvas/Playbooks")!.SetActive(false);
                Click("HomeCanvas/Home/EbooksButton");
                Click("HomeCanvas/Ebooks/Ebook1");
                Assert.True(host.RunUntil(() => host.FindWidgetObject("ReaderCanvas/PageNumber")?.GetComponent<Text>()?.text.Length > 0, 30), "the book did not open");
                Click("ReaderCanvas/Next");
                // The label reads like "2 / 14", so a leading 2 means the second page; while the
                // first page is shown it starts with 1.
                Assert.True(host.RunUntil(() => host.FindWidgetObject("ReaderCanvas/PageNumber")?.GetComponent<Text>()?.text.StartsWith("2") == true, 30), "no second page");
                Shot("reader");
                Click("ReaderCanvas/Back");
                Assert.True(host.RunUntil(() => MainMenuManager.instance != null && host.FindWidgetObject("HomeCanvas/Home") is { ActiveInHierarchy: true }, 20), "no way home from the book");
                // The menu can exist before its data has arrived, so the tour also waits for the
                // loading panel to go and the play button to accept clicks.
                Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/LoadingData") is { ActiveSelf: false }
                    && host.FindWidget<Button>("HomeCanvas/Home/PlayButton/Go").IsInteractable(), 30), "home did not come back after the book");
                host.RunSeconds(1);

                Click("HomeCanvas/Home/PlayButton/Go");
                host.RunSeconds(2.1f);
                Shot("levels");
                var strip = host.FindWidgetObject("HomeCanvas/Levels/LevelButtonsHolder")!.Transform;
                Assert.True(host.Click((RectTransform)strip.GetChild(0)));
                Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/Stages/LoadingData") is { ActiveSelf: false }, 20));
                host.RunSeconds(1);
                Shot("stages");

                // The numbering is offset: the list's second button opens the stage run by
                // Stage1Handler, while its first opens the lesson pictured last.
                Click("HomeCanvas/Stages/StageHolder/Stage2");
                Assert.True(host.RunUntil(() => Stage1Handler.instance is { IsLoaded: true }, 60, realTimeoutSeconds: 90), "stage 1 did not load");
                host.RunSeconds(0.5f);
                Shot("stage-tutorial");
                // Closing the instructions leads to the question, and hiding the question leads to
                // play, so the three pictures depend on this order.
                GameManager.instance!.GetComponent<SimpleInstructionManager>()!.OnCloseOrFinishButton();
                host.RunSeconds(1);
                Shot("stage-question");
                GameManager.instance!.hideBigQuestionPanel();
                host.RunSeconds(2);
                Shot("stage-play");

                // Calls the pause menu's way out directly, without opening the pause panel first.
                GameManager.instance!.pausePanel!.GetComponent<Akkhor.Game.Core.PauseMenuScript>()!.ReturnToMainMenu();
                // Waits for the stage to be gone as well as for home to be back, since both could
                // exist for a moment during the change.
                Assert.True(host.RunUntil(() => MainMenuManager.instance != null && Stage1Handler.instance == null
                    && host.FindWidgetObject("HomeCanvas/LoadingData") is { ActiveSelf: false }, 30), "home did not open again");
                host.RunSeconds(1);
                // Home may come back with the stage list already open. If not, the tour goes
                // through the play button and the first level again.
                if (host.FindWidgetObject("HomeCanvas/Stages") is not { ActiveInHierarchy: true })
                {
                    play.Menu.OnPlayButton();
                    host.RunSeconds(2.1f);
                    Assert.True(host.Click((RectTransform)host.FindWidgetObject("HomeCanvas/Levels/LevelButtonsHolder")!.Transform.GetChild(0)));
                }
                Assert.True(host.RunUntil(() => host.FindWidgetObject("HomeCanvas/Stages/LoadingData") is { ActiveSelf: false }
                    && host.FindWidgetObject("HomeCanvas/Stages") is { ActiveInHierarchy: true }, 30), "the stage list did not open again");
                host.RunSeconds(1);
                Click("HomeCanvas/Stages/StageHolder/Stage1");
                host.RunSeconds(6);
                Shot("lesson");
                host.Dispose();
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        // Listed before the failure is rethrown, so a broken tour still shows how far it got.
        foreach (var s in shots) output.WriteLine(s);
        if (failure != null) throw new Exception("the tour failed after " + shots.Count + " pictures", failure);
        foreach (var s in shots) Assert.True(File.Exists(s), s);
    }
}
