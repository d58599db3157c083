using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// Links the free camera with the scene's follow camera: while the joystick is in use this camera
/// takes the follow camera's pose, otherwise it hands its own pose over; a control flies it back
/// to the whole-island view.
/// </summary>
public class ResetCamPosition : Behaviour
{
    public Transform? player, bird, vcam;
    public Vector3 camOffset, rotation;
    public Transform? camFullIslandView;
    public Vector3 camOffsetInit, rotationInit;
    /// <summary>The follow camera switched on: this camera takes its pose whether or not the joystick is in use.</summary>
    public bool followOn;
    /// <summary>Another way of steering the character than the joystick (a boat); while it says so, this camera follows too.</summary>
    public Func<bool>? steering;

    protected override void Start()
    {
        camOffsetInit = camOffset = Transform.Position;
        rotationInit = rotation = Transform.EulerAngles;
    }

    protected override void Update()
    {
        if (GameManager.instance?.Traits.FollowCameraUnlinked == true) return;
        camOffset = Transform.Position;
        rotation = Transform.EulerAngles;
        if (vcam == null) return;
        if (followOn || Joystick.isUsingJoystick || steering?.Invoke() == true)
        {
            Transform.Position = vcam.Position;
            Transform.EulerAngles = vcam.EulerAngles;
        }
        else
        {
            vcam.Position = Transform.Position;
            vcam.EulerAngles = Transform.EulerAngles;
        }
    }

    public void ResetCamPositionInit()
    {
        if (camFullIslandView == null) return;
        Transform.DOMove(camFullIslandView.Position, 1f);
        Transform.DORotate(camFullIslandView.EulerAngles, 1f, RotateMode.Fast);
    }
}
