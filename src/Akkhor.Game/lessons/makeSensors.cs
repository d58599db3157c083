using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Game.Lessons;

/// <summary>Builds the 16 x 16 sensor grid under <see cref="sensorParent"/>, column by column.</summary>
public class makeSensors : Behaviour
{
    public const int Columns = 16, Rows = 16;
    public const float Spacing = 50.875f;

    public GameObject? sensor;
    public Transform? sensorParent;
    public Vector2 init_pos;
    /// <summary>The grid in creation order (all rows of column 0 first).</summary>
    public List<Sensor> made = new();

    public static Vector2 CellPosition(Vector2 initPos, int column, int row)
        => new(initPos.X + column * Spacing, initPos.Y - row * Spacing);

    protected override void Start()
    {
        init_pos = new Vector2(-369.97f, 369.97f);
        if (sensor == null || sensorParent == null) return;
        made.Clear();
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                var go = Instantiate(sensor, sensorParent);
                go.Name = $"Sensor_{i}_{j}";
                go.SetActive(true);
                var p = CellPosition(init_pos, i, j);
                go.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
                go.Transform.LocalScale = Vector3.One;
                if (go.GetComponent<Sensor>() is { } s) made.Add(s);
            }
        // The whiteboard reads the cells in this order; its masks are written the same way.
        var manager = GetComponent<DrawManager>() ?? FindObjectOfType<DrawManager>();
        if (manager != null && manager.sensors.Length == 0)
        {
            manager.sensors = made.ToArray();
            manager.patternArray = new int[made.Count];
        }
    }
}
