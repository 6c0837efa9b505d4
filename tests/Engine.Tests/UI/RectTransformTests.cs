/*
 * Pins down that a RectTransform's anchors, pivot, size delta and anchored position are what
 * lasts, while size and local position follow from the parent's rectangle. The tests build rects
 * with Child, with the fixture's helpers or from a layout, then change the parent's size, the
 * parent itself or the local position and compare. Screen positions are in the 800x480 frame with
 * its origin at the bottom left, so the canvas centre is (400, 240).
 */
using System.Numerics;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A rect's place is a function of its parent's rectangle, whatever the order things were set in.</summary>
public class RectTransformTests
{
    /// <summary>
    /// Leaves anchors, pivot, size and offset at their defaults, unlike the fixture's Rect, so a
    /// test can set them in whatever order it needs to check.
    /// </summary>
    private static RectTransform Child(UIFixture f, GameObject parent, string name)
    {
        var go = new GameObject(f.World, name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform);
        return rt;
    }

    [Fact]
    public void Children_follow_a_parent_sized_after_them_and_resized_later()
    {
        using var f = new UIFixture();
        var panelObj = new GameObject(f.World, "Panel");
        var panel = panelObj.AddComponent<RectTransform>();
        panelObj.Transform.SetParent(f.Canvas.Transform);

        // Children set up while the panel still has its default size.
        var corner = Child(f, panelObj, "btnClose");
        // Written before the anchors and pivot. Changing those afterwards must leave the (-5, -5)
        // as it is, not recompute it to hold the rect where it was.
        corner.AnchoredPosition = new Vector2(-5, -5);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(40, 40);
        var fill = Child(f, panelObj, "Background");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = new Vector2(-10, -10);
        var untouched = Child(f, panelObj, "Badge"); // never given an anchored position
        untouched.SizeDelta = new Vector2(10, 10);
        // The offset keeps its default of zero, so the new anchors must move the rect onto the
        // panel's lower-left corner.
        untouched.AnchorMin = untouched.AnchorMax = untouched.Pivot = Vector2.Zero;

        // For 400x300, half is (200, 150): the corner pivot lands at (195, 145) and the button's
        // screen centre at (575, 365). For 200x100 the centre is (475, 265). The second pass is a
        // resize after the children have already been laid out once.
        foreach (var size in new[] { new Vector2(400, 300), new Vector2(200, 100) })
        {
            panel.SizeDelta = size;
            f.Test.Step();
            var half = size / 2;
            Assert.Equal(new Vector3(half.X - 5, half.Y - 5, 0), corner.LocalPosition);
            Assert.Equal(new Vector2(400 + half.X - 25, 240 + half.Y - 25), f.Pointer.CenterOf("Canvas/Panel/btnClose"));
            Assert.Equal(size - new Vector2(10, 10), fill.Size);
            Assert.Equal(new Vector2(400, 240), f.Pointer.CenterOf("Canvas/Panel/Background"));
            Assert.Equal(new Vector3(-half.X, -half.Y, 0), untouched.LocalPosition);
        }
    }

    [Fact]
    public void A_stretched_layout_root_fills_the_canvas_in_any_key_order()
    {
        using var f = new UIFixture();
        // Sizes and offsets come before the anchors in some objects here, so the result must not
        // depend on applying a size while the anchors still have their defaults.
        var template = f.World.Resources.Layouts.Parse("""
            { "name": "Screen", "rectTransform": { "sizeDelta": [0, 0], "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "children": [
                { "name": "btnMenu", "rectTransform": { "anchoredPosition": [10, -10], "size": [60, 40], "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1] },
                  "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Footer", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 50] },
                  "components": [ { "type": "Image" } ] }
              ] }
            """, "Layouts/Screen.json");
        var screen = f.World.Instantiate(template, f.Canvas.Transform);
        f.Test.Step();

        Assert.Equal(new Vector2(800, 480), ((RectTransform)screen.Transform).Size);
        // The button's top-left pivot is at (10, 470), and half of 60x40 further in is (40, 450).
        // It covers x 10..70 and y 430..470, so the tap at (15, 465) below falls just inside its
        // corner.
        Assert.Equal(new Vector2(40, 450), f.Pointer.CenterOf("Canvas/Screen(Clone)/btnMenu"));
        Assert.Equal(new Vector2(400, 25), f.Pointer.CenterOf("Canvas/Screen(Clone)/Footer"));
        Assert.Equal(new Vector2(800, 50), ((RectTransform)screen.Transform.Find("Footer")!).Size);

        var clicks = 0;
        screen.Transform.Find("btnMenu")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        f.Pointer.TapAt(new Vector2(15, 465));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_cloned_stretched_child_stretches_in_its_new_parent()
    {
        using var f = new UIFixture();
        var small = f.Rect("Small", Vector2.Zero, new Vector2(100, 100));
        var fill = Child(f, small, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = new Vector2(-20, 0);
        fill.AnchoredPosition = new Vector2(3, 0);
        var big = f.Rect("Big", Vector2.Zero, new Vector2(300, 200));

        // Under Small the rect measured 80x100. The clone must carry over the delta and not that
        // measured size: 300 - 20 gives 280, and the height becomes Big's 200.
        var copy = (RectTransform)f.World.Instantiate(fill.GameObject, big.Transform).Transform;

        Assert.Equal(new Vector2(-20, 0), copy.SizeDelta);
        Assert.Equal(new Vector2(280, 200), copy.Size);
        Assert.Equal(new Vector3(3, 0, 0), copy.LocalPosition);
    }

    [Fact]
    public void Local_position_writes_round_trip_and_reparenting_keeps_the_anchored_position()
    {
        using var f = new UIFixture();
        var a = f.Rect("A", Vector2.Zero, new Vector2(200, 100));
        var b = f.Rect("B", Vector2.Zero, new Vector2(400, 300));
        var rt = Child(f, a, "Item");
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.LocalPosition = new Vector3(7, -3, 2);
        Assert.Equal(new Vector3(7, -3, 2), rt.LocalPosition);
        // A's top-left anchor lies at (-100, 50) from its centre, so local (7, -3) is an offset of
        // (107, -53). The z value is no part of the offset.
        Assert.Equal(new Vector2(107, -53), rt.AnchoredPosition);

        rt.SetParent(b.Transform);
        Assert.Equal(new Vector2(107, -53), rt.AnchoredPosition);
        // B's top-left anchor is at (-200, 150), so the same offset now gives (-93, 97), with z
        // carried along.
        Assert.Equal(new Vector3(-93, 97, 2), rt.LocalPosition);

        var world = rt.Position;
        // With the flag set, the world position is held instead, and the anchored position has to
        // give way.
        rt.SetParent(a.Transform, worldPositionStays: true);
        Assert.Equal(world, rt.Position);
    }

    [Fact]
    public void Whole_local_positions_read_back_whole_under_a_parent_of_any_size()
    {
        using var f = new UIFixture();
        var odd = f.Rect("Odd", Vector2.Zero, new Vector2(333.3f, 97.7f));
        var rt = Child(f, odd, "Coin");
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.1f, 0.9f);
        // The anchor lies at about (-133.32, 39.08) from the centre, so turning a whole position
        // into an offset and back can pick up float rounding error, and the comparison is exact.
        // Integer division keeps y whole: x = -293 gives 97.
        for (int x = -300; x <= 300; x += 7)
        {
            rt.LocalPosition = new Vector3(x, -x / 3, 0);
            Assert.Equal(new Vector3(x, -x / 3, 0), rt.LocalPosition);
        }
    }
}
