/*
 * Drives the home screens through a HomeHost whose HTTP replies are canned, so a test can count
 * and read what would have been sent. Each test builds its own host, registers replies before the
 * click that needs them, then runs frames until the effect shows in Prefs, the store or the
 * widgets. Requests are looked up afterwards by path prefix.
 */
using System.Diagnostics;
using System.Net;
using System.Web;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Robust;

/// <summary>What a child (or a grown-up at the keyboard) can throw at the home screens.</summary>
public class PlayerInputTests
{
    private const string Login = "HomeCanvas/LoginPanel/Card/";
    private const string Token = "tok-5ecret-Zq9";

    /// <summary>
    /// With three dollar signs a value is inserted by {{{ }}}, so the JSON's own braces, including
    /// the closing }} pair, stay literal.
    /// </summary>
    private static void OkLogin(HomeHost h) =>
        h.Http.On("/api/v1/login", HttpStatusCode.OK, $$$"""{"code":200,"user_message":"Welcome","access_token":"{{{Token}}}","gameData":{"last_unlock_level":2,"UUID":5}}""");

    [Fact]
    public void Double_taps_on_buttons_that_send_send_once()
    {
        using var h = new HomeHost();
        OkLogin(h);
        h.Menu.OnLoginButton();
        h.Host.ChooseOption(Login + "UserType", 1);
        h.Host.TypeInto(Login + "UserNameRow/UserName", "mita");
        h.Host.TypeInto(Login + "Password", "secret12");
        h.Click(Login + "Proceed");
        h.Click(Login + "Proceed");
        Assert.True(h.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1));
        h.Host.RunSeconds(0.5f);
        Assert.Single(h.Http.To("/api/v1/login"));

        // Opening the board and choosing the XP tab send separate requests that both match this
        // path, so the handler answers both with one row.
        h.Http.On("/api/v1/leaderboard", _ =>
        {
            Thread.Sleep(300); // still on its way when the second tap comes
            return (HttpStatusCode.OK, """{"code":200,"data":[{"Rank":1,"UUID":5,"Name":"Mita","Total_score":9,"xp":3}]}""");
        });
        h.Click("HomeCanvas/Home/LeaderboardButton");
        h.Click("HomeCanvas/Leaderboard/Card/XpTab");
        h.Click("HomeCanvas/Leaderboard/Card/XpTab");
        var rows = h.Obj("HomeCanvas/Leaderboard/Card/Rows/Viewport/Content").Transform;
        // Both boards' replies come back (the slow one last), then a few frames for them to be read.
        Assert.True(h.Host.RunUntilRealTime(() => PendingWork.CountIn(h.Host.World) == 0 && rows.ChildCount > 0), "the boards did not answer");
        h.Host.RunFrames(5);
        Assert.Single(h.Http.To("/api/v1/leaderboard?leaderboard=xp"));
        // Two replies of one row each arrive; a screen that added rows from both would hold 2
        // here.
        Assert.Equal(1, rows.ChildCount); // the score board's late reply does not add its rows
        Assert.NotNull(rows.GetChild(0).Find("XP"));
    }

    [Fact]
    public void Odd_text_goes_out_as_typed_and_no_secret_reaches_the_log()
    {
        // Capturing starts before the host is built, so lines logged while it starts are searched
        // too.
        using var cap = Log.Capture();
        using var h = new HomeHost();
        OkLogin(h);
        var name = "মিতা😀 שלום " + new string('x', 300);
        // The signs & % = + and the quotes have a meaning in a form body or in JSON. Unescaped,
        // the & would end the field and the + would come back as a space, so the parsed password
        // would differ from this one.
        const string password = "a\"b\\c'd%&=+ ১২৩";
        h.Menu.OnLoginButton();
        h.Host.ChooseOption(Login + "UserType", 1);
        h.Find<InputField>(Login + "UserNameRow/UserName").text = name;
        h.Find<InputField>(Login + "Password").text = password;
        h.Click(Login + "Proceed");
        Assert.True(h.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1));
        h.Host.RunSeconds(1);

        var form = HttpUtility.ParseQueryString(Assert.Single(h.Http.To("/api/v1/login")).Body);
        Assert.Equal(password, form["password"]);
        Assert.Equal(name, form["username"]);
        Assert.Equal(Token, h.Store.sessionKey);

        // Captured lines and the log file are both searched, since a secret could reach either
        // one.
        var logged = string.Join("\n", cap.Lines) + (File.Exists(Log.FilePath) ? File.ReadAllText(Log.FilePath) : "");
        Assert.DoesNotContain(password, logged);
        Assert.DoesNotContain(Token, logged);
        var prefs = File.ReadAllText(Path.Combine(h.DataFolder, "prefs.json"));
        Assert.DoesNotContain("secret", prefs);
        Assert.DoesNotContain(Token, prefs);
    }

    [Fact]
    public void A_huge_paste_does_not_freeze_the_field()
    {
        using var h = new HomeHost();
        h.Menu.OnLoginButton();
        var field = h.Find<InputField>(Login + "Password");
        // The click gives the field the focus, without which Ctrl+V would have nowhere to go.
        h.Host.Click((RectTransform)field.Transform);
        UiClipboard.SetText(new string('p', 400_000));
        // This measures real time, not game time: the key presses and the two frames after them
        // must fit in five seconds.
        var watch = Stopwatch.StartNew();
        h.Host.KeyDown(Key.LeftControl);
        h.Host.PressKey(Key.V);
        h.Host.KeyUp(Key.LeftControl);
        h.Host.RunFrames(2);
        watch.Stop();
        Assert.True(field.text.Length > 0, "the paste went nowhere");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"pasting took {watch.Elapsed}");
    }
}
