namespace Akkhor.Engine.Storage;

/// <summary>
/// Replaces a file so that a reader sees either the old content or the new one, never a mix:
/// the bytes go to a temp file in the same folder, are flushed to disk, and the temp file is
/// renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TempMarker = ".tmp-";

    /// <param name="beforeReplace">Called with the temp path after it is flushed and before the rename
    /// (tests throw here to stand in for a crash).</param>
    /// <param name="unixMode">Permissions the temp file is created with (kept by the rename).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null,
        UnixFileMode? unixMode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, Path.GetFileName(path) + TempMarker + Guid.NewGuid().ToString("N"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(temp);
        try { File.Move(temp, path, overwrite: true); }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temp files a crashed write left next to <paramref name="path"/>.</summary>
    public static void CleanStrays(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
                TryDelete(f);
        }
        catch (Exception) { /* leftovers are harmless */ }
    }

    /// <summary>Moves a bad file aside as name.corrupt (replacing an older one) so it can be inspected.</summary>
    public static void KeepAside(string path)
    {
        try { File.Move(path, path + ".corrupt", overwrite: true); }
        catch (Exception) { TryDelete(path); }
    }

    private static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (Exception) { }
    }
}
