/*
 * Boots the game on a broken prefs.json or secure.json and checks that a typed login still
 * restores the progress held by the server. The files are written in the beforeBoot callback, so
 * they are in place when the game first reads them. ScriptLogin plays a server that accepts one
 * password, TypedLogin goes through the login panel, and AssertServerProgress compares the store
 * with that server's reply.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Menus;
using Akkhor.Game.Tests.Support;

namespace Akkhor.Game.Tests.Robust;

/// <summary>Damaged files in the data folder: the game starts fresh and the server's progress comes back at the next login.</summary>
public class BadFileTests
{
    private const string Login = "HomeCanvas/LoginPanel/Card/";
    /// <summary>
    /// Says that mita is logged in but holds no password, since that is kept in secure.json.
    /// </summary>
    private const string StoredLogin = """{"int":{"isLoggedIn":1},"float":{},"string":{"userName":"mita","loginType":"student"}}""";

    /// <summary>
    /// The answer depends on the request body. The trailing &amp; makes the password match to its
    /// end, so "secret123" would be refused; it also relies on another field following the
    /// password.
    /// </summary>
    private static void ScriptLogin(HomeHost h) =>
        h.Http.On("/api/v1/login", req =>
        {
            var body = req.Content!.ReadAsStringAsync().Result;
            return body.Contains("password=secret12&")
                ? (HttpStatusCode.OK, """{"code":200,"user_message":"Welcome","access_token":"tok-9","gameData":{"last_unlock_level":3,"last_unlock_stage":4,"xp":70,"UUID":19,"data":[{"level":1,"star":2,"scores":[{"stage":2,"time":5,"score":40,"gem":1,"star":2}]}]}}""")
                : (HttpStatusCode.Unauthorized, """{"code":401,"user_message":"Invalid credentials"}""");
        });

    private static void TypedLogin(HomeHost h)
    {
        h.Menu.OnLoginButton();
        h.Host.ChooseOption(Login + "UserType", 1);
        h.Host.TypeInto(Login + "UserNameRow/UserName", "mita");
        h.Host.TypeInto(Login + "Password", "secret12");
        h.Click(Login + "Proceed");
        Assert.True(h.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1, 5), "the typed login did not go through");
    }

    /// <summary>
    /// 3, 4 and 70 stand in the scripted reply as they are. The 40 is worked out from the single
    /// stage score, as the reply has no total_score.
    /// </summary>
    private static void AssertServerProgress(HomeHost h)
    {
        Assert.Equal((3, 4, 70, 40), (h.Store.lastUnlockedLevel, h.Store.lastUnlockedStage, h.Store.totalExperiencePoint, h.Store.totalScore));
        Assert.Equal("tok-9", h.Store.sessionKey);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"int\":{\"isLogged")]
    [InlineData("[1,2]")]
    [InlineData("\0\0\0\0")]
    public void Damaged_prefs_start_fresh_and_the_next_login_brings_the_progress_back(string prefs)
    {
        // Opened before the host so that it also catches what is logged during boot; using
        // disposes in reverse order, so it outlives the host.
        using var cap = Log.Capture();
        using var h = new HomeHost(beforeBoot: () => File.WriteAllText(Path.Combine(UserData.Folder, "prefs.json"), prefs));
        ScriptLogin(h);
        Assert.True(h.Menu.mainMenuNotLoggedInButtons!.GameObject.ActiveInHierarchy, "the logged-out buttons should show");
        TypedLogin(h);
        AssertServerProgress(h);
    }

    [Theory]
    [InlineData("garbage{")]
    [InlineData("{\"v\":1,\"values\":{\"password\":\"AAAA\"}}")]
    public void A_damaged_secure_store_under_a_stored_login_lets_the_child_log_in_again(string secure)
    {
        using var cap = Log.Capture();
        using var h = new HomeHost(beforeBoot: () =>
        {
            File.WriteAllText(Path.Combine(UserData.Folder, "prefs.json"), StoredLogin);
            File.WriteAllText(Path.Combine(UserData.Folder, "secure.json"), secure);
        });
        ScriptLogin(h);
        h.ReturnHome(); // the stored login is replayed with what is left: no password
        // Waiting for the hidden panel alone could succeed before the replay has begun, so a
        // request must have been seen too.
        Assert.True(h.RunUntil(() => h.Http.To("/api/v1/login").Any() && !h.Menu.LoadingDataPnl!.ActiveSelf));
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Menu.mainMenuNotLoggedInButtons!.GameObject.ActiveSelf, "a refused stored login shows the logged-out buttons");
        TypedLogin(h);
        // The last request is the typed one; the refused replay came before it.
        var typed = h.Http.To("/api/v1/login").Last();
        Assert.Contains("password=secret12&", typed.Body);
        AssertServerProgress(h);
    }
}
