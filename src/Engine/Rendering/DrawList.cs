using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>Which coordinate space a draw command is given in.</summary>
public enum DrawSpace : byte
{
    /// <summary>World units seen through the frame's camera (<see cref="DrawList.Camera"/>), y up.</summary>
    World,
    /// <summary>The 800x480 reference screen, origin bottom-left, y up; the host scales it uniformly into the
    /// window with letterboxing.</summary>
    Screen,
}

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured quad (optionally 9-sliced) multiplied by a tint.</summary>
    Quad,
    /// <summary>A rectangle filled with one colour.</summary>
    FilledRect,
    /// <summary>A run of text in one style, laid out inside a box.</summary>
    Text,
}

/// <summary>Where text sits inside its box. Names read vertical first (Upper/Middle/Lower), then horizontal.</summary>
public enum TextAnchor : byte
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>The camera the world-space commands of one frame are seen through.</summary>
/// <param name="Position">World point at the centre of the view.</param>
/// <param name="OrthographicSize">Half the visible height in world units; 240 shows the whole 800x480 frame.</param>
public readonly record struct CameraView(Vector2 Position, float OrthographicSize)
{
    /// <summary>The view that shows the 800x480 frame exactly: centre (400, 240), size 240.</summary>
    public static CameraView Default => new(new Vector2(400, 240), 240);
}

/// <summary>
/// One drawing operation. Geometry: <see cref="Local"/> is a rectangle in the command's local units (y up),
/// mapped into <see cref="Space"/> by <see cref="Transform"/> (so rotation and scale come for free).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public TextAnchor Anchor;
    public bool FlipX;
    public bool FlipY;
    public bool Bold;
    public bool HasClip;
    /// <summary>Added onto what is drawn below instead of covering it (a highlight); textured quads only.</summary>
    public bool Additive;
    /// <summary>Local units to the target space.</summary>
    public Matrix3x2 Transform;
    /// <summary>The quad, rectangle or text box in local units.</summary>
    public Rect Local;
    /// <summary>Clip rectangle in the target space (axis aligned); used when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    public Color Color;
    /// <summary>Quad: the texture drawn.</summary>
    public Texture? Texture;
    /// <summary>Quad: the source region in texture pixels, origin top-left.</summary>
    public Rect Source;
    /// <summary>Quad: 9-slice border in texture pixels (left, bottom, right, top); zero for a plain quad.</summary>
    public Vector4 SourceBorder;
    /// <summary>Quad: the same border in local units; the host shrinks it evenly when the quad is smaller.</summary>
    public Vector4 LocalBorder;
    /// <summary>Text: the characters; '\n' starts a new line.</summary>
    public string? Text;
    /// <summary>Text: the font size in local units (the height of a line is about 1.2 times this).</summary>
    public float FontSize;
}

/// <summary>
/// The frame's drawing, filled during the draw phase and handed to <see cref="IRenderer.Render"/>.
/// The host draws commands strictly in submission order, so whoever submits later draws on top.
/// </summary>
/// <remarks>Reused across frames: <see cref="Clear"/> keeps the storage, so a steady frame allocates nothing.
/// The methods never throw on odd geometry (zero or negative sizes draw nothing); a null sprite or texture
/// is skipped.</remarks>
public sealed class DrawList
{
    private readonly List<DrawCommand> _items = new(256);

    /// <summary>The camera for <see cref="DrawSpace.World"/> commands this frame.</summary>
    public CameraView Camera { get; set; } = CameraView.Default;

    /// <summary>The colour the frame is cleared to before drawing.</summary>
    public Color Background { get; set; } = Color.Black;

    public int Count => _items.Count;

    /// <summary>The commands in submission order; valid until the next change to the list.</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_items);

    /// <summary>Empties the list at the start of a frame (keeps capacity, camera and background).</summary>
    public void Clear() => _items.Clear();

    /// <summary>Adds a raw command (for backends' own tests and special cases).</summary>
    public void Add(in DrawCommand command) => _items.Add(command);

    /// <summary>Draws <paramref name="sprite"/> stretched over <paramref name="local"/>, optionally 9-sliced.</summary>
    /// <param name="borderScale">Local units per sprite unit for the 9-slice border (1 keeps the sprite's own size).</param>
    public void AddSprite(DrawSpace space, in Matrix3x2 transform, Rect local, Sprite? sprite, Color tint,
        bool nineSlice = false, bool flipX = false, bool flipY = false, Rect? clip = null, float borderScale = 1f, bool additive = false)
    {
        if (sprite == null) return;
        var border = nineSlice && sprite.HasBorder ? sprite.Border : Vector4.Zero;
        _items.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Space = space, Transform = transform, Local = local, Color = tint,
            Texture = sprite.Texture, Source = sprite.Rect, SourceBorder = border,
            LocalBorder = border * (borderScale / sprite.PixelsPerUnit),
            FlipX = flipX, FlipY = flipY, HasClip = clip.HasValue, Clip = clip ?? default, Additive = additive,
        });
    }

    /// <summary>Draws a region of a texture stretched over <paramref name="local"/>.</summary>
    public void AddTexture(DrawSpace space, in Matrix3x2 transform, Rect local, Texture? texture, Rect source, Color tint, Rect? clip = null)
    {
        if (texture == null) return;
        _items.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Space = space, Transform = transform, Local = local, Color = tint,
            Texture = texture, Source = source, HasClip = clip.HasValue, Clip = clip ?? default,
        });
    }

    /// <summary>Fills <paramref name="local"/> with one colour.</summary>
    public void AddRect(DrawSpace space, in Matrix3x2 transform, Rect local, Color color, Rect? clip = null)
        => _items.Add(new DrawCommand
        {
            Kind = DrawKind.FilledRect, Space = space, Transform = transform, Local = local, Color = color,
            HasClip = clip.HasValue, Clip = clip ?? default,
        });

    /// <summary>Draws a run of text in one style inside <paramref name="box"/>, placed by <paramref name="anchor"/>.
    /// Lines are split at '\n' and each line is aligned on its own; text is not wrapped here (the UI wraps).</summary>
    public void AddText(DrawSpace space, in Matrix3x2 transform, Rect box, string? text, float fontSize, Color color,
        bool bold = false, TextAnchor anchor = TextAnchor.UpperLeft, Rect? clip = null)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return;
        _items.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Space = space, Transform = transform, Local = box, Color = color, Text = text,
            FontSize = fontSize, Bold = bold, Anchor = anchor, HasClip = clip.HasValue, Clip = clip ?? default,
        });
    }
}
