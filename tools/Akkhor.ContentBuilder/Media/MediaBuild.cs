/*
 * Builds the media in the content folder: fonts, letter files, UI and level pictures, lesson
 * videos, playbooks and e-books. A build step returns 0, or 1 when a font or tool it tests for is
 * missing, and sums up a finished run in one console line. Steps and checks meet through files and
 * shared names: Videos writes the lesson video list that MediaCheck reads, and level counts and
 * book names come from MediaCheck. LevelLetters and BookFiles both prefer the curriculum's letters
 * and fall back on the base alphabet, each by its own rule.
 */
namespace Akkhor.ContentBuilder.Media;

/// <summary>The media build steps behind the builder's commands.</summary>
public static class MediaBuild
{
    /// <summary>
    /// Stops at the first font or licence that is not installed; files copied before that stay in
    /// place, and a later run overwrites them.
    /// </summary>
    public static int Fonts(MediaPaths paths)
    {
        Directory.CreateDirectory(paths.Fonts);
        foreach (var (file, system) in MediaFonts.Files.Concat(MediaFonts.Licences))
        {
            if (!File.Exists(system)) { Console.Error.WriteLine($"missing {system}: apt-get install fonts-noto-core fonts-sil-andika"); return 1; }
            File.Copy(system, Path.Combine(paths.Fonts, file), true);
        }
        Console.WriteLine($"fonts: {MediaFonts.Files.Length} fonts, {MediaFonts.Licences.Length} licences");
        return 0;
    }

    public static int Letters(MediaPaths paths, string[] args)
    {
        string? sheetDir = null;
        // The loop ends one short because it reads args[i + 1]: a trailing --sheet without a
        // folder is ignored, and the last of several wins.
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--sheet") sheetDir = args[i + 1];
        var letters = LetterSet.All(paths);
        var shapes = new LetterShape[letters.Count];
        // Each iteration fills its own slot, so no lock is needed and the shapes keep the order of
        // the letters.
        Parallel.For(0, letters.Count, i => shapes[i] = LetterShape.Build(letters[i]));
        foreach (var s in shapes) LetterFiles.Write(paths, s);
        if (sheetDir != null)
        {
            Directory.CreateDirectory(sheetDir);
            // Pages hold 24 shapes and the last takes the rest: 50 shapes give three pages of 24,
            // 24 and 2.
            for (int start = 0, page = 1; start < shapes.Length; start += 24, page++)
                LetterFiles.DebugSheet(shapes.Skip(start).Take(24).ToList(), Path.Combine(sheetDir, $"letters{page}.png"));
        }
        Console.WriteLine($"letters: {shapes.Length} letter files, nodes {shapes.Min(s => s.Nodes.Count)}..{shapes.Max(s => s.Nodes.Count)}, mask cells {shapes.Min(s => s.Mask.Sum())}..{shapes.Max(s => s.Mask.Sum())}");
        return 0;
    }

    public static int UiArtPictures(MediaPaths paths)
    {
        var letters = LevelLetters(paths);
        UiArt.Build(paths, letters);
        Console.WriteLine($"art: {MediaCheck.UiArt.Length} UI pictures, {MediaCheck.Levels} level pictures");
        return 0;
    }

    /// <summary>The letter that stands for each level: the first lesson letter of that level's
    /// lesson when the curriculum has one, otherwise the alphabet in order.</summary>
    public static List<string> LevelLetters(MediaPaths paths)
    {
        var fromCurriculum = Curriculum.LessonLetters(paths);
        var alphabet = LetterSet.BaseLetters().ToList();
        var list = new List<string>();
        for (int level = 1; level <= MediaCheck.Levels; level++)
        {
            var letters = fromCurriculum.TryGetValue(level, out var l) && l.Count > 0 ? l : null;
            // The modulo starts the alphabet again once it runs out: with 40 letters, level 41
            // takes index 40 % 40 = 0.
            list.Add(letters?[0] ?? alphabet[(level - 1) % alphabet.Count]);
        }
        return list;
    }

    /// <summary>
    /// Naming letters in only limits the run to their videos: no review videos, no rewritten lesson
    /// video list and no clean-up of old files.
    /// </summary>
    public static int Videos(MediaPaths paths, string[] only)
    {
        if (!LessonVideos.ToolsPresent(out var missing)) { Console.Error.WriteLine($"videos: {missing} not found (apt-get install ffmpeg espeak-ng)"); return 1; }
        var letters = only.Length > 0 ? only.ToList() : LetterSet.All(paths);
        var reviews = new List<LessonVideoPlan.Review>();
        if (only.Length == 0 && File.Exists(paths.Lessons))
        {
            var (lessons, rs) = LessonVideoPlan.Build(File.ReadAllText(paths.Lessons));
            reviews = rs;
            File.WriteAllText(paths.LessonVideos, LessonVideoPlan.ToJson(lessons), new System.Text.UTF8Encoding(false));
        }
        // The process id keeps the scratch folders of two simultaneous runs apart; both parallel
        // loops below share this one, so it can go only after they finish.
        var work = Path.Combine(Path.GetTempPath(), "akkhor-videos-" + Environment.ProcessId);
        // Half the processors, but at least one: on a single core 1 / 2 is 0, which
        // MaxDegreeOfParallelism rejects.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(letters, options, letter =>
        {
            var shape = LetterShape.Build(letter);
            LessonVideos.MakeLetter(shape, paths.VideoFile(shape.FileName), work);
        });
        Parallel.ForEach(reviews, options, r =>
            LessonVideos.MakeReview(r.Letters.Select(LetterShape.Build).ToList(), paths.VideoFile(r.Name), work));
        if (Directory.Exists(work)) Directory.Delete(work, true);
        // With named letters, wanted would hold just those, and the loop would delete the other
        // videos.
        if (only.Length == 0)
        {
            // Drop videos nothing refers to any more (a letter left the curriculum).
            var wanted = letters.Select(LetterSet.FileName).Concat(reviews.Select(r => r.Name)).ToHashSet();
            foreach (var f in Directory.GetFiles(paths.Videos, "*.mp4"))
                if (!wanted.Contains(Path.GetFileNameWithoutExtension(f))) File.Delete(f);
        }
        long bytes = Directory.GetFiles(paths.Videos, "*.mp4").Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"videos: {letters.Count} letter videos, {reviews.Count} review videos, {bytes / 1024} KiB in all");
        return 0;
    }

    public static int BookFiles(MediaPaths paths)
    {
        var lexicon = Books.ReadLexicon(paths);
        var lessons = Curriculum.LessonLetters(paths);
        var alphabet = LetterSet.BaseLetters().ToList();
        Parallel.For(1, MediaCheck.Levels + 1, level =>
        {
            // Without lesson letters the alphabet is dealt out over the levels: level 3 gets index
            // 2 and, if the alphabet is long enough, index 52.
            var letters = lessons.TryGetValue(level, out var l) && l.Count > 0
                ? l.Distinct().ToList()
                : alphabet.Where((_, i) => i % MediaCheck.Levels == level - 1).ToList();
            Books.Playbook(Path.Combine(paths.Books, MediaCheck.PlaybookName(level) + ".pdf"), level, letters, lexicon);
            Books.CoverPicture(Path.Combine(paths.Art, MediaCheck.BookCover(MediaCheck.PlaybookName(level)) + ".png"), Books.PlaybookCoverPage(level, letters), 240);
        });
        var stories = Books.Stories();
        // MediaCheck.EBooks must match the number of stories: the check looks for that many
        // e-books, whatever is built here.
        for (int i = 0; i < stories.Count; i++)
        {
            Books.EBook(Path.Combine(paths.Books, MediaCheck.EBookName(i) + ".pdf"), stories[i]);
            Books.CoverPicture(Path.Combine(paths.Art, MediaCheck.BookCover(MediaCheck.EBookName(i)) + ".png"), Books.EBookCover(stories[i]));
        }
        long bytes = Directory.GetFiles(paths.Books, "*.pdf").Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"books: {MediaCheck.Levels} playbooks, {stories.Count} e-books, {bytes / 1024} KiB, {lexicon.Count} lexicon words");
        return 0;
    }
}
