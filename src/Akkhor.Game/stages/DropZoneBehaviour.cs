/*
 * Reacts to an object entering the trigger by comparing its tag with the chosen item type,
 * remembering its transform and running the scene's handlers in array order.
 */
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>A trigger volume that fires its scene events when a box (or other tagged object) is dropped in.</summary>
public class DropZoneBehaviour : Behaviour
{
    public enum DropItemType { box = 0, other = 1 }

    private static readonly WorldSlot<DropZoneBehaviour?> _instance = new();
    public static DropZoneBehaviour? instance { get => _instance.Value; set => _instance.Value = value; }

    public Action?[] OnDropEvents = [];
    public Transform? droppedTransform;
    public GameObject? canvasObject;
    public DropItemType dropItemType;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // The enum member's name is the tag itself, so renaming a member changes what the zone
        // accepts; case counts too.
        if (other.Tag != dropItemType.ToString()) return;
        // Stored before the handlers run, so they can read which object was dropped.
        droppedTransform = other.Transform;
        foreach (var e in OnDropEvents) e?.Invoke();
    }

    public void setClueText(string s)
    {
        if (canvasObject == null) return;
        foreach (var label in canvasObject.GetComponentsInChildren<Text>(includeInactive: true)) label.text = s;
    }
}
