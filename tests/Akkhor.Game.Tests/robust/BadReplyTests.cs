/*
 * Gives one malformed reply to every scripted endpoint, then runs the login, the leaderboard and
 * the stage check in a single host. Replies supplies the cases and ScriptAll installs one. A case
 * passes when each step goes idle, the loading panel is down after the login, and Exceptions finds
 * no stack trace in the captured log.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Robust;

/// <summary>Replies no healthy server sends: every home request survives them without an exception.</summary>
public class BadReplyTests
{
    private const string Login = "HomeCanvas/LoginPanel/Card/";

    /// <summary>
    /// The first value only labels the case in failure messages. One body serves all endpoints, so
    /// login and leaderboard fields are mixed. "wrong shape" keeps known names but changes their
    /// JSON kinds; "huge numbers" includes two scores of 2147483647, whose sum of 4294967294 does
    /// not fit an int.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Replies => new()
    {
        { "html", HttpStatusCode.OK, "<!DOCTYPE html><html><body>Gateway</body></html>" },
        { "empty", HttpStatusCode.OK, "" },
        { "array", HttpStatusCode.OK, "[1,2,3]" },
        { "wrong shape", HttpStatusCode.OK, """{"code":200,"data":"x","access_token":[1],"gameData":[{"data":{"a":1}}],"version":{"a":1}}""" },
        { "text numbers", HttpStatusCode.OK, """{"code":"200","access_token":"t","gameData":{"last_unlock_level":"3","last_unlock_stage":"x","xp":"1e3","data":[{"level":"1","scores":[{"stage":"2","score":"99999999999999999999"}]}]},"data":[{"Rank":"1","Total_score":"9e99"}]}""" },
        { "huge numbers", HttpStatusCode.OK, """{"code":200,"access_token":"t","gameData":{"last_unlock_level":1e300,"last_unlock_stage":-99999999999,"xp":123456789012345678901234567890,"data":[{"level":2147483647,"scores":[{"stage":2147483647,"score":2147483647},{"stage":1,"score":2147483647}]}]},"data":[{"Rank":1e300}]}""" },
        { "nulls", HttpStatusCode.OK, """{"code":200,"access_token":null,"gameData":null,"data":null,"user_message":null,"version":null}""" },
        { "nulls inside", HttpStatusCode.OK, """{"code":200,"access_token":"t","gameData":{"data":[null,{"scores":[null]}]},"data":[null,{"Rank":null}]}""" },
        { "500 html", HttpStatusCode.InternalServerError, "<html>boom</html>" },
    };

    /// <summary>
    /// The paths are prefixes: "/api/v1/" also answers the login and leaderboard requests.
    /// </summary>
    private static void ScriptAll(HomeHost h, HttpStatusCode status, string body)
    {
        foreach (var path in new[] { "/api/v1/", "/andversion", "/books/" })
            h.Http.On(path, status, body);
    }

    /// <summary>
    /// Picks out logged errors that contain a .NET stack trace with source positions. An error
    /// logged as a plain sentence is allowed, since the game may report a bad reply.
    /// </summary>
    private static IEnumerable<string> Exceptions(LogCapture cap) =>
        cap.Errors.Where(e => e.Contains(" in ") && e.Contains("   at "));

    [Theory]
    [MemberData(nameof(Replies))]
    public void Login_leaderboard_and_stage_list_survive(string what, HttpStatusCode status, string body)
    {
        using var cap = Log.Capture();
        using var h = new HomeHost();
        // Scripted before ReturnHome so that the requests made by the menu's start get the bad
        // reply as well.
        ScriptAll(h, status, body);
        h.ReturnHome();

        h.Menu.OnLoginButton();
        h.Host.ChooseOption(Login + "UserType", 1);
        h.Host.TypeInto(Login + "UserNameRow/UserName", "mita");
        h.Host.TypeInto(Login + "Password", "secret12");
        h.Click(Login + "Proceed");
        Assert.True(h.Host.RunUntilIdle(), what + ": the login did not come back");
        h.Host.RunSeconds(2);
        Assert.False(h.Menu.LoadingDataPnl!.ActiveSelf, what + ": the loading panel stayed up");

        // The bad reply may have left the login panel open, so it is closed by hand before a home
        // button is clicked.
        MainMenuManager.SetPanelShown(h.Menu.loginPanel, false);
        h.Click("HomeCanvas/Home/LeaderboardButton");
        Assert.True(h.Host.RunUntilIdle(), what + ": the leaderboard did not come back");
        h.Host.RunSeconds(1);

        h.Store.currentLevel = 1;
        h.Menu.OnLevelChoose();
        Assert.True(h.Host.RunUntilIdle(), what + ": the stage check did not come back");
        // Leaves time for delayed work to run and log before the capture is checked.
        h.Host.RunSeconds(3);

        Assert.Empty(Exceptions(cap));
    }
}
