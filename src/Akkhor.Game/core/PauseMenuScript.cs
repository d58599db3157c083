using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>The pause menu's way home.</summary>
public sealed class PauseMenuScript : Behaviour
{
    public void ReturnToMainMenu()
    {
        // The pause froze the clock; the home screens animate in scaled time.
        Time.timeScale = 1;
        SceneLoader.instance?.LoadHomeScene("");
    }
}
