/*
 * Checks the static rectangle arithmetic in RectMath against hand-worked numbers, forwards and
 * backwards, with no world or fixture needed.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutMathTests
{
    /// <summary>
    /// Third row worked through: the top-left anchor of an 800x480 parent lies at (-400, 240) from
    /// its centre, so an offset of (5, -5) gives a local position of (-395, 235).
    /// </summary>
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
        // The two inverse functions must return the inputs of the calls above, so a change in one
        // direction has to be matched in the other.
        Assert.Equal(anchored, RectMath.AnchoredPosition(parent, parentPivot, aMin, aMax, pivot, local));
        Assert.Equal(delta, RectMath.SizeDeltaFor(parent, aMin, aMax, size));
    }

    /// <summary>
    /// A 100x40 rect with a centred pivot spans -50..50 and -20..20, and its exact corner counts as
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(-50, -20, true)]     // corner is inside
    [InlineData(50.01f, 0, false)]
    [InlineData(0, 20.5f, false)]
    public void Contains_tests_against_the_rect_around_the_pivot(float x, float y, bool inside)
        => Assert.Equal(inside, RectMath.Contains(new Vector2(100, 40), new Vector2(.5f, .5f), new Vector2(x, y)));
}
