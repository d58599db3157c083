/*
 * Runs a two-level lift, one tween sequence per trip. Entering the trigger calls
 * CheckStateForPlayer, which works out the character's level, takes its controls and picks one of
 * four trip methods from that level and lowState. Each trip combines walking, parenting the
 * character to the standing position, moving the platform and letting go. The final walk is
 * started from the sequence's last callback, and its completion gives the controls back. IsMoving
 * covers the whole trip and blocks a second one.
 */
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// A lift between a lower and an upper level. Walking into it hands the character over: the
/// platform is called to the character's level if needed, the character is walked on, carried to
/// the other level, walked off to the exit point and given back its controls. The arrow above the
/// lift shows while it is free.
/// </summary>
public class Lift : Behaviour
{
    public const float PlatformSeconds = 1.5f;

    public GameObject? upperArrow;
    /// <summary>
    /// Local Y values for the platform, whereas the points are compared and walked to by their
    /// world positions.
    /// </summary>
    public float lowHeight, highHeight;
    public Transform? topPoint, bottomPoint, bottomRef;
    public Transform? liftPlatform;
    /// <summary>
    /// True while the platform rests at lowHeight. Each trip must leave it matching the height
    /// reached, because the next trip's case is chosen from it.
    /// </summary>
    public bool lowState = true;
    public Transform? player;
    public Transform? liftStandingPosition;

    /// <summary>A trip is under way (the character has no control).</summary>
    public bool IsMoving { get; private set; }

    protected override void Start() => player ??= GameManager.instance?.player;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        CheckStateForPlayer(other.Transform);
        upperArrow?.SetActive(false);
    }

    public override void OnTriggerExit(Collider other) => upperArrow?.SetActive(true);

    public void ToggleState() => lowState = !lowState;

    /// <summary>Carries <paramref name="t"/> to the level it is not on.</summary>
    public void CheckStateForPlayer(Transform t)
    {
        // Tweens move the character: a second call while a trip runs would fight the first.
        if (IsMoving || topPoint == null || bottomRef == null || bottomPoint == null || liftStandingPosition == null || liftPlatform == null) return;
        player = t;
        // The closer reference point decides: 9 units from topPoint and 1 from bottomRef gives
        // true, the lower level. Equal distances count as the upper level.
        bool atLowerLevel = Vector3.Distance(t.Position, topPoint.Position) > Vector3.Distance(t.Position, bottomRef.Position);
        TakeControl();
        var trip = DOTween.Sequence().SetTarget(this);
        if (atLowerLevel && lowState) UpFromBelowPlatformDown(trip);
        else if (atLowerLevel) UpFromBelowPlatformUp(trip);
        else if (lowState) DownFromAbovePlatformDown(trip);
        else DownFromAbovePlatformUp(trip);
    }

    /// <summary>
    /// Takes about 2.3 s: walk on 0.3, pause 0.2, ride 1.5, walk off 0.3. The platform is already
    /// at the character's level, so it need not be called first.
    /// </summary>
    private void UpFromBelowPlatformDown(Sequence trip)
    {
        trip.Append(Walk(liftStandingPosition!, 0.3f).OnComplete(() => { StopWalking(); Attach(); }))
            .AppendInterval(0.2f)
            .Append(Platform(highHeight))
            .AppendCallback(() =>
            {
                upperArrow?.SetActive(true);
                Detach();
                player!.DOLookAt(new Vector3(0, liftStandingPosition!.Position.Y, 0), 0.2f);
                Walk(topPoint!, 0.3f).OnComplete(() =>
                {
                    StopWalking();
                    GiveControlBack();
                    player.Position = topPoint!.Position;
                    lowState = false;
                });
            });
    }

    private void UpFromBelowPlatformUp(Sequence trip)
    {
        trip.Append(Platform(lowHeight))
            .AppendCallback(() =>
            {
                // Started in the callback, so the standing position is read after the platform has
                // come down. The 0.5 s walk outlasts the 0.3 s interval, so Attach runs about 0.2
                // s into the rise; with snap off the character keeps its place.
                Walk(liftStandingPosition!, 0.5f).OnComplete(() => { StopWalking(); Attach(snap: false); });
                lowState = true;
            })
            .AppendInterval(0.3f)
            .Append(Platform(highHeight))
            .AppendCallback(() =>
            {
                upperArrow?.SetActive(true);
                Detach();
                player!.DOLookAt(new Vector3(0, topPoint!.Position.Y, 0), 0.2f);
                Walk(topPoint!, 0.5f).OnComplete(() => { StopWalking(); GiveControlBack(); });
                lowState = false;
            });
    }

    private void DownFromAbovePlatformDown(Sequence trip)
    {
        trip.Append(Platform(highHeight))
            .AppendCallback(() =>
            {
                lowState = false;
                // This walk runs beside the sequence, so the descent starts along with it; about
                // 0.3 s later Attach snaps the character to wherever the standing position is by
                // then.
                Walk(liftStandingPosition!, 0.3f).OnComplete(() => { StopWalking(); Attach(); });
            })
            .Append(Platform(lowHeight))
            .AppendCallback(() =>
            {
                Detach();
                Walk(bottomPoint!, 0.3f).OnComplete(() =>
                {
                    GiveControlBack();
                    StopWalking();
                    player!.Position = bottomPoint!.Position;
                    upperArrow?.SetActive(true);
                    lowState = true;
                });
            });
    }

    private void DownFromAbovePlatformUp(Sequence trip)
    {
        trip.AppendCallback(() => Heading(liftStandingPosition!))
            .Append(Walk(liftStandingPosition!, 0.3f).OnComplete(() => { StopWalking(); Attach(); }))
            .Append(Platform(lowHeight))
            .AppendCallback(() =>
            {
                Detach();
                Heading(bottomPoint!);
                Walk(bottomPoint!, 0.3f).OnComplete(() =>
                {
                    StopWalking();
                    player!.Position = bottomPoint!.Position;
                    GiveControlBack();
                    upperArrow?.SetActive(true);
                    lowState = true;
                });
            });
    }

    // ---- the steps ----

    private Tween Platform(float localY) => liftPlatform!.DOLocalMoveY(localY, PlatformSeconds).SetEase(Ease.InOutBack);

    /// <summary>
    /// Reads the destination once, at the call, so a point that moves later is not followed. Pair
    /// it with StopWalking, which clears the flag set here.
    /// </summary>
    private Tweener<Vector3> Walk(Transform to, float seconds)
    {
        PlayerBehaviour.instance?.animator?.SetBool("isWalking", true);
        return player!.DOMove(to.Position, seconds);
    }

    private static void StopWalking() => PlayerBehaviour.instance?.animator?.SetBool("isWalking", false);

    private void Attach(bool snap = true)
    {
        // The world position is kept across the change of parent, so attaching alone does not
        // shift the character.
        player!.SetParent(liftStandingPosition, true);
        if (snap) player.Position = liftStandingPosition!.Position;
    }

    private void Detach() => player!.SetParent(null, true);

    /// <summary>Faces the character along a heading of y radians, y taken from the point's local rotation.</summary>
    private void Heading(Transform from) => player!.Rotation = Quaternion.CreateFromYawPitchRoll(from.LocalRotation.Y, 0, 0);

    private void TakeControl()
    {
        IsMoving = true;
        if (PlayerBehaviour.instance is { } p) p.inputOff = true;
        // Setting inputOff alone does not stop the fall in PlayerBehaviour.Update, which moves
        // this controller before it tests that flag.
        if (player?.GetComponent<CharacterController>() is { } cc) cc.enabled = false;
    }

    private void GiveControlBack()
    {
        if (PlayerBehaviour.instance is { } p) p.inputOff = false;
        if (player?.GetComponent<CharacterController>() is { } cc) cc.enabled = true;
        // Cleared after input and controller are restored, so no new trip can start halfway
        // through the handover.
        IsMoving = false;
        Log.Info("lift trip ended");
    }
}
