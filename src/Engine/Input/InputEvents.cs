namespace Engine.Input;

/// <summary>The coordinate space a pointer position is given in.</summary>
public enum PointerSpace
{
    /// <summary>Window pixels, origin at the top-left corner, y pointing down (what a desktop window reports).</summary>
    Window,

    /// <summary>The UI reference frame (800x480 by default), origin at the bottom-left corner, y pointing up.</summary>
    Reference,
}

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,

    /// <summary>One typed Unicode code point (already composed by the platform; Cyrillic arrives as is).</summary>
    Text,

    /// <summary>An editing or navigation key was pressed (repeats arrive as further presses).</summary>
    Key,

    /// <summary>The mouse wheel turned at the pointer's position; <see cref="InputEvent.CodePoint"/> is unused and the
    /// turn is carried in <see cref="InputEvent.Button"/> as notches (positive = away from the user / up).</summary>
    Scroll,
}

/// <summary>Pointer button ids carried by pointer events.</summary>
public static class PointerButton
{
    /// <summary>The primary button: left mouse button or a touch.</summary>
    public const int Primary = 0;

    /// <summary>The secondary (right) mouse button.</summary>
    public const int Secondary = 1;

    /// <summary>The middle mouse button.</summary>
    public const int Middle = 2;
}

/// <summary>Keys the UI reacts to; printable characters come as <see cref="InputEventKind.Text"/> events instead.</summary>
public enum InputKey
{
    None,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Escape,
}

/// <summary>
/// One input event as a platform reports it. A value type so the per-frame input path allocates nothing.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    float X,
    float Y,
    PointerSpace Space,
    int Button,
    int CodePoint,
    InputKey Key)
{
    public static InputEvent PointerDown(float x, float y, int button = PointerButton.Primary, PointerSpace space = PointerSpace.Window)
        => new(InputEventKind.PointerDown, x, y, space, button, 0, InputKey.None);

    public static InputEvent PointerUp(float x, float y, int button = PointerButton.Primary, PointerSpace space = PointerSpace.Window)
        => new(InputEventKind.PointerUp, x, y, space, button, 0, InputKey.None);

    public static InputEvent PointerMove(float x, float y, PointerSpace space = PointerSpace.Window)
        => new(InputEventKind.PointerMove, x, y, space, -1, 0, InputKey.None);

    public static InputEvent Text(int codePoint) => new(InputEventKind.Text, 0, 0, PointerSpace.Window, -1, codePoint, InputKey.None);

    public static InputEvent KeyPress(InputKey key) => new(InputEventKind.Key, 0, 0, PointerSpace.Window, -1, 0, key);

    /// <summary>A wheel turn of <paramref name="notches"/> (positive = up) with the pointer at (x, y).</summary>
    public static InputEvent Scroll(float x, float y, int notches, PointerSpace space = PointerSpace.Window)
        => new(InputEventKind.Scroll, x, y, space, notches, 0, InputKey.None);
}

/// <summary>
/// Where the input phase gets its events. The desktop host implements it over its window; tests use
/// <see cref="InputQueue"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Called once per frame, in the input phase, on the main thread. Appends every event that arrived since
    /// the previous call, in arrival order, to <paramref name="into"/>. Must not allocate in steady state.
    /// </summary>
    void Drain(List<InputEvent> into);

    /// <summary>Size in pixels of the surface window-space positions refer to (the window's client area).</summary>
    (int Width, int Height) WindowSize { get; }
}

/// <summary>
/// An <see cref="IInputSource"/> fed by hand: tests enqueue events, a host may enqueue from its own polling.
/// Enqueue is thread-safe; events queued while a frame drains show up in the next frame.
/// </summary>
public sealed class InputQueue : IInputSource
{
    private readonly object _gate = new();
    private readonly List<InputEvent> _pending = new();

    public InputQueue(int windowWidth = 800, int windowHeight = 480) => WindowSize = (windowWidth, windowHeight);

    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Number of events waiting for the next drain.</summary>
    public int Count { get { lock (_gate) return _pending.Count; } }

    public void Enqueue(InputEvent e)
    {
        lock (_gate) _pending.Add(e);
    }

    /// <summary>Queues one Text event per code point of <paramref name="text"/> (surrogate pairs are joined).</summary>
    public void EnqueueText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            foreach (var rune in text.EnumerateRunes()) _pending.Add(InputEvent.Text(rune.Value));
        }
    }

    public void Drain(List<InputEvent> into)
    {
        lock (_gate)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }
}
