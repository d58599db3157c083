using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// Uniform grid over collider bounding boxes (cells keyed in a dictionary, so the world has no
/// fixed extent). Colliders spanning many cells (floors, walls of a whole level) sit in a short
/// list that every query checks.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerCollider = 64;
    // Colliders moving about (fish, enemies on patrol) make no garbage: a cell's list holds a school
    // of fish before it grows, and each collider's first placement (while a scene is built) tops up
    // a reserve of spare lists for the cells that moving ones enter later.
    private const int CellCapacity = 16;
    private const int SpareReserve = 128;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();
    private readonly float _cell;
    private readonly float _inv;
    private Vector3 _occupiedMin = new(float.PositiveInfinity), _occupiedMax = new(float.NegativeInfinity);

    public SpatialGrid(float cellSize) { _cell = cellSize; _inv = 1f / cellSize; }

    public ListView<Collider> Large => new(_large);

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
    private int Cell(float v) => (int)MathF.Floor(v * _inv);

    // emptied cell lists, for the next cell a moving collider enters
    private readonly Stack<List<Collider>> _spare = new();

    public void Insert(Collider c)
    {
        var s = c.Shape;
        int x0 = Cell(s.Min.X), y0 = Cell(s.Min.Y), z0 = Cell(s.Min.Z);
        int x1 = Cell(s.Max.X), y1 = Cell(s.Max.Y), z1 = Cell(s.Max.Z);
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || count <= 0 || float.IsNaN(s.Min.X))
        {
            _large.Add(c);
            c.InLarge = true;
            return;
        }
        if (!c.GridReserved)
        {
            c.GridReserved = true;
            while (_spare.Count < SpareReserve + count) _spare.Push(new List<Collider>(CellCapacity));
        }
        c.GX0 = x0; c.GY0 = y0; c.GZ0 = z0; c.GX1 = x1; c.GY1 = y1; c.GZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var k = Key(x, y, z);
                    if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(CellCapacity);
                    list.Add(c);
                }
        c.InGrid = true;
        _occupiedMin = Vector3.Min(_occupiedMin, s.Min);
        _occupiedMax = Vector3.Max(_occupiedMax, s.Max);
    }

    public void Remove(Collider c)
    {
        if (c.InLarge) { _large.Remove(c); c.InLarge = false; }
        if (!c.InGrid) return;
        for (int x = c.GX0; x <= c.GX1; x++)
            for (int y = c.GY0; y <= c.GY1; y++)
                for (int z = c.GZ0; z <= c.GZ1; z++)
                {
                    var k = Key(x, y, z);
                    if (_cells.TryGetValue(k, out var list))
                    {
                        int i = list.IndexOf(c);
                        if (i >= 0) { list[i] = list[^1]; list.RemoveAt(list.Count - 1); }
                        if (list.Count == 0) { _cells.Remove(k); _spare.Push(list); }
                    }
                }
        c.InGrid = false;
    }

    /// <summary>Colliders whose cells touch the box (each once, by stamp), large ones included.</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> result)
    {
        foreach (var c in _large)
            if (c.QueryStamp != stamp) { c.QueryStamp = stamp; result.Add(c); }
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > _cells.Count)
        {
            // A query bigger than the occupied cells: walk the cells instead.
            foreach (var (k, list) in _cells)
            {
                int x = (int)((k >> 42) << 43 >> 43), y = (int)((k >> 21 & 0x1FFFFF) << 43 >> 43), z = (int)((k & 0x1FFFFF) << 43 >> 43);
                if (x < x0 || x > x1 || y < y0 || y > y1 || z < z0 || z > z1) continue;
                Add(list, stamp, result);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var list)) Add(list, stamp, result);
    }

    private static void Add(List<Collider> list, int stamp, List<Collider> result)
    {
        foreach (var c in list)
            if (c.QueryStamp != stamp) { c.QueryStamp = stamp; result.Add(c); }
    }

    /// <summary>
    /// Walks the cells along a ray (3D DDA) within the occupied region; <paramref name="visit"/> gets the
    /// colliders of each cell (not yet stamped) and the ray distance at which the cell is left, and returns
    /// false to stop.
    /// </summary>
    /// <summary>Told each cell's colliders along a ray; false stops the walk.</summary>
    public interface ICellVisitor { bool Visit(List<Collider> cell, float leave); }

    private struct FuncVisitor(Func<List<Collider>, float, bool> visit) : ICellVisitor
    {
        public bool Visit(List<Collider> cell, float leave) => visit(cell, leave);
    }

    public void Traverse(Vector3 o, Vector3 d, float maxDist, int stamp, List<Collider> scratch, Func<List<Collider>, float, bool> visit)
    {
        var v = new FuncVisitor(visit);
        Traverse(o, d, maxDist, stamp, scratch, ref v);
    }

    public void Traverse<T>(Vector3 o, Vector3 d, float maxDist, int stamp, List<Collider> scratch, ref T visitor) where T : struct, ICellVisitor
    {
        if (_cells.Count == 0) return;
        if (!Geometry.RayAabb(o, d, _occupiedMin, _occupiedMax, out float tEnter, out float tExit)) return;
        tExit = MathF.Min(tExit, maxDist);
        if (tEnter > tExit) return;
        var p = o + d * tEnter;
        int x = Cell(p.X), y = Cell(p.Y), z = Cell(p.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float Next(int c, int s, float oc, float dc) => s == 0 ? float.PositiveInfinity : ((c + (s > 0 ? 1 : 0)) * _cell - oc) / dc;
        float tx = Next(x, sx, o.X, d.X), ty = Next(y, sy, o.Y, d.Y), tz = Next(z, sz, o.Z, d.Z);
        float dx = sx == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.X);
        float dy = sy == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Y);
        float dz = sz == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Z);
        for (int guard = 0; guard < 100_000; guard++)
        {
            float leave = MathF.Min(tx, MathF.Min(ty, tz));
            scratch.Clear();
            if (_cells.TryGetValue(Key(x, y, z), out var list)) Add(list, stamp, scratch);
            if (scratch.Count > 0 && !visitor.Visit(scratch, leave)) return;
            if (leave > tExit) return;
            if (tx <= ty && tx <= tz) { x += sx; tx += dx; }
            else if (ty <= tz) { y += sy; ty += dy; }
            else { z += sz; tz += dz; }
        }
    }
}
