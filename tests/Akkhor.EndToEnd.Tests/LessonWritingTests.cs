/*
 * Plays one whiteboard step without a window and writes on it with injected pointer events. The
 * constructor sets up a host, a session and the preferences that pick the lesson, and Start then
 * loads the scenes and waits for the letter. NodePath and NodeStrokes turn the letter's JSON data
 * into screen points, which Stroke feeds to the host as small pointer moves. One test traces the
 * letter and is scored locally; the other draws it free-hand and sends it to an embedded compare
 * service.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Akkhor.Engine;
using Akkhor.Engine.Storage;
using Akkhor.Game.Lessons;
using Akkhor.Game.Scenes;
using Akkhor.Server;

namespace Akkhor.EndToEnd.Tests;

/// <summary>A whiteboard step of lesson 2 (ক) played headless, written by injected pointer strokes.</summary>
public sealed class LessonWritingTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps its player and server data apart from other runs.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "akkhor-e2e-lesson-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly LocalLessonSession _session;

    public LessonWritingTests()
    {
        Directory.CreateDirectory(_folder);
        _host = new GameHost(dataFolder: Path.Combine(_folder, "player"));
        World.Current = _host.World;
        _session = new LocalLessonSession(_host.World);
        LessonSession.Use(_host.World, _session);
        _host.World.Scenes.Register(0, "Boot", _ => new GameObject("Boot"));
        LessonScene.Register(_host.World.Scenes);
        // These choose the lesson and have to be in place before Start loads the scene.
        Prefs.SetInt("currentLevel", 2);
        Prefs.SetInt("levelObjects", 2);
        Prefs.SetInt("SceneIndex", 1);
    }

    private Level_1n2_Hander Start()
    {
        _host.World.Scenes.LoadSceneAsync(0, LoadSceneMode.Single);
        _host.RunFrames(2);
        _host.World.Scenes.LoadSceneAsync(LessonScene.BuildIndex, LoadSceneMode.Additive);
        // Loading spans several frames, and the tests need the tracing nodes and the board's
        // layout, so Start does not return until the nodes exist.
        Assert.True(_host.RunUntil(() => Find<DrawManager>()?.drawNodes.Length > 0, 5), "the whiteboard did not load its letter");
        _host.RunFrames(2);
        return Find<Level_1n2_Hander>()!;
    }

    private T? Find<T>() where T : class => _host.World.FindObjectsOfType<T>(true).FirstOrDefault();

    /// <summary>Screen points of a letter's tracing nodes in tracing order, on this board.</summary>
    private List<Vector2> NodePath(string fileName)
    {
        var data = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.ResourcesRoot, "LetterData", fileName + ".json")))!["letterDrawData"]![0]!;
        var points = data["points"]!.AsArray().Select(p => new Vector2(p!["p"]![0]!.GetValue<float>(), p["p"]![1]!.GetValue<float>())).ToList();
        var parent = (RectTransform)Find<DrawManager>()!.DrawParent!;
        // The points are mapped lazily by ToList below, after this refresh, so LocalToWorld
        // reflects the current layout.
        UiSystem.For(_host.World).Refresh();
        // Pattern entries count from 1: a pattern of 3, 1 picks points[2] and then points[0].
        return data["pattern"]!.AsArray().Select(n => points[n!.GetValue<int>() - 1])
            .Select(p => { var w = Vector3.Transform(new Vector3(p, 0), parent.LocalToWorld); return new Vector2(w.X, w.Y); }).ToList();
    }

    /// <summary>The letter's strokes as a child draws them, lifting the finger between strokes.</summary>
    private List<List<Vector2>> NodeStrokes(string fileName)
    {
        var path = NodePath(fileName);
        // Each run holds the first and last position in the path, counted from 1 and both
        // included: [4, 7] becomes GetRange(3, 4). Without a strokes entry the whole path is one
        // stroke.
        var strokes = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources.ResourcesRoot, "LetterData", fileName + ".json")))!["strokes"]?.AsArray();
        if (strokes == null) return [path];
        // a run [0, 0] is a stroke lying wholly around earlier nodes: there is nothing of its own to trace
        return strokes.Select(st => st!["nodes"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray())
            .Where(r => r[0] > 0).Select(r => path.GetRange(r[0] - 1, r[1] - r[0] + 1)).ToList();
    }

    private void Strokes(List<List<Vector2>> strokes)
    {
        foreach (var s in strokes) Stroke(s);
    }

    private void Stroke(List<Vector2> points)
    {
        _host.PointerDown(points[0]);
        _host.Step();
        for (int i = 1; i < points.Count; i++)
        {
            // Splits each segment into moves of roughly 8 pixels, one per frame. A segment of 20
            // gives 2 moves, at half way and at the end; two equal points still give one move,
            // which also avoids dividing by zero.
            int steps = Math.Max(1, (int)(Vector2.Distance(points[i - 1], points[i]) / 8));
            for (int k = 1; k <= steps; k++)
            {
                _host.PointerMove(Vector2.Lerp(points[i - 1], points[i], k / (float)steps));
                _host.Step();
            }
        }
        _host.PointerUp();
        _host.Step();
    }

    [Fact]
    public void Traced_letter_is_scored_on_the_device_and_passes()
    {
        var seq = Start();
        using var log = Akkhor.Engine.Logging.Log.Capture();
        Stroke(NodePath("L0995"));
        Assert.Equal(1, seq.StarCount);
        Assert.Equal(1, Prefs.GetInt("CurrentStarCount", 0));
        // The score is read from the log: the last line without a comma whose final word is a
        // whole number. A change to that log line's wording can break this test.
        int score = int.Parse(log.Lines.Last(l => int.TryParse(l.Split(' ').Last(), out _) && !l.Contains(',')).Split(' ').Last());
        Assert.InRange(score, 60, 100);
    }

    [Theory]
    [InlineData("L0995", true)]   // ক on the ক board
    [InlineData("L09B0", false)]  // র on the ক board
    public void Drawn_letter_is_compared_by_the_service(string drawn, bool passes)
    {
        using var services = AkkhorServices.StartEmbedded(Path.Combine(_folder, "server"), Path.Combine(Resources.ContentRoot, "server"));
        // The session gets its addresses and key before Start, so the scene already has them when
        // it loads and fetches its reference picture.
        _session.CompareBaseUrl = services.BaseUrl;
        _session.CompareKey = services.CompareKey;
        _session.MediaBaseUrl = services.BaseUrl;
        var seq = Start();
        var compare = Find<CompareWriting>()!;
        Assert.True(_host.RunUntil(() => compare.TrainingScreenShot!.byteArray != null, 10), "no reference picture");
        // Drawn free-hand: the tracing nodes are kept out of it.
        Find<DrawManager>()!.drawNodes = [];
        // Emptying drawNodes does not disturb this call, since NodeStrokes reads the letter's file
        // and the board's transform, not the nodes.
        Strokes(NodeStrokes(drawn));
        Assert.True(Find<DrawingSurface>()!.HasInk());
        _host.Click((RectTransform)_host.FindWidgetObject("LessonCanvas/SidePanel/CheckButton")!.Transform);
        Assert.True(_host.RunUntil(() => compare.accuracyTxt!.text != "", 30), "no answer from the compare service");
        int accuracy = int.Parse(compare.accuracyTxt!.text);
        Assert.True(passes ? accuracy >= 60 : accuracy < 60, $"accuracy {accuracy} for {drawn}");
        Assert.Equal(passes ? 1 : 0, seq.StarCount);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The host is disposed first so that it no longer uses the folder. A folder that still
        // cannot be deleted for an IO reason does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
