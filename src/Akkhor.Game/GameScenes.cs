using Akkhor.Engine;
using Akkhor.Game.Stages;
using Akkhor.Game.Core;
using Akkhor.Game.Scenes;

namespace Akkhor.Game;

/// <summary>
/// Every scene of the game by build index. Scenes not written yet stay unregistered, so asking
/// for one gives the scene system's clear "not registered" error instead of an empty scene.
/// </summary>
public static class GameScenes
{
    public const int Boot = 0;
    public const int Lesson = 1;          // "lvl1&2": stage 1 of every level
    public const int FirstStage = 2;      // adventure stage k at build index k + 1
    public const int LastStage = 9;
    public const int Home = 10;
    public const int Playbook = 11;
    public const int Ebook = 12;
    public const int WordBuilding = 13;   // the word games of stages 9 and 10
    public const int WordSearch = 14;

    /// <summary>True for the build index of an adventure stage or a word game.</summary>
    public static bool IsStage(int buildIndex) => Stages.StageId.FromBuildIndex(buildIndex) != null;

    public static void RegisterAll(SceneSystem scenes)
    {
        BootScene.Register(scenes);
        Scenes.LessonScene.Register(scenes);
        StageScenes.RegisterAll(scenes);
        HomeScene.Register(scenes);
        ReaderScenes.Register(scenes);
    }
}

/// <summary>How a run begins: every scene registered, then the boot scene.</summary>
public static class GameStart
{
    /// <summary>
    /// Starts, on other threads, work the first frames would otherwise do on the main thread: the
    /// loading screen's two pictures, the text faces, and the pictures of the home's landing. A
    /// game window calls it before it opens; whatever is not ready when needed is made then as before.
    /// </summary>
    public static void WarmUp()
    {
        LoadingArt.PaintAhead();
        Task.Run(TextShaper.WarmUp);
        Task.Run(() => Look.ArtFolders("icons", "buttons", "panels", "stars"));
    }

    public static AsyncOperation Boot(GameHost host)
    {
        World.Current = host.World;
        Localization.LanguageChoice.Apply();
        GameScenes.RegisterAll(host.World.Scenes);
        return host.World.Scenes.LoadSceneAsync(GameScenes.Boot, LoadSceneMode.Single);
    }

    /// <summary>
    /// After <see cref="Boot"/>: waits for the home scene, then swaps it for the scene with this
    /// build index the way the stage list does, the store's current stage included, so a stage
    /// opened straight away records and uploads its result under its own number.
    /// </summary>
    public static void OpenScene(GameHost host, int buildIndex)
    {
        host.RunUntil(() => host.World.Scenes.SceneCount > 1 && host.World.Scenes.GetSceneAt(1).isLoaded, 10);
        if (LevelStageOf(buildIndex) is int stage && GameDataManager.instance is { } store)
            store.currentStage = stage;
        StoredPrefs.SetInt(PrefKeys.SceneIndex, buildIndex);
        if (SceneLoader.instance is { } loader) loader.LoadStageScene(SceneLoader.HomeSceneIndex);
        else host.World.Scenes.LoadSceneAsync(buildIndex, LoadSceneMode.Additive);
    }

    /// <summary>The store's current stage for the scene with this build index: 1 for the lessons, the stage's place in the level, or null for any other scene.</summary>
    public static int? LevelStageOf(int buildIndex)
        => buildIndex == GameScenes.Lesson ? 1 : StageId.FromBuildIndex(buildIndex)?.LevelStage;
}
