using Xunit.Abstractions;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Robust;

/// <summary>
/// The game process killed (SIGKILL) at random moments while it saves preferences and the progress
/// outbox: after every kill both files must read whole and every result the process acknowledged
/// must be kept. AKKHOR_KILLS sets the number of kills (default 40).
/// </summary>
public sealed class KilledWhileSavingTests(ITestOutputHelper output)
{
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("AKKHOR_KILLS"), out var n) && n > 0 ? n : 40;
    private const int KillsPerFolder = 10;

    [Fact]
    public async Task Kills_in_the_middle_of_saving_leave_whole_files_and_every_acknowledged_result()
    {
        var random = new Random(25);
        var root = Path.Combine(Path.GetTempPath(), "akkhor-kills-" + Guid.NewGuid().ToString("N"));
        string folder = "";
        int lastAcked = -1, totalAcks = 0, killedMidLoop = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                if (kill % KillsPerFolder == 0)
                {
                    folder = Path.Combine(root, (kill / KillsPerFolder).ToString());
                    Directory.CreateDirectory(folder);
                    lastAcked = -1;
                }
                // Most runs are killed among the saves (timed from the first one, so a slow start on a
                // busy machine changes nothing); some while the process is still starting.
                bool amongSaves = random.Next(5) > 0;
                var (acked, acks) = await RunAndKill(folder, lastAcked + 1, amongSaves, TimeSpan.FromMilliseconds(random.Next(0, 100)));
                Assert.True(!amongSaves || acks > 0, "the saving process was killed before its first save");
                if (acks > 0) { lastAcked = acked; killedMidLoop++; }
                totalAcks += acks;
                Check(folder, lastAcked, kill);
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        output.WriteLine($"{Kills} kills, {killedMidLoop} after at least one save, {totalAcks} results acknowledged: all files whole, no result lost");
    }

    /// <summary>Starts the saving process, waits for it to start (or to make its first save), then
    /// <paramref name="after"/> more, and kills it; returns the last result it acknowledged and how many.</summary>
    private static async Task<(int Last, int Count)> RunAndKill(string folder, int first, bool afterFirstSave, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Akkhor.SaveLoop.dll"));
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(first.ToString());
        using var process = Process.Start(start)!;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int last = first - 1, count = 0;
        var lines = new object();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == "ready" && !afterFirstSave) ready.TrySetResult();
            else if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
            {
                lock (lines) { last = int.Parse(e.Data[4..]); count++; }
                ready.TrySetResult();
            }
        };
        var errors = process.StandardError.ReadToEndAsync();
        process.BeginOutputReadLine();
        try
        {
            var started = await Task.WhenAny(ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(ready.Task.IsCompleted, "the saving process did not get going: " + (process.HasExited ? await errors : "no answer in 60 s"));
            await Task.Delay(after);
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no cleanup runs
        }
        using (var exit = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            await process.WaitForExitAsync(exit.Token); // also drains the acks already printed
        Assert.Equal("", await errors);
        lock (lines) return (last, count);
    }

    private static void Check(string folder, int lastAcked, int kill)
    {
        var prefsPath = Path.Combine(folder, PrefsStore.FileName);
        var outboxPath = Path.Combine(folder, ProgressOutbox.FileName);
        if (lastAcked < 0 && !File.Exists(prefsPath)) return; // killed before its first save

        // Both files whole, as written (a damaged one would be set aside as .corrupt when read).
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllBytes(prefsPath)));
        Assert.IsType<JsonArray>(JsonNode.Parse(File.ReadAllBytes(outboxPath)));
        var prefs = new PrefsStore(folder);
        int saved = prefs.GetInt("lastResult", -1);
        Assert.True(saved == lastAcked || saved == lastAcked + 1, $"kill {kill}: prefs hold result {saved}, last acknowledged {lastAcked}");

        using (UserData.Use(folder))
        {
            var kept = ProgressOutbox.Pending.Select(e => GameData.FromJson(e.Json)).ToList();
            Assert.All(kept, Assert.NotNull);
            var scores = kept.SelectMany(g => g!.data).SelectMany(d => d.scores.Select(s => (d.level, s.stage, s.score))).ToHashSet();
            for (int r = 0; r <= lastAcked; r++)
                Assert.True(scores.Contains((r / 20 + 1, r % 20 + 1, r)), $"kill {kill}: acknowledged result {r} is not in the outbox");
        }
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt"));
        Assert.Empty(Directory.GetFiles(folder, "*" + AtomicFile.TempMarker + "*")); // strays removed on reading
    }
}
