/*
 * Tests ShowcaseView on its own, without Program.BuildScene. Load reads the layout JSON, resolves
 * images through a callback and registers ShowcaseInput, which links the queue to the view. Tests
 * queue events in window pixels, step the world so they are processed, and read texts and
 * rectangles back by item name. Each test that calls Load takes ownership of the returned world
 * and disposes it.
 */
using App.Desktop;
using App.Desktop.Showcase;
using Engine.Input;
using Engine.Rendering;
using Engine.Testing;

namespace Desktop.Tests;

/// <summary>The showcase scene headless: input goes through the same queue and mapping the window uses.</summary>
public class ShowcaseViewTests
{
    private static (TestWorld, ShowcaseView, InputQueue) Load(int windowW = 1280, int windowH = 768)
    {
        var tw = new TestWorld();
        var roots = ContentRoots.Find();
        var view = tw.Create("Canvas").AddComponent<ShowcaseView>();
        // The layout file has to exist, while an image that cannot be resolved is passed to the
        // view as a null sprite.
        view.Load(File.ReadAllText(ContentRoots.Resolve(roots, "Layouts/Showcase", ".json")!),
            p => ContentRoots.Resolve(roots, p, ".png") is { } f ? Sprite.Create(Texture.FromPng(File.ReadAllBytes(f))) : null);
        var input = new InputQueue(windowW, windowH);
        tw.World.AddSystem(Engine.Scene.FramePhase.Input, new ShowcaseInput(input, view));
        return (tw, view, input);
    }

    private static void Tap(InputQueue q, TestWorld tw, float x, float y, int button = PointerButton.Primary)
    {
        q.Enqueue(InputEvent.PointerDown(x, y, button));
        tw.Step();
        q.Enqueue(InputEvent.PointerUp(x, y, button));
        tw.Step();
    }

    [Fact]
    public void A_primary_tap_on_the_button_cycles_the_status_text_and_other_taps_do_not()
    {
        // A 1600x768 window: 1.6 scale with 160 px bars on the left and right.
        var (tw, view, q) = Load(1600, 768);
        using var _ = tw;
        var r = view.GetRect("btnChange")!.Value;
        float wx = 160 + r.Center.X * 1.6f, wy = (480 - r.Center.Y) * 1.6f;
        var initial = view.GetText("txtStatus");

        Tap(q, tw, wx, wy, PointerButton.Secondary);
        // Half the width reaches the button's left edge, and 5 more reference units are 5 * 1.6 =
        // 8 window pixels beyond it.
        Tap(q, tw, wx - (r.Width * 0.5f + 5) * 1.6f, wy); // just left of the button
        Assert.Equal(initial, view.GetText("txtStatus"));

        Tap(q, tw, wx, wy);
        Assert.Equal("Кнопка нажата: 1 / Clicked: 1", view.GetText("txtStatus"));
        // Press on the button, release elsewhere: no click.
        q.Enqueue(InputEvent.PointerDown(wx, wy));
        // The release is 200 / 1.6 = 125 reference units below the press. Clicks must stay at 1,
        // the count left by the earlier tap.
        q.Enqueue(InputEvent.PointerUp(wx, wy + 200));
        tw.Step();
        Assert.Equal(1, view.Clicks);
    }

    [Fact]
    public void The_input_field_takes_Cyrillic_and_astral_text_and_backspace_removes_whole_characters()
    {
        var (tw, view, q) = Load();
        using var _ = tw;
        q.EnqueueText("ignored before focus");
        var r = view.GetRect("inpName")!.Value;
        // At 1280x768 the 1.6 scale fills the window exactly (800 * 1.6 = 1280), so no bar offset
        // is added.
        Tap(q, tw, r.Center.X * 1.6f, (480 - r.Center.Y) * 1.6f);
        q.EnqueueText("Ёлка🎰");
        // The emoji takes two UTF-16 units, so deleting one char would leave half a surrogate pair
        // behind.
        q.Enqueue(InputEvent.KeyPress(InputKey.Backspace));
        tw.Step();
        Assert.Equal("Ёлка", view.GetText("inpName"));
        // Enter is queued ahead of the "x" in the same step, so the field must stop taking text
        // before the letter arrives.
        q.Enqueue(InputEvent.KeyPress(InputKey.Enter));
        q.EnqueueText("x");
        tw.Step();
        Assert.Equal("Ёлка", view.GetText("inpName"));
    }

    [Fact]
    public void A_broken_item_names_itself()
    {
        using var tw = new TestWorld();
        var view = tw.Create("Canvas").AddComponent<ShowcaseView>();
        var ex = Assert.Throws<InvalidDataException>(() => view.Load("""{"items":[{"type":"text","name":"t1","rect":[1,2,3]}]}""", _ => null));
        Assert.Contains("t1", ex.Message);
    }
}
