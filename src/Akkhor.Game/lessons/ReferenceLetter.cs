using System.Collections;
using Akkhor.Engine;
using Akkhor.Engine.Logging;
using Akkhor.Engine.Net;

namespace Akkhor.Game.Lessons;

/// <summary>
/// The reference picture of the letter on show: read from the shipped content when it is there,
/// else fetched from the media service. The reference camera frames it; the board shows it faintly.
/// </summary>
public class ReferenceLetter : Behaviour
{
    public Level_1n2_Hander? level_1N2_Hander;
    public List<RawImage> targets = new();
    public bool IsReady { get; private set; }
    private bool _started;

    protected override void Update()
    {
        if (_started || level_1N2_Hander == null || string.IsNullOrEmpty(level_1N2_Hander.FileName)) return;
        _started = true;
        StartRoutine(Load(level_1N2_Hander.FileName));
    }

    private IEnumerator Load(string fileName)
    {
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.Contains("..")) { Log.Error($"reference letter name \"{fileName}\" is not a file name"); yield break; }
        var local = Path.Combine(Resources.ContentRoot, "server", "reference_letters", fileName + ".png");
        var picture = Texture2D.FromFile(local);
        if (picture == null)
        {
            var baseUrl = LessonSession.For(GameObject.World).MediaBaseUrl;
            if (string.IsNullOrEmpty(baseUrl)) { Log.Error($"reference letter {fileName} not found"); yield break; }
            using var request = WebRequest.Get(baseUrl.TrimEnd('/') + "/reference_letters/" + Uri.EscapeDataString(fileName) + ".png");
            yield return request.Send();
            if (request.result != WebRequest.Result.Success) { Log.Error($"reference letter {fileName}: {request.error}"); yield break; }
            var t = new Texture2D(1, 1, fileName);
            if (!t.LoadImage(request.data)) { Log.Error($"reference letter {fileName} is not a picture"); yield break; }
            picture = t;
        }
        foreach (var target in targets) if (target != null) target.texture = picture;
        IsReady = true;
    }
}
