/*
 * Checks both places a log line can go: the file in the data folder in use, and captures, which
 * collect lines from their own async flow and from tasks started in it.
 */
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;

namespace Akkhor.Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void Lines_go_to_the_log_file_of_the_data_folder()
    {
        using var dir = new TempFolder();
        using var _ = UserData.Use(dir.Path);
        Log.Info("started");
        Log.Warning("line with ইউনিকোড");
        Log.Error("bad");

        var lines = File.ReadAllLines(dir.File(Log.FileName));
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, since more text may stand before the level.
        Assert.EndsWith("[INFO] started", lines[0]);
        Assert.EndsWith("[WARN] line with ইউনিকোড", lines[1]);
        Assert.EndsWith("[ERROR] bad", lines[2]);
    }

    [Fact]
    public async Task A_capture_sees_its_own_flow_only()
    {
        using var dir = new TempFolder();
        using var _ = UserData.Use(dir.Path);
        // Keeps the other flow's capture open while this one logs, so the two really overlap.
        var other = new TaskCompletionSource();
        var otherRunning = Task.Run(async () =>
        {
            using var mine = Log.Capture();
            Log.Info("other flow");
            await other.Task;
            Assert.Equal(["other flow"], mine.Lines);
        });

        using (var cap = Log.Capture())
        {
            Log.Info("one");
            await Task.Run(() => Log.Warning("two")); // started from this flow: captured
            // Fifty tasks log at once, so their order is open: only the first two lines are
            // compared, and the total is 2 + 50 = 52.
            await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(() => Log.Info($"n{i}"))));
            Assert.Equal(["one", "two"], cap.Lines.Take(2));
            Assert.Equal(52, cap.Lines.Count);
            Assert.Equal(["two"], cap.Warnings);
            other.SetResult();
            await otherRunning;
        }
        using var after = Log.Capture();
        Assert.Empty(after.Lines);
    }

    [Fact]
    public void An_unwritable_log_file_never_throws()
    {
        // Linux does not let directories be made under /proc, so the write fails there.
        Log.FilePath = "/proc/akkhor/nope/log.txt";
        try
        {
            using var cap = Log.Capture();
            Log.Error("still captured");
            Assert.Equal(["still captured"], cap.Lines);
        }
        finally
        {
            // FilePath is static and would otherwise stay set for later tests.
            Log.FilePath = "";
        }
    }
}
