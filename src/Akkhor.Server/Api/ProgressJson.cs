/*
 * Translates between the game's JSON and ProgressRecord for the progress import. Parse takes the
 * raw request body, checks each member through Int and gathers the problems in the caller's
 * Errors, so one reply can name them all; a body that is not JSON throws BadInputException
 * instead. The endpoint merges the parsed record into the store and hands the merged one to
 * WriteGameData, which writes it under the same member names that Parse reads. The class keeps no
 * state between calls.
 */
using System.Text;
using System.Text.Json;
using Akkhor.Server.Storage;

namespace Akkhor.Server.Api;

/// <summary>Reads a progress record from the game and writes the "gameData" it reads back.</summary>
internal static class ProgressJson
{
    /// <summary>
    /// The highest level and stage numbers accepted; the two limits after them bound how many
    /// records one array may hold.
    /// </summary>
    public const int MaxLevel = 1000;
    public const int MaxStage = 20;
    public const int MaxLevels = 1000;
    public const int MaxStagesPerLevel = 50;

    /// <summary>Parses and checks the record; on failure returns null and fills the errors.</summary>
    public static ProgressRecord? Parse(byte[] body, Errors errors)
    {
        ReadOnlyMemory<byte> json = body;
        // JsonDocument does not accept a UTF-8 byte order mark in front of the text, so its three
        // bytes are sliced off without copying the body.
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        JsonDocument doc;
        try
        {
            // A valid record nests five deep: root, data array, level, scores array, stage.
            // Nesting beyond 16 raises JsonException and ends as a 400 like any broken JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new BadInputException(StatusCodes.Status400BadRequest, "The progress could not be read.", "body is not valid JSON");
        }
        // The elements read below are views into the document and end with it; the record returned
        // holds only plain numbers and lists, so it outlives the disposal.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add("body", "The progress record must be a JSON object.");
                return null;
            }
            // One above the highest level a record may carry: 1001 is accepted here, while a level
            // entry stops at 1000.
            var lvl = Int(root, "last_unlock_level", errors, 0, MaxLevel + 1, "");
            var stg = Int(root, "last_unlock_stage", errors, 0, MaxStage, "");
            var total = Int(root, "total_score", errors, 0, int.MaxValue, "");
            var xp = Int(root, "xp", errors, 0, int.MaxValue, "");
            var levels = new List<LevelRecord>();
            if (!root.TryGetProperty("data", out var data))
                errors.Add("data", "The data member is required.");
            else if (data.ValueKind != JsonValueKind.Array)
                errors.Add("data", "The data member must be an array of level records.");
            else if (data.GetArrayLength() > MaxLevels)
                errors.Add("data", "Too many level records.");
            else
            {
                var i = 0;
                foreach (var level in data.EnumerateArray())
                {
                    // The index moves on even when the entry is skipped, so error paths match
                    // positions in the sent array, as in "data[2].scores[0].star".
                    var at = $"data[{i++}]";
                    if (level.ValueKind != JsonValueKind.Object) { errors.Add(at, "A level record must be an object."); continue; }
                    var prefix = at + ".";
                    var number = Int(level, "level", errors, 1, MaxLevel, prefix);
                    var star = Int(level, "star", errors, 0, 3, prefix);
                    // Unlike data, scores may be absent: the level is then kept with an empty
                    // stage list.
                    var stages = new List<StageRecord>();
                    if (level.TryGetProperty("scores", out var scores))
                    {
                        if (scores.ValueKind != JsonValueKind.Array) errors.Add(at + ".scores", "The scores member must be an array.");
                        else if (scores.GetArrayLength() > MaxStagesPerLevel) errors.Add(at + ".scores", "Too many stage records.");
                        else
                        {
                            var j = 0;
                            foreach (var s in scores.EnumerateArray())
                            {
                                var sat = $"{at}.scores[{j++}]";
                                if (s.ValueKind != JsonValueKind.Object) { errors.Add(sat, "A stage record must be an object."); continue; }
                                var sprefix = sat + ".";
                                var rec = new StageRecord(
                                    Int(s, "stage", errors, 1, MaxStage, sprefix),
                                    Int(s, "time", errors, 0, int.MaxValue, sprefix),
                                    Int(s, "score", errors, 0, int.MaxValue, sprefix),
                                    Int(s, "gem", errors, 0, int.MaxValue, sprefix),
                                    Int(s, "star", errors, 0, 3, sprefix));
                                stages.Add(rec);
                            }
                        }
                    }
                    // Added even when a member failed and was read as 0, so that later entries are
                    // still checked; the errors test after the loop keeps such a record from being
                    // returned.
                    levels.Add(new LevelRecord(number, star, stages));
                }
            }
            if (errors.Any) return null;
            // The game reads 0 as 1 for both; store what it means.
            return new ProgressRecord(Math.Max(1, lvl), Math.Max(1, stg), total, xp, levels);
        }
    }

    /// <summary>
    /// Returns 0 after adding an error, so a caller can't tell failure from a real 0 by the value
    /// and has to look at errors. Members it doesn't ask for are ignored.
    /// </summary>
    private static int Int(JsonElement obj, string name, Errors errors, long min, long max, string prefix)
    {
        // The field's name is put together only for an error.
        if (!obj.TryGetProperty(name, out var v)) { errors.Add(prefix + name, $"The {name} member is required."); return 0; }
        // The kind is tested first because TryGetInt64 throws on anything but a number. The text
        // "5" and the number 1.5 both fail here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n)) { errors.Add(prefix + name, $"The {name} member must be a whole number."); return 0; }
        // Reading as long lets 3000000000 be reported as out of range, not as a non-number. The
        // callers' bounds lie within 0 to int.MaxValue, so the cast below loses nothing.
        if (n < min || n > max) { errors.Add(prefix + name, $"The {name} member must be between {min} and {max}."); return 0; }
        return (int)n;
    }

    /// <summary>The "gameData" object of the login reply (and of the import reply).</summary>
    public static void WriteGameData(Utf8JsonWriter w, string name, ProgressRecord? p, long guardianId, long playerId)
    {
        // Needs a writer with an object open, since it writes a named member. A null record gives
        // a new player's state: level 1, stage 1, zero score and xp, and an empty data array.
        w.WriteStartObject(name);
        w.WriteNumber("last_unlock_level", p?.LastUnlockLevel ?? 1);
        w.WriteNumber("last_unlock_stage", p?.LastUnlockStage ?? 1);
        w.WriteNumber("total_score", p?.TotalScore ?? 0);
        w.WriteNumber("xp", p?.Xp ?? 0);
        w.WriteNumber("gid", guardianId);
        w.WriteNumber("UUID", playerId);
        w.WriteStartArray("data");
        // Indexed loops: a foreach over the lists' interface would allocate an enumerator for each level.
        var levels = p?.Data ?? [];
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            w.WriteStartObject();
            w.WriteNumber("level", level.Level);
            w.WriteNumber("star", level.Star);
            w.WriteStartArray("scores");
            var scores = level.Scores;
            for (var j = 0; j < scores.Count; j++)
            {
                var s = scores[j];
                w.WriteStartObject();
                w.WriteNumber("stage", s.Stage);
                w.WriteNumber("time", s.Time);
                w.WriteNumber("score", s.Score);
                w.WriteNumber("gem", s.Gem);
                w.WriteNumber("star", s.Star);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
