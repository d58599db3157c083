using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;

namespace Akkhor.Game.Stages;

/// <summary>
/// What every adventure-stage bot does the same way: close the tutorial and the big question panel
/// after reading them, replay the spoken clue, walk the character with the on-screen joystick while
/// keeping out of the enemies' way, take the key once the castle opens, and read the end of the run
/// off the stage's own panels. A stage's bot adds only how its questions are answered.
/// </summary>
public abstract class StageBot : AutoplayBot
{
    /// <summary>Extra distance (m) beyond an enemy's view radius that a careful child keeps.</summary>
    public const float EnemyMargin = 2.5f;
    /// <summary>Within this distance (m) of its goal the child goes in, unless an enemy is chasing it.</summary>
    public const float CommitDistance = 3f;
    /// <summary>A goal with a patrolling enemy this close (m) to it is waited out.</summary>
    public const float OccupiedRadius = 3.5f;
    /// <summary>How far ahead (m) the child looks for a tree or wall in the way.</summary>
    public const float LookAhead = 2.2f;
    /// <summary>Not moving for this long (s) while steering means stuck: step aside.</summary>
    public const float StuckAfter = 0.4f;
    private static readonly Vector3 Planar = new(0.7071f, 0, 0.7071f);

    // what the child saw, oldest first; arrays that fall out are used again for later frames
    private readonly List<(float At, EnemyView[] Enemies)> _seen = new();
    private readonly List<EnemyPatrolBehaviour> _found = new();
    private readonly Dictionary<int, Stack<EnemyView[]>> _spareViews = new();
    private EnemyView[] _perceived = [];
    private bool _stickHeld;

    /// <summary>An enemy as the child sees it: where it is, where it looks, how far, and whether it is after the child.</summary>
    public readonly record struct EnemyView(Vector3 Position, Vector3 Forward, float ViewRadius, float ViewAngle, bool Chasing)
    {
        public bool Sees(Vector3 point)
        {
            var to = Flat(point - Position);
            float d = to.Length();
            if (d > ViewRadius) return false;
            if (d < 1e-3f) return true;
            float cos = Vector3.Dot(Flat(Forward) is var f && f.LengthSquared() > 0 ? Vector3.Normalize(f) : Vector3.UnitZ, to / d);
            return cos >= MathF.Cos(ViewAngle * 0.5f * MathF.PI / 180f);
        }
    }

    protected GameManager? Manager => GameManager.instance;
    protected PlayerBehaviour? Player => PlayerBehaviour.instance;
    protected Vector3 PlayerAt => Player?.Transform.Position ?? Vector3.Zero;

    /// <summary>"stage K" for adventure stage K.</summary>
    protected abstract string PlayName { get; }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // ---- what the child sees of the enemies, a reaction time late ----

    protected override void Update()
    {
        Remember();
        base.Update();
    }

    private void Remember()
    {
        float now = Elapsed;
        _found.Clear();
        World.Current.CollectObjectsOfType(false, _found);
        int count = 0;
        foreach (var e in _found) if (e.IsActiveAndEnabled) count++;
        var views = count == 0 ? [] : _spareViews.TryGetValue(count, out var spare) && spare.Count > 0 ? spare.Pop() : new EnemyView[count];
        int i = 0;
        foreach (var e in _found)
        {
            if (!e.IsActiveAndEnabled) continue;
            var fov = e.GetComponent<FieldOfView>();
            bool blind = e.disableThisEnemy || (Manager?.disableEnemyChasing ?? false);
            views[i++] = new EnemyView(e.Transform.Position, e.Transform.Forward, blind ? 0 : fov?.viewRadius ?? 0, fov?.viewAngle ?? 0, e.isChasing && !blind);
        }
        _found.Clear();
        _seen.Add((now, views));
        while (_seen.Count > 1 && _seen[1].At <= now - pace.ReactionSeconds)
        {
            var old = _seen[0].Enemies;
            _seen.RemoveAt(0);
            if (old.Length == 0) continue;
            if (!_spareViews.TryGetValue(old.Length, out var stack)) _spareViews[old.Length] = stack = new Stack<EnemyView[]>();
            if (stack.Count < 8) stack.Push(old);
        }
        _perceived = _seen[0].Enemies;
    }

    /// <summary>The enemies as the child last took them in (a reaction time ago).</summary>
    protected IReadOnlyList<EnemyView> Enemies => _perceived;

    // ---- the joystick ----

    private RectTransform? JoystickArea()
    {
        var stick = Manager?.joystick?.GetComponent<Joystick>();
        if (stick == null || !stick.GameObject.ActiveInHierarchy) return null;
        return stick.background ?? stick.rectTransform;
    }

    /// <summary>
    /// Pushes the joystick so that the character walks along <paramref name="direction"/> (a flat
    /// world direction; zero lets the stick spring back). The stick goes as far as the pace allows.
    /// </summary>
    protected void Steer(Vector3 direction)
    {
        var area = JoystickArea();
        if (area == null) return;
        UiSystem.For(GameObject.World).Refresh();
        var rect = area.ScreenRect;
        var centre = rect.center;
        var stick = StickFor(direction);
        if (stick == Vector2.Zero)
        {
            // Back to the middle first, so letting go is no swipe.
            if (_stickHeld) PointAt(centre, true);
            return;
        }
        if (!_stickHeld)
        {
            PointAt(centre, true);
            _stickHeld = true;
            return;
        }
        PointAt(centre + stick * pace.JoystickReach * rect.size / 2, true);
    }

    /// <summary>The stick deflection (length 1) that walks along a world direction with the main camera as it is.</summary>
    private static Vector2 StickFor(Vector3 direction)
    {
        var d = Flat(direction);
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        var cam = Camera.main;
        if (cam == null) return Vector2.Normalize(new Vector2(d.X, d.Z));
        // The character walks along v * (forward scaled flat) + h * right; solve that for (h, v).
        var f = cam.Transform.Forward * Planar;
        var r = cam.Transform.Right;
        float det = r.X * f.Z - r.Z * f.X;
        if (MathF.Abs(det) < 1e-5f) return Vector2.Zero;
        float h = (d.X * f.Z - d.Z * f.X) / det;
        float v = (r.X * d.Z - r.Z * d.X) / det;
        var s = new Vector2(h, v);
        return s.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(s);
    }

    /// <summary>Lets the stick spring back to the middle and lifts the finger.</summary>
    protected IEnumerator StopWalking()
    {
        if (!_stickHeld) yield break;
        Steer(Vector3.Zero);
        yield return null;
        _stickHeld = false;
        Release();
        yield return null;
    }

    protected override IEnumerator LetGo()
    {
        yield return StopWalking();
        yield return base.LetGo();
    }

    // ---- walking ----

    /// <summary>
    /// Walks the character towards <paramref name="goal"/> (read again every frame, it may move)
    /// until <paramref name="arrived"/> holds, keeping out of sight of the enemies, going around trees
    /// and walls, and stepping aside when stuck. Stops when the character is frozen (a panel came up)
    /// or after <paramref name="timeout"/> seconds. The finger stays on the stick when it ends.
    /// </summary>
    protected IEnumerator WalkTo(Func<Vector3> goal, Func<bool> arrived, float timeout = 60f)
    {
        float t = 0, stuck = 0, sidestep = 0, side = 1;
        var last = PlayerAt;
        while (t < timeout && !arrived())
        {
            var player = Player;
            if (player == null || player.inputOff || !player.animatorInputOff)
            {
                // Frozen by a panel or a win/lose pose: nothing to steer now.
                if (player == null || player.inputOff) yield break;
                yield return null;
                t += Time.unscaledDeltaTime;
                continue;
            }
            var p = PlayerAt;
            var to = Flat(goal() - p);
            float dist = to.Length();
            var want = dist > 1e-3f ? to / dist : Vector3.Zero;
            want = AwayFromEnemies(want, p, goal(), dist);
            want = AroundObstacles(want, p);
            if (sidestep > 0 && want != Vector3.Zero)
            {
                var across = new Vector3(want.Z, 0, -want.X) * side;
                want = Vector3.Normalize(want + across * 2);
                sidestep -= Time.unscaledDeltaTime;
            }
            Steer(want);
            yield return null;
            float dt = Time.unscaledDeltaTime;
            t += dt;
            bool moving = Vector3.Distance(PlayerAt, last) > 0.5f * dt;
            stuck = want != Vector3.Zero && !moving && Time.timeScale > 0 ? stuck + dt : 0;
            last = PlayerAt;
            if (stuck > StuckAfter) { sidestep = 0.6f; side = -side; stuck = 0; }
        }
    }

    /// <summary>Walks to a point and stops there (within <paramref name="within"/> m).</summary>
    protected IEnumerator WalkTo(Vector3 point, float within, float timeout = 60f)
    {
        yield return WalkTo(() => point, () => Flat(point - PlayerAt).Length() < within, timeout);
        yield return StopWalking();
    }

    /// <summary>
    /// Chooses where to walk among a ring of directions (or standing still): towards the goal, but
    /// away from what the enemies can see and from an enemy that chases, which a child outruns and
    /// waits out before going back. A goal right ahead is walked into unless an enemy is close behind.
    /// </summary>
    private Vector3 AwayFromEnemies(Vector3 want, Vector3 p, Vector3 goal, float dist)
    {
        // lists kept between frames and plain loops: a child steering every frame makes no garbage
        var enemies = _watched;
        var hazards = _near;
        enemies.Clear();
        hazards.Clear();
        var seen = Enemies;
        for (int i = 0; i < seen.Count; i++)
            if (seen[i].ViewRadius > 0) enemies.Add(seen[i]);
        // Only what stings near the child or its goal changes the way.
        var stinging = Hazards();
        for (int i = 0; i < stinging.Count; i++)
        {
            var h = stinging[i];
            if (MathF.Min(Flat(p - h.Position).Length(), Flat(goal - h.Position).Length()) < h.Reach + HazardMargin + HazardLookout) hazards.Add(h);
        }
        if (enemies.Count == 0 && hazards.Count == 0) return want;
        bool chased = false, closeBehind = false, stung = false, nearGoal = false;
        foreach (var e in enemies)
        {
            if (e.Chasing && Flat(p - e.Position).Length() < e.ViewRadius + EnemyMargin) chased = true;
            if (e.Chasing && Flat(p - e.Position).Length() < CommitDistance) closeBehind = true;
            if (!e.Chasing && Flat(goal - e.Position).Length() < OccupiedRadius) nearGoal = true;
        }
        foreach (var h in hazards)
            if (Flat(goal - h.Position).Length() < h.Reach + HazardMargin) stung = true;
        if (dist < CommitDistance && !closeBehind && !stung) return want;
        bool occupied = stung || nearGoal;
        float goalWeight = chased || occupied ? 0.25f : 1.5f;

        float Danger(Vector3 q)
        {
            float sum = 0;
            foreach (var e in enemies)
            {
                float d = Flat(q - e.Position).Length();
                float reach = e.ViewRadius + EnemyMargin;
                if (e.Chasing) sum += MathF.Max(0, reach + 2 - d) * 1.5f;
                else if (e.Sees(q)) sum += MathF.Max(0, reach - d);
                else sum += MathF.Max(0, 3.5f - d) * 1.5f;
            }
            foreach (var h in hazards)
                sum += MathF.Max(0, h.Reach + HazardMargin - Flat(q - h.Position).Length()) * 2f;
            return sum;
        }

        var best = Vector3.Zero;
        // Standing still is fine while waiting for a patrol to pass, never with an enemy after the child.
        float bestScore = -Danger(p) - (chased ? 5f : 0f);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (Blocked(p, dir)) continue;
            float score = goalWeight * Vector3.Dot(dir, want) - Danger(p + dir * 2f) + 0.3f * Vector3.Dot(dir, _lastDirection);
            // Running into a corner ends badly: keep room ahead, and room to turn once there.
            if (chased && !GroundAt(p + dir * 6f)) score -= 2f;
            if (chased) score -= 0.5f * Cornered(p + dir * 4f);
            if (score > bestScore) { bestScore = score; best = dir; }
        }
        _lastDirection = best;
        return best;
    }

    private Vector3 _lastDirection;
    private readonly List<EnemyView> _watched = new();
    private readonly List<HazardView> _near = new();

    /// <summary>How many of eight ways out of <paramref name="q"/> end at the edge within a few steps (0 in the open, 3 or more in a corner).</summary>
    private static int Cornered(Vector3 q)
    {
        int closed = 0;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            if (!GroundAt(q + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5f)) closed++;
        }
        return closed;
    }

    /// <summary>Room (m) a careful child keeps from a bee, a biting flower or a rolling trap.</summary>
    public const float HazardMargin = 1.5f;
    /// <summary>How far (m) beyond that a child starts to mind a sting on the way.</summary>
    public const float HazardLookout = 4f;

    /// <summary>Something that hurts on touch: where it is and how far it reaches.</summary>
    public readonly record struct HazardView(Vector3 Position, float Reach);

    private readonly List<HazardView> _hazards = new();
    private readonly List<(Behaviour Prop, float Reach)> _stinging = new();
    private float _stingingFoundAt = float.NegativeInfinity;

    /// <summary>The bees, biting flowers and rolling traps as the child sees them now.</summary>
    protected IReadOnlyList<HazardView> Hazards()
    {
        // What stings is looked for now and then; where it is, every frame.
        if (Elapsed - _stingingFoundAt > 1f)
        {
            _stingingFoundAt = Elapsed;
            _stinging.Clear();
            foreach (var b in FindObjectsOfType<BeeBehavior>()) Found(b);
            foreach (var f in FindObjectsOfType<FlowerBehavior>()) Found(f);
            foreach (var t in FindObjectsOfType<MoveTrap>()) Found(t);
        }
        _hazards.Clear();
        foreach (var (prop, reach) in _stinging)
            if (prop.IsActiveAndEnabled) _hazards.Add(new HazardView(prop.Transform.Position, reach));
        return _hazards;

        void Found(Behaviour b)
        {
            var sphere = b.GetComponent<SphereCollider>();
            _stinging.Add((b, (sphere != null ? sphere.radius : 1f) + 0.5f));
        }
    }

    /// <summary>A tree or wall right ahead, or no ground a step ahead (the island's edge).</summary>
    private static bool Blocked(Vector3 p, Vector3 dir)
    {
        int obstacles = 1 << StageKit.ObstacleLayer;
        var eye = p + new Vector3(0, 0.9f, 0);
        if (Physics.Raycast(eye, dir, 1.5f, obstacles, QueryTriggerInteraction.Ignore)) return true;
        return !GroundAt(p + dir * 2.5f);
    }

    private static bool GroundAt(Vector3 q)
    {
        int ground = ~((1 << StageKit.PlayerLayer) | (1 << StageKit.EnemyLayer) | (1 << LayerMask.IgnoreRaycastLayer));
        return Physics.Raycast(q + new Vector3(0, 0.9f, 0), -Vector3.UnitY, 5f, ground, QueryTriggerInteraction.Ignore);
    }

    private static readonly float[] TurnsAside = [35f, -35f, 70f, -70f, 100f, -100f];

    /// <summary>Turns aside from a tree or wall straight ahead, to whichever side is open.</summary>
    private static Vector3 AroundObstacles(Vector3 want, Vector3 p)
    {
        if (want == Vector3.Zero) return want;
        int mask = 1 << StageKit.ObstacleLayer;
        var eye = p + new Vector3(0, 0.9f, 0);
        if (!Physics.Raycast(eye, want, LookAhead, mask, QueryTriggerInteraction.Ignore)) return want;
        foreach (float deg in TurnsAside)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
            var turned = Vector3.Transform(want, q);
            if (!Physics.Raycast(eye, turned, LookAhead, mask, QueryTriggerInteraction.Ignore)) return turned;
        }
        return want;
    }

    // ---- panels ----

    /// <summary>On a first visit the picture tutorial opens: read each page, page on, finish.</summary>
    protected IEnumerator CloseTutorial()
    {
        var gm = Manager;
        var tutorial = gm?.GetComponent<SimpleInstructionManager>();
        if (gm?.startInstructionsPanel == null || tutorial == null) yield break;
        yield return WaitFor(() => gm.startInstructionsPanel.ActiveInHierarchy, 1f);
        for (int page = 0; page < 20 && gm.startInstructionsPanel.ActiveInHierarchy; page++)
        {
            yield return Read();
            if (tutorial.nextBtn is { } next && next.GameObject.ActiveInHierarchy) yield return Tap(next);
            else if (tutorial.finishBtn is { } finish && finish.GameObject.ActiveInHierarchy) yield return Tap(finish);
            else yield return Tap(tutorial.closeBtn);
            yield return Wait(0.2f);
        }
    }

    /// <summary>True while the big question panel is up and the character waits for it to close.</summary>
    protected bool QuestionPanelUp => Manager?.nextClueButton is { ActiveInHierarchy: true } && (Player?.inputOff ?? false);

    /// <summary>
    /// When a question comes up: wait for the big panel to arrive, listen to the clue, read, and
    /// close the panel; returns once the character can move.
    /// </summary>
    protected IEnumerator CloseQuestionPanel(float waitForIt = 1.5f)
    {
        yield return StopWalking();
        yield return WaitFor(() => QuestionPanelUp, waitForIt);
        if (!QuestionPanelUp) yield break;
        yield return React();
        yield return ReplayClue();
        yield return Read();
        var gm = Manager;
        if (gm?.nextClueButton is { } close) yield return Tap(close.GetComponent<RectTransform>());
        yield return WaitFor(() => !(Player?.inputOff ?? false), 3f);
    }

    /// <summary>Presses the big panel's sound button: the spoken clue plays again.</summary>
    protected IEnumerator ReplayClue()
    {
        var replay = Manager?.BigQuestionPanel?.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.GameObject.Name == "ReplayClue" && b.IsInteractable());
        if (replay != null) yield return Tap(replay);
    }

    // ---- answer boxes ----

    /// <summary>Close enough (m) to the middle of a box that a small drift does not take the character out.</summary>
    public const float BoxMiddle = 0.8f;

    private static bool InAnswerBox(Transform? box) =>
        box != null && Box.selectedTransform == box && box.GetComponent<Box>()?.tickBtnCanvas is { ActiveSelf: true };

    /// <summary>
    /// The box quizzes: for each question, close the big panel after listening, walk into the box
    /// that holds the answer, press its tick, and go on until the castle opens. <paramref name="beforeWalk"/>
    /// may first bring the character back to the boxes' level.
    /// </summary>
    protected IEnumerator AnswerBoxQuiz(Func<Transform?> answerBox, Func<int> turn, Func<bool> clickable, Func<IEnumerator>? beforeWalk = null)
    {
        while (!Manager!.isCastleOpened)
        {
            yield return CloseQuestionPanel();
            if (answerBox() is not { } box) { yield return null; continue; }
            if (beforeWalk != null) yield return beforeWalk();
            int posed = turn();
            yield return WalkTo(() => answerBox()!.Position,
                () => InAnswerBox(answerBox()) && Flat(answerBox()!.Position - PlayerAt).Length() < BoxMiddle, 90f);
            yield return StopWalking();
            if (!InAnswerBox(answerBox())) continue;
            yield return React();
            if (!InAnswerBox(answerBox()) || !clickable() || QuestionPanelUp) continue;
            yield return Tap(answerBox()!.GetComponent<Box>()!.tickButton);
            yield return WaitFor(() => turn() != posed || Manager.isCastleOpened || !clickable(), 1f);
            // A wrong box (it cannot happen when the answer is read right) moves the boxes: wait for the pose.
            yield return WaitFor(() => turn() != posed || Manager.isCastleOpened || (clickable() && (Player?.animatorInputOff ?? true)), 4f);
        }
    }

    // ---- the castle ----

    /// <summary>Once the castle is open: walk up to its gate, through it, and into the key.</summary>
    protected IEnumerator TakeKey()
    {
        var castle = Manager?.castleBehaviour;
        if (castle?.key == null) yield break;
        yield return WaitFor(() => castle.boundaryGate == null || !castle.boundaryGate.ActiveSelf, 5f);
        yield return React();
        var key = castle.key;
        var keyAt = key.Transform.Position;
        if (castle.castleGate != null)
        {
            var gate = castle.castleGate.Position;
            var outward = Flat(gate - keyAt);
            var front = new Vector3(gate.X, keyAt.Y, gate.Z) + (outward.LengthSquared() > 0 ? Vector3.Normalize(outward) : -Vector3.UnitZ) * 4f;
            yield return WalkTo(() => front, () => Flat(front - PlayerAt).Length() < 1f || !key.ActiveSelf, 90f);
        }
        yield return WalkTo(() => keyAt, () => !key.ActiveSelf, 60f);
        yield return StopWalking();
    }

    // ---- the end ----

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>Past the middle question, the character free to move and no panel up.</summary>
    public override bool InMidPlay =>
        Manager is { isCastleOpened: false } gm && gm.QuestionNumber > StageRules.QuestionsPerStage / 2 &&
        Player is { inputOff: false, animatorInputOff: true } && !QuestionPanelUp && Time.timeScale > 0;

    protected float ClockSeconds => Timer.instance is { } t ? MathF.Max(0, t.timeInitial - t.timeRemaining) : Elapsed;

    protected override AutoplayResult? Outcome()
    {
        var gm = Manager;
        if (gm == null) return null;
        AutoplayResult Lost(string why) => new(PlayName, false, 0, 0, ClockSeconds, why);
        if (Shown(gm.networkErrorPanel)) return Lost("the stage could not reach the server");
        if (Shown(gm.stageLoadErrorPanel)) return Lost("the stage could not be loaded");
        if (Shown(gm.restartUI)) return Lost("the character died");
        if (Shown(gm.GameOverPanel) && Shown(gm.defeatedImage)) return Lost("time ran out");
        if (Shown(gm.GameOverPanel) && Shown(gm.congratsImage) && Shown(gm.gameOverButtons))
        {
            int stars = new[] { gm.leftStar, gm.midStar, gm.rightStar }.Count(Shown);
            return new(PlayName, true, stars, gm.score, ClockSeconds, $"won with health {gm.health}, armour {gm.armourHealth}");
        }
        return null;
    }

    protected override AutoplayResult Unfinished(string reason) => new(PlayName, false, 0, Manager?.score ?? 0, ClockSeconds, reason);
}
