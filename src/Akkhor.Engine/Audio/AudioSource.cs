using Akkhor.Engine.Audio;

namespace Akkhor.Engine;

/// <summary>A one-shot sound playing on a source alongside its main clip.</summary>
public sealed class AudioVoice
{
    public AudioClip clip { get; }
    public float volumeScale { get; }
    /// <summary>Seconds played so far.</summary>
    public float time { get; internal set; }
    /// <summary>Distinguishes voices for a backend that keeps its own streams.</summary>
    public long id { get; }

    internal AudioVoice(AudioClip clip, float volumeScale, long id) { this.clip = clip; this.volumeScale = volumeScale; this.id = id; }
}

/// <summary>
/// Plays clips: a main clip (Play, Pause, Stop, loop) and any number of one-shots. Time advances
/// with the unscaled frame time (pausing the game does not stop sounds); a clip that is not
/// looping stops at its end. The desktop backend mixes what <see cref="All(World)"/> lists.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _playing, _paused;
    private float _time;
    private readonly List<AudioVoice> _oneShots = new();

    public bool mute;
    public bool loop;
    public bool playOnAwake = true;
    public float pitch = 1f;
    /// <summary>0 = flat, 1 = fully positional (the backend decides what to make of it).</summary>
    public float spatialBlend;
    public bool ignoreListenerPause;

    public AudioClip? clip
    {
        get => _clip;
        set { if (!ReferenceEquals(_clip, value)) { _clip = value; _playing = false; _paused = false; _time = 0; PlayId++; } }
    }

    public float volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    /// <summary>True while the main clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool isPlaying => (_playing && !_paused) || _oneShots.Count > 0;
    /// <summary>True while the main clip plays.</summary>
    public bool IsClipPlaying => _playing && !_paused;
    public bool IsPaused => _paused;

    /// <summary>Playback position of the main clip in seconds; settable to seek.</summary>
    public float time
    {
        get => _time;
        set { _time = _clip == null ? 0 : Math.Clamp(value, 0, _clip.length); SeekId++; }
    }

    public int timeSamples
    {
        get => _clip == null ? 0 : Math.Min(_clip.samplesPerChannel, (int)(_time * _clip.frequency));
        set => time = _clip == null ? 0 : (float)value / _clip.frequency;
    }

    /// <summary>Changes with every Play of the main clip (and a new clip), so a backend knows to restart its stream.</summary>
    public long PlayId { get; private set; }
    /// <summary>Changes when code seeks with <see cref="time"/>.</summary>
    public long SeekId { get; private set; }
    public IReadOnlyList<AudioVoice> OneShots => _oneShots;

    /// <summary>What the listener would hear of this source: volume, or 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0 : _volume * AudioSystem.Of(GameObject.World).ListenerVolume;

    public static IReadOnlyList<AudioSource> All(World world) => AudioSystem.Of(world).Sources;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _playing = _paused = false;
        _time = 0;
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Of(GameObject.World).Register(this);
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Of(GameObject.World).Unregister(this);
    }

    /// <summary>Plays the main clip from the start (or resumes it when paused).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        if (_paused) { _paused = false; return; }
        _playing = true;
        _time = 0;
        PlayId++;
        AudioSystem.Of(GameObject.World).NotePlayed(this, _clip, false);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _oneShots.Clear();
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() { if (_playing) _paused = false; }

    /// <summary>Plays a clip once over whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Of(GameObject.World);
        _oneShots.Add(new AudioVoice(clip, volumeScale, sys.NextVoiceId()));
        sys.NotePlayed(this, clip, true);
    }

    internal void Advance(float dt)
    {
        float step = dt * MathF.Max(0, pitch);
        if (_playing && !_paused && _clip != null)
        {
            _time += step;
            float len = _clip.length;
            if (_time >= len)
            {
                if (loop && len > 0) _time %= len;
                else { _playing = false; _time = 0; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.time += step;
            if (v.time >= v.clip.length) _oneShots.RemoveAt(i);
        }
    }
}
