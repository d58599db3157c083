namespace Akkhor.Game.Core;

/// <summary>The home scene's settings screen.</summary>
public sealed class MenuSettingsManager : AudioSettingsPanel
{
    public static MenuSettingsManager? instance;

    protected override void Awake() => instance = this;
}
