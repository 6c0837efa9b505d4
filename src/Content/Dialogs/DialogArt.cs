/*
 * Draws the dialog sprites in memory with SkiaSharp and returns them as PNG bytes;
 * ContentBuilder's WriteDialogArt enumerates them and writes each one to disk with a settings file
 * beside it. A piece method picks a size, a 9-slice border and a drawing callback, and Paint runs
 * that callback on a fresh transparent surface and encodes the result. Layers go down back to
 * front (shadow, body, shine, edge), so the order of the draw calls matters. The typeface is the
 * only instance state, and since All is lazy the object must stay undisposed until the enumeration
 * ends.
 */
using SkiaSharp;

namespace Content.Dialogs;

/// <summary>One generated sprite: its resource path, PNG bytes and the 9-slice border in pixels (left, bottom, right, top).</summary>
public sealed record DialogSprite(string Path, byte[] Png, int[]? Border);

/// <summary>
/// Draws the art of the lobby's dialogs at twice the reference resolution (2 pixels per unit): the
/// panel with its drop shadow, caption band, buttons in three colours, input fields, list rows,
/// switch states, the close button, coins, share targets and the new-level badge. Same output on
/// every run.
/// </summary>
public sealed class DialogArt : IDisposable
{
    /// <summary>Pixels per layout unit of every dialog sprite.</summary>
    public const int Scale = 2;

    /// <summary>
    /// Paint puts this in front of the sprite's name, so "Panel" becomes "Sprites/Dialogs/Panel",
    /// and ContentBuilder adds "Resources/" and the extension. Keep the forward slashes: a
    /// hand-written resource replaces a generated manifest entry by comparing these paths as text.
    /// </summary>
    public const string Folder = "Sprites/Dialogs/";

    /// <summary>
    /// Owned by this object and released in Dispose. Null means no font was found, and the share
    /// tiles are then drawn without their letters. No weight is requested, so the face is whatever
    /// the font file holds.
    /// </summary>
    private readonly SKTypeface? _bold;

    public DialogArt(string? fontPath)
    {
        _bold = fontPath is null ? null : SKTypeface.FromFile(fontPath);
    }

    /// <summary>
    /// Call this only after All has been enumerated to the end, because the share tiles come last
    /// and use the typeface while they are being drawn.
    /// </summary>
    public void Dispose() => _bold?.Dispose();

    // Lobby palette.
    private static readonly SKColor Gold = SKColor.Parse("#F5C542");
    private static readonly SKColor GoldDark = SKColor.Parse("#B8860B");
    private static readonly SKColor Cyan = SKColor.Parse("#38D6FF");
    private static readonly SKColor Red = SKColor.Parse("#E5484D");

    /// <summary>Every dialog sprite.</summary>
    public IEnumerable<DialogSprite> All()
    {
        // Each sprite is painted when the caller asks for the next one, not when All is called.
        // Names must stay distinct, since each becomes a file name and a repeated one would
        // overwrite the earlier picture. The yield order is also the order in the manifest.
        yield return Panel();
        yield return Band();
        yield return Button("ButtonGold", Gold.WithLight(1.12f), GoldDark, SKColor.Parse("#8A6208"));
        yield return Button("ButtonCyan", Cyan.WithLight(1.05f), SKColor.Parse("#1787B5"), SKColor.Parse("#0E5E80"));
        yield return Button("ButtonRed", Red.WithLight(1.08f), SKColor.Parse("#A8262B"), SKColor.Parse("#6E1418"));
        yield return Button("ButtonSlate", SKColor.Parse("#4A5488"), SKColor.Parse("#2C3466"), SKColor.Parse("#1A1F45"));
        yield return Field();
        yield return Row("Row", SKColor.Parse("#26306A"), SKColor.Parse("#1E2656"));
        // The alpha of 140 is kept as given, because Row applies its own alpha to its default edge
        // colour only.
        yield return Row("RowGold", SKColor.Parse("#3A3468"), SKColor.Parse("#2A2656"), Gold.WithAlpha(140));
        yield return Switch("SwitchOn", on: true);
        yield return Switch("SwitchOff", on: false);
        yield return Close();
        yield return Coin();
        yield return Arrow("ArrowDown", down: true);
        yield return Arrow("ArrowUp", down: false);
        yield return Badge();
        // The table index becomes the name, Share0 to Share5.
        for (int n = 0; n < ShareTargets.Length; n++) yield return ShareTile(n);
    }

    /// <summary>
    /// An entry's position is part of its sprite's name, so reordering or inserting entries changes
    /// which picture a given ShareN shows. Texts longer than one character are drawn in a smaller
    /// font.
    /// </summary>
    private static readonly (string Glyph, string Hex)[] ShareTargets =
    [
        ("VK", "#4C75A3"), ("f", "#3B5998"), ("t", "#1DA1F2"), ("OK", "#EE8208"), ("@", "#168DE2"), ("G+", "#DB4437"),
    ];

    // ---- pieces ----

    private DialogSprite Panel()
    {
        // 12 units of margin for the shadow, a radius of 14 units.
        const int margin = 24, radius = 28, w = 176, h = 176;
        // The border comes to 56, 60, 56, 56 (left, bottom, right, top). The bottom needs more
        // because the body sits 6 px high: its lower edge is 30 px from the image's edge, so the
        // corner curve ends 58 px in, and a border of 56 would let the last 2 px of it stretch.
        return Paint("Panel", w, h, [margin + radius + 4, margin + radius + 8, margin + radius + 4, margin + radius + 4], c =>
        {
            // Spans 24 to 152 across and 18 to 146 down. Moving it up by 6 leaves 30 px below,
            // room for the shadow that falls downwards.
            var body = SKRect.Create(margin, margin - 6, w - 2 * margin, h - 2 * margin);
            using (var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            {
                // SKRect is a struct, so this is a copy and the offset leaves body in place for
                // the layers that follow. The same pattern is used for the other shadows.
                var s = body;
                s.Offset(0, 8);
                c.DrawRoundRect(s, radius, radius, shadow);
            }
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, SKColor.Parse("#2A3472"), SKColor.Parse("#161C44")) })
                c.DrawRoundRect(body, radius, radius, fill);
            // A stroke is centred on its path, so a 2 px line is inset by 1 to keep its outer side
            // on the body's boundary. The radius shrinks by the same amount to keep the corners
            // concentric.
            using (var edge = Stroke(SKColor.Parse("#5A66B0").WithAlpha(200), 2))
                c.DrawRoundRect(Inset(body, 1), radius - 1, radius - 1, edge);
            using (var top = Stroke(SKColors.White.WithAlpha(70), 2))
            {
                // The clip keeps only the top 28 px of the outline, so the light line follows the
                // upper edge and corners instead of running round the whole panel.
                c.Save();
                c.ClipRect(SKRect.Create(body.Left, body.Top, body.Width, radius));
                c.DrawRoundRect(Inset(body, 3), radius - 3, radius - 3, top);
                c.Restore();
            }
        });
    }

    private DialogSprite Band()
    {
        // The caption band along the top of a panel: rounded top corners, a gold rule below.
        const int w = 96, h = 96, radius = 26;
        // The bottom border of 12 px holds the 4 px gold rule, so the rule keeps its thickness
        // when the band is stretched in height.
        return Paint("Band", w, h, [radius + 4, 12, radius + 4, radius + 4], c =>
        {
            var r = SKRect.Create(0, 0, w, h);
            using var path = new SKPath();
            path.AddRoundRect(new SKRoundRect(r, radius, radius));
            c.Save();
            // Stops the fill and the glow at y = 92, leaving the last 4 rows for the rule.
            c.ClipRect(SKRect.Create(0, 0, w, h - 4));
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(0, h, SKColor.Parse("#3B2A7A"), SKColor.Parse("#22205A")) })
                c.DrawRect(SKRect.Create(0, 0, w, h), fill);
            // Fades out at 60% of the height (57.6 px); the clamp mode keeps everything below that
            // fully transparent.
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.6f), [SKColors.White.WithAlpha(55), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp) })
                c.DrawRect(SKRect.Create(0, 0, w, h), glow);
            c.Restore();
            // Drawn after Restore, because the clip above excludes exactly these rows.
            using var rule = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [GoldDark, Gold, GoldDark], SKShaderTileMode.Clamp) };
            // Passing clipTop makes Paint round the top corners of all that is drawn here, while
            // the bottom corners stay square.
            c.DrawRect(SKRect.Create(0, h - 4, w, 4), rule);
        }, clipTop: radius);
    }

    private DialogSprite Button(string name, SKColor top, SKColor bottom, SKColor edge)
    {
        const int w = 112, h = 88, radius = 20;
        // The corner curves end 22 px from the left and right edges (2 px offset plus the radius
        // of 20), inside the 28 px borders, so widening a button does not distort them.
        return Paint(name, w, h, [radius + 8, 24, radius + 8, 24], c =>
        {
            var body = SKRect.Create(2, 2, w - 4, h - 8);
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) })
            {
                var d = body;
                d.Offset(0, 4);
                c.DrawRoundRect(d, radius, radius, drop);
            }
            // The same shape 3 px lower in a darker colour: the body then covers all but a 3 px
            // lip at the bottom, which gives the button its thickness.
            using (var bottomEdge = new SKPaint { IsAntialias = true, Color = edge })
            {
                var b = body;
                b.Offset(0, 3);
                c.DrawRoundRect(b, radius, radius, bottomEdge);
            }
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, top, bottom) })
                c.DrawRoundRect(body, radius, radius, fill);
            // The gradient reaches zero alpha at the body's middle, y = 42, while the inset shape
            // ends at y = 43. Its lower edge is therefore invisible; a taller gradient would show
            // it as a line.
            using (var shine = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.MidY, SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)) })
                c.DrawRoundRect(Inset(SKRect.Create(body.Left, body.Top, body.Width, body.Height * 0.55f), 3), radius - 3, radius - 3, shine);
            using (var hi = Stroke(SKColors.White.WithAlpha(120), 2))
            {
                c.Save();
                // Keeps the highlight to the top 18 px, so it ends partway round the corners.
                c.ClipRect(SKRect.Create(0, 0, w, body.Top + radius * 0.8f));
                c.DrawRoundRect(Inset(body, 1), radius - 1, radius - 1, hi);
                c.Restore();
            }
        });
    }

    private DialogSprite Field()
    {
        const int w = 80, h = 80, radius = 14;
        return Paint("Field", w, h, [radius + 6, radius + 6, radius + 6, radius + 6], c =>
        {
            var body = SKRect.Create(2, 2, w - 4, h - 4);
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, SKColor.Parse("#0B1030"), SKColor.Parse("#151B42")) })
                c.DrawRoundRect(body, radius, radius, fill);
            // An inner shadow made from a blurred 6 px outline moved down by 3. At the top the
            // stroke covers y = 2 to 8, all inside the body; at the bottom it covers 78 to 84,
            // outside it, so only blur shows there. The field looks sunken because the dark side
            // is at the top.
            using (var inner = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 6, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            {
                c.Save();
                using var clip = new SKPath();
                clip.AddRoundRect(new SKRoundRect(body, radius, radius));
                // Without this clip the outline's outer half and its blur would spill into the
                // transparent margin.
                c.ClipPath(clip, antialias: true);
                var s = body;
                s.Offset(0, 3);
                c.DrawRoundRect(s, radius, radius, inner);
                c.Restore();
            }
            // Comes after the inner shadow so the shadow does not darken the edge line.
            using (var edge = Stroke(SKColor.Parse("#4C5AA8"), 2))
                c.DrawRoundRect(Inset(body, 1), radius - 1, radius - 1, edge);
        });
    }

    private DialogSprite Row(string name, SKColor top, SKColor bottom, SKColor? edgeColor = null)
    {
        const int w = 80, h = 80, radius = 16;
        // The border of 22 px covers the corners on each side: they end 18 px in at the top, left
        // and right, and 20 px in at the bottom, where the body stops 4 px short of the image.
        return Paint(name, w, h, [radius + 6, radius + 6, radius + 6, radius + 6], c =>
        {
            var body = SKRect.Create(2, 2, w - 4, h - 6);
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(70) })
            {
                var d = body;
                d.Offset(0, 3);
                c.DrawRoundRect(d, radius, radius, drop);
            }
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, top, bottom) })
                c.DrawRoundRect(body, radius, radius, fill);
            // The alpha of 160 belongs to the default colour alone, since the member call binds
            // tighter than the ?? operator. A colour passed in must carry its own transparency.
            using (var edge = Stroke(edgeColor ?? SKColor.Parse("#4652A0").WithAlpha(160), 2))
                c.DrawRoundRect(Inset(body, 1), radius - 1, radius - 1, edge);
            using (var hi = Stroke(SKColors.White.WithAlpha(50), 2))
            {
                c.Save();
                c.ClipRect(SKRect.Create(0, 0, w, body.Top + radius));
                c.DrawRoundRect(Inset(body, 3), radius - 3, radius - 3, hi);
                c.Restore();
            }
        });
    }

    private DialogSprite Switch(string name, bool on)
    {
        // 104 x 40 units; the label sits in the middle, the lamp at the left shows the state.
        const int w = 208, h = 80, radius = 38;
        // No border, so the settings file holds only the pixel density and the sprite is not meant
        // to be sliced. The radius of 38 is more than half the 72 px body height; Skia scales it
        // down to fit, which gives fully round ends.
        return Paint(name, w, h, null, c =>
        {
            var body = SKRect.Create(2, 2, w - 4, h - 8);
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) })
            {
                var d = body;
                d.Offset(0, 4);
                c.DrawRoundRect(d, radius, radius, drop);
            }
            var top = on ? Gold.WithLight(1.1f) : SKColor.Parse("#3A4270");
            var bottom = on ? GoldDark : SKColor.Parse("#222850");
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, top, bottom) })
                c.DrawRoundRect(body, radius, radius, fill);
            using (var shine = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.MidY, SKColors.White.WithAlpha((byte)(on ? 100 : 50)), SKColors.White.WithAlpha(0)) })
                c.DrawRoundRect(Inset(SKRect.Create(body.Left, body.Top, body.Width, body.Height * 0.55f), 3), radius - 3, radius - 3, shine);
            using (var edge = Stroke(on ? SKColor.Parse("#FFE38A") : SKColor.Parse("#5A64A0"), 2))
                c.DrawRoundRect(Inset(body, 1), radius - 1, radius - 1, edge);
            // The lamp: lit green when on, dark when off.
            float lx = body.Left + 30, ly = body.MidY;
            using (var socket = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110) })
                c.DrawCircle(lx, ly, 13, socket);
            var lamp = on ? SKColor.Parse("#7CFF8A") : SKColor.Parse("#3A3F5E");
            // The gradient's centre lies 3 px up and left of the lamp's, which puts the bright
            // spot off centre and makes the disc look domed.
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(lx - 3, ly - 3), 11, [lamp.WithLight(1.4f), lamp], null, SKShaderTileMode.Clamp) })
                c.DrawCircle(lx, ly, 10, glow);
            // The halo goes over the lamp and its socket as a blurred, half-transparent disc, so
            // the light spreads onto the switch body.
            if (on)
            {
                using var halo = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#7CFF8A").WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
                c.DrawCircle(lx, ly, 12, halo);
            }
        });
    }

    private DialogSprite Close()
    {
        const int s = 88;
        return Paint("Close", s, s, null, c =>
        {
            // The centre is 2 px above the middle, leaving room below for the shadow, whose disc
            // ends at y = 80 of 88 before the blur.
            float cx = s / 2f, cy = s / 2f - 2, r = 34;
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
                c.DrawCircle(cx, cy + 4, r, drop);
            using (var rim = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, SKColor.Parse("#FFD9DA"), SKColor.Parse("#7A1C20")) })
                c.DrawCircle(cx, cy, r, rim);
            // The radius is 3 px smaller than the rim's disc, so a 3 px ring of the rim stays
            // visible around the fill.
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(cy - r, cy + r, Red.WithLight(1.15f), SKColor.Parse("#9E2228")) })
                c.DrawCircle(cx, cy, r - 3, fill);
            using var x = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            float d = 12;
            c.DrawLine(cx - d, cy - d, cx + d, cy + d, x);
            c.DrawLine(cx + d, cy - d, cx - d, cy + d, x);
        });
    }

    private static DialogSprite Arrow(string name, bool down)
    {
        const int s = 40;
        return Paint(name, s, s, null, c =>
        {
            using var path = new SKPath();
            // y grows downwards, so the down arrow runs from 13 at its ends to a tip at 27, and
            // the up arrow swaps the two.
            float y0 = down ? 13 : 27, y1 = down ? 27 : 13;
            path.MoveTo(8, y0);
            path.LineTo(s / 2f, y1);
            path.LineTo(s - 8, y0);
            using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            // The shift applies to the shadow only; without Restore the light stroke would land on
            // top of it, 2 px too low.
            c.Save();
            c.Translate(0, 2);
            c.DrawPath(path, shadow);
            c.Restore();
            using var stroke = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#FFF1B0"), Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, stroke);
        });
    }

    private DialogSprite Coin()
    {
        const int s = 64;
        return Paint("Coin", s, s, null, c =>
        {
            float cx = s / 2f, cy = s / 2f, r = 27;
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(100), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2) })
                c.DrawCircle(cx, cy + 3, r, drop);
            using (var edge = new SKPaint { IsAntialias = true, Color = GoldDark })
                c.DrawCircle(cx, cy, r, edge);
            // With null positions the three colours are spaced evenly over the 35.1 px radius, so
            // pure gold lies about 17.5 px from the highlight at the upper left.
            using (var face = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 8, cy - 8), r * 1.3f, [SKColor.Parse("#FFF1B0"), Gold, GoldDark], null, SKShaderTileMode.Clamp) })
                c.DrawCircle(cx, cy, r - 3, face);
            using (var ring = Stroke(GoldDark.WithAlpha(200), 2))
                c.DrawCircle(cx, cy, r - 9, ring);
            using var star = StarPath(cx, cy, 11, 4.5f, 5);
            using var starFill = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#FFF7D0") };
            c.DrawPath(star, starFill);
        });
    }

    private DialogSprite Badge()
    {
        const int s = 240;
        return Paint("LevelBadge", s, s, null, c =>
        {
            float cx = s / 2f, cy = s / 2f;
            // The glow reaches zero alpha at 118 px, just inside the half width of 120, so it has
            // no hard rim and is not cut off by the image's edge.
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 118, [Gold.WithAlpha(150), Gold.WithAlpha(0)], null, SKShaderTileMode.Clamp) })
                c.DrawCircle(cx, cy, 118, glow);
            using (var rays = new SKPaint { IsAntialias = true, Color = SKColor.Parse("#FFE9A0").WithAlpha(70) })
            {
                for (int i = 0; i < 12; i++)
                {
                    using var ray = new SKPath();
                    // Twelve wedges, one each 30 degrees and 0.09 radians wide to either side,
                    // about 20 px across at the far end. Ray 0 points right and ray 3 points down,
                    // as y grows downwards.
                    double a0 = i * Math.PI / 6 - 0.09, a1 = i * Math.PI / 6 + 0.09;
                    ray.MoveTo(cx, cy);
                    ray.LineTo(cx + 112 * (float)Math.Cos(a0), cy + 112 * (float)Math.Sin(a0));
                    ray.LineTo(cx + 112 * (float)Math.Cos(a1), cy + 112 * (float)Math.Sin(a1));
                    ray.Close();
                    c.DrawPath(ray, rays);
                }
            }
            using var outer = StarPath(cx, cy, 86, 40, 5);
            // The 8 px stroke reaches 4 px beyond the star's outline. The fill drawn next covers
            // the inside, so those 4 px remain as a dark rim with rounded tips.
            using (var edge = new SKPaint { IsAntialias = true, Color = GoldDark, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(outer, edge);
            using (var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 20, cy - 30), 110, [SKColor.Parse("#FFF4C2"), Gold, SKColor.Parse("#C98E12")], null, SKShaderTileMode.Clamp) })
                c.DrawPath(outer, fill);
            using var inner = StarPath(cx, cy, 54, 25, 5);
            using (var shine = Stroke(SKColors.White.WithAlpha(120), 3))
                c.DrawPath(inner, shine);
        });
    }

    private DialogSprite ShareTile(int n)
    {
        const int s = 128;
        // The index must lie within the table, otherwise this throws; All's loop keeps to that
        // range.
        var (glyph, hex) = ShareTargets[n];
        var color = SKColor.Parse(hex);
        return Paint("Share" + n, s, s, null, c =>
        {
            var body = SKRect.Create(8, 6, s - 16, s - 16);
            using (var drop = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            {
                var d = body;
                d.Offset(0, 5);
                c.DrawRoundRect(d, 26, 26, drop);
            }
            using (var fill = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.Bottom, color.WithLight(1.25f), color.WithLight(0.75f)) })
                c.DrawRoundRect(body, 26, 26, fill);
            using (var shine = new SKPaint { IsAntialias = true, Shader = Vertical(body.Top, body.MidY, SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0)) })
                c.DrawRoundRect(Inset(SKRect.Create(body.Left, body.Top, body.Width, body.Height / 2), 3), 23, 23, shine);
            using (var edge = Stroke(SKColors.White.WithAlpha(150), 2))
                c.DrawRoundRect(Inset(body, 1), 25, 25, edge);
            // Leaves the drawing callback only: Paint still encodes the tile, just without its
            // letters.
            if (_bold is null) return;
            using var font = new SKFont(_bold, glyph.Length > 1 ? 46 : 60);
            using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90) };
            float width = font.MeasureText(glyph);
            font.GetFontMetrics(out var m);
            // Centres the line between ascent and descent on the tile. Ascent is negative in Skia:
            // with -50 and a descent of 14 the baseline is 62 + 18 = 80, and the text runs from 30
            // to 94, whose middle is 62. Using the font's metrics rather than the glyph's bounds
            // places the baseline alike for texts of one size.
            float baseline = body.MidY - (m.Ascent + m.Descent) / 2;
            c.DrawText(glyph, body.MidX - width / 2, baseline + 3, font, shadow);
            c.DrawText(glyph, body.MidX - width / 2, baseline, font, text);
        });
    }

    // ---- helpers ----

    private static DialogSprite Paint(string name, int w, int h, int[]? border, Action<SKCanvas> draw, int clipTop = 0)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // A throw here or at the encoding ends the build before ContentBuilder swaps folders, so
        // the earlier output stays in place.
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("could not create a drawing surface");
        var canvas = surface.Canvas;
        // Areas the callback leaves alone, such as margins and corners, stay transparent in the
        // PNG.
        canvas.Clear(SKColors.Transparent);
        if (clipTop > 0)
        {
            // The clip is the union of two shapes: a fully rounded rectangle, and a plain one from
            // clipTop down that fills the bottom corners back in. They overlap, but both run in
            // the same direction, so the default winding rule counts the overlap as inside.
            using var clip = new SKPath();
            clip.AddRoundRect(new SKRoundRect(SKRect.Create(0, 0, w, h), clipTop, clipTop));
            clip.AddRect(SKRect.Create(0, clipTop, w, h - clipTop));
            canvas.ClipPath(clip, antialias: true);
        }
        // Runs at once, and the surface is disposed on return, so a callback must not keep the
        // canvas.
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        // ToArray copies the bytes into managed memory, so the sprite outlives the native data
        // disposed here.
        return new DialogSprite(Folder + name, data.ToArray(), border);
    }

    /// <summary>
    /// The coordinates are the canvas's, not the shape's, so callers pass the edges of the
    /// rectangle they fill. Beyond them the end colours continue.
    /// </summary>
    private static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp);

    /// <summary>
    /// Each call makes a new paint, which the caller must dispose.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    private static SKRect Inset(SKRect r, float d)
    {
        // The rectangle arrives by value, so the caller's copy is unchanged. Each side moves in by
        // d: a 128 px width with d = 3 becomes 122.
        r.Inflate(-d, -d);
        return r;
    }

    /// <summary>
    /// Builds the outline from two vertices per point, alternating between the outer and inner
    /// radius; the caller disposes the path. Five points give ten vertices 36 degrees apart. For
    /// the coin, centred on (32, 32), the first is the tip at (32, 21) and the second lies near
    /// (34.6, 28.4).
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at minus 90 degrees, which is straight up because y grows downwards.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        // Joins the last inner vertex to the first tip, so a stroked star has a proper corner
        // there instead of two loose ends.
        path.Close();
        return path;
    }
}

/// <summary>
/// Brightens or darkens the sprites' colours without touching alpha. Channels are clamped before
/// the cast, as a value above 255 does not fit a byte, and the cast drops the fraction: gold (245,
/// 197, 66) times 1.12 gives (255, 220, 73). A channel that hits the limit stops growing while the
/// others go on, so large factors shift the hue.
/// </summary>
internal static class ColorExtensions
{
    /// <summary>The colour with each channel scaled by <paramref name="factor"/> (clamped).</summary>
    public static SKColor WithLight(this SKColor c, float factor) => new(
        (byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255), (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);
}
