using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

// Alone: other tests allocating on their threads start collections that blur a thread's allocation count.
[CollectionDefinition(nameof(SteadyFrameGarbage), DisableParallelization = true)]
public sealed class SteadyFrameGarbage;

/// <summary>
/// Once a stage stands on its question, its frames make no garbage: the enemies patrol and look
/// about, bees, traps and fish move, clocks and bars run, all without a managed allocation on the
/// main thread. With its bot playing, a frame that only steers makes none either.
/// </summary>
[Collection(nameof(SteadyFrameGarbage))]
public sealed class SteadyFrameGarbageTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    private StageHarness Open(int buildIndex)
    {
        var stage = StageScenes.All.Single(s => s.BuildIndex == buildIndex);
        // stages 9 and 10 come with the game; the others ask the server for their set
        var h = new StageHarness(level: 2, apiBase: stage.Id.LevelStage <= 8 ? _server.BaseUrl : null);
        Shuffler.UseSeed(h.Host.World, 3);
        h.Store.currentStage = h.Store.lastUnlockedStage = stage.Id.LevelStage;
        Engine.Storage.Prefs.SetInt(stage.Id.TutorialKey, 1);
        h.Host.World.Scenes.Register(stage.BuildIndex, stage.Name, _ => h.Kit = stage.Build());
        h.Host.World.Scenes.LoadSceneAsync(stage.BuildIndex, LoadSceneMode.Additive);
        Assert.True(h.Host.RunUntil(() => h.Kit != null, 5), $"{stage.Name} was not built");
        return h;
    }

    /// <summary>
    /// The bytes each of <paramref name="frames"/> frames allocated on this thread. A window in which a
    /// collection ran is measured again (a collection can shift the count by the unused part of the
    /// thread's allocation buffer); a frame that really allocates does so in the next window as well.
    /// </summary>
    private static long[] Measure(GameHost host, int frames)
    {
        var bytes = new long[frames];
        for (int attempt = 0; ; attempt++)
        {
            int collections = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (GC.CollectionCount(0) == collections || attempt == 2) return bytes;
        }
    }

    private static string Where(long[] bytes)
    {
        var frames = bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).ToArray();
        return $"{frames.Length} of {bytes.Length} frames allocated {bytes.Sum()} B (first at frame {frames.FirstOrDefault().i}, most {bytes.Max()} B)";
    }

    // Stage 1: enemies with view cones and bees; 2: bees on the islands; 3: a rolling trap and a
    // cone; 4: the cave's moving traps; 5: the pond's fish; 6: the oxygen bar going low; 7 to 10 the rest.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(14)]
    public void A_stage_standing_on_its_question_allocates_nothing_per_frame(int buildIndex)
    {
        using var h = Open(buildIndex);
        h.Host.RunFrames(600); // the set and clues arrive, the panels settle, every moving thing has started
        Assert.True(h.Host.RunUntilIdle(30), "requests still out");
        // 20 s: several legs of every bee and trap, the fish re-targeted twice, stage 6's oxygen past its
        // low mark (and not yet out, which opens the restart panel at 33 s)
        var bytes = Measure(h.Host, 1200);
        Assert.True(bytes.All(b => b == 0), Where(bytes));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(13)]
    public void A_bot_steering_through_a_stage_allocates_nothing_in_most_frames(int buildIndex)
    {
        using var h = Open(buildIndex);
        h.Host.RunFrames(60);
        Assert.True(h.Host.RunUntilIdle(30), "requests still out");
        var bot = AutoplayBots.Start(h.Host.World, buildIndex, AutoplayPace.Parse("normal")!)!;
        h.Host.RunFrames(300);
        var bytes = Measure(h.Host, 1200);
        Assert.False(bot.IsFinished && bot.Result is { Won: false }, bot.Result?.Reason);
        // Taps, waits and a new question may allocate; the frames in between, where it only steers, must not.
        int allocating = bytes.Count(b => b > 0);
        Assert.True(allocating < bytes.Length / 5, Where(bytes));
    }
}
