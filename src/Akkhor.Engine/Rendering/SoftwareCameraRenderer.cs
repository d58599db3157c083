/*
 * Draws a camera's view into the pixel bytes of a render texture, using the processor only. Render
 * clears the target, takes sun and ambient light from the camera's RenderWorld, moves the vertices
 * of each visible renderer into camera space and passes coloured triangles to Ctx. Ctx.Triangle
 * drops those outside the depth range, projects the corners with ToPixel and fills the covered
 * pixels, testing against a depth buffer that lives for one Render call. Triangles are drawn in
 * renderer order with no sorting, so a blended one mixes with whatever is already in the picture.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Draws a camera's view on the processor: meshes (colour, texture, sun and ambient light,
/// greyscale) and line renderers, with a depth buffer. Used off-screen where no window
/// exists, so pictures taken by cameras are real pictures in headless runs too.
/// </summary>
public sealed class SoftwareCameraRenderer : ICameraRenderer
{
    public void Render(Camera camera, RenderTexture target)
    {
        int w = target.Width, h = target.Height;
        var px = target.Texture.Pixels;
        var rw = RenderWorld.Of(camera.GameObject.World);
        var clear = camera.ClearFlags == CameraClearFlags.Skybox ? rw.Settings.SkyColor : camera.BackgroundColor;
        var depth = new float[w * h];
        // Infinity lets the first triangle at a pixel pass the depth test. The buffer is new for
        // each call, so depth does not carry over even when the colours do.
        Array.Fill(depth, float.PositiveInfinity);
        // With other clear flags the old pixels stay, and this camera draws over them.
        if (camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            var (r, g, b, a) = clear.ToBytes();
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        }

        var view = camera.WorldToCameraMatrix;
        var sun = rw.Sun;
        // Forward is the way the light travels, from the sun to the scene. The downward default
        // only fills the variable: without a sun its colour is black and adds nothing.
        var lightDir = sun != null ? MathEx.NormalizeSafe(sun.Transform.Forward) : new Vector3(0, -1, 0);
        var sunCol = sun != null ? sun.Color * sun.Intensity : Color.black;
        var ambient = rw.Settings.AmbientLight;
        var ctx = new Ctx(camera, w, h, px, depth);

        foreach (var r in rw.Renderers)
        {
            if (!r.IsVisible || !camera.Sees(r.GameObject)) continue;
            if (r is MeshRenderer mr && mr.Mesh is { } mesh)
            {
                var mat = mr.SharedMaterial;
                var model = mr.Transform.LocalToWorld;
                // System.Numerics multiplies row vectors from the left, so the model matrix comes
                // first and the view second. Swapping them would misplace the mesh.
                var mv = model * view;
                var v = mesh.Vertices; var t = mesh.Triangles; var n = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
                var cam = new Vector3[v.Length];
                for (int i = 0; i < v.Length; i++) cam[i] = Vector3.Transform(v[i], mv);
                // The bound i + 2 ignores one or two leftover indices at the end of the list.
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    int a = t[i], b = t[i + 1], c = t[i + 2];
                    Color shade = mat.Color;
                    if (!mat.Unlit)
                    {
                        // One normal serves the whole triangle, which gives flat shading. The sum
                        // needs no division by three because it is normalised below; without a
                        // normal per vertex, the cross product takes the direction from the corner
                        // order.
                        var normal = n.Length == v.Length ? n[a] + n[b] + n[c] : Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                        var wn = MathEx.NormalizeSafe(Vector3.TransformNormal(normal, model));
                        // The light direction is negated to point towards the sun. With light
                        // going (0, -1, 0), a floor with normal (0, 1, 0) gets d = 1, while a wall
                        // gets 0 and shows ambient light only.
                        float d = MathF.Max(0, Vector3.Dot(wn, -lightDir));
                        var lit = new Color(ambient.r + sunCol.r * d, ambient.g + sunCol.g * d, ambient.b + sunCol.b * d);
                        shade = new Color(shade.r * lit.r, shade.g * lit.g, shade.b * lit.b, shade.a);
                    }
                    // Emission is added after lighting, so it shows in full darkness and on unlit
                    // materials as well.
                    shade = new Color(shade.r + mat.Emission.r, shade.g + mat.Emission.g, shade.b + mat.Emission.b, shade.a);
                    // Colours and UVs count only when there is one per vertex; otherwise the
                    // corners are white and the UV is (0, 0).
                    Color ca = col.Length == v.Length ? col[a] : Color.white, cb = col.Length == v.Length ? col[b] : Color.white, cc = col.Length == v.Length ? col[c] : Color.white;
                    Vector2 ua = uv.Length == v.Length ? uv[a] : default, ub = uv.Length == v.Length ? uv[b] : default, uc = uv.Length == v.Length ? uv[c] : default;
                    ctx.Triangle(cam[a], cam[b], cam[c], ca * shade, cb * shade, cc * shade, ua, ub, uc, mat.MainTexture, mat.Greyscale, mat.Transparent);
                }
            }
            else if (r is LineRenderer lr)
            {
                var fwd = camera.Transform.Forward;
                foreach (var (a, b, c, ca, cb, cc) in lr.Ribbon(camera.Transform.Position, camera.Orthographic ? fwd : null))
                {
                    var tint = lr.SharedMaterial.Color;
                    // Ribbon corners are in world space, so the view matrix alone is applied.
                    // Lines get no lighting or texture, and they blend when the tint or the first
                    // corner is translucent.
                    ctx.Triangle(Vector3.Transform(a, view), Vector3.Transform(b, view), Vector3.Transform(c, view),
                        ca * tint, cb * tint, cc * tint, default, default, default, null, false, ca.a < 1 || tint.a < 1);
                }
            }
        }
        target.Texture.Apply();
    }

    private sealed class Ctx
    {
        private readonly Camera _cam;
        private readonly int _w, _h;
        private readonly byte[] _px;
        private readonly float[] _depth;

        public Ctx(Camera cam, int w, int h, byte[] px, float[] depth) { _cam = cam; _w = w; _h = h; _px = px; _depth = depth; }

        /// <summary>
        /// Turns a camera-space point into pixel X and Y and keeps its camera depth in Z for the
        /// depth test. Orthographic example: size 5 in a 200 by 100 picture has aspect 2, so X = 5
        /// gives nx = 0.5 and pixel column 150.
        /// </summary>
        private Vector3 ToPixel(Vector3 c)
        {
            float nx, ny;
            if (_cam.Orthographic)
            {
                float aspect = (float)_w / _h;
                nx = c.X / (_cam.OrthographicSize * aspect); ny = c.Y / _cam.OrthographicSize;
            }
            else
            {
                // The field of view is vertical, and the aspect widens it for X. At 90 degrees th
                // is 1, so a point with Y = 10 and Z = 10 gives ny = 1, the top edge.
                float th = MathF.Tan(_cam.FieldOfView * MathEx.Deg2Rad / 2), aspect = (float)_w / _h;
                nx = c.X / (c.Z * th * aspect); ny = c.Y / (c.Z * th);
            }
            // row 0 of the picture is the top
            return new Vector3((nx * 0.5f + 0.5f) * _w, (1 - (ny * 0.5f + 0.5f)) * _h, c.Z);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector2 ua, Vector2 ub, Vector2 uc,
            Texture2D? tex, bool grey, bool blend)
        {
            float near = _cam.NearClipPlane, far = _cam.FarClipPlane;
            // A triangle with any corner before the near plane is dropped whole, not clipped. This
            // must come before ToPixel, which divides by Z in perspective.
            if (a.Z < near || b.Z < near || c.Z < near) return;
            // The far test needs all three corners beyond the plane; a triangle that only reaches
            // past it is drawn in full.
            if (a.Z > far && b.Z > far && c.Z > far) return;
            var pa = ToPixel(a); var pb = ToPixel(b); var pc = ToPixel(c);
            // Twice the signed area; its sign follows the corner order. Dividing the weights by it
            // makes them positive inside for either order, so both faces are drawn. Near-zero
            // areas are skipped to avoid that division.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (MathF.Abs(area) < 1e-9f) return;
            // The bounding box is cut to the picture. For a triangle wholly to the left, x1 is
            // negative while x0 is 0, so the loops do nothing.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float sx = x + 0.5f, sy = y + 0.5f;
                    // Each weight is the share of one corner: w0 is 1 at a and 0 on the edge
                    // between b and c. They sum to 1, and a negative one means the pixel centre
                    // lies outside.
                    float w0 = ((pb.X - sx) * (pc.Y - sy) - (pb.Y - sy) * (pc.X - sx)) / area;
                    float w1 = ((pc.X - sx) * (pa.Y - sy) - (pc.Y - sy) * (pa.X - sx)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * pa.Z + w1 * pb.Z + w2 * pc.Z;
                    int di = y * _w + x;
                    // Smaller is nearer. At equal depth the pixel already drawn stays.
                    if (z >= _depth[di]) continue;
                    var col = new Color(ca.r * w0 + cb.r * w1 + cc.r * w2, ca.g * w0 + cb.g * w1 + cc.g * w2,
                        ca.b * w0 + cb.b * w1 + cc.b * w2, ca.a * w0 + cb.a * w1 + cc.a * w2);
                    if (tex != null)
                    {
                        var uv = ua * w0 + ub * w1 + uc * w2;
                        // UVs are clamped, not repeated: 1.3 reads the last column. V is flipped
                        // because row 0 is the top, so V = 1 reads row 0.
                        int tx = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1);
                        int ty = Math.Clamp((int)((1 - uv.Y) * tex.Height), 0, tex.Height - 1);
                        col *= tex.GetPixel(tx, ty);
                    }
                    // Grey is applied after tint and texture but before blending, so the
                    // background keeps its colours.
                    if (grey) { float g = col.grayscale; col = new Color(g, g, g, col.a); }
                    int pi = di * 4;
                    // Translucent colours blend even if the caller did not ask for it. Blended
                    // pixels leave the depth unchanged, so nearer opaque pixels hide them but they
                    // hide nothing drawn later.
                    if (blend || col.a < 0.999f)
                    {
                        float al = MathEx.Clamp01(col.a);
                        var dst = Color.FromBytes(_px[pi], _px[pi + 1], _px[pi + 2], _px[pi + 3]);
                        col = new Color(dst.r + (col.r - dst.r) * al, dst.g + (col.g - dst.g) * al, dst.b + (col.b - dst.b) * al, MathF.Max(dst.a, al));
                    }
                    else _depth[di] = z;
                    var (r, g2, b2, a2) = col.ToBytes();
                    _px[pi] = r; _px[pi + 1] = g2; _px[pi + 2] = b2; _px[pi + 3] = a2;
                }
        }
    }
}
