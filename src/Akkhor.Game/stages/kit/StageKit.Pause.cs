using Akkhor.Engine;
using Akkhor.Game.Core;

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
        Ui.Label(pause.Transform, "Title", "Paused", V(0, 330), V(800, 100), 70);

        StageSettings = pause.GameObject.AddComponent<StageSettingsHandler>();
        PauseAudioRow(pause.Transform, "Music", "music", 170, StageSettings, music: true);
        PauseAudioRow(pause.Transform, "Sounds", "sound", 10, StageSettings, music: false);

        PanelButton(pause.Transform, "Resume", "play", "Play", V(-450, -200), Green, () => Manager.OnPauseResumeButton());
        // The reload goes through the loader, which keeps the stored stage; the new stage starts its own clock.
        PanelButton(pause.Transform, "Replay", "replay", "Again", V(-150, -200), Blue, () => Reload.LoadScene(SceneManager.GetActiveScene().Name));
        var restart = PanelButton(pause.Transform, "Restart", "back", "Start", V(150, -200), Red, () => { });
        Reset = restart.GameObject.AddComponent<StageReset>();
        PanelButton(pause.Transform, "Home", "home", "Home", V(450, -200), Orange, PauseMenu.ReturnToMainMenu);
        PausePanel.SetActive(false);
    }

    /// <summary>A mute toggle (two looks, one shown) and a 0..100 slider bound to the panel.</summary>
    internal static void PauseAudioRow(Transform card, string name, string icon, float y, AudioSettingsPanel panel, bool music)
    {
        var row = Ui.Rect(card, name, V(0, y), V(1100, 140));
        var slider = Ui.Slider(row, "Slider", V(100, 0), V(760, 80), 0, 100, 0, wholeNumbers: true);
        var muted = RoundButton(row, "Muted", icon, V(0.5f, 0.5f), V(-440, 0), 120, Blue);
        if (muted.image != null) muted.image.material = UIMaterial.Greyscale();
        Icon(muted.Transform, "Cross", "cross", V(0, 0), 96, Red);
        var sounding = RoundButton(row, "Unmuted", icon, V(0.5f, 0.5f), V(-440, 0), 120, Green);
        // The muted look unmutes when tapped, the sounding look mutes.
        muted.onClick.AddListener(() => { if (music) panel.ConfigureMusic(false); else panel.ConfigureSFX(false); });
        sounding.onClick.AddListener(() => { if (music) panel.ConfigureMusic(true); else panel.ConfigureSFX(true); });
        if (music)
        {
            panel.musicSlider = slider; panel.musicMutedButton = muted.GameObject; panel.musicUnmutedButton = sounding.GameObject;
            slider.onValueChanged.AddListener(_ => panel.OnMusicSliderValueChange());
        }
        else
        {
            panel.sfxSlider = slider; panel.sfxMutedButton = muted.GameObject; panel.sfxUnmutedButton = sounding.GameObject;
            slider.onValueChanged.AddListener(_ => panel.OnSFXSliderValueChange());
        }
    }
}
