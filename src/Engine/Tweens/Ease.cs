namespace Engine.Tweens;

/// <summary>Easing curves for tweens. <see cref="OutQuad"/> is the default: fast start, gentle arrival.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}

/// <summary>Evaluates easing curves. Pure and allocation-free.</summary>
public static class Easing
{
    /// <summary>
    /// The eased fraction for a linear fraction <paramref name="t"/>. Values outside [0, 1] are clamped, so
    /// 0 maps to exactly 0 and 1 to exactly 1 for every curve.
    /// </summary>
    public static double Evaluate(Ease ease, double t)
    {
        if (!(t > 0)) return 0; // also catches NaN
        if (t >= 1) return 1;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - (1 - t) * (1 - t) * (1 - t),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t),
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
        };
    }

    /// <summary>
    /// The value between <paramref name="from"/> and <paramref name="to"/> at an eased fraction. The ends are
    /// returned as given (no rounding drift): 0 gives exactly <paramref name="from"/>, 1 exactly <paramref name="to"/>.
    /// </summary>
    public static float Interpolate(float from, float to, double easedFraction)
    {
        if (easedFraction <= 0) return from;
        if (easedFraction >= 1) return to;
        return (float)(from + (to - (double)from) * easedFraction);
    }
}
