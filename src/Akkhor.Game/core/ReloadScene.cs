using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>Reloads a lesson step: by name as the only scene when debugging, else through the loader.</summary>
public sealed class ReloadScene : Behaviour
{
    public bool isDebug;

    public void LoadScene(string scene_index)
    {
        // Pressed on a pause panel the clock is frozen; the reloaded scene must not start frozen.
        Time.timeScale = 1;
        if (isDebug)
        {
            SceneManager.LoadScene(scene_index);
            return;
        }
        var scenes = GameObject.World.Scenes;
        if (scenes.SceneCount < 2 || SceneLoader.instance == null) return;
        SceneLoader.instance.LoadStageScene(scenes.GetSceneAt(1).BuildIndex);
    }
}
