using System.Runtime.InteropServices;

namespace Akkhor.Engine.Raylib;

/// <summary>
/// Which OpenGL renderer draws the window, and whether it is a software one (Mesa's llvmpipe and
/// friends rasterise on the processor, where every extra sample is paid in full).
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render", "gdi generic", "apple software renderer"];

    /// <summary>True for the names software renderers report.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// A guess before any window exists: on Linux, Mesa draws in software when it is told to or
    /// when the machine has no graphics device to draw with. Elsewhere a card is assumed.
    /// </summary>
    public static bool SoftwareExpected() => SoftwareExpected(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsLinux() ? HasLinuxGraphicsDevice() : true);

    public static bool SoftwareExpected(Func<string, string?> env, bool hasGraphicsDevice)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } s && s != "0" && !s.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is { } g && IsSoftware(g)) return true;
        if (env("MESA_LOADER_DRIVER_OVERRIDE") is { } d && (IsSoftware(d) || d == "kms_swrast")) return true;
        return !hasGraphicsDevice;
    }

    private static bool HasLinuxGraphicsDevice()
    {
        try
        {
            if (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any()) return true;
            return File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>The current context's GL_RENDERER string ("" when it cannot be read).</summary>
    public static unsafe string Name()
    {
        try
        {
            if (Export("glGetString") is not { } f) return "";
            var p = ((delegate* unmanaged<uint, byte*>)f)(GlRendererName);
            return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        catch (Exception e) { Akkhor.Engine.Logging.Log.Warning($"could not read the OpenGL renderer: {e.Message}"); }
        return "";
    }

    /// <summary>A GL 1.x entry point from the system's GL library, or null.</summary>
    private static nint? Export(string name)
    {
        foreach (var lib in LibraryNames())
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f)) return f;
        return null;
    }

    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private static unsafe delegate* unmanaged<uint, void> _glClear;
    private static bool _glClearLooked;

    /// <summary>
    /// Clears colour, depth and stencil together (to the colour set with rlClearColor). The window's
    /// depth buffer shares its words with an 8-bit stencil; clearing the depth alone, as rlgl does,
    /// makes Mesa's software rasteriser keep the stencil bits of every pixel, a read and a write per
    /// pixel where clearing both is a plain fill. Nothing here draws with the stencil.
    /// </summary>
    public static unsafe void ClearAll()
    {
        if (!_glClearLooked)
        {
            _glClearLooked = true;
            try
            {
                if (Export("glClear") is { } f) _glClear = (delegate* unmanaged<uint, void>)f;
            }
            catch (Exception e) { Akkhor.Engine.Logging.Log.Warning($"could not find glClear, clearing through rlgl: {e.Message}"); }
        }
        if (_glClear != null)
        {
            global::Raylib_cs.Rlgl.DrawRenderBatchActive(); // what rlgl still holds belongs before the clear
            _glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        }
        else global::Raylib_cs.Rlgl.ClearScreenBuffers();
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
