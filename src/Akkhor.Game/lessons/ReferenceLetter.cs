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
    /// <summary>Materials that show the picture too (the quad the reference camera frames).</summary>
    public List<Material> materials = new();
    /// <summary>Show only the letter's strokes (the paper made see-through): the faint guide on the board.</summary>
    public List<RawImage> guides = new();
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
        foreach (var material in materials) material.MainTexture = picture;
        if (guides.Count > 0)
        {
            var strokes = StrokesOnly(picture);
            foreach (var guide in guides) if (guide != null) guide.texture = strokes;
        }
        IsReady = true;
    }

    /// <summary>A copy with dark strokes kept and light paper turned transparent, so the guide has no square edge.</summary>
    public static Texture2D StrokesOnly(Texture2D picture)
    {
        var copy = new Texture2D(picture.Width, picture.Height, picture.Name + " strokes");
        var src = picture.Pixels;
        var dst = copy.Pixels;
        for (int i = 0; i < src.Length; i += 4)
        {
            int lum = (src[i] * 299 + src[i + 1] * 587 + src[i + 2] * 114) / 1000;
            dst[i] = dst[i + 1] = dst[i + 2] = 40;
            dst[i + 3] = (byte)((255 - lum) * src[i + 3] / 255);
        }
        copy.Apply();
        return copy;
    }
}
