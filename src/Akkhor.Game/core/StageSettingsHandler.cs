using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>The audio settings on the pause panel of the stage and lesson scenes.</summary>
public sealed class StageSettingsHandler : AudioSettingsPanel
{
    private static readonly WorldSlot<StageSettingsHandler?> _instance = new();
    public static StageSettingsHandler? instance { get => _instance.Value; set => _instance.Value = value; }

    protected override void Awake() => instance = this;
}
