using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// An answer egg of the listening stage: while the character stands in it, it is the egg the
/// stage judges (<see cref="egg"/>) and its word holder grows.
/// </summary>
public class SetTarget : Behaviour
{
    public const float ScaleSeconds = 0.5f;

    private static readonly WorldSlot<Transform?> _egg = new();
    /// <summary>The egg the character stands in, or null.</summary>
    public static Transform? egg { get => _egg.Value; set => _egg.Value = value; }

    public Transform? answerHolder;
    public float scalefactor = 1.4f;
    public Vector3 answerScaleNormal, answerScaleExtended;

    protected override void Start()
    {
        answerScaleNormal = answerHolder?.LocalScale ?? Vector3.One;
        answerScaleExtended = answerScaleNormal * scalefactor;
    }

    protected override void OnDestroy()
    {
        if (egg == Transform) egg = null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        egg = Transform;
        answerHolder?.DOScale(answerScaleExtended, ScaleSeconds);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Leaving this egg may be heard after entering the next one: only clear our own.
        if (egg == Transform) egg = null;
        answerHolder?.DOScale(answerScaleNormal, ScaleSeconds);
    }
}
