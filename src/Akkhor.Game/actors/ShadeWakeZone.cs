using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>The ground around a sleeping shade: a character stepping in wakes it.</summary>
public class ShadeWakeZone : Behaviour
{
    public ShadeBehaviour? shade;

    public override void OnTriggerEnter(Collider other)
    {
        if (shade == null || !other.CompareTag("Player") || !shade.IsAsleep) return;
        shade.Walk();
    }
}
