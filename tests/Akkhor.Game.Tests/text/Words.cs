/*
 * Supplies word lists to the tests: a fixed file beside the test binaries, read once, and the
 * game's own lexicon, read again on each call.
 */
using System.Text.Json;
using Akkhor.Engine;

namespace Akkhor.Game.Tests.Text;

internal static class Words
{
    public static readonly IReadOnlyList<string> Common = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "text", "common-words.txt"))
        .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    /// <summary>The "word" members of the content lexicon, or null when the game ships none yet.</summary>
    public static IReadOnlyList<string>? Lexicon()
    {
        var json = Resources.LoadText("Lexicon/lexicon");
        if (json == null) return null;
        using var doc = JsonDocument.Parse(json);
        // Entries without a string "word" are skipped. ToList copies the strings while doc is
        // open; a lazy query would read a disposed document.
        return doc.RootElement.EnumerateArray()
            .Where(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("word", out var w) && w.ValueKind == JsonValueKind.String)
            .Select(e => e.GetProperty("word").GetString()!)
            .ToList();
    }
}
