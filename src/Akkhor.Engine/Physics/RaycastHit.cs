/*
 * Carries one ray query's result by value, and derives the transform, body and object from the
 * stored collider on each access.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance;
    }

    /// <summary>
    /// Null on a default hit, such as a failed Raycast leaves.
    /// </summary>
    public readonly Transform? transform => collider?.Transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject? gameObject => collider?.GameObject;
}
