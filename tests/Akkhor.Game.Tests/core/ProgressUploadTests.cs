using System.Net;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Core;

public sealed class ProgressUploadTests
{
    // Earlier level records, store total, stage played with 30 s left, 80 points, 4 gems and the given stars;
    // then the total, the stage record and the level star that go out, and the star line logged.
    public static TheoryData<Data[]?, int, int, int, int, string, int, string?> Examples => new()
    {
        // First play of the level: the stage's own results, star = its stars.
        { null, 20, 2, 2, 100, """{"stage":2,"time":30,"score":80,"gem":4,"star":2}""", 2, null },
        // A worse replay keeps the best values; the total and the star average stay.
        { [new Data(1, 3, [new Scores(2, 50, 150, 6, 3)])], 150, 2, 1,
            150, """{"stage":2,"time":50,"score":150,"gem":6,"star":3}""", 3, "Total Stars 2 : 3divided by 2 : 1" },
        // A new stage after stages with 3 and 1 stars, played for 2: (3 + 1 + 2) / 3.
        { [new Data(1, 2, [new Scores(2, 10, 60, 1, 3), new Scores(3, 10, 20, 1, 1)])], 80, 4, 2,
            160, """{"stage":4,"time":30,"score":80,"gem":4,"star":2}""", 2, "Total Stars : 6divided by : 3" },
        // Improving a stage from 1 to 3 stars where the stages hold 1 and 2: (1 + 2 - 1 + 3) / 2; values mix plays.
        { [new Data(1, 1, [new Scores(2, 40, 50, 1, 1), new Scores(3, 10, 40, 1, 2)])], 90, 2, 3,
            120, """{"stage":2,"time":40,"score":80,"gem":4,"star":3}""", 2, "Total Stars 2 : 5divided by 2 : 2" },
        // Only the first record of the level counts.
        { [new Data(2, 1, [new Scores(2, 99, 99, 9, 1)]), new Data(1, 3, [new Scores(2, 1, 1, 1, 3)]), new Data(1, 0, [new Scores(2, 500, 500, 50, 0)])], 10, 2, 2,
            89, """{"stage":2,"time":30,"score":80,"gem":4,"star":3}""", 3, "Total Stars 2 : 3divided by 2 : 1" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Upload_merges_with_the_best_earlier_result(Data[]? data, int total, int stage, int stars,
        int expectedTotal, string expectedStage, int expectedStar, string? starLine)
    {
        using var f = new GameFixture();
        using var log = Log.Capture();
        var store = f.Store();
        store.data = data;
        store.totalScore = total;
        store.lastUnlockedLevel = 1; store.lastUnlockedStage = 5; store.totalExperiencePoint = 33; store.UserUniqueID = 7;
        store.currentLevel = 1; store.currentStage = stage;
        store.currentStageTime = 30; store.currentStageScore = 80; store.currentStageGem = 4; store.currentStageStar = stars;

        f.Finish(store.SendData());

        var sent = Assert.Single(f.Http.Seen);
        var expected = $$"""{"last_unlock_level":1,"last_unlock_stage":5,"total_score":{{expectedTotal}},"xp":33,"UUID":7,"data":[{"level":1,"star":{{expectedStar}},"scores":[{{expectedStage}}]}]}""";
        Assert.Equal(expected, sent.Text);
        Assert.Equal(expectedStar, store.currentLevelStar);
        Assert.Contains(expected, log.Lines);
        if (starLine != null) Assert.Contains(starLine, log.Lines);
        else Assert.DoesNotContain(log.Lines, l => l.StartsWith("Total Stars"));
        // An upload the service did not confirm leaves the store's progress alone.
        Assert.Same(data, store.data);
        Assert.Equal(total, store.totalScore);
    }

    [Fact]
    public void A_confirmed_upload_becomes_the_best_known_record_and_the_total_is_the_sum_of_the_best_scores()
    {
        using var f = new GameFixture();
        f.Http.Reply = _ => (HttpStatusCode.OK, """{"code":200,"user_message":"ok"}""");
        var store = f.Store();
        store.data = [new Data(1, 2, [new Scores(2, 10, 60, 1, 3), new Scores(3, 10, 20, 1, 1)]), new Data(2, 1, [new Scores(1, 0, 15, 0, 1)])];
        store.totalScore = 999; // whatever the screen held before
        store.currentLevel = 1; store.currentStage = 2;
        store.currentStageTime = 30; store.currentStageScore = 80; store.currentStageGem = 4; store.currentStageStar = 2;
        f.Finish(store.SendData());
        Assert.Equal(80 + 20 + 15, store.totalScore);
        var level = store.data!.Single(d => d.level == 1);
        Assert.Equal([(2, 80, 3), (3, 20, 1)], level.scores.Select(s => (s.stage, s.score, s.star)));

        // a stage played for the first time in a level not seen before joins the records
        store.currentLevel = 3; store.currentStage = 4; store.currentStageScore = 40;
        f.Finish(store.SendData());
        Assert.Equal(80 + 20 + 15 + 40, store.totalScore);
        Assert.Equal(GameDataManager.ScoreTotal(store.data), store.totalScore);
        Assert.Equal(40, store.data!.Single(d => d.level == 3).scores.Single().score);
    }

    [Fact]
    public void Upload_posts_raw_json_with_the_headers_in_order_even_without_a_login()
    {
        using var f = new GameFixture();
        var store = f.Store();
        Assert.Null(store.sessionKey);
        f.Finish(store.SendData());

        var sent = Assert.Single(f.Http.Seen);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(GameFixture.Api + "/api/v1/import-game-process-data", sent.Url);
        Assert.Null(sent.ContentType);
        var names = new[] { "acm", "Accept", "Authorization" };
        // HTTP drops trailing blanks of a header value, so "Bearer " with an empty key arrives as "Bearer".
        Assert.Equal("Bearer ", Akkhor.Game.Net.ApiRequest.Bearer(store.sessionKey));
        Assert.Equal([("acm", Settings.DefaultAccessKey), ("Accept", "application/json"), ("Authorization", "Bearer")],
            sent.Headers.Where(h => names.Contains(h.Name)).ToArray());
    }

    public static TheoryData<HttpStatusCode?, string, string[], string[]> Replies => new()
    {
        { HttpStatusCode.OK, """{"code":200,"user_message":"Saved \u0985","message":"m"}""", ["Saved অ"], ["m"] },
        { HttpStatusCode.OK, """{"code":"405","user_message":"u405","message":"m"}""", ["u405"], ["m"] },
        { HttpStatusCode.OK, """{"code":404,"user_message":"u","message":"for the log"}""", ["for the log"], ["u"] },
        { HttpStatusCode.OK, "<html>oops</html>", ["text : <html>oops</html>"], ["not successfully sent data"] },
        { HttpStatusCode.InternalServerError, """{"code":500,"user_message":"u"}""", ["not successfully sent data"], ["u"] },
        { null, "", ["text : ", "not successfully sent data"], [] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reply_handling_logs_what_the_code_asks_for(HttpStatusCode? status, string body, string[] logged, string[] notLogged)
    {
        using var f = new GameFixture();
        using var log = Log.Capture();
        f.Http.Reply = _ => status is { } s ? (s, body) : null;
        var store = f.Store();
        f.Finish(store.SendData());
        foreach (var l in logged) Assert.Contains(l, log.Lines);
        foreach (var l in notLogged) Assert.DoesNotContain(l, log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("text : "));
    }
}
