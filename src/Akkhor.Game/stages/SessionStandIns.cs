// Stand-ins for the session core (store, scene loader, settings) until that branch is merged;
// this file is deleted at that merge. Members are the ones the stage code uses.
using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>
/// Holds the level, score and stage values that other code reads through the static instance, which
/// is null until an object of this type has run Awake.
/// </summary>
public class GameDataManager : Behaviour
{
    public static GameDataManager? instance;
    public int lastUnlockedLevel = 1;
    public int lastUnlockedStage;
    public int totalScore;
    public int totalExperiencePoint;
    public int currentLevel = 1;
    public int currentStage;
    public int currentStageTime, currentStageScore, currentStageGem, currentStageStar;
    public bool gameRunning;
    public int SendDataCalls;

    /// <summary>
    /// The first object to wake keeps the slot; later ones leave it alone.
    /// </summary>
    protected override void Awake() { if (instance == null) instance = this; }
    /// <summary>
    /// Only the registered object clears the slot, so destroying a duplicate does not drop the live
    /// store.
    /// </summary>
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }
    public void GetAllAudioSourcesInCurrentScene() { }
    public void SendData() => SendDataCalls++;
}

public class SceneLoader : Behaviour
{
    public static SceneLoader? instance;
    public string? LastHomeCanvas;
    /// <summary>
    /// Stays -1 until a stage scene is requested.
    /// </summary>
    public int LastStageIndex = -1;
    protected override void Awake() { if (instance == null) instance = this; }
    protected override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }
    public void LoadHomeScene(string canvas) => LastHomeCanvas = canvas;
    /// <summary>
    /// Records the requested index and loads nothing.
    /// </summary>
    public void LoadStageScene(int index) => LastStageIndex = index;
}

public static class Settings
{
    public static string ApiBaseUrl = "http://127.0.0.1:5000";
    public static string AudioClueBaseUrl = "http://127.0.0.1:5000/";
    public static string AccessKey = "";
}

public static class Application
{
    public static bool QuitRequested;
    /// <summary>
    /// Raises the flag and returns, so the process keeps running and callers continue past this
    /// call.
    /// </summary>
    public static void Quit() => QuitRequested = true;
}
