/*
 * Turns the player's progress into one JSON object and back, delegating each level record to Data,
 * which in turn handles its stage records. The writer appends the text by hand and the reader
 * picks members by name, so a key changed on one side must change on the other. GameDataManager's
 * upload passes just one level holding one merged stage, not the full history.
 */
using System.Text;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;

namespace Akkhor.Game.Core;

/// <summary>The whole progress record as the server keeps it.</summary>
[Serializable]
public sealed class GameData
{
    public int last_unlock_level;
    public int last_unlock_stage;
    public int total_score;
    public int xp;
    public int UUID;
    public Data[] data = [];

    public static string ToJson(int last_unlock_level, int last_unlock_stage, int total_score, int xp, int UUID, Data[]? data) =>
        new GameData
        {
            last_unlock_level = last_unlock_level,
            last_unlock_stage = last_unlock_stage,
            total_score = total_score,
            xp = xp,
            UUID = UUID,
            data = data ?? [],
        }.ToJson();

    public string ToJson()
    {
        var sb = new StringBuilder(128);
        sb.Append("{\"last_unlock_level\":").Num(last_unlock_level)
          .Append(",\"last_unlock_stage\":").Num(last_unlock_stage)
          .Append(",\"total_score\":").Num(total_score)
          .Append(",\"xp\":").Num(xp)
          .Append(",\"UUID\":").Num(UUID)
          .Append(",\"data\":[");
        // A null array is written as [], so the "data" member is present either way.
        var list = data ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // A null entry keeps its place in the text, but FromJson keeps objects only: [a, null,
            // b] reads back as two records.
            if (list[i] == null) sb.Append("null");
            else list[i].Write(sb);
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Reads a progress record; null when <paramref name="node"/> is not an object.</summary>
    public static GameData? FromJson(JsonNode? node)
    {
        if (node is not JsonObject) return null;
        return new GameData
        {
            last_unlock_level = node.Member("last_unlock_level").AsInt(),
            last_unlock_stage = node.Member("last_unlock_stage").AsInt(),
            total_score = node.Member("total_score").AsInt(),
            xp = node.Member("xp").AsInt(),
            UUID = node.Member("UUID").AsInt(),
            data = node.Member("data").Items().Where(d => d is JsonObject).Select(Data.FromJson).ToArray(),
        };
    }

    /// <summary>
    /// Valid JSON that is not an object, such as "[]", also gives null.
    /// </summary>
    public static GameData? FromJson(string? text) => FromJson(JsonUtil.Parse(text));
}
