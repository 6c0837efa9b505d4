using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Turns the window's mouse and keyboard state into <see cref="InputEvent"/>s once per frame: pointer
/// moves, presses and releases with button ids (0 left, 1 right, 2 middle) in window pixels, typed code
/// points (UTF-8 composed by the platform, so Cyrillic arrives as letters) and editing keys with repeat.
/// </summary>
/// <remarks>Call <see cref="Poll"/> once per frame right after raylib polled its events (after EndDrawing);
/// <see cref="Drain"/> hands the events to the input phase. A press and release that both fall between two
/// polls are seen as neither (raylib keeps only the state), which is why test input holds the button
/// across a frame.</remarks>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Key, InputKey As)[] Keys =
    [
        (KeyboardKey.Enter, InputKey.Enter), (KeyboardKey.KpEnter, InputKey.Enter), (KeyboardKey.Tab, InputKey.Tab),
        (KeyboardKey.Backspace, InputKey.Backspace), (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.Left, InputKey.Left), (KeyboardKey.Right, InputKey.Right),
        (KeyboardKey.Home, InputKey.Home), (KeyboardKey.End, InputKey.End), (KeyboardKey.Escape, InputKey.Escape),
    ];

    private static readonly (MouseButton Button, int Id)[] Buttons =
        [(MouseButton.Left, PointerButton.Primary), (MouseButton.Right, PointerButton.Secondary), (MouseButton.Middle, PointerButton.Middle)];

    private readonly List<InputEvent> _pending = new(32);
    private Vector2 _last = new(float.NaN, float.NaN);
    private float _wheel;

    public (int Width, int Height) WindowSize { get; private set; } = (1, 1);

    /// <summary>True when events are waiting for the next <see cref="Drain"/> (the host then draws the frame).</summary>
    public bool HadInput => _pending.Count > 0;

    /// <summary>Reads the window's input state into the pending list.</summary>
    public void Poll()
    {
        WindowSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
        var p = RL.GetMousePosition();
        var before = float.IsNaN(_last.X) ? p : _last;
        // raylib reports state, not events: a release and the motion after it can land in one poll. A release is
        // placed where the pointer was before this poll's motion, so "release, then move away" stays a click on
        // what was pressed; a press is placed after the motion ("move there, then press").
        foreach (var (button, id) in Buttons)
            if (RL.IsMouseButtonReleased(button)) _pending.Add(InputEvent.PointerUp(before.X, before.Y, id));
        if (p != _last)
        {
            _pending.Add(InputEvent.PointerMove(p.X, p.Y));
            _last = p;
        }
        foreach (var (button, id) in Buttons)
            if (RL.IsMouseButtonPressed(button)) _pending.Add(InputEvent.PointerDown(p.X, p.Y, id));
        // The wheel reports fractions on touchpads; whole notches are what page turning counts.
        _wheel += RL.GetMouseWheelMove();
        var notches = (int)_wheel;
        if (notches != 0)
        {
            _pending.Add(InputEvent.Scroll(p.X, p.Y, notches));
            _wheel -= notches;
        }
        int cp;
        while ((cp = RL.GetCharPressed()) > 0)
            if (cp >= 32 && cp != 127) _pending.Add(InputEvent.Text(cp));
        foreach (var (key, k) in Keys)
            if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key)) _pending.Add(InputEvent.KeyPress(k));
    }

    public void Drain(List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
