using System.Runtime.InteropServices;
using Akkhor.Engine;

namespace Akkhor.Startup;

/// <summary>
/// What the game needs from the machine, checked once at start: a display with an OpenGL driver,
/// the content folder, the fonts, a sound server and ffmpeg for the lesson videos. Each missing
/// need gives one line saying what is missing, what the game does without it and what to install.
/// Only a missing display, OpenGL driver or content folder stops the game.
/// </summary>
public static class SystemCheck
{
    public sealed record Finding(string Need, string Message, bool Fatal)
    {
        public override string ToString() => $"{Need}: {Message}";
    }

    /// <summary>The machine as the checks see it; tests describe their own.</summary>
    public sealed class Machine
    {
        public required Func<string, string?> Environment { get; init; }
        public required Func<string, bool> Exists { get; init; }
        /// <summary>Whether a folder holds a file matching the pattern.</summary>
        public required Func<string, string, bool> HasFile { get; init; }
        public required Func<string, bool> CanLoadLibrary { get; init; }
        public required string ContentRoot { get; init; }
        /// <summary>The font file of a face (Bengali, bold), or null when none is installed.</summary>
        public required Func<bool, bool, string?> FontPath { get; init; }
        public required Func<bool> FfmpegRuns { get; init; }

        public static Machine This() => new()
        {
            Environment = System.Environment.GetEnvironmentVariable,
            Exists = p => File.Exists(p) || Directory.Exists(p),
            HasFile = (dir, pattern) =>
            {
                try { return Directory.Exists(dir) && Directory.EnumerateFiles(dir, pattern).Any(); }
                catch (Exception) { return false; }
            },
            CanLoadLibrary = name =>
            {
                if (!NativeLibrary.TryLoad(name, out var handle)) return false;
                NativeLibrary.Free(handle);
                return true;
            },
            ContentRoot = Resources.ContentRoot,
            FontPath = TextShaper.FontPath,
            FfmpegRuns = () => VideoPlayer.DecoderAvailable,
        };
    }

    public const string SoundMissing = "no sound server (PulseAudio or PipeWire) and no sound card found; the game plays silently";

    /// <summary>The checks that are quick: everything but ffmpeg, which starts a program.</summary>
    public static List<Finding> Quick(Machine m)
    {
        var found = new List<Finding>();
        if (string.IsNullOrEmpty(m.Environment("DISPLAY")))
            found.Add(new("display", "no X display (DISPLAY is not set); start the game from a desktop session", true));
        if (!m.CanLoadLibrary("libGL.so.1"))
            found.Add(new("OpenGL", "no OpenGL driver (libGL.so.1 is missing); install libgl1 and libgl1-mesa-dri", true));
        else if (m.CanLoadLibrary("libGLX_mesa.so.0") && !MesaDriversPresent(m))
            found.Add(new("OpenGL", "Mesa's drivers are missing; the window may not open (install libgl1-mesa-dri)", false));

        var resources = Path.Combine(m.ContentRoot, "Resources");
        if (!m.Exists(resources))
            found.Add(new("content", $"the game's content folder is missing (looked for {resources}); reinstall the game", true));

        var missingFonts = new[] { (true, false), (true, true), (false, false), (false, true) }
            .Where(f => m.FontPath(f.Item1, f.Item2) == null)
            .Select(f => TextShaper.FontFileName(f.Item1, f.Item2))
            .ToArray();
        if (missingFonts.Length > 0)
            found.Add(new("fonts", $"{string.Join(", ", missingFonts)} not found; text falls back to a plain face (install fonts-noto-core fonts-sil-andika)", false));

        if (!SoundAvailable(m)) found.Add(new("sound", SoundMissing, false));
        return found;
    }

    /// <summary>The slow check: whether ffmpeg starts (the result is kept for the video player).</summary>
    public static Finding? Videos(Machine m) =>
        m.FfmpegRuns() ? null : new("videos", "ffmpeg not found; lesson videos are skipped (install ffmpeg)", false);

    /// <summary>A sound server's socket, a system-wide server or an ALSA playback device.</summary>
    public static bool SoundAvailable(Machine m)
    {
        if (!string.IsNullOrEmpty(m.Environment("PULSE_SERVER"))) return true;
        var runtime = m.Environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (m.Exists(Path.Combine(runtime, "pulse", "native")) || m.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return m.Exists("/run/pulse/native") || m.Exists("/var/run/pulse/native") || m.HasFile("/dev/snd", "pcmC*p");
    }

    private static bool MesaDriversPresent(Machine m)
    {
        var folders = (m.Environment("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"]);
        return folders.Any(d => m.HasFile(d, "*_dri.so"));
    }
}
