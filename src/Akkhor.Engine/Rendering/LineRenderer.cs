/*
 * Keeps a line's points, widths and colours and builds from them a strip of triangles turned
 * towards a viewer. Editing points raises Version; changing width, colour, Loop or UseWorldSpace
 * does not. Ribbon brings the points to world space, pushes each one sideways into a left and a
 * right corner, then joins neighbouring corners with two triangles per segment. Its working arrays
 * belong to the instance, so calls on one line must not run at the same time.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>A ribbon through a list of points (a fishing line, a rope), facing the camera.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public bool useWorldSpace { get => UseWorldSpace; set => UseWorldSpace = value; }
    public bool Loop { get; set; }
    public bool loop { get => Loop; set => Loop = value; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public float startWidth { get => StartWidth; set => StartWidth = value; }
    public float endWidth { get => EndWidth; set => EndWidth = value; }
    public float widthMultiplier { get => WidthMultiplier; set => WidthMultiplier = value; }
    /// <summary>Sets both ends' width.</summary>
    public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    public Color StartColor { get; set; } = Color.white;
    public Color EndColor { get; set; } = Color.white;
    public Color startColor { get => StartColor; set => StartColor = value; }
    public Color endColor { get => EndColor; set => EndColor = value; }
    /// <summary>Sets both ends' colour.</summary>
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    /// <summary>Bumped when the points change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Growing keeps the old points and adds new ones at (0, 0, 0); shrinking drops the tail. A
    /// negative count becomes 0, and an unchanged count leaves Version alone.
    /// </summary>
    public int PositionCount
    {
        get => _points.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == _points.Length) return;
            var p = _points;
            Array.Resize(ref p, value);
            _points = p;
            Version++;
        }
    }
    public int positionCount { get => PositionCount; set => PositionCount = value; }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_points.Length} points");
        _points[index] = position;
        Version++;
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        // Copies the list, so later edits to the caller's list do not reach the line. The point
        // count becomes that of the list.
        _points = positions.ToArray();
        Version++;
    }

    public int GetPositions(Vector3[] into)
    {
        // Copies only what fits and returns that number; entries of the target beyond it keep
        // their old values.
        int n = Math.Min(into.Length, _points.Length);
        Array.Copy(_points, into, n);
        return n;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        // A copy, so the caller cannot change the points without raising Version.
        if (UseWorldSpace) return (Vector3[])_points.Clone();
        var m = Transform.LocalToWorld;
        return _points.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    /// <summary>
    /// The ribbon as world-space triangles (three corners and their colours each) seen from
    /// <paramref name="eye"/>; orthographic views pass their forward as <paramref name="viewDir"/>.
    /// </summary>
    public List<(Vector3 A, Vector3 B, Vector3 C, Color CA, Color CB, Color CC)> Ribbon(Vector3 eye, Vector3? viewDir = null)
    {
        var tris = new List<(Vector3, Vector3, Vector3, Color, Color, Color)>();
        Ribbon(eye, viewDir, tris);
        return tris;
    }

    // working room kept between frames, so a line drawn every frame makes no garbage
    private Vector3[] _pts = [], _left = [], _right = [];
    /// <summary>
    /// The four arrays grow together and never shrink. After a longer line, entries from n onwards
    /// are stale, so loops must stop at n and not at the array length.
    /// </summary>
    private Color[] _cols = [];

    /// <summary>The ribbon's triangles as <see cref="Ribbon(Vector3, Vector3?)"/> gives them, into <paramref name="tris"/> (cleared first).</summary>
    public void Ribbon(Vector3 eye, Vector3? viewDir, List<(Vector3 A, Vector3 B, Vector3 C, Color CA, Color CB, Color CC)> tris)
    {
        tris.Clear();
        int count = _points.Length;
        // A loop repeats its first point at the end: 3 points give n = 4 and 3 segments. With 2
        // points the closing segment would only retrace the first, so Loop is ignored.
        int n = Loop && count > 2 ? count + 1 : count;
        // Leaves the list empty, and guarantees that n - 1 below is at least 1.
        if (n < 2) return;
        if (_pts.Length < n) { _pts = new Vector3[n]; _left = new Vector3[n]; _right = new Vector3[n]; _cols = new Color[n]; }
        var pts = _pts; var left = _left; var right = _right; var cols = _cols;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < count; i++) pts[i] = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
        if (n > count) pts[count] = pts[0];
        for (int i = 0; i < n; i++)
        {
            // Width and colour advance by index, not by distance: with 5 points, the second has t
            // = 0.25 however far along it lies.
            float t = (float)i / (n - 1);
            // An inner point takes the direction between its two neighbours, so both segments
            // meeting there share the same corners and leave no gap.
            var dir = i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[n - 1] - pts[n - 2] : pts[i + 1] - pts[i - 1];
            var toEye = viewDir is { } vd ? -vd : eye - pts[i];
            var side = Vector3.Cross(dir, toEye);
            // The cross product vanishes when the line runs straight at the viewer or the points
            // coincide. The fallbacks keep Normalize from dividing by zero and producing NaN
            // corners; the second one catches a vertical or zero direction.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            // Halved because the offset goes to both sides: a width of 0.1 puts each corner 0.05
            // from the point.
            side = Vector3.Normalize(side) * (MathEx.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier / 2);
            left[i] = pts[i] - side; right[i] = pts[i] + side;
            cols[i] = Color.LerpUnclamped(StartColor, EndColor, t);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            // Both triangles share the diagonal from left[i] to right[i + 1] and wind the same
            // way. In all, n points give 2 * (n - 1) triangles, so 4 points give 6.
            tris.Add((left[i], right[i], right[i + 1], cols[i], cols[i], cols[i + 1]));
            tris.Add((left[i], right[i + 1], left[i + 1], cols[i], cols[i + 1], cols[i + 1]));
        }
    }
}
