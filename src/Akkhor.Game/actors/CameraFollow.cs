using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>Keeps a fixed offset from the player with critically damped smoothing, looking at it.</summary>
public class CameraFollow : Behaviour
{
    public const float SmoothTime = 0.5f;

    public Transform? player;
    public Vector3 offset = new(0, 8, -10);
    public Vector3 velocity = Vector3.Zero;

    protected override void LateUpdate()
    {
        if (player == null) return;
        var target = player.Position + offset;
        Transform.Position = MathEx.SmoothDamp(Transform.Position, target, ref velocity, SmoothTime);
        Transform.LookAt(player.Position);
    }
}
