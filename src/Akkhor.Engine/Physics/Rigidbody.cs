using System.Numerics;

namespace Akkhor.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A body the physics moves each fixed step: gravity, velocity, simple push-out from solid
/// colliders. Kinematic bodies are moved only by their transform. Constraints freeze axes of the
/// simulated motion (the transform can still be set directly).
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _pendingAcceleration;

    public bool isKinematic;
    public bool useGravity = true;
    public bool detectCollisions = true;
    public float mass = 1f;
    public float drag;
    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    public RigidbodyConstraints constraints;

    public Vector3 position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public void MovePosition(Vector3 p) => Transform.Position = p;
    public void MoveRotation(Quaternion q) => Transform.Rotation = q;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = MathF.Max(mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / m; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / m; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    internal Vector3 TakeAcceleration()
    {
        var a = _pendingAcceleration;
        _pendingAcceleration = Vector3.Zero;
        return a;
    }

    protected internal override void OnAttached()
    {
        _pendingAcceleration = Vector3.Zero;
        PhysicsWorld.Of(GameObject.World).Register(this);
    }

    protected internal override void OnDetached() => PhysicsWorld.Of(GameObject.World).Unregister(this);
}
