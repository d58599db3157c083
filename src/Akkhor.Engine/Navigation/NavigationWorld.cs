using System.Numerics;

namespace Akkhor.Engine;

/// <summary>One corner of a computed path; when <see cref="Link"/> is set, the stretch from this corner to the next crosses that link.</summary>
internal readonly record struct PathCorner(Vector3 Position, int Poly, NavLinkBase? Link);

/// <summary>
/// The navigation of one world: the walkable meshes by area, the off-mesh links, path search
/// (A* over polygons, then string-pulling through the shared edges) and the agents, which move
/// after Update.
/// </summary>
public sealed class NavigationWorld
{
    private readonly World _world;
    private readonly Dictionary<int, NavMeshArea> _areas = new();
    private readonly List<NavLinkBase> _links = new();
    private readonly List<NavMeshAgent> _agents = new();
    private int _linkVersion;

    /// <summary>How far apart two polygon edges may lie and still count as shared.</summary>
    public float EdgeTolerance = 0.05f;
    /// <summary>How far a link's end may lie from its mesh and still join it.</summary>
    public float LinkSnapDistance = 2f;

    public NavigationWorld(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.AfterUpdate, Tick, order: 0);
    }

    public static NavigationWorld Of(World world) => world.GetService(w => new NavigationWorld(w));

    public IEnumerable<int> Areas => _areas.Keys;
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    // ---- building ----

    public int AddPolygon(int area, IReadOnlyList<Vector3> points)
    {
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), "areas are 0..31");
        if (!_areas.TryGetValue(area, out var a)) _areas[area] = a = new NavMeshArea(area);
        return a.Add(points);
    }

    public void Clear(int area) { _areas.Remove(area); _linkVersion++; }
    public void ClearAll() { _areas.Clear(); _linkVersion++; }

    public int PolygonCount(int area) => _areas.TryGetValue(area, out var a) ? a.Polys.Count : 0;

    internal NavMeshArea? GetArea(int area)
    {
        if (!_areas.TryGetValue(area, out var a)) return null;
        if (a.Dirty) { a.Build(EdgeTolerance); _linkVersion++; }
        return a;
    }

    internal void Register(NavLinkBase l) { if (!_links.Contains(l)) { _links.Add(l); _linkVersion++; } }
    internal void Unregister(NavLinkBase l) { if (_links.Remove(l)) _linkVersion++; }
    internal void Register(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Unregister(NavMeshAgent a) => _agents.Remove(a);

    // ---- queries ----

    /// <summary>The nearest point on the meshes of the masked areas within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { position = source, distance = float.PositiveInfinity };
        bool found = false;
        // the areas in place (building a dirty one changes no entry): agents ask every frame they are moved
        foreach (var key in _areas.Keys)
        {
            if ((areaMask & (1 << key)) == 0) continue;
            var a = GetArea(key)!;
            int poly = a.Nearest(source, out var p, out var d);
            if (poly < 0 || d > maxDistance || d >= hit.distance) continue;
            hit = new NavMeshHit { position = p, distance = d, hit = true, mask = 1 << key, normal = a.Polys[poly].Normal };
            found = true;
        }
        return found;
    }

    /// <summary>Which area's mesh lies nearest to a point, among the masked ones; -1 if none.</summary>
    internal int NearestArea(Vector3 p, int areaMask, out int poly, out Vector3 point)
    {
        int bestArea = -1; poly = -1; point = p;
        float best = float.PositiveInfinity;
        // the areas in place (building a dirty one changes no entry): agents ask every frame they are moved
        foreach (var key in _areas.Keys)
        {
            if ((areaMask & (1 << key)) == 0) continue;
            var a = GetArea(key)!;
            int i = a.Nearest(p, out var c, out var d);
            if (i >= 0 && d < best) { best = d; bestArea = key; poly = i; point = c; }
        }
        return bestArea;
    }

    // Link endpoints joined to polygons, cached until the mesh or a link changes.
    private readonly Dictionary<NavLinkBase, (int Version, Vector3 S, Vector3 E, int SPoly, int EPoly)> _linkCache = new();

    private (int SPoly, int EPoly) LinkPolys(NavMeshArea mesh, NavLinkBase link, Vector3 s, Vector3 e)
    {
        int version = _linkVersion * 7919 + mesh.Version;
        if (_linkCache.TryGetValue(link, out var c) && c.Version == version && c.S == s && c.E == e) return (c.SPoly, c.EPoly);
        int sp = mesh.Nearest(s, out _, out var ds);
        int ep = mesh.Nearest(e, out _, out var de);
        if (ds > LinkSnapDistance) sp = -1;
        if (de > LinkSnapDistance) ep = -1;
        _linkCache[link] = (version, s, e, sp, ep);
        return (sp, ep);
    }

    private readonly Dictionary<int, List<NavPortal>> _extraEdges = new();

    private void CollectLinks(NavMeshArea mesh)
    {
        // the lists stay, emptied, for the next search
        foreach (var list in _extraEdges.Values) list.Clear();
        foreach (var l in _links)
        {
            if (l.IsDestroyed || !l.IsActiveAndEnabled || !l.activated || l.area != mesh.Area) continue;
            var s = l.WorldStart; var e = l.WorldEnd;
            var (sp, ep) = LinkPolys(mesh, l, s, e);
            if (sp < 0 || ep < 0) continue;
            Add(sp, new NavPortal(ep, s, e, l, false));
            if (l.Bidirectional) Add(ep, new NavPortal(sp, e, s, l, true));
        }
        void Add(int from, NavPortal p)
        {
            if (!_extraEdges.TryGetValue(from, out var list)) _extraEdges[from] = list = new List<NavPortal>();
            list.Add(p);
        }
    }

    /// <summary>
    /// A path on one area's mesh. A target off the mesh, or out of reach, is replaced by the
    /// nearest reachable point; <paramref name="partial"/> tells when the target itself was unreachable.
    /// </summary>
    /// <remarks>The corners go into <paramref name="into"/> (cleared first) when given, else into a new list.</remarks>
    internal List<PathCorner>? FindPath(int area, Vector3 from, int fromHint, Vector3 to, out bool partial, List<PathCorner>? into = null)
    {
        partial = false;
        var mesh = GetArea(area);
        if (mesh == null || mesh.Polys.Count == 0) return null;
        int start = fromHint >= 0 && fromHint < mesh.Polys.Count && mesh.Polys[fromHint].ContainsXZ(from.X, from.Z) ? fromHint : mesh.Nearest(from, out from, out _);
        int goal = mesh.Nearest(to, out var goalPoint, out _);
        if (start < 0 || goal < 0) return null;
        CollectLinks(mesh);

        int n = mesh.Polys.Count;
        // the search's tables are kept between searches (agents ask again as their targets move)
        if (_g.Length < n)
        {
            _g = new float[n]; _entry = new Vector3[n]; _came = new int[n]; _via = new NavPortal[n]; _closed = new bool[n];
        }
        var g = _g; var entry = _entry; var came = _came; var via = _via; var closed = _closed;
        Array.Fill(g, float.PositiveInfinity, 0, n);
        Array.Fill(came, -1, 0, n);
        Array.Clear(closed, 0, n);
        g[start] = 0; entry[start] = from;
        var open = _open;
        open.Clear();
        open.Enqueue(start, Vector3.Distance(from, goalPoint));
        int bestNode = start;
        float bestH = Vector3.Distance(mesh.Polys[start].ClosestPoint(goalPoint), goalPoint);
        bool reached = false;
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goal) { reached = true; break; }
            float h = Vector3.Distance(mesh.Polys[cur].ClosestPoint(goalPoint), goalPoint);
            if (h < bestH) { bestH = h; bestNode = cur; }
            if (_extraEdges.TryGetValue(cur, out var extra) && extra.Count == 0) extra = null;
            var neighbours = mesh.Polys[cur].Neighbours;
            int edgeCount = neighbours.Count + (extra?.Count ?? 0);
            for (int e = 0; e < edgeCount; e++)
            {
                var p = e < neighbours.Count ? neighbours[e] : extra![e - neighbours.Count];
                if (closed[p.To]) continue;
                Vector3 at; float cost;
                if (p.Link != null)
                {
                    at = p.B;
                    cost = Vector3.Distance(entry[cur], p.A) + (p.Link.costOverride > 0 ? p.Link.costOverride : Vector3.Distance(p.A, p.B));
                }
                else
                {
                    at = (p.A + p.B) * 0.5f;
                    cost = Vector3.Distance(entry[cur], at);
                }
                float ng = g[cur] + cost;
                if (ng >= g[p.To]) continue;
                g[p.To] = ng; entry[p.To] = at; came[p.To] = cur; via[p.To] = p;
                open.Enqueue(p.To, ng + Vector3.Distance(at, goalPoint));
            }
        }
        if (!reached)
        {
            partial = true;
            goal = bestNode;
            goalPoint = mesh.Polys[goal].ClosestPoint(goalPoint);
        }

        // Corridor back from the goal.
        var steps = _steps;
        steps.Clear();
        for (int c = goal; c != start; c = came[c]) steps.Add((c, via[c]));
        steps.Reverse();
        Array.Clear(via, 0, n); // let go of the links

        var corners = into ?? new List<PathCorner>();
        corners.Clear();
        var sectionStart = from;
        int sectionPoly = start;
        var portals = _portals;
        portals.Clear();
        int prevPoly = start;
        foreach (var (poly, p) in steps)
        {
            if (p.Link != null)
            {
                Funnel(mesh, sectionStart, p.A, portals, corners, sectionPoly);
                corners.Add(new PathCorner(p.A, prevPoly, p.Link));
                sectionStart = p.B;
                sectionPoly = poly;
                portals.Clear();
            }
            else
            {
                var from2 = mesh.Polys[prevPoly].Centroid;
                portals.Add(Orient(from2, p.A, p.B));
            }
            prevPoly = poly;
        }
        Funnel(mesh, sectionStart, goalPoint, portals, corners, sectionPoly);
        corners.Add(new PathCorner(goalPoint, goal, null));
        // Drop repeated points (a link starting where the path already stands).
        for (int i = corners.Count - 2; i >= 0; i--)
            if (corners[i].Link == null && NavGeometry.NearlyEqual(corners[i].Position, corners[i + 1].Position)) corners.RemoveAt(i);
        return corners;
    }

    private float[] _g = [];
    private Vector3[] _entry = [];
    private int[] _came = [];
    private NavPortal[] _via = [];
    private bool[] _closed = [];
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<(int Poly, NavPortal Via)> _steps = new();
    private readonly List<(Vector3 L, Vector3 R)> _portals = new(), _funnel = new();

    /// <summary>Left and right ends of a shared edge as seen when crossing it from <paramref name="from"/>.</summary>
    private static (Vector3 L, Vector3 R) Orient(Vector3 from, Vector3 a, Vector3 b)
    {
        var mid = (a + b) * 0.5f;
        var d = mid - from;
        var right = new Vector3(d.Z, 0, -d.X);
        return Vector3.Dot(a - mid, right) >= Vector3.Dot(b - mid, right) ? (b, a) : (a, b);
    }

    /// <summary>String-pulls a path from start to end through the portals; adds the corners (not the end).</summary>
    private void Funnel(NavMeshArea mesh, Vector3 start, Vector3 end, List<(Vector3 L, Vector3 R)> inner, List<PathCorner> corners, int startPoly)
    {
        var portals = _funnel;
        portals.Clear();
        portals.Add((start, start));
        portals.AddRange(inner);
        portals.Add((end, end));
        corners.Add(new PathCorner(start, startPoly, null));
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (l, r) = portals[i];
            if (NavGeometry.TriArea2(apex, right, r) <= 0)
            {
                if (NavGeometry.NearlyEqual(apex, right) || NavGeometry.TriArea2(apex, left, r) > 0) { right = r; rightIndex = i; }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    corners.Add(new PathCorner(apex, -1, null));
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (NavGeometry.TriArea2(apex, left, l) >= 0)
            {
                if (NavGeometry.NearlyEqual(apex, left) || NavGeometry.TriArea2(apex, right, l) < 0) { left = l; leftIndex = i; }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    corners.Add(new PathCorner(apex, -1, null));
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
    }

    // ---- agents ----

    private readonly List<NavMeshAgent> _ticking = new();

    private void Tick()
    {
        float dt = _world.Time.DeltaTime;
        // a tick may add or remove agents: walk a copy kept between frames
        _ticking.Clear();
        _ticking.AddRange(_agents);
        foreach (var a in _ticking)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception e) { EngineLog.Exception(e, a); }
        }
        _ticking.Clear();
    }
}
