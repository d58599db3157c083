/*
 * Handles what happens at a cave door as the player enters and leaves its trigger. An option door
 * records itself in the shared selectedTransform and shows its button, which Update keeps over the
 * door on screen; an exit door reports straight to the Stage4Handler. ReappearAndSetText moves a
 * door and gives it a new word, which is written a second later.
 */
using System.Numerics;
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// A door of the cave. An option door carries a word and an open button that comes up while the
/// character stands at it; an exit door of the trap room has no button: stepping in is enough.
/// </summary>
public class DoorStage4 : Behaviour
{
    private static readonly WorldSlot<Transform?> _selectedTransform = new();
    /// <summary>The option door the character stepped up to last.</summary>
    public static Transform? selectedTransform { get => _selectedTransform.Value; set => _selectedTransform.Value = value; }

    public AudioSource? audioSource;
    public GameObject? openBtnCanvas;
    /// <summary>The open button itself, kept beside the door on screen.</summary>
    public RectTransform? openButton;
    public Transform? buttonPos;
    public ParticleEffect? magicParticle;
    public GameObject? rangeParticle;
    public string ansString = "";
    public Vector3 resetPosition;

    /// <summary>
    /// The canvas alone decides the kind of door: an option door left without one would act as an
    /// exit.
    /// </summary>
    public bool IsOptionDoor => openBtnCanvas != null;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        magicParticle?.Stop();
        openBtnCanvas?.SetActive(false);
        rangeParticle?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // Clears the selection only if it is this door's own, so another door's selection
        // survives.
        if (selectedTransform == Transform) selectedTransform = null;
    }

    protected override void Update()
    {
        if (openBtnCanvas == null || !openBtnCanvas.ActiveSelf || openButton == null || buttonPos == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(buttonPos.Position);
        // A point behind the camera has no usable screen position, so the button then stays where
        // it was.
        if (screen.Z > 0) openButton.SetScreenPosition(new Vector2(screen.X, screen.Y));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (!IsOptionDoor)
        {
            (GameManager.instance?.GetComponent<Stage4Handler>() ?? Stage4Handler.instance)?.OnTrapRoomDoorOpened(Transform);
            return;
        }
        selectedTransform = Transform;
        openBtnCanvas!.SetActive(true);
        audioSource?.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // The selection is kept, so being at a door takes both the selection and a visible button.
        openBtnCanvas?.SetActive(false);
    }

    public void ReappearAndSetText(Vector3 position, string s, bool convertToBangla)
    {
        Transform.Position = position;
        resetPosition = position;
        ansString = s;
        rangeParticle?.SetActive(true);
        // Drops a write still pending from an earlier call. Without this, a Bangla call followed
        // 0.4 s later by an English one would run both writers.
        CancelInvoke();
        if (convertToBangla) Invoke(SetText, 1f);
        else Invoke(SetText_English, 1f);
    }

    public void OnDoorSelect()
    {
        rangeParticle?.SetActive(false);
        // The effect's object is activated first, as an inactive one would not play.
        magicParticle?.GameObject.SetActive(true);
        magicParticle?.Play();
    }

    public void SetText()
    {
        foreach (var converter in GetComponentsInChildren<UnicodeToBijoy>(includeInactive: true)) converter.SetText(ansString);
    }

    public void SetText_English()
    {
        foreach (var converter in GetComponentsInChildren<UnicodeToBijoy>(includeInactive: true))
        {
            // Bypasses the conversion by writing to the converter's target label, or to the Text
            // beside it when no target is set.
            var label = converter.output ?? converter.GetComponent<Text>();
            if (label != null) label.text = ansString;
        }
    }
}
