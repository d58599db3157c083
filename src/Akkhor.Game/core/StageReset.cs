using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>A tap restarts the game from the boot scene; the store and the loader survive it.</summary>
public sealed class StageReset : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Reset();

    public void Reset()
    {
        var scenes = GameObject.World.Scenes;
        if (scenes.SceneCount == 0) return;
        // Pressed on a pause panel the clock is frozen; the restarted game must not stay frozen.
        Time.timeScale = 1;
        SceneManager.LoadScene(scenes.GetSceneAt(0).Name);
    }
}
