using System.Collections;
using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Core;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Actors;

/// <summary>
/// The character's stone throwing: while it stands in a zone with something to throw at, the hit
/// button shows, and each press throws one stone at that subject (a press during a throw only turns
/// the character). A stone thrown at the bird makes the listening stage speak its word.
/// </summary>
public class ThrowObject : Behaviour
{
    public const float WindUpSeconds = 1.5f;
    public const float AfterFlightSeconds = 1.5f;
    public const float ShakeSeconds = 0.3f, ShakeStrength = 0.4f;
    public const int ShakeVibrato = 30;
    public const float ShakeRandomness = 30f;

    public PlayerBehaviour? player;
    public GameObject? joyStick;
    public GameObject? birdStone;
    public GameObject? eggStone;
    public float throwtime = 1f;
    public GameObject? playerHand;
    public GameObject? playerHandBoy, playerHandGirl;
    public GameObject? subject;
    public GameObject? hitButton;
    public bool throwRunning;

    protected override void Start()
    {
        playerHand = StoredPrefs.GetString(PrefKeys.gender) == "B" ? playerHandBoy : playerHandGirl;
        player ??= GetComponent<PlayerBehaviour>();
        if (subject == null) EnableHitButton(false);
    }

    /// <summary>The hit button: turn to the subject and, unless a stone is already on its way, throw one.</summary>
    public void Throw()
    {
        if (subject == null) return;
        var me = player != null ? player.Transform : Transform;
        var s = subject.Transform.Position;
        var look = new Vector3(s.X, me.Position.Y, s.Z) - me.Position;
        if (look.LengthSquared() > 1e-6f) me.Rotation = MathEx.LookRotation(look);
        if (throwRunning) return;
        var stone = subject.CompareTag("bird") ? birdStone : eggStone;
        if (stone != null) StartRoutine(ThrowStone(stone));
    }

    public IEnumerator ThrowStone(GameObject throwinObject)
    {
        throwRunning = true;
        (player?.animator ?? GetComponent<Animator>())?.SetTrigger("isThrowing");
        yield return new WaitForSeconds(WindUpSeconds);
        var from = (playerHand ?? GameObject).Transform.Position;
        var stone = Instantiate(throwinObject);
        stone.Transform.SetParent(null, false);
        stone.Transform.Position = from;
        stone.Transform.Rotation = Quaternion.Identity;
        stone.SetActive(true);
        if (subject != null)
        {
            stone.Transform.DOMove(subject.Transform.Position, throwtime).OnComplete(() =>
                Camera.main?.Transform.DOShakePosition(ShakeSeconds, ShakeStrength, ShakeVibrato, ShakeRandomness, true));
        }
        yield return new WaitForSeconds(AfterFlightSeconds);
        stone.Transform.DOKill();
        Destroy(stone);
        if (throwinObject.CompareTag("bird_stone")) GameManager.instance?.GetComponent<Stage7Handler>()?.GetHitBird();
        throwRunning = false;
    }

    public void EnableHitButton(bool yes) => hitButton?.SetActive(yes);

    public void EnableNavigation() => joyStick?.SetActive(true);
}
