using System.Diagnostics;
using System.Runtime.InteropServices;
using Akkhor.Engine;
using Akkhor.Engine.Raylib;
using Akkhor.Game.Core;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// What the child hears: the game plays through its real audio backend into a PulseAudio server
/// whose only output is a null sink, and the sink's monitor is recorded. The menu music and a
/// stage's spoken clue must come out, and the mute toggles must silence them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_menu_music_and_a_stage_clue_are_heard_and_mute_silences_them()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SoundServer.SkipOrFail(output, "no DISPLAY for the game's window");
            return;
        }
        using var server = SoundServer.Find(output);
        if (server == null) return;

        await using var play = new Stage1Walkthrough();
        await play.StartServices();
        var heard = new Dictionary<string, Loudness>();
        Exception? failure = null;
        // The window's contexts belong to one thread: the whole visit runs on it.
        var thread = new Thread(() =>
        {
            try
            {
                using (server.AsDefaultForThisProcess())
                {
                    var window = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0 });
                    play.Boot(new ScriptedInput(window), 1280, 720);
                    Assert.True(window.AudioDeviceReady, "the game opened no sound device on the sound server");
                    var host = play.Host;
                    void Run(double seconds)
                    {
                        var clock = Stopwatch.StartNew();
                        host.RunUntilRealTime(() => clock.Elapsed.TotalSeconds >= seconds, (float)seconds + 30);
                    }

                    heard["menu music"] = server.Record(() => Run(4));

                    Assert.True(host.Click("HomeCanvas/Home/SettingsButton"), "the settings button was covered");
                    host.RunFrames(2);
                    Assert.True(host.Click("HomeCanvas/Settings/Card/Music/Unmuted"), "the music toggle was covered");
                    Run(0.5); // what was already in the device's buffers drains
                    heard["menu music muted"] = server.Record(() => Run(3));
                    play.Menu.OnHomeButton();

                    // The store keeps the music muted in the stage: what sounds there is the clue.
                    play.OpenStage1FromTheList();
                    play.CloseTheTutorial();
                    Run(4); // the question panel's own clue plays out
                    heard["stage clue"] = server.Record(() =>
                    {
                        play.Handler.PlayAudioClue();
                        Run(4);
                    });

                    host.World.FindObjectsOfType<StageSettingsHandler>(includeInactive: true).Single().ConfigureSFX(true);
                    Run(0.5);
                    heard["stage clue muted"] = server.Record(() =>
                    {
                        play.Handler.PlayAudioClue();
                        Run(4);
                    });
                    play.Host.Dispose();
                }
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(5)), "the visit did not end within five minutes");
        foreach (var (what, l) in heard) output.WriteLine($"{what}: {l}");
        if (failure != null) throw new Exception("the visit failed", failure);

        Assert.True(heard["menu music"].SoundingSeconds >= 1.5, $"the menu music was not heard: {heard["menu music"]}");
        Assert.True(heard["stage clue"].SoundingSeconds >= 0.2, $"the stage's clue was not heard: {heard["stage clue"]}");
        Assert.True(heard["menu music muted"].Peak <= Loudness.SilentPeak, $"muted music still sounded: {heard["menu music muted"]}");
        Assert.True(heard["stage clue muted"].Peak <= Loudness.SilentPeak, $"the clue sounded with sounds muted: {heard["stage clue muted"]}");
    }

    /// <summary>The window draws; the script gives the input.</summary>
    private sealed class ScriptedInput(RaylibBackend window) : Akkhor.Engine.IBackend
    {
        public void Attach(Akkhor.Engine.World world) => window.Attach(world);
        public void PollInput(Akkhor.Engine.World world) { }
        public bool QuitRequested => window.QuitRequested;
        public void Dispose() => window.Dispose();
    }
}

/// <summary>How loud a recording was: its peak and how long it sounded (50 ms windows over a low threshold).</summary>
public sealed record Loudness(int Peak, double Rms, double SoundingSeconds, double Seconds)
{
    /// <summary>A null sink fed only silence records zeros; this leaves room for dither.</summary>
    public const int SilentPeak = 8;

    public static Loudness Of(ReadOnlySpan<short> samples, int rate)
    {
        int peak = 0, window = rate / 20, sounding = 0;
        double sum = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)samples[i]));
            sum += (double)samples[i] * samples[i];
        }
        for (int start = 0; start + window <= samples.Length; start += window)
        {
            double w = 0;
            foreach (var s in samples.Slice(start, window)) w += (double)s * s;
            if (Math.Sqrt(w / window) > 100) sounding++;
        }
        return new Loudness(peak, samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length), sounding / 20.0, samples.Length / (double)rate);
    }

    public override string ToString() => $"peak {Peak}, rms {Rms:F0}, sounding {SoundingSeconds:F2} s of {Seconds:F2} s";
}

/// <summary>
/// A PulseAudio server with a null sink, and recordings of its monitor. CI starts one and names it in
/// AKKHOR_TEST_PULSE_SERVER (with AKKHOR_TEST_SOUND=required, so that a missing server fails the test);
/// elsewhere a private one is started when pulseaudio is installed, and without it the test says it did
/// not run.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "akkhor_test";
    private const int Rate = 44100;
    private readonly Process? _daemon;
    private readonly string? _folder;
    public string Address { get; }

    private SoundServer(string address, Process? daemon, string? folder) => (Address, _daemon, _folder) = (address, daemon, folder);

    private static bool Required => Environment.GetEnvironmentVariable("AKKHOR_TEST_SOUND") == "required";

    public static void SkipOrFail(ITestOutputHelper output, string why)
    {
        if (Required) Assert.Fail($"AKKHOR_TEST_SOUND=required, but {why}");
        output.WriteLine($"NOT RUN: {why}; the sound test needs PulseAudio (apt-get install pulseaudio pulseaudio-utils) and a display");
    }

    public static SoundServer? Find(ITestOutputHelper output)
    {
        var given = Environment.GetEnvironmentVariable("AKKHOR_TEST_PULSE_SERVER");
        if (!string.IsNullOrEmpty(given))
        {
            // A server started just before the tests may still be coming up: wait for it generously.
            var clock = Stopwatch.StartNew();
            while (!Answers(given))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) { SkipOrFail(output, $"the sound server {given} does not answer"); return null; }
                Thread.Sleep(250);
            }
            return new SoundServer(given, null, null);
        }
        if (!OnPath("pulseaudio") || !OnPath("parec") || !OnPath("pactl"))
        {
            SkipOrFail(output, "no AKKHOR_TEST_PULSE_SERVER and no pulseaudio, parec and pactl to start one");
            return null;
        }
        return StartPrivate(output);
    }

    private static SoundServer? StartPrivate(ITestOutputHelper output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "akkhor-pulse-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-module-loading",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
                     "-L", $"module-null-sink sink_name={Sink} rate={Rate}",
                 })
            psi.ArgumentList.Add(a);
        // Its own home and runtime folder: nothing of the desk's own sound setup is touched.
        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["XDG_CONFIG_HOME"] = folder;
        var daemon = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        daemon.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        daemon.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var server = new SoundServer("unix:" + socket, daemon, folder);
        var clock = Stopwatch.StartNew();
        while (!Answers(server.Address))
        {
            if (daemon.HasExited || clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                server.Dispose();
                lock (log) SkipOrFail(output, "a private PulseAudio server did not start: " + log);
                return null;
            }
            Thread.Sleep(250);
        }
        output.WriteLine($"private sound server at {server.Address}");
        return server;
    }

    private static bool Answers(string address)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-s", address, "list", "short", "sinks" }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(20_000)) { p.Kill(); return false; }
            return p.ExitCode == 0 && text.Result.Contains(Sink);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Records the sink's monitor while <paramref name="during"/> runs, and a moment after.</summary>
    public Loudness Record(Action during)
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", Address, "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=50" })
            psi.ArgumentList.Add(a);
        using var rec = Process.Start(psi)!;
        var errors = rec.StandardError.ReadToEndAsync();
        var bytes = new MemoryStream();
        long received = 0;
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            int n;
            while ((n = await rec.StandardOutput.BaseStream.ReadAsync(buffer)) > 0)
            {
                lock (bytes) bytes.Write(buffer, 0, n);
                Interlocked.Add(ref received, n);
            }
        });
        // The recorder is ready once its first bytes of the (silent or sounding) monitor arrive.
        var clock = Stopwatch.StartNew();
        while (Interlocked.Read(ref received) == 0 && clock.Elapsed < TimeSpan.FromSeconds(30) && !rec.HasExited) Thread.Sleep(20);
        if (rec.HasExited) Assert.Fail("parec stopped: " + errors.Result);
        Assert.True(Interlocked.Read(ref received) > 0, "parec recorded nothing within 30 s");
        during();
        Thread.Sleep(300);
        rec.Kill();
        rec.WaitForExit(20_000);
        try { reading.Wait(TimeSpan.FromSeconds(20)); } catch (AggregateException) { }
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        return Loudness.Of(MemoryMarshal.Cast<byte, short>(raw.AsSpan(0, raw.Length & ~1)), Rate);
    }

    [DllImport("libc", SetLastError = true)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] private static extern int unsetenv(string name);

    /// <summary>Points the native sound library of this process at the server (the managed
    /// environment is a copy the native code does not read) until disposed.</summary>
    public IDisposable AsDefaultForThisProcess()
    {
        var before = Environment.GetEnvironmentVariable("PULSE_SERVER");
        setenv("PULSE_SERVER", Address, 1);
        setenv("PULSE_SINK", Sink, 1);
        return new Restore(() =>
        {
            if (before == null) unsetenv("PULSE_SERVER"); else setenv("PULSE_SERVER", before, 1);
            unsetenv("PULSE_SINK");
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Dispose()
    {
        if (_daemon != null)
        {
            try { if (!_daemon.HasExited) { _daemon.Kill(); _daemon.WaitForExit(20_000); } }
            catch (InvalidOperationException) { }
            _daemon.Dispose();
        }
        if (_folder != null) try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
