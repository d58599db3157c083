using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.Game.Stages;

/// <summary>
/// Reads the word games' banks (word building and word search share one form): a JSON array whose
/// element 0 holds "options", the pieces on the fruits or tiles, and whose later elements each hold
/// a "clue", a "word" and its "syllables". Each game's own bank keeps its record shape and its
/// shuffles; this only reads, with precise errors.
/// </summary>
public static class WordPiecesBank
{
    public readonly record struct Entry(string Clue, string Word, List<string> Pieces);

    /// <exception cref="QuestionSetException">The list is not a bank of this form, or a word has no pieces or more than <paramref name="maxPieces"/>.</exception>
    public static (List<string> Options, List<Entry> Entries) Read(JsonArray data, int maxPieces = int.MaxValue)
    {
        if (data.Count < 2) throw new QuestionSetException("the bank has no questions");
        var options = Strings(data[0]?["options"], "options");
        var entries = new List<Entry>();
        for (int i = 1; i < data.Count; i++)
        {
            var e = data[i];
            var clue = e?["clue"]?.GetValueKind() == JsonValueKind.String ? e["clue"]!.GetValue<string>() : null;
            var word = e?["word"]?.GetValueKind() == JsonValueKind.String ? e["word"]!.GetValue<string>() : null;
            if (string.IsNullOrEmpty(clue) || string.IsNullOrEmpty(word))
                throw new QuestionSetException($"question {i} has no clue or word");
            var pieces = Strings(e!["syllables"], $"question {i}'s syllables");
            if (pieces.Count == 0) throw new QuestionSetException($"question {i} has no pieces");
            if (pieces.Count > maxPieces) throw new QuestionSetException($"question {i} has {pieces.Count} pieces (1 to {maxPieces} fit)");
            entries.Add(new Entry(clue, word, pieces));
        }
        return (options, entries);
    }

    private static List<string> Strings(JsonNode? node, string what)
    {
        if (node is not JsonArray a) throw new QuestionSetException(what + " is not a list");
        var list = new List<string>();
        foreach (var n in a)
        {
            if (n?.GetValueKind() != JsonValueKind.String) throw new QuestionSetException(what + " holds a non-text entry");
            list.Add(n.GetValue<string>());
        }
        return list;
    }
}
