using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture: images and sprite renderers show sprites.
/// </summary>
/// <remarks>
/// <see cref="Rect"/> is in texture pixels with the origin at the top-left (rows as stored in the PNG).
/// <see cref="Border"/> is the 9-slice border in pixels (left, bottom, right, top); zero means no slicing.
/// <see cref="PixelsPerUnit"/> converts pixels to scene units: the default 1 makes one pixel one unit of
/// the 800x480 design frame. <see cref="Pivot"/> is the normalised point (0..1, y up) placed at the
/// object's position by a sprite renderer.
/// </remarks>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, string name = "", Vector4 border = default, float pixelsPerUnit = 1f, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be > 0");
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite \"{name}\" rect {rect} is outside texture {texture.Width}x{texture.Height}");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            throw new ArgumentOutOfRangeException(nameof(border), "9-slice borders must be >= 0");
        Texture = texture; Rect = rect; Name = name; Border = border; PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite showing the whole texture, named after it.</summary>
    public static Sprite Create(Texture texture, string? name = null, Vector4 border = default, float pixelsPerUnit = 1f)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), name ?? texture.Name, border, pixelsPerUnit);

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>True when any border is non-zero.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The size in scene units (pixels / pixels per unit): what "native size" means.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite \"{Name}\" {Rect.Width}x{Rect.Height}";
}
