using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Stages;

/// <summary>The castle's key: the character touching it wins the stage.</summary>
public class Key : Behaviour
{
    public CastleBehaviour? castle;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Log.Info("level complete");
        castle?.FinishLevel();
    }
}
