using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Stages;

/// <summary>A bubble that follows the character at the offset it had at start.</summary>
public class QuestionBubble : Behaviour
{
    public Transform? player;
    public Vector3 offset;

    protected override void Start()
    {
        player = GameManager.instance?.player;
        if (player != null) offset = player.Position - Transform.Position;
    }

    protected override void Update()
    {
        if (player == null) return;
        Transform.DOMove(player.Position - offset, Time.deltaTime).SetEase(Ease.InElastic);
    }
}
