using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

namespace Akkhor.Game.Lessons;

/// <summary>
/// What the lesson scene needs from the long-lived game objects: the store's progress fields and
/// upload, the scene loader's swaps and the service settings. The boot scene binds the real store
/// and loader; component tests bind a recording one.
/// </summary>
public interface ILessonSession
{
    int lastUnlockedLevel { get; }
    int lastUnlockedStage { get; set; }
    int currentLevel { get; }
    int currentStage { get; set; }
    int totalScore { get; set; }
    int totalExperiencePoint { get; set; }
    int currentStageScore { get; set; }
    int currentStageTime { get; set; }
    int currentStageStar { get; set; }
    int currentStageGem { get; set; }

    /// <summary>The score of the first stage record of the level record at <paramref name="position"/>
    /// of the store's data; null when there is no such record or it has no stage records.</summary>
    int? FirstStageScoreAt(int position);

    /// <summary>Starts the progress upload.</summary>
    void SendData();

    /// <summary>Swaps the content scene with this build index for the one stored under "SceneIndex".</summary>
    void LoadStageScene(int unloadSceneIndex);

    /// <summary>Returns to the home scene opened on the given screen.</summary>
    void LoadHomeScene(string targetCanvas);

    /// <summary>Version and comparison service base URL.</summary>
    string CompareBaseUrl { get; }
    /// <summary>Value of the "key" header of the comparison.</summary>
    string CompareKey { get; }
    /// <summary>Base URL of the alternative comparison service.</summary>
    string AltCompareBaseUrl { get; }
    /// <summary>Base URL of the media files (videos, reference letters).</summary>
    string MediaBaseUrl { get; }
}

/// <summary>The session the lesson components of a world use.</summary>
public static class LessonSession
{
    private sealed class Slot { public ILessonSession? Session; }

    public static ILessonSession For(World world)
    {
        var slot = world.GetService(_ => new Slot());
        return slot.Session ??= new StoreLessonSession(world);
    }

    public static ILessonSession Current => For(World.Current);

    public static void Use(World world, ILessonSession session) => world.GetService(_ => new Slot()).Session = session;
}

/// <summary>
/// A session kept in memory with scene swaps done directly on the world's scenes; used when no
/// store is bound (a lesson scene opened on its own). Nothing is uploaded.
/// </summary>
public class LocalLessonSession : ILessonSession
{
    private readonly World _world;

    public LocalLessonSession(World world) => _world = world;

    public int lastUnlockedLevel { get; set; } = 1;
    public int lastUnlockedStage { get; set; }
    public int currentLevel { get; set; } = 1;
    public int currentStage { get; set; }
    public int totalScore { get; set; }
    public int totalExperiencePoint { get; set; }
    public int currentStageScore { get; set; }
    public int currentStageTime { get; set; }
    public int currentStageStar { get; set; }
    public int currentStageGem { get; set; }
    public List<List<int>> stageScores { get; } = new();

    public string CompareBaseUrl { get; set; } = "";
    public string CompareKey { get; set; } = "";
    public string AltCompareBaseUrl { get; set; } = "";
    public string MediaBaseUrl { get; set; } = "";

    public virtual int? FirstStageScoreAt(int position)
        => position >= 0 && position < stageScores.Count && stageScores[position].Count > 0 ? stageScores[position][0] : null;

    public virtual void SendData() => Log.Info("progress upload: no store in this run, result kept on the device");

    public virtual void LoadStageScene(int unloadSceneIndex)
    {
        int target = StoredPrefs.GetInt(PrefKeys.SceneIndex);
        _world.Scenes.UnloadSceneAsync(unloadSceneIndex);
        _world.Scenes.LoadSceneAsync(target, LoadSceneMode.Additive);
    }

    public virtual void LoadHomeScene(string targetCanvas)
    {
        StoredPrefs.SetString(PrefKeys.Canvas, targetCanvas);
        if (_world.Scenes.SceneCount > 1) _world.Scenes.UnloadSceneAsync(_world.Scenes.GetSceneAt(1));
        if (_world.Scenes.IsRegistered(GameScenes.Home)) _world.Scenes.LoadSceneAsync(GameScenes.Home, LoadSceneMode.Additive);
    }
}
