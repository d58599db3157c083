/*
 * Runs one answer box from scene start until it is switched off. Entering the trigger stores the
 * box in selectedTransform and shows the tick button, which Update keeps over tickPos while its
 * canvas is active. The reappear methods restore the scales captured in Awake, move the box, and
 * leave the change of word to a delayed call. Under the BoxesOnlyShowTick trait the trigger only
 * toggles the button object and selects nothing.
 */
using System.Numerics;
using Akkhor.Engine;
using UnicodeAsciiConverter;

namespace Akkhor.Game.Stages;

/// <summary>
/// An answer box: walking in selects it, enlarges its word and shows the tick button that asks
/// the stage handler to judge. Children: 0 word canvas, 4 healing circle, 5 and 6 decorations.
/// </summary>
public class Box : Behaviour
{
    /// <summary>
    /// Holds the box entered last. Leaving the trigger does not clear it; OnDestroy does, and only
    /// while it still points at the box being destroyed.
    /// </summary>
    private static readonly WorldSlot<Transform?> _selectedTransform = new();
    public static Transform? selectedTransform { get => _selectedTransform.Value; set => _selectedTransform.Value = value; }

    public Transform? tickPos;
    public Transform? answerHolder;
    public float scalefactor = 1.4f;
    public GameObject? tickBtnCanvas;
    public RectTransform? tickButton;
    public ParticleEffect? magicParticle;
    public ParticleEffect? waterSplashParticle;
    public string ansString = "";
    /// <summary>
    /// Written by ReappearAndSetText alone, so a wrong answer sends the box back to where it last
    /// received a word, even after ReappearBoxes has moved it.
    /// </summary>
    public Vector3 resetPosition;
    public Material[] materials = [];
    public MeshRenderer? meshRenderer;
    public Camera? mainCam;
    public AudioSource? audioS;
    public Vector3 answerScaleNormal, answerScaleExtended, initScale;
    public bool NotUsingTickButton;

    /// <summary>
    /// Comparing with true turns a missing GameManager into false, so the box then behaves in the
    /// normal selecting way.
    /// </summary>
    private static bool OnlyShowsTick => GameManager.instance?.Traits.BoxesOnlyShowTick == true;

    /// <summary>
    /// Captures the scales before any trigger can enlarge the word. With a normal scale of 1 and
    /// scalefactor 1.4 the enlarged scale is 1.4; changing scalefactor afterwards has no effect.
    /// </summary>
    protected override void Awake()
    {
        initScale = Transform.LocalScale;
        answerScaleNormal = answerHolder != null ? answerHolder.LocalScale : Vector3.One;
        answerScaleExtended = answerScaleNormal * scalefactor;
    }

    protected override void Start()
    {
        audioS = GetComponent<AudioSource>();
        if (!NotUsingTickButton && tickBtnCanvas != null)
        {
            tickBtnCanvas.SetActive(false);
            // Falls back to the canvas's first child. If that is not a RectTransform the cast
            // gives null and Update leaves the button unplaced.
            if (tickButton == null && tickBtnCanvas.Transform.ChildCount > 0)
                tickButton = tickBtnCanvas.Transform.GetChild(0) as RectTransform;
        }
        setMaterial();
        mainCam = Camera.main;
    }

    protected override void OnDestroy()
    {
        if (selectedTransform == Transform) selectedTransform = null;
    }

    protected override void Update()
    {
        if (OnlyShowsTick || NotUsingTickButton || tickBtnCanvas == null || !tickBtnCanvas.ActiveSelf) return;
        if (tickButton == null || tickPos == null) return;
        mainCam ??= Camera.main;
        if (mainCam == null) return;
        var screen = mainCam.WorldToScreenPoint(tickPos.Position);
        // A point behind the camera has no usable screen place, so the button then keeps its last
        // position.
        if (screen.Z > 0) tickButton.SetScreenPosition(new Vector2(screen.X, screen.Y));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (OnlyShowsTick)
        {
            tickButton?.GameObject.SetActive(true);
            return;
        }
        answerHolder?.DOScale(answerScaleExtended, 0.5f);
        selectedTransform = Transform;
        // The box is already selected and its word enlarged here; without a tick button only the
        // sound and the canvas are skipped.
        if (NotUsingTickButton) return;
        audioS?.Play();
        tickBtnCanvas?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (OnlyShowsTick)
        {
            tickButton?.GameObject.SetActive(false);
            return;
        }
        answerHolder?.DOScale(answerScaleNormal, 0.5f);
        if (!NotUsingTickButton) tickBtnCanvas?.SetActive(false);
    }

    /// <summary>
    /// The word is stored at once, but the labels change a second later and read ansString at that
    /// moment, so a newer word set meanwhile is the one written.
    /// </summary>
    public void ReappearAndSetText(Vector3 position, string s, bool convertToBangla)
    {
        ResetState();
        Transform.Position = position;
        resetPosition = position;
        ansString = s;
        magicParticle?.Play();
        // The word changes once the sparkle has covered the box.
        if (convertToBangla) Invoke(SetText, 1f);
        else Invoke(SetText_English, 1f);
    }

    /// <summary>Writes <see cref="ansString"/> through every converter among the box's children, so each label holds the Bijoy form.</summary>
    public void SetText()
    {
        foreach (var converter in GetComponentsInChildren<UnicodeToBijoy>(includeInactive: true)) converter.SetText(ansString);
    }

    /// <summary>Writes <see cref="ansString"/> as it is into the labels of the same children (English words).</summary>
    public void SetText_English()
    {
        foreach (var converter in GetComponentsInChildren<UnicodeToBijoy>(includeInactive: true))
        {
            // Prefers the converter's own output label, then a Text on the same object. The font
            // must change too, because plain English letters are not Bijoy text.
            var label = converter.output ?? converter.GetComponent<Text>();
            if (label == null) continue;
            label.font = FontKind.Latin;
            label.text = ansString;
        }
    }

    public void ReappearBoxes(Vector3 position)
    {
        ResetState();
        Transform.Position = position;
        magicParticle?.Play();
    }

    public void ResetPositionOnWrongAnswer() => ReappearBoxes(resetPosition);

    public void DisappearBox()
    {
        magicParticle?.Play();
        Invoke(DisableBox, 1f);
    }

    public void DisableBox() => GameObject.SetActive(false);

    /// <summary>
    /// Sets the scales directly rather than by tween, so the box is back at its starting size
    /// before it is moved.
    /// </summary>
    public void ResetState()
    {
        Transform.LocalScale = initScale;
        if (answerHolder != null) answerHolder.LocalScale = answerScaleNormal;
    }

    /// <summary>Each box of the scene wears the material at its place among the "box" objects.</summary>
    public void setMaterial()
    {
        // The place in this search result picks the material: the third tagged object gets
        // materials[2]. A box that is not tagged (index -1) or lies past the end of the array
        // keeps its material.
        var all = GameObject.FindGameObjectsWithTag("box");
        int index = Array.IndexOf(all, GameObject);
        if (meshRenderer != null && index >= 0 && index < materials.Length) meshRenderer.material = materials[index];
    }
}
