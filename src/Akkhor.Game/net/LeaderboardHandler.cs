/*
 * Fetches one of two rankings and rebuilds the scrolling list from it. GetNShowLB serves both the
 * first showing and the tabs: it starts Fetch, which empties the old rows, waits for the reply,
 * files each row in the list of its board and then calls ShowLeaderBoard to create the bars.
 * ShowLeaderBoard reads lbdataCount and those lists, so they must be filled before it runs. Both
 * treat a board name other than "xp" as the total score.
 */
using System.Collections;
using System.Globalization;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Net;

/// <summary>
/// One row of the score board. The values stay text as read from the reply, because they are only
/// displayed; uuid alone is parsed later, to find the player's own row.
/// </summary>
public sealed class LeaderBoardDataScore
{
    public string rank = "", name = "", uuid = "", score = "";
}

public sealed class LeaderBoardDataXP
{
    public string rank = "", name = "", uuid = "", xp = "";
}

/// <summary>The ranking by total score or by XP as a scrolling list, the player's own rows marked.</summary>
public sealed class LeaderboardHandler : Behaviour
{
    public List<LeaderBoardDataScore> leaderBoardDataScores = new();
    public List<LeaderBoardDataXP> leaderBoardDataXPs = new();
    public string DBJson = "";
    public GameObject? scrollableContents;
    public GameObject? dataBarScore, dataBarXP;
    public int lbdataCount;
    public GameObject? lbSpriteScore, lbSpriteXP;
    /// <summary>Shown when the board cannot be fetched (the home scene's own network-error panel).</summary>
    public GameObject? networkErrorPanel;
    private Routine? fetching;
    private string fetchingBoard = "";

    /// <summary>Shown over the board while nobody is logged in: why there is nothing of one's own, and the log-in.</summary>
    public GameObject? loggedOutPanel;

    protected override void OnEnable()
    {
        // A missing store counts as logged out. The ranking is fetched in either case, since its
        // request carries no login token.
        loggedOutPanel?.SetActive(!(GameDataManager.instance?.isLoggedIn ?? false));
        lbSpriteScore?.SetActive(true);
        lbSpriteXP?.SetActive(false);
        GetNShowLB("score");
    }

    public void GetNShowLB(string lbname)
    {
        // The heading follows the board on screen.
        lbSpriteScore?.SetActive(lbname == "score");
        lbSpriteXP?.SetActive(lbname == "xp");
        // One board on its way at a time: a second tap on the same tab sends nothing more, and a
        // switch drops the older fetch so its late reply cannot add rows to the new board.
        if (fetching is { IsDone: false })
        {
            if (fetchingBoard == lbname) return;
            StopRoutine(fetching);
        }
        // Recorded together with the routine, so the next tap can tell a repeat from a switch.
        fetchingBoard = lbname;
        fetching = StartRoutine(Fetch(lbname));
    }

    private IEnumerator Fetch(string lbname)
    {
        // Count and rows are emptied before the request goes out, so the old board isn't left
        // under the new heading during the wait or after a failure.
        lbdataCount = 0;
        ResetLeaderboard();
        var board = lbname == "xp" ? "xp" : "total_score";
        using var request = ApiRequest.Get(ApiRequest.Url("/api/v1/leaderboard?leaderboard=" + board), acceptJson: false).Send();
        yield return request;
        if (!AccountApi.Succeeded(request))
        {
            Log.Warning(request.error ?? "");
            networkErrorPanel?.SetActive(true);
            yield break;
        }
        DBJson = request.text;
        Log.Info(DBJson);
        foreach (var row in JsonUtil.Parse(DBJson).Member("data").Items())
        {
            lbdataCount++;
            var rank = row.Member("Rank").AsText();
            var uuid = row.Member("UUID").AsText();
            // Name is read only when the row has no Username member.
            var name = row.HasMember("Username") ? row.Member("Username").AsText() : row.Member("Name").AsText();
            if (lbname == "xp")
            {
                var xp = row.Member("xp").AsText();
                leaderBoardDataXPs.Add(new LeaderBoardDataXP { rank = rank, name = name, uuid = uuid, xp = xp });
                Log.Info("Name: " + name + "\tRank: " + rank + "\tXP: " + xp + "\tUUID: " + uuid);
            }
            else
            {
                var score = row.Member("Total_score").AsText();
                leaderBoardDataScores.Add(new LeaderBoardDataScore { rank = rank, name = name, uuid = uuid, score = score });
                Log.Info("Name: " + name + "\tRank: " + rank + "\tScore: " + score + "\tUUID: " + uuid);
            }
        }
        ShowLeaderBoard(lbname);
    }

    public void ShowLeaderBoard(string leaderboardType)
    {
        bool xpBoard = leaderboardType == "xp";
        var template = xpBoard ? dataBarXP : dataBarScore;
        if (template == null || scrollableContents == null) return;
        int me = GameDataManager.instance?.UserUniqueID ?? 0;
        // Bars appear in the order received; the rank is shown as sent and isn't used for sorting.
        for (int i = 0; i < lbdataCount; i++)
        {
            string rank, name, value, uuid;
            if (xpBoard)
            {
                // Fetch raises lbdataCount once for each row it adds, so the two agree for the
                // board just fetched. Asking for the other board finds its list empty and stops
                // here.
                if (i >= leaderBoardDataXPs.Count) break;
                var r = leaderBoardDataXPs[i];
                (rank, name, value, uuid) = (r.rank, r.name, r.xp, r.uuid);
            }
            else
            {
                if (i >= leaderBoardDataScores.Count) break;
                var r = leaderBoardDataScores[i];
                (rank, name, value, uuid) = (r.rank, r.name, r.score, r.uuid);
            }
            var bar = Instantiate(template, scrollableContents.Transform);
            bar.SetActive(true);
            Label(bar, "Rank", rank);
            Label(bar, "Name", name);
            Label(bar, xpBoard ? "XP" : "Score", value);
            // Ids are compared as numbers, so "042" matches 42. A uuid that isn't an integer
            // leaves the row unmarked.
            if (int.TryParse(uuid, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id == me)
                bar.Transform.Find("Focus")?.GameObject.SetActive(true);
        }
    }

    private static void Label(GameObject bar, string child, string text)
    {
        // A bar without this child, or a child without a Text, is left as it is, so a template may
        // omit a column.
        var t = bar.Transform.Find(child)?.GameObject.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    public void ResetLeaderboard()
    {
        leaderBoardDataScores.Clear();
        leaderBoardDataXPs.Clear();
        if (scrollableContents == null) return;
        var t = scrollableContents.Transform;
        // Runs from the last child down because SetParent(null) takes each one out of the list,
        // which would shift the indices of those after it.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            // Detached first, so the old row leaves the list without depending on when Destroy
            // takes effect.
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
    }
}
