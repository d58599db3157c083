/*
 * Exercises the lesson video step with a working decoder and without one. Each test drives a
 * LessonRig: any preferences are stored first, Start brings the lesson up, and the test then works
 * on the VideoPlayer and VideoHandler found in the scene. Waits that depend on decoded frames go
 * through RunUntilRealTime. The decoder path is an environment variable shared by the whole
 * process, so the test that changes it belongs to a collection that runs apart from the others.
 */
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;

namespace Akkhor.Game.Tests.Lessons;

/// <summary>
/// Carries no code: xUnit matches it by name to the Collection attribute on NoVideoDecoderTests and
/// keeps that collection from running beside others.
/// </summary>
[CollectionDefinition(nameof(VideoDecoderSwap), DisableParallelization = true)]
public class VideoDecoderSwap { }

public class VideoTests
{
    [Fact]
    public void Video_plays_to_its_end_then_rewards_and_moves_on()
    {
        Assert.True(VideoPlayer.DecoderAvailable, "ffmpeg is needed for the lesson videos");
        using var rig = new LessonRig();
        Prefs.SetInt("SceneIndex", 1);
        rig.Start();
        var player = rig.Find<VideoPlayer>()!;
        var ui = rig.UiH;
        Assert.True(rig.Host.RunUntilRealTime(() => player.isPrepared), "the video did not open");
        Assert.Equal((480, 480), (player.width, player.height));
        Assert.True(rig.Host.RunUntilRealTime(() => ui.postVideoPanel!.ActiveSelf, 120), "the video did not end");
        Assert.True(player.framesShown >= 70, $"only {player.framesShown} frames shown");
        // Samples every fourth value of the pixel data; a picture in which none of these exceeds
        // 40 counts as blank and fails.
        Assert.Contains(player.texture!.Pixels.Where((_, i) => i % 4 == 0), b => b > 40);
        Assert.NotNull(player.GetComponent<AudioSource>()!.clip);
        Assert.Equal(10, rig.Session.totalScore);

        Assert.True(rig.Host.RunUntil(() => ui.nextButton!.ActiveInHierarchy, 5));
        var seq = rig.Seq!;
        rig.Host.Click((RectTransform)ui.nextButton!.Transform);
        rig.WaitForReload(seq);
        Assert.Equal(2, rig.Seq!.index);
        Assert.Equal(2, Prefs.GetInt("LastUnlockedWVStage1", 0));
    }

    [Fact]
    public void Pause_holds_the_picture_and_play_goes_on()
    {
        using var rig = new LessonRig().Start();
        var player = rig.Find<VideoPlayer>()!;
        var video = rig.Find<VideoHandler>()!;
        Assert.True(rig.Host.RunUntilRealTime(() => player.framesShown > 5), "the video did not start");
        video.PlayPauseBtn(0);
        // Lets the pause take effect before the time is read, so that the second reading can be
        // compared exactly.
        rig.Host.RunFrames(2);
        double t = player.time;
        rig.Host.RunSeconds(1);
        Assert.Equal(t, player.time);
        video.PlayPauseBtn(1);
        Assert.True(rig.Host.RunUntilRealTime(() => player.time > t), "the video did not go on");
        // Only a little has played, so going back 100 seconds overshoots the start and must stop
        // at 0.
        video.JumpVideoSeconds(-100);
        Assert.Equal(0, player.time);
        video.StopVideo();
        Assert.False(player.isPlaying);
    }

}

/// <summary>Changes the decoder path of the whole process, so it runs alone.</summary>
[Collection(nameof(VideoDecoderSwap))]
public class NoVideoDecoderTests
{
    [Fact]
    public void Without_a_decoder_the_message_shows_and_forward_follows_the_played_mark()
    {
        var before = Environment.GetEnvironmentVariable("AKKHOR_FFMPEG");
        Environment.SetEnvironmentVariable("AKKHOR_FFMPEG", "/nonexistent/ffmpeg");
        // Has to follow the change of path, so that the decoder is looked for again at the new
        // place.
        VideoPlayer.ResetDecoderCheck();
        try
        {
            using var rig = new LessonRig();
            Prefs.SetInt("currentLevel", 3);
            Prefs.SetInt("levelObjects", 3);
            Prefs.SetInt("LastUnlockedWVStage3", 5);
            rig.Start();
            var video = rig.Find<VideoHandler>()!;
            Assert.Equal(VideoHandler.StartFailedMessage, video.Msg!.text);
            Assert.True(video.Forward!.interactable);
            Assert.EndsWith("/videos/L09C1.mp4", video.videoPlayer!.url); // step 3 of lesson 3 is its video 2
        }
        finally
        {
            // The rig is already disposed here, as its scope is the try block. If the variable was
            // unset before, the null value removes it again.
            Environment.SetEnvironmentVariable("AKKHOR_FFMPEG", before);
            VideoPlayer.ResetDecoderCheck();
        }
    }
}
