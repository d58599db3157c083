using System.Collections.Concurrent;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Localization;

/// <summary>
/// The voice clips of the spoken lines, shipped under Resources/Voice/&lt;language code&gt;/ as
/// Ogg Vorbis, one per line, named after <see cref="Catalogue.VoiceName"/>. A missing or broken
/// clip is logged once and the instruction stays silent.
/// </summary>
public static class Voice
{
    public const string Folder = "Voice";
    private static readonly ConcurrentDictionary<string, AudioClip?> Cache = new();

    public static string ResourcePath(Line line, Language language) => $"{Folder}/{Catalogue.Code(language)}/{Catalogue.VoiceName(line)}";

    public static AudioClip? Clip(Line line, Language language) => Cache.GetOrAdd(ResourcePath(line, language), Load);

    private static AudioClip? Load(string path)
    {
        var bytes = Resources.LoadBytes(path, ".ogg");
        if (bytes == null) { Log.Warning($"voice: no clip {path}.ogg"); return null; }
        var clip = AudioClip.FromOggVorbis(path, bytes, out var error);
        if (clip == null) Log.Warning($"voice: {path}.ogg could not be read: {error}");
        return clip;
    }
}

/// <summary>
/// Speaks an instruction: the clip of <see cref="line"/> in the current language each time its
/// object is shown, and again from the speaker button (<see cref="Replay"/>). Time is not
/// involved, so it speaks on a paused panel too.
/// </summary>
public sealed class SpokenLine : Behaviour
{
    public Line? line;
    public AudioSource? source;
    /// <summary>Speak when shown; off for panels that speak only on the button.</summary>
    public bool speakOnShow = true;

    /// <summary>The clip played last (tests read it).</summary>
    public AudioClip? lastPlayed { get; private set; }

    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
    }

    protected override void OnEnable()
    {
        if (speakOnShow) Replay();
    }

    public void Say(Line newLine)
    {
        line = newLine;
        Replay();
    }

    public void Replay()
    {
        if (line == null || source == null) return;
        var clip = Voice.Clip(line, Catalogue.Current);
        if (clip == null) return;
        source.Stop();
        source.clip = clip;
        source.Play();
        lastPlayed = clip;
    }

    public void Stop() => source?.Stop();
}
