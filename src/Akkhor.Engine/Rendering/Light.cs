namespace Akkhor.Engine;

public enum LightType { Directional, Point }

/// <summary>A light. The window lights the world by its strongest directional light, shining along its forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.white;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public LightType type { get => Type; set => Type = value; }
    public Color color { get => Color; set => Color = value; }
    public float intensity { get => Intensity; set => Intensity = value; }

    protected internal override void OnAttached() => RenderWorld.Of(GameObject.World).Add(this);
    protected internal override void OnDetached() => RenderWorld.Of(GameObject.World).Remove(this);
}
