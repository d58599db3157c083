using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Menus;

/// <summary>A label over a stage object of a map: the object's name and a few stars, kept 80 pixels above it on screen.</summary>
public sealed class StageButtonPanel : Behaviour
{
    public Transform? stageTransform;
    public List<GameObject> stars = new();
    public RectTransform? rect;
    public Text? label;

    private readonly Random _random = new();

    protected override void Start()
    {
        rect = Transform as RectTransform;
        label ??= GetComponentInChildren<Text>(includeInactive: true);
        if (label != null && stageTransform != null) label.text = stageTransform.GameObject.Name;
        foreach (var s in stars) s.SetActive(false);
        foreach (var s in stars)
        {
            if (_random.Next(0, 2) == 0) break;
            s.SetActive(true);
        }
    }

    protected override void FixedUpdate()
    {
        if (stageTransform == null || rect == null) return;
        var world = stageTransform.Position;
        var screen = Canvas.WorldToScreenPoint?.Invoke(world) ?? world;
        rect.Position = new Vector3(screen.X, screen.Y + 80, rect.Position.Z);
    }
}
