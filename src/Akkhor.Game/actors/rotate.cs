#pragma warning disable CS8981 // the component keeps the lower-case name the scenes know it by
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>A decoration that turns about its own up axis and, if asked, swells and shrinks for ever.</summary>
public class rotate : Behaviour
{
    public const float PulseSeconds = 1f;

    public float speed = 45f;
    public bool scalingEnabled;
    public Vector3 initScale = Vector3.One;
    public Vector3 endScale = new(1.2f);

    protected override void Start()
    {
        if (!scalingEnabled) return;
        Transform.LocalScale = initScale;
        Transform.DOScale(endScale, PulseSeconds).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update() => Transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0), Space.Self);
}
