/*
 * Checks the life cycle of ParticleEffect: starting, emitting, stopping, clearing and cloning.
 * Make adds an effect with a preset to a new object, and the tests then drive it with Play and
 * Stop while the GameHost advances time. Playing and being alive are separate states, since an
 * effect may have stopped emitting while its last particles are still in flight.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect Make(ParticlePreset preset)
    {
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.Preset = preset;
        return fx;
    }

    [Theory]
    [InlineData(ParticlePreset.Confetti)]
    [InlineData(ParticlePreset.Splash)]
    [InlineData(ParticlePreset.Fireworks)]
    [InlineData(ParticlePreset.MagicSparkle)]
    [InlineData(ParticlePreset.Impact)]
    public void A_burst_plays_then_dies_out(ParticlePreset preset)
    {
        using var host = new GameHost();
        var fx = Make(preset);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.AliveCount);
        fx.Play();
        Assert.True(fx.isPlaying);
        // Play emits the burst itself, so particles exist before any host step.
        Assert.True(fx.AliveCount > 0, "the burst is there at once");
        host.RunSeconds(fx.Duration + 0.1f);
        Assert.False(fx.isPlaying, "a one-shot stops emitting after its duration");
        // A particle born at the very end of the duration may live for LifetimeMax more, so both
        // spans must pass before the count is zero. The extra 0.1 s covers frame rounding.
        host.RunSeconds(fx.LifetimeMax + 0.1f);
        Assert.Equal(0, fx.AliveCount);
        Assert.True(fx.IsStopped);
    }

    [Fact]
    public void Particles_move_in_scaled_time_and_fall_with_gravity()
    {
        using var host = new GameHost();
        var fx = Make(ParticlePreset.Splash);
        fx.Play();
        host.Step();
        // ToArray copies the positions, so the later comparison is not made against the live
        // particles.
        var before = fx.Particles.Select(p => p.Position).ToArray();
        Time.timeScale = 0;
        host.RunFrames(10);
        Assert.Equal(before, fx.Particles.Select(p => p.Position).ToArray());
        // Time.timeScale is static, so it has to be put back before the effect can move again.
        Time.timeScale = 1;
        host.RunSeconds(0.4f);
        Assert.All(fx.Particles, p => Assert.True(p.Velocity.Y < 3, "gravity slows the rise"));
    }

    [Fact]
    public void Stop_ends_emission_but_lets_particles_finish_unless_cleared()
    {
        using var host = new GameHost();
        var flame = Make(ParticlePreset.Flame); // looping stream
        flame.Play();
        host.RunSeconds(3f);
        Assert.True(flame.isPlaying, "a looping effect keeps playing");
        Assert.True(flame.AliveCount > 10);
        flame.Stop();
        Assert.False(flame.isPlaying);
        Assert.True(flame.IsAlive, "live particles finish their lives");
        int alive = flame.AliveCount;
        host.Step();
        // The count may only fall or stay level, as a particle can die during this step but none
        // may be born.
        Assert.True(flame.AliveCount <= alive, "no new particles after Stop");
        host.RunSeconds(1f);
        Assert.Equal(0, flame.AliveCount);

        flame.Play();
        Assert.True(flame.isPlaying);
        host.RunSeconds(0.5f);
        // Clearing empties the effect at once, with no step in between.
        flame.Stop(clear: true);
        Assert.Equal(0, flame.AliveCount);
    }

    [Fact]
    public void Play_on_awake_starts_and_a_clone_starts_quiet()
    {
        using var host = new GameHost();
        var go = new GameObject("gem");
        var fx = go.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.MagicSparkle;
        fx.Looping = true;
        fx.PlayOnAwake = true;
        // PlayOnAwake takes effect during the step, which leaves time to set the other properties
        // after AddComponent.
        host.Step();
        Assert.True(fx.isPlaying);
        var copy = Object.Instantiate(go).GetComponent<ParticleEffect>()!;
        // Settings are cloned but live particles are not, although the source is playing when it
        // is copied.
        Assert.Equal(0, copy.AliveCount);
        Assert.Equal(ParticlePreset.MagicSparkle, copy.Preset);
        host.Step();
        Assert.True(copy.isPlaying, "the copy plays on its own start");
        Assert.NotSame(fx.Particles, copy.Particles);
    }

    [Fact]
    public void Particles_start_at_the_object()
    {
        using var host = new GameHost();
        var fx = Make(ParticlePreset.Impact);
        fx.Transform.Position = new Vector3(10, 2, -4);
        fx.Play();
        // Checked before any step, so the particles have not moved from where they were born. The
        // small margin absorbs float rounding.
        Assert.All(fx.Particles, p => Assert.True(Vector3.Distance(p.Position, new Vector3(10, 2, -4)) <= fx.ShapeRadius + 1e-4f));
    }
}
