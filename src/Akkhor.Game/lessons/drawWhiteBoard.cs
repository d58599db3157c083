using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The pen: follows the pointer and, while the primary button is held, marks every sensor its
/// circle passes over. The stroke between two frames is swept too, so a fast finger skips no cell.
/// </summary>
public class drawWhiteBoard : Behaviour
{
    public CircleCollider2D? circleCollider2D;
    private Vector2? _last;

    protected override void Awake() => circleCollider2D = GetComponent<CircleCollider2D>();

    protected override void Update()
    {
        var p = Input.mousePosition;
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
        bool held = Input.GetMouseButton(0);
        if (circleCollider2D != null) circleCollider2D.enabled = held;
        if (!held) { _last = null; return; }
        Sweep(_last ?? p, p);
        _last = p;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Sensor") && other.GetComponent<Sensor>() is { } s) s.isTouched = true;
    }

    private void Sweep(Vector2 from, Vector2 to)
    {
        if (circleCollider2D == null) return;
        var scale = Transform.LossyScale;
        float r = circleCollider2D.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float len = Vector2.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(1f, r * 0.5f)));
        for (int k = 0; k <= steps; k++)
        {
            var q = Vector2.Lerp(from, to, k / (float)steps);
            foreach (var c in Physics2D.OverlapCircleAll(q, r))
                if (c.CompareTag("Sensor") && c.GetComponent<Sensor>() is { } s) s.isTouched = true;
        }
    }
}
