using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// One finger dragged over the level (not over a control, not while the joystick is held) slides
/// the camera over the ground, the level following the finger. The camera stays inside a boundary
/// on the ground plane: its corners are (X, Z) in the scene's metres.
/// </summary>
public class TouchPanCamera : Behaviour
{
    /// <summary>Ground metres the camera slides for each pixel the finger moves.</summary>
    public float metresPerPixel = 0.03f;
    public Vector2 minimumCorner, maximumCorner;

    private int _finger = -1;

    /// <summary>True while a drag of this camera is going on.</summary>
    public bool IsPanning => _finger >= 0;

    protected override void Update()
    {
        if (Joystick.isUsingJoystick || Input.touchCount != 1)
        {
            _finger = -1;
            return;
        }
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                var events = EventSystem.current;
                _finger = events != null && events.IsPointerOverGameObject(t.fingerId) ? -1 : t.fingerId;
                break;
            case TouchPhase.Moved when t.fingerId == _finger:
                Pan(t.deltaPosition);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                _finger = -1;
                break;
        }
    }

    /// <summary>Slides the camera against a finger movement of <paramref name="pixels"/>, then keeps it in the boundary.</summary>
    public void Pan(Vector2 pixels)
    {
        var right = Flat(Transform.Right);
        var forward = Flat(Transform.Forward);
        var move = -(right * pixels.X + forward * pixels.Y) * metresPerPixel;
        Transform.Position = Clamp(Transform.Position + move);
    }

    /// <summary><paramref name="p"/> moved onto the boundary where it lies outside.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        var lo = minimumCorner;
        var hi = maximumCorner;
        return new Vector3(Math.Clamp(p.X, lo.X, Math.Max(lo.X, hi.X)), p.Y, Math.Clamp(p.Z, lo.Y, Math.Max(lo.Y, hi.Y)));
    }

    /// <summary>Moves the minimum corner by <paramref name="byMin"/> and the maximum corner by <paramref name="byMax"/>.</summary>
    public void Widen(Vector2 byMin, Vector2 byMax)
    {
        minimumCorner += byMin;
        maximumCorner += byMax;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(f);
    }
}
