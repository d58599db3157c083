/*
 * Covers a guardian's list of children with its password change, and the leaderboard as a child
 * sees it. Both tests first build a family through the API of the shared HomeServer, which is
 * quicker than clicking through the forms, and then start a HomeGame and log in to look at the
 * result. List rows are found by their position or by the names of their child objects, so the
 * layout of those rows is part of what is tested.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Net;

namespace Akkhor.EndToEnd.Tests.Home;

[Collection(HomeCollection.Name)]
public class FamilyAndBoardTests(HomeServer server)
{
    private const string List = "HomeCanvas/StudentDetails/Card/";

    [Fact]
    public void Three_students_are_listed_once_and_the_chosen_one_gets_a_new_password()
    {
        var (gid, email, pass, token) = server.GuardianAsync().GetAwaiter().GetResult();
        var names = new[] { HomeServer.Unique("ana"), HomeServer.Unique("bo"), HomeServer.Unique("cy") };
        // Registered one after another, so the order of creation is that of the array. The
        // prefixes ana, bo and cy are also in alphabetical order, and the check on the list below
        // compares the order too.
        foreach (var n in names) server.StudentAsync(gid, token, n).GetAwaiter().GetResult();

        using var g = new HomeGame(server);
        g.LogIn(guardian: true, email, pass);
        Assert.True(g.RunUntil(() => g.Obj("HomeCanvas/Guardian").ActiveSelf && Prefs.GetInt("isLoggedIn", 0) == 1));
        g.Click("HomeCanvas/Guardian/Card/Students");
        var content = g.Obj(List + "List/Viewport/Content").Transform;
        Assert.True(g.RunUntil(() => content.ChildCount == 3));
        Assert.Equal(StudentDetailsHandler.NoneSelectedMessage, g.Comment(List + "Comment"));
        // The list shows the children's names (the server registers each as "Child " + user name).
        Assert.Equal(names.Select(n => "Child " + n), content.Children.Select(c => c.GetChild(0).GameObject.GetComponent<Text>()!.text));

        // Showing the list again does not list anyone twice.
        var handler = g.Obj("HomeCanvas/StudentDetails").GetComponent<StudentDetailsHandler>()!;
        handler.GetStudentData();
        // The counts are already 3 from the first listing, so the wait below could pass before the
        // new answer arrives. Running half a second first gives a doubled list time to show.
        g.Host.RunSeconds(0.5f);
        Assert.True(g.RunUntil(() => handler.createdStudentsInfo.Count == 3 && content.ChildCount == 3));

        // Row 1 belongs to names[1], as the comparison of the whole list above has shown.
        Assert.True(g.Host.Click((RectTransform)content.GetChild(1)));
        Assert.True(g.Obj(List + "Selected").ActiveSelf);
        Assert.Equal(names[1], g.Comment(List + "Selected/UserName"));
        Assert.Equal("2018-05-01", g.Comment(List + "Selected/DOB"));

        g.Type(List + "Selected/NewPassword", "newpass9");
        g.Click(List + "Selected/Change");
        // The repeat field is still empty, so the change is refused. What was typed must survive
        // the refusal, and therefore only the repeat is typed before the second press; after a
        // success the field is emptied.
        Assert.Equal(GameProfileHandler.BlankMessage, g.Comment(List + "Selected/Message"));
        Assert.Equal("newpass9", g.Find<InputField>(List + "Selected/NewPassword").text);
        g.Type(List + "Selected/RepeatPassword", "newpass9");
        g.Click(List + "Selected/Change");
        Assert.True(g.RunUntil(() => g.Comment(List + "Selected/Message") == "Password changed successfully."), g.Comment(List + "Selected/Message"));
        Assert.Equal("", g.Find<InputField>(List + "Selected/NewPassword").text);

        // Logging in past the game, straight at the service, proves that the new password was
        // stored and not merely reported as changed.
        var relogin = server.PostAsync("/api/v1/login", [("username", names[1]), ("password", "newpass9"), ("login_type", "student")]).GetAwaiter().GetResult();
        Assert.Equal(200, (int)relogin["code"]!);

        g.Click("HomeCanvas/StudentDetails/Back");
        // Going back empties both the rows and the handler's own record of them; the two must stay
        // in step, or a later showing would start from leftovers.
        Assert.Equal(0, content.ChildCount);
        Assert.Empty(handler.createdStudentsInfo);
    }

    [Fact]
    public void The_leaderboard_marks_only_the_players_own_row()
    {
        var (gid, _, _, token) = server.GuardianAsync().GetAwaiter().GetResult();
        var me = server.StudentAsync(gid, token, HomeServer.Unique("me")).GetAwaiter().GetResult();
        var other = server.StudentAsync(gid, token, HomeServer.Unique("ot")).GetAwaiter().GetResult();
        // The other child is ahead, with 95 against 90 and a total of 4750 against 4500, so
        // marking the best row instead of the player's own would be noticed.
        foreach (var (who, score) in new[] { (me, 90), (other, 95) })
        {
            var login = server.PostAsync("/api/v1/login", [("username", who), ("password", "kidpass1"), ("login_type", "student")]).GetAwaiter().GetResult();
            // The progress is posted as the child, so the token and the UUID both come from that
            // child's own login, not from the guardian.
            var t = (string)login["access_token"]!;
            var uuid = (int)login["gameData"]!["UUID"]!;
            server.PostRawAsync("/api/v1/import-game-process-data",
                $$"""{"last_unlock_level":1,"last_unlock_stage":3,"total_score":{{score * 50}},"xp":{{score}},"UUID":{{uuid}},"data":[{"level":1,"star":3,"scores":[{"stage":2,"time":40,"score":{{score}},"gem":5,"star":3}]}]}""", t)
                .GetAwaiter().GetResult();
        }

        using var g = new HomeGame(server);
        g.LogIn(guardian: false, me, "kidpass1");
        Assert.True(g.RunUntil(() => Prefs.GetInt("isLoggedIn", 0) == 1));
        g.Click("HomeCanvas/Home/LeaderboardButton");
        var rows = g.Obj("HomeCanvas/Leaderboard/Card/Rows/Viewport/Content").Transform;
        Assert.True(g.RunUntil(() => rows.ChildCount > 0));
        var mine = rows.Children.Where(r => r.Find("Focus")!.GameObject.ActiveSelf).ToList();
        var row = Assert.Single(mine);
        Assert.Equal(me, row.Find("Name")!.GameObject.GetComponent<Text>()!.text);
        Assert.Contains(rows.Children, r => r.Find("Name")!.GameObject.GetComponent<Text>()!.text == other);
        Assert.True(g.Obj("HomeCanvas/Leaderboard/Card/Title").ActiveSelf);

        g.Click("HomeCanvas/Leaderboard/Card/XpTab");
        // Rows of the first tab may still be there, so a count above 0 proves nothing alone; an XP
        // object in the first row shows that the new rows have arrived.
        Assert.True(g.RunUntil(() => rows.ChildCount > 0 && rows.GetChild(0).Find("XP") != null));
        Assert.True(g.Obj("HomeCanvas/Leaderboard/Card/TitleXP").ActiveSelf);
        Assert.Single(rows.Children, r => r.Find("Focus")!.GameObject.ActiveSelf);
    }
}
