/*
 * Registers an audio settings panel in a static slot on Awake; a panel that wakes later replaces
 * the earlier one.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Core;

/// <summary>The home scene's settings screen.</summary>
public sealed class MenuSettingsManager : AudioSettingsPanel
{
    private static readonly WorldSlot<MenuSettingsManager?> _instance = new();
    public static MenuSettingsManager? instance { get => _instance.Value; set => _instance.Value = value; }

    protected override void Awake() => instance = this;
}
