using Akkhor.Engine.Audio;

namespace Akkhor.Engine;

/// <summary>The ears of the scene (usually on the main camera). Its static volume and pause act on the current world.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.Of(World.Current).ListenerVolume;
        set => AudioSystem.Of(World.Current).ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true, sources (except those that ignore it) hold their position.</summary>
    public static bool pause
    {
        get => AudioSystem.Of(World.Current).ListenerPaused;
        set => AudioSystem.Of(World.Current).ListenerPaused = value;
    }
}

/// <summary>A clip that started playing, for tests and diagnostics.</summary>
public readonly record struct PlayedSound(string Clip, string Source, bool OneShot, float UnscaledTime);

/// <summary>The audio state of one world: live sources, the listener, and a short history of what played.</summary>
public sealed class AudioSystem
{
    public const int HistoryLength = 256;
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly Queue<PlayedSound> _history = new();
    private long _voiceId;

    public float ListenerVolume = 1f;
    public bool ListenerPaused;

    public AudioSystem(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.AfterLateUpdate, Tick, order: 0);
    }

    public static AudioSystem Of(World world) => world.GetService(w => new AudioSystem(w));

    /// <summary>Enabled sources on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>The latest clips started, oldest first.</summary>
    public IReadOnlyCollection<PlayedSound> History => _history;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal long NextVoiceId() => ++_voiceId;

    internal void NotePlayed(AudioSource s, AudioClip clip, bool oneShot)
    {
        _history.Enqueue(new PlayedSound(clip.name, s.GameObject.Name, oneShot, _world.Time.UnscaledTime));
        while (_history.Count > HistoryLength) _history.Dequeue();
    }

    private readonly List<AudioSource> _advancing = new();

    private void Tick()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        // advancing may start or stop sources: walk a copy kept between frames
        _advancing.Clear();
        _advancing.AddRange(_sources);
        foreach (var s in _advancing)
        {
            if (s.IsDestroyed || (ListenerPaused && !s.ignoreListenerPause)) continue;
            s.Advance(dt);
        }
        _advancing.Clear();
    }
}
