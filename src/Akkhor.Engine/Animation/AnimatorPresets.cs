/*
 * Builds the two animation state machines used for characters as plain data: parameters, states
 * and transitions on a fresh AnimatorController per call, which an Animator then steps. The order
 * of building matters, because the animator tests transitions from any state in the order they
 * were added, then the current state's own, and takes the first that holds. At most one transition
 * fires per update, so a path through two states takes at least two updates. Parameter names in
 * conditions must match the added ones exactly: a condition on an unknown name never holds and
 * nothing is logged.
 */
namespace Akkhor.Engine;

/// <summary>Ready-made state machines for the game's characters.</summary>
public static class AnimatorPresets
{
    /// <summary>State names of <see cref="Character"/>.</summary>
    public static class CharacterStates
    {
        /// <summary>
        /// These texts are the lookup keys for Play and HasState, matched with case; an unknown
        /// name passed to Play is only logged.
        /// </summary>
        public const string Idle = "Idle", Walk = "Walk", Climb = "Climb", Push = "Push", Paddle = "Paddle";
        public const string FishCast = "FishCast", Pull = "Pull", Throw = "Throw", Pick = "Pick";
        public const string Victory = "Victory", Loss = "Loss", TakingDamage = "TakingDamage", Falling = "Falling";
    }

    /// <summary>State names of <see cref="Enemy"/>.</summary>
    public static class EnemyStates
    {
        public const string Walk = "Walk", Running = "Running", Attack = "Attack", Climb = "Climb";
    }

    /// <summary>
    /// The player character: booleans isWalking, isClimbing, isPushing, isPaddling, isOnGround;
    /// triggers isTakingDamage, isFalling, victory, loss, isFishing, isPulling, isThrowing, isPicking.
    /// Held states follow their booleans; one-shot states play once and return to Idle; Falling stays.
    /// </summary>
    public static AnimatorController Character()
    {
        var c = new AnimatorController("Character");
        foreach (var b in new[] { "isWalking", "isClimbing", "isPushing", "isPaddling", "isOnGround" })
            c.AddParameter(b, AnimatorControllerParameterType.Bool);
        // A trigger stays set until a transition that tests it fires, so one raised just before an
        // update is not lost.
        foreach (var t in new[] { "isTakingDamage", "isFalling", "victory", "loss", "isFishing", "isPulling", "isThrowing", "isPicking", "fail" })
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);

        var idle = c.AddState(CharacterStates.Idle, 2f);
        var walk = c.AddState(CharacterStates.Walk, 1f);
        var climb = c.AddState(CharacterStates.Climb, 1f);
        var push = c.AddState(CharacterStates.Push, 1.2f);
        var paddle = c.AddState(CharacterStates.Paddle, 1.2f);

        // Death first: nothing else interrupts the fall.
        var falling = c.AddState(CharacterStates.Falling, 1.5f, loop: false);
        // Being first in the any-state list, this wins when isFalling is raised together with
        // another trigger.
        c.AddAnyStateTransition(falling).When("isFalling").canTransitionToSelf = false;

        // Adds a state that any state can enter on a trigger and that leaves by itself. Entering
        // uses the trigger up, so re-entry from itself is allowed: a second hit during
        // TakingDamage restarts it at time 0 instead of being put off. With length 0.5 the exit to
        // idle may fire once 0.5 s have been played.
        void OneShot(string state, string trigger, float length)
        {
            var s = c.AddState(state, length, loop: false);
            var t = c.AddAnyStateTransition(s).When(trigger);
            t.canTransitionToSelf = true;
            s.AddTransition(idle).AfterExitTime(1f);
        }
        OneShot(CharacterStates.TakingDamage, "isTakingDamage", 0.5f);
        OneShot(CharacterStates.Victory, "victory", 2f);
        OneShot(CharacterStates.Loss, "loss", 2f);
        // "fail" is the same pose under the underwater stage's name.
        c.AddAnyStateTransition(c.FindState(CharacterStates.Loss)!).When("fail").canTransitionToSelf = true;
        OneShot(CharacterStates.FishCast, "isFishing", 1.5f);
        OneShot(CharacterStates.Pull, "isPulling", 1f);
        OneShot(CharacterStates.Throw, "isThrowing", 1f);
        OneShot(CharacterStates.Pick, "isPicking", 1f);

        // Wires a looping state that lasts while its boolean is true. The flag is not used up on
        // entry, so without canTransitionToSelf = false the state would re-enter itself on each
        // update, its time would go back to 0 and its exit and enter hooks would run again.
        void Held(AnimatorState s, string flag)
        {
            var t = c.AddAnyStateTransition(s).When(flag);
            t.canTransitionToSelf = false;
            s.AddTransition(idle).WhenNot(flag);
        }
        Held(climb, "isClimbing");
        Held(push, "isPushing");
        Held(paddle, "isPaddling");

        // Walk is entered only from idle, so a one-shot that ends while isWalking is true passes
        // through Idle for one update first.
        idle.AddTransition(walk).When("isWalking");
        walk.AddTransition(idle).WhenNot("isWalking");
        c.defaultState = idle;
        // Falling has no transitions of its own either, so only Play or setting the controller
        // again gets an animator out of it.
        falling.ignoreAnyState = true;
        return c;
    }

    /// <summary>Enemies: booleans isChasing, isAttacking, isClimbing; states Walk (patrol), Running, Attack, Climb.</summary>
    public static AnimatorController Enemy()
    {
        var c = new AnimatorController("Enemy");
        c.AddParameter("isChasing", AnimatorControllerParameterType.Bool);
        c.AddParameter("isAttacking", AnimatorControllerParameterType.Bool);
        c.AddParameter("isClimbing", AnimatorControllerParameterType.Bool);
        var walk = c.AddState(EnemyStates.Walk, 1f);
        var run = c.AddState(EnemyStates.Running, 0.7f);
        var attack = c.AddState(EnemyStates.Attack, 1f);
        var climb = c.AddState(EnemyStates.Climb, 1f);
        c.AddAnyStateTransition(climb).When("isClimbing").canTransitionToSelf = false;
        // The isClimbing test is needed although climb is listed first: in Climb the climb
        // transition is skipped as a self-transition, so with both flags true the enemy would go
        // to Attack, back to Climb on the next update, and so on.
        var toAttack = c.AddAnyStateTransition(attack).When("isAttacking").WhenNot("isClimbing");
        toAttack.canTransitionToSelf = false;
        walk.AddTransition(run).When("isChasing");
        run.AddTransition(walk).WhenNot("isChasing");
        // The two exits split on isChasing, so once isAttacking is false exactly one of them holds
        // and the enemy never stays stuck in Attack.
        attack.AddTransition(run).WhenNot("isAttacking").When("isChasing");
        attack.AddTransition(walk).WhenNot("isAttacking").WhenNot("isChasing");
        climb.AddTransition(run).WhenNot("isClimbing").When("isChasing");
        climb.AddTransition(walk).WhenNot("isClimbing").WhenNot("isChasing");
        c.defaultState = walk;
        return c;
    }
}
