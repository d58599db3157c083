using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Draws what one camera sees: lit meshes, outline rims, line ribbons and particles.
/// The engine's axes are left-handed and GL's right-handed, so the view mirrors Z: a scene looks
/// exactly as authored. The mirror turns our clockwise front faces into what GL calls back
/// faces, so the solid pass culls GL's "front" and the outline pass its "back".
/// Solid meshes outside the view are skipped and the rest drawn nearest first, so the depth test
/// throws away hidden pixels before they are shaded; the sky goes in last, at the far plane, where
/// nothing was drawn, and only above the band at the bottom of the view that a flat rectangle of
/// ground fills (a rejected pixel is not free on a software rasteriser).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const int RlTriangles = 0x0004, RlQuads = 0x0007;

    private readonly GpuCache _gpu;
    // the lit shader's variants, built when first needed: [textured, fog per pixel, greyscale]
    // (and the outline shader at the first 3D view: a start whose screens are all panels compiles none)
    private readonly LitShader?[] _lit = new LitShader?[8];
    private int _frame;
    private FrameLight _light;
    private Shader _outline;
    private int _outlineWidthLoc;
    private Raylib_cs.Material _outlineMaterial;
    private Raylib_cs.Texture2D _white;
    private bool _shadersMade;

    private struct Item
    {
        public MeshRenderer Renderer;
        public Raylib_cs.Mesh Mesh;
        public Matrix4x4 World;
        public float Key;
        public bool Ground;
    }

    /// <summary>What every variant of the lit shader is told once per view.</summary>
    private struct FrameLight
    {
        public Vector3 Direction, Color, Ambient, Sky, Eye, FogColor;
        public bool Fog;
        public Vector2 FogRange;
    }

    // kept between frames so a frame allocates nothing
    private Item[] _solid = new Item[256], _seeThrough = new Item[32];
    private int _solidCount, _seeThroughCount;
    private readonly List<MeshRenderer> _outlineTargets = new();
    private static readonly Comparison<Item> NearFirst = (a, b) => a.Ground != b.Ground ? a.Ground.CompareTo(b.Ground) : a.Key.CompareTo(b.Key);
    private static readonly Comparison<Item> FarFirst = (a, b) => b.Key.CompareTo(a.Key);

    // the shared sphere with fewer faces, for spheres small on screen (flowers, far crowns)
    private static readonly Mesh SharedSphere = MeshBuilder.SharedPrimitive(PrimitiveKind.Sphere);
    private static readonly (float MaxPixels, Mesh Mesh)[] SphereDetail =
    [
        (14, MeshBuilder.Sphere(0.5f, 10, 6)),
        (48, MeshBuilder.Sphere(0.5f, 16, 9)),
    ];

    private const float GroundRadius = 15f;

    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last view.</summary>
    public int Triangles { get; private set; }
    /// <summary>Meshes skipped in the last view because they were outside it.</summary>
    public int Culled { get; private set; }
    /// <summary>Share of the last sky's height that was drawn (0 when the ground hid all of it).</summary>
    public float SkyShown { get; private set; }

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
    }

    private void MakeShaders()
    {
        _shadersMade = true;
        _white = Lit(textured: false, fogPerPixel: false, greyscale: false).Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _outline = RL.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        _outlineWidthLoc = RL.GetShaderLocation(_outline, "outlineWidth");
        _outlineMaterial = RL.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;
    }

    private static Vector3 V3(Color c) => new(c.r, c.g, c.b);
    private static Raylib_cs.Color Rc(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    /// <summary>GL view matrix (row-vector form): the camera's inverse pose, then Z mirrored.</summary>
    public static Matrix4x4 GlView(Camera cam) => cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>GL projection (row-vector form, depth -1..1).</summary>
    public static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = cam.NearClipPlane, f = cam.FarClipPlane;
        if (cam.Orthographic)
        {
            float t = cam.OrthographicSize, r = t * aspect;
            return new Matrix4x4(1 / r, 0, 0, 0, 0, 1 / t, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float fy = 1 / MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2);
        return new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>Draws the camera's view into the bound frame buffer, whose size is <paramref name="width"/> x <paramref name="height"/>.</summary>
    /// <param name="hidden">Screen rects (pixels, y up) that opaque UI will paint over: nothing is shaded there.</param>
    public void Draw(World world, Camera cam, int width, int height, IReadOnlyList<Rect>? hidden = null)
    {
        DrawCalls = 0;
        if (!_shadersMade) MakeShaders();
        var rw = RenderWorld.Of(world);
        var settings = rw.Settings;
        var pr = cam.Rect;
        int vx = (int)(pr.x * width), vy = (int)(pr.y * height), vw = Math.Max(1, (int)(pr.width * width)), vh = Math.Max(1, (int)(pr.height * height));
        float aspect = (float)vw / vh;

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, vy, vw, vh);

        if (cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            // colour and depth of this camera's rectangle only; the sky itself is drawn at the end
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            var clear = Rc(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : settings.SkyColor);
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
            GlRenderer.ClearAll();
            Rlgl.DisableScissorTest();
        }

        var view = GlView(cam);
        var proj = GlProjection(cam, aspect);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (hidden is { Count: > 0 }) HideUnderUi(hidden, vx, vy, vw, vh, proj, view);

        var sun = rw.Sun;
        var lightDir = sun != null ? MathEx.NormalizeSafe(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var lightCol = sun != null ? V3(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var eye = cam.Transform.Position;
        var fogRange = new Vector2(settings.FogStartDistance, settings.FogEndDistance);
        _frame++;
        _light = new FrameLight
        {
            Direction = lightDir, Color = lightCol, Ambient = V3(settings.AmbientLight), Sky = V3(settings.SkyColor),
            Eye = eye, Fog = settings.Fog, FogColor = V3(settings.FogColor), FogRange = fogRange,
        };

        // pixels per world unit at distance 1, for picking how finely to draw a sphere
        float pixelsAtOne = cam.Orthographic ? 0 : vh / 2f / MathF.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2);
        Collect(rw, cam, view * proj, eye, pixelsAtOne);

        // solid things nearest first, then see-through ones far to near
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        for (int i = 0; i < _solidCount; i++) DrawItem(in _solid[i]);

        // outline rims: the back faces of a grown copy, in the rim colour
        var outlines = rw.Outlines;
        for (int oi = 0; oi < outlines.Count; oi++) // by index: an interface's enumerator is garbage every frame
        {
            var o = outlines[oi];
            if (o.IsDestroyed || !o.Shown) continue;
            Rlgl.SetCullFace(CullFaceBack);
            o.GameObject.GetComponentsInChildren(_outlineTargets);
            foreach (var mr in _outlineTargets)
            {
                if (!mr.IsVisible || mr.Mesh == null || !cam.Sees(mr.GameObject)) continue;
                if (!_gpu.TryGetMesh(mr.Mesh, out var gm)) continue;
                RL.SetShaderValue(_outline, _outlineWidthLoc, o.OutlineWidth, ShaderUniformDataType.Float);
                _outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Rc(o.OutlineColor);
                RL.DrawMesh(gm, _outlineMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
                DrawCalls++;
            }
            _outlineTargets.Clear();
        }
        Rlgl.SetCullFace(CullFaceFront);

        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(settings, SkyFrom(view * proj, vh));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }

        Rlgl.DisableDepthMask();
        for (int i = 0; i < _seeThroughCount; i++) DrawItem(in _seeThrough[i]);
        // let go of the renderers until the next frame
        Array.Clear(_solid, 0, _solidCount);
        Array.Clear(_seeThrough, 0, _seeThroughCount);

        Rlgl.DisableBackfaceCulling();
        DrawLines(rw, cam);
        DrawParticles(rw, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>The visible mesh renderers in view, sorted: solid ones nearest first, see-through ones farthest first.</summary>
    private void Collect(RenderWorld rw, Camera cam, Matrix4x4 viewProj, Vector3 eye, float pixelsAtOne)
    {
        _solidCount = _seeThroughCount = 0;
        Culled = 0;
        Triangles = 0;
        var frustum = new Frustum(viewProj);
        var renderers = rw.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsVisible || !cam.Sees(mr.GameObject)) continue;
            if (mr.Mesh is not { } mesh || !_gpu.TryGetMesh(mesh, out var gm, out var centre, out var radius)) continue;
            var m = mr.Transform.LocalToWorld;
            var c = Vector3.Transform(centre, m);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float r = radius * scale;
            if (!frustum.MayContain(c, r)) { Culled++; continue; }
            var mat = mr.SharedMaterial;
            float d = Vector3.DistanceSquared(eye, c);
            if (ReferenceEquals(mesh, SharedSphere) && pixelsAtOne > 0)
            {
                float pixels = r * pixelsAtOne / MathF.Max(MathF.Sqrt(d), 1e-3f);
                foreach (var (maxPixels, coarse) in SphereDetail)
                    if (pixels < maxPixels && _gpu.TryGetMesh(coarse, out var cm)) { gm = cm; break; }
            }
            Triangles += gm.TriangleCount;
            // Ground pieces (the sea, the meadow) lie under everything else: solid ones drawn after
            // the rest, the pixels that things stand on are rejected instead of shaded twice.
            var item = new Item { Renderer = mr, Mesh = gm, World = m, Key = d, Ground = r > GroundRadius };
            if (mat.Transparent || mat.Color.a < 0.999f) Append(ref _seeThrough, ref _seeThroughCount, item);
            else Append(ref _solid, ref _solidCount, item);
        }
        _solid.AsSpan(0, _solidCount).Sort(NearFirst);
        _seeThrough.AsSpan(0, _seeThroughCount).Sort(FarFirst);
    }

    private LitShader Lit(bool textured, bool fogPerPixel, bool greyscale)
    {
        fogPerPixel |= greyscale; // greyscale greys the fog too, so it is always per pixel
        int key = (textured ? 1 : 0) | (fogPerPixel ? 2 : 0) | (greyscale ? 4 : 0);
        if (_lit[key] is { } built) return built;
        var (vertex, fragment) = Shaders.Lit(textured, fogPerPixel, greyscale);
        return _lit[key] = new LitShader(vertex, fragment);
    }

    private static void Append(ref Item[] list, ref int count, in Item item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private void DrawItem(in Item item)
    {
        var mat = item.Renderer.SharedMaterial;
        // a big piece of ground reaches from near the eye into the haze: its fog is worked out per pixel
        var lit = Lit(mat.MainTexture != null, fogPerPixel: item.Ground && _light.Fog, mat.Greyscale);
        if (lit.Frame != _frame)
        {
            lit.SetFrame(_light.Direction, _light.Color, _light.Ambient, _light.Sky, _light.Eye, _light.Fog, _light.FogColor, _light.FogRange);
            lit.Frame = _frame;
        }
        var map = &lit.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = Rc(mat.Color);
        map->Texture = mat.MainTexture != null ? _gpu.GetTexture(mat.MainTexture) : _white;
        lit.SetMaterial(V3(mat.Emission), mat.Unlit);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(item.Mesh, lit.Material, Matrix4x4.Transpose(item.World));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>
    /// Marks the pixels under opaque UI as nearest of all in the depth buffer (colour untouched),
    /// so every mesh and the sky fail the depth test there and are never shaded.
    /// </summary>
    private static void HideUnderUi(IReadOnlyList<Rect> covers, int vx, int vy, int vw, int vh, Matrix4x4 proj, Matrix4x4 view)
    {
        const float MinPixels = 64 * 64; // small ones are not worth a draw
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(RlQuads);
        for (int ci = 0; ci < covers.Count; ci++)
        {
            var c = covers[ci];
            float x0 = MathF.Max(c.xMin, vx), x1 = MathF.Min(c.xMax, vx + vw), y0 = MathF.Max(c.yMin, vy), y1 = MathF.Min(c.yMax, vy + vh);
            if ((x1 - x0) * (y1 - y0) < MinPixels || x1 <= x0 || y1 <= y0) continue;
            float l = (x0 - vx) / vw * 2 - 1, r = (x1 - vx) / vw * 2 - 1, b = (y0 - vy) / vh * 2 - 1, t = (y1 - vy) / vh * 2 - 1;
            Rlgl.Vertex3f(l, t, -1); Rlgl.Vertex3f(l, b, -1); Rlgl.Vertex3f(r, b, -1); Rlgl.Vertex3f(r, t, -1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// The sky: a gradient over the whole view (deep at the top, pale at the bottom) at the far
    /// plane, so it only colours the pixels nothing else covered.
    /// </summary>
    private void DrawSky(RenderSettingsData settings, float from)
    {
        SkyShown = Math.Clamp((1 - from) / 2, 0, 1);
        if (from >= 1) return; // the ground fills the whole view
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var top = Rc(settings.SkyColor);
        var bottom = Rc(settings.SkyHorizonColor);
        const float z = 1f; // the cleared depth; the depth test passes where it is equal
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, z);
        if (from > -1)
        {
            // the same gradient, cut off where the ground below fills the view
            float f = (from + 1) / 2;
            bottom = new Raylib_cs.Color(Mix(bottom.R, top.R, f), Mix(bottom.G, top.G, f), Mix(bottom.B, top.B, f), Mix(bottom.A, top.A, f));
        }
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, from, z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(1, from, z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte Mix(byte a, byte b, float f) => (byte)Math.Clamp(MathF.Round(a + (b - a) * f), 0, 255);

    private sealed class FlatEntry
    {
        public int Version = int.MinValue;
        public bool Flat;
        public SkyCover.FlatRectangle Rect;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, FlatEntry> _flat = new();

    /// <summary>
    /// Where the sky starts, in the view's heights (-1 bottom, 1 top, 1 or more: no sky at all):
    /// above the band at the bottom that a flat rectangle of solid ground drawn this frame fills,
    /// less two rows so no seam can open.
    /// </summary>
    private float SkyFrom(Matrix4x4 viewProj, int viewHeight)
    {
        float covered = -1;
        for (int i = 0; i < _solidCount; i++)
        {
            ref readonly var item = ref _solid[i];
            if (!item.Ground || item.Renderer.Mesh is not { } mesh) continue;
            if (!_flat.TryGetValue(mesh, out var entry)) { entry = new FlatEntry(); _flat.Add(mesh, entry); }
            if (entry.Version != mesh.Version)
            {
                entry.Flat = SkyCover.TryFlatRectangle(mesh, out entry.Rect);
                entry.Version = mesh.Version;
            }
            if (entry.Flat) covered = MathF.Max(covered, SkyCover.CoveredUpTo(entry.Rect, item.World, viewProj));
        }
        return covered >= 1 ? 1 : MathF.Max(-1, covered - 4f / Math.Max(viewHeight, 1));
    }

    private static readonly List<(Vector3 A, Vector3 B, Vector3 C, Color CA, Color CB, Color CC)> RibbonScratch = new();

    private static void DrawLines(RenderWorld rw, Camera cam)
    {
        var eye = cam.Transform.Position;
        Vector3? dir = cam.Orthographic ? cam.Transform.Forward : null;
        var renderers = rw.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not LineRenderer lr || !lr.IsVisible || !cam.Sees(lr.GameObject)) continue;
            var tint = lr.SharedMaterial.Color;
            Rlgl.Begin(RlTriangles);
            lr.Ribbon(eye, dir, RibbonScratch);
            foreach (var (a, b, c, ca, cb, cc) in RibbonScratch)
            {
                Vertex(a, ca * tint); Vertex(b, cb * tint); Vertex(c, cc * tint);
            }
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawParticles(RenderWorld rw, Camera cam)
    {
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var effects = rw.ParticleEffects;
        for (int ei = 0; ei < effects.Count; ei++) // by index, as the particles below: no enumerators boxed every frame
        {
            var pe = effects[ei];
            if (pe.IsDestroyed || pe.AliveCount == 0 || !pe.GameObject.ActiveInHierarchy || !cam.Sees(pe.GameObject)) continue;
            Rlgl.DrawRenderBatchActive();
            RL.BeginBlendMode(pe.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(RlTriangles);
            var particles = pe.Particles;
            for (int pi = 0; pi < particles.Count; pi++)
            {
                var p = particles[pi];
                var (c, size) = pe.Look(p);
                float a = p.Rotation * MathEx.Deg2Rad;
                var rr = (right * MathF.Cos(a) + up * MathF.Sin(a)) * size / 2;
                var uu = (up * MathF.Cos(a) - right * MathF.Sin(a)) * size / 2;
                var p0 = p.Position - rr - uu; var p1 = p.Position + rr - uu; var p2 = p.Position + rr + uu; var p3 = p.Position - rr + uu;
                Vertex(p0, c); Vertex(p1, c); Vertex(p2, c);
                Vertex(p0, c); Vertex(p2, c); Vertex(p3, c);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
    }

    public void Dispose()
    {
        foreach (var lit in _lit) lit?.Dispose();
        if (!_shadersMade) return;
        RL.UnloadShader(_outline);
    }
}

/// <summary>One build of the lit shader, with its uniform locations and the values last sent, so unchanged ones are not sent again.</summary>
internal sealed class LitShader : IDisposable
{
    public Shader Shader;
    public Raylib_cs.Material Material;
    private readonly int _lightDir, _lightColor, _ambient, _sky, _emission, _unlit, _viewPos, _fogOn, _fogColor, _fogRange;
    private Vector3 _lastLightDir, _lastLightColor, _lastAmbient, _lastSky, _lastEmission, _lastViewPos, _lastFogColor;
    private Vector2 _lastFogRange;
    private int _lastUnlit = -1, _lastFogOn = -1;
    private bool _sent;

    /// <summary>The view whose light this build was last told (the renderer's count of views drawn).</summary>
    public int Frame = -1;

    /// <summary>Uniforms sent to the driver since the shader was made (the skipped ones are not counted).</summary>
    public int UniformsSent { get; private set; }

    public LitShader(string vertex, string fragment)
    {
        Shader = RL.LoadShaderFromMemory(vertex, fragment);
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambientColor");
        _sky = RL.GetShaderLocation(Shader, "skyColor");
        _emission = RL.GetShaderLocation(Shader, "emission");
        _unlit = RL.GetShaderLocation(Shader, "unlit");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        _fogOn = RL.GetShaderLocation(Shader, "fogOn");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogRange = RL.GetShaderLocation(Shader, "fogRange");
    }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 sky, Vector3 viewPos, bool fog, Vector3 fogColor, Vector2 fogRange)
    {
        Set(_lightDir, ref _lastLightDir, lightDir);
        Set(_lightColor, ref _lastLightColor, lightColor);
        Set(_ambient, ref _lastAmbient, ambient);
        Set(_sky, ref _lastSky, sky);
        Set(_viewPos, ref _lastViewPos, viewPos);
        Set(_fogOn, ref _lastFogOn, fog ? 1 : 0);
        Set(_fogColor, ref _lastFogColor, fogColor);
        if (!_sent || fogRange != _lastFogRange) { RL.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2); _lastFogRange = fogRange; UniformsSent++; }
        _sent = true;
    }

    public void SetMaterial(Vector3 emission, bool unlit)
    {
        Set(_emission, ref _lastEmission, emission);
        Set(_unlit, ref _lastUnlit, unlit ? 1 : 0);
    }

    private void Set(int loc, ref Vector3 last, Vector3 value)
    {
        if (_sent && value == last) return;
        RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec3);
        last = value;
        UniformsSent++;
    }

    private void Set(int loc, ref int last, int value)
    {
        if (value == last) return;
        RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Int);
        last = value;
        UniformsSent++;
    }

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>The six planes of a view, from its view-projection matrix (row vectors, GL depth -1..1).</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1); _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2); _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3); _far = Normalise(c4 - c3);
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool MayContain(Vector3 c, float r)
    {
        var p = new Vector4(c, 1);
        return Vector4.Dot(_left, p) >= -r && Vector4.Dot(_right, p) >= -r && Vector4.Dot(_bottom, p) >= -r
            && Vector4.Dot(_top, p) >= -r && Vector4.Dot(_near, p) >= -r && Vector4.Dot(_far, p) >= -r;
    }
}
