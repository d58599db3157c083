/*
 * Checks the progress import end to end: a test makes a family, posts a body built with Progress
 * under a session token, logs the student in again and compares the game data that comes back. The
 * rules it pins down are that the larger value wins field by field, that the total is the sum of
 * the stored stage scores, and that scores and xp are capped. The server and its database are
 * shared by the tests here, so they look at their own accounts and do not count rows. Two tests
 * also call AkkhorStore directly, to expire a session and to make a merge fail.
 */
using System.Text;
using System.Net;
using Akkhor.Server.Security;
using Akkhor.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Akkhor.Server.Tests;

/// <summary>
/// xUnit builds a new instance for each test but passes in the same SharedServer, so accounts and
/// progress left by one test are still there in the next.
/// </summary>
public sealed class ProgressTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Server;
    private const string Import = "api/v1/import-game-process-data";

    [Fact]
    public async Task Imported_progress_comes_back_at_the_next_login()
    {
        // FamilyAsync gives a guardian and a student who are already logged in; the username is
        // kept for the second login, which reads the stored state.
        var (_, s, _, username) = await S.FamilyAsync();
        // The numbers are chosen so that nothing is capped or corrected: the total 320 is the sum
        // 90 + 150 + 80. Level 3 is sent before level 1, so ascending order in the answer cannot
        // come from the upload's own order.
        var body = Progress.Json(3, 2, 320, 120, s.Uuid,
            Progress.Level(3, 2, Progress.Stage(2, 41, 90, 5, 2)),
            Progress.Level(1, 3, Progress.Stage(1, 0, 150, 0, 3), Progress.Stage(3, 10, 80, 4, 3)));
        var r = await S.PostRawAsync(Import, body, s.Token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(200, r.Code);
        Assert.False(string.IsNullOrEmpty(r.Json["user_message"]!.GetValue<string>()));

        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal(3, gd["last_unlock_level"]!.GetValue<int>());
        Assert.Equal(2, gd["last_unlock_stage"]!.GetValue<int>());
        Assert.Equal(320, gd["total_score"]!.GetValue<int>());
        Assert.Equal(120, gd["xp"]!.GetValue<int>());
        // Levels and their stages come back in order.
        Assert.Equal([1, 3], gd["data"]!.AsArray().Select(l => l!["level"]!.GetValue<int>()));
        var stages = Progress.Stages(gd);
        Assert.Equal([41, 90, 5, 2], stages[(3, 2)]);
        Assert.Equal([0, 150, 0, 3], stages[(1, 1)]);
        Assert.Equal([1, 3], gd["data"]![0]!["scores"]!.AsArray().Select(x => x!["stage"]!.GetValue<int>()));
    }

    [Fact]
    public async Task The_import_reply_is_the_merged_progress_with_the_guardian_and_says_when_something_was_held_back()
    {
        // One student is used for three rows of the table. The stages sent are the same each time,
        // so the stored sum stays 90 + 80 = 170 and just the claimed total differs between the
        // rows.
        var (g, s, _, _) = await S.FamilyAsync();
        var stages = Progress.Level(1, 2, Progress.Stage(2, 30, 90, 1, 2), Progress.Stage(3, 20, 80, 1, 1));
        // (who sends, total sent, the reply's message, the total it gives back)
        foreach (var (who, total, message, stored) in new[]
                 {
                     // A total counted from an older upload is raised to the stages' sum: nothing was held back.
                     ("student", 10, "progress merged", 170),
                     // A total above the sum comes down to it, and the reply says so.
                     ("student", 999, "progress merged; values over what the stages award were held back", 170),
                     ("student", 170, "progress merged", 170),
                     ("guardian", 0, "progress merged", 0),
                 })
        {
            var login = who == "student" ? s : g;
            // The guardian row passes an empty string for the levels, which makes an empty data
            // array, so its sum and its stored total are 0.
            var r = await S.PostRawAsync(Import, Progress.Json(1, 3, total, 20, 0, who == "student" ? stages : ""), login.Token);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.Equal(message, r.Json["message"]!.GetValue<string>());
            var data = r.Json["data"]!;
            // The body claims UUID 0, yet the reply carries the UUID of the session's owner. The
            // gid is the guardian's id for the student and for the guardian alike.
            Assert.Equal((g.Gid, login.Uuid, stored), (data["gid"]!.GetValue<long>(), data["UUID"]!.GetValue<long>(), data["total_score"]!.GetValue<int>()));
            if (who == "student") Assert.Equal(new[] { 30, 90, 1, 2 }, Progress.Stages(data)[(1, 2)]);
        }
    }

    [Fact]
    public async Task An_upload_sent_in_chunks_is_read_whole_and_held_to_the_size_limit()
    {
        var (_, s, _, username) = await S.FamilyAsync();
        // A chunked request carries no Content-Length, so the server cannot learn the size from a
        // header and has to hold the limit while it reads the body.
        Task<Response> Chunked(string body) => S.SendAsync(HttpMethod.Post, Import, new ByteArrayContent(Encoding.UTF8.GetBytes(body)), s.Token,
            tweak: m => m.Headers.TransferEncodingChunked = true);

        var r = await Chunked(Progress.Json(2, 1, 90, 5, 0, Progress.Level(1, 1, Progress.Stage(2, 30, 90, 1, 2))));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal([30, 90, 1, 2], Progress.Stages(gd)[(1, 2)]);

        // 999 levels with one stage each come to about 82,000 characters. They are joined here and
        // passed to Json as one argument.
        var levels = string.Join(",", Enumerable.Range(1, 999).Select(l => Progress.Level(l, 1, Progress.Stage(2, 1, 1, 1, 1))));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Chunked(Progress.Json(1, 1, 0, 0, 0, levels))).Status);
    }

    [Fact]
    public async Task Merge_never_goes_backwards_and_repeats_change_nothing()
    {
        // Send checks the status of every upload, so a refused one fails at once and is not
        // mistaken for a merge that changed nothing.
        var (_, s, _, username) = await S.FamilyAsync();
        async Task Send(string body) => Assert.Equal(HttpStatusCode.OK, (await S.PostRawAsync(Import, body, s.Token)).Status);

        // The four extra stages of 100 bring the sum to 500, the total that is sent. Without them
        // the total would be cut to the 100 of stage 3, and the check for 500 below would fail.
        await Send(Progress.Json(2, 4, 500, 80, s.Uuid, Progress.Level(2, 2, Progress.Stage(3, 30, 100, 6, 2),
            Progress.Stage(4, 1, 100, 1, 2), Progress.Stage(5, 1, 100, 1, 2), Progress.Stage(6, 1, 100, 1, 2), Progress.Stage(7, 1, 100, 1, 2))));
        // Worse time and score but more gems and stars: each value keeps its own best.
        await Send(Progress.Json(2, 3, 400, 70, s.Uuid, Progress.Level(2, 3, Progress.Stage(3, 10, 90, 8, 3))));
        // A late, older record, sent twice.
        var late = Progress.Json(1, 9, 100, 10, s.Uuid, Progress.Level(2, 1, Progress.Stage(3, 5, 50, 1, 1)));
        // The same record goes in twice to show that a merge can be repeated. Its values are all
        // below the stored ones, so neither upload may change a field.
        await Send(late);
        await Send(late);

        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        // Every field keeps its own maximum over the uploads: time from 30, 10 and 5, score from
        // 100, 90 and 50, gems from 6, 8 and 1, stars from 2, 3 and 1. For time, too, the larger
        // number wins.
        Assert.Equal([30, 100, 8, 3], Progress.Stages(gd)[(2, 3)]);
        Assert.Equal(2, gd["last_unlock_level"]!.GetValue<int>());
        Assert.Equal(4, gd["last_unlock_stage"]!.GetValue<int>()); // (1, 9) is behind (2, 4)
        Assert.Equal(500, gd["total_score"]!.GetValue<int>());
        Assert.Equal(80, gd["xp"]!.GetValue<int>());

        // A new level moves the unlock forward even with a lower stage number.
        await Send(Progress.Json(3, 1, 600, 90, s.Uuid));
        // (3, 1) replaces (2, 4) because the level is compared first and the stage matters only
        // within the same level. Two separate maxima would wrongly give (3, 4).
        gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal((3, 1), (gd["last_unlock_level"]!.GetValue<int>(), gd["last_unlock_stage"]!.GetValue<int>()));
    }

    [Fact]
    public async Task The_total_score_is_the_sum_of_the_best_stage_scores_even_when_an_upload_counted_from_an_older_total()
    {
        // The uploads claim totals of 100 and then 50. Keeping the larger claim would give 100,
        // while summing the stored stages gives 100 + 50 = 150.
        var (_, s, _, username) = await S.FamilyAsync();
        async Task Send(string body) => Assert.Equal(HttpStatusCode.OK, (await S.PostRawAsync(Import, body, s.Token)).Status);
        await Send(Progress.Json(1, 2, 100, 10, s.Uuid, Progress.Level(1, 3, Progress.Stage(1, 20, 100, 3, 3))));
        // the second stage's upload was counted from the total before the first one
        await Send(Progress.Json(1, 3, 50, 20, s.Uuid, Progress.Level(1, 2, Progress.Stage(2, 20, 50, 3, 2))));
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal(150, gd["total_score"]!.GetValue<int>());
    }

    [Fact]
    public async Task Level_star_is_the_integer_mean_of_the_stored_stage_stars()
    {
        // The stages go up one per request, so the mean has to be taken over the stored stages and
        // not over those in the last upload. Every upload claims 3 stars for the level, but the
        // stored value is 6 / 3 = 2.
        var (_, s, _, username) = await S.FamilyAsync();
        foreach (var (stage, star) in new[] { (2, 3), (3, 1), (4, 2) })
            Assert.Equal(HttpStatusCode.OK, (await S.PostRawAsync(Import,
                Progress.Json(1, stage + 1, 0, 0, s.Uuid, Progress.Level(1, 3, Progress.Stage(stage, 1, 1, 1, star))), s.Token)).Status);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal((3 + 1 + 2) / 3, Progress.LevelStar(gd, 1));
    }

    [Fact]
    public async Task A_record_claiming_another_UUID_changes_only_the_callers_progress()
    {
        // Two separate families are needed, so that the two students share neither a session nor a
        // guardian.
        var (g, victim, _, victimName) = await S.FamilyAsync();
        var (_, attacker, _, attackerName) = await S.FamilyAsync();
        // The first student gets known values before the other upload, so that a change to them
        // would show.
        await S.PostRawAsync(Import, Progress.Json(2, 2, 50, 5, victim.Uuid, Progress.Level(1, 1, Progress.Stage(2, 1, 50, 1, 1))), victim.Token);

        // The body names the first student's UUID but is sent with the second student's token. The
        // token decides whose progress is merged, and the UUID in the body has no effect.
        var r = await S.PostRawAsync(Import, Progress.Json(40, 9, 999999, 4999, victim.Uuid,
            Progress.Level(1, 3, Progress.Stage(2, 99, 99, 99, 3))), attacker.Token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(attacker.Uuid, r.Json["data"]!["UUID"]!.GetValue<long>());

        var v = (await S.LoginStudentAsync(victimName, "kid123")).GameData;
        Assert.Equal(50, v["total_score"]!.GetValue<int>());
        Assert.Equal([1, 50, 1, 1], Progress.Stages(v)[(1, 2)]);
        var a = (await S.LoginStudentAsync(attackerName, "kid123")).GameData;
        // The claimed 999999 is cut to 99, the score of the one stage sent. The unlock position is
        // not tied to the stages in this way, so level 40 is stored as it was sent.
        Assert.Equal(99, a["total_score"]!.GetValue<int>());
        Assert.Equal(40, a["last_unlock_level"]!.GetValue<int>());
    }

    [Fact]
    public async Task Bonus_games_are_stages_ten_and_eleven_of_a_level_and_score_like_adventure_stages()
    {
        // Stage 11 is sent with a score of int.MaxValue to show that bonus stages fall under the
        // same cap of 100 as the adventure stages.
        var (_, s, _, username) = await S.FamilyAsync();
        // Level 1 completed (level 2 open), then both bonus games of level 1 played.
        var r = await S.PostRawAsync(Import, Progress.Json(2, 1, 0, 0, s.Uuid,
            Progress.Level(1, 2, Progress.Stage(9, 60, 80, 3, 3), Progress.Stage(10, 300, 90, 0, 3), Progress.Stage(11, 120, int.MaxValue, 0, 1))), s.Token);
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        var stages = Progress.Stages(gd);
        Assert.Equal([300, 90, 0, 3], stages[(1, 10)]);
        Assert.Equal([120, 100, 0, 1], stages[(1, 11)]); // held to what a stage can award
        // The unlock stays at the (2, 1) that was sent: stages 10 and 11 of level 1 do not push
        // it, although their numbers are higher.
        Assert.Equal((2, 1), (gd["last_unlock_level"]!.GetValue<int>(), gd["last_unlock_stage"]!.GetValue<int>()));
    }

    /// <summary>
    /// Text that does not parse as JSON, the empty body included, gets 400. JSON that parses but
    /// has the wrong shape, type or range gets 422; the xp of 99999999999, for example, does not
    /// fit in an int.
    /// </summary>
    [Theory]
    [InlineData("{\"last_unlock_level\":1", 400)]                                          // broken JSON
    [InlineData("[1,2,3]", 422)]                                                           // not an object
    [InlineData("{\"last_unlock_stage\":1,\"total_score\":0,\"xp\":0,\"data\":[]}", 422)]   // member missing
    [InlineData("{\"last_unlock_level\":\"3\",\"last_unlock_stage\":1,\"total_score\":0,\"xp\":0,\"data\":[]}", 422)] // wrong type
    [InlineData("{\"last_unlock_level\":1.5,\"last_unlock_stage\":1,\"total_score\":0,\"xp\":0,\"data\":[]}", 422)]
    [InlineData("{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":-5,\"xp\":0,\"data\":[]}", 422)]   // negative
    [InlineData("{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":0,\"xp\":0,\"data\":{}}", 422)]
    [InlineData("{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":0,\"xp\":0,\"data\":[{\"level\":1,\"star\":9,\"scores\":[]}]}", 422)]
    [InlineData("{\"last_unlock_level\":1,\"last_unlock_stage\":1,\"total_score\":0,\"xp\":99999999999,\"data\":[]}", 422)]
    [InlineData("", 400)]
    public async Task Bad_records_are_refused_whole(string body, int status)
    {
        // Only rows that contain an empty data array get the valid level put in. In the others the
        // replacement finds nothing and the body is sent as it stands.
        var (_, s, _, username) = await S.FamilyAsync();
        // A valid level first: a refusal must not store it.
        var withGoodPart = body.Replace("\"data\":[]", "\"data\":[" + Progress.Level(1, 3, Progress.Stage(2, 1, 77, 1, 3)) + "]");
        var r = await S.PostRawAsync(Import, withGoodPart, s.Token);
        Assert.True(status == (int)r.Status, $"{body}: {r.Status} {r.Text}");
        Assert.Equal(status, r.Code);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        // A new student has no levels and a total of 0, so finding the same after the refusal
        // shows that the valid level with its score of 77 was not stored.
        Assert.Empty(gd["data"]!.AsArray());
        Assert.Equal(0, gd["total_score"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_huge_body_is_refused_with_413()
    {
        var (_, s, _, _) = await S.FamilyAsync();
        // Nine stages in each of 999 levels make about 465,000 characters. PostRawAsync sends them
        // here, while the test of chunked uploads covers the limit with a smaller body.
        var levels = string.Join(",", Enumerable.Range(1, 999).Select(l => Progress.Level(l, 1, Enumerable.Range(1, 9).Select(st => Progress.Stage(st, 1, 1, 1, 1)).ToArray())));
        var r = await S.PostRawAsync(Import, Progress.Json(1, 1, 0, 0, s.Uuid, levels), s.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
        Assert.Equal(413, r.Code);
    }

    [Fact]
    public async Task Import_needs_a_live_session()
    {
        var (_, s, _, _) = await S.FamilyAsync();
        // The body is a valid record, so the refusals below come from the session and not from the
        // content.
        var body = Progress.Json(1, 1, 0, 0);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.PostRawAsync(Import, body, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.PostRawAsync(Import, body, "")).Status);
        // The last character becomes A, or B when it already was A, so the text differs from the
        // real token whatever that token ends with.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.PostRawAsync(Import, body, s.Token[..^1] + (s.Token[^1] == 'A' ? 'B' : 'A'))).Status);

        var store = S.Services.GetRequiredService<AkkhorStore>();
        // The session is found by the hash of its token, not by the token itself. Moving its
        // expiry one second into the past, in Unix seconds, ends it without waiting.
        await store.SetSessionExpiryAsync(Tokens.HashOf(s.Token), DateTimeOffset.UtcNow.AddSeconds(-1).ToUnixTimeSeconds(), default);
        var r = await S.PostRawAsync(Import, body, s.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal(401, r.Code);
    }

    [Fact]
    public async Task Scores_and_xp_are_held_to_what_the_stages_can_award()
    {
        var (_, s, _, username) = await S.FamilyAsync();
        // Stages 1 and 2 claim int.MaxValue and stage 3 a normal 90, which shows that capping one
        // stage leaves the others alone. The total and the xp are claimed at int.MaxValue too.
        var r = await S.PostRawAsync(Import, Progress.Json(1, 3, int.MaxValue, int.MaxValue, s.Uuid,
            Progress.Level(1, 3, Progress.Stage(1, 0, int.MaxValue, 0, 3), Progress.Stage(2, 50, int.MaxValue, 4, 3), Progress.Stage(3, 40, 90, 2, 3))), s.Token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        var stages = Progress.Stages(gd);
        Assert.Equal(100, stages[(1, 2)][1]);                   // an adventure stage scores at most 100
        Assert.Equal(200, stages[(1, 1)][1]);                   // the lesson grows a little per upload
        Assert.Equal(90, stages[(1, 3)][1]);
        Assert.Equal(200 + 100 + 90, gd["total_score"]!.GetValue<int>()); // the total is the stages' sum
        // One upload can add at most 5000 xp, so the huge claim ends there.
        Assert.Equal(5000, gd["xp"]!.GetValue<int>());

        // The next upload may add as much again, no more.
        await S.PostRawAsync(Import, Progress.Json(1, 3, int.MaxValue, int.MaxValue, s.Uuid, Progress.Level(1, 3, Progress.Stage(1, 0, int.MaxValue, 0, 3))), s.Token);
        gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        // Stage 1 goes from 200 to 400 because its cap is counted from the stored score. The cap
        // of 100 on the adventure stages is fixed and does not move with further uploads.
        Assert.Equal(400, Progress.Stages(gd)[(1, 1)][1]);
        Assert.Equal(10000, gd["xp"]!.GetValue<int>());
        // The leaderboard has to agree with the game data, where the total is now 400 + 100 + 90 =
        // 590. Other tests' students may be listed too, so the row is picked by UUID; Single also
        // fails if the student is listed twice.
        var board = (await S.GetAsync("api/v1/leaderboard?leaderboard=total_score")).Json["data"]!.AsArray();
        Assert.Equal(400 + 100 + 90, board.Single(x => x!["UUID"]!.GetValue<long>() == s.Uuid)!["Total_score"]!.GetValue<int>());
    }

    [Fact]
    public async Task Guardian_progress_is_kept_apart_from_the_students()
    {
        var (g, s, _, username) = await S.FamilyAsync();
        // The guardian's own token is used, so level 5 is stored for the guardian. The student,
        // who has sent nothing, must still be at the starting level 1.
        await S.PostRawAsync(Import, Progress.Json(5, 1, 10, 10, 0), g.Token);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal(1, gd["last_unlock_level"]!.GetValue<int>());
    }

    [Fact]
    public async Task Imports_sent_all_at_once_end_as_if_sent_one_by_one()
    {
        // Merges that arrive together share the database's write: none may be lost or mixed up.
        var families = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => S.FamilyAsync()));
        // The tasks are collected without being awaited, so the 6 × 8 = 48 uploads overlap, both
        // within a student and between students.
        var sends = new List<Task<HttpStatusCode>>();
        foreach (var (_, s, _, _) in families)
            for (int k = 1; k <= 8; k++)
            {
                // The best values are spread over different uploads: time 99 comes from k = 1,
                // score 80 from k = 8, gems 2 from k = 2, 5 or 8, and stars 3 from the same three.
                // A lost merge can therefore show in the final numbers. The body is built outside
                // the task because the lambda would otherwise capture k, which changes as the loop
                // runs.
                var body = Progress.Json(1, 1 + k, k * 10, k, s.Uuid, Progress.Level(1, 2, Progress.Stage(2, 100 - k, k * 10, k % 3, 1 + k % 3)));
                sends.Add(Task.Run(async () => (await S.PostRawAsync(Import, body, s.Token)).Status));
            }
        Assert.All(await Task.WhenAll(sends), status => Assert.Equal(HttpStatusCode.OK, status));

        foreach (var (_, s, _, username) in families)
        {
            var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
            // These are the maxima over k = 1 to 8, whatever order the merges ran in: stage 1 + 8
            // = 9 and xp 8. The total is 80, not a sum over uploads, since all of them hit the
            // same stage.
            Assert.Equal(9, gd["last_unlock_stage"]!.GetValue<int>());
            Assert.Equal(8, gd["xp"]!.GetValue<int>());
            Assert.Equal([99, 80, 2, 3], Progress.Stages(gd)[(1, 2)]);
            Assert.Equal(80, gd["total_score"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task A_merge_that_fails_is_undone_alone()
    {
        var (_, s, _, username) = await S.FamilyAsync();
        var store = S.Services.GetRequiredService<AkkhorStore>();
        // The limits are the defaults of a new AkkhorOptions, passed in by hand because the store
        // is called here without the HTTP endpoint.
        var limits = new AkkhorOptions().Progress;
        var good = new ProgressRecord(2, 3, 50, 5, [new LevelRecord(2, 1, [new StageRecord(3, 20, 50, 1, 1)])]);
        // no such player: its rows break the database's rules, at the same moment as a good merge
        var merges = new[] { store.MergeProgressAsync(long.MaxValue - 7, good, limits, default), store.MergeProgressAsync(s.Uuid, good, limits, default) };
        // Both merges were started before this first await, so they can meet in one database
        // write. The bad one has to throw to its own caller, while the good one returns true and
        // its stage is stored.
        await Assert.ThrowsAnyAsync<Exception>(() => merges[0]);
        Assert.True(await merges[1]);
        var gd = (await S.LoginStudentAsync(username, "kid123")).GameData;
        Assert.Equal([20, 50, 1, 1], Progress.Stages(gd)[(2, 3)]);
    }
}
