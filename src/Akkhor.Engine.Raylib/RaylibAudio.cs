using Akkhor.Engine.Audio;
using Akkhor.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Plays the world's audio sources through raylib's mixer: one audio stream per sounding voice,
/// fed from the clip's samples each frame. Without a sound device the same bookkeeping runs and
/// nothing is heard.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    // Frames per half of a stream's double buffer: about 45 ms at 44.1 kHz, enough for a slow frame.
    private const int BufferFrames = 2048;
    private const int MinRate = 4000, MaxRate = 192_000;

    private sealed class DeviceVoice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public int Channels;
        public long Cursor;
        public bool Loop;
    }

    private readonly AudioMixerState _mixer = new();
    private readonly Dictionary<VoiceKey, DeviceVoice> _voices = new();
    private readonly List<(VoiceKey, DeviceVoice)> _feeding = new(); // a copy to walk while feeding may drop voices
    private readonly HashSet<AudioClip> _refused = new(ReferenceEqualityComparer.Instance);
    private float[] _buffer = new float[BufferFrames * 2];
    private World? _world;

    public bool DeviceReady { get; private set; }
    public int VoicesSounding => _voices.Count;
    public AudioMixerState Mixer => _mixer;

    /// <summary>Opens the sound device unless <paramref name="openDevice"/> is false (the caller knows there is none).</summary>
    public void Attach(World world, bool openDevice = true)
    {
        _world = world;
        if (openDevice) OpenDevice();
        // after the sources have advanced this frame
        world.AddSystem(FramePhase.AfterLateUpdate, Tick, order: 50);
    }

    private void OpenDevice()
    {
        try
        {
            RL.InitAudioDevice();
            DeviceReady = RL.IsAudioDeviceReady();
            if (DeviceReady) RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        }
        catch (Exception e)
        {
            DeviceReady = false;
            Log.Warning($"Audio: could not open the sound device: {e.Message}");
        }
        if (!DeviceReady) Log.Info("Audio: no sound device; playing silently");
    }

    private void Tick()
    {
        var commands = _mixer.Update(_world!);
        if (!DeviceReady) return;
        for (int i = 0; i < commands.Count; i++) // by index: no enumerator to box every frame
        {
            var c = commands[i];
            try { Apply(c); }
            catch (Exception e) { Log.Error($"Audio: {c.Op} of {c.Clip?.name ?? c.Key.Source.Name} failed: {e.Message}"); Drop(c.Key); }
        }
        _feeding.Clear();
        foreach (var kv in _voices) _feeding.Add((kv.Key, kv.Value));
        foreach (var (key, v) in _feeding)
        {
            try { Feed(v); }
            catch (Exception e) { Log.Error($"Audio: feeding {v.Clip.name} failed: {e.Message}"); Drop(key); }
        }
    }

    private void Apply(MixCommand c)
    {
        if (c.Op == MixOp.Start) { Start(c); return; }
        if (!_voices.TryGetValue(c.Key, out var v)) return; // a clip the device refused
        switch (c.Op)
        {
            case MixOp.Seek:
                v.Cursor = (long)(Math.Max(0, c.Position) * v.Clip.frequency);
                break;
            case MixOp.Volume: RL.SetAudioStreamVolume(v.Stream, c.Volume); break;
            case MixOp.Pitch: RL.SetAudioStreamPitch(v.Stream, c.Pitch); break;
            case MixOp.Loop: v.Loop = c.Loop; break;
            case MixOp.Pause: RL.PauseAudioStream(v.Stream); break;
            case MixOp.Resume: RL.ResumeAudioStream(v.Stream); break;
            case MixOp.Stop: Drop(c.Key); break;
        }
    }

    private void Start(MixCommand c)
    {
        Drop(c.Key);
        var clip = c.Clip!;
        if (clip.frequency < MinRate || clip.frequency > MaxRate || clip.samplesPerChannel == 0)
        {
            if (_refused.Add(clip)) Log.Warning($"Audio: cannot play {clip} (sample rate or length out of range)");
            return;
        }
        int channels = clip.channels == 1 ? 1 : 2;
        var stream = RL.LoadAudioStream((uint)clip.frequency, 32, (uint)channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            if (_refused.Add(clip)) Log.Warning($"Audio: the mixer refused {clip}");
            return;
        }
        var v = new DeviceVoice
        {
            Stream = stream, Clip = clip, Channels = channels, Loop = c.Loop,
            Cursor = Math.Min((long)(Math.Max(0, c.Position) * clip.frequency), clip.samplesPerChannel),
        };
        _voices[c.Key] = v;
        RL.SetAudioStreamVolume(stream, c.Volume);
        RL.SetAudioStreamPitch(stream, Math.Max(0.01f, c.Pitch));
        Feed(v); // both halves, so it starts without a gap
        RL.PlayAudioStream(stream);
    }

    private unsafe void Feed(DeviceVoice v)
    {
        int n = BufferFrames * v.Channels;
        if (_buffer.Length < n) _buffer = new float[n];
        // at most the two halves of the double buffer
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(v.Stream); i++)
        {
            v.Cursor = AudioMixerState.Read(v.Clip, v.Cursor, v.Loop, _buffer.AsSpan(0, n), v.Channels);
            fixed (float* p = _buffer) RL.UpdateAudioStream(v.Stream, p, BufferFrames);
        }
    }

    private void Drop(VoiceKey key)
    {
        if (!_voices.Remove(key, out var v)) return;
        try
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        catch (Exception e) { Log.Error($"Audio: releasing a stream failed: {e.Message}"); }
    }

    public void Dispose()
    {
        _mixer.StopAll();
        foreach (var k in _voices.Keys.ToArray()) Drop(k);
        if (DeviceReady)
        {
            try { RL.CloseAudioDevice(); } catch (Exception e) { Log.Error($"Audio: closing the device failed: {e.Message}"); }
            DeviceReady = false;
        }
    }
}
