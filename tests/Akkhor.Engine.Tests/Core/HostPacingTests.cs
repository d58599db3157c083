using System.Diagnostics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Core;

public class HostPacingTests
{
    [Fact]
    public void A_frame_with_work_out_lasts_its_step_in_real_time_unless_the_host_is_told_not_to_wait()
    {
        using var host = new GameHost();
        World.Current = host.World;
        using var work = PendingWork.Begin();

        var clock = Stopwatch.StartNew();
        host.Step(0.3f);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.29), $"the paced frame took {clock.Elapsed.TotalMilliseconds:0} ms");

        // a window loop's step is the real length of the frame before: waiting it out again would only repeat it
        host.PaceOutsideWork = false;
        clock.Restart();
        host.Step(30f);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the frame waited {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
