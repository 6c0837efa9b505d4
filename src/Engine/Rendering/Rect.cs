using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned rectangle: <see cref="X"/>/<see cref="Y"/> is the minimum corner.</summary>
/// <remarks>In scene, world and reference-screen space y points up, so the minimum corner is bottom-left.
/// In texture pixel space (sprite rects) y points down and the minimum corner is top-left.
/// A negative width or height is allowed and simply contains nothing.</remarks>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : FromMinMax(x0, y0, x1, y1);
    }

    public override string ToString() => $"(x:{X}, y:{Y}, w:{Width}, h:{Height})";
}
