using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Maps between window pixels (origin top-left, y down), the 800x480 reference screen (origin bottom-left,
/// y up) and world units through a camera. The reference screen is scaled uniformly into the window and
/// centred, leaving bars on the long side (letterboxing).
/// </summary>
/// <remarks>Pure arithmetic, no allocation; a zero or negative window size maps with scale 0 and never throws.</remarks>
public readonly struct ScreenMapping
{
    /// <summary>The reference size the UI lays out in.</summary>
    public static readonly Vector2 ReferenceSize = new(800, 480);

    public ScreenMapping(float windowWidth, float windowHeight)
    {
        WindowSize = new Vector2(MathF.Max(0, windowWidth), MathF.Max(0, windowHeight));
        Scale = MathF.Min(WindowSize.X / ReferenceSize.X, WindowSize.Y / ReferenceSize.Y);
        Offset = (WindowSize - ReferenceSize * Scale) * 0.5f;
    }

    public Vector2 WindowSize { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Window pixel of the reference screen's top-left corner.</summary>
    public Vector2 Offset { get; }

    /// <summary>The letterboxed area in window pixels (x, y = top-left).</summary>
    public Rect ViewportPixels => new(Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    public Vector2 ReferenceToWindow(Vector2 r) => new(Offset.X + r.X * Scale, Offset.Y + (ReferenceSize.Y - r.Y) * Scale);

    /// <summary>Window pixel to reference point; points in the bars map outside 0..800 x 0..480.</summary>
    public Vector2 WindowToReference(Vector2 w) => Scale <= 0
        ? Vector2.Zero
        : new((w.X - Offset.X) / Scale, ReferenceSize.Y - (w.Y - Offset.Y) / Scale);

    /// <summary>World point to reference point through <paramref name="camera"/>; the camera's view fills the reference screen's height.</summary>
    public static Vector2 WorldToReference(CameraView camera, Vector2 world)
    {
        var k = ReferenceSize.Y * 0.5f / SafeSize(camera);
        return (world - camera.Position) * k + ReferenceSize * 0.5f;
    }

    public static Vector2 ReferenceToWorld(CameraView camera, Vector2 reference)
    {
        var k = SafeSize(camera) / (ReferenceSize.Y * 0.5f);
        return (reference - ReferenceSize * 0.5f) * k + camera.Position;
    }

    /// <summary>The affine map world -> reference for <paramref name="camera"/>.</summary>
    public static Matrix3x2 WorldToReferenceMatrix(CameraView camera)
    {
        var k = ReferenceSize.Y * 0.5f / SafeSize(camera);
        return Matrix3x2.CreateTranslation(-camera.Position) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(ReferenceSize * 0.5f);
    }

    /// <summary>The affine map reference -> window pixels (flips y).</summary>
    public Matrix3x2 ReferenceToWindowMatrix()
        => new(Scale, 0, 0, -Scale, Offset.X, Offset.Y + ReferenceSize.Y * Scale);

    private static float SafeSize(CameraView c) => c.OrthographicSize > 1e-6f ? c.OrthographicSize : 1e-6f;
}
