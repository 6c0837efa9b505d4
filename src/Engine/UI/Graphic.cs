using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Where a graphic is being drawn during one draw pass.</summary>
public readonly struct UIDrawContext
{
    internal UIDrawContext(DrawList list, DrawSpace space, Rect? clip, IFontMetrics fonts)
    {
        List = list; Space = space; Clip = clip; Fonts = fonts;
    }

    public DrawList List { get; }
    public DrawSpace Space { get; }
    public Rect? Clip { get; }
    public IFontMetrics Fonts { get; }
}

/// <summary>
/// A drawn UI element: a colour, a hit-target flag and a rectangle. Drawn and hit only while enabled on an active
/// object; a graphic with <see cref="RaycastTarget"/> takes hits even when fully transparent.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic takes pointer hits (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => UIUtil.EnsureRect(GameObject);

    protected internal override void Awake() => UIUtil.EnsureRect(GameObject);

    /// <summary>The colour drawn: the own colour times the tint of a selectable on the same object.</summary>
    protected Color DrawColor
    {
        get
        {
            var s = GameObject.GetComponent<Selectable>();
            return s == null ? Color : Color.Multiply(s.CurrentTint);
        }
    }

    /// <summary>Appends this graphic's drawing. Called in the draw pass in tree order; must not allocate in steady state.</summary>
    protected internal abstract void Draw(in UIDrawContext ctx);

    internal bool HitTest(Vector2 world) => RectTransform.ContainsWorldPoint(world);
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>Shows a sprite (or a plain colour when it has none) over its rectangle.</summary>
public class Image : Graphic, Animation.ISpriteFrameTarget
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Sizes the rectangle to the sprite's own size; nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.Size = Sprite.Size;
    }

    void Animation.ISpriteFrameTarget.ShowFrame(Sprite? sprite) => Sprite = sprite;

    protected internal override void Draw(in UIDrawContext ctx)
    {
        var color = DrawColor;
        if (color.A == 0) return;
        var rt = RectTransform;
        var m = rt.WorldMatrix2D;
        var hover = GameObject.GetComponent<Selectable>() is { ShowsHover: true } s ? s.HoverLighten : 0f;
        if (Sprite == null)
        {
            if (hover > 0) color = Lighten(color, hover);
            ctx.List.AddRect(ctx.Space, m, rt.Rect, color, ctx.Clip);
            return;
        }
        ctx.List.AddSprite(ctx.Space, m, rt.Rect, Sprite, color, nineSlice: Type == ImageType.Sliced, clip: ctx.Clip);
        // Hover: the same sprite added once more at a small fraction, so every texel is that much lighter.
        if (hover > 0)
        {
            var add = (byte)Math.Clamp(255 * hover, 0, 255);
            var tint = new Color((byte)(add * color.R / 255), (byte)(add * color.G / 255), (byte)(add * color.B / 255), color.A);
            ctx.List.AddSprite(ctx.Space, m, rt.Rect, Sprite, tint, nineSlice: Type == ImageType.Sliced, clip: ctx.Clip, additive: true);
        }
    }

    private static Color Lighten(Color c, float amount)
    {
        byte Up(byte v) => (byte)Math.Min(255, v + (255 - v) * amount);
        return new Color(Up(c.R), Up(c.G), Up(c.B), c.A);
    }
}
