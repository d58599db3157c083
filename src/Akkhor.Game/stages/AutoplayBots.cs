using Akkhor.Engine;
using Akkhor.Game.Lessons;
using Akkhor.Game.Scenes;

namespace Akkhor.Game.Stages;

/// <summary>Which bot plays which scene (by build index), and putting one to work.</summary>
public static class AutoplayBots
{
    private static readonly Dictionary<int, Func<GameObject, AutoplayBot>> Bots = new()
    {
        [LessonScene.BuildIndex] = go => go.AddComponent<LessonBot>(),
        [Stage1Scene.BuildIndex] = go => go.AddComponent<Stage1Bot>(),
        [Stage2Scene.BuildIndex] = go => go.AddComponent<Stage2Bot>(),
        [Stage3Scene.BuildIndex] = go => go.AddComponent<Stage3Bot>(),
        [Stage4Scene.BuildIndex] = go => go.AddComponent<Stage4Bot>(),
        [Stage5Scene.BuildIndex] = go => go.AddComponent<Stage5Bot>(),
        [Stage6Scene.BuildIndex] = go => go.AddComponent<Stage6Bot>(),
        [Stage7Scene.BuildIndex] = go => go.AddComponent<Stage7Bot>(),
        [Stage8Scene.BuildIndex] = go => go.AddComponent<Stage8Bot>(),
        [Stage9Scene.BuildIndex] = go => go.AddComponent<Stage9Bot>(),
        [Stage10Scene.BuildIndex] = go => go.AddComponent<Stage10Bot>(),
    };

    public static bool Has(int buildIndex) => Bots.ContainsKey(buildIndex);

    public static IEnumerable<int> BuildIndices => Bots.Keys.Order();

    /// <summary>
    /// A bot for the scene at <paramref name="buildIndex"/> on an object of its own that scene loads
    /// keep; it starts playing once that scene is up. Null when no bot plays that scene.
    /// </summary>
    public static AutoplayBot? Start(World world, int buildIndex, AutoplayPace pace)
    {
        if (!Bots.TryGetValue(buildIndex, out var make)) return null;
        World.Current = world;
        var go = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(go);
        var bot = make(go);
        bot.pace = pace;
        return bot;
    }
}
