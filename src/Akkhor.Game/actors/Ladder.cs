using Akkhor.Engine;
using Akkhor.Engine.Logging;

namespace Akkhor.Game.Actors;

/// <summary>A ladder's top and bottom trigger hooks; the climb itself is the climbing spot's action.</summary>
public class Ladder : Behaviour
{
    public Transform? topPos, bottomPos;

    public void OnTopTriggerEnter() => Log.Info("Top Enter");
    public void OnTopTriggerExit() => Log.Info("Top Exit");
    public void OnBottomTriggerEnter() => Log.Info("Bottom Enter");
    public void OnBottomTriggerExit() => Log.Info("Bottom Exit");
}
