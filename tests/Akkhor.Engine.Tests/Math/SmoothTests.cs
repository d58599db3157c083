/*
 * Steps the damping functions at 60 frames a second. The velocity passed by ref belongs to the
 * caller and carries the motion from one call to the next.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Smoothing;

public class SmoothTests
{
    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_respects_max_speed()
    {
        float x = 0, v = 0;
        float last = 0;
        for (int i = 0; i < 120; i++)
        {
            x = MathEx.SmoothDamp(x, 10, ref v, 0.5f, float.PositiveInfinity, 1 / 60f);
            Assert.True(x >= last && x <= 10, $"step {i}: {x}");
            last = x;
        }
        Assert.True(x > 9.9f, $"after 2 s (4 smooth times) {x}");

        // Both are reset, or the first run's speed would leak in. At most 5 units a second for one
        // second gives 5 at the end, a little less for the start-up.
        x = 0; v = 0;
        for (int i = 0; i < 60; i++) x = MathEx.SmoothDamp(x, 100, ref v, 0.1f, 5f, 1 / 60f);
        Assert.InRange(x, 4.5f, 5.01f);

        var p = Vector3.Zero; var pv = Vector3.Zero;
        for (int i = 0; i < 60; i++) p = MathEx.SmoothDamp(p, new Vector3(3, 0, 4), ref pv, 0.25f, float.PositiveInfinity, 1 / 60f);
        Assert.True(Vector3.Distance(p, new Vector3(3, 0, 4)) < 0.05f, $"{p}");
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way_round()
    {
        float a = 350, v = 0;
        // From 350 to 10 is 20 up through 360, not 340 down.
        a = MathEx.SmoothDampAngle(a, 10, ref v, 0.2f, float.PositiveInfinity, 1 / 60f);
        Assert.True(a > 350, $"moved up through 360, got {a}");
        for (int i = 0; i < 120; i++) a = MathEx.SmoothDampAngle(a, 10, ref v, 0.2f, float.PositiveInfinity, 1 / 60f);
        Assert.Equal(0, MathEx.DeltaAngle(a, 10), 2);
        // Halfway along the 30 degrees from 350 to 20 is 365, which is 5 after the remainder.
        Assert.Equal(5, MathEx.LerpAngle(350, 20, 0.5f) % 360, 3);
    }
}
