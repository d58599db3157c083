/*
 * Keeps one card-side copy for each engine mesh or texture asked for, built on first request and
 * refreshed when the object's Version differs from the one last uploaded. Draw code calls
 * TryGetMesh or GetTexture; a miss adds an entry to a weak table for lookup and to a list used for
 * freeing. Meshes go through Fill, then either UpdateBuffers or a full Upload. Grey variants are
 * ordinary engine textures that take the same texture path. Card memory is released on
 * replacement, in Prune or in Dispose, so these calls belong on the thread that owns the OpenGL
 * context.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Akkhor.Engine.Raylib;

/// <summary>Engine meshes and textures on the graphics card, uploaded again when their version changes.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// One object is shared by the weak table and the list, so a handle replaced during a draw is
    /// also the one Prune and Dispose free.
    /// </summary>
    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        /// <summary>
        /// True while Gpu owns live buffers; it guards against unloading a mesh that was never
        /// uploaded or is already freed.
        /// </summary>
        public bool Valid;
        /// <summary>
        /// Indexed false means the triangles were expanded to one vertex per corner, with no index
        /// array.
        /// </summary>
        public bool Indexed, HasColors;
        /// <summary>Local bounding sphere.</summary>
        public Vector3 Centre;
        public float Radius;
    }
    /// <summary>
    /// W and H are the size the card texture was created with, and Nearest mirrors the filter
    /// currently set on it.
    /// </summary>
    private sealed class TexEntry { public Raylib_cs.Texture2D Gpu; public int Version; public int W, H; public bool Nearest; }

    /// <summary>
    /// Keys are compared by reference and not kept alive, so caching a mesh does not prevent its
    /// collection.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();
    private readonly ConditionalWeakTable<Texture2D, TexEntry> _textures = new();
    // weak tables do not tell us when a key dies; keep the list to free the card's copies at the end
    private readonly List<(WeakReference<Mesh> Key, MeshEntry Entry)> _allMeshes = new();
    private readonly List<(WeakReference<Texture2D> Key, TexEntry Entry)> _allTextures = new();

    public int MeshUploads { get; private set; }
    /// <summary>Changed meshes whose new data went into the buffers they already had.</summary>
    public int MeshUpdatesInPlace { get; private set; }
    public int TextureUploads { get; private set; }

    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu) => TryGetMesh(mesh, out gpu, out _, out _);

    /// <summary>The card's copy of a mesh and its local bounding sphere.</summary>
    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu, out Vector3 centre, out float radius)
    {
        gpu = default; centre = default; radius = 0;
        // An empty mesh is refused before any lookup; an entry it already has keeps its old
        // buffers and version.
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return false;
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            // MinValue stands for "never uploaded": it forces the first upload and tells the
            // dynamic argument below that this is not a change.
            e = new MeshEntry { Version = int.MinValue };
            _meshes.Add(mesh, e);
            _allMeshes.Add((new WeakReference<Mesh>(mesh), e));
        }
        if (e.Version != mesh.Version)
        {
            if (e.Valid && SameLayout(e, mesh))
            {
                // same sizes (a view cone swept again): new data into the buffers the card already has
                Fill(mesh, ref e.Gpu, e.Indexed, e.HasColors);
                UpdateBuffers(e);
                MeshUpdatesInPlace++;
            }
            else
            {
                // Must come before Upload, which overwrites e.Gpu and with it the only handle to
                // the old buffers and arrays.
                if (e.Valid) RL.UnloadMesh(e.Gpu);
                e.Valid = Upload(mesh, out e.Gpu, out e.Indexed, out e.HasColors, dynamic: e.Version != int.MinValue);
                MeshUploads++;
            }
            (e.Centre, e.Radius) = BoundingSphere(mesh.Vertices);
            // Set last, because the dynamic argument above still needs the previous value.
            e.Version = mesh.Version;
        }
        gpu = e.Gpu;
        centre = e.Centre;
        radius = e.Radius;
        return e.Valid;
    }

    /// <summary>
    /// Compares against the counts Upload stored. A quad of 4 vertices and 6 indices gives
    /// VertexCount 4 and TriangleCount 2; 70,000 vertices with 90,000 indices are expanded, giving
    /// 90,000 and 30,000. Any mismatch would make the in-place copy overrun or underfill the
    /// arrays.
    /// </summary>
    private static bool SameLayout(MeshEntry e, Mesh mesh)
    {
        var v = mesh.Vertices; var t = mesh.Triangles;
        bool indexed = v.Length <= ushort.MaxValue;
        return indexed == e.Indexed && (mesh.Colors.Length == v.Length) == e.HasColors
            && e.Gpu.VertexCount == (indexed ? v.Length : t.Length) && e.Gpu.TriangleCount == t.Length / 3;
    }

    /// <summary>
    /// Sends the arrays Fill has just rewritten; the byte sizes match those allocated in Upload,
    /// with colours at four bytes a vertex.
    /// </summary>
    private static void UpdateBuffers(MeshEntry e)
    {
        // raylib's buffer slots: 0 positions, 1 uvs, 2 normals, 3 colours, 6 indices
        var m = e.Gpu;
        int n = m.VertexCount;
        RL.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
        RL.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
        if (e.HasColors) RL.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        if (e.Indexed) RL.UpdateMeshBuffer(m, 6, m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
    }

    /// <summary>
    /// Centres on the bounding box, then takes the farthest vertex as radius. Points (0,0,0),
    /// (2,0,0) and (0,2,0) give centre (1,1,0) and radius about 1.41: it encloses them all but need
    /// not be the smallest sphere.
    /// </summary>
    private static (Vector3 Centre, float Radius) BoundingSphere(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, 0);
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) / 2;
        float r2 = 0;
        foreach (var p in v) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        return (c, MathF.Sqrt(r2));
    }

    private static bool Upload(Mesh src, out Raylib_cs.Mesh m, out bool indexed, out bool hasColors, bool dynamic)
    {
        m = default;
        var v = src.Vertices; var t = src.Triangles;
        // Indices are 16-bit: 65,535 vertices still fit, the highest index being 65,534. Beyond
        // that the mesh is drawn unindexed.
        indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length;
        m.VertexCount = count;
        m.TriangleCount = t.Length / 3;
        // Allocated with raylib's allocator because UnloadMesh frees these arrays; they stay
        // allocated after the upload so later changes can be filled in place.
        m.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        hasColors = src.Colors.Length == v.Length;
        if (hasColors) m.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
        if (indexed) m.Indices = (ushort*)RL.MemAlloc((uint)(t.Length * sizeof(ushort)));
        Fill(src, ref m, indexed, hasColors);
        // a mesh that changed once (a view cone) will change again: tell the driver
        RL.UploadMesh(ref m, dynamic);
        return true;
    }

    /// <summary>Copies the engine mesh into raylib's arrays (allocated to the right sizes).</summary>
    private static void Fill(Mesh src, ref Raylib_cs.Mesh m, bool indexed, bool hasColors)
    {
        var v = src.Vertices; var t = src.Triangles; var n = src.Normals; var uv = src.Uv; var col = src.Colors;
        // Normals that do not match the vertices one to one are computed instead, into a new array
        // that leaves the source mesh untouched.
        if (n.Length != v.Length) n = SmoothNormals(v, t);
        int count = m.VertexCount;
        for (int i = 0; i < count; i++)
        {
            // Unindexed, output vertex i is the i-th triangle corner, so shared vertices are
            // repeated.
            int s = indexed ? i : t[i];
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            m.Normals[i * 3] = n[s].X; m.Normals[i * 3 + 1] = n[s].Y; m.Normals[i * 3 + 2] = n[s].Z;
            var u = uv.Length == v.Length ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = u.X; m.TexCoords[i * 2 + 1] = u.Y;
            if (hasColors)
            {
                var (r, g, b, a) = col[s].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
        }
        if (indexed)
            for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
    }

    /// <summary>
    /// Sums each triangle's cross product at its three corners. Its length is twice the area, so
    /// larger triangles pull the normal harder.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
        }
        // Unused vertices, or ones whose faces cancel out, get straight up, since normalising a
        // zero vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, GreyCopy> _grey = new();

    /// <summary>
    /// Holds the copy strongly, so the grey texture lives as long as its source's table entry.
    /// </summary>
    private sealed class GreyCopy { public int Version = int.MinValue; public Texture2D? Copy; }

    /// <summary>The texture in shades of grey (a locked button), kept as a copy made again when the source changes.</summary>
    public Raylib_cs.Texture2D GetGreyTexture(Texture2D tex)
    {
        var g = _grey.GetOrCreateValue(tex);
        if (g.Copy == null || g.Version != tex.Version || g.Copy.Width != tex.Width || g.Copy.Height != tex.Height)
        {
            g.Copy ??= new Texture2D(tex.Width, tex.Height, tex.Name + " (grey)");
            // After a resize the old copy is dropped, and its card texture waits for Prune once it
            // has been collected.
            if (g.Copy.Width != tex.Width || g.Copy.Height != tex.Height) g.Copy = new Texture2D(tex.Width, tex.Height, tex.Name + " (grey)");
            var src = tex.Pixels;
            var dst = g.Copy.Pixels;
            for (int i = 0; i < src.Length; i += 4)
            {
                // Weights sum to 1000, so white stays 255; (200, 100, 50) gives 124200 / 1000 =
                // 124.
                byte l = (byte)((src[i] * 299 + src[i + 1] * 587 + src[i + 2] * 114) / 1000);
                dst[i] = dst[i + 1] = dst[i + 2] = l;
                dst[i + 3] = src[i + 3];
            }
            g.Copy.Apply();
            g.Version = tex.Version;
        }
        return GetTexture(g.Copy);
    }

    /// <summary>
    /// The card's copy of a picture, sampled nearest-first when it is drawn pixel for pixel on
    /// whole pixels (where blending four texels gives the same colour at four times the cost on a
    /// software rasteriser) and blended when it is stretched.
    /// </summary>
    public Raylib_cs.Texture2D GetTexture(Texture2D tex, bool nearest)
    {
        // Fetched first because this creates the entry and may reset the filter to bilinear, which
        // the comparison below has to see.
        var gpu = GetTexture(tex);
        var e = _textures.TryGetValue(tex, out var found) ? found : null;
        if (e != null && e.Nearest != nearest && gpu.Id != 0)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive(); // quads already sent keep the sampling they were sent with
            RL.SetTextureFilter(gpu, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Nearest = nearest;
        }
        return gpu;
    }

    public Raylib_cs.Texture2D GetTexture(Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var e))
        {
            e = new TexEntry { Version = int.MinValue };
            _textures.Add(tex, e);
            _allTextures.Add((new WeakReference<Texture2D>(tex), e));
        }
        if (e.Version != tex.Version)
        {
            // The pixels are pinned only while raylib reads them; the Image merely borrows this
            // managed memory, so it must not be unloaded.
            fixed (byte* p = tex.Pixels)
            {
                // Updating in place keeps the texture id and its filter, so Nearest remains true
                // to the card.
                if (e.Gpu.Id != 0 && e.W == tex.Width && e.H == tex.Height) RL.UpdateTexture(e.Gpu, p);
                else
                {
                    if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
                    var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = RL.LoadTextureFromImage(img);
                    RL.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                    RL.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                    e.W = tex.Width; e.H = tex.Height;
                    e.Nearest = false;
                }
            }
            e.Version = tex.Version;
            TextureUploads++;
        }
        return e.Gpu;
    }

    /// <summary>Frees the card's copies of meshes and textures nobody holds any more.</summary>
    public void Prune()
    {
        // A dead key means no caller can ask for this entry again, so its buffers are freed and it
        // leaves the list.
        _allMeshes.RemoveAll(x =>
        {
            if (x.Key.TryGetTarget(out _)) return false;
            if (x.Entry.Valid) { RL.UnloadMesh(x.Entry.Gpu); x.Entry.Valid = false; }
            return true;
        });
        _allTextures.RemoveAll(x =>
        {
            if (x.Key.TryGetTarget(out _)) return false;
            if (x.Entry.Gpu.Id != 0) { RL.UnloadTexture(x.Entry.Gpu); x.Entry.Gpu = default; }
            return true;
        });
    }

    /// <summary>
    /// Frees copies whether or not their keys are alive, and has to run while the OpenGL context
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, e) in _allMeshes)
            if (e.Valid) { RL.UnloadMesh(e.Gpu); e.Valid = false; }
        foreach (var (_, e) in _allTextures)
            if (e.Gpu.Id != 0) { RL.UnloadTexture(e.Gpu); e.Gpu = default; }
        _allMeshes.Clear(); _allTextures.Clear();
    }
}
