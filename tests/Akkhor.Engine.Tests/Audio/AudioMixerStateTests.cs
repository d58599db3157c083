/*
 * Checks how AudioMixerState turns the state of audio sources into commands for voices, such as
 * Start, Seek or Stop. Each Update reports only what changed since the previous Update, so the
 * tests alter a source, perhaps let time pass, and compare the next batch. An added or dropped
 * Update call therefore changes what later ones return. A separate table-driven test covers Read,
 * which copies clip frames into an output buffer and returns the new cursor.
 */
using Akkhor.Engine.Audio;

namespace Akkhor.Engine.Tests.Audio;

public class AudioMixerStateTests
{
    /// <summary>
    /// Silent clip at 1000 Hz, so 0.2 s is 200 frames; the array holds frames times channels.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int channels = 1) => new(name, new float[(int)(seconds * 1000) * channels], channels, 1000);

    /// <summary>
    /// Joins the operations into one string and stars those of one-shots; id 0 marks the source's
    /// own voice.
    /// </summary>
    private static string Show(IEnumerable<MixCommand> cs) => string.Join(", ", cs.Select(c => c.Op + (c.Key.OneShotId == 0 ? "" : "*")));

    /// <summary>
    /// Gives a silent source with its clip set, and a mixer that has not seen it yet. The caller
    /// must dispose the host.
    /// </summary>
    private static (GameHost Host, AudioSource Src, AudioMixerState Mixer) Setup()
    {
        var host = new GameHost();
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Clip("theme", 2f);
        return (host, src, new AudioMixerState());
    }

    [Fact]
    public void Follows_play_pause_seek_volume_restart_and_the_end_of_the_clip()
    {
        var (host, src, mixer) = Setup();
        // Here the underscore is a real variable, so the host is disposed when the method ends.
        using var _ = host;
        Assert.Empty(mixer.Update(host.World));

        src.Play();
        src.volume = 0.5f;
        var start = Assert.Single(mixer.Update(host.World));
        // The volume set before the first Update travels inside Start; no separate Volume command
        // follows.
        Assert.Equal((MixOp.Start, "theme", 0f, 0.5f), (start.Op, start.Clip!.name, start.Position, start.Volume));
        Assert.Empty(mixer.Update(host.World)); // nothing changed, nothing to say

        host.RunSeconds(0.5f);
        src.Pause();
        src.volume = 0.25f;
        Assert.Equal("Volume, Pause", Show(mixer.Update(host.World)));
        src.UnPause();
        src.time = 1.5f;
        var cs = mixer.Update(host.World);
        // Seek comes before Resume, so the voice is already at its new position when it sounds
        // again.
        Assert.Equal("Seek, Resume", Show(cs));
        Assert.Equal(1.5f, cs[0].Position, 3);

        src.Play(); // from the top: a fresh voice
        Assert.Equal("Stop, Start", Show(mixer.Update(host.World)));
        src.loop = true;
        src.pitch = 1.5f;
        Assert.Equal("Pitch, Loop", Show(mixer.Update(host.World)));

        src.loop = false;
        // The result is dropped on purpose: this call uses up the loop change, leaving Stop alone
        // for the later check.
        mixer.Update(host.World);
        host.RunSeconds(1.5f); // 2 s at pitch 1.5 end within this
        Assert.False(src.isPlaying);
        Assert.Equal("Stop", Show(mixer.Update(host.World)));
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void One_shots_get_voices_of_their_own_and_the_listener_holds_and_scales_them()
    {
        var (host, src, mixer) = Setup();
        using var _ = host;
        src.volume = 0.8f;
        src.Play();
        // Two identical shots must still get different keys, or the mixer could not tell their
        // voices apart.
        src.PlayOneShot(Clip("pop", 0.2f), 0.5f);
        src.PlayOneShot(Clip("pop", 0.2f), 0.5f);
        var cs = mixer.Update(host.World);
        Assert.Equal("Start, Start*, Start*", Show(cs));
        Assert.NotEqual(cs[1].Key, cs[2].Key);
        // Source volume times shot volume: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, cs[1].Volume, 3);

        AudioListener.pause = true;
        Assert.Equal("Pause, Pause*, Pause*", Show(mixer.Update(host.World)));
        // The flag on the source frees its one-shots from the listener's pause too.
        src.ignoreListenerPause = true;
        Assert.Equal("Resume, Resume*, Resume*", Show(mixer.Update(host.World)));
        // Lifting the pause yields no command, because the voices had already resumed; only the
        // volume change shows.
        AudioListener.pause = false;
        AudioListener.volume = 0.5f;
        Assert.Equal("Volume, Volume*, Volume*", Show(mixer.Update(host.World)));

        host.RunSeconds(0.3f); // the pops end, the theme plays on
        Assert.Equal("Stop*, Stop*", Show(mixer.Update(host.World)));
        // Muting shows up as volume 0 and not as a Stop, so the voice carries on.
        src.mute = true;
        Assert.Equal(0f, Assert.Single(mixer.Update(host.World)).Volume);

        Object.Destroy(src.GameObject);
        // Destruction waits for the end of the frame, so a step is needed before the mixer can see
        // the source gone.
        host.Step();
        Assert.Equal("Stop", Show(mixer.Update(host.World)));
        Assert.Empty(mixer.StopAll());
    }

    [Fact]
    public void A_source_swapping_clips_or_at_pitch_zero_is_handled()
    {
        var (host, src, mixer) = Setup();
        using var _ = host;
        src.Play();
        mixer.Update(host.World);
        src.pitch = 0; // the engine's clock stands still, so the voice holds
        Assert.Equal("Pause", Show(mixer.Update(host.World)));
        src.pitch = 1;
        Assert.Equal("Resume", Show(mixer.Update(host.World)));
        // Play after a clip swap ends the old voice and starts a new one, which carries the new
        // clip.
        src.clip = Clip("other", 1f);
        src.Play();
        var cs = mixer.Update(host.World);
        Assert.Equal("Stop, Start", Show(cs));
        Assert.Equal("other", cs[1].Clip!.name);
    }

    /// <summary>
    /// Cursors count frames, not samples. "mono loops" starts at 2, wraps after .3 and ends at 3: a
    /// read that stops exactly at the clip's end returns the length, not 0. Past the end, a looping
    /// cursor wraps (5 in 2 frames becomes 1) and a plain one is clamped (99 becomes 2). NaN turns
    /// into 0 and other values are held to -1..1.
    /// </summary>
    public static TheoryData<string, float[], int, long, bool, int, float[], long> Reads => new()
    {
        // name, samples, clip channels, cursor, loop, out channels, expected, new cursor
        { "mono plain", new[] { .1f, .2f, .3f }, 1, 1, false, 1, new[] { .2f, .3f, 0, 0 }, 3 },
        { "mono loops", new[] { .1f, .2f, .3f }, 1, 2, true, 1, new[] { .3f, .1f, .2f, .3f }, 3 },
        { "stereo", new[] { .1f, -.1f, .2f, -.2f }, 2, 0, false, 2, new[] { .1f, -.1f, .2f, -.2f, 0, 0 }, 2 },
        { "four channels keep two", new[] { .1f, .2f, .3f, .4f }, 4, 0, true, 2, new[] { .1f, .2f, .1f, .2f }, 1 },
        { "bad samples", new[] { float.NaN, 3f, -9f }, 1, 0, false, 1, new[] { 0, 1f, -1f }, 3 },
        { "cursor past the end", new[] { .5f, .5f }, 1, 99, false, 1, new[] { 0f, 0f }, 2 },
        { "cursor past the end, looping", new[] { .1f, .2f }, 1, 5, true, 1, new[] { .2f, .1f }, 1 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_clip_frames_into_a_buffer(string name, float[] samples, int channels, long cursor, bool loop, int outChannels, float[] expected, long newCursor)
    {
        var clip = new AudioClip(name, samples, channels, 8000);
        // The buffer length decides how much is read: its length divided by the output channels,
        // in frames.
        var dest = new float[expected.Length];
        Array.Fill(dest, 7f); // whatever was there must be overwritten
        var at = AudioMixerState.Read(clip, cursor, loop, dest, outChannels);
        Assert.Equal(expected, dest);
        Assert.Equal(newCursor, at);
    }
}
