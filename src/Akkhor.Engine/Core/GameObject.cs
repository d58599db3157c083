/*
 * Ties a transform, components and a world together as one scene node. Each constructor ends in
 * the internal one, which attaches and lists the transform and then registers the node with its
 * world. Later components pass through the private AddComponent, which attaches and lists them
 * before any callback runs. Queries scan the component list in order and skip destroyed entries,
 * while the child and parent variants also walk the transform hierarchy. Activity in the hierarchy
 * is computed on demand from the own flag and those of the ancestors, so SetActive compares it
 * before and after a change and tells the world only if it differs.
 */
namespace Akkhor.Engine;

/// <summary>A node of a scene: a name, tag, layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is added first, and ReplaceTransform reuses its slot, so scans meet components
    /// in the order they were added.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public World World { get; }
    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The scene the object belongs to (that of its root).</summary>
    public Scene Scene => Transform.Parent is { } p ? p.GameObject.Scene : OwnScene!;
    /// <summary>
    /// Scene reads this only on an object without a parent and relies on it being set there; a
    /// child gets its scene by recursion up to the root.
    /// </summary>
    internal Scene? OwnScene { get; set; }

    /// <summary>Creates an object in the world's current target scene (the scene being built, else the active scene).</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, null) { }

    public GameObject(string name, params Type[] components) : this(name, World.Current, null)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// A null transform means a plain one. ObjectCloner passes an instance of the source's own
    /// transform type, so no later swap is needed.
    /// </summary>
    internal GameObject(string name, World world, Transform? transform)
    {
        _name = name;
        World = world;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Comes last, so the world receives a node whose transform is already attached and listed.
        world.Register(this);
    }

    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || !_activeSelf) return false;
            // The comparison below uses the overloaded ==, so a destroyed parent counts as no
            // parent and the walk up ends there.
            var p = Transform.Parent;
            return p == null || p.GameObject.ActiveInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        // Under an inactive parent both values are false: the flag is stored, but the world hears
        // nothing until the parent's state changes.
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type) => AddComponent(type, () => (Component)Activator.CreateInstance(type)!);

    private Component AddComponent(Type type, Func<Component> make)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed {Name}");
        // An object has one current transform. Asking for a type the present one already satisfies
        // returns it, so requesting Transform on an object with a derived transform creates
        // nothing; otherwise the new one takes its place.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            var t = (Transform)make();
            ReplaceTransform(t);
            return t;
        }
        var c = make();
        // Attached and listed before the callbacks, so OnAttached and then the world can already
        // find the component through this object.
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>Swaps the plain transform for a derived one (a rect transform), keeping the hierarchy and pose.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyFrom(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        // References to the old transform kept elsewhere now compare equal to null.
        old.IsDestroyed = true;
        replacement.OnAttached();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Runs no callbacks, unlike AddComponent: ObjectCloner calls OnAttached and informs the world
    /// itself once the fields of the whole tree are copied.
    /// </summary>
    internal void AttachClone(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    /// <summary>
    /// Sets the flag without telling the world; the cloner uses it on a copy still being built.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
        => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Searches depth first, the object's own components before its children's. Without
    /// includeInactive, an inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without making a new array: for code that asks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, parents before children, so the recursion can share one list; the
    /// public overloads supply an empty one.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips only this level, not the search: from an inactive child of an active root, the
            // root's component is still found.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name, or a path "Root/Child/Grandchild" from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindFirstWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindGameObjectsWithTag(tag).ToArray();
}
