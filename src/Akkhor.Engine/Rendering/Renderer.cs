namespace Akkhor.Engine;

/// <summary>Something drawn: it can be switched off on its own and carries one or more materials.</summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    private Material[] _shared = { DefaultMaterial };
    private Material[]? _instances;
    private int _ownerId; // the cloner copies fields: a copy sees another object's id here

    /// <summary>The white lit material every new renderer starts with (shared, never edit it).</summary>
    public static readonly Material DefaultMaterial = new(Color.white, "Default");

    public bool Enabled { get => _enabled; set => _enabled = value; }
    public bool enabled { get => Enabled; set => Enabled = value; }
    public bool IsVisible => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    /// <summary>The materials as assigned (shared between renderers that were given the same one).</summary>
    public Material[] SharedMaterials
    {
        get => _shared;
        set { _shared = value is { Length: > 0 } ? value : new[] { DefaultMaterial }; _instances = null; }
    }

    public Material SharedMaterial { get => _shared[0]; set => SharedMaterials = new[] { value }; }
    public Material sharedMaterial { get => SharedMaterial; set => SharedMaterial = value; }

    /// <summary>This renderer's own copies of its materials, made on first use so a change touches only it.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = _shared.Select(m => new Material(m) { Name = m.Name + " (Instance)" }).ToArray();
                _shared = _instances;
            }
            return _instances;
        }
        set => SharedMaterials = value;
    }

    public Material Material { get => Materials[0]; set => SharedMaterials = new[] { value }; }
    public Material material { get => Material; set => Material = value; }
    public Material[] materials { get => Materials; set => Materials = value; }

    protected internal override void OnAttached()
    {
        if (_ownerId != 0 && _ownerId != InstanceId && _instances != null)
        {
            // a clone: give it copies of the original's own materials
            _instances = _instances.Select(m => new Material(m)).ToArray();
            _shared = _instances;
        }
        _ownerId = InstanceId;
        RenderWorld.Of(GameObject.World).Add(this);
    }

    protected internal override void OnDetached() => RenderWorld.Of(GameObject.World).Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private PrimitiveKind? _primitive;

    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; _primitive = null; } }
    public Mesh? sharedMesh { get => SharedMesh; set => SharedMesh = value; }
    public Mesh? Mesh { get => _mesh; set => SharedMesh = value; }
    public Mesh? mesh { get => Mesh; set => Mesh = value; }

    /// <summary>Shows a built-in shape (the shared primitive mesh).</summary>
    public PrimitiveKind? Primitive
    {
        get => _primitive;
        set { _mesh = value is { } k ? MeshBuilder.SharedPrimitive(k) : null; _primitive = value; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh; the first is used).</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public MeshFilter? Filter => _filter != null && !_filter.IsDestroyed ? _filter : (_filter = GameObject.GetComponent<MeshFilter>());
    public Mesh? Mesh => Filter?.SharedMesh;

    /// <summary>Draws no shadow-casting; kept for code that sets it.</summary>
    public bool CastShadows { get; set; }

    protected internal override void OnAttached() { _filter = null; base.OnAttached(); }
}

/// <summary>Shortcuts that build visible objects.</summary>
public static class Primitives
{
    /// <summary>A new object showing a primitive shape in a plain lit colour.</summary>
    public static GameObject Create(PrimitiveKind kind, string? name = null, Color? color = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? kind.ToString());
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Primitive = kind;
        var r = go.AddComponent<MeshRenderer>();
        if (color is { } c) r.SharedMaterial = new Material(c, kind + " material");
        return go;
    }

    /// <summary>Adds a mesh filter and renderer for <paramref name="mesh"/> to an object.</summary>
    public static MeshRenderer Show(GameObject go, Mesh mesh, Material? material = null)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        if (material != null) r.SharedMaterial = material;
        return r;
    }
}
