namespace Engine.Raylib;

/// <summary>
/// Whether a window can open at all. The window library does not stop when it finds no display: raylib carries on
/// into GL without a context and the process dies of a segmentation fault. So on Linux, when neither an X display
/// nor a Wayland display is named in the environment, the host reports the missing display instead of crashing.
/// (A display that is named but cannot be reached is left to the window library.)
/// </summary>
public static class DisplayProbe
{
    /// <summary>False only on Linux with neither DISPLAY nor WAYLAND_DISPLAY set.</summary>
    public static bool WindowPossible(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
