/*
 * Checks the built media and gathers the problems as messages, and also holds the counts and file
 * names that the build steps use. Run walks through fonts, letter data, reference pictures,
 * videos, books, instruction pictures and art, passing one error list to the Check methods, which
 * append to it; an empty result means that nothing was found. PNG, MP4 and PDF files are judged by
 * their first bytes alone, while letter data is parsed in full. CheckLetterData hands a file to
 * StrokeOrderFaults once its mask, points and pattern have passed. The video names to look for
 * come from the letter set and from the two lesson JSON files.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Akkhor.ContentBuilder.Media;

/// <summary>Validates the committed media files without any of the tools that made them.</summary>
public static class MediaCheck
{
    /// <summary>
    /// MediaBuild loops up to this count as well, so changing it alters both what is built and what
    /// is expected.
    /// </summary>
    public const int Levels = 50;
    public const int Stages = 10;
    public const int EBooks = 3;

    /// <summary>
    /// Paths below the art folder, without the .png that Run adds.
    /// </summary>
    public static readonly string[] UiArt =
    {
        "buttons/button_green", "buttons/button_orange", "buttons/button_blue", "buttons/button_pink", "buttons/button_grey",
        "stars/star_full", "stars/star_empty", "stars/star_small_full", "stars/star_small_empty",
        "panels/panel", "panels/panel_wide", "panels/panel_dark", "levels/level_locked",
        "icons/home", "icons/pause", "icons/play", "icons/replay", "icons/next", "icons/back", "icons/settings",
        "icons/music", "icons/sound", "icons/lock", "icons/tick", "icons/cross", "icons/key", "icons/gem",
        "icons/heart", "icons/shield", "icons/clock", "icons/book", "icons/playbook", "icons/trophy", "icons/island",
        "bonus/stage09", "bonus/stage10",
    };

    public static string PlaybookName(int level) => $"playbook{level:00}";
    /// <summary>
    /// Takes a zero-based index, unlike the level-based names: index 0 gives ebook1.
    /// </summary>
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
        // Letter files on disk that are outside the letter set are checked too, so a leftover one
        // also needs a valid reference picture.
        if (Directory.Exists(paths.LetterData))
            names.AddRange(Directory.GetFiles(paths.LetterData, "*.json").Select(Path.GetFileNameWithoutExtension).Where(n => !names.Contains(n!))!);
        foreach (var name in names)
        {
            CheckLetterData(paths.LetterDataFile(name), errors);
            CheckPng(paths.ReferenceFile(name), 512, 512, errors);
        }

        foreach (var video in VideoNames(paths, letters)) CheckMp4(paths.VideoFile(video), errors);
        // VideoNames discards the parse error, so the lesson files are read a second time here
        // just to report it.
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
            // The number of pictures sets the names to look for, so they must run from 1 without a
            // gap: with 1, 2 and 4 present the count is 3, and 3.png is reported missing.
            int count = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Length : 0;
            if (count == 0) errors.Add($"no instruction pictures in Instructions/Stage{stage:00}");
            for (int k = 1; k <= count; k++) CheckPng(Path.Combine(dir, $"{k}.png"), null, null, errors);
        }
        errors.AddRange(InstructionPictures.CaptionErrors());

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
            // A missing file is skipped without an error. Parsing comes before walking, so a
            // broken file adds no names, yet those from the other file are kept.
            if (!File.Exists(file)) continue;
            try { WalkVideos(JsonNode.Parse(File.ReadAllText(file)), list); }
            catch (JsonException e) { error = $"{Path.GetFileName(file)} is not JSON: {e.Message}"; }
        }
        return list;
    }

    private static void WalkVideos(JsonNode? root, List<string> list)
    {
        // Once a member name starts with "video", the flag stays set for everything nested below
        // it: {"video": {"file": "a/b.mp4"}} yields b, although "file" itself would not match.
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
                    // Both slash styles count as separators, so videos\ka.mp4 becomes ka; a string
                    // ending in a slash leaves an empty name, which is dropped.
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
        JsonNode? root = null;
        // Indexing a root that is not a JSON object throws InvalidOperationException, so that is
        // caught along with bad JSON. A missing or empty letterDrawData gives a null entry,
        // reported just below.
        try { root = JsonNode.Parse(File.ReadAllText(path)); entry = root?["letterDrawData"] is JsonArray { Count: > 0 } data ? data[0] : null; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { errors.Add($"{label}: not a letter data file ({e.Message})"); return; }
        if (entry is not JsonObject) { errors.Add($"{label}: no letterDrawData[0]"); return; }

        var mask = entry["mask"] as JsonArray;
        // The order of these tests matters: the last one calls GetValue on entries the one before
        // has shown to be integers, and at most one mask message is added per file.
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
        // Pattern entries are 1-based node numbers, hence the range 1 to pointCount and the k - 1
        // used further down.
        if (pattern == null || pattern.Count == 0) errors.Add($"{label}: no pattern");
        else if (pattern.Any(e => !(e is JsonValue v && v.TryGetValue<int>(out var n) && n >= 1 && n <= pointCount)))
            errors.Add($"{label}: pattern entries must be node numbers 1..{pointCount}");
        else if (errors.Count == 0 || !errors[^1].StartsWith(label))
        {
            var order = pattern.Select(e => e!.GetValue<int>()).ToList();
            var nodes = points!.Select(n => ((float)n!["p"]![0]!.GetValue<double>(), (float)n!["p"]![1]!.GetValue<double>())).ToList();
            // Nodes are put in tracing order before the check: a pattern of 2, 1, 3 passes the
            // nodes at indexes 1, 0, 2.
            foreach (var fault in StrokeOrderFaults(root?["strokes"] as JsonArray, order.Select(k => nodes[k - 1]).ToList()))
                errors.Add($"{label}: stroke order: {fault}");
        }
    }

    /// <summary>Stroke-order faults of a letter file, judged from its nodes in tracing order
    /// (board units, y up) and its stroke list: every stroke runs top to bottom (a flat one left
    /// to right), a vowel sign comes after the letter it is written on, the head line comes last
    /// and runs left to right, and no flat stroke along the top goes unmarked as a head line.</summary>
    public static List<string> StrokeOrderFaults(JsonArray? strokes, List<(float X, float Y)> traced)
    {
        var faults = new List<string>();
        if (strokes == null || strokes.Count == 0) { faults.Add("no \"strokes\" list"); return faults; }
        const float cell = LetterShape.Step / LetterShape.Cell; // board units per picture pixel
        float tol = LetterShape.UpwardTolerance * cell + 0.05f; // the files round to two places
        // Max throws on an empty list, so traced needs at least one node; CheckLetterData ensures
        // this by refusing an empty pattern.
        float top = traced.Max(p => p.Y);
        var kinds = new List<string>();
        // Stroke ranges are 1-based, inclusive and must follow on without gap or overlap. For 9
        // nodes, 1-5 and 6-9 move this to 6 and then 10, which is what the coverage test after the
        // loops wants.
        int expectFirst = 1;
        for (int i = 0; i < strokes.Count; i++)
        {
            var kind = (string?)strokes[i]?["kind"] ?? "";
            var range = strokes[i]?["nodes"] as JsonArray;
            if (kind is not ("letter" or "sign" or "dot" or "headline") || range == null || range.Count != 2) { faults.Add($"stroke {i + 1} is not {{kind, nodes: [first, last]}}"); continue; }
            int first = range[0]!.GetValue<int>(), last = range[1]!.GetValue<int>();
            kinds.Add(kind);
            // A 0-0 range marks a stroke without nodes. Its kind is already recorded, so it still
            // counts in the tests of letter, sign and head line order.
            if (first == 0 && last == 0) continue;
            // A misplaced stroke does not move expectFirst: with 1-5 and 7-9 of 9 nodes, the
            // second is reported and the coverage test then says 5 of 9.
            if (first != expectFirst || last < first || last > traced.Count) { faults.Add($"stroke {i + 1} covers nodes {first}-{last}, expected to start at node {expectFirst}"); continue; }
            expectFirst = last + 1;
            var a = traced[first - 1];
            var b = traced[last - 1];
            float drop = a.Y - b.Y; // positive: runs down the board
            if (kind == "headline")
            {
                if (last > first && b.X < a.X) faults.Add($"head line (stroke {i + 1}) runs right to left");
                continue;
            }
            // A dot or a single node has no direction to judge.
            if (kind == "dot" || last == first) continue;
            // Y grows upward, so a negative drop means the stroke ends higher than it began.
            // Within tol either way it counts as flat, and then left to right is what matters.
            if (drop < -tol) faults.Add($"stroke {i + 1} ({kind}) runs upward");
            else if (Math.Abs(drop) <= tol && b.X < a.X - tol) faults.Add($"flat stroke {i + 1} ({kind}) runs right to left");
            var pts = traced.Skip(first - 1).Take(last - first + 1).ToList();
            // The limits are picture pixels turned into board units: every node within 40 of the
            // top, at least 60 wide and at most 28 high. A stroke 80 wide and 10 high at the very
            // top is caught; one 50 wide is not.
            if (pts.Count > 1 && pts.All(p => p.Y >= top - 40 * cell) && pts.Max(p => p.X) - pts.Min(p => p.X) >= 60 * cell && pts.Max(p => p.Y) - pts.Min(p => p.Y) <= 28 * cell)
                faults.Add($"stroke {i + 1} lies flat along the top: a head line not marked as one");
        }
        // strokes of the letter, and of its sign, from the top down: none starts far above an earlier one
        var tops = new List<(string Kind, float Top)>();
        // This second pass compares the highest point of a stroke with those of earlier strokes of
        // the same kind, so a sign may rise above its letter. Strokes with unusable ranges, 0-0
        // included, are left out.
        for (int i = 0; i < strokes.Count; i++)
        {
            var range = strokes[i]?["nodes"] as JsonArray;
            var kind = (string?)strokes[i]?["kind"] ?? "";
            if (range is not { Count: 2 } || kind is not ("letter" or "sign")) continue;
            int first = range[0]!.GetValue<int>(), last = range[1]!.GetValue<int>();
            if (first < 1 || last > traced.Count || last < first) continue;
            float strokeTop = traced.Skip(first - 1).Take(last - first + 1).Max(p => p.Y);
            foreach (var (k, t) in tops)
                if (k == kind && strokeTop > t + 3 * LetterShape.TopBand * cell) { faults.Add($"stroke {i + 1} ({kind}) starts above an earlier one: strokes go from the top down"); break; }
            tops.Add((kind, strokeTop));
        }
        if (expectFirst != traced.Count + 1) faults.Add($"the strokes cover {expectFirst - 1} of {traced.Count} nodes");
        // A missing kind gives -1, so a letter without a sign passes. The kinds letter, sign,
        // letter give 2 > 1 and a fault; dots play no part.
        int lastLetter = kinds.LastIndexOf("letter"), firstSign = kinds.IndexOf("sign");
        if (firstSign >= 0 && lastLetter > firstSign) faults.Add("a vowel sign is written before its letter is finished");
        int firstHead = kinds.IndexOf("headline");
        // Several head lines may follow one another, but no other kind may come after the first.
        if (firstHead >= 0 && kinds.Skip(firstHead).Any(k => k != "headline")) faults.Add("the head line is not written last");
        return faults;
    }

    /// <summary>
    /// A null width or height accepts any size. The 24 bytes read cover the PNG signature, the IHDR
    /// chunk's length and type, and the two dimensions.
    /// </summary>
    public static void CheckPng(string path, int? width, int? height, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[24];
        using (var f = File.OpenRead(path)) if (f.Read(head, 0, 24) < 24) { errors.Add($"{path}: not a PNG"); return; }
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G' || head[12] != (byte)'I' || head[15] != (byte)'R')
        { errors.Add($"{path}: not a PNG"); return; }
        // PNG stores sizes with the high byte first: bytes 0, 0, 2, 0 give 2 << 8 = 512.
        int w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        if ((width != null && w != width) || (height != null && h != height)) errors.Add($"{path}: {w}x{h}, expected {width}x{height}");
    }

    public static void CheckMp4(string path, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[12];
        // Reading no more than the file holds keeps ReadExactly from throwing on a short file; the
        // bytes left at zero then fail the test for ftyp, the box type that follows a 4-byte size.
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, Math.Min(12, (int)f.Length));
        if (head[4] != (byte)'f' || head[5] != (byte)'t' || head[6] != (byte)'y' || head[7] != (byte)'p') errors.Add($"{path}: not an MP4 file");
    }

    public static void CheckPdf(string path, List<string> errors)
    {
        if (!File.Exists(path)) { errors.Add($"{path}: missing"); return; }
        var head = new byte[5];
        // As with MP4, a file shorter than five bytes leaves zeros in the buffer and so fails the
        // comparison.
        using (var f = File.OpenRead(path)) f.ReadExactly(head, 0, Math.Min(5, (int)f.Length));
        if (System.Text.Encoding.ASCII.GetString(head) != "%PDF-") errors.Add($"{path}: not a PDF file");
    }
}
