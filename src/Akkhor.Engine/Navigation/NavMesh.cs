using System.Numerics;

namespace Akkhor.Engine;

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Bit of the area whose mesh was found.</summary>
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A computed path: its corners in order.</summary>
public sealed class NavMeshPath
{
    public Vector3[] corners { get; internal set; } = Array.Empty<Vector3>();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { corners = Array.Empty<Vector3>(); status = NavMeshPathStatus.PathInvalid; }
}

/// <summary>Queries on the current world's walkable meshes. Areas are independent meshes, numbered 0..31.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    private static NavigationWorld W => NavigationWorld.Of(World.Current);

    /// <summary>The nearest point on the masked meshes within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
        => W.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);

    /// <summary>A path on the mesh nearest to <paramref name="sourcePosition"/> among the masked areas.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var w = W;
        int area = w.NearestArea(sourcePosition, areaMask, out int poly, out var start);
        if (area < 0) return false;
        var corners = w.FindPath(area, start, poly, targetPosition, out bool partial);
        if (corners == null) return false;
        path.corners = corners.Select(c => c.Position).ToArray();
        path.status = partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
        return true;
    }
}

/// <summary>Declares the walkable floor of a scene: convex polygons (with heights) per area.</summary>
public static class NavMeshBuilder
{
    private static NavigationWorld W => NavigationWorld.Of(World.Current);

    /// <summary>Adds a convex polygon (any winding) to an area's mesh; neighbours are joined by shared edges.</summary>
    public static int AddPolygon(int area, IReadOnlyList<Vector3> points) => W.AddPolygon(area, points);
    public static int AddPolygon(int area, params Vector3[] points) => W.AddPolygon(area, points);

    /// <summary>A level rectangle centred at <paramref name="center"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public static int AddRectangle(int area, Vector3 center, Vector2 size, float yawDegrees = 0)
    {
        var q = MathEx.FromEuler(0, yawDegrees, 0);
        float hx = size.X / 2, hz = size.Y / 2;
        Vector3 P(float x, float z) => center + Vector3.Transform(new Vector3(x, 0, z), q);
        return W.AddPolygon(area, new[] { P(-hx, -hz), P(hx, -hz), P(hx, hz), P(-hx, hz) });
    }

    public static void Clear(int area) => W.Clear(area);
    public static void ClearAll() => W.ClearAll();
    public static int PolygonCount(int area) => W.PolygonCount(area);

    /// <summary>How far apart two edges may be and still join (default 0.05).</summary>
    public static float EdgeTolerance { get => W.EdgeTolerance; set => W.EdgeTolerance = value; }
}
