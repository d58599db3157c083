using System.Collections;
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Actors;

/// <summary>
/// A tile path: the child draws with a finger from the tile the character stands on across
/// neighbouring tiles, each lighting up as it joins; a tile that does not touch the last one is
/// passed over. When the finger lifts, the character walks the traced tiles in order.
/// </summary>
public class BlockManager : Behaviour
{
    /// <summary>Within this distance (m) of a tile's middle the character goes on to the next.</summary>
    public const float TileReached = 0.3f;

    public LayerMask blockLayer;
    public List<Block> blocks = new();
    public bool isTouching;
    public Block? prevBlock;
    public List<Block> blockPattern = new();
    public Transform? player;
    /// <summary>The walkable plane under the tiles.</summary>
    public GameObject? NavColliderPlane;

    /// <summary>The tile middles of the last finished trace, in the order traced.</summary>
    public IReadOnlyList<Vector3> LastPath { get; private set; } = [];

    private int _finger = -1;
    private Routine? _walk;

    public bool IsWalkingPath => _walk != null && !_walk.IsDone;

    protected override void Start()
    {
        if (blocks.Count == 0) GameObject.GetComponentsInChildren(blocks);
    }

    protected override void Update()
    {
        if (!isTouching)
        {
            foreach (var t in Input.touches)
            {
                if (t.phase != TouchPhase.Began) continue;
                // A finger that lands on the joystick or a button is not drawing a path.
                if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject(t.fingerId)) continue;
                _finger = t.fingerId;
                isTouching = true;
                break;
            }
            return;
        }
        var finger = Finger();
        if (finger == null || finger.Value.phase is TouchPhase.Ended or TouchPhase.Canceled) TouchEnd();
    }

    private Touch? Finger()
    {
        foreach (var t in Input.touches)
            if (t.fingerId == _finger) return t;
        return null;
    }

    protected override void FixedUpdate()
    {
        if (!isTouching || Finger() is not { } finger) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(finger.position), out var hit, float.PositiveInfinity, blockLayer, QueryTriggerInteraction.Collide)) return;
        var block = hit.collider?.GetComponent<Block>() ?? hit.collider?.GetComponentInParent<Block>();
        if (block != null) Trace(block);
    }

    /// <summary>Adds the tile under the finger when it may join the path.</summary>
    public void Trace(Block block)
    {
        bool joins = blockPattern.Count == 0
            ? block.isPlayerIn
            : !blockPattern.Contains(block) && prevBlock != null && prevBlock.validBlocks.Contains(block);
        if (!joins) return;
        if (blockPattern.Count == 0)
            foreach (var b in blocks) if (!b.isPlayerIn) b.Show(false);
        blockPattern.Add(block);
        prevBlock = block;
        block.Show(true);
    }

    /// <summary>The finger lifted: the traced tiles become the character's walk; the trace is forgotten.</summary>
    public void TouchEnd()
    {
        isTouching = false;
        _finger = -1;
        LastPath = blockPattern.Select(b => b.Transform.Position).ToArray();
        blockPattern.Clear();
        prevBlock = null;
        if (LastPath.Count < 2) return;
        if (_walk != null) StopRoutine(_walk);
        _walk = StartRoutine(WalkPath(LastPath));
    }

    private IEnumerator WalkPath(IReadOnlyList<Vector3> path)
    {
        var who = player ?? PlayerBehaviour.instance?.Transform;
        var agent = who?.GetComponent<NavMeshAgent>();
        if (who == null || agent == null) yield break;
        var animator = PlayerBehaviour.instance?.animator;
        animator?.SetBool("isWalking", true);
        for (int i = 1; i < path.Count; i++)
        {
            var to = path[i];
            agent.SetDestination(to);
            float limit = 10f;
            while (limit > 0 && Flat(who.Position - to).Length() > TileReached)
            {
                // A question panel or a fall stops the walk.
                if (PlayerBehaviour.instance?.inputOff ?? false) { agent.ResetPath(); animator?.SetBool("isWalking", false); yield break; }
                limit -= Time.deltaTime;
                yield return null;
            }
        }
        agent.ResetPath();
        animator?.SetBool("isWalking", false);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
