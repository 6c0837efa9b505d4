/*
 * Renders the lobby and wheel-screen artwork in memory with SkiaSharp and hands it out as PNG
 * bytes with a path and an optional border. A caller enumerates All, which runs one sprite method
 * per step. Each of these gives Render a size in units and a drawing callback, and Render creates
 * the surface, runs the callback in pixels, encodes the result and scales the border. Small
 * helpers supply gradients, paints, blurred shadows and centred text to the callbacks. The one
 * piece of instance state is the typeface, so enumeration has to finish before Dispose.
 */
using SkiaSharp;

namespace Content.Lobby;

/// <summary>One generated lobby sprite: resource path, PNG bytes and the 9-slice border in pixels (left, bottom, right, top).</summary>
public sealed record LobbySprite(string Path, byte[] Png, int[]? Border);

/// <summary>
/// Draws the art of the lobby screen and the wheel screen at twice the reference resolution (2
/// pixels per unit): the background, the top and bottom bars, the list frame, the balance inset,
/// pill buttons in four colours, round buttons with their glyphs, the paging arrows, the level
/// star, the currency coins, the real-money badges and the fortune wheel. Same output every run.
/// </summary>
public sealed class LobbyArt : IDisposable
{
    /// <summary>
    /// Pixels per unit. Render multiplies sizes and borders by it, but callbacks already receive
    /// pixels, so a length meant in units must be multiplied by Scale there. Mixing the two halves
    /// a shape at the current value.
    /// </summary>
    public const int Scale = 2;
    /// <summary>
    /// Joined to the sprite name with no separator, so the trailing slash is required. The
    /// resulting path has no file extension.
    /// </summary>
    public const string Folder = "Sprites/Lobby/";

    /// <summary>
    /// Null when no font path is given. Text then draws nothing: IconHelp comes out fully
    /// transparent and the USD, RUB and EUR coins have no sign, while the other sprites are
    /// unaffected.
    /// </summary>
    private readonly SKTypeface? _bold;

    public LobbyArt(string? fontPath)
    {
        _bold = fontPath is null ? null : SKTypeface.FromFile(fontPath);
    }

    /// <summary>
    /// All is lazy, so disposing while its sequence is still being read takes the font away from
    /// the glyph and coin steps that have yet to run.
    /// </summary>
    public void Dispose() => _bold?.Dispose();

    /// <summary>
    /// Shared palette. Parse throws on a malformed string, and in a static initialiser that would
    /// make the whole type unusable, not just one sprite.
    /// </summary>
    private static readonly SKColor Gold = SKColor.Parse("#F5C542");
    private static readonly SKColor GoldDark = SKColor.Parse("#B8860B");
    private static readonly SKColor Navy = SKColor.Parse("#0E1430");
    private static readonly SKColor Violet = SKColor.Parse("#2A1450");
    private static readonly SKColor Panel = SKColor.Parse("#1B2250");
    private static readonly SKColor Cyan = SKColor.Parse("#38D6FF");
    private static readonly SKColor White = SKColor.Parse("#F4F6FF");

    /// <summary>Every lobby sprite.</summary>
    public IEnumerable<LobbySprite> All()
    {
        // Nothing is drawn until the caller advances. Each step renders one sprite, so a failure
        // appears in the middle of the enumeration, and enumerating twice does the work twice.
        yield return Background();
        yield return Bar("TopBar", top: true);
        yield return Bar("BottomBar", top: false);
        yield return Frame();
        yield return Inset();
        yield return Pill("ButtonGold", SKColor.Parse("#FFE07A"), Gold, GoldDark, SKColor.Parse("#7A5606"));
        yield return Pill("ButtonCyan", SKColor.Parse("#7FE6FF"), Cyan, SKColor.Parse("#1787B5"), SKColor.Parse("#0C4D6B"));
        yield return Pill("ButtonGreen", SKColor.Parse("#8CF0A0"), SKColor.Parse("#34C759"), SKColor.Parse("#1C8A3A"), SKColor.Parse("#0E4F20"));
        yield return Pill("ButtonViolet", SKColor.Parse("#C7A4FF"), SKColor.Parse("#8B5CF6"), SKColor.Parse("#5B2DB8"), SKColor.Parse("#2E1466"));
        yield return Pill("ButtonSlate", SKColor.Parse("#6A75B0"), SKColor.Parse("#3A4488"), SKColor.Parse("#252C66"), SKColor.Parse("#141838"));
        yield return Round("RoundButton");
        yield return Glyph("IconHelp", "?", Cyan, 30);
        yield return Gear();
        yield return Plus();
        yield return Home();
        yield return Arrow("ArrowLeft", left: true);
        yield return Arrow("ArrowRight", left: false);
        yield return Star();
        // Follows the table, so a new Currencies entry yields another sprite without a change
        // here. The index becomes part of the name (Currency0, Currency1 and so on), so reordering
        // the table changes which art each name carries.
        for (int i = 0; i < Currencies.Length; i++) yield return Coin(i);
        yield return Crown();
        yield return User();
        yield return Wheel();
        yield return WheelPointer();
        yield return WheelHub();
    }

    /// <summary>Signs of the currency icons by animator id: 0 fun chips, 1 USD, 2 RUB, 3 EUR.</summary>
    public static readonly (string Sign, string Hex)[] Currencies =
        [("", "#F5C542"), ("$", "#3FBF6F"), ("\u20BD", "#4C8DF0"), ("\u20AC", "#9B6BFF")];

    // ---- helpers --------------------------------------------------------------------------------

    private static LobbySprite Render(string name, int widthUnits, int heightUnits, Action<SKCanvas, float, float> draw, int[]? borderUnits = null)
    {
        // Units become pixels here. The 800 by 480 background, for example, is drawn on a 1600 by
        // 960 surface.
        int w = widthUnits * Scale, h = heightUnits * Scale;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Create returns null when the surface can't be made, so this turns it into an exception
        // at the cause instead of a null reference later.
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("could not create a drawing surface");
        var c = surface.Canvas;
        // Areas the callback leaves untouched stay see-through, which rounded corners and soft
        // shadows depend on.
        c.Clear(SKColors.Transparent);
        draw(c, w, h);
        // Drawing has to be complete before the snapshot, because the PNG is encoded from that
        // image and not from the canvas.
        c.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        // ToArray copies the bytes out of native memory, so the sprite outlives the disposal of
        // data and image. A null border stays null; otherwise each side is scaled, for example
        // [24, 12, 24, 20] becomes [48, 24, 48, 40].
        return new LobbySprite(Folder + name, data.ToArray(), borderUnits?.Select(b => b * Scale).ToArray());
    }

    /// <summary>The colour with its channels scaled by <paramref name="factor"/> (brighter above 1), clamped.</summary>
    private static SKColor Light(SKColor c, float factor) =>
        new((byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255), (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    /// <summary>
    /// With null positions the colours are spread evenly, so three colours sit at 0, one half and
    /// 1. Clamp extends the end colours past the two y values. The first value may be the larger
    /// one, which makes the gradient run upwards, as Bar uses it.
    /// </summary>
    private static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Returns a new paint that the caller owns and must dispose; the same holds for Stroke.
    /// </summary>
    private static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    /// <summary>
    /// Draws a blurred black copy of the rectangle, moved down by dy pixels. Call it before drawing
    /// the body, which then hides the middle and leaves the soft edge showing. The canvas needs
    /// spare room below the body, or the blur is cut off.
    /// </summary>
    private static void Shadow(SKCanvas c, SKRect rect, float radius, float blur, byte alpha = 102, float dy = 3)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = SKColors.Black.WithAlpha(alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
        };
        var r = rect;
        r.Offset(0, dy);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>
    /// Centres the text on (cx, cy), horizontally by its measured width and vertically by the
    /// font's metrics. It is an instance method because of the typeface, which is why Glyph and
    /// Coin can't be static.
    /// </summary>
    private void Text(SKCanvas c, string text, float cx, float cy, float size, SKColor color, SKColor? outline = null)
    {
        if (_bold is null || text.Length == 0) return;
        using var font = new SKFont(_bold, size);
        var width = font.MeasureText(text);
        var metrics = font.Metrics;
        // Ascent is negative and Descent positive, because y grows downwards. With ascent -30,
        // descent 10 and cy 40, the baseline is 40 + 10 = 50, so the line box runs from 20 to 60
        // and is centred on 40.
        var baseline = cy - (metrics.Ascent + metrics.Descent) / 2;
        if (outline is { } o)
        {
            // The outline goes first, so the fill drawn afterwards covers its inner half. About 7%
            // of the font size stays visible outside the letter.
            using var op = Stroke(o, size * 0.14f);
            // Round joins keep sharp letter corners from growing spikes in the thick outline.
            op.StrokeJoin = SKStrokeJoin.Round;
            c.DrawText(text, cx - width / 2, baseline, font, op);
        }
        using var p = Fill(color);
        c.DrawText(text, cx - width / 2, baseline, font, p);
    }

    // ---- sprites ---------------------------------------------------------------------------------

    private static LobbySprite Background() => Render("Background", 800, 480, (c, w, h) =>
    {
        // An opaque base over the whole canvas, so the finished background has no transparent
        // pixels. The later layers are translucent and build on it in order.
        using (var p = new SKPaint { Shader = Vertical(0, h, Navy, SKColor.Parse("#1A1744"), Violet) })
            c.DrawRect(0, 0, w, h, p);
        // A soft glow behind the game list and two faint side glows.
        void Glow(float x, float y, float r, SKColor color)
        {
            // The gradient ends in the same colour at alpha 0, so past radius r the full-canvas
            // rectangle adds nothing and no edge shows.
            using var g = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [color, color.WithAlpha(0)], null, SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, w, h, g);
        }
        // The centre (half the width, 0.47 of the height) is repeated below for the rays. Move
        // both together, or the rays stop coming out of the glow.
        Glow(w / 2f, h * 0.47f, w * 0.45f, SKColor.Parse("#5A3BB0").WithAlpha(120));
        Glow(w * 0.08f, h * 0.9f, w * 0.3f, SKColor.Parse("#1E6FA8").WithAlpha(60));
        Glow(w * 0.92f, h * 0.15f, w * 0.3f, SKColor.Parse("#A83B8E").WithAlpha(50));
        // Light rays from the centre.
        using (var ray = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(9) })
        {
            var cx = w / 2f;
            var cy = h * 0.47f;
            // Eighteen wedges start 20 degrees apart and are 5 degrees wide (pi / 36), leaving
            // gaps of 15 degrees. Their sides are w long, 1600 pixels, while the farthest corner
            // is about 950 from the centre, so their outer ends fall outside the canvas.
            for (int i = 0; i < 18; i++)
            {
                var a0 = i * Math.PI * 2 / 18;
                var a1 = a0 + Math.PI / 36;
                using var path = new SKPath();
                path.MoveTo(cx, cy);
                path.LineTo(cx + (float)Math.Cos(a0) * w, cy + (float)Math.Sin(a0) * w);
                path.LineTo(cx + (float)Math.Cos(a1) * w, cy + (float)Math.Sin(a1) * w);
                path.Close();
                c.DrawPath(path, ray);
            }
        }
        // Sparkles, placed by a fixed sequence.
        uint seed = 12345;
        // A small repeatable generator in which seed is captured and advanced on each call. It
        // relies on uint arithmetic wrapping round, so it must not run in a checked context. The
        // top 24 bits divided by 2^24 give a value from 0 up to but not including 1.
        float Next() { seed = seed * 1664525 + 1013904223; return (seed >> 8) / 16777216f; }
        using var dot = Fill(SKColors.White);
        for (int i = 0; i < 90; i++)
        {
            // Each sparkle takes four numbers in a fixed order: x, y, radius, then alpha. Adding,
            // removing or swapping a call moves the sparkles that follow. The radius is 0.6 to 2.4
            // pixels, not scaled by Scale.
            float x = Next() * w, y = Next() * h, r = 0.6f + Next() * 1.8f;
            // Alpha lies between 30 and 119, so the cast to byte can't overflow. The one paint is
            // recoloured before each circle.
            dot.Color = SKColors.White.WithAlpha((byte)(30 + Next() * 90));
            c.DrawCircle(x, y, r, dot);
        }
        // A vignette.
        using var v = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.62f,
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(120)], [0.6f, 1f], SKShaderTileMode.Clamp),
        };
        // Drawn last so that it darkens the glows, rays and sparkles too. The radius is 992 pixels
        // and the first 60% is clear, so darkening starts about 595 from the centre. A corner,
        // about 933 away, reaches an alpha of roughly 102.
        c.DrawRect(0, 0, w, h, v);
    });

    /// <summary>
    /// One routine draws both bars, mirrored by top. The side facing the list holds 8 units of
    /// shadow and a 3-unit gold line, 11 in total, and the 12-unit border on that side keeps them
    /// from being stretched. Change these sizes together.
    /// </summary>
    private static LobbySprite Bar(string name, bool top) => Render(name, 64, 80, (c, w, h) =>
    {
        // The bar body with a gold line on the edge that faces the list, and a shadow below/above it.
        float edge = 8 * Scale;
        // The body leaves an 8-unit strip free on the list side for the shadow: below the top bar,
        // above the bottom bar.
        var body = top ? SKRect.Create(0, 0, w, h - edge) : SKRect.Create(0, edge, w, h - edge);
        // The gradient starts at the body's edge with alpha 110 and fades to 0 at the canvas edge.
        // For the bottom bar it runs from y 16 up to y 0.
        using (var shadow = new SKPaint { Shader = Vertical(top ? body.Bottom : body.Top, top ? h : 0, SKColors.Black.WithAlpha(110), SKColors.Black.WithAlpha(0)) })
            c.DrawRect(top ? SKRect.Create(0, body.Bottom, w, edge) : SKRect.Create(0, 0, w, edge), shadow);
        using (var p = new SKPaint { Shader = Vertical(body.Top, body.Bottom, top ? SKColor.Parse("#222A60") : SKColor.Parse("#151B45"), top ? SKColor.Parse("#131942") : SKColor.Parse("#20285C")) })
            c.DrawRect(body, p);
        using (var sheen = new SKPaint { Shader = Vertical(body.Top, body.Top + body.Height / 2, SKColors.White.WithAlpha(22), SKColors.White.WithAlpha(0)) })
            c.DrawRect(SKRect.Create(0, body.Top, w, body.Height / 2), sheen);
        // The middle of the gold line, 1.5 units inside the body, so the 3-unit line ends flush
        // with the edge. For the top bar, whose body ends at 144, y is 141 and the line covers 138
        // to 144.
        float y = top ? body.Bottom - 1.5f * Scale : body.Top + 1.5f * Scale;
        using (var line = new SKPaint { Shader = Vertical(y - Scale, y + Scale, SKColor.Parse("#FFE07A"), GoldDark) })
            c.DrawRect(0, y - 1.5f * Scale, w, 3 * Scale, line);
    }, [24, top ? 12 : 20, 24, top ? 20 : 12]);

    /// <summary>
    /// The 28-unit borders must enclose the margin plus the corner radius: 8 + 14 = 22 at the
    /// sides, 6 + 14 = 20 at the top and 10 + 14 = 24 at the bottom. A larger radius needs larger
    /// borders, or the corners distort when the frame is stretched.
    /// </summary>
    private static LobbySprite Frame() => Render("ListFrame", 96, 96, (c, w, h) =>
    {
        // Margins are 8 units at the sides, 6 at the top and 10 at the bottom. The extra space
        // below takes the shadow, which is moved down by 3.
        var r = SKRect.Create(8 * Scale, 6 * Scale, w - 16 * Scale, h - 16 * Scale);
        float rad = 14 * Scale;
        Shadow(c, r, rad, 5 * Scale, 110, 3 * Scale);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, Panel.WithAlpha(235), SKColor.Parse("#141A40").WithAlpha(235)) })
            c.DrawRoundRect(r, rad, rad, p);
        // A stroke is centred on its path, so shrinking by half its width puts its outer edge on
        // the panel's edge.
        using (var top = Stroke(SKColors.White.WithAlpha(50), 1 * Scale))
            c.DrawRoundRect(Inflate(r, -0.5f * Scale), rad, rad, top);
        // A second, gold line lying 2 to 3 units inside the panel. Its radius is reduced by 2 so
        // its corners roughly follow the outer ones.
        using (var edge = Stroke(Gold.WithAlpha(90), 1 * Scale))
            c.DrawRoundRect(Inflate(r, -2.5f * Scale), rad - 2 * Scale, rad - 2 * Scale, edge);
    }, [28, 28, 28, 28]);

    /// <summary>
    /// A negative value shrinks the rectangle on each side. SKRect is a struct passed by value, so
    /// the caller's rectangle is not changed.
    /// </summary>
    private static SKRect Inflate(SKRect r, float by)
    {
        r.Inflate(by, by);
        return r;
    }

    /// <summary>
    /// The ends are half circles of 23 units, half the 46-unit height. Borders of 23 at top and
    /// bottom leave 2 units to stretch vertically, and 24 at the sides covers the 1-unit margin
    /// plus the curve.
    /// </summary>
    private static LobbySprite Inset() => Render("BalanceInset", 64, 48, (c, w, h) =>
    {
        var r = SKRect.Create(1 * Scale, 1 * Scale, w - 2 * Scale, h - 2 * Scale);
        float rad = r.Height / 2;
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, SKColor.Parse("#060A1E"), SKColor.Parse("#10163A")) })
            c.DrawRoundRect(r, rad, rad, p);
        // Darkens the top 8 units so the field looks sunken. Clamping leaves the rest at alpha 0,
        // although the whole shape is filled.
        using (var inner = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Top + 8 * Scale, SKColors.Black.WithAlpha(120), SKColors.Black.WithAlpha(0)) })
            c.DrawRoundRect(r, rad, rad, inner);
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f * Scale, Shader = Vertical(r.Top, r.Bottom, GoldDark, Gold) })
            c.DrawRoundRect(Inflate(r, -0.75f * Scale), rad, rad, edge);
    }, [24, 23, 24, 23]);

    /// <summary>
    /// The face fades from light through mid to dark, and edge colours both the lip below it and
    /// the rim. The borders contain the corners: 2 + 14 = 16 within 20 at the sides, 16 within 18
    /// at the top, and 6 + 14 = 20 within 22 at the bottom.
    /// </summary>
    private static LobbySprite Pill(string name, SKColor light, SKColor mid, SKColor dark, SKColor edge) => Render(name, 64, 56, (c, w, h) =>
    {
        // 4 units of shadow room below; the face is the rest.
        var face = SKRect.Create(2 * Scale, 2 * Scale, w - 4 * Scale, h - 8 * Scale);
        float rad = 14 * Scale;
        Shadow(c, face, rad, 3 * Scale, 120, 3 * Scale);
        // The same shape 2 units lower, drawn before the face, so a thin lip shows beneath it and
        // gives the button thickness. It takes 2 of the 6 units below the face.
        using (var bottom = Fill(edge)) c.DrawRoundRect(SKRect.Create(face.Left, face.Top + 2 * Scale, face.Width, face.Height), rad, rad, bottom);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(face.Top, face.Bottom, light, mid, dark) })
            c.DrawRoundRect(face, rad, rad, p);
        // The shine covers the upper half, inset 3 units at the sides, and fades out at the middle
        // of the face, so its lower edge is invisible.
        using (var gloss = new SKPaint { IsAntialias = true, Shader = Vertical(face.Top, face.MidY, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)) })
            c.DrawRoundRect(SKRect.Create(face.Left + 3 * Scale, face.Top + 1.5f * Scale, face.Width - 6 * Scale, face.Height / 2 - 1.5f * Scale), rad - 3 * Scale, rad - 3 * Scale, gloss);
        using (var hl = Stroke(SKColors.White.WithAlpha(120), 1 * Scale))
        {
            using var clip = new SKPath();
            // Limits the white highlight to the height of the top corners. Without the clip it
            // would run round the whole button.
            clip.AddRect(SKRect.Create(0, 0, w, face.Top + rad));
            c.Save();
            c.ClipPath(clip);
            c.DrawRoundRect(Inflate(face, -0.5f * Scale), rad, rad, hl);
            // Lifts the clip again; otherwise the rim drawn next would appear on the upper part
            // alone.
            c.Restore();
        }
        using (var rim = Stroke(edge.WithAlpha(200), 1 * Scale)) c.DrawRoundRect(face, rad, rad, rim);
    }, [20, 22, 20, 18]);

    private static LobbySprite Round(string name) => Render(name, 48, 48, (c, w, h) =>
    {
        // The centre sits 1 unit high to make room for the shadow, which is drawn 2 units lower.
        // The shadow disc ends at 23 + 2 + 20 = 45 of 48 units, leaving 3 for the blur.
        float cx = w / 2f, cy = h / 2f - 1 * Scale, r = 20 * Scale;
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f * Scale) })
            c.DrawCircle(cx, cy + 2 * Scale, r, sh);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#3A4488"), SKColor.Parse("#1A1F4A")) })
            c.DrawCircle(cx, cy, r, p);
        // With a 2-unit stroke on a radius 1 unit smaller, the ring's outer edge meets the edge of
        // the disc.
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 * Scale, Shader = Vertical(cy - r, cy + r, Cyan, SKColor.Parse("#1787B5")) })
            c.DrawCircle(cx, cy, r - 1 * Scale, ring);
        using (var gloss = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy, SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0)) })
            c.DrawOval(new SKRect(cx - r * 0.7f, cy - r * 0.9f, cx + r * 0.7f, cy), gloss);
    });

    /// <summary>
    /// The font size in pixels is sizeUnits * Scale * 0.8, so 30 gives 48 on a 64-pixel canvas.
    /// Without a typeface the sprite is still produced, but empty.
    /// </summary>
    private LobbySprite Glyph(string name, string text, SKColor color, float sizeUnits) => Render(name, 32, 32, (c, w, h) =>
        Text(c, text, w / 2f, h / 2f, sizeUnits * Scale * 0.8f, color, SKColor.Parse("#0A0F28")));

    private static LobbySprite Gear() => Render("IconGear", 32, 32, (c, w, h) =>
    {
        float cx = w / 2f, cy = h / 2f;
        using var path = new SKPath();
        int teeth = 8;
        float ro = 13 * Scale, ri = 10 * Scale;
        // Walks 32 points, 11.25 degrees apart, starting at the top. In each group of four, two
        // lie on the outer radius and two on the inner one, which gives a flat tooth, a slanted
        // side and a flat gap.
        for (int i = 0; i < teeth * 4; i++)
        {
            var a = i * Math.PI * 2 / (teeth * 4) - Math.PI / 2;
            var r = (i % 4) is 0 or 1 ? ro : ri;
            var x = cx + (float)Math.Cos(a) * r;
            var y = cy + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        path.AddCircle(cx, cy, 4.5f * Scale, SKPathDirection.CounterClockwise);
        // Even-odd filling counts the inside of the added circle as outside, which cuts the hole
        // in the middle. The outline stroke then follows both the teeth and the hole.
        path.FillType = SKPathFillType.EvenOdd;
        using var p = new SKPaint { IsAntialias = true, Shader = Vertical(cy - ro, cy + ro, SKColor.Parse("#BFF2FF"), Cyan) };
        c.DrawPath(path, p);
        using var s = Stroke(SKColor.Parse("#0A0F28").WithAlpha(160), 1 * Scale);
        c.DrawPath(path, s);
    });

    private static LobbySprite Home() => Render("IconHome", 32, 32, (c, w, h) =>
    {
        // Coordinates below are in units on the 32 by 32 grid. The outline is a single polygon:
        // roof peak, right eave and wall, the doorway notch from x 13 to 19, then the left side.
        float s = Scale;
        using var path = new SKPath();
        path.MoveTo(16 * s, 4 * s);
        path.LineTo(29 * s, 16 * s);
        path.LineTo(25 * s, 16 * s);
        path.LineTo(25 * s, 28 * s);
        path.LineTo(19 * s, 28 * s);
        path.LineTo(19 * s, 20 * s);
        path.LineTo(13 * s, 20 * s);
        path.LineTo(13 * s, 28 * s);
        path.LineTo(7 * s, 28 * s);
        path.LineTo(7 * s, 16 * s);
        path.LineTo(3 * s, 16 * s);
        path.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(4 * s, 28 * s, SKColor.Parse("#BFF2FF"), Cyan) }) c.DrawPath(path, p);
        using (var rim = Stroke(SKColor.Parse("#0A0F28").WithAlpha(170), 1.2f * s)) { rim.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(path, rim); }
    });

    private static LobbySprite Plus() => Render("ButtonPlus", 40, 40, (c, w, h) =>
    {
        float cx = w / 2f, cy = h / 2f - 1 * Scale, r = 16 * Scale;
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2 * Scale) })
            c.DrawCircle(cx, cy + 2 * Scale, r, sh);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#8CF0A0"), SKColor.Parse("#34C759"), SKColor.Parse("#1C8A3A")) })
            c.DrawCircle(cx, cy, r, p);
        using (var rim = Stroke(SKColor.Parse("#0E4F20"), 1.2f * Scale)) c.DrawCircle(cx, cy, r, rim);
        using var bar = new SKPaint { IsAntialias = true, Color = White };
        // Half the length and half the thickness of a bar, so each is 18 by 5.2 units. Using t as
        // the corner radius as well rounds the ends completely.
        float a = 9 * Scale, t = 2.6f * Scale;
        using var shadowBar = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#0E4F20").WithAlpha(160) };
        // Both shadows come before both white bars. If each bar were drawn with its own shadow,
        // the second shadow would darken the first bar where they cross.
        c.DrawRoundRect(SKRect.Create(cx - a, cy - t + 1 * Scale, 2 * a, 2 * t), t, t, shadowBar);
        c.DrawRoundRect(SKRect.Create(cx - t, cy - a + 1 * Scale, 2 * t, 2 * a), t, t, shadowBar);
        c.DrawRoundRect(SKRect.Create(cx - a, cy - t, 2 * a, 2 * t), t, t, bar);
        c.DrawRoundRect(SKRect.Create(cx - t, cy - a, 2 * t, 2 * a), t, t, bar);
    });

    private static LobbySprite Arrow(string name, bool left) => Render(name, 48, 96, (c, w, h) =>
    {
        var r = SKRect.Create(4 * Scale, 4 * Scale, w - 8 * Scale, h - 10 * Scale);
        float rad = 12 * Scale;
        Shadow(c, r, rad, 3 * Scale, 110, 3 * Scale);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(r.Top, r.Bottom, SKColor.Parse("#2A3370").WithAlpha(230), SKColor.Parse("#161C48").WithAlpha(230)) })
            c.DrawRoundRect(r, rad, rad, p);
        using (var edge = Stroke(Gold.WithAlpha(120), 1.2f * Scale)) c.DrawRoundRect(Inflate(r, -0.6f * Scale), rad, rad, edge);
        float cx = r.MidX, cy = r.MidY, s = 11 * Scale;
        using var chevron = new SKPath();
        // Mirrors the x offsets so both directions share one path. For the left arrow, with cx 48
        // and s 22, the ends are at x 59 and the tip is at 34.8.
        var dir = left ? -1 : 1;
        chevron.MoveTo(cx - dir * s * 0.5f, cy - s);
        chevron.LineTo(cx + dir * s * 0.6f, cy);
        // The path is left open on purpose of its stroke: closing it would add a vertical line and
        // make a triangle.
        chevron.LineTo(cx - dir * s * 0.5f, cy + s);
        // A 7-unit dark stroke under a 4.5-unit gold one leaves a 1.25-unit outline on each side,
        // so the order of the two matters.
        using (var dark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 * Scale, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColor.Parse("#0A0F28") })
            c.DrawPath(chevron, dark);
        using (var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4.5f * Scale, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Shader = Vertical(cy - s, cy + s, SKColor.Parse("#FFE9A0"), Gold, GoldDark) })
            c.DrawPath(chevron, gold);
    });

    /// <summary>
    /// Builds a closed star by alternating outer and inner radius; the caller must dispose the
    /// path. Five points give ten corners 36 degrees apart. Starting at -90 degrees puts the first
    /// tip straight up, because y grows downwards.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float ro, float ri, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            var a = i * Math.PI / points - Math.PI / 2;
            var r = i % 2 == 0 ? ro : ri;
            var x = cx + (float)Math.Cos(a) * r;
            var y = cy + (float)Math.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    private static LobbySprite Star() => Render("LevelStar", 48, 48, (c, w, h) =>
    {
        // The star reaches 22 units above its centre but just about 17.8 below, as its lower tips
        // are slanted. Moving the centre down 1 unit balances it, and the gradient ends at 18
        // below for the same reason.
        float cx = w / 2f, cy = h / 2f + 1 * Scale;
        using var path = StarPath(cx, cy, 22 * Scale, 11 * Scale, 5);
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2 * Scale) })
        {
            c.Save();
            // Moves the shared path down for the shadow. The Restore below undoes this, so the
            // star itself is drawn in place.
            c.Translate(0, 2 * Scale);
            c.DrawPath(path, sh);
            c.Restore();
        }
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(cy - 22 * Scale, cy + 18 * Scale, SKColor.Parse("#FFF0A8"), Gold, GoldDark) })
            c.DrawPath(path, p);
        using (var rim = Stroke(SKColor.Parse("#7A5606"), 1.2f * Scale)) c.DrawPath(path, rim);
    });

    private LobbySprite Coin(int id) => Render("Currency" + id, 40, 40, (c, w, h) =>
    {
        // The id is an index into the table, so a value outside it throws while drawing.
        var (sign, hex) = Currencies[id];
        var tint = SKColor.Parse(hex);
        float cx = w / 2f, cy = h / 2f, r = 17 * Scale;
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f * Scale) })
            c.DrawCircle(cx, cy + 1.5f * Scale, r, sh);
        using (var edge = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#FFE9A0"), GoldDark) })
            c.DrawCircle(cx, cy, r, edge);
        // The chip has an empty sign in the table, so it gets drawn shapes instead. The return
        // leaves just the callback; Render still encodes the picture.
        if (id == 0)
        {
            // A casino chip: a gold rim with notches and a violet face.
            using var notch = Fill(White);
            for (int i = 0; i < 8; i++)
            {
                c.Save();
                // Turns the canvas about the coin's centre in steps of 45 degrees. Rotations add
                // up, so without Save and Restore the angles would run 0, 45, 135 and so on, not
                // evenly.
                c.RotateDegrees(i * 45, cx, cy);
                c.DrawRoundRect(SKRect.Create(cx - 2.5f * Scale, cy - r + 0.5f * Scale, 5 * Scale, 4 * Scale), 1 * Scale, 1 * Scale, notch);
                c.Restore();
            }
            // The face has a radius of 11.56 units and the notches reach in to 12.5, so a thin
            // gold ring remains between them.
            using var face = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#B57BFF"), SKColor.Parse("#5B2DB8")) };
            c.DrawCircle(cx, cy, r * 0.68f, face);
            using var star = StarPath(cx, cy, r * 0.45f, r * 0.2f, 5);
            using var sp = Fill(SKColor.Parse("#FFE07A"));
            c.DrawPath(star, sp);
            return;
        }
        // Derives both shades from the table's colour, so a new currency needs one colour value.
        // For #3FBF6F at 1.35, green is 191 * 1.35 = 257.85, clamped to 255, and red is 63 * 1.35,
        // cut to 85.
        using (var face = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, Light(tint, 1.35f), Light(tint, 0.7f)) })
            c.DrawCircle(cx, cy, r * 0.8f, face);
        using (var ring = Stroke(SKColors.White.WithAlpha(110), 1 * Scale)) c.DrawCircle(cx, cy, r * 0.8f, ring);
        Text(c, sign, cx, cy, 19 * Scale, White, SKColor.Parse("#0A0F28").WithAlpha(180));
    });

    private static LobbySprite Crown() => Render("BadgeCrown", 32, 32, (c, w, h) =>
    {
        float s = Scale;
        using var path = new SKPath();
        path.MoveTo(4 * s, 24 * s);
        path.LineTo(3 * s, 9 * s);
        path.LineTo(10 * s, 15 * s);
        path.LineTo(16 * s, 5 * s);
        path.LineTo(22 * s, 15 * s);
        path.LineTo(29 * s, 9 * s);
        path.LineTo(28 * s, 24 * s);
        path.Close();
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(5 * s, 26 * s, SKColor.Parse("#FFF0A8"), Gold, GoldDark) }) c.DrawPath(path, p);
        using (var rim = Stroke(SKColor.Parse("#5A3D04"), 1.4f * s)) c.DrawPath(path, rim);
        using var band = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#5A3D04") };
        // Drawn after the rim, so the band covers the outline along the crown's lower edge.
        c.DrawRoundRect(SKRect.Create(4 * s, 24 * s, 24 * s, 4 * s), 1 * s, 1 * s, band);
        using var gem = Fill(SKColor.Parse("#E5484D"));
        c.DrawCircle(16 * s, 18 * s, 2.5f * s, gem);
    });

    private static LobbySprite User() => Render("BadgeUser", 32, 32, (c, w, h) =>
    {
        float s = Scale;
        using var p = new SKPaint { IsAntialias = true, Shader = Vertical(4 * s, 28 * s, SKColor.Parse("#FFF0A8"), Gold, GoldDark) };
        using var rim = Stroke(SKColor.Parse("#5A3D04"), 1.4f * s);
        c.DrawCircle(16 * s, 11 * s, 6 * s, p);
        c.DrawCircle(16 * s, 11 * s, 6 * s, rim);
        var body = SKRect.Create(5 * s, 18 * s, 22 * s, 16 * s);
        c.Save();
        // The body is an ellipse from y 18 to 34, taller than the canvas allows. Cutting it at 28
        // leaves shoulders with a flat base that has no outline.
        c.ClipRect(SKRect.Create(0, 0, w, 28 * s));
        c.DrawOval(body, p);
        c.DrawOval(body, rim);
        c.Restore();
    });

    private static LobbySprite Wheel() => Render("Wheel", 320, 320, (c, w, h) =>
    {
        // The outer radius is 154 units, leaving 6 around the wheel for the blurred shadow.
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6 * Scale;
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(140), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4 * Scale) })
            c.DrawCircle(cx, cy + 3 * Scale, r, sh);
        // The sweep starts and ends with the same colour, so no seam shows where the full turn
        // closes.
        using (var rim = new SKPaint { IsAntialias = true, Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), [SKColor.Parse("#FFE9A0"), GoldDark, Gold, SKColor.Parse("#7A5606"), SKColor.Parse("#FFE9A0")], null) })
            c.DrawCircle(cx, cy, r, rim);
        float inner = r - 12 * Scale;
        var colors = new[] { SKColor.Parse("#E5484D"), SKColor.Parse("#2A3370"), SKColor.Parse("#8B5CF6"), SKColor.Parse("#1787B5") };
        var rect = new SKRect(cx - inner, cy - inner, cx + inner, cy + inner);
        // 24 segments of 15 degrees fill the circle, so the count and the angle must change
        // together, here and in the bulb loop. As 24 is a multiple of the four colours, the last
        // segment (colour 3) doesn't match the first (colour 0).
        for (int i = 0; i < 24; i++)
        {
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // The extra 7.5 degrees centres segment 0 on the top of the wheel; segment 6 starts at
            // -7.5 and is centred on the right. Passing false joins the arc to the centre point,
            // which makes a wedge.
            path.ArcTo(rect, i * 15 - 90 - 7.5f, 15, false);
            path.Close();
            var col = colors[i % colors.Length];
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), inner, [Light(col, 0.6f), col, Light(col, 1.25f)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp) };
            c.DrawPath(path, p);
            using var line = Stroke(Gold.WithAlpha(200), 1 * Scale);
            c.DrawPath(path, line);
        }
        // Bulbs on the rim.
        using var bulb = Fill(SKColor.Parse("#FFF6D0"));
        using var glow = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#FFE07A").WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2 * Scale) };
        for (int i = 0; i < 24; i++)
        {
            // No half-segment shift here, so each bulb sits over the middle of a segment. The
            // distance r - 6 units is the middle of the 12-unit rim.
            var a = (i * 15 - 90) * Math.PI / 180;
            float x = cx + (float)Math.Cos(a) * (r - 6 * Scale), y = cy + (float)Math.Sin(a) * (r - 6 * Scale);
            c.DrawCircle(x, y, 3.5f * Scale, glow);
            c.DrawCircle(x, y, 2 * Scale, bulb);
        }
    });

    private static LobbySprite WheelPointer() => Render("WheelPointer", 40, 48, (c, w, h) =>
    {
        float s = Scale;
        using var path = new SKPath();
        // The triangle points down, with its tip at (20, 44) on the 40 by 48 grid.
        path.MoveTo(4 * s, 6 * s);
        path.LineTo(36 * s, 6 * s);
        path.LineTo(20 * s, 44 * s);
        path.Close();
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(130), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2 * s) })
        {
            // The shift applies to the shadow alone; Restore puts the canvas back before the gold
            // shape is drawn from the same path.
            c.Save(); c.Translate(0, 2 * s); c.DrawPath(path, sh); c.Restore();
        }
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(6 * s, 44 * s, SKColor.Parse("#FFF0A8"), Gold, GoldDark) }) c.DrawPath(path, p);
        using (var rim = Stroke(SKColor.Parse("#5A3D04"), 1.4f * s)) c.DrawPath(path, rim);
    });

    private static LobbySprite WheelHub() => Render("WheelHub", 72, 72, (c, w, h) =>
    {
        // The shadow disc ends at 36 + 2 + 32 = 70 of 72 units, so a larger radius needs a larger
        // canvas.
        float cx = w / 2f, cy = h / 2f, r = 32 * Scale;
        using (var sh = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(130), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f * Scale) })
            c.DrawCircle(cx, cy + 2 * Scale, r, sh);
        using (var p = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#FFF0A8"), Gold, GoldDark) }) c.DrawCircle(cx, cy, r, p);
        // The dark face is 5 units smaller in radius than the gold disc beneath it, and the part
        // left showing forms the ring.
        using (var face = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#3A4488"), SKColor.Parse("#141838")) }) c.DrawCircle(cx, cy, r - 5 * Scale, face);
    });
}
