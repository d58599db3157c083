using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;

namespace Akkhor.Game.Core;

/// <summary>A level record: the level, its star average and its stage records.</summary>
[Serializable]
public sealed class Data
{
    public int level;
    public int star;
    public Scores[] scores = [];

    public Data() { }

    /// <summary>Copies <paramref name="scores"/> element by element into a new array.</summary>
    public Data(int level, int star, Scores[]? scores)
    {
        this.level = level;
        this.star = star;
        this.scores = new Scores[scores?.Length ?? 0];
        for (int i = 0; i < this.scores.Length; i++) this.scores[i] = scores![i];
    }

    public static string ToJson(int level, int star, Scores[]? scores) => new Data(level, star, scores).ToJson();

    public string ToJson() => Write(new StringBuilder()).ToString();

    internal StringBuilder Write(StringBuilder sb)
    {
        sb.Append("{\"level\":").Num(level).Append(",\"star\":").Num(star).Append(",\"scores\":[");
        var list = scores ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            if (i > 0) sb.Append(',');
            if (list[i] == null) sb.Append("null");
            else list[i].Write(sb);
        }
        return sb.Append("]}");
    }

    /// <summary>Reads a level record; a missing "scores" reads as no stage records.</summary>
    public static Data FromJson(JsonNode? node) => new()
    {
        level = node.Member("level").AsInt(),
        star = node.Member("star").AsInt(),
        scores = node.Member("scores").Items().Where(s => s is JsonObject).Select(Scores.FromJson).ToArray(),
    };
}
