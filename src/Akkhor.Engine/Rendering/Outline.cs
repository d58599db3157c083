namespace Akkhor.Engine;

/// <summary>
/// A coloured rim round every mesh renderer of this object and its children. Shown while the
/// component is enabled and its object active; recoloured through <see cref="OutlineColor"/>.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color OutlineColor { get; set; } = Color.Hex("#FFFFFF");
    /// <summary>Rim thickness in world units.</summary>
    public float OutlineWidth { get; set; } = 0.05f;

    public Color outlineColor { get => OutlineColor; set => OutlineColor = value; }
    public float outlineWidth { get => OutlineWidth; set => OutlineWidth = value; }

    public bool Shown => IsActiveAndEnabled;

    protected internal override void OnAttached() => RenderWorld.Of(GameObject.World).AddOutline(this);
    protected internal override void OnDetached() => RenderWorld.Of(GameObject.World).RemoveOutline(this);

    /// <summary>The renderers the rim goes round.</summary>
    public MeshRenderer[] Targets => GameObject.GetComponentsInChildren<MeshRenderer>();
}
