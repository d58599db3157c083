namespace Akkhor.Engine;

/// <summary>
/// What a world shows: its renderers, cameras, lights and effects, registered by the components
/// themselves, plus the world's ambient light and fog. Backends read it when they draw.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<Outline> _outlines = new();
    private readonly List<ParticleEffect> _stepping = new();

    public World World { get; }
    public RenderSettingsData Settings { get; } = new();

    /// <summary>Draws a camera into its render texture on request (<see cref="Camera.Render"/>). The desktop backend replaces the software one.</summary>
    public ICameraRenderer CameraRenderer { get; set; } = new SoftwareCameraRenderer();

    public static RenderWorld Of(World world) => world.GetService(w => new RenderWorld(w));
    public static RenderWorld Current => Of(World.Current);

    private RenderWorld(World world)
    {
        World = world;
        world.AddSystem(FramePhase.AfterLateUpdate, StepParticles, order: 100);
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEffect> ParticleEffects => _particles;
    public IReadOnlyList<Outline> Outlines => _outlines;

    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleEffect p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleEffect p) => _particles.Remove(p);
    internal void AddOutline(Outline o) { if (!_outlines.Contains(o)) _outlines.Add(o); }
    internal void RemoveOutline(Outline o) => _outlines.Remove(o);

    private readonly List<Camera> _drawOrder = new();

    /// <summary>Enabled cameras in drawing order (lowest depth first; equal depths in the order they came).</summary>
    public IEnumerable<Camera> ActiveCameras() => ActiveCamerasInOrder().ToArray();

    /// <summary>
    /// <see cref="ActiveCameras"/> in a list that is reused (it holds until the next call), for
    /// the backend that asks every frame.
    /// </summary>
    public IReadOnlyList<Camera> ActiveCamerasInOrder()
    {
        _drawOrder.Clear();
        foreach (var c in _cameras)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // insertion keeps equal depths in registration order; there are only a few cameras
            int at = _drawOrder.Count;
            while (at > 0 && _drawOrder[at - 1].Depth > c.Depth) at--;
            _drawOrder.Insert(at, c);
        }
        return _drawOrder;
    }

    /// <summary>The light the world is lit by: the brightest enabled directional light (the first of equals).</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (!l.IsDestroyed && l.IsActiveAndEnabled && l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    private void StepParticles()
    {
        float dt = World.Time.DeltaTime;
        // a step may add or remove effects: walk a copy
        _stepping.Clear();
        _stepping.AddRange(_particles);
        foreach (var p in _stepping)
            if (!p.IsDestroyed) p.Simulate(dt);
        _stepping.Clear();
    }
}

/// <summary>Ambient light, fog and sky of one world.</summary>
public sealed class RenderSettingsData
{
    public Color AmbientLight = new(0.55f, 0.58f, 0.65f);
    public bool Fog = true;
    public Color FogColor = Color.Hex("#CFEFFF");
    /// <summary>Linear fog: no fog nearer than this, full fog at <see cref="FogEndDistance"/>.</summary>
    public float FogStartDistance = 40f;
    public float FogEndDistance = 160f;
    /// <summary>Background of cameras that clear to the sky.</summary>
    public Color SkyColor = Color.Hex("#9FDDFB");
    public Color SkyHorizonColor = Color.Hex("#E6F7FF");
}

/// <summary>The current world's render settings, read the usual way.</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderWorld.Current.Settings;
    public static Color ambientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static bool fog { get => S.Fog; set => S.Fog = value; }
    public static Color fogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float fogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float fogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
}
