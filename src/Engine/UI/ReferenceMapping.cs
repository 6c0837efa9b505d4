using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Maps the UI reference frame (800x480 units, origin bottom-left, y up) into a window of any size:
/// one uniform scale that fits the whole frame, centred, with bars on the two remaining sides.
/// </summary>
/// <remarks>Pure arithmetic, no allocation; build a new one whenever the window size changes.
/// A window of zero or negative size maps everything onto one point (scale 0) and contains no point.</remarks>
public readonly struct ReferenceMapping
{
    public const float DefaultWidth = 800f;
    public const float DefaultHeight = 480f;

    public ReferenceMapping(float windowWidth, float windowHeight, float referenceWidth = DefaultWidth, float referenceHeight = DefaultHeight)
    {
        if (!(referenceWidth > 0) || !(referenceHeight > 0))
            throw new ArgumentOutOfRangeException(nameof(referenceWidth), "the reference frame must have a positive size");
        WindowWidth = Math.Max(0, windowWidth);
        WindowHeight = Math.Max(0, windowHeight);
        ReferenceWidth = referenceWidth;
        ReferenceHeight = referenceHeight;
        Scale = Math.Min(WindowWidth / referenceWidth, WindowHeight / referenceHeight);
        OffsetX = (WindowWidth - referenceWidth * Scale) / 2f;
        OffsetY = (WindowHeight - referenceHeight * Scale) / 2f;
    }

    public float WindowWidth { get; }
    public float WindowHeight { get; }
    public float ReferenceWidth { get; }
    public float ReferenceHeight { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Width of the left (and right) bar in window pixels.</summary>
    public float OffsetX { get; }

    /// <summary>Height of the top (and bottom) bar in window pixels.</summary>
    public float OffsetY { get; }

    /// <summary>The window rectangle (x, y, width, height; y down) the reference frame is drawn into.</summary>
    public (float X, float Y, float Width, float Height) Viewport => (OffsetX, OffsetY, ReferenceWidth * Scale, ReferenceHeight * Scale);

    /// <summary>A window pixel position (y down) as a reference position (y up). Points on the bars map outside the frame.</summary>
    public Vector2 WindowToReference(Vector2 window)
    {
        if (Scale <= 0) return new Vector2(float.NaN, float.NaN);
        return new Vector2((window.X - OffsetX) / Scale, ReferenceHeight - (window.Y - OffsetY) / Scale);
    }

    /// <summary>A reference position (y up) as a window pixel position (y down).</summary>
    public Vector2 ReferenceToWindow(Vector2 reference)
        => new(OffsetX + reference.X * Scale, OffsetY + (ReferenceHeight - reference.Y) * Scale);

    /// <summary>True when the reference position lies inside the frame (edges included).</summary>
    public bool ContainsReference(Vector2 reference)
        => reference.X >= 0 && reference.Y >= 0 && reference.X <= ReferenceWidth && reference.Y <= ReferenceHeight;
}
