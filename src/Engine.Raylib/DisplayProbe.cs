using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can open at all. The window library does not stop when it finds no display: raylib carries on
/// into GL without a context and the process dies of a segmentation fault. So before opening, on Linux, the X display
/// is opened once and closed again; without one (and without a Wayland display named) the host reports the missing
/// display instead of crashing.
/// </summary>
public static class DisplayProbe
{
    /// <summary>False only when it is certain no window can open: Linux, no Wayland display named, and the X display
    /// ($DISPLAY) cannot be opened. True elsewhere, and when the X library itself cannot be loaded (raylib then decides).</summary>
    public static unsafe bool WindowPossible()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return true;
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}
