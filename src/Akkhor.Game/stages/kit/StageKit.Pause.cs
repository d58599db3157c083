using Akkhor.Engine;
using Akkhor.Game.Core;
using Akkhor.Game.Localization;
using Akkhor.Game.Scenes;
using L = Akkhor.Game.Localization.Catalogue;

namespace Akkhor.Game.Stages;

/// <summary>
/// The pause panel: play on, the sound settings (the same panel logic as the home's settings screen),
/// the stage again, the game from the start, and the way home.
/// </summary>
public sealed partial class StageKit
{
    public PauseMenuScript PauseMenu = null!;
    public StageSettingsHandler StageSettings = null!;
    public ReloadScene Reload = null!;
    public StageReset Reset = null!;

    private void MakePausePanel(Transform root)
    {
        PausePanel = FullPanel(root, "PausePanel", Shade);
        PauseMenu = PausePanel.AddComponent<PauseMenuScript>();
        Reload = PausePanel.AddComponent<ReloadScene>();
        var pause = Card(PausePanel.Transform, "Card", V(1300, 860));
        Ui.Label(pause.Transform, "Title", "", V(0, 330), V(800, 100), 70).Say(L.Common.Paused);

        StageSettings = pause.GameObject.AddComponent<StageSettingsHandler>();
        Look.SoundSettingsRow(pause.Transform, "Music", "music", 170, StageSettings, music: true);
        Look.SoundSettingsRow(pause.Transform, "Sounds", "sound", 10, StageSettings, music: false);

        PanelButton(pause.Transform, "Resume", "play", L.Common.Play, V(-450, -200), Green, () => Manager.OnPauseResumeButton());
        // The reload goes through the loader, which keeps the stored stage; the new stage starts its own clock.
        PanelButton(pause.Transform, "Replay", "replay", L.Common.Again, V(-150, -200), Blue, () => Reload.LoadScene(SceneManager.GetActiveScene().Name));
        var restart = PanelButton(pause.Transform, "Restart", "back", L.Stage.FromStart, V(150, -200), Red, () => { });
        Reset = restart.GameObject.AddComponent<StageReset>();
        PanelButton(pause.Transform, "Home", "home", L.Common.Home, V(450, -200), Orange, PauseMenu.ReturnToMainMenu);
        PausePanel.SetActive(false);
    }
}
