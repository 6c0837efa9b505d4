using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of its own
/// rectangle) and a size delta. Adding it to an object replaces the object's plain transform, keeping placement.
/// </summary>
/// <remarks>
/// The local position stays the one stored value of placement (tweens and code move it directly); the anchored
/// position is derived from it against the parent's current rectangle, so it is read and written in O(1).
/// A parent without a rectangle counts as an empty rectangle at its origin. Resizing a parent does not move its
/// children; stretched children (anchors apart) change size with it.
/// </remarks>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Size beyond the part of the parent between the anchors (with anchors together: the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The parent's rectangle size (zero when the parent has none).</summary>
    public Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ParentPivot => Parent is RectTransform p ? p.Pivot : Half;

    /// <summary>Current width and height; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => RectMath.Size(ParentSize, AnchorMin, AnchorMax, SizeDelta);
        set => SizeDelta = RectMath.SizeDeltaFor(ParentSize, AnchorMin, AnchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            return RectMath.AnchoredPosition(ParentSize, ParentPivot, AnchorMin, AnchorMax, Pivot, new Vector2(lp.X, lp.Y));
        }
        set
        {
            var p = RectMath.LocalPosition(ParentSize, ParentPivot, AnchorMin, AnchorMax, Pivot, value);
            LocalPosition = new Vector3(p.X, p.Y, LocalPosition.Z);
        }
    }

    /// <summary>The rectangle in its own local space (pivot at the origin).</summary>
    public Rendering.Rect Rect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return new Rendering.Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets width or height keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSize(float width, float height) => Size = new Vector2(width, height);

    /// <summary>True when the world point lies inside the rectangle (through rotation and scale).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix2D, out var inv)) return false;
        var local = Vector2.Transform(world, inv);
        return RectMath.Contains(Size, Pivot, local);
    }

    /// <summary>Local-to-world as a 2D affine matrix (drops z).</summary>
    public Matrix3x2 WorldMatrix2D => To2D(LocalToWorldMatrix);

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var r = Rect;
            return Vector2.Transform(r.Center, WorldMatrix2D);
        }
    }

    internal static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    protected internal override void CopyValuesFrom(Transform source)
    {
        base.CopyValuesFrom(source);
        if (source is not RectTransform r) return;
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        SizeDelta = r.SizeDelta;
    }
}
