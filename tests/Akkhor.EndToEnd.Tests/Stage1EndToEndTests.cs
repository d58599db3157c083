/*
 * Plays stage 1 through the real game against the embedded server, once without a window and once,
 * on request, in one that saves pictures. Both tests drive the same Stage1Walkthrough, whose steps
 * must run in order: services, boot, stage list, tutorial, answers, key, home. The first test then
 * compares the local store, the preferences and the server's record; the second only checks that
 * the pictures exist.
 */
using Akkhor.Engine.Json;
using Akkhor.Engine.Raylib;
using Akkhor.Game.Core;
using Xunit.Abstractions;

namespace Akkhor.EndToEnd.Tests;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which matters here because the walk goes
/// through process-wide statics such as GameDataManager.instance.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class Stage1EndToEndTests
{
    private readonly ITestOutputHelper _out;
    public Stage1EndToEndTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public async Task From_the_stage_list_to_three_stars_and_the_record_on_the_server()
    {
        await using var play = new Stage1Walkthrough();
        await play.StartServices();
        play.Boot();
        play.OpenStage1FromTheList();
        play.CloseTheTutorial();
        play.AnswerAll();
        play.TakeTheKey();
        Assert.Equal(3, play.StarsShown);
        var store = GameDataManager.instance!;
        Assert.Equal(3, store.currentStageStar);
        Assert.Equal(100, store.currentStageScore);
        play.GoHome();
        Assert.Equal("SelectStage", Akkhor.Engine.Storage.Prefs.GetString("Canvas", ""));
        Assert.True(play.HomeShowsTheStageList, "home should open on the stage list");
        // StartServices unlocked stage 2, so 3 shows that this win moved the limit on by one.
        Assert.Equal(3, Akkhor.Engine.Storage.Prefs.GetInt("lastUnlockedStage", 0));
        Assert.True(play.NextStageOpen, "adventure stage 2 should be open now, and the one after it closed");
        // GoHome has already waited for the store's routines to end, so an upload still pending
        // here is a failure, not a matter of timing.
        Assert.Empty(ProgressOutbox.Pending);

        // Logs in afresh over HTTP, so the values come from the server and not from the game's
        // memory.
        var record = await play.StageRecordOnTheServer();
        _out.WriteLine(record.ToJsonString());
        Assert.Equal(3, record.Member("star").AsInt());
        Assert.Equal(100, record.Member("score").AsInt());
        Assert.Equal(store.currentStageTime, record.Member("time").AsInt());
    }

    /// <summary>The window draws; the script, not the desk's mouse and keys, gives the input.</summary>
    private sealed class ScriptedInput(RaylibBackend window) : Akkhor.Engine.IBackend
    {
        public void Attach(Akkhor.Engine.World world) => window.Attach(world);
        public void PollInput(Akkhor.Engine.World world) { }
        public bool QuitRequested => window.QuitRequested;
        public void Dispose() => window.Dispose();
    }

    /// <summary>The same walk in the window, with pictures of its moments (runs only with a display).</summary>
    [Fact]
    public async Task The_walk_in_the_window_leaves_pictures_of_its_moments()
    {
        // A few minutes in real time: run on request (AKKHOR_SHOTS names the picture folder) with a display.
        var folder = Environment.GetEnvironmentVariable("AKKHOR_SHOTS");
        // Without both variables the test returns early and counts as passed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(folder))
        {
            _out.WriteLine("skipped: set DISPLAY and AKKHOR_SHOTS=<folder> to walk stage 1 in the window");
            return;
        }
        Directory.CreateDirectory(folder);
        var window = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, TargetFps = 0 });
        var backend = new ScriptedInput(window);
        await using var play = new Stage1Walkthrough();
        var shots = new List<string>();
        // Called by the walk on its own thread; the two steps let frames pass before the walk's
        // next click changes the scene.
        play.Shot = name =>
        {
            var path = Path.Combine(folder, name + ".png");
            window.RequestScreenshot(path);
            play.Host.Step();
            play.Host.Step();
            shots.Add(path);
        };
        await play.StartServices();
        // The window's drawing context belongs to one thread: the whole walk runs on it.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception escaping a raw thread would end the test process, so it is kept and
            // rethrown after Join.
            try
            {
                play.Boot(backend, 1280, 720);
                play.OpenStage1FromTheList();
                play.CloseTheTutorial();
                play.AnswerAll();
                play.TakeTheKey();
                play.GoHome();
                // Disposed on the window's thread; DisposeAsync then finds the world disposed and
                // leaves the host alone.
                play.Host.Dispose();
            }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Exception("the window walk failed", failure);
        foreach (var s in shots) { Assert.True(File.Exists(s), s); _out.WriteLine(s); }
        // The walk's five moments: start, panel, midplay (fifth question), stars and home.
        Assert.Equal(5, shots.Count);
    }
}
