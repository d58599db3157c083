/*
 * Checks the playback clock of an AudioSource: the tests start sounds, advance the host by a known
 * time, and read isPlaying, time and the one-shot list. The clips are silent, since only their
 * length matters here. Between them the two tests cover looping, pausing, time scale, one-shots,
 * and disabling the object.
 */
using Akkhor.Engine.Audio;

namespace Akkhor.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 Hz the sample count is the length in milliseconds.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void Plays_to_the_end_loops_and_ignores_time_scale()
    {
        using var host = new GameHost();
        var src = new GameObject("music") { Tag = "Music" }.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Clip("theme", 1f);
        Assert.False(src.isPlaying);
        Assert.Contains(src, AudioSource.All(host.World));

        src.Play();
        Time.timeScale = 0;
        host.RunSeconds(0.5f);
        Assert.True(src.isPlaying, "pausing the game does not stop sound");
        Assert.Equal(0.5f, src.time, 2);
        // 0.5 + 0.6 s runs past the 1 s clip; the source stops and its time goes back to 0.
        host.RunSeconds(0.6f);
        Assert.False(src.isPlaying, "a clip that does not loop ends");
        Assert.Equal(0, src.time);

        src.loop = true;
        src.Play();
        // Two full loops of 1 s leave 0.25 s.
        host.RunSeconds(2.25f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, src.time, 2);

        src.Pause();
        host.RunSeconds(0.5f);
        Assert.False(src.isPlaying);
        Assert.Equal(0.25f, src.time, 2);
        src.UnPause();
        // The source itself is no longer paused, yet the listener's pause alone holds its time.
        AudioListener.pause = true;
        host.RunSeconds(0.5f);
        Assert.Equal(0.25f, src.time, 2);
        AudioListener.pause = false;
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_play_alongside_and_disabling_stops_everything()
    {
        using var host = new GameHost();
        var go = new GameObject("rod");
        var src = go.AddComponent<AudioSource>();
        src.PlayOneShot(Clip("splash", 0.3f), 0.5f);
        // No clip is assigned, so a one-shot alone is enough to make isPlaying true.
        Assert.True(src.isPlaying);
        Assert.Single(src.OneShots);
        host.RunSeconds(0.35f);
        Assert.False(src.isPlaying);
        // The history still lists the shot after it has ended and left the source.
        Assert.Contains(host.World.GetService(w => new AudioSystem(w)).History, p => p.Clip == "splash" && p.OneShot && p.Source == "rod");

        src.clip = Clip("reel", 5f);
        src.Play();
        src.PlayOneShot(Clip("buzz", 5f));
        // Takes effect at once, without a frame: the clip and the one-shot both stop, and the
        // source leaves the world's list.
        go.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.DoesNotContain(src, AudioSource.All(host.World));
        // Play on awake starts the clip whenever the object comes back.
        src.playOnAwake = true;
        go.SetActive(true);
        Assert.True(src.isPlaying);
    }
}
