using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>Shows the video player's picture on the raw image of the same object, fitted to its width.</summary>
public class VideoScreen : Behaviour
{
    public VideoPlayer? player;

    protected override void LateUpdate()
    {
        if (player?.texture == null || GetComponent<RawImage>() is not { } raw) return;
        raw.texture = player.texture;
    }
}
