/*
 * Follows game results that could not be delivered: how they are kept on disk, resent after a
 * login and merged into the store. Upload plays a result through the store's own sending, while
 * other tests put records straight into ProgressOutbox. Flush then runs the resend, and the tests
 * compare three things: the requests the scripted server saw, the records still pending, and the
 * store's progress. The outbox lives in the fixture's data folder, so a fixture must exist before
 * it is touched.
 */
using System.Net;
using Akkhor.Engine;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Core;

public sealed class ProgressOutboxTests
{
    /// <summary>
    /// Sets the result of a stage in level 1 and starts its upload. The routine returned still
    /// needs the host to be stepped, usually through Finish.
    /// </summary>
    private static Routine Upload(GameFixture f, GameDataManager store, int stage, int score, int star)
    {
        store.currentLevel = 1; store.currentStage = stage;
        store.currentStageScore = score; store.currentStageStar = star; store.currentStageTime = 10; store.currentStageGem = 1;
        return store.SendData();
    }

    /// <summary>
    /// A routine has to be started on a behaviour; this one exists for nothing else.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private static void Flush(GameFixture f, string token)
    {
        var runner = new GameObject("LoginRunner").AddComponent<Runner>();
        f.Finish(runner.StartRoutine(ProgressOutbox.FlushAfterLogin(token)));
    }

    /// <summary>
    /// The restart is played by disposing one fixture and opening another on the same folder, so
    /// whatever the second one knows must have come from disk.
    /// </summary>
    [Fact]
    public void Failed_uploads_survive_a_restart_and_go_out_in_order_after_the_next_login()
    {
        var folder = Path.Combine(Path.GetTempPath(), "akkhor-outbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new GameFixture(folder))
            {
                var store = f.Store();
                store.UserUniqueID = 7;
                store.sessionKey = "old-token";
                f.Http.Reply = _ => null; // offline
                f.Finish(Upload(f, store, 2, 50, 1));
                // An expired login is no verdict on the record, so it is kept just like one that
                // met a dead connection.
                f.Http.Reply = _ => (HttpStatusCode.Unauthorized, """{"code":401}""");
                f.Finish(Upload(f, store, 3, 70, 2));
                f.Http.Reply = _ => (HttpStatusCode.OK, """{"code":200,"user_message":"ok"}""");
                f.Finish(Upload(f, store, 4, 90, 3)); // delivered: not kept
                Assert.Equal(2, ProgressOutbox.Pending.Count);
            }

            using (var f = new GameFixture(folder))
            {
                Assert.Equal(2, ProgressOutbox.Pending.Count);
                var store = f.Store();
                // What the login brought back: stage 2 known with fewer points, level 1 stage 2 unlocked.
                store.UserUniqueID = 7;
                store.lastUnlockedLevel = 1; store.lastUnlockedStage = 2; store.totalScore = 30; store.totalExperiencePoint = 5;
                // The numbers in Scores are stage, time, score, gems and stars; the stage 2 entry
                // here is better in time and worse in score and gems than the kept one.
                store.data = [new Data(1, 1, [new Scores(2, 60, 30, 0, 1)])];

                Flush(f, "new-token");

                // The second fixture has its own HTTP script, so the three uploads of the first
                // are not counted. Its default reply, 200 with an empty object, is enough to count
                // as delivered.
                var sent = f.Http.Seen;
                Assert.Equal(2, sent.Count);
                Assert.Contains("\"stage\":2", sent[0].Text);
                Assert.Contains("\"stage\":3", sent[1].Text);
                // The token comes from the login, not from the time of play, when it was
                // "old-token".
                Assert.All(sent, s => Assert.Equal("Bearer new-token", s.Header("Authorization")));
                Assert.Empty(ProgressOutbox.Pending);

                // The store has what was played here, merged like the server merges.
                var level = Assert.Single(store.data!);
                Assert.Equal([2, 3], level.scores.Select(s => s.stage));
                // Each field keeps its higher value on its own: time 60 over 10, score 50 over 30,
                // gems 1 over 0.
                Assert.Equal((60, 50, 1, 1), (level.scores[0].time, level.scores[0].score, level.scores[0].gem, level.scores[0].star));
                Assert.Equal(70, level.scores[1].score);
                Assert.Equal(1, level.star); // (1 + 2) / 2
                Assert.Equal(70, store.totalScore); // the best total any kept record carried
                Assert.Equal(2, store.lastUnlockedStage);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// A 422 is final for that record, so it is dropped and the resend goes on; a failed connection
    /// ends the run and keeps what is left.
    /// </summary>
    [Fact]
    public void A_connection_error_keeps_the_rest_and_a_refusal_drops_only_its_entry()
    {
        using var f = new GameFixture();
        ProgressOutbox.Add(GameData.ToJson(1, 2, 10, 1, 7, [new Data(1, 1, [new Scores(2, 1, 10, 1, 1)])]), 7);
        ProgressOutbox.Add(GameData.ToJson(1, 3, 20, 2, 7, [new Data(1, 2, [new Scores(3, 1, 10, 1, 2)])]), 7);
        ProgressOutbox.Add(GameData.ToJson(1, 3, 30, 3, 8, [new Data(1, 2, [new Scores(4, 1, 10, 1, 2)])]), 8); // another player
        var store = f.Store();
        store.UserUniqueID = 7;

        int calls = 0;
        // The first request is refused and later ones fail to connect.
        f.Http.Reply = _ => ++calls == 1 ? (HttpStatusCode.UnprocessableEntity, """{"code":422}""") : null;
        Flush(f, "tok");

        // Two requests, not three: the last record belongs to player 8 and is not tried.
        Assert.Equal(2, f.Http.Seen.Count);
        var left = ProgressOutbox.Pending;
        Assert.Equal([7, 8], left.Select(e => e.Player));
        Assert.Contains("\"stage\":3", left[0].Json);
        // The refused record is gone from the server's view; the one still waiting is shown already.
        Assert.Equal([3], store.data!.Single().scores.Select(s => s.stage));
    }

    /// <summary>
    /// The number given to Add is the owner. With player 7 logged in, records of 7 and of 0 are
    /// sent and the one of 8 stays.
    /// </summary>
    [Fact]
    public void Only_the_logged_in_players_records_and_those_played_logged_out_are_sent()
    {
        using var f = new GameFixture();
        ProgressOutbox.Add(GameData.ToJson(1, 2, 10, 1, 7, [new Data(1, 1, [new Scores(2, 1, 10, 1, 1)])]), 7);
        // Stage 4 occurs in no other record, so searching the requests for it is enough to prove
        // this one was not sent.
        ProgressOutbox.Add(GameData.ToJson(1, 3, 30, 3, 8, [new Data(1, 2, [new Scores(4, 1, 30, 1, 2)])]), 8); // another child
        ProgressOutbox.Add(GameData.ToJson(1, 3, 20, 2, 0, [new Data(1, 2, [new Scores(3, 1, 20, 1, 2)])]), 0);  // nobody logged in
        var store = f.Store();
        store.UserUniqueID = 7;
        f.Http.Reply = _ => (HttpStatusCode.OK, """{"code":200,"user_message":"ok"}""");
        Flush(f, "tok");

        // Played while logged out on this device: it goes to the next player who logs in here.
        Assert.Equal(2, f.Http.Seen.Count);
        Assert.DoesNotContain(f.Http.Seen, r => r.Text.Contains("\"stage\":4"));
        Assert.Equal([2, 3], store.data!.Single().scores.Select(s => s.stage));
        // The other child's record waits for that child.
        Assert.Equal(8, Assert.Single(ProgressOutbox.Pending).Player);
    }

    /// <summary>
    /// Merging must never lower a value, whichever side is newer.
    /// </summary>
    [Fact]
    public void A_kept_record_lower_than_what_the_login_brought_takes_nothing_away()
    {
        using var f = new GameFixture();
        // Kept from an earlier, worse play.
        ProgressOutbox.Add(GameData.ToJson(1, 2, 40, 15, 7, [new Data(1, 1, [new Scores(2, 5, 40, 0, 1)])]), 7);
        var store = f.Store();
        store.UserUniqueID = 7;
        store.lastUnlockedLevel = 2; store.lastUnlockedStage = 3; store.totalScore = 500; store.totalExperiencePoint = 900;
        store.data = [new Data(1, 3, [new Scores(2, 60, 90, 4, 3), new Scores(3, 50, 80, 2, 3)])];
        f.Http.Reply = _ => null; // still offline: the record is folded into the store and kept
        Flush(f, "tok");

        Assert.Equal((2, 3, 500, 900), (store.lastUnlockedLevel, store.lastUnlockedStage, store.totalScore, store.totalExperiencePoint));
        var level = store.data!.Single();
        Assert.Equal((60, 90, 4, 3), (level.scores[0].time, level.scores[0].score, level.scores[0].gem, level.scores[0].star));
        // (3 + 3) / 2 = 3; the single star in the kept record has no effect.
        Assert.Equal(3, level.star);
    }

    /// <summary>
    /// The record has to be on disk before the answer arrives, not just after a failure, or a kill
    /// during the wait would lose it.
    /// </summary>
    [Fact]
    public void A_result_is_kept_while_its_upload_waits_so_a_kill_then_loses_nothing()
    {
        using var f = new GameFixture();
        var store = f.Store();
        store.UserUniqueID = 7;
        using var answer = new ManualResetEventSlim();
        f.Http.Reply = _ =>
        {
            // Holds the reply back until the test calls Set. The limit frees the waiting thread if
            // the test fails before that.
            Assert.True(answer.Wait(TimeSpan.FromSeconds(60)), "the test never let the reply through");
            return (HttpStatusCode.OK, """{"code":200,"user_message":"ok"}""");
        };
        var upload = Upload(f, store, 2, 50, 1);
        // Waits in real time because the request travels on another thread. It is recorded before
        // its reply is asked for, so the count reaches 1 while the answer is still held.
        Assert.True(f.Host.RunUntilRealTime(() => f.Http.Seen.Count == 1, 60), "the upload was not sent");

        // The process dying now leaves this on disk.
        var kept = Assert.Single(ProgressOutbox.Pending);
        Assert.Equal(7, kept.Player);
        // What is kept is exactly the body that was sent, so a resend repeats the same request.
        Assert.Equal(f.Http.Seen[0].Text, kept.Json);

        answer.Set();
        f.Finish(upload);
        Assert.Empty(ProgressOutbox.Pending); // answered: no longer kept
    }

    /// <summary>
    /// These statuses speak of the server's condition, not of the record, so unlike a 422 they drop
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.BadGateway)]
    [InlineData(HttpStatusCode.TooManyRequests)]
    public void Server_trouble_on_the_resend_keeps_every_record(HttpStatusCode status)
    {
        using var f = new GameFixture();
        ProgressOutbox.Add(GameData.ToJson(1, 2, 10, 1, 7, [new Data(1, 1, [new Scores(2, 1, 10, 1, 1)])]), 7);
        ProgressOutbox.Add(GameData.ToJson(1, 3, 20, 2, 7, [new Data(1, 2, [new Scores(3, 1, 10, 1, 2)])]), 7);
        f.Store().UserUniqueID = 7;
        // The body is deliberately not JSON; the status alone must decide, and reading the reply
        // must not break the resend.
        f.Http.Reply = _ => (status, "<html>busy</html>");
        Flush(f, "tok");

        Assert.Single(f.Http.Seen); // the rest waits behind the first
        Assert.Equal(2, ProgressOutbox.Pending.Count);
    }

    /// <summary>
    /// Reading moves the unreadable file to a name ending in ".corrupt", which keeps its content
    /// and leaves the outbox usable for the next Add.
    /// </summary>
    [Fact]
    public void A_damaged_outbox_file_is_set_aside_and_reads_as_empty()
    {
        using var f = new GameFixture();
        File.WriteAllText(ProgressOutbox.FilePath, "{not json");
        // This read comes first because it is what triggers the move checked below.
        Assert.Empty(ProgressOutbox.Pending);
        Assert.True(File.Exists(ProgressOutbox.FilePath + ".corrupt"));
        ProgressOutbox.Add("{}", 1);
        Assert.Single(ProgressOutbox.Pending);
    }

    /// <summary>
    /// One record more than the limit forces a single fold, in which the two oldest become one.
    /// </summary>
    [Fact]
    public void A_full_outbox_folds_its_oldest_records_without_losing_progress()
    {
        using var f = new GameFixture();
        // Stages run 2, 3, 4, 2 and so on. The first two records, for stages 2 and 3, are folded
        // together, so the count is back at the limit and the first entry holds both.
        for (int i = 0; i < ProgressOutbox.MaxEntries + 1; i++)
            ProgressOutbox.Add(GameData.ToJson(1, 2, i, i, 7, [new Data(1, 1, [new Scores(2 + i % 3, 1, i, 1, 1)])]), 7);
        var pending = ProgressOutbox.Pending;
        Assert.Equal(ProgressOutbox.MaxEntries, pending.Count);
        var first = GameData.FromJson(pending[0].Json)!;
        Assert.Equal([2, 3], first.data.Single().scores.Select(s => s.stage));
    }
}
