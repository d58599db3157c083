/*
 * Holds the results of one stage and converts them to and from JSON. Both ToJson forms end in
 * Write, and FromJson reads the same five member names back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;

namespace Akkhor.Game.Core;

/// <summary>A stage record. Field order is the JSON key order.</summary>
[Serializable]
public sealed class Scores
{
    public int stage;
    public int time;
    public int score;
    public int gem;
    public int star;

    public Scores() { }

    public Scores(int stage, int time, int score, int gem, int star)
    {
        this.stage = stage; this.time = time; this.score = score; this.gem = gem; this.star = star;
    }

    public static string ToJson(int stage, int time, int score, int gem, int star) =>
        new Scores(stage, time, score, gem, star).ToJson();

    public string ToJson() => Write(new StringBuilder()).ToString();

    /// <summary>
    /// ProgressMerge stores clones, so raising a merged value leaves the record it came from
    /// unchanged.
    /// </summary>
    public Scores Clone() => new(stage, time, score, gem, star);

    /// <summary>
    /// Appends to the caller's builder, so a record can sit inside a larger text. A name changed
    /// here but not in FromJson would read back as 0.
    /// </summary>
    internal StringBuilder Write(StringBuilder sb) => sb
        .Append("{\"stage\":").Num(stage)
        .Append(",\"time\":").Num(time)
        .Append(",\"score\":").Num(score)
        .Append(",\"gem\":").Num(gem)
        .Append(",\"star\":").Num(star)
        .Append('}');

    /// <summary>Reads a stage record; missing or non-numeric members read as 0.</summary>
    public static Scores FromJson(JsonNode? node) => new(
        node.Member("stage").AsInt(), node.Member("time").AsInt(), node.Member("score").AsInt(),
        node.Member("gem").AsInt(), node.Member("star").AsInt());
}
