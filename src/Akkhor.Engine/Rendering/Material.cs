namespace Akkhor.Engine;

/// <summary>How a surface looks: colour, an optional texture, greyscale, glow, unlit, see-through.</summary>
public sealed class Material
{
    private Color _color = Color.white;
    private Texture2D? _texture;
    private bool _greyscale, _unlit, _transparent, _doubleSided;
    private Color _emission = Color.black;

    public string Name { get; set; }
    public string name { get => Name; set => Name = value; }

    public Material(string name = "Material") => Name = name;
    public Material(Color color, string name = "Material") : this(name) => _color = color;

    public Material(Material source) : this(source.Name)
    {
        _color = source._color; _texture = source._texture; _greyscale = source._greyscale;
        _unlit = source._unlit; _transparent = source._transparent; _doubleSided = source._doubleSided;
        _emission = source._emission;
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { _color = value; Version++; } }
    public Color color { get => Color; set => Color = value; }
    public Texture2D? MainTexture { get => _texture; set { _texture = value; Version++; } }
    public Texture2D? mainTexture { get => MainTexture; set => MainTexture = value; }
    /// <summary>Drawn in shades of grey (a locked or used-up thing).</summary>
    public bool Greyscale { get => _greyscale; set { _greyscale = value; Version++; } }
    /// <summary>Added on top of the lit colour.</summary>
    public Color Emission { get => _emission; set { _emission = value; Version++; } }
    /// <summary>Ignores lights and fog shading: the colour as it is.</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }
    /// <summary>Blended by its alpha and drawn after the solid things, far to near.</summary>
    public bool Transparent { get => _transparent; set { _transparent = value; Version++; } }
    /// <summary>Both sides drawn (flat fans, leaves).</summary>
    public bool DoubleSided { get => _doubleSided; set { _doubleSided = value; Version++; } }

    public override string ToString() => Name;
}
