using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// Pushing crates: with a crate near the character the push control lights up; holding it puts
/// the character at the crate's side nearest to it and pushes the crate straight away from there
/// until the control is let go. Each push takes the side the character stands at, so a crate can
/// be pushed again and again, from any side.
/// </summary>
public class PlayerBoxPush : Behaviour
{
    public const float Reach = 10f;
    public const float PushSpeed = 5f;
    /// <summary>Room (m) a crate keeps from a wall, and how far past its edge there must still be ground.</summary>
    public const float Clearance = 0.2f;

    public Transform? player;
    public LayerMask boxMask;
    /// <summary>What a pushed crate stops at.</summary>
    public LayerMask blockingMask;
    public Button? pushButton;
    public Collider[] currentBoxes = [];
    public NavMeshAgent? agent;
    public Animator? animator;
    public bool isPushing;
    public Transform? targetPushPoint;
    public Transform? chosenbox;
    /// <summary>The push direction in the crate's own axes; set for each push from the side taken.</summary>
    public Vector3 forceDir;
    public GameObject? pushButtonGlow;

    protected override void Start()
    {
        player ??= PlayerBehaviour.instance?.Transform;
        agent = player?.GetComponent<NavMeshAgent>();
        animator = player?.GetComponent<Animator>() ?? player?.GetComponentInChildren<Animator>();
    }

    protected override void FixedUpdate()
    {
        if (isPushing || player == null) return;
        // asked every step: the array is made again only when the crates in reach change
        Physics.OverlapSphereNonAlloc(player.Position, Reach, _inReach, boxMask, QueryTriggerInteraction.Ignore);
        if (!SameColliders(_inReach, currentBoxes)) currentBoxes = _inReach.ToArray();
        Collider? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var c in currentBoxes)
        {
            float d = Vector3.Distance(player.Position, c.Transform.Position);
            // Strictly nearer: of crates equally near, the first found stays chosen.
            if (d < best) { best = d; nearest = c; }
        }
        chosenbox = nearest?.Transform;
        if (pushButton != null) pushButton.interactable = nearest != null;
        pushButtonGlow?.SetActive(nearest != null);
    }

    private readonly List<Collider> _inReach = new();

    private static bool SameColliders(List<Collider> now, Collider[] before)
    {
        if (now.Count != before.Length) return false;
        for (int i = 0; i < before.Length; i++)
            if (!ReferenceEquals(now[i], before[i])) return false;
        return true;
    }

    /// <summary>The push control is pressed.</summary>
    public void startPushing()
    {
        if (pushButton != null && !pushButton.interactable) return;
        if (chosenbox == null || player == null) return;
        if (!ChooseSide()) return;
        if (agent != null) agent.isStopped = true;
        animator?.SetBool("isWalking", false);
        animator?.SetBool("isPushing", true);
        player.Position = targetPushPoint!.Position;
        FaceBox();
        isPushing = true;
    }

    /// <summary>The crate's push point nearest to the character; the push goes from it through the crate.</summary>
    private bool ChooseSide()
    {
        Transform? side = null;
        float best = float.PositiveInfinity;
        foreach (var child in chosenbox!.Children)
        {
            if (!child.GameObject.Name.StartsWith("PushPoint", StringComparison.Ordinal)) continue;
            float d = Vector3.Distance(child.Position, player!.Position);
            if (d < best) { best = d; side = child; }
        }
        if (side == null) return false;
        targetPushPoint = side;
        var across = -side.LocalPosition with { Y = 0 };
        forceDir = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitZ;
        return true;
    }

    private void FaceBox()
    {
        var p = chosenbox!.Position;
        var at = new Vector3(p.X, player!.Position.Y, p.Z);
        if (Vector3.DistanceSquared(at, player.Position) > 1e-6f) player.LookAt(at);
    }

    protected override void Update()
    {
        if (!isPushing || chosenbox == null || targetPushPoint == null || player == null) return;
        var step = forceDir * PushSpeed * Time.deltaTime;
        var worldStep = Vector3.TransformNormal(step, Matrix4x4.CreateFromQuaternion(chosenbox.Rotation));
        if (Free(worldStep)) chosenbox.Translate(step, Space.Self);
        player.Position = targetPushPoint.Position;
    }

    /// <summary>A crate stops at walls and trees and at the ground's edge instead of sliding through or off.</summary>
    private bool Free(Vector3 worldStep)
    {
        float len = worldStep.Length();
        if (len < 1e-6f) return true;
        var dir = worldStep / len;
        var box = chosenbox!;
        var size = box.GetComponent<BoxCollider>() is { } col ? col.size * box.LocalScale : box.LocalScale;
        float half = MathF.Max(MathF.Abs(Vector3.Dot(dir, box.Right)) * size.X, MathF.Abs(Vector3.Dot(dir, box.Forward)) * size.Z) / 2;
        var centre = box.Position + new Vector3(0, 0.5f, 0);
        if (Physics.Raycast(centre, dir, half + Clearance + len, blockingMask, QueryTriggerInteraction.Ignore)) return false;
        var beyond = box.Position + dir * (half + Clearance + len) + new Vector3(0, 1f, 0);
        int ground = ~((int)boxMask | (1 << LayerMask.IgnoreRaycastLayer));
        return Physics.Raycast(beyond, -Vector3.UnitY, 3f, ground, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The push control is let go.</summary>
    public void stopPushing()
    {
        if (!isPushing) return;
        if (agent != null && player != null)
        {
            agent.Warp(player.Position);
            agent.destination = player.Position;
        }
        isPushing = false;
        targetPushPoint = null;
        if (agent != null) agent.isStopped = false;
        animator?.SetBool("isWalking", false);
        animator?.SetBool("isPushing", false);
    }
}
