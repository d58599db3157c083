/*
 * Forwards static calls to the PhysicsWorld of the current World and keeps no state of its own.
 * Ray and line queries end in that world's Raycast or RaycastAll, while the overlap and check
 * queries first build a WorldShape and hand it to Overlap or Touches. Those methods refresh moved
 * colliders in the broad phase before they search, so a caller need not call SyncTransforms first.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Physics queries against the current world.</summary>
public static class Physics
{
    public const int AllLayers = LayerMask.AllLayers;
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>
    /// This is a mask with bit 2 set (value 4), whereas the LayerMask constant of the same name is
    /// the index 2. Passing that index as a mask would select layer 1 instead.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycastLayer;

    /// <summary>
    /// Resolved on each access, so a query or setting goes to whichever world is current at that
    /// moment.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Of(World.Current);

    /// <summary>
    /// Stored per world, so a value set here does not carry over when World.Current changes. Each
    /// fixed step adds it times the step length to the velocity of non-kinematic bodies with
    /// useGravity.
    /// </summary>
    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    /// <summary>Whether queries see triggers when they do not say.</summary>
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>
    /// The direction is normalised first, so its length does not scale the reach: (0, 0, 5) with
    /// maxDistance 10 covers 10 units, not 50. A zero direction, or a negative or NaN maxDistance,
    /// returns false and leaves hitInfo at its default.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A zero direction, or a negative or NaN maxDistance, gives an empty array, not null.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>True when something lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>
    /// The distance between the points limits the ray: (0, 0, 0) to (0, 0, 3) casts along z for 3
    /// units. Equal points give a zero direction and so false, even inside a collider.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere, in the order they were made.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Overlap(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction);

    /// <summary>
    /// <see cref="OverlapSphere"/> into <paramref name="results"/> (cleared first) instead of a new
    /// array, for code that asks every step.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The list is emptied before the search, so the count returned covers this query alone,
        // and earlier contents are lost even when nothing is found.
        W.Overlap(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction, results);
        return results.Count;
    }

    /// <summary>Colliders touching the box given by its centre, half size and rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Overlap(WorldShape.Box(center, orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation), halfExtents), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Makes a new array on each call, sorted by collider id.
    /// </summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Overlap(WorldShape.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask is narrower than OverlapSphere's: a collider on layer 2 is found there but
    /// not here unless the caller passes a wider mask.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Touches(WorldShape.Sphere(position, radius), layerMask, queryTriggerInteraction);

    /// <summary>Colliders read their transforms on every query; kept for code that calls it.</summary>
    public static void SyncTransforms() => W.Sync();
}
