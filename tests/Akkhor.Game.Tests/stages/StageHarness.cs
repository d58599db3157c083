using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>A headless host with its own data folder and a store; optionally the stage 1 scene against a server.</summary>
public sealed class StageHarness : IDisposable
{
    public readonly GameHost Host;
    public readonly string Folder;
    public readonly GameDataManager Store;
    public StageKit Kit = null!;
    private readonly IDisposable _settings;

    public StageHarness(int level = 1, bool tutorialSeen = true, string? apiBase = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "akkhor-stage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new GameHost(dataFolder: Folder);
        _settings = Settings.UseOwn();
        if (apiBase != null)
        {
            Settings.ApiBaseUrl = apiBase;
            Settings.AudioBaseUrl = apiBase;
            Settings.AccessKey = "TESTKEY123";
        }
        Prefs.DeleteAll();
        Prefs.SetInt("currentLevel", level);
        if (tutorialSeen) Prefs.SetInt("tutsS1", 1);
        var storeGo = new GameObject("GameDataManager");
        Store = storeGo.AddComponent<GameDataManager>();
        Store.currentLevel = level;
        Store.lastUnlockedLevel = level;
        Store.currentStage = Stage1Scene.BuildIndex;
        Store.lastUnlockedStage = Stage1Scene.BuildIndex;
    }

    /// <summary>
    /// A scene loader that has not run its own start (which would open the home scene), with a
    /// stand-in home scene registered so going home can be watched.
    /// </summary>
    public SceneLoader AddLoader()
    {
        Host.World.Scenes.Register(SceneLoader.HomeSceneIndex, "Home", _ => new GameObject("HomeMarker"));
        var loader = Store.GameObject.AddComponent<SceneLoader>();
        loader.enabled = false;
        return loader;
    }

    public bool HomeLoaded => Host.World.Scenes.GetSceneByBuildIndex(SceneLoader.HomeSceneIndex) != null;

    public Stage1Handler Handler => Kit.Controller.GetComponent<Stage1Handler>()!;
    public GameManager Manager => Kit.Manager;

    /// <summary>Builds stage 1 as its own scene and runs until the first question is posed.</summary>
    public void LoadStage1(bool waitForQuestion = true)
    {
        Host.World.Scenes.Register(Stage1Scene.BuildIndex, Stage1Scene.Name, _ => Kit = Stage1Scene.Build());
        Host.World.Scenes.LoadSceneAsync(Stage1Scene.BuildIndex, LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => Kit != null, 5), "the stage scene was not built");
        if (waitForQuestion)
            Assert.True(Host.RunUntil(() => Handler.IsLoaded, 30, realTimeoutSeconds: 60), "the stage did not finish loading");
    }

    /// <summary>Puts the character inside a box (the box's trigger then selects it).</summary>
    public void StandIn(Transform box)
    {
        var p = box.Position;
        Kit.Player.Transform.Position = new Vector3(p.X, 0.05f, p.Z);
        Host.RunFrames(3);
    }

    public void StandAway()
    {
        Kit.Player.Transform.Position = new Vector3(0, 0.05f, -22);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        _settings.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
