using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// One tile of a tile path. At start it finds its neighbours by looking left, right, ahead and
/// behind along its detection point; it lights up while the character stands on it.
/// </summary>
public class Block : Behaviour
{
    public BlockManager? blockManager;
    public Transform? detectionPoint;
    public LayerMask sensorMask;
    public List<Block> validBlocks = new();
    public bool isPlayerIn;
    public Material? defaultMat, selectedMat;

    private MeshRenderer? _renderer;

    protected override void Start()
    {
        blockManager = Transform.Parent?.GetComponent<BlockManager>();
        _renderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        var from = detectionPoint ?? Transform;
        foreach (var dir in new[] { -from.Right, -from.Up, from.Right, from.Up })
        {
            if (!Physics.Raycast(from.Position, dir, out var hit, float.PositiveInfinity, sensorMask, QueryTriggerInteraction.Collide)) continue;
            var other = hit.collider?.GetComponent<Block>() ?? hit.collider?.GetComponentInParent<Block>();
            if (other != null && other != this && !validBlocks.Contains(other)) validBlocks.Add(other);
        }
    }

    /// <summary>Shows the lit look (true) or the plain one.</summary>
    public void Show(bool selected)
    {
        var m = selected ? selectedMat : defaultMat;
        if (_renderer != null && m != null) _renderer.SharedMaterial = m;
    }

    public bool IsSelectedLook => _renderer != null && selectedMat != null && _renderer.SharedMaterial == selectedMat;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isPlayerIn = true;
        Show(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isPlayerIn = false;
        Show(false);
    }
}
