namespace Desktop.Tests;

/// <summary>A test that opens a real window: skipped with a reason when there is no X display or no xdotool.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests drive X11 with xdotool and run on Linux only";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no DISPLAY: run under xvfb-run (./test.sh does)";
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }

    internal static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
