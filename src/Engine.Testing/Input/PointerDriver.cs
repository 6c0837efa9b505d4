using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

namespace Engine.Testing.Input;

/// <summary>
/// Drives the UI the way a user would: aims at an object by path, queues pointer and keyboard events on an
/// <see cref="InputQueue"/> and steps frames, so every tap goes through the real hit test and dispatch (an object
/// under a curtain is not clicked; the curtain is).
/// </summary>
/// <remarks>Positions are given in reference units (800x480, y up). Each gesture runs whole frames: a tap is a move
/// and press in one frame and the release in the next.</remarks>
public sealed class PointerDriver
{
    private readonly World _world;
    private readonly Action _step;

    /// <param name="step">Runs one frame (e.g. <see cref="TestWorld.Step"/>).</param>
    public PointerDriver(World world, InputQueue queue, Action step)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _step = step ?? throw new ArgumentNullException(nameof(step));
    }

    public InputQueue Queue { get; }

    public UISystem UI => UISystem.Find(_world) ?? throw new InvalidOperationException("the UI is not installed on this world (UISystem.Install)");

    /// <summary>
    /// The object at a slash path from a scene root: "Root/Layer/View/btnX" (the first name is a root object). Inactive
    /// objects are found too; objects pending destruction are not. A missing step throws naming the part found.
    /// </summary>
    public GameObject Resolve(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        GameObject? root = null;
        foreach (var r in _world.RootObjects)
            if (r.Name == rootName && !r.IsDestroyRequested) { root = r; break; }
        if (root == null) throw new InvalidOperationException($"no scene root named '{rootName}' (path '{path}')");
        if (slash < 0) return root;
        var t = root.Transform;
        var parts = path[(slash + 1)..].Split('/');
        var found = rootName;
        foreach (var part in parts)
        {
            t = t.Find(part) ?? throw new InvalidOperationException($"no object at '{path}': '{found}' has no child '{part}'");
            found += "/" + part;
        }
        return t.GameObject;
    }

    /// <summary>Where the centre of the object at <paramref name="path"/> appears in the reference frame.</summary>
    public Vector2 CenterOf(string path) => CenterOf(Resolve(path));

    public Vector2 CenterOf(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{obj.Path}' is not active; it cannot be tapped");
        return UI.ReferenceCenterOf(obj) ?? throw new InvalidOperationException($"'{obj.Path}' has no rectangle or collider to aim at");
    }

    /// <summary>Taps the centre of the object at <paramref name="path"/> with <paramref name="button"/>; whatever lies on top there receives it.</summary>
    public void Tap(string path, int button = PointerButton.Primary) => TapAt(CenterOf(path), button);

    /// <summary>Taps a reference-frame position: move + press in one frame, release in the next.</summary>
    public void TapAt(Vector2 position, int button = PointerButton.Primary)
    {
        Queue.Enqueue(InputEvent.PointerMove(position.X, position.Y, PointerSpace.Reference));
        Queue.Enqueue(InputEvent.PointerDown(position.X, position.Y, button, PointerSpace.Reference));
        _step();
        Queue.Enqueue(InputEvent.PointerUp(position.X, position.Y, button, PointerSpace.Reference));
        _step();
    }

    /// <summary>Moves the pointer to a reference-frame position without pressing (hover), in one frame.</summary>
    public void MoveTo(Vector2 position)
    {
        Queue.Enqueue(InputEvent.PointerMove(position.X, position.Y, PointerSpace.Reference));
        _step();
    }

    /// <summary>Presses on the object at <paramref name="path"/>, moves by <paramref name="delta"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(string path, Vector2 delta, int steps = 5) => DragAt(CenterOf(path), delta, steps);

    public void DragAt(Vector2 from, Vector2 delta, int steps = 5, int button = PointerButton.Primary)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        Queue.Enqueue(InputEvent.PointerMove(from.X, from.Y, PointerSpace.Reference));
        Queue.Enqueue(InputEvent.PointerDown(from.X, from.Y, button, PointerSpace.Reference));
        _step();
        for (int i = 1; i <= steps; i++)
        {
            var p = from + delta * (i / (float)steps);
            Queue.Enqueue(InputEvent.PointerMove(p.X, p.Y, PointerSpace.Reference));
            _step();
        }
        var end = from + delta;
        Queue.Enqueue(InputEvent.PointerUp(end.X, end.Y, button, PointerSpace.Reference));
        _step();
    }

    /// <summary>Types <paramref name="text"/> (one event per code point) into the focused field, in one frame.</summary>
    public void TypeText(string text)
    {
        Queue.EnqueueText(text);
        _step();
    }

    /// <summary>Taps the field at <paramref name="path"/> to focus it, then types <paramref name="text"/>.</summary>
    public void TypeText(string path, string text)
    {
        Tap(path);
        TypeText(text);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive = up) over the object at <paramref name="path"/>, in one frame.</summary>
    public void Scroll(string path, int notches)
    {
        var at = CenterOf(path);
        Queue.Enqueue(InputEvent.Scroll(at.X, at.Y, notches, PointerSpace.Reference));
        _step();
    }

    public void PressKey(InputKey key)
    {
        Queue.Enqueue(InputEvent.KeyPress(key));
        _step();
    }
}

/// <summary>UI helpers for <see cref="TestWorld"/>.</summary>
public static class TestWorldUIExtensions
{
    /// <summary>Installs the UI on the test world with an 800x480 input queue and returns a driver for it.</summary>
    public static PointerDriver InstallUI(this TestWorld tw, Rendering.IFontMetrics? fonts = null)
    {
        var queue = new InputQueue(800, 480);
        UISystem.Install(tw.World, queue, fonts);
        return new PointerDriver(tw.World, queue, () => tw.Step());
    }
}
