using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite in the world at its object's transform, the sprite's pivot on the object's position,
/// one sprite unit per world unit (see <see cref="Sprite.PixelsPerUnit"/>). Drawn in the world pass ordered
/// by <see cref="SortingOrder"/> (higher on top; ties in hierarchy order). <see cref="Behaviour.Enabled"/>
/// false hides it while its object and scripts keep running.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IRenderable
{
    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplied with the sprite's pixels (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>Mirror the picture left-right (about the pivot).</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the picture top-bottom (about the pivot).</summary>
    public bool FlipY { get; set; }

    /// <summary>Draw with the sprite's 9-slice border stretched to <see cref="Size"/>.</summary>
    public bool Sliced { get; set; }

    /// <summary>Size in world units when <see cref="Sliced"/>; otherwise the sprite's own size is used.</summary>
    public Vector2 Size { get; set; }

    public DrawSpace Space => DrawSpace.World;

    public bool DrawsSubtree => false;

    /// <summary>The drawn rectangle in local units (pivot at the origin); empty without a sprite.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = Sliced && Size != Vector2.Zero ? Size : Sprite.Size;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public void Draw(DrawList list, in RenderContext context)
    {
        if (Sprite == null) return;
        var m = Transform.LocalToWorldMatrix;
        var t = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        list.AddSprite(DrawSpace.World, t, LocalBounds, Sprite, Color, Sliced, FlipX, FlipY);
    }

    protected internal override void CopyStateFrom(Component source)
    {
        var s = (SpriteRenderer)source;
        Sprite = s.Sprite; Color = s.Color; SortingOrder = s.SortingOrder; FlipX = s.FlipX; FlipY = s.FlipY;
        Sliced = s.Sliced; Size = s.Size;
    }
}
