namespace Akkhor.Engine.Audio;

/// <summary>One sounding voice: a source's main clip (<see cref="OneShotId"/> 0) or one of its one-shots.</summary>
public readonly record struct VoiceKey(AudioSource Source, long OneShotId);

public enum MixOp { Start, Seek, Volume, Pitch, Loop, Pause, Resume, Stop }

/// <summary>What the device should do to one voice. Start carries everything a new voice needs.</summary>
public readonly record struct MixCommand(MixOp Op, VoiceKey Key, AudioClip? Clip, float Position, float Volume, float Pitch, bool Loop);

/// <summary>
/// Decides which voices a world should be sounding, where in their clips, how loud and how fast,
/// and turns the difference from last frame into commands for a device. Knows nothing of the
/// device, so the bookkeeping runs (and is tested) without one.
/// </summary>
public sealed class AudioMixerState
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public long PlayId, SeekId;
        public float Volume, Pitch;
        public bool Paused, Loop, Seen;
    }

    private readonly Dictionary<VoiceKey, Voice> _voices = new();
    private readonly List<MixCommand> _commands = new();

    public int VoiceCount => _voices.Count;
    public IEnumerable<VoiceKey> Voices => _voices.Keys;

    /// <summary>Compares the live sources with the voices sounding and returns what to change (valid until the next call).</summary>
    public IReadOnlyList<MixCommand> Update(World world)
    {
        _commands.Clear();
        // not made here: a service made mid-frame would add its systems while the frame runs them
        var sys = world.TryGetService<AudioSystem>();
        foreach (var v in _voices.Values) v.Seen = false;

        // by index: the lists are read through their interfaces, whose enumerators would be garbage every frame
        var sources = sys?.Sources ?? Array.Empty<AudioSource>();
        for (int si = 0; si < sources.Count; si++)
        {
            var s = sources[si];
            if (s.IsDestroyed) continue;
            bool held = sys!.ListenerPaused && !s.ignoreListenerPause;
            float pitch = Math.Clamp(float.IsNaN(s.pitch) ? 1 : s.pitch, 0, 3);
            // the engine's clock does not move at pitch 0, so neither does the voice
            bool stalled = pitch < 0.01f;
            float vol = s.EffectiveVolume;
            if (s.clip != null && (s.IsClipPlaying || s.IsPaused))
                Want(new VoiceKey(s, 0), s.clip, s.time, vol, pitch, s.loop, held || stalled || s.IsPaused, s.PlayId, s.SeekId);
            var shots = s.OneShots;
            for (int oi = 0; oi < shots.Count; oi++)
            {
                var o = shots[oi];
                Want(new VoiceKey(s, o.id), o.clip, o.time, vol * o.volumeScale, pitch, false, held || stalled, 0, 0);
            }
        }

        List<VoiceKey>? gone = null;
        foreach (var (k, v) in _voices)
            if (!v.Seen) (gone ??= new()).Add(k);
        if (gone != null)
            foreach (var k in gone)
            {
                _voices.Remove(k);
                _commands.Add(new MixCommand(MixOp.Stop, k, null, 0, 0, 1, false));
            }
        return _commands;
    }

    /// <summary>Forgets every voice, returning stops for all of them (shutting down, or the world ended).</summary>
    public IReadOnlyList<MixCommand> StopAll()
    {
        _commands.Clear();
        foreach (var k in _voices.Keys) _commands.Add(new MixCommand(MixOp.Stop, k, null, 0, 0, 1, false));
        _voices.Clear();
        return _commands;
    }

    private void Want(VoiceKey key, AudioClip clip, float position, float volume, float pitch, bool loop, bool paused, long playId, long seekId)
    {
        volume = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0, 1);
        if (_voices.TryGetValue(key, out var v) && (v.PlayId != playId || !ReferenceEquals(v.Clip, clip)))
        {
            // Play again or a new clip: the old voice ends and a fresh one starts
            _voices.Remove(key);
            _commands.Add(new MixCommand(MixOp.Stop, key, null, 0, 0, 1, false));
            v = null;
        }
        if (v == null)
        {
            v = new Voice { Clip = clip, PlayId = playId, SeekId = seekId, Volume = volume, Pitch = pitch, Loop = loop, Paused = paused, Seen = true };
            _voices[key] = v;
            _commands.Add(new MixCommand(MixOp.Start, key, clip, position, volume, pitch, loop));
            if (paused) _commands.Add(new MixCommand(MixOp.Pause, key, null, position, volume, pitch, loop));
            return;
        }
        v.Seen = true;
        if (v.SeekId != seekId)
        {
            v.SeekId = seekId;
            _commands.Add(new MixCommand(MixOp.Seek, key, null, position, volume, pitch, loop));
        }
        if (MathF.Abs(v.Volume - volume) > 1e-4f)
        {
            v.Volume = volume;
            _commands.Add(new MixCommand(MixOp.Volume, key, null, position, volume, pitch, loop));
        }
        if (pitch >= 0.01f && MathF.Abs(v.Pitch - pitch) > 1e-4f)
        {
            v.Pitch = pitch;
            _commands.Add(new MixCommand(MixOp.Pitch, key, null, position, volume, pitch, loop));
        }
        if (v.Loop != loop)
        {
            v.Loop = loop;
            _commands.Add(new MixCommand(MixOp.Loop, key, null, position, volume, pitch, loop));
        }
        if (v.Paused != paused)
        {
            v.Paused = paused;
            _commands.Add(new MixCommand(paused ? MixOp.Pause : MixOp.Resume, key, null, position, volume, pitch, loop));
        }
    }

    /// <summary>
    /// Copies frames of <paramref name="clip"/> from frame <paramref name="cursor"/> into <paramref name="dest"/>
    /// (interleaved, <paramref name="outChannels"/> 1 or 2), wrapping when looping and filling silence past the end.
    /// Mono goes to both sides, more than two channels keep the first two; NaN becomes silence and peaks are clipped.
    /// Returns the new cursor.
    /// </summary>
    public static long Read(AudioClip clip, long cursor, bool loop, Span<float> dest, int outChannels)
    {
        int inCh = clip.channels, frames = dest.Length / outChannels;
        long total = clip.samplesPerChannel;
        var src = clip.samples;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= total)
            {
                if (loop && total > 0) cursor %= total;
                else { dest[(f * outChannels)..].Clear(); return total; }
            }
            long at = cursor * inCh;
            for (int c = 0; c < outChannels; c++)
            {
                float x = src[at + Math.Min(c, inCh - 1)];
                dest[f * outChannels + c] = float.IsNaN(x) ? 0 : Math.Clamp(x, -1f, 1f);
            }
            cursor++;
        }
        return cursor;
    }
}
