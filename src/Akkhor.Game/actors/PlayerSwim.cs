using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>The swimming posture: the body's capsule lies along the character while it swims forward, upright otherwise.</summary>
public class PlayerSwim : Behaviour
{
    public const int Upright = 1, Lying = 2;

    public Animator? anim;
    public CapsuleCollider? capCol;

    protected override void Start() => anim ??= GetComponent<Animator>();

    protected override void Update()
    {
        if (capCol == null || anim == null) return;
        capCol.direction = anim.GetBool("isWalking") ? Lying : Upright;
    }
}
