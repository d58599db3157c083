/*
 * Registers players on fresh servers, sends their progress through the import endpoint and checks
 * the leaderboard replies: order, ranks, the fields of a row, and what an unknown or empty board
 * gives. Scored builds the imported records with the Progress helpers, splitting a total over
 * stages so that the parts add up to it.
 */
using System.Net;

namespace Akkhor.Server.Tests;

public sealed class LeaderboardTests
{
    [Fact]
    public async Task Boards_rank_by_total_score_and_by_xp_with_shared_ranks_for_ties()
    {
        // A server of its own, so only these players are ranked.
        await using var s = await TestServer.StartAsync();
        var (gid, email, pw) = await s.RegisterGuardianAsync(name: "Guardian Gita");
        var g = await s.LoginGuardianAsync(email, pw);
        var players = new List<(string Username, Login Login)>();
        foreach (var name in new[] { "anu", "bina", "chaya", "dipu" })
        {
            // The real name is in upper case and the user name is made from the lower-case one, so
            // the case-sensitive search for BINA below looks for the real name.
            var (_, username, spw) = await s.RegisterStudentAsync(gid, g.Token, TestServer.Unique(name), name: name.ToUpperInvariant());
            players.Add((username, await s.LoginStudentAsync(username, spw)));
        }
        // A student who never sent progress is not on the boards.
        await s.RegisterStudentAsync(gid, g.Token);

        // Total score and xp for each player, in the order of the list above. anu and chaya tie at
        // 300 points but differ in xp, and the two boards come out in different orders.
        var scores = new[] { (300, 10), (900, 5), (300, 40), (100, 20) };
        for (var i = 0; i < players.Count; i++)
            await s.PostRawAsync("api/v1/import-game-process-data", Scored(scores[i].Item1, scores[i].Item2), players[i].Login.Token);
        await s.PostRawAsync("api/v1/import-game-process-data", Scored(500, 0), g.Token);

        var r = await s.GetAsync("api/v1/leaderboard?leaderboard=total_score");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var rows = r.Json["data"]!.AsArray();
        // Players with equal totals share a rank and the next one skips: two at rank 3 are
        // followed by 5, not 4. The guardian's 500 points rank among the students.
        Assert.Equal(
            [(1, players[1].Login.Uuid, 900), (2, g.Uuid, 500), (3, players[0].Login.Uuid, 300), (3, players[2].Login.Uuid, 300), (5, players[3].Login.Uuid, 100)],
            rows.Select(x => (x!["Rank"]!.GetValue<int>(), x["UUID"]!.GetValue<long>(), x["Total_score"]!.GetValue<int>())));
        Assert.Equal(players[1].Username, rows[0]!["Username"]!.GetValue<string>());
        // The guardian has no user name; the game then shows "Name".
        Assert.Null(rows[1]!["Username"]);
        Assert.Equal("Guardian Gita", rows[1]!["Name"]!.GetValue<string>());
        // Only what the board shows: no child's real name, and no value of the other board.
        Assert.DoesNotContain("BINA", r.Text);
        // Compares the keys in order, so a row with both Username and Name, or with any further
        // field, fails.
        Assert.All(rows, row => Assert.Equal(["Rank", "UUID", row!["Username"] != null ? "Username" : "Name", "Total_score"],
            row!.AsObject().Select(m => m.Key)));

        var xp = (await s.GetAsync("api/v1/leaderboard?leaderboard=xp")).Json["data"]!.AsArray();
        Assert.All(xp, row => Assert.Null(row!["Total_score"]));
        // The guardian's 0 xp still earns a row; having sent progress is what puts a player on the
        // board.
        Assert.Equal([40, 20, 10, 5, 0], xp.Select(x => x!["xp"]!.GetValue<int>()));
        Assert.Equal([1, 2, 3, 4, 5], xp.Select(x => x!["Rank"]!.GetValue<int>()));
        Assert.Equal(players[2].Login.Uuid, xp[0]!["UUID"]!.GetValue<long>());
    }

    /// <summary>A record whose total is made of adventure stages of at most 100 points each.</summary>
    private static string Scored(int total, int xp)
    {
        var levels = new List<string>();
        // Opens a new level while points are left. A total of 900 fills the eight stages of level
        // 1 with 800 and puts the last 100 in stage 2 of level 2.
        for (var (left, level) = (total, 1); left > 0; level++)
        {
            var stages = new List<string>();
            // Stages 2 to 9 take up to 100 points each, and the last one used takes the remainder.
            for (var stage = 2; stage <= 9 && left > 0; stage++, left -= 100)
                stages.Add(Progress.Stage(stage, 10, Math.Min(100, left), 1, 1));
            levels.Add(Progress.Level(level, 1, stages.ToArray()));
        }
        return Progress.Json(1, 1, total, xp, 0, levels.ToArray());
    }

    [Theory]
    [InlineData("api/v1/leaderboard")]
    [InlineData("api/v1/leaderboard?leaderboard=score")]
    [InlineData("api/v1/leaderboard?leaderboard=xp';--")]
    public async Task Unknown_boards_are_refused(string path)
    {
        await using var s = await TestServer.StartAsync();
        // A missing name, an unknown one and one with SQL characters all get 422, so there is no
        // default board to fall back on.
        var r = await s.GetAsync(path);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.Status);
        Assert.Equal(422, r.Code);
    }

    [Fact]
    public async Task An_empty_board_is_an_empty_list()
    {
        await using var s = await TestServer.StartAsync();
        // With no players, "data" must still be a JSON array; a missing or null value would throw
        // here.
        Assert.Empty((await s.GetAsync("api/v1/leaderboard?leaderboard=xp")).Json["data"]!.AsArray());
    }
}
