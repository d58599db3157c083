/*
 * Senses targets in a cone and draws that cone as a mesh, as two separate jobs. Each physics step
 * FindVisibleTargets rebuilds visibleTargets and, when sight is gained or lost, raises a flag that
 * the patrol on the same object consumes. Each LateUpdate DrawFieldOfView sweeps rays with
 * ViewCast, sharpens obstacle borders with FindEdge and writes the points into a reused mesh. Both
 * jobs share the radius, angle, eye height and obstacle mask, so the drawn fan follows what can be
 * seen.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// An enemy's sight: a cone of <see cref="viewAngle"/> degrees and <see cref="viewRadius"/> that
/// obstacles block; tells the patrol when the character comes into and goes out of view, and
/// draws the cone as a flat fan after every frame.
/// </summary>
public class FieldOfView : Behaviour
{
    /// <summary>
    /// The result of one sight ray: point lies at feet height, angle is a world yaw in degrees, and
    /// dst is the full viewRadius when nothing was hit.
    /// </summary>
    public record struct ViewCastInfo(bool hit, Vector3 point, float dst, float angle);
    public record struct EdgeInfo(Vector3 pointA, Vector3 pointB);

    public float viewRadius = 8f;
    public float viewAngle = 90f;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    public List<Transform> visibleTargets = new();
    public float meshResolution = 1f;
    public int edgeResolveIterations = 4;
    public float edgeDstThreshold = 0.5f;
    public MeshFilter? viewMeshFilter;
    public MeshRenderer? view_mesh_renderer;
    public Mesh? viewMesh;
    public bool isViewMeshOn = true;
    /// <summary>
    /// True from the moment a sighting is reported until its loss is reported, so each flag is
    /// raised once per change and not on every step.
    /// </summary>
    public bool triggerBool;
    /// <summary>Height of the eyes above the enemy's feet: sight rays run there, not along the ground.</summary>
    public float eyeHeight = 1f;

    private EnemyPatrolBehaviour? _patrol;
    private readonly List<Vector3> _points = new();

    protected override void Start()
    {
        _patrol = GetComponent<EnemyPatrolBehaviour>();
        viewMesh = new Mesh { name = "View Mesh" };
        if (viewMeshFilter != null) viewMeshFilter.mesh = viewMesh;
    }

    protected override void FixedUpdate() => FindVisibleTargets();

    protected override void LateUpdate() => DrawFieldOfView();

    /// <summary>
    /// Either switch empties visibleTargets, so a chase already under way sees the character as
    /// lost.
    /// </summary>
    private bool Blind => (GameManager.instance?.disableEnemyChasing ?? false) || (_patrol?.disableThisEnemy ?? false);

    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var feet = Transform.Position;
        var up = new Vector3(0, eyeHeight, 0);
        var origin = feet + up;
        Physics.OverlapSphereNonAlloc(feet, viewRadius, _inReach, targetMask.value);
        foreach (var target in _inReach)
        {
            var t = target.Transform;
            // The eye height is added to both ends, so the ray runs parallel to the line between
            // the two positions.
            var to = t.Position + up - origin;
            float dist = to.Length();
            // A target at the same position has no direction, and dividing by its distance would
            // give invalid numbers.
            if (dist < 1e-5f) continue;
            var dir = to / dist;
            // The angle is measured from straight ahead, so a 90 degree cone reaches just under 45
            // to each side.
            if (MathEx.Angle(Transform.Forward, dir) >= viewAngle / 2) continue;
            if (Physics.Raycast(origin, dir, dist, obstacleMask.value, QueryTriggerInteraction.Ignore)) continue;
            if (Blind) continue;
            visibleTargets.Add(t);
        }
        if (_patrol == null) return;
        if (visibleTargets.Count > 0 && !triggerBool)
        {
            _patrol.isInFOV = true;
            triggerBool = true;
        }
        else if (visibleTargets.Count == 0 && _patrol.isChasing && triggerBool)
        {
            // Loss is reported only during a chase; if sight is lost in the startle, triggerBool
            // stays set and the report comes once isChasing is true.
            _patrol.isOutOfFOV = true;
            triggerBool = false;
        }
    }

    private Vector3[] _vertices = [];
    private readonly List<Collider> _inReach = new();
    private int[] _triangles = [];

    public void DrawFieldOfView()
    {
        // Only the drawing stops here; FindVisibleTargets goes on sensing.
        if (!isViewMeshOn)
        {
            if (view_mesh_renderer != null) view_mesh_renderer.enabled = false;
            return;
        }
        if (view_mesh_renderer != null) view_mesh_renderer.enabled = true;
        viewMesh ??= new Mesh { name = "View Mesh" };

        int steps = MathEx.RoundToInt(viewAngle * meshResolution);
        // At least one step avoids a division by zero and gives two rays, enough for one triangle.
        if (steps < 1) steps = 1;
        float stepAngle = viewAngle / steps;
        float yaw = Transform.EulerAngles.Y;
        _points.Clear();
        var previous = default(ViewCastInfo);
        for (int i = 0; i <= steps; i++)
        {
            // With a yaw of 0, 90 degrees and 90 steps, the angles run from -45 to 45 in steps of
            // 1, which makes 91 rays.
            float angle = yaw - viewAngle / 2 + stepAngle * i;
            var cast = ViewCast(angle);
            if (i > 0)
            {
                bool thresholdExceeded = MathF.Abs(previous.dst - cast.dst) > edgeDstThreshold;
                // A border lies between two rays when just one hits, or when both hit at distances
                // more than edgeDstThreshold apart, as with a near wall in front of a far one.
                if (previous.hit != cast.hit || (previous.hit && cast.hit && thresholdExceeded))
                {
                    var edge = FindEdge(previous, cast);
                    // Zero marks a side that FindEdge never found, so it must not become a corner
                    // of the fan.
                    if (edge.pointA != Vector3.Zero) _points.Add(edge.pointA);
                    if (edge.pointB != Vector3.Zero) _points.Add(edge.pointB);
                }
            }
            _points.Add(cast.point);
            previous = cast;
        }

        // The fan always has room for the most points a sweep can give (every ray and two edge
        // points between each pair), so its size never changes as edges come and go: the arrays and
        // the card's buffers are filled in place. Unused room repeats the last point, which leaves
        // only zero-area triangles there: nothing is drawn for them.
        int room = 3 * steps + 1;
        // With 90 steps, room is 271: 91 rays plus 180 edge points. The vertex array has 272
        // entries, as index 0 is the fan's tip.
        int count = Math.Min(_points.Count, room);
        bool sameSize = _vertices.Length == room + 1;
        if (!sameSize)
        {
            _vertices = new Vector3[room + 1];
            _triangles = new int[(room - 1) * 3];
            for (int k = 0; k < room - 1; k++)
            {
                // Each triangle joins the tip to two neighbouring points; with room 271, the last
                // one uses vertices 0, 270 and 271.
                _triangles[k * 3] = 0;
                _triangles[k * 3 + 1] = k + 1;
                _triangles[k * 3 + 2] = k + 2;
            }
        }
        var vertices = _vertices;
        vertices[0] = Vector3.Zero;
        for (int k = 0; k < count; k++) vertices[k + 1] = Transform.InverseTransformPoint(_points[k]);
        // Points are stored one place later than in _points, so vertices[count] is the last real
        // one.
        for (int k = count; k < room; k++) vertices[k + 1] = vertices[count];
        // Clearing first keeps old triangles from pointing at vertices that a smaller new array no
        // longer has.
        if (!sameSize) viewMesh.Clear();
        viewMesh.vertices = vertices;
        viewMesh.triangles = _triangles;
        viewMesh.RecalculateNormals();
    }

    public ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = DirFromAngle(globalAngle, true);
        var feet = Transform.Position;
        var origin = feet + new Vector3(0, eyeHeight, 0);
        // The cone is drawn flat at the enemy's own height.
        if (Physics.Raycast(origin, dir, out var hit, viewRadius, obstacleMask.value, QueryTriggerInteraction.Ignore))
            return new ViewCastInfo(true, hit.point with { Y = feet.Y }, hit.distance, globalAngle);
        return new ViewCastInfo(false, feet + dir * viewRadius, viewRadius, globalAngle);
    }

    /// <summary>
    /// Halves the gap between two differing rays: lo stays on the side that matches the first ray,
    /// hi on the other. Four rounds narrow a 1 degree gap to 0.0625. If each middle ray falls on
    /// the same side, the other point stays zero.
    /// </summary>
    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        float lo = minViewCast.angle, hi = maxViewCast.angle;
        var a = Vector3.Zero;
        var b = Vector3.Zero;
        for (int i = 0; i < edgeResolveIterations; i++)
        {
            float mid = (lo + hi) / 2;
            var c = ViewCast(mid);
            bool exceeded = MathF.Abs(minViewCast.dst - c.dst) > edgeDstThreshold;
            if (c.hit == minViewCast.hit && !exceeded) { lo = mid; a = c.point; }
            else { hi = mid; b = c.point; }
        }
        return new EdgeInfo(a, b);
    }

    /// <summary>
    /// Yaw 0 gives +Z and yaw 90 gives +X, with length 1 in the ground plane; a local angle first
    /// has the enemy's own yaw added.
    /// </summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        float r = angleInDegrees * MathEx.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }
}
