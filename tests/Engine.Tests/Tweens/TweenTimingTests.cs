/*
 * Checks the easing curves and TweenTiming as plain calculations, with no world or clock: the time
 * is passed in as an argument. Easing.Evaluate maps progress to a fraction, and TweenTiming
 * applies that to a start and an end value.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTimingTests
{
    /// <summary>
    /// For example, OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// OutCubic at 0.5 is 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.Linear, 0.5, 0.5)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    public void Curves_hit_their_known_points(Ease ease, double t, double expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 12);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_exactly_one()
    {
        // Reads the values from the enum, so a newly added curve is tested too. Progress past 1 is
        // held at 1, and NaN gives 0.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(ease, 0));
            Assert.Equal(1, Easing.Evaluate(ease, 1));
            Assert.Equal(1, Easing.Evaluate(ease, 7));
            Assert.Equal(0, Easing.Evaluate(ease, double.NaN));
        }
    }

    [Fact]
    public void End_values_are_exact_and_snapping_rounds_each_component()
    {
        // Starts at 1.0 and lasts 0.5, so 1.5 is exactly the end.
        var timing = new TweenTiming(1.0, 0.5, Ease.OutQuad);
        // 0.1 + (0.7 - 0.1) * 1 is not 0.7 in floating point; the end value must be the target itself.
        Assert.Equal(0.7f, timing.Evaluate(0.1f, 0.7f, 1.5));
        Assert.Equal(0.7f, timing.Evaluate(0.1f, 0.7f, 99));
        Assert.Equal(0.1f, timing.Evaluate(0.1f, 0.7f, 0.5)); // before the start
        var snapped = new TweenTiming(0, 1, Ease.Linear).Evaluate(Vector3.Zero, new Vector3(10, -55, 3), 0.25, snap: true);
        // The 2.5 case shows that halves round to the even number.
        Assert.Equal(new Vector3(2, -14, 1), snapped); // 2.5 -> 2, -13.75 -> -14, 0.75 -> 1
    }
}
