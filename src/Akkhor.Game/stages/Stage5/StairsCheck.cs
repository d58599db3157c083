/*
 * Ties the player's presence in the fishing spot's trigger to the rod: entering sets canFishing on
 * FishingRod.instance and swaps the marker for the shore glow, and leaving undoes both.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>The fishing spot at the pond: standing in it arms the rod and turns the character to the water.</summary>
public class StairsCheck : Behaviour
{
    public GameObject? indicator;
    public GameObject? fishingRadius;
    public GameObject? pondMiddle;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        fishingRadius?.SetActive(true);
        if (pondMiddle != null)
        {
            var m = pondMiddle.Transform.Position;
            // The target takes the character's own height, so it turns only about the vertical
            // axis and does not tip towards the water.
            other.Transform.LookAt(new Vector3(m.X, other.Transform.Position.Y, m.Z));
        }
        indicator?.SetActive(false);
        if (FishingRod.instance != null) FishingRod.instance.canFishing = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        fishingRadius?.SetActive(false);
        indicator?.SetActive(true);
        if (FishingRod.instance != null) FishingRod.instance.canFishing = false;
    }
}
