using Akkhor.Engine;
using Akkhor.Engine.Storage;

namespace Akkhor.Game.Core;

/// <summary>
/// Music and effect volume sliders with a mute toggle each, on the store's audio fields, kept in the
/// stored "musicVol"/"sfxVol"/"musicMute"/"sfxMute". Muting moves the slider to 0 and remembers the
/// volume before it, so unmuting brings it back.
/// </summary>
public abstract class AudioSettingsPanel : Behaviour
{
    public Slider? musicSlider, sfxSlider;
    public GameObject? musicMutedButton, musicUnmutedButton;
    public GameObject? sfxMutedButton, sfxUnmutedButton;
    public GameDataManager? gdManager;

    private sealed record Channel(string VolKey, string MuteKey, Func<AudioSettingsPanel, Slider?> Slider,
        Func<AudioSettingsPanel, GameObject?> Muted, Func<AudioSettingsPanel, GameObject?> Unmuted,
        Func<GameDataManager, int> GetVolume, Action<GameDataManager, int> SetVolume,
        Func<GameDataManager, bool> GetMuted, Action<GameDataManager, bool> SetMuted, Action<GameDataManager> Apply);

    private static readonly Channel Music = new(PrefKeys.musicVol, PrefKeys.musicMute, p => p.musicSlider, p => p.musicMutedButton, p => p.musicUnmutedButton,
        g => g.musicVolume, (g, v) => g.musicVolume = v, g => g.musicMuted, (g, m) => g.musicMuted = m, g => g.SetMusicVolume());

    private static readonly Channel Sfx = new(PrefKeys.sfxVol, PrefKeys.sfxMute, p => p.sfxSlider, p => p.sfxMutedButton, p => p.sfxUnmutedButton,
        g => g.sfxVolume, (g, v) => g.sfxVolume = v, g => g.sfxMuted, (g, m) => g.sfxMuted = m, g => g.SetSFXVolume());

    protected override void Start()
    {
        gdManager = GameDataManager.instance;
        if (gdManager == null) return;
        ShowStored(Music);
        ShowStored(Sfx);
    }

    private void ShowStored(Channel c)
    {
        var store = gdManager!;
        bool muted = c.GetMuted(store);
        ShowLook(c, muted);
        var slider = c.Slider(this);
        if (slider != null) slider.value = muted ? 0 : c.GetVolume(store);
    }

    private void ShowLook(Channel c, bool muted)
    {
        c.Muted(this)?.SetActive(muted);
        c.Unmuted(this)?.SetActive(!muted);
    }

    public void ConfigureMusic(bool muteState) => Configure(Music, muteState);
    public void ConfigureSFX(bool muteState) => Configure(Sfx, muteState);
    public void OnMusicSliderValueChange() => SliderChanged(Music);
    public void OnSFXSliderValueChange() => SliderChanged(Sfx);

    private void SliderChanged(Channel c)
    {
        var store = gdManager ??= GameDataManager.instance;
        var slider = c.Slider(this);
        if (store == null || slider == null) return;
        StoredPrefs.SetInt(c.VolKey, c.GetVolume(store));
        int volume = (int)slider.value;
        c.SetVolume(store, volume);
        c.Apply(store);
        if (volume != 0)
        {
            StoredPrefs.SetInt(c.MuteKey, 0);
            c.SetMuted(store, false);
            ShowLook(c, false);
            StoredPrefs.SetInt(c.VolKey, volume);
        }
        else
        {
            StoredPrefs.SetInt(c.MuteKey, 1);
            c.SetMuted(store, true);
            ShowLook(c, true);
        }
        // Again with the new mute flag: raising the slider from muted must be heard at once.
        c.Apply(store);
    }

    private void Configure(Channel c, bool muteState)
    {
        var store = gdManager ??= GameDataManager.instance;
        if (store == null) return;
        c.SetMuted(store, muteState);
        var slider = c.Slider(this);
        StoredPrefs.SetInt(c.MuteKey, muteState ? 1 : 0);
        if (slider != null) slider.value = muteState ? 0 : StoredPrefs.GetInt(c.VolKey, 0); // never stored: 0, which mutes again
        int volume = slider != null ? (int)slider.value : 0;
        c.SetVolume(store, volume);
        // A slider that was already where it is sent no change: the look and the flag follow the value anyway.
        bool muted = muteState || volume == 0;
        c.SetMuted(store, muted);
        StoredPrefs.SetInt(c.MuteKey, muted ? 1 : 0);
        ShowLook(c, muted);
        c.Apply(store);
    }
}
