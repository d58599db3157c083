/*
 * Answers the lesson's questions about progress, scenes and service addresses by passing them to
 * the game data store, the scene loader and the settings. When the store or loader is absent, a
 * local session made in the constructor takes over the progress values and scene changes, so a
 * lesson can run without the boot scene. The choice is made again at each access, not once at
 * construction.
 */
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Core;

namespace Akkhor.Game.Lessons;

/// <summary>The lesson's view of the run's game data store and scene loader (the boot scene's single instances).</summary>
public sealed class StoreLessonSession : ILessonSession
{
    private readonly World _world;
    private readonly LocalLessonSession _fallback;

    public StoreLessonSession(World world)
    {
        _world = world;
        _fallback = new LocalLessonSession(world);
    }

    /// <summary>
    /// The pattern rules out null; the second test uses the object's own bool conversion, so an
    /// instance that reports false counts as absent too.
    /// </summary>
    private static GameDataManager? Store => GameDataManager.instance is { } s && s ? s : null;
    private ILessonSession Local => _fallback;

    public int lastUnlockedLevel => Store?.lastUnlockedLevel ?? Local.lastUnlockedLevel;
    /// <summary>
    /// A store value of 0 is kept, because ?? falls back only on null. The setter picks its target
    /// by the same test, so a value is read back from where it was written while the store's
    /// presence does not change.
    /// </summary>
    public int lastUnlockedStage { get => Store?.lastUnlockedStage ?? Local.lastUnlockedStage; set { if (Store is { } s) s.lastUnlockedStage = value; else Local.lastUnlockedStage = value; } }
    public int currentLevel => Store?.currentLevel ?? Local.currentLevel;
    public int currentStage { get => Store?.currentStage ?? Local.currentStage; set { if (Store is { } s) s.currentStage = value; else Local.currentStage = value; } }
    public int totalScore { get => Store?.totalScore ?? Local.totalScore; set { if (Store is { } s) s.totalScore = value; else Local.totalScore = value; } }
    public int totalExperiencePoint { get => Store?.totalExperiencePoint ?? Local.totalExperiencePoint; set { if (Store is { } s) s.totalExperiencePoint = value; else Local.totalExperiencePoint = value; } }
    public int currentStageScore { get => Store?.currentStageScore ?? Local.currentStageScore; set { if (Store is { } s) s.currentStageScore = value; else Local.currentStageScore = value; } }
    public int currentStageTime { get => Store?.currentStageTime ?? Local.currentStageTime; set { if (Store is { } s) s.currentStageTime = value; else Local.currentStageTime = value; } }
    public int currentStageStar { get => Store?.currentStageStar ?? Local.currentStageStar; set { if (Store is { } s) s.currentStageStar = value; else Local.currentStageStar = value; } }
    public int currentStageGem { get => Store?.currentStageGem ?? Local.currentStageGem; set { if (Store is { } s) s.currentStageGem = value; else Local.currentStageGem = value; } }

    /// <summary>
    /// Position counts from 0, so the reward code passes currentLevel - 1. Null means no score is
    /// known: no store, a position out of range, or an entry without scores.
    /// </summary>
    public int? FirstStageScoreAt(int position)
    {
        var data = Store?.data;
        if (data == null || position < 0 || position >= data.Length || data[position]?.scores is not { Length: > 0 } scores) return null;
        return scores[0].score;
    }

    public void SendData()
    {
        if (Store is { } s) s.SendData();
        else Log.Warning("progress upload: no game data store in this run");
    }

    /// <summary>
    /// The loader is tested separately from the store, so either can fall back alone.
    /// </summary>
    public void LoadStageScene(int unloadSceneIndex)
    {
        if (SceneLoader.instance is { } l && l) l.LoadStageScene(unloadSceneIndex);
        else Local.LoadStageScene(unloadSceneIndex);
    }

    public void LoadHomeScene(string targetCanvas)
    {
        if (SceneLoader.instance is { } l && l) l.LoadHomeScene(targetCanvas);
        else Local.LoadHomeScene(targetCanvas);
    }

    public string CompareBaseUrl => Settings.VersionBaseUrl;
    public string CompareKey => Settings.CompareKey;
    public string AltCompareBaseUrl => Settings.AltCompareBaseUrl;
    public string MediaBaseUrl => Settings.AudioBaseUrl is { Length: > 0 } a ? a : Settings.ApiBaseUrl;
}
