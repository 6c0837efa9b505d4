using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Which OpenGL renderer draws the window, and whether it is a software rasteriser (Mesa's llvmpipe under
/// Xvfb or in a container without a GPU). Multisampling costs several times the frame there, so the host
/// leaves it off unless asked.
/// </summary>
public static class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swr", "lavapipe", "gdi generic", "microsoft basic render", "apple software renderer"];

    /// <summary>True when a GL_RENDERER string names a software rasteriser.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// A guess made before any window exists: software when Mesa is told to use it, or (on Linux) when the
    /// machine has no GPU device node at all. Wrong guesses are corrected once the window's renderer is known.
    /// </summary>
    public static bool LikelySoftware(Func<string, string?>? environment = null, Func<string, bool>? pathExists = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        pathExists ??= p => Directory.Exists(p) || File.Exists(p);
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (IsSoftware(environment("GALLIUM_DRIVER"))) return true;
        if (OperatingSystem.IsLinux()) return !pathExists("/dev/dri") && !pathExists("/dev/nvidia0");
        return false;
    }

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read. Needs an open window on this thread.</summary>
    public static unsafe string? Current()
    {
        try
        {
            var lib = OpenGlLibrary();
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return null;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var text = getString(GL_RENDERER);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IntPtr _library;

    private static IntPtr OpenGlLibrary()
    {
        if (_library != IntPtr.Zero) return _library;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) return _library = handle;
        return IntPtr.Zero;
    }
}
