/*
 * Plays simulated touches against a pan camera and checks where it comes to rest. Camera builds it
 * inside the harness's world, Drag performs a one-finger gesture frame by frame, and Near compares
 * positions to within a thousandth of a metre. xUnit makes a new instance of the class for each
 * test, so no test inherits another's world, and Dispose closes it.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Tests.Stages;

namespace Akkhor.Game.Tests.Actors;

public sealed class TouchPanCameraTests : IDisposable
{
    private readonly StageHarness _h = new(level: 2);

    public void Dispose() => _h.Dispose();

    /// <summary>A camera looking along +Z from the origin, free to pan 10 m either way in X and 5 m in Z.</summary>
    private TouchPanCamera Camera()
    {
        var go = new GameObject("Cam");
        go.Transform.Position = new Vector3(0, 20, 0);
        go.Transform.EulerAngles = new Vector3(45, 0, 0);
        var pan = go.AddComponent<TouchPanCamera>();
        // At this scale a 300 px drag is worth 3 m; the expected positions in the tests rest on
        // it.
        pan.metresPerPixel = 0.01f;
        // The second number of a corner limits world Z, not height.
        pan.minimumCorner = new Vector2(-10, -5);
        pan.maximumCorner = new Vector2(10, 5);
        _h.Host.RunFrames(1);
        return pan;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    private void Drag(Vector2 from, Vector2 by, int steps = 10)
    {
        _h.Host.TouchDown(0, from);
        _h.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // Positions are counted from the start, so the last step lands on from + by, and the
            // frame after each move lets the camera see it as a separate movement.
            _h.Host.TouchMove(0, from + by * i / steps);
            _h.Host.Step();
        }
        _h.Host.TouchUp(0);
        // The lift needs its own frame, because the next drag reuses finger 0.
        _h.Host.Step();
    }

    [Fact]
    public void The_level_follows_the_finger_and_the_camera_stops_at_its_boundary_until_it_is_widened()
    {
        var pan = Camera();
        // 300 px to the left: the camera slides 3 m to the right, height kept.
        Drag(new Vector2(900, 500), new Vector2(-300, 0));
        Near(new Vector3(3, 20, 0), pan.Transform.Position);

        // Far to the left and down: stopped at the maximum X and the minimum Z.
        Drag(new Vector2(1500, 900), new Vector2(-1400, 700));
        // From X 3 the drag asks for 3 + 14 = 17 and is held at 10; in Z it asks for -7 and is
        // held at -5.
        Near(new Vector3(10, 20, -5), pan.Transform.Position);

        pan.Widen(new Vector2(-20000, -10000), new Vector2(20000, 10000));
        Drag(new Vector2(1500, 500), new Vector2(-1400, 0));
        // The drag starts from the held 10, so 10 + 14 = 24. Had the earlier overshoot to 17 been
        // remembered, this would be 31.
        Assert.Equal(24f, pan.Transform.Position.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_control_or_with_two_fingers_does_not_pan()
    {
        var pan = Camera();
        var canvas = Ui.Canvas("Hud", 0);
        var button = Ui.Button(canvas.Transform, "Button", "", Vector2.Zero, new Vector2(400, 400));
        // With anchors and pivot at zero the button spans 0 to 400 px on both axes. The drag
        // begins inside at 100 and ends outside at 600, so it is the starting point that decides.
        button.rectTransform.anchorMin = button.rectTransform.anchorMax = Vector2.Zero;
        button.rectTransform.pivot = Vector2.Zero;
        _h.Host.RunFrames(1);
        Drag(new Vector2(100, 100), new Vector2(500, 0));
        Near(new Vector3(0, 20, 0), pan.Transform.Position);

        _h.Host.TouchDown(0, new Vector2(900, 500));
        _h.Host.TouchDown(1, new Vector2(1100, 500));
        _h.Host.Step();
        // Both fingers travel 300 px the same way, a distance that pans 3 m with one finger.
        _h.Host.TouchMove(0, new Vector2(600, 500));
        _h.Host.TouchMove(1, new Vector2(800, 500));
        _h.Host.Step();
        _h.Host.TouchUp(0);
        _h.Host.TouchUp(1);
        _h.Host.Step();
        Near(new Vector3(0, 20, 0), pan.Transform.Position);
    }
}
