using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// The character's fishing rod. Armed at the fishing spot, a tap on a fish within reach casts:
/// the character turns to it, swings the rod, and the hook flies after the fish. The stage judges
/// the fish when the hook reaches it; a right fish is reeled in to the rod tip, a wrong one is left
/// to the stage, which clears the line. No new cast while the line is out.
/// </summary>
public class FishingRod : Behaviour
{
    /// <summary>The casting swing before the hook flies.</summary>
    public const float CastSeconds = 1.5f;
    public const float TurnSeconds = 0.25f;
    /// <summary>Closer than this (squared, in pixels) a touch ended where it began: a tap, not a drag.</summary>
    public const float TapTolerance = 1e-10f;
    public const float Reached = 1e-5f;

    private static readonly WorldSlot<FishingRod?> _instance = new();
    public static FishingRod? instance { get => _instance.Value; set => _instance.Value = value; }

    public Touch touch;
    public float linespeedThrow = 14f;
    public float linesPeedPull = 8f;
    public Animator? animator;
    public AudioSource? audioSource;
    public LineRenderer? lineRenderer;
    public GameObject? fishingRod;
    public ParticleEffect? waterSplash;
    public GameObject? startTransFormBoy, endTransformBoy, startTransFormGirl, endTransformGirl;
    public GameObject? starttransform, endtransform;
    public GameObject? player;
    public float fishingRadius = 18f;
    public bool isLineDrawn;
    public LayerMask fishLayer;
    public bool canFishing;
    public Vector2 beginTouchPos, endTouchPos;
    public GameObject? fishgroup;
    public AudioClip? fishingRodSound, waterSplashSound, rightBuzzer;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        animator = player?.GetComponent<Animator>();
        lineRenderer ??= GetComponent<LineRenderer>();
        bool boy = StoredPrefs.GetString(PrefKeys.gender, "") == "B";
        starttransform = boy ? startTransFormBoy : startTransFormGirl;
        endtransform = boy ? endTransformBoy : endTransformGirl;
        fishingRod = player?.Transform.Find("fishingRod")?.GameObject ?? fishingRod;
        if (endtransform != null && starttransform != null)
        {
            endtransform.Transform.Position = starttransform.Transform.Position;
            if (fishingRod != null) endtransform.Transform.SetParent(fishingRod.Transform, true);
        }
        DrawLine();
    }

    protected override void Update()
    {
        if (!canFishing) return;
        if (Input.touchCount > 0)
        {
            touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) beginTouchPos = touch.position;
            else if (touch.phase == TouchPhase.Ended) TapEnded(touch.position);
            return;
        }
        // Where the mouse is not reported as a finger (a window without touch), its clicks are the taps.
        if (Input.GetMouseButtonDown(0)) beginTouchPos = Input.mousePosition;
        if (Input.GetMouseButtonUp(0)) TapEnded(Input.mousePosition);
    }

    private void TapEnded(Vector2 at)
    {
        endTouchPos = at;
        // A tap on a button of the screen is the button's, not a cast at the fish behind it.
        if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject()) return;
        if ((endTouchPos - beginTouchPos).LengthSquared() < TapTolerance) DoFishing();
    }

    /// <summary>Casts at the tapped point when it is a fish within reach and no line is out.</summary>
    public void DoFishing()
    {
        if (isLineDrawn || !canFishing) return;
        var cam = Camera.main;
        if (cam == null || player == null) return;
        var ray = cam.ScreenPointToRay(endTouchPos);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, fishLayer.value)) return;
        if (Vector3.Distance(player.Transform.Position, hit.point) >= fishingRadius) return;
        StartRoutine(DrawFishingLine(hit.collider.GameObject));
    }

    public IEnumerator DrawFishingLine(GameObject fishCaught)
    {
        ClearnLine();
        isLineDrawn = true;
        var fishAt = fishCaught.Transform.Position;
        if (player != null)
            player.Transform.DOLookAt(new Vector3(fishAt.X, player.Transform.Position.Y, fishAt.Z), TurnSeconds);
        var hook = endtransform?.Transform;
        var tip = starttransform?.Transform;
        if (hook == null || tip == null) { isLineDrawn = false; yield break; }
        hook.SetParent(null, true);
        animator?.SetTrigger("isFishing");
        yield return new WaitForSeconds(CastSeconds);

        StartRoutine(ContinousLineDraw());
        while (true)
        {
            hook.Position = MoveTowards(hook.Position, fishCaught.Transform.Position, linespeedThrow * Time.deltaTime);
            if (Vector3.DistanceSquared(hook.Position, fishCaught.Transform.Position) < Reached * Reached) break;
            yield return null;
        }
        if (waterSplash != null)
        {
            waterSplash.Transform.Position = fishCaught.Transform.Position;
            waterSplash.Play();
        }
        PlaySound(waterSplashSound);
        var handler = GameManager.instance?.GetComponent<Stage5Handler>() ?? Stage5Handler.instance;
        if (handler == null || !handler.CheckIfCorrectAns(fishCaught)) yield break;
        if (player != null)
        {
            var p = player.Transform.Position;
            fishCaught.Transform.LookAt(new Vector3(p.X, fishCaught.Transform.Position.Y, p.Z));
        }

        while (true)
        {
            var patrol = fishCaught.GetComponent<FishPatrolling>();
            if (patrol != null && patrol.enabled)
            {
                PlaySound(fishingRodSound);
                animator?.SetTrigger("isPulling");
                if (fishCaught.GetComponent<Collider>() is { } col) col.enabled = false;
                patrol.enabled = false;
                if (fishCaught.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
                fishCaught.Transform.SetParent(hook, true);
            }
            hook.Position = MoveTowards(hook.Position, tip.Position, linesPeedPull * Time.deltaTime);
            if (Vector3.DistanceSquared(hook.Position, tip.Position) < Reached * Reached) break;
            yield return null;
        }
        audioSource?.Stop();
        PlaySound(rightBuzzer);
        fishCaught.Transform.SetParent(fishgroup?.Transform, true);
        handler.OnRightAnswer(fishCaught);
        ClearnLine();
    }

    public IEnumerator ContinousLineDraw()
    {
        while (true)
        {
            DrawLine();
            yield return null;
        }
    }

    /// <summary>Retracts the line onto the rod tip; the rod may cast again.</summary>
    public void ClearnLine()
    {
        if (isLineDrawn)
        {
            isLineDrawn = false;
            StopAllRoutines();
        }
        if (endtransform != null && starttransform != null) endtransform.Transform.Position = starttransform.Transform.Position;
        DrawLine();
    }

    private void DrawLine()
    {
        if (lineRenderer == null || starttransform == null || endtransform == null) return;
        if (lineRenderer.PositionCount != 2) lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, starttransform.Transform.Position);
        lineRenderer.SetPosition(1, endtransform.Transform.Position);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.clip = clip;
        audioSource.Play();
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}
