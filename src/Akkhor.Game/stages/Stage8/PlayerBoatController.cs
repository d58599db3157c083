using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// Rows the boat the character sits in. The arrow keys or the on-screen arrows (held) row it
/// relative to the camera; a tap on open water rows it there. The boat keeps to the lake and
/// slides round the rocks and the shore. While it moves the character paddles.
/// </summary>
public class PlayerBoatController : Behaviour
{
    public const float ArrivedDistance = 0.4f;
    public const float TapSlop = 1e-10f;
    public const float DeathDelay = 2.5f;

    /// <summary>A round thing in the water the boat cannot pass through.</summary>
    public readonly record struct Obstacle(Vector3 Centre, float Radius);

    public float speed = 6f;
    public float turnSpeed = 540f;
    /// <summary>The boat's own radius for collisions.</summary>
    public float boatRadius = 1.1f;
    public Transform? boat;
    public Transform? boatParent;
    public Transform? navPointer;
    public Animator? playerAnimator;
    public GameObject[] paddles = [];
    public GameObject[] paddlesBoy = [];
    public GameObject[] paddlesGirl = [];
    public Camera? mainCam;
    public bool inputOffBoat;

    /// <summary>The open water: the boat's centre stays inside this rectangle (X, Z).</summary>
    public Vector2 lakeMin = new(-40, -15), lakeMax = new(40, 15);
    public List<Obstacle> obstacles = new();

    /// <summary>The on-screen arrows: up, down, left, right.</summary>
    public Button? upButton, downButton, leftButton, rightButton;

    /// <summary>A steer a bot or a test sets instead of the keys (x right, y ahead, camera-relative).</summary>
    public Vector2 steer;

    public Vector2 beginTouchPos, endTouchPos;
    public Vector3? destination;
    public Vector3 velocity;
    private bool _dying;
    private static readonly int NavigationLayer = LayerMask.NameToLayer("Navigation");

    public bool IsRowing => velocity.Length() > 0.01f;

    protected override void Start()
    {
        mainCam = Camera.main;
        if (boat != null && boatParent != null) boat.Position = boatParent.Position;
        inputOffBoat = false;
        paddles = StoredPrefs.GetString(PrefKeys.gender, "") == "B" ? paddlesBoy : paddlesGirl;
        foreach (var p in paddlesBoy.Concat(paddlesGirl)) if (p != null) p.SetActive(false);
        if (paddles.Length > 0 && paddles[0] != null) paddles[0].SetActive(true);
    }

    /// <summary>Both paddles of the character in use change over (the stroke goes to the other side).</summary>
    public void SwitchPaddle()
    {
        foreach (var p in paddles) p?.SetActive(!p.ActiveSelf);
    }

    protected override void Update()
    {
        if (boat == null || _dying) return;
        HandleTouch();
        var input = ArrowInput() + steer;
        float dt = Time.deltaTime;
        Vector3 move = Vector3.Zero;
        if (input != Vector2.Zero)
        {
            destination = null;
            navPointer?.GameObject.SetActive(false);
            move = CameraRelative(input);
        }
        else if (destination is { } target)
        {
            var to = target - boat.Position;
            to.Y = 0;
            if (to.Length() <= ArrivedDistance) { destination = null; navPointer?.GameObject.SetActive(false); }
            else move = Vector3.Normalize(to) * MathF.Min(1, to.Length() / (speed * MathF.Max(dt, 1e-4f)));
        }
        if (move.Length() > 1) move = Vector3.Normalize(move);
        var before = boat.Position;
        var next = Resolve(before + move * speed * dt);
        velocity = dt > 0 ? (next - before) / dt : Vector3.Zero;
        boat.Position = next;
        if (move != Vector3.Zero)
        {
            var face = MathF.Atan2(move.X, move.Z) * 180 / MathF.PI;
            float yaw = boat.EulerAngles.Y;
            float delta = ((face - yaw) % 360 + 540) % 360 - 180;
            float stepTurn = MathF.Min(MathF.Abs(delta), turnSpeed * dt) * MathF.Sign(delta);
            boat.EulerAngles = new Vector3(0, yaw + stepTurn, 0);
        }
    }

    protected override void FixedUpdate()
    {
        playerAnimator?.SetBool("isPaddling", IsRowing);
        var gm = GameManager.instance;
        if (gm != null && gm.health <= 0 && !_dying) StartRoutine(Death());
    }

    private Vector2 ArrowInput()
    {
        if (inputOffBoat) return Vector2.Zero;
        float x = 0, y = 0;
        if (Input.GetKey(Akkhor.Engine.Key.Left) || Held(leftButton)) x -= 1;
        if (Input.GetKey(Akkhor.Engine.Key.Right) || Held(rightButton)) x += 1;
        if (Input.GetKey(Akkhor.Engine.Key.Up) || Held(upButton)) y += 1;
        if (Input.GetKey(Akkhor.Engine.Key.Down) || Held(downButton)) y -= 1;
        return new Vector2(x, y);
    }

    private static bool Held(Button? b) => b != null && b.IsPressed();

    private Vector3 CameraRelative(Vector2 input)
    {
        mainCam ??= Camera.main;
        if (mainCam == null) return new Vector3(input.X, 0, input.Y);
        var f = mainCam.Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        // The camera trails the boat and turns a little as it follows: "ahead" is the nearest of the
        // four lake directions, so an arrow held rows straight.
        f = MathF.Abs(f.X) > MathF.Abs(f.Z) ? new Vector3(MathF.Sign(f.X), 0, 0) : new Vector3(0, 0, MathF.Sign(f.Z));
        var r = new Vector3(f.Z, 0, -f.X);
        return f * input.Y + r * input.X;
    }

    /// <summary>Keeps the boat on the lake and pushes it out of every rock, so it slides round them.</summary>
    public Vector3 Resolve(Vector3 p)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var o in obstacles)
            {
                var d = new Vector3(p.X - o.Centre.X, 0, p.Z - o.Centre.Z);
                float min = o.Radius + boatRadius, len = d.Length();
                if (len >= min) continue;
                var dir = len > 1e-4f ? d / len : Vector3.UnitX;
                p = new Vector3(o.Centre.X + dir.X * min, p.Y, o.Centre.Z + dir.Z * min);
            }
            p.X = Math.Clamp(p.X, lakeMin.X + boatRadius, lakeMax.X - boatRadius);
            p.Z = Math.Clamp(p.Z, lakeMin.Y + boatRadius, lakeMax.Y - boatRadius);
        }
        return p;
    }

    // ---- tap to go ----

    private void HandleTouch()
    {
        if (inputOffBoat || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) beginTouchPos = touch.position;
        else if (touch.phase == TouchPhase.Ended)
        {
            endTouchPos = touch.position;
            if ((endTouchPos - beginTouchPos).LengthSquared() < TapSlop && !OverUi()) PlayerMove(endTouchPos);
        }
    }

    private static bool OverUi() => EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();

    /// <summary>A tap at <paramref name="screen"/>: open water (the "Navigation" layer) becomes the destination; plain "Water" is not one.</summary>
    public void PlayerMove(Vector2 screen)
    {
        mainCam ??= Camera.main;
        if (mainCam == null) return;
        var ray = mainCam.ScreenPointToRay(screen);
        int water = LayerMask.NameToLayer("Water");
        if (water >= 0 && Physics.Raycast(ray, out _, float.PositiveInfinity, 1 << water, QueryTriggerInteraction.Ignore)) return;
        if (NavigationLayer < 0) return;
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << NavigationLayer, QueryTriggerInteraction.Ignore)) return;
        GoTo(hit.point);
    }

    /// <summary>Rows to <paramref name="point"/> on the water (the marker shows where).</summary>
    public void GoTo(Vector3 point)
    {
        destination = new Vector3(point.X, boat?.Position.Y ?? 0, point.Z);
        if (navPointer != null)
        {
            navPointer.Position = new Vector3(point.X, navPointer.Position.Y, point.Z);
            navPointer.GameObject.SetActive(true);
        }
    }

    public IEnumerator Death()
    {
        _dying = true;
        velocity = Vector3.Zero;
        PlayerBehaviour.instance?.animator?.SetTrigger("isFalling");
        playerAnimator?.SetTrigger("isFalling");
        yield return new WaitForSeconds(DeathDelay);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.isAlive = false;
            gm.RestartGame();
        }
    }
}

/// <summary>The boat's pick-up: a floating gem touched counts once.</summary>
public class BoatGemCollect : Behaviour
{
    public const float GemGone = 2f;
    public Collider? lastEnemy;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Enemy")) { lastEnemy = other; return; }
        if (!other.CompareTag("gem")) return;
        var collider = other.GetComponent<BoxCollider>();
        if (collider != null)
        {
            if (!collider.enabled) return;
            collider.enabled = false;
        }
        var t = other.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GetComponent<ParticleEffect>()?.Play();
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(false);
        StartRoutine(GetGem(other.GameObject));
    }

    private static IEnumerator GetGem(GameObject gem)
    {
        GameManager.instance?.UpdateGemCount();
        yield return new WaitForSeconds(GemGone);
        gem.SetActive(false);
    }
}
