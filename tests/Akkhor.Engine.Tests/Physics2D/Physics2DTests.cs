/*
 * Checks 2D overlap queries and trigger callbacks inside a GameHost that lives for one test. Box
 * builds trigger boxes at a given position and angle; one test queries Physics2D against such
 * colliders directly, while the other drags a circle over a row of them. Enter and exit messages
 * arrive during host.Step and land in the Pen's log, so the log's order is what gets compared.
 */
using System.Numerics;

namespace Akkhor.Engine.Tests.Collision2D;

using Physics2D = Akkhor.Engine.Physics2D;

public class Physics2DTests
{
    private sealed class Pen : Behaviour
    {
        public readonly List<string> Log = new();
        public override void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.Name);
        public override void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.Name);
    }

    private static BoxCollider2D Box(string name, Vector2 pos, Vector2 size, float angle = 0, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(pos, 0);
        go.Transform.Rotation = MathEx.FromEuler(0, 0, angle);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = true;
        return b;
    }

    [Fact]
    public void Box_turned_45_degrees_reaches_corners_an_upright_box_misses()
    {
        using var host = new GameHost();
        // A node 1.3 units right of the centre: an upright 2x2 box (half width 1) misses it, the same box
        // turned 45° reaches sqrt(2) along its diagonal and touches it.
        var node = new GameObject("node");
        node.Transform.Position = new Vector3(1.3f, 0, 0);
        node.AddComponent<CircleCollider2D>().radius = 0.05f;
        Assert.Null(Physics2D.OverlapBox(Vector2.Zero, new Vector2(2, 2), 0));
        Assert.Equal("node", Physics2D.OverlapBox(Vector2.Zero, new Vector2(2, 2), 45)?.Name);

        // The same with the rotation coming from a collider's own transform.
        var turned = Box("turned", Vector2.Zero, new Vector2(2, 2), angle: 45);
        // The turned square covers |x| + |y| <= 1.414: (0, 1.35) is inside, while (1.1, 1.1) sums
        // to 2.2 and is outside.
        Assert.Same(turned, Physics2D.OverlapPoint(new Vector2(0, 1.35f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.1f, 1.1f)));
        // This circle touches the turned box as well, since its centre is only about 0.06 beyond
        // the edge, so the assertion also fixes which of the two hits is returned. The last
        // argument is a layer bit mask.
        Assert.Same(node.GetComponent<Collider2D>(), Physics2D.OverlapCircle(new Vector2(1.3f, 0.2f), 0.2f, 1));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.3f, 0.2f), 0.2f, 1 << 5));
    }

    [Fact]
    public void Pen_over_sensor_grid_enters_each_cell_once_and_leaves_when_disabled()
    {
        using var host = new GameHost();
        // Four cells of 50 px in a row that only touch each other.
        for (int i = 0; i < 4; i++)
        {
            var b = Box("cell" + i, new Vector2(i * 50, 0), new Vector2(50, 50));
            b.Tag = "Sensor";
        }
        var penGo = new GameObject("pen");
        var circle = penGo.AddComponent<CircleCollider2D>();
        circle.radius = 5;
        circle.isTrigger = true;
        var pen = penGo.AddComponent<Pen>();
        penGo.Transform.Position = new Vector3(-100, 0, 0);
        host.Step(0.02f);
        Assert.Empty(pen.Log);
        // Drag across cells 0..2 in 10 px steps.
        for (float x = 0; x <= 100; x += 10)
        {
            penGo.Transform.Position = new Vector3(x, 0, 0);
            host.Step(0.02f);
        }
        // Cell1 spans 25 to 75 and the pen is 10 wide, so it straddles the border at 25 and enters
        // cell1 before leaving cell0. At x = 100 it ends at 105, short of cell3, which starts at
        // 125.
        Assert.Equal(new[] { "enter cell0", "enter cell1", "exit cell0", "enter cell2", "exit cell1" }, pen.Log);
        pen.Log.Clear();
        circle.enabled = false;
        host.Step(0.02f);
        Assert.Equal(new[] { "exit cell2" }, pen.Log);
    }
}
