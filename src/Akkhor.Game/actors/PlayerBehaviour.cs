/*
 * Moves the player's character each frame through its CharacterController. Update applies the fall
 * first, stops there if input is off, then turns the character along the camera-relative stick
 * direction and calls Move unless GroundAhead reports an edge. Awake publishes the object as
 * instance, through which other actors freeze it with inputOff. Gem pickup and death are timed
 * routines that run beside this loop.
 */
using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// The child's character: moves with the joystick relative to the camera, refuses to step off
/// edges, falls to the ground, picks up gems and plays its death.
/// </summary>
public class PlayerBehaviour : Behaviour
{
    /// <summary>Constant fall speed; there is no jump.</summary>
    public const float FallSpeed = 90f;
    public const float MovingThreshold = 1.3f;
    public const float EdgeRayLength = 100f;
    private static readonly Vector3 Planar = new(0.7071f, 0, 0.7071f);

    private static readonly WorldSlot<PlayerBehaviour?> _instance = new();
    public static PlayerBehaviour? instance { get => _instance.Value; set => _instance.Value = value; }

    public float speed = 6f;
    public bool playerMoving;
    public NavMeshAgent? agent;
    public Animator? animator;
    public Camera? mainCam;
    public bool inputOff = true;
    /// <summary>
    /// Despite its name, true is the value that lets Update handle the stick; inputOff must be
    /// false at the same time.
    /// </summary>
    public bool animatorInputOff = true;
    public Joystick? joyStick;
    public Rigidbody? rb;
    public CharacterController? characterController;
    public GameObject? eyeCast, eyeCastL, eyeCastR;
    public float walkableRange = 3f;
    public LayerMask ignoreLayer;
    /// <summary>Under water: the character neither falls nor looks for edges; its swimming keeps it in the water.</summary>
    public bool floating;

    protected override void Awake()
    {
        // The first one to wake keeps the slot. A later duplicate does not replace it, and
        // OnDestroy clears the slot only for its holder.
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (agent != null) agent.speed = speed;
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        mainCam = Camera.main;
        characterController = GetComponent<CharacterController>();
        joyStick = FindObjectOfType<Joystick>();
        inputOff = true;
        animatorInputOff = true;
    }

    protected override void Update()
    {
        var cc = characterController;
        if (cc == null) return;
        // Comes before the input test, so a frozen character still falls to the ground. At 60
        // frames a second this is 1.5 units a frame.
        if (!floating && !cc.isGrounded) cc.Move(new Vector3(0, -FallSpeed, 0) * Time.deltaTime);
        if (inputOff || !animatorInputOff) return;
        float h = joyStick?.Horizontal ?? 0, v = joyStick?.Vertical ?? 0;
        animator?.SetBool("isWalking", h != 0 || v != 0);
        if (!Joystick.isUsingJoystick) return;
        var d = Direction(h, v);
        // Turned before the edge test, so a character halted at an edge can still face away from
        // it and walk back.
        if (d != Vector3.Zero) Transform.Forward = d;
        if (!floating && eyeCast != null && !GroundAhead()) return;
        Move();
    }

    private Vector3 Direction(float h, float v)
    {
        mainCam ??= Camera.main;
        if (mainCam == null) return new Vector3(h, 0, v);
        var cam = mainCam.Transform;
        // The component-wise product drops the camera's tilt and scales X and Z by 0.7071. For a
        // camera looking along +Z with +X to its right, h = 1 and v = 1 give (1, 0, 0.7071). Move
        // normalises the result, so the stick's deflection sets the heading, not the speed.
        return v * (cam.Forward * Planar) + h * cam.Right;
    }

    /// <summary>Three rays ahead: any miss, or every hit beyond the walkable range, means an edge.</summary>
    private bool GroundAhead()
    {
        var dir = eyeCast!.Transform.Forward;
        int mask = ~ignoreLayer.value;
        bool near = false;
        for (int i = 0; i < 3; i++)
        {
            var eye = i == 0 ? eyeCast : i == 1 ? eyeCastL : eyeCastR;
            if (eye == null) continue;
            if (!Physics.Raycast(eye.Transform.Position, dir, out var hit, EdgeRayLength, mask, QueryTriggerInteraction.Ignore))
                return false;
            // With a range of 3, hits at 2, 5 and 5 count as ground; 5, 5 and 5 count as an edge.
            if (hit.distance <= walkableRange) near = true;
        }
        return near;
    }

    public void Move()
    {
        if (inputOff || characterController == null) return;
        float h = joyStick?.Horizontal ?? 0, v = joyStick?.Vertical ?? 0;
        var d = Direction(h, v);
        var step = d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
        characterController.Move(step * speed * Time.deltaTime);
        if (d != Vector3.Zero) Transform.Forward = d;
        var vel = characterController.velocity;
        playerMoving = vel.X > MovingThreshold || vel.Z > MovingThreshold;
    }

    public bool MouseOverUI() => EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("gem")) return;
        var collider = other.GetComponent<BoxCollider>();
        // Switched off at once, since the gem object stays active for 2 s more and could otherwise
        // be counted again.
        if (collider != null) collider.enabled = false;
        var t = other.Transform;
        if (t.ChildCount > 0) t.GetChild(0).GetComponent<ParticleEffect>()?.Play();
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(false);
        StartRoutine(GetGem(other.GameObject));
    }

    public IEnumerator GetGem(GameObject gem)
    {
        GameManager.instance?.UpdateGemCount();
        yield return new WaitForSeconds(2f);
        gem.SetActive(false);
    }

    /// <summary>
    /// Must be run as a routine: the restart comes 2.5 s after the fall animation is triggered,
    /// with isAlive cleared before RestartGame is called.
    /// </summary>
    public IEnumerator Die()
    {
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezeAll;
        animator?.SetTrigger("isFalling");
        yield return new WaitForSeconds(2.5f);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.isAlive = false;
            gm.RestartGame();
        }
    }
}
