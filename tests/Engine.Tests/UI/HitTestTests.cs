/*
 * Checks which object receives pointer input when UI graphics, world colliders, layers and cameras
 * overlap, and how buttons react to it. UIFixture supplies a test world, a canvas and a pointer; a
 * tap by path goes to that object's centre, but the hit test still decides who gets it. Reference
 * space is 800 by 480, and a rect's position counts from its parent's centre, so a rect at zero on
 * the canvas is centred at (400, 240). Tests then read the click lists, recorded events or button
 * state.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Adds one word per pointer event, so a test can check the order of events as well as their
    /// presence.
    /// </summary>
    private sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    /// <summary>Flips on primary clicks only, whatever the button's own click mask and interactable flag say.</summary>
    private sealed class SwitchLike : Button
    {
        public bool State;
        public override void OnPointerClick(PointerEventData eventData)
        {
            // The base call applies the button mask and Interactable before it runs OnClick. The
            // flip below looks at the button id alone, so State can change when OnClick did not
            // run, and the reverse.
            base.OnPointerClick(eventData);
            if (eventData.Button == PointerButton.Primary) State = !State;
        }
    }

    [Theory]
    [InlineData("shown", "curtain")]
    [InlineData("inactive", "btn")]
    [InlineData("renderers off", "btn")]       // hidden while active: takes no hits
    [InlineData("transparent", "curtain")]     // alpha 0 still blocks
    [InlineData("not a target", "btn")]
    public void A_curtain_in_a_higher_layer_blocks_the_view_below_unless_hidden(string curtainState, string expected)
    {
        using var f = new UIFixture();
        var main = f.Rect("MainLayer", Vector2.Zero, new Vector2(800, 480));
        // Created after MainLayer, so as the later sibling it lies on top.
        var modal = f.Rect("ModalLayer", Vector2.Zero, new Vector2(800, 480));
        var view = f.Rect(main, "View", Vector2.Zero, new Vector2(400, 300));
        var btn = f.ButtonAt(view, "btn", new Vector2(10, 10), new Vector2(100, 40));
        var curtain = f.ButtonAt(modal, "curtain", Vector2.Zero, new Vector2(800, 480), new Color(0, 0, 0, 128));
        // "shown" has no case and leaves the curtain as built.
        switch (curtainState)
        {
            case "inactive": curtain.Obj.SetActive(false); break;
            // Both the image and the button are turned off while the object itself stays active,
            // unlike the "inactive" case.
            case "renderers off": curtain.Obj.GetComponent<Image>()!.Enabled = false; curtain.Button.Enabled = false; break;
            case "transparent": curtain.Obj.GetComponent<Image>()!.Color = Color.Clear; break;
            case "not a target": curtain.Obj.GetComponent<Image>()!.RaycastTarget = false; break;
        }

        // Aims at btn's centre, which the curtain also covers, so the click may go to the curtain
        // instead.
        f.Pointer.Tap("Canvas/MainLayer/View/btn");

        var clicked = btn.Clicks.Concat(curtain.Clicks).ToList();
        // A button's list holds its own name once per click. Comparing the joined lists proves
        // that the expected button was clicked once and the other not at all.
        Assert.Equal([expected], clicked);
    }

    [Fact]
    public void Later_siblings_are_hit_first_and_disabled_graphics_let_hits_through()
    {
        using var f = new UIFixture();
        var below = f.ButtonAt(f.Canvas, "below", Vector2.Zero, new Vector2(200, 200));
        var above = f.ButtonAt(f.Canvas, "above", Vector2.Zero, new Vector2(100, 100));
        // The centre of both buttons, so only their order decides which is hit.
        f.Pointer.TapAt(new Vector2(400, 240));
        Assert.Equal(["above"], above.Clicks);
        Assert.Empty(below.Clicks);

        // A disabled image on an enabled button: no hit, the click lands on what is below.
        above.Obj.GetComponent<Image>()!.Enabled = false;
        f.Pointer.TapAt(new Vector2(400, 240));
        Assert.Equal(["below"], below.Clicks);
        // Still the one click from the first tap.
        Assert.Single(above.Clicks);

        // A disabled button whose image still draws blocks without clicking.
        above.Obj.GetComponent<Image>()!.Enabled = true;
        above.Button.Enabled = false;
        f.Pointer.TapAt(new Vector2(400, 240));
        // Neither count moved: the image of the disabled button took the hit, and it was not
        // passed down.
        Assert.Single(below.Clicks);
        Assert.Single(above.Clicks);
    }

    [Fact]
    public void Collider_hits_skip_layer_2_but_graphics_on_layer_2_still_take_hits()
    {
        using var f = new UIFixture();
        var world = f.Test.Create("Hotspot");
        world.Transform.LocalPosition = new Vector3(100, 100, 0);
        // Covers 75 to 125 on both axes around (100, 100).
        world.AddComponent<BoxCollider2D>().Size = new Vector2(50, 50);
        var rec = world.AddComponent<PressRecorder>();

        f.Pointer.TapAt(new Vector2(100, 100));
        Assert.Equal(["enter", "down", "click"], rec.Log);

        rec.Log.Clear();
        world.Layer = 2;
        // Still well inside the box, so only the layer can explain the miss.
        f.Pointer.TapAt(new Vector2(102, 98));
        Assert.DoesNotContain("down", rec.Log);
        Assert.DoesNotContain("click", rec.Log);

        // Offset from the canvas centre: 400 - 300 = 100 and 240 - 140 = 100, which puts the
        // button right over the hotspot.
        var btn = f.ButtonAt(f.Canvas, "btn", new Vector2(-300, -140), new Vector2(50, 50));
        btn.Obj.Layer = 2;
        f.Pointer.TapAt(new Vector2(100, 100));
        Assert.Equal(["btn"], btn.Clicks);

        // The overlay canvas draws over the world, so its graphics shadow world colliders.
        world.Layer = 0;
        rec.Log.Clear();
        f.Pointer.TapAt(new Vector2(100, 100));
        // The collider is back on layer 0 and could be hit again, so it is the button above it
        // that takes the press.
        Assert.DoesNotContain("down", rec.Log);
    }

    [Fact]
    public void The_pressed_button_is_selected_before_its_listeners_run()
    {
        using var f = new UIFixture();
        var item = f.ButtonAt(f.Canvas, "item3", Vector2.Zero, new Vector2(80, 80));
        GameObject? seen = null;
        // Reads the selection while the click is being handled; checking after the tap would not
        // show the order.
        item.Button.OnClick.AddListener(() => seen = f.EventSystem.CurrentSelectedGameObject);
        f.Pointer.Tap("Canvas/item3");
        Assert.Same(item.Obj, seen);

        // A press on nothing selectable clears the selection.
        f.Pointer.TapAt(new Vector2(10, 10));
        Assert.Null(f.EventSystem.CurrentSelectedGameObject);
    }

    /// <summary>
    /// The mask is indexed by button id: 1 &lt;&lt; Primary admits that button alone, while 0b111
    /// admits Secondary and Middle too. Clicks therefore follow the mask, but the flip follows the
    /// id, which is why the last two rows click without flipping.
    /// </summary>
    [Theory]
    [InlineData(PointerButton.Primary, 1 << PointerButton.Primary, 1, true)]
    [InlineData(PointerButton.Secondary, 1 << PointerButton.Primary, 0, false)]
    [InlineData(PointerButton.Secondary, 0b111, 1, false)]   // the button clicks, the switch still does not flip
    [InlineData(PointerButton.Middle, 0b111, 1, false)]
    public void Pointer_button_ids_reach_the_handler(int pointerButton, int mask, int clicks, bool flipped)
    {
        using var f = new UIFixture();
        var go = f.Rect("switch", Vector2.Zero, new Vector2(100, 50));
        go.AddComponent<Image>();
        var sw = go.AddComponent<SwitchLike>();
        sw.PointerButtons = mask;
        var n = 0;
        sw.OnClick.AddListener(() => n++);
        f.Pointer.Tap("Canvas/switch", pointerButton);
        Assert.Equal(clicks, n);
        Assert.Equal(flipped, sw.State);
    }

    [Fact]
    public void Non_interactable_buttons_do_not_click_but_a_switch_override_still_flips()
    {
        using var f = new UIFixture();
        var go = f.Rect("switch", Vector2.Zero, new Vector2(100, 50));
        go.AddComponent<Image>();
        var sw = go.AddComponent<SwitchLike>();
        var n = 0;
        sw.OnClick.AddListener(() => n++);
        sw.Interactable = false;
        f.Pointer.Tap("Canvas/switch");
        Assert.Equal(0, n);
        // Interactable held back OnClick, but the override's own code after the base call still
        // ran.
        Assert.True(sw.State);
        // With the listener gone, the counter stays at 0 even though the button may click again.
        sw.OnClick.RemoveAllListeners();
        sw.Interactable = true;
        f.Pointer.Tap("Canvas/switch");
        Assert.Equal(0, n);
    }

    [Fact]
    public void World_space_canvases_are_hit_through_the_current_camera()
    {
        using var f = new UIFixture();
        var table = f.Test.Create("Table");
        table.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        table.Transform.LocalPosition = new Vector3(400, 240, 0);
        var spot = f.ButtonAt(table, "spot", new Vector2(100, 0), new Vector2(40, 40)); // world (500, 240)

        // The default view maps world units to reference units one to one, so world (500, 240) is
        // tapped at the same numbers.
        f.Pointer.TapAt(new Vector2(500, 240));
        Assert.Single(spot.Clicks);

        // Zoomed in on (400, 240) by 2: the spot now appears at reference x = 600.
        f.UI.Camera = () => new CameraView(new Vector2(400, 240), 120);
        // The spot is now drawn twice as large, from x = 560 to 640, so a tap at its old place
        // misses.
        f.Pointer.TapAt(new Vector2(500, 240));
        Assert.Single(spot.Clicks);
        // 400 + (500 - 400) × 2 = 600. CenterOf goes through the same camera, which is why the tap
        // by path below hits.
        Assert.Equal(new Vector2(600, 240), f.Pointer.CenterOf("Table/spot"));
        f.Pointer.Tap("Table/spot");
        Assert.Equal(2, spot.Clicks.Count);
    }

    [Fact]
    public void Window_positions_are_letterboxed_and_bars_take_no_hits()
    {
        using var f = new UIFixture();
        var full = f.ButtonAt(f.Canvas, "full", Vector2.Zero, new Vector2(800, 480));
        // The scale is the smaller of 1600 / 800 = 2 and 768 / 480 = 1.6. The frame is then 800 ×
        // 1.6 = 1280 wide, leaving (1600 - 1280) / 2 = 160 on each side.
        f.Pointer.Queue.WindowSize = (1600, 768); // 1.6x, 160 px bars left and right
        // Queues events without a pointer space, so the coordinates count as window pixels and go
        // through the letterbox conversion. Press and release are both handled in the one step.
        void Click(float x, float y)
        {
            f.Pointer.Queue.Enqueue(InputEvent.PointerDown(x, y));
            f.Pointer.Queue.Enqueue(InputEvent.PointerUp(x, y));
            f.Test.Step();
        }
        Click(100, 384);   // left bar
        Assert.Empty(full.Clicks);
        // (800 - 160) / 1.6 = 400 and 384 / 1.6 = 240, the centre of the reference frame.
        Click(800, 384);   // centre of the frame
        Assert.Single(full.Clicks);
    }

    [Fact]
    public void Enter_and_exit_follow_the_topmost_target_and_a_click_needs_release_on_the_same_object()
    {
        using var f = new UIFixture();
        // Covers x from 250 to 350, while b covers 450 to 550, so the points 300 and 500 used
        // below lie inside one each.
        var a = f.Rect("a", new Vector2(-100, 0), new Vector2(100, 100));
        a.AddComponent<Image>();
        var rec = a.AddComponent<PressRecorder>();
        var b = f.ButtonAt(f.Canvas, "b", new Vector2(100, 0), new Vector2(100, 100));

        f.Pointer.Queue.Enqueue(InputEvent.PointerMove(300, 240, PointerSpace.Reference));
        // A step after each move gives the enter and the exit a frame of their own.
        f.Test.Step();
        f.Pointer.Queue.Enqueue(InputEvent.PointerMove(500, 240, PointerSpace.Reference));
        f.Test.Step();
        Assert.Equal(["enter", "exit"], rec.Log);

        // Press on a, release on b: no click anywhere.
        rec.Log.Clear();
        f.Pointer.Queue.Enqueue(InputEvent.PointerDown(300, 240, PointerButton.Primary, PointerSpace.Reference));
        f.Pointer.Queue.Enqueue(InputEvent.PointerUp(500, 240, PointerButton.Primary, PointerSpace.Reference));
        f.Test.Step();
        // The press on a may still be logged as "down"; only a click is ruled out.
        Assert.DoesNotContain("click", rec.Log);
        Assert.Empty(b.Clicks);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_next_tap_still_works()
    {
        using var f = new UIFixture();
        var btn = f.ButtonAt(f.Canvas, "btn", Vector2.Zero, new Vector2(100, 100));
        // The listener stays attached for both taps, and this flag makes it throw on the first one
        // alone.
        var fail = true;
        btn.Button.OnClick.AddListener(() => { if (fail) throw new InvalidOperationException("boom"); });
        // Must come before the tap, because TestWorld fails on an exception line that nobody
        // expected.
        f.Test.ExpectLog(Engine.Diagnostics.LogKind.Exception, "boom");
        f.Pointer.Tap("Canvas/btn");
        fail = false;
        f.Pointer.Tap("Canvas/btn");
        // The fixture's own record shows both taps, including the one on which the other listener
        // threw.
        Assert.Equal(["btn", "btn"], btn.Clicks);
    }

    [Fact]
    public void Tapping_a_missing_or_inactive_path_fails_with_the_path()
    {
        using var f = new UIFixture();
        var panel = f.Rect("Panel", Vector2.Zero, new Vector2(10, 10));
        var ex = Assert.Throws<InvalidOperationException>(() => f.Pointer.Tap("Canvas/Panel/btnX"));
        // The message names the deepest part of the path that exists and the child missing from
        // it, which points to the wrong segment.
        Assert.Contains("'Canvas/Panel' has no child 'btnX'", ex.Message);
        panel.SetActive(false);
        // The panel exists but is inactive; Tap throws here, so a test can't pass by tapping
        // something hidden.
        Assert.Throws<InvalidOperationException>(() => f.Pointer.Tap("Canvas/Panel"));
    }
}
