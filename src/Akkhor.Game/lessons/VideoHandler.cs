/*
 * Plays a lesson's video by index, and when it ends shows the post-video panel, which pays the
 * reward. Start readies the player and the Forward button; PlayVideo sets the address and hooks
 * the end event, and OnVideoEnd follows from that event. The sequencer supplies the current lesson
 * and performs the move to the next step.
 */
using Akkhor.Game.Localization;
using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Lessons;

/// <summary>Plays the tutorial video of a video step, with play, pause, skip and stop, rewards its end and moves on.</summary>
public class VideoHandler : Behaviour
{
    public const string StartFailedMessage = "Please check your internet connection, Go back to Lesson Content Menu";

    public sealed class LevelVideos
    {
        public int levelIndex;
        /// <summary>Entry k (from 1) is the address of video k without ".mp4"; entry 0 is not used.</summary>
        public List<string> videoURL = new();
    }

    /// <summary>
    /// Order matters: AddressOf finds the lesson by its position here, using the sequencer's
    /// LevelCount, and not by levelIndex.
    /// </summary>
    public List<LevelVideos> levelVideos = new();
    public VideoPlayer? videoPlayer;
    public Level_1n2_Hander? level_1N2_Hander;
    public Level_1n2_UIHander? uiHandler;
    public Button? Forward;
    public Text? Msg;
    /// <summary>Whether the screen is kept awake (the desktop backend reads it).</summary>
    private static readonly WorldSlot<bool> _keepScreenOn = new();
    public static bool keepScreenOn { get => _keepScreenOn.Value; set => _keepScreenOn.Value = value; }

    private ILessonSession Session => LessonSession.For(GameObject.World);

    protected override void Start()
    {
        keepScreenOn = true;
        videoPlayer = GetComponent<VideoPlayer>() ?? videoPlayer;
        var seq = level_1N2_Hander;
        if (Forward != null && seq != null)
        {
            // Skipping is open only for a step already played; an index outside the array leaves
            // the button disabled.
            var played = seq.level[seq.LevelCount].isAlreadyPlayed;
            Forward.interactable = seq.index >= 0 && seq.index < played.Length && played[seq.index];
        }
    }

    /// <summary>The address video <paramref name="index"/> of the current lesson plays.</summary>
    public string AddressOf(int index) => levelVideos[level_1N2_Hander!.LevelCount].videoURL[index] + ".mp4";

    public void PlayVideo(int index)
    {
        var player = videoPlayer ?? GetComponent<VideoPlayer>();
        if (player == null || level_1N2_Hander == null) { Log.Error("video: no player or sequencer"); return; }
        videoPlayer = player;
        // The address lookup is inside the try as well, so a lesson or video index missing from
        // the lists shows the message instead of throwing.
        try
        {
            player.url = AddressOf(index);
            player.aspectRatio = VideoPlayer.AspectRatio.FitHorizontally;
            player.Play();
        }
        catch (Exception e)
        {
            Log.Warning("video: " + e.Message);
            CatalogueText.Put(Msg, StartFailedMessage);
        }
        // Removed before it is added, so playing again leaves one subscription; a second would pay
        // the reward twice for one ending.
        player.loopPointReached -= OnVideoEnd;
        player.loopPointReached += OnVideoEnd;
    }

    private void OnVideoEnd(VideoPlayer source)
    {
        Log.Info("Video is over");
        var store = Session;
        // The totals are read before the reward is added: the panel shows the old total and counts
        // the new points up beside it.
        uiHandler?.UpdatePostVideoPanel(store.totalScore, store.totalExperiencePoint);
        keepScreenOn = false;
    }

    public void MoveToDrawStage() => level_1N2_Hander?.MovetoNextLevel();

    public void PlayPauseBtn(float speed)
    {
        if (videoPlayer == null) return;
        videoPlayer.playbackSpeed = speed;
    }

    public void JumpVideoSeconds(float second)
    {
        if (videoPlayer == null) return;
        // Relative to the current time, so a negative value jumps back.
        videoPlayer.Seek(videoPlayer.time + second);
    }

    public void StopVideo() => videoPlayer?.Stop();
}
