/*
 * Turns test values into the text of a progress upload, nested from Stage through Level to Json,
 * and reads a returned gameData object back into plain numbers that a test can compare.
 */
using System.Text.Json.Nodes;

namespace Akkhor.Server.Tests;

/// <summary>Progress records in the game's compact JSON form.</summary>
public static class Progress
{
    public static string Stage(int stage, int time, int score, int gem, int star) =>
        $"{{\"stage\":{stage},\"time\":{time},\"score\":{score},\"gem\":{gem},\"star\":{star}}}";

    public static string Level(int level, int star, params string[] stages) =>
        $"{{\"level\":{level},\"star\":{star},\"scores\":[{string.Join(",", stages)}]}}";

    /// <summary>
    /// The level texts are joined unchecked, so one argument may already hold several levels
    /// separated by commas, and an empty string gives an empty data array.
    /// </summary>
    public static string Json(int lastLevel, int lastStage, int total, int xp, long uuid = 0, params string[] levels) =>
        $"{{\"last_unlock_level\":{lastLevel},\"last_unlock_stage\":{lastStage},\"total_score\":{total},\"xp\":{xp},\"UUID\":{uuid},\"data\":[{string.Join(",", levels)}]}}";

    /// <summary>(level, stage) -> [time, score, gem, star] of a gameData object.</summary>
    public static Dictionary<(int, int), int[]> Stages(JsonNode gameData)
    {
        // The pair of level and stage is the key, because stage numbers repeat between levels; a
        // pair met twice keeps its last values.
        var map = new Dictionary<(int, int), int[]>();
        foreach (var level in gameData["data"]!.AsArray())
        foreach (var s in level!["scores"]!.AsArray())
            map[(level["level"]!.GetValue<int>(), s!["stage"]!.GetValue<int>())] =
                [s["time"]!.GetValue<int>(), s["score"]!.GetValue<int>(), s["gem"]!.GetValue<int>(), s["star"]!.GetValue<int>()];
        return map;
    }

    public static int LevelStar(JsonNode gameData, int level) =>
        gameData["data"]!.AsArray().First(l => l!["level"]!.GetValue<int>() == level)!["star"]!.GetValue<int>();
}
