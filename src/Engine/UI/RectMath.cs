using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The arithmetic of rectangle layout. A rectangle is described by anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own rectangle), a size delta and an anchored position; its local
/// position (what the transform stores) is the pivot's position relative to the parent's pivot.
/// </summary>
/// <remarks>All functions are pure and allocation-free. Units are reference units (or world units on a
/// world-space canvas); y points up.</remarks>
public static class RectMath
{
    /// <summary>Own size: the part of the parent between the anchors, plus the size delta.</summary>
    public static Vector2 Size(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
        => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The size delta that gives <paramref name="size"/> between the given anchors.</summary>
    public static Vector2 SizeDeltaFor(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        => size - parentSize * (anchorMax - anchorMin);

    /// <summary>
    /// The point, in the parent's local space (relative to the parent's pivot), that the anchored position
    /// is measured from: the anchors interpolated by the child's pivot.
    /// </summary>
    public static Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var parentMin = -parentPivot * parentSize;
        return parentMin + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
    }

    /// <summary>Local position (x, y) of the pivot for an anchored position.</summary>
    public static Vector2 LocalPosition(Vector2 parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition)
        => AnchorReference(parentSize, parentPivot, anchorMin, anchorMax, pivot) + anchoredPosition;

    /// <summary>Anchored position for a local position (the inverse of <see cref="LocalPosition"/>).</summary>
    public static Vector2 AnchoredPosition(Vector2 parentSize, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 localPosition)
        => localPosition - AnchorReference(parentSize, parentPivot, anchorMin, anchorMax, pivot);

    /// <summary>The rectangle in its own local space: lower-left corner and size, the pivot at the origin.</summary>
    public static (Vector2 Min, Vector2 Size) LocalRect(Vector2 size, Vector2 pivot) => (-pivot * size, size);

    /// <summary>True when a local-space point lies inside the rectangle (edges included).</summary>
    public static bool Contains(Vector2 size, Vector2 pivot, Vector2 localPoint)
    {
        var min = -pivot * size;
        var max = min + size;
        // A negative size (anchors crossed by a large negative delta) is empty rather than inverted.
        return size.X >= 0 && size.Y >= 0
            && localPoint.X >= min.X && localPoint.X <= max.X
            && localPoint.Y >= min.Y && localPoint.Y <= max.Y;
    }
}
