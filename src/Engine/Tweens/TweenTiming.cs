using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// When a tween runs and how it eases: the value at any clock time is a pure function of that time, so seeking
/// the clock to a quarter of the duration gives exactly the quarter value, however the frames fell.
/// </summary>
public readonly record struct TweenTiming(double StartTime, double Duration, Ease Ease)
{
    /// <summary>The clock time at which the tween reaches its end value.</summary>
    public double EndTime => StartTime + Math.Max(0, Duration);

    /// <summary>The eased fraction in [0, 1] at <paramref name="now"/>; a duration of 0 or less is complete at once.</summary>
    public double Fraction(double now) => Duration > 0 ? Easing.Evaluate(Ease, (now - StartTime) / Duration) : 1;

    public bool IsComplete(double now) => now >= EndTime;

    /// <summary>The value between two vectors at <paramref name="now"/>; with <paramref name="snap"/> each component is rounded to a whole unit (half to even).</summary>
    public Vector3 Evaluate(Vector3 from, Vector3 to, double now, bool snap)
    {
        var f = IsComplete(now) ? 1 : Fraction(now);
        var v = new Vector3(Easing.Interpolate(from.X, to.X, f), Easing.Interpolate(from.Y, to.Y, f), Easing.Interpolate(from.Z, to.Z, f));
        return snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }

    /// <summary>The value between two numbers at <paramref name="now"/>.</summary>
    public float Evaluate(float from, float to, double now) => Easing.Interpolate(from, to, IsComplete(now) ? 1 : Fraction(now));
}
