/*
 * Checks the parts of the login and registration handlers that work without a screen: turning the
 * server's game data into progress, choosing the message for a failed login, and checking the
 * guardian form. Each test passes plain values or parsed JSON straight to a LoginHandler or
 * GuardianRegistrationHandler method and compares what comes back.
 */
using Akkhor.Engine.Json;
using Akkhor.Game.Net;

namespace Akkhor.Game.Tests.Net;

public class LoginReplyTests
{
    [Fact]
    public void Progress_sorts_stage_records_sums_scores_and_lifts_zero_unlocks()
    {
        // Numbers arrive both plain and quoted, stages come out of order, and stage 1 appears
        // twice, so one reply covers the conversion, the sorting and the ties.
        var gameData = JsonUtil.Parse("""
            {"last_unlock_level":0,"last_unlock_stage":"0","total_score":999,"xp":"42","gid":7,"UUID":"19",
             "data":[
               {"level":2,"star":1,"scores":[{"stage":3,"time":5,"score":30,"gem":1,"star":1},
                                              {"stage":1,"time":9,"score":10,"gem":2,"star":3},
                                              {"stage":2,"time":"7","score":"20","gem":0,"star":2},
                                              {"stage":1,"time":1,"score":5,"gem":0,"star":1}]},
               {"level":1,"star":3}
             ]}
            """);
        var p = LoginHandler.ReadProgress(gameData);

        // Both unlocks arrive as zero, one of them quoted, and are lifted to 1 so that the first
        // level and stage are open.
        Assert.Equal((1, 1), (p.LastUnlockedLevel, p.LastUnlockedStage));
        Assert.Equal(65, p.TotalScore); // the stage scores received, not "total_score"
        Assert.Equal((42, 7, 19), (p.Xp, p.GuardianId, p.UserUniqueId));
        Assert.Equal([2, 1], p.Levels.Select(l => l.level));      // level records keep their order
        var stages = p.Levels[0].scores;
        // Sorting is by stage number only, and both records of stage 1 are kept.
        Assert.Equal([1, 1, 2, 3], stages.Select(s => s.stage));
        Assert.Equal([10, 5], stages.Take(2).Select(s => s.score)); // equal stages keep the received order
        Assert.Empty(p.Levels[1].scores);                          // a level without "scores"
    }

    [Fact]
    public void Progress_without_data_is_an_empty_record_list()
    {
        // Unlocks above zero pass through unchanged, and with no stage scores to add up the total
        // is 0.
        var p = LoginHandler.ReadProgress(JsonUtil.Parse("""{"last_unlock_level":4,"last_unlock_stage":6,"xp":3}"""));
        Assert.Equal((4, 6, 0), (p.LastUnlockedLevel, p.LastUnlockedStage, p.TotalScore));
        Assert.Empty(p.Levels);
    }

    /// <summary>
    /// The server's own text is used only for 405, with a retry line added. For 401 the wording
    /// depends on whether a student logs in; other codes, and no code, give the general message.
    /// </summary>
    [Theory]
    [InlineData(405, true, "Too many login attempts. Please wait 60 seconds.\n Try again")]
    [InlineData(401, true, "Username and password do not match.\n Please Try again")]
    [InlineData(401, false, "Email and password do not match.\n Please Try again")]
    [InlineData(422, false, "Please Login Again")]
    [InlineData(null, true, "Please Login Again")]
    public void Failure_messages(int? code, bool student, string expected) =>
        Assert.Equal(expected, LoginHandler.FailureMessage(code, "Too many login attempts. Please wait 60 seconds.", student));

    /// <summary>
    /// The first failed check decides: empty fields, then length, then mismatch. Blanks count as
    /// empty, so a password of three spaces is reported as empty and not as too short.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.c", "secret", "secret", GuardianRegistrationHandler.EmptyFieldsMessage)]
    [InlineData("   ", "a@b.c", "secret", "secret", GuardianRegistrationHandler.EmptyFieldsMessage)]
    [InlineData("Ma", "a@b.c", "   ", "   ", GuardianRegistrationHandler.EmptyFieldsMessage)]
    [InlineData("Ma", "a@b.c", "12345", "12345", GuardianRegistrationHandler.ShortPasswordMessage)]
    [InlineData("Ma", "a@b.c", "123456", "123457", GuardianRegistrationHandler.MismatchMessage)]
    [InlineData("Ma", "a@b.c", "123456", "123456", null)] // exactly six passes
    public void Guardian_form_checks_in_order(string name, string mail, string pass, string confirm, string? expected) =>
        Assert.Equal(expected, GuardianRegistrationHandler.Check(name, mail, pass, confirm));
}
