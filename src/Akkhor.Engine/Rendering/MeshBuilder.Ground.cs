using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Ground that is drawn once per pixel: pieces that lie on one another (a beach on the sea, a
/// meadow on the beach) leave out the part the piece above buries, so a software rasteriser does
/// not fill and depth-test the same pixel two or three times. The sea itself stays a whole plane:
/// the renderer leaves the sky out wherever one flat rectangle of ground fills the view.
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
}
