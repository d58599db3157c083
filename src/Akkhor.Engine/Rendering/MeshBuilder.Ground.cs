using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A hole in a <see cref="MeshBuilder.PlaneWithHoles"/>, in the plane's own X and Z: a rectangle
/// from <see cref="Min"/> to <see cref="Max"/>, or a round hole of <see cref="Radius"/> round
/// <see cref="Centre"/>.
/// </summary>
public readonly record struct PlaneHole(Vector2 Min, Vector2 Max, bool Round)
{
    public Vector2 Centre => (Min + Max) / 2;
    public float Radius => (Max.X - Min.X) / 2;

    public static PlaneHole Rectangle(Vector2 min, Vector2 max) => new(Vector2.Min(min, max), Vector2.Max(min, max), false);

    public static PlaneHole Circle(Vector2 centre, float radius)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a round hole needs a radius above zero");
        return new(centre - new Vector2(radius), centre + new Vector2(radius), true);
    }
}

/// <summary>
/// Ground that is drawn once per pixel: pieces that lie on one another (the sea, a beach on it, a
/// meadow on that) leave out the part the piece above buries, so a software rasteriser does not
/// fill and depth-test the same pixel two or three times.
/// </summary>
public static partial class MeshBuilder
{
    /// <summary>
    /// A beach round a meadow: the top of a <see cref="Cylinder"/> with a round hole of
    /// <paramref name="innerRadius"/> in it, and the cylinder's outer wall (from -height/2 up to the
    /// top at +height/2). No inner wall, no bottom: the inner edge is meant to tuck under whatever
    /// stands in the middle. The rims have the cylinder's segments at the cylinder's angles, so the
    /// inner rim lies wholly inside a cylinder of the same segments and any larger radius.
    /// </summary>
    public static Mesh Ring(float innerRadius, float outerRadius, float height, int segments = 20)
    {
        if (!(innerRadius > 0 && innerRadius < outerRadius))
            throw new ArgumentOutOfRangeException(nameof(innerRadius), innerRadius, $"the inner radius must be above zero and below the outer radius {outerRadius}");
        return RingOf(outerRadius, height, segments, dir => dir * innerRadius, "Ring");
    }

    /// <summary>
    /// A ring like <see cref="Ring"/> whose hole is the rectangle of half size
    /// <paramref name="innerHalf"/> (X, Z): each inner rim point is where the rim's direction meets
    /// the rectangle's edge, so the hole lies inside the rectangle, short of its corners by a sliver.
    /// For a beach round a square meadow.
    /// </summary>
    public static Mesh RingAroundRectangle(Vector2 innerHalf, float outerRadius, float height, int segments = 20)
    {
        if (!(innerHalf.X > 0 && innerHalf.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(innerHalf), innerHalf, "the rectangle needs a size above zero");
        segments = Math.Max(3, segments);
        var inner = new Func<Vector3, Vector3>(dir =>
        {
            float t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? innerHalf.X / MathF.Abs(dir.X) : float.MaxValue,
                                MathF.Abs(dir.Z) > 1e-6f ? innerHalf.Y / MathF.Abs(dir.Z) : float.MaxValue);
            if (!(t < outerRadius))
                throw new ArgumentOutOfRangeException(nameof(innerHalf), innerHalf, $"the rectangle reaches past the outer radius {outerRadius}");
            return dir * t;
        });
        return RingOf(outerRadius, height, segments, inner, "Ring");
    }

    private static Mesh RingOf(float radius, float height, int segments, Func<Vector3, Vector3> inner, string name)
    {
        segments = Math.Max(3, segments);
        var acc = new Acc();
        float y0 = -height / 2, y1 = height / 2;
        // the wall, vertex for vertex the cylinder's
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            acc.Add(dir * radius + Vector3.UnitY * y0, dir, new Vector2((float)s / segments, 0));
            acc.Add(dir * radius + Vector3.UnitY * y1, dir, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++) acc.Quad(s * 2, s * 2 + 1, s * 2 + 3, s * 2 + 2);

        // the top: one quad per segment between the outer rim and the inner one, both on the
        // segment's two rays from the centre, so every quad is convex
        int first = acc.V.Count;
        Vector2 Uv(Vector3 p) => new(0.5f + p.X / (2 * radius), 0.5f + p.Z / (2 * radius));
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            var o = dir * radius + Vector3.UnitY * y1;
            var i = inner(dir) + Vector3.UnitY * y1;
            acc.Add(o, Vector3.UnitY, Uv(o));
            acc.Add(i, Vector3.UnitY, Uv(i));
        }
        for (int s = 0; s < segments; s++)
        {
            int o = first + s * 2;
            acc.Quad(o, o + 2, o + 3, o + 1);
        }
        return acc.Build(name);
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin with no bottom and with a hole of
    /// half size <paramref name="innerHalf"/> (X, Z) in its top: a rim of sand round a bank whose
    /// own box covers the hole. The four walls are the <see cref="Cube"/>'s (hard edges).
    /// </summary>
    public static Mesh BoxRim(Vector3 size, Vector2 innerHalf)
    {
        var h = size / 2;
        if (!(innerHalf.X > 0 && innerHalf.Y > 0 && innerHalf.X < h.X && innerHalf.Y < h.Z))
            throw new ArgumentOutOfRangeException(nameof(innerHalf), innerHalf, $"the hole must lie inside the top of half size {h.X} x {h.Z}");
        var acc = new Acc();
        Vector3[] sides = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in sides)
        {
            var u = Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int i0 = acc.V.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 0 or 3 ? -1 : 1, sv = k < 2 ? -1 : 1;
                acc.Add((n + u * su + v * sv) * h, n, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            acc.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        // the top: four trapezoids between the outer corners and the hole's
        Vector2[] corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
        int first = acc.V.Count;
        foreach (var c in corners)
        {
            var o = new Vector3(c.X * h.X, h.Y, c.Y * h.Z);
            var i = new Vector3(c.X * innerHalf.X, h.Y, c.Y * innerHalf.Y);
            acc.Add(o, Vector3.UnitY, new Vector2(0.5f + o.X / size.X, 0.5f - o.Z / size.Z));
            acc.Add(i, Vector3.UnitY, new Vector2(0.5f + i.X / size.X, 0.5f - i.Z / size.Z));
        }
        for (int k = 0; k < 4; k++)
        {
            int o = first + k * 2, next = first + (k + 1) % 4 * 2;
            acc.Quad(o, next, next + 1, o + 1);
        }
        return acc.Build("BoxRim");
    }

    /// <summary>
    /// A <see cref="Plane"/> of <paramref name="width"/> x <paramref name="depth"/> with holes in it:
    /// the sea round islands, a lake round its banks. The plane's grid lines stay where they are
    /// (it is lit and fogged at the same points); more lines run along the holes' edges, and the
    /// cells inside a hole are left out. A round hole is cut from a square block of cells round it:
    /// each grid point on the block's edge is joined to the point on the circle in its direction, so
    /// the hole is a polygon inside the circle and no cell edge ends half way along another (no cracks).
    /// Round holes must keep clear of the plane's edge, of each other and of rectangular holes;
    /// rectangular holes may touch or overlap one another.
    /// </summary>
    public static Mesh PlaneWithHoles(float width, float depth, int divisions, IReadOnlyList<PlaneHole> holes)
    {
        divisions = Math.Max(1, divisions);
        var half = new Vector2(width / 2, depth / 2);
        // each round hole's block: as wide as 1.15 of its radius, less where something else is near
        var blocks = new float[holes.Count];
        for (int k = 0; k < holes.Count; k++)
        {
            if (!holes[k].Round) continue;
            var c = holes[k].Centre;
            float r = holes[k].Radius, b = r * 1.15f;
            b = MathF.Min(b, MathF.Min(half.X - MathF.Abs(c.X), half.Y - MathF.Abs(c.Y)));
            for (int o = 0; o < holes.Count; o++)
            {
                if (o == k) continue;
                var other = holes[o];
                float room = other.Round
                    ? MathF.Max(MathF.Abs(other.Centre.X - c.X), MathF.Abs(other.Centre.Y - c.Y)) / 2
                    : MathF.Max(MathF.Max(other.Min.X - c.X, c.X - other.Max.X), MathF.Max(other.Min.Y - c.Y, c.Y - other.Max.Y));
                b = MathF.Min(b, room);
            }
            if (!(b > r * 1.001f))
                throw new ArgumentException($"round hole {k} at {c} (radius {r}) has no room round it: it reaches the plane's edge or another hole", nameof(holes));
            blocks[k] = b;
        }

        var xs = new List<float>(); var zs = new List<float>();
        for (int k = 0; k < holes.Count; k++)
        {
            var hole = holes[k];
            if (hole.Round)
            {
                // six cells a side, so the polygon in the block has at least 24 corners
                for (int j = -3; j <= 3; j++)
                {
                    xs.Add(hole.Centre.X + blocks[k] * j / 3);
                    zs.Add(hole.Centre.Y + blocks[k] * j / 3);
                }
            }
            else
            {
                xs.Add(hole.Min.X); xs.Add(hole.Max.X);
                zs.Add(hole.Min.Y); zs.Add(hole.Max.Y);
            }
        }
        var gx = Lines(divisions, width, xs);
        var gz = Lines(divisions, depth, zs);

        var acc = new Acc();
        Vector2 Uv(float x, float z) => new(x / width + 0.5f, z / depth + 0.5f);
        for (int z = 0; z < gz.Count; z++)
            for (int x = 0; x < gx.Count; x++)
                acc.Add(new Vector3(gx[x], 0, gz[z]), Vector3.UnitY, Uv(gx[x], gz[z]));
        int row = gx.Count;

        bool InHole(Vector2 p)
        {
            for (int k = 0; k < holes.Count; k++)
            {
                var (min, max) = holes[k].Round
                    ? (holes[k].Centre - new Vector2(blocks[k]), holes[k].Centre + new Vector2(blocks[k]))
                    : (holes[k].Min, holes[k].Max);
                if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y) return true;
            }
            return false;
        }
        for (int z = 0; z + 1 < gz.Count; z++)
            for (int x = 0; x + 1 < gx.Count; x++)
            {
                if (InHole(new Vector2((gx[x] + gx[x + 1]) / 2, (gz[z] + gz[z + 1]) / 2))) continue;
                int a = z * row + x;
                acc.Quad(a, a + 1, a + row + 1, a + row);
            }

        for (int k = 0; k < holes.Count; k++)
        {
            if (!holes[k].Round) continue;
            var c = holes[k].Centre;
            float r = holes[k].Radius, b = blocks[k];
            int x0 = Nearest(gx, c.X - b), x1 = Nearest(gx, c.X + b), z0 = Nearest(gz, c.Y - b), z1 = Nearest(gz, c.Y + b);
            // the block's edge, once round, as grid points
            var edge = new List<int>();
            for (int x = x0; x < x1; x++) edge.Add(z0 * row + x);
            for (int z = z0; z < z1; z++) edge.Add(z * row + x1);
            for (int x = x1; x > x0; x--) edge.Add(z1 * row + x);
            for (int z = z1; z > z0; z--) edge.Add(z * row + x0);
            int first = acc.V.Count;
            foreach (int e in edge)
            {
                var p = acc.V[e];
                var dir = Vector2.Normalize(new Vector2(p.X, p.Z) - c);
                var q = c + dir * r;
                acc.Add(new Vector3(q.X, 0, q.Y), Vector3.UnitY, Uv(q.X, q.Y));
            }
            // an edge point and its circle point share a ray from the centre, so each quad is convex
            for (int i = 0; i < edge.Count; i++)
            {
                int j = (i + 1) % edge.Count;
                acc.Quad(edge[i], edge[j], first + j, first + i);
            }
        }
        return acc.Build("Plane");
    }

    /// <summary>
    /// The plane's own grid lines across <paramref name="size"/>, and those of <paramref name="more"/>
    /// that lie inside the plane and not within a hair of a line already there, sorted.
    /// </summary>
    private static List<float> Lines(int divisions, float size, List<float> more)
    {
        float hair = size * 1e-5f, half = size / 2;
        var lines = new List<float>();
        for (int i = 0; i <= divisions; i++) lines.Add(((float)i / divisions - 0.5f) * size);
        foreach (float v in more)
        {
            if (v <= -half || v >= half) continue;
            int at = lines.BinarySearch(v);
            if (at >= 0) continue;
            at = ~at;
            if (lines[at] - v <= hair || v - lines[at - 1] <= hair) continue;
            lines.Insert(at, v);
        }
        return lines;
    }

    private static int Nearest(List<float> lines, float v)
    {
        int best = 0;
        for (int i = 1; i < lines.Count; i++)
            if (MathF.Abs(lines[i] - v) < MathF.Abs(lines[best] - v)) best = i;
        return best;
    }
}
