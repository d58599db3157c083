using System.Numerics;
using Akkhor.Engine;
using Akkhor.Engine.Audio;

namespace Akkhor.Game.Stages;

/// <summary>
/// A word rock of the water stage. Children: 0 the word canvas (0 the plate, 1 the word holder with
/// the label and, on English rocks, the joining sign and the second part of a split word; 2 the
/// tap button), 1 the rock's body, 2 the rope anchor. The boat coming near puts the rock in range
/// (only that rock's word can be tapped) and shows its play-word button.
/// </summary>
public class RockStage8 : Behaviour
{
    public static readonly Color MatchedGreen = Color.Hex("#43C463");

    public int rockID = -1;
    public bool isEnglish;
    public GameObject? audioButton;
    public MeshRenderer? optionMesh;
    public AudioSource? audioSource;
    /// <summary>Shown on the water round the rock while the boat is at it.</summary>
    public GameObject? rangeMarker;
    /// <summary>The word's plate, turned green with the body when the pair is matched.</summary>
    public Image? plate;

    public bool IsGreen => optionMesh != null && optionMesh.sharedMaterial.Color == MatchedGreen;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
    }

    private static Stage8Handler? Handler => GameManager.instance?.GetComponent<Stage8Handler>() ?? Stage8Handler.instance;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("boat")) return;
        if (Handler is { } h) h.stoneInRange = Transform;
        audioButton?.SetActive(true);
        rangeMarker?.SetActive(true);
        // An English rock says its word as the boat comes (the child may not read it yet).
        if (isEnglish) OnAudioRequest();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("boat")) return;
        if (Handler is { } h) h.stoneInRange = Transform;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("boat")) return;
        audioButton?.SetActive(false);
        rangeMarker?.SetActive(false);
        if (Handler is { } h && h.stoneInRange == Transform) h.stoneInRange = null;
    }

    public void TurnGreen()
    {
        // The rock's own copy of its material, so only this rock turns.
        if (optionMesh != null) optionMesh.material.Color = MatchedGreen;
        if (plate != null) plate.color = Color.Hex("#C8F5D2");
    }

    /// <summary>The play-word button: the rock's word, unless the rock is matched already.</summary>
    public void OnAudioRequest()
    {
        if (IsGreen) return;
        audioSource?.Play();
    }

    public Vector3 GetPosition() => Transform.Position;
}
