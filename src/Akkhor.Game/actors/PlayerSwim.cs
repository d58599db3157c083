using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// Swimming: the body's capsule lies along the character while it swims forward and stands
/// upright otherwise; the joystick swims across, the two big arrows on screen (held) or the keys
/// (Space or E up, Shift or Q down) swim up and down. The character floats where it is left and
/// stays inside the water: its feet between the sea floor and the surface, its middle inside the
/// reef.
/// </summary>
public class PlayerSwim : Behaviour
{
    public const int Upright = 1, Lying = 2;
    /// <summary>Metres a second up or down, a little slower than swimming across.</summary>
    public const float RiseSpeed = 3.5f;

    public Animator? anim;
    public CapsuleCollider? capCol;

    /// <summary>The on-screen arrows, held to swim up and down.</summary>
    public Button? upButton, downButton;
    /// <summary>The water: the character's feet stay inside this box.</summary>
    public Vector3 waterMin = new(-25, 0, -25), waterMax = new(25, 7, 25);
    public float riseSpeed = RiseSpeed;

    private PlayerBehaviour? _player;
    private CharacterController? _body;

    /// <summary>This frame's push: 1 up, -1 down, 0 neither (or both, or the character frozen).</summary>
    public float Vertical { get; private set; }

    /// <summary>The child is swimming up or down right now (the camera follows then, as it does the joystick).</summary>
    public bool ChangingDepth => Vertical != 0;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        _player = GetComponent<PlayerBehaviour>();
        _body = GetComponent<CharacterController>();
        if (_player != null) _player.floating = true;
    }

    protected override void Update()
    {
        if (capCol != null && anim != null) capCol.direction = anim.GetBool("isWalking") ? Lying : Upright;
        Vertical = Free() ? Push() : 0;
        if (Vertical == 0) return;
        var step = new Vector3(0, Vertical * riseSpeed * Time.deltaTime, 0);
        if (_body != null) _body.Move(step);
        else Transform.Position += step;
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        var kept = Vector3.Clamp(p, waterMin, waterMax);
        if (kept != p) Transform.Position = kept;
    }

    private bool Free() => _player is { inputOff: false, animatorInputOff: true };

    private float Push()
    {
        bool up = Held(upButton) || Input.GetKey(Key.Space) || Input.GetKey(Key.E);
        bool down = Held(downButton) || Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) || Input.GetKey(Key.Q);
        return (up ? 1 : 0) - (down ? 1 : 0);
    }

    private static bool Held(Button? b) => b != null && b.IsPressed() && b.GameObject.ActiveInHierarchy;
}
