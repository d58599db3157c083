/*
 * Projects refPoint through the main camera each frame and moves its own RectTransform to that
 * screen position.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>A screen label pinned to a point of the level.</summary>
public class FloatingUI : Behaviour
{
    public Transform? refPoint;
    public Camera? cam;
    public RectTransform? rect;

    protected override void Start()
    {
        cam = Camera.main;
        // On an object without a RectTransform this is null, and Update then does nothing.
        rect = Transform as RectTransform;
    }

    protected override void Update()
    {
        if (refPoint == null || rect == null) return;
        cam ??= Camera.main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(refPoint.Position);
        rect.SetScreenPosition(new Vector2(p.X, p.Y));
    }
}
