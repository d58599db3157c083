using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>
/// The rope of the water stage: in hand it runs from the picked rock's anchor to the character;
/// laid, it hangs between two rocks' anchors and stops following.
/// </summary>
public class LineStage8Reworked : Behaviour
{
    /// <summary>World height of the rope's ends once laid, and how deep its middle sags below them.</summary>
    public float laidHeight = -16f;
    public float sagDepth = 16.655f;

    public Transform? transformOne;
    public Transform? transformTwo;
    public Transform? player;
    public bool canlineDraw;
    public LineRenderer? lineRenderer;

    /// <summary>The rope is laid between two rocks.</summary>
    public bool IsLaid { get; private set; }

    protected override void Awake()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
    }

    protected override void Start()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        player ??= GameManager.instance?.player;
        if (!IsLaid && !canlineDraw) ClearLine();
    }

    /// <summary>Collapses the rope to the origin.</summary>
    public void ClearLine()
    {
        if (lineRenderer == null) return;
        lineRenderer.positionCount = 2;
        lineRenderer.SetPosition(0, Vector3.Zero);
        lineRenderer.SetPosition(1, Vector3.Zero);
    }

    private static Transform? Anchor(Transform rock) => rock.ChildCount > 2 ? rock.GetChild(2) : rock;

    public void SetTransformOne(Transform rock) => transformOne = Anchor(rock);

    protected override void LateUpdate()
    {
        if (!canlineDraw || lineRenderer == null || transformOne == null) return;
        player ??= GameManager.instance?.player;
        transformTwo ??= player;
        if (transformTwo == null) return;
        lineRenderer.positionCount = 2;
        lineRenderer.SetPosition(0, transformOne.Position);
        lineRenderer.SetPosition(1, transformTwo.Position + (ReferenceEquals(transformTwo, player) ? HandOffset : Vector3.Zero));
    }

    /// <summary>The rope reaches the character's hands, not its feet.</summary>
    public Vector3 HandOffset = new(0, 1.1f, 0);

    public void SetTransformTwo(Transform rock)
    {
        transformTwo = Anchor(rock);
        CreateSagAndDisable(10);
    }

    /// <summary>
    /// Lays the rope straight (seen from above) from point 0 to the second anchor in <paramref name="n"/>
    /// points, hanging at <see cref="laidHeight"/> at its ends and sagging by <see cref="sagDepth"/> in
    /// the middle, then freezes it.
    /// </summary>
    public void CreateSagAndDisable(int n)
    {
        if (lineRenderer == null || transformTwo == null || n < 2) return;
        var s = lineRenderer.positionCount > 0 ? lineRenderer.GetPosition(0) : transformOne?.Position ?? Vector3.Zero;
        var e = transformTwo.Position;
        float d = Vector3.Distance(s, e);
        var u = d > 0 ? (e - s) / d : Vector3.Zero;
        lineRenderer.positionCount = n;
        for (int i = 0; i < n; i++)
        {
            float step = d / (n - 1) * i;
            float y = -sagDepth * MathF.Sin(MathF.PI * i / (n - 1)) + laidHeight;
            lineRenderer.SetPosition(i, new Vector3(s.X + u.X * step, y, s.Z + u.Z * step));
        }
        IsLaid = true;
        canlineDraw = false;
        enabled = false;
    }
}
