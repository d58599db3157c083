namespace Akkhor.Server.Compare;

/// <summary>
/// Every letter the lessons teach, as its reference picture's shape: what a drawing must be told
/// apart from. Read once from the reference_letters folder of the content (the pictures the game
/// photographs), on first use.
/// </summary>
public sealed class ReferenceLetters
{
    internal sealed record Letter(string Name, StrokeShape Shape);

    public static readonly ReferenceLetters None = new([]);

    private readonly Lazy<IReadOnlyList<Letter>> _letters;
    private readonly string? _folder;

    private ReferenceLetters(IReadOnlyList<Letter> letters)
    {
        _letters = new Lazy<IReadOnlyList<Letter>>(letters);
    }

    private ReferenceLetters(string folder, CompareSettings settings, Action<string>? warn)
    {
        _folder = folder;
        _letters = new Lazy<IReadOnlyList<Letter>>(() => Load(folder, settings, warn), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The pictures (PNG or JPEG) in <paramref name="folder"/>; none when it does not exist.</summary>
    public static ReferenceLetters FromFolder(string folder, CompareSettings? settings = null, Action<string>? warn = null) =>
        new(folder, settings ?? CompareSettings.Default, warn);

    internal IReadOnlyList<Letter> Letters => _letters.Value;
    public int Count => Letters.Count;
    public string? Folder => _folder;

    private static List<Letter> Load(string folder, CompareSettings s, Action<string>? warn)
    {
        var list = new List<Letter>();
        if (!Directory.Exists(folder)) { warn?.Invoke($"no reference letters in {folder}: drawings are only compared with the picture sent"); return list; }
        foreach (var file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException e) { warn?.Invoke($"reference letter {file}: {e.Message}"); continue; }
            var image = InkImage.FromEncoded(bytes, s.Grid, s.Margin);
            var shape = image == null ? null : StrokeShape.From(image, s.Directions, s.PartLength);
            if (shape == null) { warn?.Invoke($"reference letter {file} is not a picture of a letter"); continue; }
            list.Add(new Letter(Path.GetFileNameWithoutExtension(file), shape));
        }
        return list;
    }
}
