/*
 * Simulates short-lived particles on the CPU and hands them out as plain structs, with Look giving
 * the colour and size to draw. A preset or the caller fills the public settings, Play opens the
 * emission, and each Simulate step first ages and moves the live particles, then adds new ones
 * through Emit, the single place where particles are created. The live list, the emission flag and
 * the timers are the shared state; the random source is replaced on attachment. OnAttached
 * registers the effect with the RenderWorld of its world and OnDetached removes it.
 */
using System.Numerics;

namespace Akkhor.Engine;

public enum ParticlePreset { Confetti, Splash, Fireworks, MagicSparkle, Flame, Impact }

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Rotation;
    /// <summary>
    /// A lifetime of zero or less counts as fully aged, which avoids dividing by zero.
    /// </summary>
    public float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A burst or stream of small coloured quads. Play starts emitting (bursts first), Stop ends the
/// emission and lets live particles fade out. Particles move in scaled game time after LateUpdate,
/// so a paused game freezes them and tests can count them without a window.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private readonly List<Particle> _alive = new();
    private Random _rng = new(1);
    private bool _emitting;
    /// <summary>
    /// _emitCarry keeps the fraction of a particle still owed by the stream between steps.
    /// </summary>
    private float _elapsed, _emitCarry;
    private bool _burstDone;
    private int _ownerId; // the cloner copies fields: a copy sees another object's id here
    private ParticlePreset _preset = ParticlePreset.MagicSparkle;

    // the shape of the effect (set by a preset, then free to tune)
    public float Duration = 1f;
    public bool Looping;
    public int Burst = 30;
    public float RatePerSecond;
    public float LifetimeMin = 0.6f, LifetimeMax = 1.2f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    public float SizeMin = 0.1f, SizeMax = 0.2f;
    public Vector3 Gravity = new(0, -2f, 0);
    /// <summary>Direction the particles leave in (world space after the object's rotation) and how far they spread from it (0 = a line, 1 = a full sphere).</summary>
    public Vector3 Direction = Vector3.UnitY;
    public float Spread = 1f;
    /// <summary>Particles start within this radius of the object.</summary>
    public float ShapeRadius = 0.1f;
    public float Drag;
    public Color[] Palette = { Color.white };
    /// <summary>Size at the end of a particle's life, as a fraction of its start size.</summary>
    public float EndSizeFactor = 0.5f;
    public bool FadeOut = true;
    public bool PlayOnAwake;
    public int MaxParticles = 1000;
    /// <summary>Drawn glowing (added light) rather than as solid flakes.</summary>
    public bool Additive;

    public ParticlePreset Preset { get => _preset; set => ApplyPreset(value); }

    public bool IsPlaying => _emitting;
    public bool isPlaying => IsPlaying;
    public bool IsEmitting => _emitting;
    public bool IsStopped => !_emitting && _alive.Count == 0;
    /// <summary>Emitting or some particles still alive.</summary>
    public bool IsAlive => _emitting || _alive.Count > 0;
    public int AliveCount => _alive.Count;
    public int particleCount => AliveCount;
    /// <summary>
    /// A live view of the list, not a snapshot: it changes as Simulate, Emit and Clear run.
    /// </summary>
    public IReadOnlyList<Particle> Particles => _alive;

    /// <summary>
    /// Restarts the timers but keeps particles that are already alive, so calling it again
    /// mid-effect adds a second burst on top. On an inactive object the burst waits, because
    /// _burstDone stays false until the first Simulate step that finds the object active.
    /// </summary>
    public void Play()
    {
        _emitting = true;
        _elapsed = 0; _emitCarry = 0; _burstDone = false;
        if (GameObject.ActiveInHierarchy) EmitBurst();
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive.Clear();
    }

    public void Clear() => _alive.Clear();

    /// <summary>Adds <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var dir = MathEx.NormalizeSafe(Vector3.Transform(Direction == Vector3.Zero ? Vector3.UnitY : Direction, rot));
        // Stops at MaxParticles and silently drops the rest: with 990 alive and a limit of 1000,
        // Emit(80) adds only 10.
        for (int i = 0; i < count && _alive.Count < MaxParticles; i++)
        {
            var rand = RandomUnit();
            var v = MathEx.NormalizeSafe(Vector3.Lerp(dir, rand, Spread));
            // The blend can cancel out, for example at Spread 0.5 with a random direction exactly
            // opposite to dir; the particle then leaves along dir instead of standing still.
            if (v == Vector3.Zero) v = dir;
            _alive.Add(new Particle
            {
                Position = origin + RandomUnit() * ShapeRadius * (float)_rng.NextDouble(),
                Velocity = v * Range(SpeedMin, SpeedMax),
                Color = Palette.Length == 0 ? Color.white : Palette[_rng.Next(Palette.Length)],
                Size = Range(SizeMin, SizeMax),
                Lifetime = Range(LifetimeMin, LifetimeMax),
                Rotation = Range(0, 360),
            });
        }
    }

    protected internal override void OnAttached()
    {
        // Must be tested before _ownerId is overwritten below. Zero means never attached;
        // attaching the same object again matches its own id and keeps its state.
        if (_ownerId != 0 && _ownerId != InstanceId)
        {
            // a copy starts quiet, with its own particles
            _alive.Clear();
            _emitting = false;
            // Gives the copy its own array, so editing a palette entry in place does not recolour
            // the source.
            Palette = (Color[])Palette.Clone();
        }
        _ownerId = InstanceId;
        // Seeding from the id makes the random sequence repeatable for a given id.
        _rng = new Random(InstanceId);
        RenderWorld.Of(GameObject.World).Add(this);
    }

    protected internal override void OnDetached() => RenderWorld.Of(GameObject.World).Remove(this);

    protected internal override void Start()
    {
        // Skipped when Play was already called before Start, which would otherwise fire the burst
        // twice.
        if (PlayOnAwake && !_emitting) Play();
    }

    /// <summary>
    /// Drops the particles but leaves _emitting and the timers alone, so an unfinished emission
    /// carries on rather than starting over.
    /// </summary>
    protected internal override void OnDisable() => _alive.Clear();

    internal void Simulate(float dt)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (dt <= 0) return;
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (int i = _alive.Count - 1; i >= 0; i--)
        {
            // Particle is a struct, so this is a copy; the changes are lost unless it is written
            // back at the end of the loop body.
            var p = _alive[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _alive.RemoveAt(i); continue; }
            p.Velocity += Gravity * dt;
            // The clamp keeps a long step from reversing the motion: Drag 2 with dt 0.1 keeps 0.8
            // of the speed, with dt 1 it stops the particle.
            if (Drag > 0) p.Velocity *= MathF.Max(0, 1 - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += 90 * dt;
            _alive[i] = p;
        }
        if (!_emitting) return;
        if (!_burstDone) EmitBurst();
        _elapsed += dt;
        if (RatePerSecond > 0)
        {
            // At 40 per second and dt 0.016 a step earns 0.64: the first emits none, the second
            // reaches 1.28, emits one and carries 0.28.
            _emitCarry += RatePerSecond * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (_elapsed >= Duration)
        {
            // Subtracting keeps the overshoot, so loops do not drift; the next burst fires in the
            // following step.
            if (Looping) { _elapsed -= Duration; _burstDone = false; }
            else _emitting = false;
        }
    }

    private void EmitBurst()
    {
        _burstDone = true;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Colour and size of a particle as drawn now.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        // Halfway through life alpha is multiplied by 0.75, since the fade is quadratic and falls
        // fastest near the end.
        float t = p.Life01;
        var c = p.Color;
        if (FadeOut) c = c.WithAlpha(c.a * (1 - t * t));
        return (c, p.Size * MathEx.LerpUnclamped(1, EndSizeFactor, t));
    }

    private float Range(float a, float b) => a + (b - a) * (float)_rng.NextDouble();

    private Vector3 RandomUnit()
    {
        // A uniform height plus a uniform angle spreads points evenly over the sphere, without
        // bunching at the poles.
        float z = (float)_rng.NextDouble() * 2 - 1, th = (float)_rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(th), z, r * MathF.Sin(th));
    }

    private void ApplyPreset(ParticlePreset preset)
    {
        _preset = preset;
        // Resets the settings that some cases leave out. The others are set in every case, so a
        // new preset must set them too or it inherits the previous values.
        Additive = false; Drag = 0; FadeOut = true; Looping = false; RatePerSecond = 0; Direction = Vector3.UnitY;
        switch (preset)
        {
            case ParticlePreset.Confetti:
                Duration = 0.5f; Burst = 80; LifetimeMin = 1.5f; LifetimeMax = 2.5f; SpeedMin = 4; SpeedMax = 8;
                SizeMin = 0.12f; SizeMax = 0.22f; Gravity = new(0, -6, 0); Spread = 0.45f; ShapeRadius = 0.2f; Drag = 1.2f;
                EndSizeFactor = 1f;
                Palette = new[] { Color.Hex("#FF5A5F"), Color.Hex("#FFC93C"), Color.Hex("#3EC1D3"), Color.Hex("#7ED957"), Color.Hex("#B06AB3"), Color.Hex("#FF9A3C") };
                break;
            case ParticlePreset.Splash:
                Duration = 0.3f; Burst = 50; LifetimeMin = 0.5f; LifetimeMax = 0.9f; SpeedMin = 3; SpeedMax = 6;
                SizeMin = 0.1f; SizeMax = 0.2f; Gravity = new(0, -14, 0); Spread = 0.35f; ShapeRadius = 0.4f; EndSizeFactor = 0.6f;
                Palette = new[] { Color.Hex("#BDEBFF"), Color.Hex("#7FD3F7"), Color.white };
                break;
            case ParticlePreset.Fireworks:
                Duration = 2f; Looping = false; Burst = 120; RatePerSecond = 40; LifetimeMin = 1f; LifetimeMax = 1.8f;
                SpeedMin = 5; SpeedMax = 9; SizeMin = 0.15f; SizeMax = 0.3f; Gravity = new(0, -3, 0); Spread = 1f; ShapeRadius = 0.5f;
                Drag = 0.8f; Additive = true; EndSizeFactor = 0.3f;
                Palette = new[] { Color.Hex("#FFD700"), Color.Hex("#FF4F81"), Color.Hex("#4FC3F7"), Color.Hex("#B2FF59"), Color.Hex("#FFFFFF") };
                break;
            case ParticlePreset.MagicSparkle:
                Duration = 0.6f; Burst = 40; RatePerSecond = 30; LifetimeMin = 0.5f; LifetimeMax = 1f; SpeedMin = 0.5f; SpeedMax = 2f;
                SizeMin = 0.08f; SizeMax = 0.18f; Gravity = new(0, 0.5f, 0); Spread = 1f; ShapeRadius = 0.8f; Additive = true; EndSizeFactor = 0f;
                Palette = new[] { Color.Hex("#FFF59D"), Color.Hex("#E1BEE7"), Color.Hex("#B3E5FC"), Color.white };
                break;
            case ParticlePreset.Flame:
                // With no burst, about 60 x 0.6 = 36 particles are alive once the stream settles.
                Duration = 1f; Looping = true; Burst = 0; RatePerSecond = 60; LifetimeMin = 0.4f; LifetimeMax = 0.8f;
                SpeedMin = 1.5f; SpeedMax = 3f; SizeMin = 0.25f; SizeMax = 0.45f; Gravity = new(0, 2f, 0); Spread = 0.2f; ShapeRadius = 0.2f;
                Additive = true; EndSizeFactor = 0.1f; Direction = Vector3.UnitZ;
                Palette = new[] { Color.Hex("#FFEB3B"), Color.Hex("#FF9800"), Color.Hex("#FF5722") };
                break;
            case ParticlePreset.Impact:
                Duration = 0.2f; Burst = 60; LifetimeMin = 0.3f; LifetimeMax = 0.7f; SpeedMin = 4; SpeedMax = 10;
                SizeMin = 0.15f; SizeMax = 0.35f; Gravity = new(0, -9, 0); Spread = 0.8f; ShapeRadius = 0.3f; Drag = 2f; EndSizeFactor = 0.2f;
                Palette = new[] { Color.Hex("#D7CCC8"), Color.Hex("#A1887F"), Color.Hex("#FFE082") };
                break;
        }
    }

    /// <summary>
    /// Runs after the field initialisers and overrides many of them: a new effect has Burst 40, not
    /// 30.
    /// </summary>
    public ParticleEffect() => ApplyPreset(ParticlePreset.MagicSparkle);
}
