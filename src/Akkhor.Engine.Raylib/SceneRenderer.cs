using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Draws what one camera sees: lit meshes, outline rims, line ribbons and particles.
/// The engine's axes are left-handed and GL's right-handed, so the view mirrors Z: a scene looks
/// exactly as authored. The mirror turns our clockwise front faces into what GL calls back
/// faces, so the solid pass culls GL's "front" and the outline pass its "back".
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const int RlTriangles = 0x0004;

    private readonly GpuCache _gpu;
    private Shader _lit, _outline;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _outlineMaterial;
    private readonly Raylib_cs.Texture2D _white;
    private readonly Dictionary<string, int> _litLocs = new(), _outlineLocs = new();

    public int DrawCalls { get; private set; }

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _outline = RL.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _outlineMaterial = RL.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;
    }

    private int Loc(Shader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out var l)) cache[name] = l = RL.GetShaderLocation(s, name);
        return l;
    }

    private void SetLit(string name, Vector3 v) => RL.SetShaderValue(_lit, Loc(_lit, _litLocs, name), v, ShaderUniformDataType.Vec3);
    private void SetLit(string name, Vector2 v) => RL.SetShaderValue(_lit, Loc(_lit, _litLocs, name), v, ShaderUniformDataType.Vec2);
    private void SetLit(string name, int v) => RL.SetShaderValue(_lit, Loc(_lit, _litLocs, name), v, ShaderUniformDataType.Int);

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
    public void Draw(World world, Camera cam, int width, int height)
    {
        DrawCalls = 0;
        var rw = RenderWorld.Of(world);
        var settings = rw.Settings;
        var pr = cam.Rect;
        int vx = (int)(pr.x * width), vy = (int)(pr.y * height), vw = Math.Max(1, (int)(pr.width * width)), vh = Math.Max(1, (int)(pr.height * height));
        float aspect = (float)vw / vh;

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, vy, vw, vh);

        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            // a soft gradient sky: deep at the top, pale at the horizon
            RL.DrawRectangleGradientV(vx, height - vy - vh, vw, vh, Rc(settings.SkyColor), Rc(settings.SkyHorizonColor));
            Rlgl.DrawRenderBatchActive();
        }
        else if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            RL.DrawRectangle(vx, height - vy - vh, vw, vh, Rc(cam.BackgroundColor));
            Rlgl.DrawRenderBatchActive();
        }

        var view = GlView(cam);
        var proj = GlProjection(cam, aspect);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var sun = rw.Sun;
        var lightDir = sun != null ? MathEx.NormalizeSafe(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var lightCol = sun != null ? V3(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var eye = cam.Transform.Position;
        SetLit("lightDir", lightDir);
        SetLit("lightColor", lightCol);
        SetLit("ambientColor", V3(settings.AmbientLight));
        SetLit("skyColor", V3(settings.SkyColor));
        SetLit("viewPos", eye);
        SetLit("fogOn", settings.Fog ? 1 : 0);
        SetLit("fogColor", V3(settings.FogColor));
        SetLit("fogRange", new Vector2(settings.FogStartDistance, settings.FogEndDistance));

        // solid things first, then see-through ones far to near
        var transparent = new List<(float Dist, MeshRenderer R)>();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);
        foreach (var r in rw.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsVisible || !cam.Sees(mr.GameObject)) continue;
            var mat = mr.SharedMaterial;
            if (mat.Transparent || mat.Color.a < 0.999f) { transparent.Add((Vector3.DistanceSquared(eye, mr.Transform.Position), mr)); continue; }
            DrawMeshRenderer(mr, mat);
        }

        // outline rims: the back faces of a grown copy, in the rim colour
        foreach (var o in rw.Outlines)
        {
            if (o.IsDestroyed || !o.Shown) continue;
            Rlgl.SetCullFace(CullFaceBack);
            foreach (var mr in o.Targets)
            {
                if (!mr.IsVisible || mr.Mesh == null || !cam.Sees(mr.GameObject)) continue;
                if (!_gpu.TryGetMesh(mr.Mesh, out var gm)) continue;
                RL.SetShaderValue(_outline, Loc(_outline, _outlineLocs, "outlineWidth"), o.OutlineWidth, ShaderUniformDataType.Float);
                _outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Rc(o.OutlineColor);
                RL.DrawMesh(gm, _outlineMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
                DrawCalls++;
            }
        }
        Rlgl.SetCullFace(CullFaceFront);

        transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DisableDepthMask();
        foreach (var (_, mr) in transparent) DrawMeshRenderer(mr, mr.SharedMaterial);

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

    private void DrawMeshRenderer(MeshRenderer mr, Engine.Material mat)
    {
        if (mr.Mesh is not { } mesh || !_gpu.TryGetMesh(mesh, out var gm)) return;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = Rc(mat.Color);
        map->Texture = mat.MainTexture != null ? _gpu.GetTexture(mat.MainTexture) : _white;
        SetLit("emission", V3(mat.Emission));
        SetLit("unlit", mat.Unlit ? 1 : 0);
        SetLit("greyscale", mat.Greyscale ? 1 : 0);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gm, _material, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private static void DrawLines(RenderWorld rw, Camera cam)
    {
        var eye = cam.Transform.Position;
        Vector3? dir = cam.Orthographic ? cam.Transform.Forward : null;
        foreach (var r in rw.Renderers)
        {
            if (r is not LineRenderer lr || !lr.IsVisible || !cam.Sees(lr.GameObject)) continue;
            var tint = lr.SharedMaterial.Color;
            Rlgl.Begin(RlTriangles);
            foreach (var (a, b, c, ca, cb, cc) in lr.Ribbon(eye, dir))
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
        foreach (var pe in rw.ParticleEffects)
        {
            if (pe.IsDestroyed || pe.AliveCount == 0 || !pe.GameObject.ActiveInHierarchy || !cam.Sees(pe.GameObject)) continue;
            Rlgl.DrawRenderBatchActive();
            RL.BeginBlendMode(pe.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(RlTriangles);
            foreach (var p in pe.Particles)
            {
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
        RL.UnloadShader(_lit);
        RL.UnloadShader(_outline);
    }
}
