namespace Akkhor.Game.Core;

/// <summary>The audio settings on the pause panel of the stage and lesson scenes.</summary>
public sealed class StageSettingsHandler : AudioSettingsPanel
{
    public static StageSettingsHandler? instance;

    protected override void Awake() => instance = this;
}
