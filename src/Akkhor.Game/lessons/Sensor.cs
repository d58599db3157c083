using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>One cell of the whiteboard's sensor grid: touched once the pen passed over it.</summary>
public class Sensor : Behaviour
{
    public bool touched;

    public bool isTouched { get => touched; set => touched = value; }

    protected override void Start() => touched = false;
}
