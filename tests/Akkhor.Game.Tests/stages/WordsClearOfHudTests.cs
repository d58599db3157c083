using System.Numerics;
using Akkhor.Engine;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Tests.Stages;

public sealed class WordsClearOfHudTests : IDisposable
{
    private readonly StageServer _server = new();

    public void Dispose() => _server.Dispose();

    private static readonly Rect TopBar = new(500, 980, 1000, 100);
    private static readonly Rect Card = new(1370, 700, 360, 224);
    private static readonly Rect Status = new(24, 846, 440, 210);

    public static TheoryData<string, Rect, Vector2> Slides => new()
    {
        // clear of every panel: stays
        { "in the open", new(800, 400, 200, 120), Vector2.Zero },
        // the top of the plate 100 px inside the bar: down by that and the gap
        { "under the top bar", new(800, 960, 200, 120), new(0, -108) },
        // just inside the card's left edge: left is the short way out
        { "at the card's left edge", new(1300, 750, 200, 120), new(-138, 0) },
        // down from under the bar puts it over the status panel's edge: then right of that
        { "under the bar's left end", new(420, 1000, 200, 60), new(52, -88) },
        // down from under the bar would put it over the card: right of the bar is shorter than down and left of the card
        { "under the bar over the card", new(1400, 1000, 200, 60), new(108, 0) },
        // up is the shortest way out but over the screen's top edge: left instead
        { "under the top-right corner", new(1650, 1010, 100, 60), new(-158, 0) },
        // the way out is longer than the farthest slide: stays
        { "deep under a wide panel", new(700, 300, 100, 80), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_word_under_a_panel_slides_the_shortest_way_out(string where, Rect plate, Vector2 expected)
    {
        var wide = new Rect(0, 0, 1920, 700);
        var panels = where switch
        {
            "deep under a wide panel" => new[] { wide },
            "under the top-right corner" => new[] { new Rect(1600, 900, 300, 160) },
            _ => new[] { TopBar, Card, Status },
        };
        var slide = ClearOfHud.SlideOut(plate, panels, new Rect(0, 0, 1920, 1080), gap: 8, most: 324);
        Assert.True(Vector2.Distance(expected, slide) < 0.5f, $"{where}: slid by {slide}, expected {expected}");
    }

    /// <summary>Every word in the level whose middle shows on screen, as it stands there.</summary>
    private static List<(string Name, Rect At)> WordsOnScreen(Camera cam)
    {
        var words = new List<(string, Rect)>();
        foreach (var w in EngineObject.FindObjectsOfType<ClearOfHud>())
        {
            if (w.Transform is not RectTransform rt) continue;
            if (rt.GetComponentsInChildren<Akkhor.Engine.Text>().All(t => string.IsNullOrEmpty(t.text) || !t.enabled)) continue;
            var corners = rt.GetWorldCorners().Select(cam.WorldToScreenPoint).ToArray();
            if (corners.Any(c => c.Z <= 0)) continue;
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            // A word whose middle is off the screen is not one the child reads from here.
            float mx = (x0 + x1) / 2, my = (y0 + y1) / 2;
            if (mx < 0 || mx > cam.PixelRect.width || my < 0 || my > cam.PixelRect.height) continue;
            words.Add((w.Transform.Parent?.Parent?.Name + "/" + w.Name, new Rect(x0, y0, x1 - x0, y1 - y0)));
        }
        return words;
    }

    private static void AssertClear(Camera cam, string view, Vector3 player, bool bridgeInView)
    {
        var panels = HudPanels.instance!.Panels();
        Assert.NotEmpty(panels);
        var words = WordsOnScreen(cam);
        Assert.NotEmpty(words);
        if (bridgeInView) Assert.True(words.Any(w => w.Name.StartsWith("Stone")), $"{view}: no sign of the bridge shows");
        var head = cam.WorldToScreenPoint(player + new Vector3(0, 1.6f, 0));
        Assert.True(head.Z > 0 && head.X > 0 && head.X < cam.PixelRect.width && head.Y > 0 && head.Y < cam.PixelRect.height, $"{view}: the character is off the screen");
        Assert.DoesNotContain(panels, p => p.Contains(new Vector2(head.X, head.Y)));
        foreach (var (name, at) in words)
            foreach (var p in panels)
                Assert.False(at.xMin < p.xMax - 1 && at.xMax > p.xMin + 1 && at.yMin < p.yMax - 1 && at.yMax > p.yMin + 1,
                    $"{view}: the word {name} at {at} lies under the panel at {p}");
    }

    /// <summary>
    /// With the small question card up, the child standing in each box in turn and the follow
    /// camera come to rest behind them: the character shows, in stage 2 the bridge's signs show too,
    /// and no word in the level (the boxes', the bridge's) lies under a panel of the display.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void With_the_follow_camera_at_rest_at_each_box_no_word_lies_under_the_display(int buildIndex)
    {
        using var h = new StageHarness(level: 2, apiBase: _server.BaseUrl);
        var boxes = buildIndex == 3 ? h.Load<Stage2Handler>(Stage2Scene.Scene).boxes : h.Load<Stage3Handler>(Stage3Scene.Scene).boxes;
        h.Manager.hideBigQuestionPanel();
        h.Host.RunSeconds(1.2f);
        var cam = h.Kit.MainCamera;
        foreach (var b in boxes)
        {
            h.StandIn(b);
            h.Host.RunSeconds(1.5f);
            // What the follow camera frames: the character, or in stage 2 a point towards the bridge.
            var framed = h.Kit.Follow.player!.Position;
            h.Kit.CamLink.enabled = false;
            h.Kit.Follow.enabled = false;
            cam.Transform.Position = framed + h.Kit.Follow.offset;
            cam.Transform.LookAt(framed);
            h.Host.RunFrames(3);
            AssertClear(cam, $"stage {buildIndex} at {b.Name}", h.Kit.Player.Transform.Position, bridgeInView: buildIndex == 3);
            h.Kit.CamLink.enabled = true;
            h.Kit.Follow.enabled = true;
        }
    }
}
