namespace Akkhor.Engine;

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null, so
/// "if (instance != null)" keeps working after the object it names was destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the object was destroyed (or its game object was).</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => Name;

    /// <summary>Destroys a game object or a component at the end of the frame (after an optional delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = obj switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => null
        };
        world?.ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.World.DestroyNow(go); break;
            case Component c: c.GameObject.World.DestroyComponentNow(c); break;
        }
    }

    /// <summary>Keeps a root game object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.World.Scenes.MoveToPersistent(go);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindFirstObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // gathered in one pass over the world's list: no copy of every object for a few matches
        var found = new List<T>();
        World.Current.CollectObjectsOfType(includeInactive, found);
        return found.ToArray();
    }

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    /// <summary>A copy of a live object and its children (template objects of a scene).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Instantiate(original.GameObject, parent, false);
        return copy.GetComponent<T>()!;
    }

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Instantiate(parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}
