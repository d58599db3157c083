using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>What the quiz stages' handlers share, for the code that drives or watches any stage.</summary>
public interface IQuizHandler
{
    /// <summary>True once the questions and clues are in and the first question is posed.</summary>
    bool IsLoaded { get; }
}

/// <summary>
/// One stage's scene: its identity, its scene name and its builder. The game registers every
/// stage from <see cref="StageScenes.All"/>; tests and tools load a stage through the same entry.
/// </summary>
public sealed record StageScene(StageId Id, string Name, Func<StageKit> Build)
{
    public int BuildIndex => Id.BuildIndex;

    public void Register(SceneSystem scenes) => scenes.Register(BuildIndex, Name, _ => Build());
}

/// <summary>Every stage that has a scene. A stage without a row here is shown as coming soon.</summary>
public static class StageScenes
{
    public static readonly IReadOnlyList<StageScene> All =
    [
        Stage1Scene.Scene,
        Stage2Scene.Scene,
        Stage3Scene.Scene,
        Stage4Scene.Scene,
        Stage5Scene.Scene,
        Stage6Scene.Scene,
        Stage7Scene.Scene,
        Stage8Scene.Scene,
        Stage9Scene.Scene,
        Stage10Scene.Scene,
    ];

    public static StageScene? Of(StageId id) => All.FirstOrDefault(s => s.Id == id);

    public static void RegisterAll(SceneSystem scenes)
    {
        foreach (var s in All) s.Register(scenes);
    }
}
