/*
 * Runs the showcase scene without a window and checks that pointer and keyboard input reach its
 * controls. ShowcaseScene builds a headless world, installs presentation on an input queue, has
 * Program.BuildScene load the layout, and steps once before a test touches anything. Tests then
 * act either through Pointer, which finds objects by path, or by queueing raw window-pixel events
 * and stepping the world themselves. Results are read back from the components, and disposing the
 * scene disposes its world.
 */
using System.Numerics;
using App.Desktop;
using App.Desktop.Showcase;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Input;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The showcase scene the program starts with, loaded headless from the same layout and driven through the real UI path.</summary>
public sealed class ShowcaseScene : IDisposable
{
    public ShowcaseScene(int windowWidth = 800, int windowHeight = 480)
    {
        var roots = ContentRoots.Find();
        // The clock, random source, log and other services are carried over from the options
        // TestWorld passes in, so the test keeps control of them while Headless and ResourceRoots
        // are set here.
        World = new TestWorld(configure: o => new WorldOptions
        {
            Clock = o.Clock, WallClock = o.WallClock, Random = o.Random, Log = o.Log, MainThread = o.MainThread,
            Components = o.Components, Headless = true, ResourceRoots = roots,
        });
        Queue = new InputQueue(windowWidth, windowHeight);
        PresentationSetup.Install(World.World, input: Queue);
        Assert.True(Program.BuildScene(World.World, World.World.Log), "the showcase layout did not load");
        Pointer = new PointerDriver(World.World, Queue, () => World.Step());
        World.Step();
    }

    public TestWorld World { get; }
    public InputQueue Queue { get; }
    public PointerDriver Pointer { get; }

    public T Get<T>(string path) where T : class => Pointer.Resolve(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>The object's rectangle on the 800x480 reference screen.</summary>
    public Rect ReferenceRect(string path)
    {
        var rt = (RectTransform)Pointer.Resolve(path).Transform;
        var r = rt.Rect;
        var m = rt.WorldMatrix2D;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        // The corners are sorted again after the transform, because a matrix that flips or rotates
        // can swap which one is smaller.
        return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public void Dispose() => World.Dispose();
}

public class ShowcaseSceneTests
{
    [Fact]
    public void A_primary_tap_on_the_button_cycles_the_status_text_and_other_taps_do_not()
    {
        using var s = new ShowcaseScene();
        var status = s.Get<Text>("Showcase/txtStatus");
        var initial = status.Value;

        s.Pointer.Tap("Showcase/btnChange", PointerButton.Secondary);
        s.Pointer.Tap("Showcase/txtWelcomeRu");
        Assert.Equal(initial, status.Value);

        s.Pointer.Tap("Showcase/btnChange");
        Assert.Equal("Кнопка нажата: 1 / Clicked: 1", status.Value);
        s.Pointer.Tap("Showcase/btnChange");
        Assert.Equal(2, s.Get<ShowcaseController>("Showcase").Clicks);
    }

    [Fact]
    public void Window_pixels_reach_the_button_through_the_letterbox()
    {
        // A 1600x768 window: scale 1.6 with 160 px bars left and right.
        using var s = new ShowcaseScene(1600, 768);
        var c = s.ReferenceRect("Showcase/btnChange").Center;
        // Reference y grows upwards and window y downwards, hence 480 - c.Y. The reference centre
        // (400, 240) maps to (160 + 640, 240 * 1.6) = (800, 384), the middle of the window.
        float wx = 160 + c.X * 1.6f, wy = (480 - c.Y) * 1.6f;
        s.Queue.Enqueue(InputEvent.PointerMove(wx, wy));
        s.Queue.Enqueue(InputEvent.PointerDown(wx, wy));
        s.World.Step();
        // The release goes into a second step, so press and release are handled in different
        // frames.
        s.Queue.Enqueue(InputEvent.PointerUp(wx, wy));
        s.World.Step();
        Assert.Equal(1, s.Get<ShowcaseController>("Showcase").Clicks);
    }

    [Fact]
    public void The_input_field_takes_Cyrillic_text()
    {
        using var s = new ShowcaseScene();
        s.Pointer.TypeText("Showcase/inpName", "Ёлка");
        s.Pointer.PressKey(InputKey.Backspace);
        Assert.Equal("Ёлк", s.Get<InputField>("Showcase/inpName").Value);
    }
}
