using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;
using Akkhor.Engine.Storage;
using Akkhor.Game.Net;

namespace Akkhor.Game.Core;

/// <summary>
/// Progress uploads not yet answered by the server (in flight, no connection, or an error status), kept in
/// progress-outbox.json in the user data folder and sent again, oldest first, right after the
/// next successful login. An entry goes only once the server has answered it; a connection
/// error keeps it for the next login. The file is replaced atomically on every change.
/// </summary>
public static class ProgressOutbox
{
    public const string FileName = "progress-outbox.json";
    /// <summary>Past this many entries the two oldest are folded into one (same effect on the server).</summary>
    public const int MaxEntries = 200;

    private static readonly object Gate = new();

    /// <summary>One kept upload: the JSON text sent and the player it belongs to (0: nobody logged in).</summary>
    public sealed record Entry(string Id, int Player, string Json);

    public static string FilePath => Path.Combine(UserData.Folder, FileName);

    public static IReadOnlyList<Entry> Pending
    {
        get { lock (Gate) return Read(); }
    }

    /// <summary>
    /// Keeps a progress record until the server has answered it (the upload keeps it before it
    /// sends, so a game closed or killed mid-upload loses nothing). Returns its id for <see cref="Remove"/>.
    /// </summary>
    public static string Add(string json, int player)
    {
        lock (Gate)
        {
            var id = Guid.NewGuid().ToString("N");
            var entries = Read();
            entries.Add(new Entry(id, player, json));
            while (entries.Count > MaxEntries) FoldOldest(entries);
            Write(entries);
            return id;
        }
    }

    /// <summary>
    /// Sends the kept records of the player now logged in (and those made while nobody was)
    /// with <paramref name="token"/>, oldest first, then folds the delivered and still kept ones
    /// into the store so its progress does not fall behind what was played on this device.
    /// Run it as a routine right after a successful login.
    /// </summary>
    public static IEnumerator FlushAfterLogin(string token)
    {
        var store = GameDataManager.instance;
        int player = store?.UserUniqueID ?? 0;
        var target = store?.targetAPI ?? Settings.ApiBaseUrl + GameDataManager.ImportPath;

        foreach (var entry in Pending.Where(e => e.Player == 0 || e.Player == player).ToList())
        {
            var request = ApiRequest.Authorized(WebRequest.PostRaw(target, Encoding.UTF8.GetBytes(entry.Json)), token);
            yield return request.Send();
            if (request.result == WebRequest.Result.ConnectionError || ServerTrouble(request.responseCode))
            {
                Log.Info("kept progress not sent: " + request.error);
                break; // the rest waits too, so the order holds
            }
            Remove(entry.Id);
            if (request.result == WebRequest.Result.Success)
            {
                Log.Info("kept progress sent");
                MergeInto(store, entry);
            }
            else Log.Info($"kept progress refused by the server ({request.responseCode}); dropped");
        }

        // Records still waiting were played here too: the store shows them already.
        foreach (var entry in Pending.Where(e => e.Player == 0 || e.Player == player))
            MergeInto(store, entry);
    }

    // A failing or overloaded server says nothing about the record itself: keep it for the next login.
    private static bool ServerTrouble(long status) => status >= 500 || status is 408 or 429;

    private static void MergeInto(GameDataManager? store, Entry entry)
    {
        if (store == null) return;
        var record = GameData.FromJson(entry.Json);
        if (record != null) ProgressMerge.Into(store, record);
    }

    /// <summary>Drops a kept record the server has answered (no-op when it was already sent or folded).</summary>
    public static void Remove(string id)
    {
        lock (Gate)
        {
            var entries = Read();
            if (entries.RemoveAll(e => e.Id == id) > 0) Write(entries);
        }
    }

    private static void FoldOldest(List<Entry> entries)
    {
        // Only records of one player fold together; else the oldest one goes.
        var a = entries[0];
        var bIndex = entries.FindIndex(1, e => e.Player == a.Player);
        var ga = GameData.FromJson(a.Json);
        if (bIndex < 0 || ga == null)
        {
            Log.Warning("progress outbox full: oldest kept record dropped");
            entries.RemoveAt(0);
            return;
        }
        var b = entries[bIndex];
        var gb = GameData.FromJson(b.Json);
        entries[bIndex] = gb == null ? b : b with { Json = ProgressMerge.Fold(ga, gb).ToJson() };
        entries.RemoveAt(0);
    }

    private static List<Entry> Read()
    {
        var path = FilePath;
        AtomicFile.CleanStrays(path);
        string text;
        try
        {
            if (!File.Exists(path)) return new();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"progress outbox: cannot read {path}: {e.Message}");
            return new();
        }
        var list = new List<Entry>();
        if (JsonUtil.Parse(text) is not JsonArray array)
        {
            Log.Warning($"progress outbox: {FileName} is damaged; set aside as {FileName}.corrupt");
            AtomicFile.KeepAside(path);
            return list;
        }
        foreach (var item in array)
        {
            var json = item.Member("json").AsText();
            if (json.Length == 0) continue;
            var id = item.Member("id").AsText();
            list.Add(new Entry(id.Length > 0 ? id : Guid.NewGuid().ToString("N"), item.Member("player").AsInt(), json));
        }
        return list;
    }

    private static void Write(List<Entry> entries)
    {
        var array = new JsonArray();
        foreach (var e in entries)
            array.Add(new JsonObject { ["id"] = e.Id, ["player"] = e.Player, ["json"] = e.Json });
        try { AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(array, JsonUtil.CompactOptions)); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"progress outbox: cannot write {FilePath}: {x.Message}");
        }
    }
}
