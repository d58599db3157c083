using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>A tap restarts the game from the boot scene, which opens the home; the store and the loader survive it.</summary>
public sealed class StageReset : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => Reset();

    public void Reset()
    {
        var scenes = GameObject.World.Scenes;
        if (scenes.SceneCount == 0) return;
        // Pressed on a pause panel the clock is frozen; the restarted game must not stay frozen.
        Time.timeScale = 1;
        var op = SceneManager.LoadScene(scenes.GetSceneAt(0).Name);
        // The boot scene's own loader copy gives way to the surviving one, whose start (which opens
        // the home) ran long ago: without this the restart would stop on an empty boot scene.
        op.Completed += _ => SceneLoader.instance?.LoadHomeScene("");
    }
}
