using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

/// <summary>
/// The ground of the stages as built, looked at straight down: at every point one sees the same
/// piece at the same height as the whole primitives it is cut from would show (the sea's plane,
/// the beach's and meadow's cylinders, the banks' boxes), with no gap, and almost nowhere does a
/// piece lie buried under another one (only the thin seams where one tucks under the next).
/// </summary>
public sealed class StageGroundTests : IDisposable
{
    private static readonly HashSet<string> GroundNames = ["Sea", "Lake", "Beach", "Meadow", "IslandBeach", "IslandMeadow", "Bank", "Pond", "PondBed", "Shore"];

    private readonly StageHarness _h = new(level: 2);

    public void Dispose() => _h.Dispose();

    private sealed record Piece(string Name, PrimitiveKind Whole, Matrix4x4 ToWorld, Matrix4x4 ToLocal, bool Shown, List<(Vector3 A, Vector3 B, Vector3 C)> Tops);

    /// <summary>The shape a piece's mesh was cut from: a ring from a cylinder, a box rim from a cube.</summary>
    private static PrimitiveKind WholeOf(Mesh mesh) => mesh.Name switch
    {
        "Ring" or "Cylinder" => PrimitiveKind.Cylinder,
        "BoxRim" or "Cube" => PrimitiveKind.Cube,
        "Plane" => PrimitiveKind.Plane,
        _ => throw new InvalidOperationException($"a ground piece shows a {mesh.Name}"),
    };

    private List<Piece> Pieces()
    {
        var pieces = new List<Piece>();
        foreach (var r in _h.Host.World.FindObjectsOfType<MeshRenderer>(false))
        {
            if (!GroundNames.Contains(r.GameObject.Name) || r.Mesh is not { } mesh) continue;
            var m = r.Transform.LocalToWorld;
            var tops = new List<(Vector3, Vector3, Vector3)>();
            var v = mesh.Vertices; var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(v[t[i]], m), b = Vector3.Transform(v[t[i + 1]], m), c = Vector3.Transform(v[t[i + 2]], m);
                if (Vector3.Cross(b - a, c - a).Y > 1e-9f) tops.Add((a, b, c));
            }
            pieces.Add(new Piece(r.GameObject.Name, WholeOf(mesh), m, r.Transform.WorldToLocal, r.IsVisible, tops));
        }
        return pieces;
    }

    /// <summary>The top of the whole primitive over the point, or null; <paramref name="edge"/> when the point is too near its outline to say.</summary>
    private static float? WholeTop(Piece p, Vector2 at, Mesh? plane, out bool edge)
    {
        var local = Vector3.Transform(new Vector3(at.X, 0, at.Y), p.ToLocal);
        var (x, z) = (local.X, local.Z);
        float top; bool inside;
        edge = false;
        switch (p.Whole)
        {
            case PrimitiveKind.Cylinder:
                float d = new Vector2(x, z).Length();
                // the 20-sided rim lies between 0.5 cos(9 degrees) and 0.5
                edge = d > 0.5f * MathF.Cos(MathF.PI / 20) * 0.995f && d < 0.5f * 1.005f;
                inside = d < 0.5f; top = 1; break;
            case PrimitiveKind.Cube:
                float e = MathF.Max(MathF.Abs(x), MathF.Abs(z));
                edge = MathF.Abs(e - 0.5f) < 0.005f;
                inside = e < 0.5f; top = 0.5f; break;
            default:
                var (min, max) = plane!.Bounds;
                inside = x > min.X && x < max.X && z > min.Z && z < max.Z; top = 0; break;
        }
        if (!inside) return null;
        return Vector3.Transform(new Vector3(x, top, z), p.ToWorld).Y;
    }

    /// <summary>The heights of the piece's up-facing triangles over the point.</summary>
    private static IEnumerable<float> Heights(Piece p, Vector2 at)
    {
        foreach (var (a, b, c) in p.Tops)
        {
            float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            float u = ((b.X - at.X) * (c.Z - at.Y) - (c.X - at.X) * (b.Z - at.Y)) / d;
            float w = ((c.X - at.X) * (a.Z - at.Y) - (a.X - at.X) * (c.Z - at.Y)) / d;
            float s = 1 - u - w;
            if (u >= 0 && w >= 0 && s >= 0) yield return u * a.Y + w * b.Y + s * c.Y;
        }
    }

    public static TheoryData<string> Stages => new() { "stage 1", "stage 2", "stage 5", "stage 8" };

    /// <summary>The stage built, and the square (centre, half size) of ground worth looking at.</summary>
    private (Vector2 Centre, Vector2 Half) Build(string stage)
    {
        switch (stage)
        {
            case "stage 1":
                _h.Load<Stage1Handler>(Stage1Scene.Scene, waitForQuestion: false);
                return (Vector2.Zero, new Vector2(Stage1Scene.IslandRadius + 6));
            case "stage 2":
                _h.Load<Stage2Handler>(Stage2Scene.Scene, waitForQuestion: false);
                float far = Stage2Scene.IslandCentre(Stage2Scene.IslandCount - 1).Z;
                return (new Vector2(0, far / 2), new Vector2(Stage2Scene.IslandRadius + 5, far / 2 + Stage2Scene.IslandRadius + 5));
            case "stage 5":
                _h.Load<Stage5Handler>(Stage5Scene.Scene, waitForQuestion: false);
                return (Vector2.Zero, new Vector2(Stage5Scene.IslandRadius + 6));
            default:
                _h.Load<Stage8Handler>(Stage8Scene.Scene, waitForQuestion: false);
                return (new Vector2(5, 0), new Vector2(80, 40));
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void From_above_the_ground_looks_as_its_whole_pieces_did_and_lies_one_deep(string stage)
    {
        var (centre, half) = Build(stage);
        _h.Host.RunFrames(2);
        var pieces = Pieces();
        Assert.Contains(pieces, p => p.Name is "Sea" or "Lake");
        var planes = _h.Host.World.FindObjectsOfType<MeshRenderer>(false).Where(r => r.GameObject.Name is "Sea" or "Lake")
            .ToDictionary(r => r.GameObject.Name, r => r.Mesh!);

        var rnd = new Random(3);
        int looked = 0, buried = 0;
        const int Across = 90;
        for (int i = 0; i < Across; i++)
            for (int j = 0; j < Across; j++)
            {
                var at = centre + new Vector2((i + (float)rnd.NextDouble()) / Across * 2 - 1, (j + (float)rnd.NextDouble()) / Across * 2 - 1) * half;
                // what the whole pieces showed: the highest one over the point
                string? wantName = null; float want = float.NegativeInfinity; bool unsure = false;
                foreach (var p in pieces)
                {
                    if (WholeTop(p, at, planes.GetValueOrDefault(p.Name), out bool edge) is not { } top) { unsure |= edge; continue; }
                    unsure |= edge;
                    if (top > want + 1e-4f) (want, wantName) = (top, p.Name);
                    else if (MathF.Abs(top - want) <= 1e-4f) wantName += "/" + p.Name; // two pieces level with each other
                }
                if (unsure || wantName == null) continue;
                looked++;

                var shown = pieces.Where(p => p.Shown).SelectMany(p => Heights(p, at).Select(y => (p.Name, Y: y))).ToList();
                Assert.True(shown.Count > 0, $"{stage}: a gap in the ground at {at} (the {wantName} was there at {want:0.00})");
                var seen = shown.MaxBy(s => s.Y);
                Assert.True(MathF.Abs(seen.Y - want) < 1e-3f && wantName.Split('/').Contains(seen.Name),
                    $"{stage}: at {at} one sees the {seen.Name} at {seen.Y:0.00}, the whole pieces showed the {wantName} at {want:0.00}");
                if (shown.Count(s => s.Y < seen.Y - 1e-4f) > 0) buried++;
            }

        Assert.True(looked > Across * Across / 2, $"{stage}: only {looked} points could be judged");
        // the seams: a beach's top a metre under its meadow's wall, the water a little under the beach
        float share = (float)buried / looked;
        Assert.True(share < 0.05f, $"{stage}: ground lies buried under other ground at {share:P0} of the points");
    }
}
