using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>Where the big bird's flame lands: a burst, and damage to a character within reach.</summary>
public class BirdImpactObject : Behaviour
{
    public const float Reach = 6f;
    public const int Damage = 30;

    public ParticleEffect? impactParticle;
    public LayerMask playerMask;

    /// <summary>One impact: the burst, and 30 damage once if the character is within <see cref="Reach"/>.</summary>
    public void Imapct()
    {
        impactParticle?.Play();
        var hits = Physics.OverlapSphere(Transform.Position, Reach, playerMask.value, QueryTriggerInteraction.Ignore);
        if (hits.Length > 0) GameManager.instance?.TakeDamage(Damage);
    }
}
