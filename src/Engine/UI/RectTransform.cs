using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A transform with a rectangle: anchors (fractions of the parent rectangle), a pivot (fraction of its own
/// rectangle) and a size delta. Adding it to an object replaces the object's plain transform, keeping placement.
/// </summary>
/// <remarks>
/// The stored placement is the anchored position (and z); the local position is derived from it against the
/// parent's current rectangle on every read, so the rectangle is a function of the parent's rectangle, the anchors,
/// the pivot, the anchored position and the size delta, whatever order they (or the parent's size) were set in.
/// Resizing a parent therefore moves and stretches its children along: a stretched child (anchors apart) changes
/// size with it, a child anchored to a corner keeps its offset from that corner. Writing the local position (tweens,
/// code) stores the anchored position that gives it under the current parent; it reads back exactly as written while
/// the parent's rectangle, the anchors and the pivot stay as they were (snapped tweens stay whole). A parent without
/// a rectangle counts as an empty rectangle at its origin, so there local and anchored position coincide. Reads cost
/// O(depth) of the stretched ancestors above (each size asks its parent's), with no allocation.
/// </remarks>
public sealed class RectTransform : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private float _z;
    // The last local position written and the anchor reference it was written against: read back as written while
    // the reference is the same, so whole values (snapped tweens) stay whole instead of passing through a rounding.
    private Vector2 _writtenLocal, _writtenReference;
    private bool _hasWritten;

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Size beyond the part of the parent between the anchors (with anchors together: the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The parent's rectangle size (zero when the parent has none).</summary>
    public Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Current width and height; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        // Anchors together: the parent's size does not matter, which keeps reads short under fixed-size parents.
        get => AnchorMin == AnchorMax ? SizeDelta : RectMath.Size(ParentSize, AnchorMin, AnchorMax, SizeDelta);
        set => SizeDelta = AnchorMin == AnchorMax ? value : RectMath.SizeDeltaFor(ParentSize, AnchorMin, AnchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point in the parent (the stored placement).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; _hasWritten = false; }
    }

    /// <summary>The point in the parent's space (relative to its pivot) the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
        => Parent is RectTransform p ? RectMath.AnchorReference(p.Size, p.Pivot, AnchorMin, AnchorMax, Pivot) : Vector2.Zero;

    private protected override Vector3 ReadLocalPosition()
    {
        var reference = AnchorReference();
        if (_hasWritten && reference == _writtenReference) return new Vector3(_writtenLocal, _z);
        return new Vector3(reference + _anchoredPosition, _z);
    }

    private protected override void WriteLocalPosition(Vector3 value)
    {
        _z = value.Z;
        var local = new Vector2(value.X, value.Y);
        var reference = AnchorReference();
        _anchoredPosition = local - reference;
        _writtenLocal = local;
        _writtenReference = reference;
        _hasWritten = true;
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
        if (source is not RectTransform r)
        {
            // A plain transform being replaced: keep where it was under the current parent.
            LocalPosition = source.LocalPosition;
            return;
        }
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        SizeDelta = r.SizeDelta;
        _anchoredPosition = r._anchoredPosition;
        _z = r._z;
        (_writtenLocal, _writtenReference, _hasWritten) = (r._writtenLocal, r._writtenReference, r._hasWritten);
    }
}
