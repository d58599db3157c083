using System.Numerics;

namespace Akkhor.Engine;

/// <summary>The built-in shapes a mesh filter can show without a mesh of its own.</summary>
public enum PrimitiveKind { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad }

/// <summary>
/// Generated meshes: the primitives (sizes as in the usual editor: a unit cube, a sphere of
/// diameter 1, a cylinder and capsule of height 2, a 10 x 10 plane) and the fans and strips the
/// view cones and ribbons are made of. Every triangle faces outwards.
/// </summary>
public static partial class MeshBuilder
{
    private sealed class Acc
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); U.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle, turning it round if it would face against the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var want = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name) => new(name)
        {
            Vertices = V.ToArray(), Normals = N.ToArray(), Uv = U.ToArray(), Triangles = T.ToArray(),
        };
    }

    private static readonly Dictionary<PrimitiveKind, Mesh> Shared = new();

    /// <summary>One shared, read-only-by-agreement mesh per primitive (do not edit it; copy it).</summary>
    public static Mesh SharedPrimitive(PrimitiveKind kind)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(kind, out var m)) Shared[kind] = m = Primitive(kind);
            return m;
        }
    }

    public static Mesh Primitive(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Cube(Vector3.One),
        PrimitiveKind.Sphere => Sphere(0.5f),
        PrimitiveKind.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveKind.Cone => Cone(0.5f, 1f),
        PrimitiveKind.Capsule => Capsule(0.5f, 2f),
        PrimitiveKind.Plane => Plane(10f, 10f),
        PrimitiveKind.Quad => Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A box centred on the origin: 24 vertices (hard edges), 12 triangles.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var acc = new Acc();
        var h = size / 2;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // two axes spanning the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int i0 = acc.V.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 0 or 3 ? -1 : 1, sv = k < 2 ? -1 : 1;
                var p = (n + u * su + v * sv) * h;
                acc.Add(p, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            acc.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return acc.Build("Cube");
    }

    /// <summary>A latitude-longitude sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 14)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var acc = new Acc();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                acc.Add(n * radius, n, new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                if (r > 0) acc.Tri(a, b, c);
                if (r < rings - 1) acc.Tri(a, c, d);
            }
        return acc.Build("Sphere");
    }

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20)
        => Frustum(radius, radius, height, segments, "Cylinder");

    /// <summary>A cone from a base disc at -height/2 to an apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 20)
        => Frustum(radius, 0, height, segments, "Cone");

    /// <summary>A truncated cone (either radius may be zero); caps on the non-zero ends.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 20, string name = "Frustum")
    {
        segments = Math.Max(3, segments);
        var acc = new Acc();
        float y0 = -height / 2, y1 = height / 2;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            acc.Add(dir * bottomRadius + Vector3.UnitY * y0, n, new Vector2((float)s / segments, 0));
            acc.Add(dir * topRadius + Vector3.UnitY * y1, n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 3, d = a + 2;
            if (topRadius > 0) acc.Tri(a, b, c);
            if (bottomRadius > 0 || topRadius > 0) acc.Tri(a, c, d);
        }
        if (bottomRadius > 0) Cap(acc, y0, bottomRadius, segments, -Vector3.UnitY);
        if (topRadius > 0) Cap(acc, y1, topRadius, segments, Vector3.UnitY);
        return acc.Build(name);
    }

    private static void Cap(Acc acc, float y, float radius, int segments, Vector3 n)
    {
        int centre = acc.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = acc.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            acc.Add(new Vector3(MathF.Sin(th) * radius, y, MathF.Cos(th) * radius), n,
                new Vector2(0.5f + MathF.Sin(th) / 2, 0.5f + MathF.Cos(th) / 2));
        }
        for (int s = 0; s < segments; s++) acc.Tri(centre, first + s, first + s + 1);
    }

    /// <summary>An upright capsule: total height <paramref name="height"/> (at least 2 radii).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0, height / 2 - radius);
        var acc = new Acc();
        int rings = capRings * 2 + 1; // top cap rings, one straight band, bottom cap rings
        var rowsPhi = new List<(float Phi, float Offset)>();
        for (int r = 0; r <= capRings; r++) rowsPhi.Add((MathF.PI / 2 * r / capRings, half));
        for (int r = 0; r <= capRings; r++) rowsPhi.Add((MathF.PI / 2 + MathF.PI / 2 * r / capRings, -half));
        for (int r = 0; r < rowsPhi.Count; r++)
        {
            var (phi, off) = rowsPhi[r];
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                var p = n * radius + Vector3.UnitY * off;
                acc.Add(p, n, new Vector2((float)s / segments, (p.Y + height / 2) / MathF.Max(height, 1e-6f)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rowsPhi.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                if (r > 0) acc.Tri(a, b, c);
                if (r < rowsPhi.Count - 2) acc.Tri(a, c, d);
            }
        _ = rings;
        return acc.Build("Capsule");
    }

    /// <summary>A flat rectangle in the XZ plane facing up, split into a grid.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 10)
    {
        divisions = Math.Max(1, divisions);
        var acc = new Acc();
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = (float)x / divisions, v = (float)z / divisions;
                acc.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x;
                acc.Quad(a, a + 1, a + row + 1, a + row);
            }
        return acc.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var acc = new Acc();
        var n = -Vector3.UnitZ;
        int a = acc.Add(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(0, 0));
        int b = acc.Add(new Vector3(width / 2, -height / 2, 0), n, new Vector2(1, 0));
        int c = acc.Add(new Vector3(width / 2, height / 2, 0), n, new Vector2(1, 1));
        int d = acc.Add(new Vector3(-width / 2, height / 2, 0), n, new Vector2(0, 1));
        acc.Quad(a, b, c, d);
        return acc.Build("Quad");
    }

    /// <summary>
    /// A fan: triangles (centre, rim[i], rim[i+1]) facing <paramref name="up"/>; the view cone of
    /// an enemy is a fan of its ray end points round its eye.
    /// </summary>
    public static Mesh Fan(Vector3 centre, IReadOnlyList<Vector3> rim, Vector3 up, Mesh? into = null)
    {
        var acc = new Acc();
        int c = acc.Add(centre, up, new Vector2(0.5f, 0));
        for (int i = 0; i < rim.Count; i++) acc.Add(rim[i], up, new Vector2(rim.Count > 1 ? (float)i / (rim.Count - 1) : 0, 1));
        for (int i = 1; i < rim.Count; i++) acc.Tri(c, i, i + 1);
        return Fill(into, acc, "Fan");
    }

    /// <summary>A strip between two equally long rows of points, facing <paramref name="up"/>.</summary>
    public static Mesh Strip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Vector3 up, Mesh? into = null)
    {
        if (left.Count != right.Count) throw new ArgumentException("both rows need the same number of points");
        var acc = new Acc();
        for (int i = 0; i < left.Count; i++)
        {
            float t = left.Count > 1 ? (float)i / (left.Count - 1) : 0;
            acc.Add(left[i], up, new Vector2(0, t));
            acc.Add(right[i], up, new Vector2(1, t));
        }
        for (int i = 0; i + 1 < left.Count; i++) acc.Quad(i * 2, i * 2 + 1, i * 2 + 3, i * 2 + 2);
        return Fill(into, acc, "Strip");
    }

    private static Mesh Fill(Mesh? into, Acc acc, string name)
    {
        if (into == null) return acc.Build(name);
        into.Clear();
        into.Vertices = acc.V.ToArray();
        into.Normals = acc.N.ToArray();
        into.Uv = acc.U.ToArray();
        into.Triangles = acc.T.ToArray();
        return into;
    }

    /// <summary>A faceted copy: no shared vertices, each face lit by its own normal (the low-poly look).</summary>
    public static Mesh Flat(Mesh src)
    {
        var v = src.Vertices; var t = src.Triangles; var uv = src.Uv; var col = src.Colors;
        var nv = new Vector3[t.Length]; var nn = new Vector3[t.Length]; var nuv = new Vector2[t.Length];
        var ncol = col.Length == v.Length ? new Color[t.Length] : Array.Empty<Color>();
        var nt = new int[t.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var n = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int s = t[i + k];
                nv[i + k] = v[s]; nn[i + k] = n; nt[i + k] = i + k;
                if (uv.Length == v.Length) nuv[i + k] = uv[s];
                if (ncol.Length > 0) ncol[i + k] = col[s];
            }
        }
        return new Mesh(src.Name) { Vertices = nv, Normals = nn, Uv = nuv, Colors = ncol, Triangles = nt };
    }
}
