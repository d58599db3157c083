using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Validates the committed media files without any of the tools that made them.</summary>
public static class MediaCheck
{
    public const int Levels = 50;
    public const int Stages = 10;
    public const int EBooks = 3;

    public static readonly string[] UiArt =
    {
        "buttons/button_green", "buttons/button_orange", "buttons/button_blue", "buttons/button_pink", "buttons/button_grey",
        "stars/star_full", "stars/star_empty", "stars/star_small_full", "stars/star_small_empty",
        "panels/panel", "panels/panel_wide", "panels/panel_dark", "levels/level_locked",
        "icons/home", "icons/pause", "icons/play", "icons/replay", "icons/next", "icons/back", "icons/settings",
        "icons/music", "icons/sound", "icons/lock", "icons/tick", "icons/cross", "icons/key", "icons/gem",
        "icons/heart", "icons/shield", "icons/clock", "icons/book", "icons/playbook", "icons/trophy",
    };

    public static string PlaybookName(int level) => $"playbook{level:00}";
    public static string EBookName(int index) => $"ebook{index + 1}";
    public static string LevelImage(int level) => $"levels/level{level:00}";
    public static string BookCover(string book) => $"books/{book}";

    public static List<string> Run(MediaPaths paths)
    {
        var errors = new List<string>();
        foreach (var (file, _) in MediaFonts.Files.Concat(MediaFonts.Licences))
            if (!File.Exists(Path.Combine(paths.Fonts, file))) errors.Add($"font file missing: fonts/{file}");

        var letters = LetterSet.All(paths);
        var names = letters.Select(LetterSet.FileName).ToList();
        if (Directory.Exists(paths.LetterData))
            names.AddRange(Directory.GetFiles(paths.LetterData, "*.json").Select(Path.GetFileNameWithoutExtension).Where(n => !names.Contains(n!))!);
        foreach (var name in names)
        {
            CheckLetterData(paths.LetterDataFile(name), errors);
            CheckPng(paths.ReferenceFile(name), 512, 512, errors);
        }

        foreach (var video in VideoNames(paths, letters)) CheckMp4(paths.VideoFile(video), errors);
        CurriculumVideos(paths, out var videoListError);
        if (videoListError != null) errors.Add(videoListError);

        for (int level = 1; level <= Levels; level++)
        {
            CheckPdf(Path.Combine(paths.Books, PlaybookName(level) + ".pdf"), errors);
            CheckPng(Path.Combine(paths.Art, BookCover(PlaybookName(level)) + ".png"), null, null, errors);
        }
        for (int i = 0; i < EBooks; i++)
        {
            CheckPdf(Path.Combine(paths.Books, EBookName(i) + ".pdf"), errors);
            CheckPng(Path.Combine(paths.Art, BookCover(EBookName(i)) + ".png"), null, null, errors);
        }

        for (int stage = 1; stage <= Stages; stage++)
        {
            var dir = Path.Combine(paths.Instructions, $"Stage{stage:00}");
            int count = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Length : 0;
            if (count == 0) errors.Add($"no instruction pictures in Instructions/Stage{stage:00}");
            for (int k = 1; k <= count; k++) CheckPng(Path.Combine(dir, $"{k}.png"), null, null, errors);
        }

        for (int level = 1; level <= Levels; level++) CheckPng(Path.Combine(paths.Art, LevelImage(level) + ".png"), null, null, errors);
        foreach (var art in UiArt) CheckPng(Path.Combine(paths.Art, art + ".png"), null, null, errors);
        // Report paths the way they sit in the content folder.
        var prefix = paths.Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return errors.Select(e => e.Replace(prefix, "")).ToList();
    }

    /// <summary>One video per lesson letter, plus every video the curriculum names.</summary>
    public static List<string> VideoNames(MediaPaths paths, IEnumerable<string> letters)
    {
        var names = letters.Select(LetterSet.FileName).ToList();
        foreach (var n in CurriculumVideos(paths, out _)) if (!names.Contains(n)) names.Add(n);
        return names;
    }

    /// <summary>Video names the lessons file refers to: any string under a member whose name
    /// starts with "video", reduced to its last path segment without ".mp4".</summary>
    public static List<string> CurriculumVideos(MediaPaths paths, out string? error)
    {
        error = null;
        var list = new List<string>();
        foreach (var file in new[] { paths.Lessons, paths.LessonVideos })
        {
            if (!File.Exists(file)) continue;
            try { WalkVideos(JsonNode.Parse(File.ReadAllText(file)), list); }
            catch (JsonException e) { error = $"{Path.GetFileName(file)} is not JSON: {e.Message}"; }
        }
        return list;
    }

    private static void WalkVideos(JsonNode? root, List<string> list)
    {
        void Walk(JsonNode? node, bool underVideo)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (k, v) in o) Walk(v, underVideo || k.StartsWith("video", StringComparison.OrdinalIgnoreCase));
                    break;
                case JsonArray a:
                    foreach (var v in a) Walk(v, underVideo);
                    break;
                case JsonValue v when underVideo && v.TryGetValue<string>(out var s) && s.Length > 0:
                    var name = s.Replace('\\', '/').Split('/')[^1];
                    if (name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
                    if (name.Length > 0 && !list.Contains(name)) list.Add(name);
                    break;
            }
        }
        Walk(root, false);
    }

    public static void CheckLetterData(string path, List<string> errors)
    {
        var label = "LetterData/" + Path.GetFileName(path);
        if (!File.Exists(path)) { errors.Add($"{label}: missing"); return; }
        JsonNode? entry;
        try { entry = JsonNode.Parse(File.ReadAllText(path))?["letterDrawData"] is JsonArray { Count: > 0 } data ? data[0] : null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { errors.Add($"{label}: not a letter data file ({e.Message})"); return; }
        if (entry is not JsonObject) { errors.Add($"{label}: no letterDrawData[0]"); return; }

        var mask = entry["mask"] as JsonArray;
        if (mask == null || mask.Count != 256) errors.Add($"{label}: mask has {mask?.Count ?? 0} entries, not 256");
        else if (mask.Any(m => !(m is JsonValue v && v.TryGetValue<int>(out var i) && (i == 0 || i == 1)))) errors.Add($"{label}: mask entries must be 0 or 1");
        else if (mask.All(m => m!.GetValue<int>() == 0)) errors.Add($"{label}: mask is empty");

        var points = entry["points"] as JsonArray;
        int pointCount = points?.Count ?? 0;
        if (pointCount < 2) errors.Add($"{label}: {pointCount} points, need at least 2");
        else
            for (int i = 0; i < points!.Count; i++)
            {
                var p = points[i]?["p"] as JsonArray;
                if (p == null || p.Count != 2 || p.Any(c => !(c is JsonValue v && v.TryGetValue<double>(out _))))
                    errors.Add($"{label}: point {i} needs \"p\": [x, y]");
            }

        var pattern = entry["pattern"] as JsonArray;
        if (pattern == null || pattern.Count == 0) errors.Add($"{label}: no pattern");
        else if (pattern.Any(e => !(e is JsonValue v && v.TryGetValue<int>(out var n) && n >= 1 && n <= pointCount)))
            errors.Add($"{label}: pattern entries must be node numbers 1..{pointCount}");
    }

    public static void CheckPng(string path, int? width, int? height, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[24];
        using (var f = File.OpenRead(path)) if (f.Read(head, 0, 24) < 24) { errors.Add($"{path}: not a PNG"); return; }
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G' || head[12] != (byte)'I' || head[15] != (byte)'R')
        { errors.Add($"{path}: not a PNG"); return; }
        int w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        if ((width != null && w != width) || (height != null && h != height)) errors.Add($"{path}: {w}x{h}, expected {width}x{height}");
    }

    public static void CheckMp4(string path, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[12];
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, Math.Min(12, (int)f.Length));
        if (head[4] != (byte)'f' || head[5] != (byte)'t' || head[6] != (byte)'y' || head[7] != (byte)'p') errors.Add($"{path}: not an MP4 file");
    }

    public static void CheckPdf(string path, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[5];
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, Math.Min(5, (int)f.Length));
        if (System.Text.Encoding.ASCII.GetString(head) != "%PDF-") errors.Add($"{path}: not a PDF file");
    }
}
