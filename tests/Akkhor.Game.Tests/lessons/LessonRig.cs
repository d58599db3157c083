using System.Runtime.CompilerServices;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Tests.Lessons;

internal static class LessonTestSetup
{
    [ModuleInitializer]
    internal static void UseScratchDataFolder() =>
        UserData.DefaultFolder = Path.Combine(Path.GetTempPath(), "akkhor-game-tests");
}

/// <summary>The store and loader as the lesson sees them, recording what it was asked to do; swaps really happen.</summary>
public sealed class RecordingSession : LocalLessonSession
{
    public RecordingSession(World world) : base(world) { }

    public readonly List<(int Stage, int Score, int Star, int Time, int Gem)> Uploads = new();
    public readonly List<(int Unload, int SceneIndex)> StageSwaps = new();
    public readonly List<string> HomeLoads = new();

    /// <summary>The store's total score when each upload read it.</summary>
    public readonly List<int> UploadTotals = new();
    public override void SendData()
    {
        Uploads.Add((currentStage, currentStageScore, currentStageStar, currentStageTime, currentStageGem));
        UploadTotals.Add(totalScore);
    }

    public override void LoadStageScene(int unloadSceneIndex)
    {
        StageSwaps.Add((unloadSceneIndex, Prefs.GetInt("SceneIndex", 0)));
        // Only the lesson scene exists here: a swap to another stage just unloads it.
        if (Prefs.GetInt("SceneIndex", 0) == LessonScene.BuildIndex) base.LoadStageScene(unloadSceneIndex);
    }

    public override void LoadHomeScene(string targetCanvas) => HomeLoads.Add(targetCanvas);
}

/// <summary>A headless game with a stand-in boot scene and the real lesson scene on top.</summary>
public sealed class LessonRig : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "akkhor-lesson-" + Guid.NewGuid().ToString("N"));
    public GameHost Host { get; }
    public RecordingSession Session { get; }

    public LessonRig()
    {
        Directory.CreateDirectory(Folder);
        Host = new GameHost(dataFolder: Folder);
        World.Current = Host.World;
        Session = new RecordingSession(Host.World) { MediaBaseUrl = Path.Combine(Resources.ContentRoot, "server") };
        LessonSession.Use(Host.World, Session);
        Host.World.Scenes.Register(0, "Boot", _ => new GameObject("Boot"));
        LessonScene.Register(Host.World.Scenes);
    }

    /// <summary>Loads the boot scene, then the lesson scene over it, and lets its first frames run.</summary>
    public LessonRig Start()
    {
        Host.World.Scenes.LoadSceneAsync(0, LoadSceneMode.Single);
        Host.RunFrames(3);
        Host.World.Scenes.LoadSceneAsync(LessonScene.BuildIndex, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => Seq != null, 5), "lesson scene did not load");
        Host.RunFrames(2);
        return this;
    }

    public T? Find<T>() where T : class => Host.World.FindObjectsOfType<T>(true).FirstOrDefault();
    public Level_1n2_Hander? Seq => Find<Level_1n2_Hander>();
    public Level_1n2_UIHander UiH => Find<Level_1n2_UIHander>()!;
    public DrawManager Draw => Find<DrawManager>()!;
    public GameObject Obj(string path) => Host.FindWidgetObject(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>Waits for the lesson scene to be swapped in anew (a fresh sequencer).</summary>
    public void WaitForReload(Level_1n2_Hander old)
    {
        Assert.True(Host.RunUntil(() => Seq != null && !ReferenceEquals(Seq, old), 10), "the lesson scene was not reloaded");
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
