/*
 * Ends the rowing at the castle island. A collider tagged boat touching this trigger while
 * canPlayerMove is set starts MoveToCastle, which moors the boat, takes the character off it and
 * hands control back in steps spread over two waits. Start must run before that, since it picks
 * the animator and the paddle pair the routine uses.
 */
using System.Collections;
using Akkhor.Engine;
using Akkhor.Game.Actors;
using Akkhor.Game.Core;

namespace Akkhor.Game.Stages;

/// <summary>
/// The landing of the castle island. Once every pair is matched it takes the boat in: the boat is
/// moored, the character steps ashore and walks again with the joystick.
/// </summary>
public class StairCheckstage8 : Behaviour
{
    /// <summary>
    /// Seconds for each of the two waits in MoveToCastle: walking is enabled after 1 s, input and
    /// IsAshore follow at 2 s.
    /// </summary>
    public const float StepAshore = 1f;

    private static readonly WorldSlot<StairCheckstage8?> _instance = new();
    public static StairCheckstage8? instance { get => _instance.Value; set => _instance.Value = value; }

    public GameObject? player, boat, joystick, batSetup;
    public GameObject? boatpaddleLeftBoy, boatpaddleRighttBoy, boatpaddleLeftGirl, boatpaddleRightGirl;
    public GameObject? boatpaddleleft, boatpaddleright;
    public Transform? playerpoint, boatpoint, castleIsland;
    public bool canPlayerMove;
    public Animator? animator;
    /// <summary>Shown on the landing once it is open, so the child sees where to row.</summary>
    public GameObject? openMarker;

    /// <summary>The character is ashore (its walking is back).</summary>
    public bool IsAshore { get; private set; }
    /// <summary>
    /// Set when the routine starts and not cleared afterwards, so the trigger cannot start a second
    /// landing.
    /// </summary>
    private bool _moving;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        // Awake lets the first instance keep the slot, so destroying a later one must not empty
        // it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        animator = player?.GetComponent<Animator>();
        // Any value but B, a missing one included, gives the girl's paddles.
        bool boy = StoredPrefs.GetString(PrefKeys.gender, "") == "B";
        boatpaddleleft = boy ? boatpaddleLeftBoy : boatpaddleLeftGirl;
        boatpaddleright = boy ? boatpaddleRighttBoy : boatpaddleRightGirl;
    }

    protected override void Update()
    {
        openMarker?.SetActive(canPlayerMove && !_moving);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("boat") || !canPlayerMove || _moving) return;
        StartRoutine(MoveToCastle());
    }

    /// <summary>
    /// The boat may already lie in the trigger when canPlayerMove turns true. Its enter call was
    /// refused then, so the stay calls try again.
    /// </summary>
    public override void OnTriggerStay(Collider other) => OnTriggerEnter(other);

    public IEnumerator MoveToCastle()
    {
        _moving = true;
        batSetup?.SetActive(false);
        GameManager.instance?.SetLayerRecursively(castleIsland?.GameObject, "Navigation");
        var controller = player?.GetComponent<PlayerBoatController>();
        if (boat != null && boatpoint != null)
        {
            boat.Transform.Position = boatpoint.Position;
            boat.Transform.Rotation = boatpoint.Rotation;
        }
        // The left paddle is taken if active, otherwise the right one. It goes under the boat so
        // that it stays there when the character leaves.
        var paddle = boatpaddleleft != null && boatpaddleleft.ActiveSelf ? boatpaddleleft : boatpaddleright;
        if (paddle != null && boat != null) paddle.Transform.SetParent(boat.Transform, true);
        if (controller != null)
        {
            controller.velocity = default;
            controller.enabled = false;
        }
        animator?.SetBool("isOnGround", false);
        animator?.SetBool("isPaddling", false);
        if (player != null)
        {
            player.Transform.SetParent(null, true);
            // Leaving a scaled parent with the world pose kept can change the local scale, so it
            // is set back to 1.
            player.Transform.LocalScale = System.Numerics.Vector3.One;
            if (playerpoint != null)
            {
                player.Transform.Position = playerpoint.Position;
                player.Transform.Rotation = playerpoint.Rotation;
            }
            // The character walks again: its own collider is back for the key and the ground.
            var cc = player.GetComponent<CharacterController>();
            if (cc != null) cc.enabled = true;
        }
        joystick?.SetActive(true);
        yield return new WaitForSeconds(StepAshore);
        var walk = player?.GetComponent<PlayerBehaviour>();
        if (walk != null) walk.enabled = true;
        yield return new WaitForSeconds(StepAshore);
        if (PlayerBehaviour.instance != null) PlayerBehaviour.instance.inputOff = false;
        IsAshore = true;
    }
}
