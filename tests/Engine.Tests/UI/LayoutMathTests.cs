using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutMathTests
{
    [Theory]
    // window, expected scale, bar widths: exact 5:3 fills; wider gets side bars; taller gets top/bottom bars
    [InlineData(1280, 768, 1.6, 0, 0)]
    [InlineData(1600, 768, 1.6, 160, 0)]
    [InlineData(800, 800, 1.0, 0, 160)]
    [InlineData(400, 240, 0.5, 0, 0)]
    public void Reference_frame_is_scaled_uniformly_and_letterboxed(int w, int h, double scale, double barX, double barY)
    {
        var m = new ReferenceMapping(w, h);
        Assert.Equal(scale, m.Scale, 5);
        Assert.Equal(barX, m.OffsetX, 3);
        Assert.Equal(barY, m.OffsetY, 3);
        // Corners of the frame land on the corners of the viewport, with y flipped.
        Assert.Equal(new Vector2((float)barX, (float)(h - barY)), m.ReferenceToWindow(Vector2.Zero));
        var topRight = m.ReferenceToWindow(new Vector2(800, 480));
        Assert.Equal(w - barX, topRight.X, 3);
        Assert.Equal(barY, topRight.Y, 3);
        // Round trip of an inner point.
        var p = new Vector2(123.5f, 77.25f);
        var back = m.WindowToReference(m.ReferenceToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void A_click_on_a_bar_is_outside_the_frame_and_an_empty_window_maps_nothing()
    {
        var m = new ReferenceMapping(1600, 768);
        Assert.False(m.ContainsReference(m.WindowToReference(new Vector2(50, 300))));
        Assert.True(m.ContainsReference(m.WindowToReference(new Vector2(800, 384))));
        var empty = new ReferenceMapping(0, 0);
        Assert.False(empty.ContainsReference(empty.WindowToReference(new Vector2(0, 0))));
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Anchors => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> size, localPosition (parent 800x480, pivot centre)
        { new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(100, 40), new(10, 20), new(100, 40), new(10, 20) },
        { new(0, 0), new(1, 1), new(.5f, .5f), new(-20, -20), Vector2.Zero, new(780, 460), Vector2.Zero },
        { new(0, 1), new(0, 1), new(0, 1), new(50, 50), new(5, -5), new(50, 50), new(-395, 235) },
        { new(0, 0), new(1, 0), new(.5f, 0), new(0, 60), Vector2.Zero, new(800, 60), new(0, -240) },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Anchors_pivot_and_delta_give_size_and_local_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 delta, Vector2 anchored, Vector2 size, Vector2 local)
    {
        var parent = new Vector2(800, 480);
        var parentPivot = new Vector2(.5f, .5f);
        Assert.Equal(size, RectMath.Size(parent, aMin, aMax, delta));
        Assert.Equal(local, RectMath.LocalPosition(parent, parentPivot, aMin, aMax, pivot, anchored));
        Assert.Equal(anchored, RectMath.AnchoredPosition(parent, parentPivot, aMin, aMax, pivot, local));
        Assert.Equal(delta, RectMath.SizeDeltaFor(parent, aMin, aMax, size));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-50, -20, true)]     // corner is inside
    [InlineData(50.01f, 0, false)]
    [InlineData(0, 20.5f, false)]
    public void Contains_tests_against_the_rect_around_the_pivot(float x, float y, bool inside)
        => Assert.Equal(inside, RectMath.Contains(new Vector2(100, 40), new Vector2(.5f, .5f), new Vector2(x, y)));

    [Fact]
    public void Camera_projection_at_the_full_view_is_the_identity_and_zoom_scales_about_the_centre()
    {
        var frame = new Vector2(800, 480);
        var full = CameraProjection.WorldToReference(new Vector2(100, 50), new Vector2(400, 240), 240, frame);
        Assert.Equal(new Vector2(100, 50), full);
        // Half the orthographic size doubles distances from the camera.
        var zoomed = CameraProjection.WorldToReference(new Vector2(500, 240), new Vector2(400, 240), 120, frame);
        Assert.Equal(new Vector2(600, 240), zoomed);
        var back = CameraProjection.ReferenceToWorld(zoomed, new Vector2(400, 240), 120, frame);
        Assert.Equal(new Vector2(500, 240), back);
    }
}
