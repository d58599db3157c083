using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Game.Core;
using Akkhor.Game.Lessons;
using Akkhor.Game.Net;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Robust;

/// <summary>
/// Server replies bent out of shape from real ones, by a fixed seed: every reader of a reply either
/// gives its result or says precisely what is wrong (a set the stage cannot play); none throws
/// anything else, and none hangs.
/// </summary>
public sealed class FuzzedReplyTests
{
    /// <summary>Rounds per reader; AKKHOR_FUZZ_ROUNDS raises it for a long run (12500 gives 100,000 question sets).</summary>
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("AKKHOR_FUZZ_ROUNDS"), out var n) && n > 0 ? n : 1500;

    private static string QuestionSet(int stage)
    {
        var all = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, "server", "questions", $"stage{stage}.json")))!;
        return new JsonObject { ["code"] = 200, ["message"] = "questions", ["data"] = all["2"]!["1"]!.DeepClone() }.ToJsonString();
    }

    private static readonly string Progress = """
        {"code":200,"access_token":"abc","gameData":{"total_score":120,"xp":900,"last_unlock_level":2,"last_unlock_stage":4,
         "data":[{"level":1,"score":120,"scores":[{"stage":2,"score":80,"time":100,"gem":3,"star":3},{"stage":3,"score":40,"time":20,"gem":0,"star":1}]}]}}
        """;

    /// <summary>One of a handful of damages a broken proxy, a bad build or an attacker does to a reply.</summary>
    public static string Mutate(string text, Random rnd)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + rnd.Next(4);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rnd.Next(sb.Length);
            switch (rnd.Next(9))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, 1 + rnd.Next(12))); break;                 // bytes lost
                case 1: sb.Length = at; break;                                                               // cut short
                case 2: sb.Insert(at, Pick(rnd, "null", "[]", "{}", "\"\"", "1e400", "-0", "\"\\u0000\"", "9999999999999999999")); break;
                case 3: sb.Insert(at, (char)rnd.Next(0x20, 0x3000)); break;                                 // a stray character
                case 4: sb[at] = Pick(rnd, '"', '{', '}', '[', ']', ',', ':', '\\'); break;                 // structure broken
                case 5: sb.Replace("\"op\"", Pick(rnd, "\"op\":null,\"x\"", "\"op\":1,\"y\"", "\"Op\"")); break; // options of the wrong kind
                case 6: sb.Replace("\"data\"", Pick(rnd, "\"data\":{},\"d\"", "\"data\":\"x\",\"d\"", "\"Data\"")); break;
                case 7: sb.Insert(at, new string('[', rnd.Next(1, 300))); break;                            // deep nesting
                default: sb.Replace("\"", "'", at, Math.Min(sb.Length - at, 40)); break;                     // quotes swapped
            }
        }
        return sb.ToString();
    }

    private static T Pick<T>(Random rnd, params T[] items) => items[rnd.Next(items.Length)];

    public static TheoryData<int> Stages => [1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_bent_question_set_is_played_or_refused_clearly(int stage)
    {
        var good = QuestionSet(stage);
        var rnd = new Random(1000 + stage);
        Func<string, object> build = stage switch
        {
            1 => t => new QDBSTAGE1(t, 2, 1), 2 => t => new QDBSTAGE2(t, 2, 1), 3 => t => new QDBSTAGE3(t, 2, 1),
            4 => t => new QDBSTAGE4(t, 2, 1), 5 => t => new QDBSTAGE5(t, 2, 1), 6 => t => new QDBSTAGE6(t, 2, 1),
            7 => t => new QDBSTAGE7(t, 2, 1), _ => t => new QDBSTAGE8(t, 2, 1),
        };
        build(good); // the real set reads
        int refused = 0;
        for (int i = 0; i < Rounds; i++)
        {
            var bent = Mutate(good, rnd);
            try { build(bent); }
            catch (QuestionSetException) { refused++; }
            catch (Exception e) { Assert.Fail($"stage {stage}, round {i}: {e.GetType().Name}: {e.Message}\nreply: {Shorten(bent)}"); }
        }
        Assert.InRange(refused, 1, Rounds); // the damage reached the reader
    }

    [Fact]
    public void A_bent_login_or_progress_reply_never_throws()
    {
        var rnd = new Random(77);
        for (int i = 0; i < Rounds * 2; i++)
        {
            var bent = Mutate(Progress, rnd);
            try
            {
                ApiEnvelope.Parse(bent);
                GameData.FromJson(JsonUtilParse(bent).Member("gameData"));
                CompareWriting.ParseAccuracy(Mutate("""{"accuracy": 87}""", rnd), out _);
            }
            catch (Exception e) { Assert.Fail($"round {i}: {e.GetType().Name}: {e.Message}\nreply: {Shorten(bent)}"); }
        }
    }

    private static JsonNode? JsonUtilParse(string text) => Engine.Json.JsonUtil.Parse(text);

    private static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
