using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Saves the current frame as a PNG. The window host implements it (the frame is captured after it is drawn);
/// headless runs record the call only.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a capture of the frame being drawn into <paramref name="fileName"/> (a plain file name such as "SomeLevel";
    /// ".png" is added when missing) inside the host's capture folder. Returns the full path it will be written to, or
    /// null when the name is refused (a path, "..", or empty). Main thread; the write happens after the frame is drawn.
    /// </summary>
    string? CaptureScreenshot(string fileName);
}

/// <summary>The capture of a run without a window: there is no frame to save, so every request is refused (null) with a warning.</summary>
public sealed class NoScreenCapture(LogStream? log = null) : IScreenCapture
{
    public string? CaptureScreenshot(string fileName)
    {
        log?.Warning($"screenshot \"{fileName}\" not taken: there is no window to capture");
        return null;
    }
}

/// <summary>The file-name rule and placement shared by every capture implementation.</summary>
public static class CaptureNames
{
    /// <summary>The full path for <paramref name="fileName"/> in <paramref name="folder"/>, or null when the name is not a plain file name.</summary>
    public static string? Resolve(string folder, string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(['/', '\\', '\0', ':']) >= 0 || fileName is "." or "..")
            return null;
        var name = fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".png";
        return Path.Combine(Path.GetFullPath(folder), name);
    }
}

/// <summary>Screen orientation requests; the desktop window stays landscape whatever is asked.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// Screen settings the program asks for at start-up (orientation, auto-rotation, sleep time-out). The desktop has no
/// rotation and does not keep the display awake, so they are recorded (and logged once each) for whoever reads them.
/// </summary>
public sealed class ScreenSettings(LogStream? log = null)
{
    /// <summary>The value of <see cref="SleepTimeout"/> that asks the display never to sleep.</summary>
    public const int NeverSleep = -1;

    public ScreenOrientation Orientation { get => _orientation; set { _orientation = value; Note(nameof(Orientation), value); } }
    private ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;

    public bool AutorotateToPortrait { get => _p; set { _p = value; Note(nameof(AutorotateToPortrait), value); } }
    private bool _p;
    public bool AutorotateToPortraitUpsideDown { get => _pu; set { _pu = value; Note(nameof(AutorotateToPortraitUpsideDown), value); } }
    private bool _pu;
    public bool AutorotateToLandscapeLeft { get => _ll; set { _ll = value; Note(nameof(AutorotateToLandscapeLeft), value); } }
    private bool _ll = true;
    public bool AutorotateToLandscapeRight { get => _lr; set { _lr = value; Note(nameof(AutorotateToLandscapeRight), value); } }
    private bool _lr = true;

    /// <summary>Seconds of inactivity before the display may sleep; <see cref="NeverSleep"/> = never.</summary>
    public int SleepTimeout { get => _sleep; set { _sleep = value; Note(nameof(SleepTimeout), value); } }
    private int _sleep = -2;

    /// <summary>Every change in order, as "Name=value".</summary>
    public IReadOnlyList<string> Changes => _changes;
    private readonly List<string> _changes = [];

    private void Note(string name, object value)
    {
        _changes.Add($"{name}={value}");
        log?.Info($"screen setting {name} = {value} (recorded)");
    }
}

/// <summary>
/// The address the program was launched with (the desktop's --launch-url), delivered as a message once the app has
/// started: the host calls <see cref="Deliver"/>, the app subscribes. A subscriber that comes after delivery still
/// gets the address, once.
/// </summary>
public sealed class LaunchAddress
{
    private readonly List<Action<string>> _handlers = [];

    /// <summary>The delivered address, or null before delivery.</summary>
    public string? Address { get; private set; }

    /// <summary>Adds a handler; it runs at once when the address was delivered already. Main thread.</summary>
    public void Subscribe(Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        if (Address != null) handler(Address);
    }

    /// <summary>Called by the host after start-up with the command-line address; an empty one is ignored. Main thread.</summary>
    public void Deliver(string? address)
    {
        if (string.IsNullOrEmpty(address) || Address != null) return;
        Address = address;
        foreach (var h in _handlers.ToList()) h(address);
    }
}
