/*
 * Fills the store with question sets and registration choices read from JSON files in a content
 * folder. SeedAsync runs the two loads in turn, and they decide differently whether there is work
 * to do: questions compare a hash of the files with the stored one, choices load only into an
 * empty table. Both collect everything in memory before handing it to the store in one call.
 * Missing files and malformed JSON are logged as warnings and do not stop the caller.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Akkhor.Server.Storage;

/// <summary>
/// Loads the question sets and registration choices from content/server into an empty database.
/// Question sets are content, not player data: when the files change, the stored sets are
/// replaced. Nothing else is created.
/// </summary>
internal sealed class Seeder(AkkhorStore store, ILogger log)
{
    public async Task SeedAsync(string contentFolder, CancellationToken ct = default)
    {
        await SeedQuestionsAsync(contentFolder, ct);
        await SeedChoicesAsync(contentFolder, ct);
    }

    private async Task SeedQuestionsAsync(string folder, CancellationToken ct)
    {
        var dir = Path.Combine(folder, "questions");
        // Only stage1.json to stage10.json are looked for, and gaps are allowed. The ascending
        // order also keeps the hash below the same from run to run.
        var files = Directory.Exists(dir)
            ? Enumerable.Range(1, 10).Select(k => (Stage: k, Path: Path.Combine(dir, $"stage{k}.json"))).Where(f => File.Exists(f.Path)).ToList()
            : [];
        // Returning here leaves sets that are already stored as they are.
        if (files.Count == 0)
        {
            log.LogWarning("No question files under {Dir}; every stage answers with an empty set", dir);
            return;
        }

        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var contents = new List<(int Stage, byte[] Bytes)>();
        foreach (var (stage, path) in files)
        {
            var bytes = await File.ReadAllBytesAsync(path, ct);
            // The stage number is hashed along with the bytes, so renaming stage1.json to
            // stage2.json changes the fingerprint even though the content is the same.
            sha.AppendData(BitConverter.GetBytes(stage));
            sha.AppendData(bytes);
            contents.Add((stage, bytes));
        }
        var fingerprint = Convert.ToHexString(sha.GetHashAndReset());
        var stored = await store.GetMetaAsync("questions_fingerprint", ct);
        // A matching fingerprint is not enough by itself: if the table has been emptied, the sets
        // are loaded again.
        if (stored == fingerprint && await store.CountAsync("question_sets", ct) > 0) return;

        var sets = new List<(int, int, int, string)>();
        foreach (var (stage, bytes) in contents)
        {
            // Errors are caught per file, so one broken file costs only its own stage. Bad syntax
            // fails in Parse before a set is added; a root that is not an object fails in
            // EnumerateObject with InvalidOperationException.
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                foreach (var level in doc.RootElement.EnumerateObject())
                {
                    // Level keys are positive whole numbers written as text: "12" is taken, "0"
                    // and "intro" are skipped with a warning.
                    if (!int.TryParse(level.Name, out var lv) || lv < 1 || level.Value.ValueKind != JsonValueKind.Object)
                    {
                        log.LogWarning("questions/stage{Stage}.json: level key {Key} skipped", stage, level.Name);
                        continue;
                    }
                    foreach (var set in level.Value.EnumerateObject())
                    {
                        if (!int.TryParse(set.Name, out var sn) || sn is < 1 or > 3 || set.Value.ValueKind != JsonValueKind.Array)
                        {
                            log.LogWarning("questions/stage{Stage}.json: level {Level} set {Set} skipped (set 1-3 holding a list)", stage, lv, set.Name);
                            continue;
                        }
                        // The order is stage, set, level, matching the primary key of
                        // question_sets. GetRawText returns a string, so it outlives the document
                        // disposed at the end of this block.
                        sets.Add((stage, sn, lv, set.Value.GetRawText()));
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                log.LogWarning("questions/stage{Stage}.json could not be read: {Error}", stage, e.Message);
            }
        }
        // The fingerprint covers skipped entries and unreadable files too, so correcting one of
        // them changes it and triggers a new load.
        await store.ReplaceQuestionSetsAsync(sets, fingerprint, ct);
        log.LogInformation("Loaded {Count} question sets from {Files} files", sets.Count, files.Count);
    }

    private async Task SeedChoicesAsync(string folder, CancellationToken ct)
    {
        // Choices carry no fingerprint: while the table has a single row, edits to choices.json
        // are not picked up.
        if (await store.CountAsync("choices", ct) > 0) return;
        var path = Path.Combine(folder, "choices.json");
        if (!File.Exists(path))
        {
            log.LogWarning("No choices.json in {Folder}; registration choice lists are empty", folder);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(path, ct));
            // Gives an empty list, without a warning, when the named property is missing or is not
            // an array.
            List<Choice> Read(string name)
            {
                var list = new List<Choice>();
                if (!doc.RootElement.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return list;
                foreach (var e in arr.EnumerateArray())
                {
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number. Of two entries with the same id, the first is kept and the second is
                    // logged.
                    if (e.ValueKind == JsonValueKind.Object &&
                        e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var i) &&
                        list.All(c => c.Id != i) &&
                        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    {
                        // A missing or non-integer country_id becomes null and the entry is still
                        // kept; the id is not checked against the list of countries.
                        int? parent = e.TryGetProperty("country_id", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var pi) ? pi : null;
                        list.Add(new Choice(i, n.GetString()!, parent));
                    }
                    else log.LogWarning("choices.json: an entry of {List} skipped (needs a unique id and a name)", name);
                }
                return list;
            }
            // All three lists are read before the store is touched, so an error while reading
            // leaves the stored choices alone.
            var lists = new ChoiceLists(Read("genders"), Read("countries"), Read("cities"));
            await store.ReplaceChoicesAsync(lists, ct);
            log.LogInformation("Loaded choices: {G} genders, {Co} countries, {Ci} cities", lists.Genders.Count, lists.Countries.Count, lists.Cities.Count);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            log.LogWarning("choices.json could not be read: {Error}", e.Message);
        }
    }
}
