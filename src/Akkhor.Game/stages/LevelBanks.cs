using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.Game.Stages;

/// <summary>
/// A local question bank kept per level: an object whose members are level numbers ("1" … "50"),
/// each holding that level's bank, whose words use only letters taught by that level. A plain
/// bank (not split by level) serves every level.
/// </summary>
public static class LevelBanks
{
    /// <summary>
    /// The bank of <paramref name="level"/>: its own member, or the nearest level below it that
    /// has one (then the lowest level there is).
    /// </summary>
    /// <exception cref="QuestionSetException">The text is not JSON, or holds no bank.</exception>
    public static JsonArray ForLevel(string text, int level)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { throw new QuestionSetException("the bank is not JSON: " + e.Message); }
        if (root is JsonArray plain) return plain;
        if (root is not JsonObject levels) throw new QuestionSetException("the bank is neither a list nor a list per level");
        var banks = new SortedDictionary<int, JsonArray>();
        foreach (var (key, value) in levels)
            if (int.TryParse(key, out int l) && value is JsonArray bank) banks[l] = bank;
        if (banks.Count == 0) throw new QuestionSetException("the bank has no level");
        var below = banks.Keys.Where(l => l <= level).DefaultIfEmpty(banks.Keys.First()).Max();
        return banks[below];
    }
}
