/*
 * Draws a slot game's reel symbols as vector shapes on a SkiaSharp canvas. Draw maps a 96-unit
 * square onto the requested place and size, then picks a shape method by symbol id; Bitmap does
 * the same on a picture of its own. The shape methods build paths in that square and pass them to
 * Icon, which gives them a common glow, outline, shading and rim, and then add their own details.
 * The palette colours the low symbols, the star, the scatter's glow and the banners, while the
 * seven, bell, crown and chest body have fixed colours. Without a typeface, gems replace the
 * letters and the banners are left out.
 */
using SkiaSharp;

namespace Content.Bundles.Slots;

/// <summary>
/// The ten reel symbols of a game, 96x96 each: ids 0-3 low (card letters, or gems in some games),
/// 4 seven, 5 bell, 6 star, 7 crown, 8 the bonus chest, 9 the scatter burst. Every symbol has a soft
/// glow and a dark outline so it separates from the reel.
/// </summary>
internal sealed class SymbolPainter(SlotPalette palette, SKTypeface? face)
{
    /// <summary>
    /// SlotSounds also loops to this count, so each id drawn here has a line sound, named from 1:
    /// id 0 is s1win.wav.
    /// </summary>
    public const int Count = 10;
    public const int BonusId = 8;
    public const int ScatterId = 9;
    /// <summary>
    /// The shapes use literal coordinates on a 96-unit grid, so changing this size alone would move
    /// and crop them, not rescale them.
    /// </summary>
    private const int S = SlotGeometry.Symbol;

    /// <summary>Games whose seed says so draw gems for the low symbols; the others card letters.</summary>
    public bool LowAsGems => face is null || (palette.Seed & 1) == 1;

    /// <summary>Draws symbol <paramref name="id"/> with its centre at (cx, cy), scaled by <paramref name="scale"/>.</summary>
    public void Draw(SKCanvas c, int id, float cx, float cy, float scale = 1f, float glow = 1f)
    {
        c.Save();
        // Translate comes before Scale so that the offset stays in the caller's units. With centre
        // 100 and scale 0.5 the corner lands at 76, and the grid's middle, 48, at 76 + 24 = 100.
        c.Translate(cx - S / 2f * scale, cy - S / 2f * scale);
        c.Scale(scale);
        switch (id)
        {
            // The guarded case must stand before the plain 0-3 case, which would otherwise take
            // the low ids and leave no way to the gems.
            case >= 0 and <= 3 when LowAsGems: Gem(c, id, glow); break;
            case >= 0 and <= 3: Letter(c, id, glow); break;
            case 4: Seven(c, glow); break;
            case 5: Bell(c, glow); break;
            case 6: Star(c, glow); break;
            case 7: Crown(c, glow); break;
            case BonusId: Chest(c, glow); break;
            default: Scatter(c, glow); break;
        }
        c.Restore();
    }

    public SKBitmap Bitmap(int id) => Paint.Render(S, S, c => Draw(c, id, S / 2f, S / 2f));

    /// <summary>Glow, dark outline, gradient fill and a highlight on the upper half.</summary>
    private static void Icon(SKCanvas c, SKPath path, SKColor light, SKColor mid, SKColor dark, SKColor glow, float glowAmount, float outline = 4.5f)
    {
        var b = path.Bounds;
        // Min keeps the alpha within a byte: a glow of 2 gives 300, which the cast would otherwise
        // wrap to 44. A glow of 0 skips the step, as Chest needs.
        if (glowAmount > 0) Paint.Glow(c, path, glow.WithAlpha((byte)Math.Min(255, 150 * glowAmount)), 14 * glowAmount);
        // The stroke is centred on the path and the fill then covers its inner half, so about 2.25
        // of the default 4.5 units stay visible outside.
        using (var o = Paint.Stroke(SlotPalette.Ink, outline)) c.DrawPath(path, o);
        using (var f = Paint.Fill(SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                   [light, mid, dark], [0f, 0.45f, 1f], SKShaderTileMode.Clamp))) c.DrawPath(path, f);
        c.Save();
        // The highlight oval starts a quarter of the height above the shape, so it needs this clip
        // to stay inside. The Restore after it lifts the clip, or the rim's outer half would be
        // cut away.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var hl = Paint.Fill(Paint.Vertical(b.Top, b.MidY, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0))))
            c.DrawOval(new SKRect(b.Left + b.Width * 0.1f, b.Top - b.Height * 0.25f, b.Right - b.Width * 0.1f, b.MidY), hl);
        c.Restore();
        using var rim = Paint.Stroke(SKColors.White.WithAlpha(90), 1.2f);
        c.DrawPath(path, rim);
    }

    /// <summary>
    /// Moves each channel the fraction t (0 to 1) of the way to white and keeps the alpha: 100 at t
    /// = 0.6 becomes 193.
    /// </summary>
    private static SKColor Lighten(SKColor c, float t) => new(
        (byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    private static SKColor Darken(SKColor c, float t) => new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    private void Letter(SKCanvas c, int id, float glow)
    {
        string letter = ((string[])["J", "Q", "K", "A"])[id];
        var color = palette.Low(id);
        // Draw comes here only when LowAsGems is false, which rules out a null face.
        using var font = new SKFont(face!, 72) { Edging = SKFontEdging.Antialias };
        float w = font.MeasureText(letter);
        // Turning the letter into a path lets Icon outline, shade and clip it like a drawn shape.
        // The point is the left end of the baseline, set back by half the width to centre the
        // letter.
        using var path = font.GetTextPath(letter, new SKPoint(S / 2f - w / 2f, 74));
        Icon(c, path, Lighten(color, 0.55f), color, Darken(color, 0.45f), color, glow, 5f);
    }

    private void Gem(SKCanvas c, int id, float glow)
    {
        var color = palette.Low(id);
        using var path = new SKPath();
        switch (id)
        {
            case 0: // diamond
                path.MoveTo(48, 12); path.LineTo(82, 48); path.LineTo(48, 86); path.LineTo(14, 48); path.Close();
                break;
            case 1: // round brilliant
                path.AddCircle(48, 49, 33);
                break;
            case 2: // hexagon
                for (int i = 0; i < 6; i++)
                {
                    // Corners at 30, 90, 150 degrees and so on put points at the top and bottom
                    // and upright sides left and right.
                    double a = Math.PI / 3 * i + Math.PI / 6;
                    var p = new SKPoint(48 + 35 * (float)Math.Cos(a), 49 + 35 * (float)Math.Sin(a));
                    if (i == 0) path.MoveTo(p); else path.LineTo(p);
                }
                path.Close();
                break;
            default: // emerald cut
                path.MoveTo(30, 16); path.LineTo(66, 16); path.LineTo(80, 32); path.LineTo(80, 66);
                path.LineTo(66, 82); path.LineTo(30, 82); path.LineTo(16, 66); path.LineTo(16, 32); path.Close();
                break;
        }
        Icon(c, path, Lighten(color, 0.6f), color, Darken(color, 0.5f), color, glow);
        // Facets: a smaller inner outline and a few cuts.
        var b = path.Bounds;
        using var facet = Paint.Stroke(SKColors.White.WithAlpha(110), 1.5f);
        // Negative amounts shrink the box by 22% on each side, leaving 56%: the diamond's 68-unit
        // width gives an inner box about 38 wide. The cuts run from the middles of the outer box's
        // sides, where all four gem outlines touch it or nearly do, so one set of lines suits each
        // shape.
        var inner = SKRect.Inflate(b, -b.Width * 0.22f, -b.Height * 0.22f);
        c.DrawLine(b.MidX, b.Top + 2, inner.MidX, inner.Top, facet);
        c.DrawLine(b.Left + 2, b.MidY, inner.Left, inner.MidY, facet);
        c.DrawLine(b.Right - 2, b.MidY, inner.Right, inner.MidY, facet);
        c.DrawLine(b.MidX, b.Bottom - 2, inner.MidX, inner.Bottom, facet);
        c.DrawRoundRect(inner, 4, 4, facet);
        using var spark = Paint.Fill(SKColors.White.WithAlpha(220));
        c.DrawCircle(inner.Left + inner.Width * 0.25f, inner.Top + inner.Height * 0.25f, 3, spark);
    }

    private static void Seven(SKCanvas c, float glow)
    {
        using var path = new SKPath();
        path.MoveTo(20, 16); path.LineTo(78, 16); path.LineTo(78, 30);
        path.CubicTo(62, 46, 54, 62, 52, 84); path.LineTo(34, 84);
        path.CubicTo(36, 62, 46, 44, 58, 32); path.LineTo(20, 32); path.Close();
        var red = new SKColor(0xE5, 0x2B, 0x35);
        Icon(c, path, new SKColor(0xFF, 0x9A, 0x8A), red, new SKColor(0x7A, 0x08, 0x12), red, glow, 5f);
        // Drawn after Icon on the same path, this 2-unit line covers the 1.2-unit white rim.
        using var gold = Paint.Stroke(SlotPalette.Gold, 2f);
        c.DrawPath(path, gold);
    }

    private static void Bell(SKCanvas c, float glow)
    {
        using var path = new SKPath();
        path.MoveTo(48, 14);
        path.CubicTo(30, 14, 26, 34, 25, 52);
        path.CubicTo(24, 62, 18, 68, 14, 72);
        path.LineTo(82, 72);
        path.CubicTo(78, 68, 72, 62, 71, 52);
        path.CubicTo(70, 34, 66, 14, 48, 14);
        path.Close();
        // Clapper and knob join the bell's own path, so one glow, outline and gradient runs over
        // all three parts.
        path.AddCircle(48, 80, 8);
        path.AddCircle(48, 12, 5);
        Icon(c, path, new SKColor(0xFF, 0xF1, 0xB0), SlotPalette.Gold, SlotPalette.GoldDark, SlotPalette.Gold, glow);
        using var band = Paint.Stroke(new SKColor(0x8A, 0x5A, 0x00, 180), 2f);
        c.DrawLine(24, 60, 72, 60, band);
    }

    private void Star(SKCanvas c, float glow)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart alternate between radius 38 and 16. The first is at -90
            // degrees, which points up because y grows downwards: (48, 13). The lower tips reach
            // only about 31 below the centre, so the centre sits at 51 to balance the star in its
            // square.
            double a = -Math.PI / 2 + Math.PI / 5 * i;
            float r = i % 2 == 0 ? 38 : 16;
            var p = new SKPoint(48 + r * (float)Math.Cos(a), 51 + r * (float)Math.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        var color = palette.Hsv(150, 0.7f, 0.95f);
        Icon(c, path, Lighten(color, 0.6f), color, Darken(color, 0.5f), color, glow);
    }

    private static void Crown(SKCanvas c, float glow)
    {
        using var path = new SKPath();
        path.MoveTo(16, 70); path.LineTo(12, 30); path.LineTo(32, 48); path.LineTo(48, 18);
        path.LineTo(64, 48); path.LineTo(84, 30); path.LineTo(80, 70); path.Close();
        // The base band starts at y 70, where the spikes end, so both read as one crown.
        path.AddRoundRect(new SKRect(16, 70, 80, 84), 3, 3);
        Icon(c, path, new SKColor(0xFF, 0xF3, 0xB8), SlotPalette.Gold, SlotPalette.GoldDark, SlotPalette.Gold, glow);
        using var ruby = Paint.Fill(new SKColor(0xD0, 0x18, 0x40));
        using var sapphire = Paint.Fill(new SKColor(0x28, 0x60, 0xE0));
        using var ink = Paint.Stroke(SlotPalette.Ink, 1.5f);
        foreach (var (x, y, paint) in new[] { (48f, 77f, ruby), (30f, 77f, sapphire), (66f, 77f, sapphire), (48f, 56f, ruby) })
        {
            c.DrawCircle(x, y, 4.5f, paint);
            c.DrawCircle(x, y, 4.5f, ink);
        }
        using var tip = Paint.Fill(SKColors.White);
        // These points repeat the three spike tips of the outline above and must move with them.
        foreach (var (x, y) in new[] { (12f, 30f), (48f, 18f), (84f, 30f) }) c.DrawCircle(x, y, 3.5f, tip);
    }

    private void Chest(SKCanvas c, float glow)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(14, 44, 82, 82), 5, 5);
        using var lid = new SKPath();
        lid.MoveTo(14, 44); lid.LineTo(14, 34); lid.CubicTo(14, 16, 82, 16, 82, 34); lid.LineTo(82, 44); lid.Close();
        using var all = new SKPath();
        all.AddPath(body); all.AddPath(lid);
        var wood = new SKColor(0x9A, 0x55, 0x22);
        // The glow is drawn once around lid and body together. The two Icon calls then pass 0,
        // since a separate glow for the body would spill over the finished lid.
        Paint.Glow(c, all, SlotPalette.Gold.WithAlpha((byte)(170 * Math.Min(1, glow))), 16 * glow);
        Icon(c, lid, new SKColor(0xD8, 0x94, 0x50), wood, new SKColor(0x4A, 0x22, 0x08), wood, 0);
        Icon(c, body, new SKColor(0xC8, 0x84, 0x44), wood, new SKColor(0x42, 0x1E, 0x06), wood, 0);
        // The gradient spans y 20 to 82 of the symbol, not of each piece, so straps and lock share
        // one shading at equal heights.
        using var band = Paint.Fill(Paint.Vertical(20, 82, new SKColor(0xFF, 0xE8, 0x8A), SlotPalette.GoldDark));
        using var ink = Paint.Stroke(SlotPalette.Ink, 1.5f);
        foreach (var x in new[] { 24f, 66f })
        {
            var r = new SKRect(x, 24, x + 7, 82);
            c.DrawRect(r, band);
            c.DrawRect(r, ink);
        }
        var lockRect = new SKRect(40, 38, 56, 56);
        c.DrawRoundRect(lockRect, 3, 3, band);
        c.DrawRoundRect(lockRect, 3, 3, ink);
        using var hole = Paint.Fill(SlotPalette.Ink);
        c.DrawCircle(48, 46, 2.5f, hole);
        // Light spilling from the gap under the lid.
        using var shine = Paint.Fill(Paint.Vertical(40, 48, new SKColor(0xFF, 0xF6, 0xC0, 230), new SKColor(0xFF, 0xF6, 0xC0, 0)));
        // Covers the seam at y 44 between lid and body, and comes after the straps and lock so the
        // light falls across them too.
        c.DrawRect(new SKRect(16, 43, 80, 47), shine);
        Label(c, "BONUS", palette.Hsv(0, 0.85f, 0.8f));
    }

    private void Scatter(SKCanvas c, float glow)
    {
        var hot = palette.Hsv(-30, 0.9f, 1f);
        using var halo = Paint.Fill(Paint.Radial(new SKPoint(48, 46), 46, SKColors.White.WithAlpha((byte)(200 * Math.Min(1, glow))), hot.WithAlpha(0)));
        c.DrawCircle(48, 46, 46, halo);
        using var rays = new SKPath();
        for (int i = 0; i < 12; i++)
        {
            // Twelve wedges 30 degrees apart, each 0.26 radians or about 15 degrees wide, so rays
            // and gaps are about equal.
            double a = Math.PI / 6 * i;
            double w = 0.13;
            rays.MoveTo(48, 46);
            rays.LineTo(48 + 44 * (float)Math.Cos(a - w), 46 + 44 * (float)Math.Sin(a - w));
            rays.LineTo(48 + 44 * (float)Math.Cos(a + w), 46 + 44 * (float)Math.Sin(a + w));
            rays.Close();
        }
        using (var rayPaint = Paint.Fill(Paint.Radial(new SKPoint(48, 46), 44, new SKColor(0xFF, 0xF8, 0xD0, 230), hot.WithAlpha(0))))
            c.DrawPath(rays, rayPaint);
        using var star = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen corners alternate between radius 30 and 14 and make an eight-pointed star.
            // It covers the rays' inner ends, so it has to be drawn after them.
            double a = -Math.PI / 2 + Math.PI / 8 * i;
            float r = i % 2 == 0 ? 30 : 14;
            var p = new SKPoint(48 + r * (float)Math.Cos(a), 46 + r * (float)Math.Sin(a));
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        Icon(c, star, new SKColor(0xFF, 0xFF, 0xE8), new SKColor(0xFF, 0xD8, 0x40), new SKColor(0xE0, 0x70, 0x10), hot, glow * 0.6f, 3.5f);
        Label(c, "SCATTER", palette.Hsv(180, 0.8f, 0.7f));
    }

    /// <summary>A small banner across the bottom of a special symbol.</summary>
    private void Label(SKCanvas c, string text, SKColor color)
    {
        // Without a typeface the banner is dropped whole, plate included, and the symbol keeps its
        // picture alone.
        if (face is null) return;
        var r = new SKRect(8, 74, 88, 92);
        using var path = new SKPath();
        path.AddRoundRect(r, 6, 6);
        using (var f = Paint.Fill(Paint.Vertical(r.Top, r.Bottom, Lighten(color, 0.3f), Darken(color, 0.35f)))) c.DrawPath(path, f);
        using (var o = Paint.Stroke(SlotPalette.Ink, 2f)) c.DrawPath(path, o);
        // Longer words get smaller type to fit the 80-unit plate: BONUS, with 5 letters, is set at
        // 14 and SCATTER, with 7, at 12.
        float size = text.Length > 5 ? 12 : 14;
        Paint.Text(c, face, text, 48, r.Bottom - 4.5f, size, SKShader.CreateColor(SlotPalette.White), SlotPalette.Ink, 2.5f);
    }
}
