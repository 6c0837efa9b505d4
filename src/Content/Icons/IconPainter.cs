/*
 * Paints a square icon for a catalogue name and returns it as PNG bytes. PaintPng makes a fresh
 * surface and chooses by name between a roulette wheel, the coming-soon card and a slot card,
 * whose colours, sparkles and fallback emblem come from Hash. Each of the three lays down its
 * card, then the picture, and ends with TitleBand, which fits and draws the text. The typeface is
 * the one resource kept between calls: it is loaded in the constructor, used for text and released
 * by Dispose, so painting must come before disposal.
 */
using System.Text;
using Content.Audio;
using SkiaSharp;

namespace Content.Icons;

/// <summary>
/// Draws the game list icons: a rounded card in a palette derived from the game's name, an
/// emblem and the title. Roulette tables show a wheel, coming-soon places a grey card with an
/// hourglass. The same name always gives the same pixels.
/// </summary>
public sealed class IconPainter : IDisposable
{
    /// <summary>Side of the square icon in pixels (the list shows it at 80 units, scaled by 2).</summary>
    public const int Size = 160;

    /// <summary>
    /// PaintPng compares names exactly, including case; a differently spelled name gets a slot card
    /// instead.
    /// </summary>
    public const string ComingSoon = "ComingSoon";

    /// <summary>
    /// Null means that no text is drawn. The painter owns the typeface and lends it to
    /// Emblems.Draw.
    /// </summary>
    private readonly SKTypeface? _typeface;

    /// <summary>Creates a painter with the font at <paramref name="fontPath"/>; null draws no text.</summary>
    public IconPainter(string? fontPath)
    {
        // The ?? belongs to the FromFile branch: a null path is accepted and gives no text, while
        // a path that does not load throws. That fits FontLocator.Find, which returns null when it
        // finds no font.
        _typeface = fontPath is null ? null : SKTypeface.FromFile(fontPath)
            ?? throw new InvalidOperationException($"font '{fontPath}' could not be loaded");
    }

    public bool HasText => _typeface is not null;

    /// <summary>Stable 64-bit FNV-1a hash of the UTF-8 name (string.GetHashCode differs per process).</summary>
    public static ulong Hash(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            // XOR comes before the multiplication, as FNV-1a requires. The product relies on
            // wrapping at 64 bits, so it must stay unchecked. A change here alters the look of
            // slot icons.
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>Paints the icon of a catalogue name and returns it as PNG bytes.</summary>
    public byte[] PaintPng(string name)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException("could not create a drawing surface");
        var canvas = surface.Canvas;
        // The area outside the card's rounded corners stays transparent in the PNG.
        canvas.Clear(SKColors.Transparent);
        // The roulette cases pass the kind, the pocket count, the background hue and the ball's
        // position as a fraction of a turn.
        switch (name)
        {
            case "RouletteEU": Roulette(canvas, "EUROPEAN", 37, 140, 0.18f); break;
            case "RouletteUS": Roulette(canvas, "AMERICAN", 38, 200, 0.62f); break;
            case "RoulettePRO": Roulette(canvas, "PRO", 37, 280, 0.86f, racetrack: true); break;
            case ComingSoon: ComingSoonCard(canvas); break;
            default: Slot(canvas, name); break;
        }
        // Finishes pending drawing before the snapshot is taken.
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        // Copies the bytes into a managed array, because data is released on return.
        return data.ToArray();
    }

    /// <summary>
    /// The inset leaves room for the border. A 3 pixel stroke centred on this edge reaches 1.5
    /// pixels outwards, so it stays on the canvas.
    /// </summary>
    private static readonly SKRect Card = SKRect.Create(3, 3, Size - 6, Size - 6);
    private const float Radius = 18;

    private static void Background(SKCanvas c, SKColor top, SKColor bottom, SKColor border)
    {
        using var card = new SKPath();
        card.AddRoundRect(Card, Radius, Radius);
        using var fill = new SKPaint { IsAntialias = true, Shader = Emblems.Vertical(Card.Top, Card.Bottom, top, bottom) };
        c.DrawPath(card, fill);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(Size / 2f, Size * 0.36f), Size * 0.45f,
                [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp),
        };
        // Reuses the card path, so the glow cannot spill past the rounded corners.
        c.DrawPath(card, glow);
        using var edge = Emblems.Stroke(border, 3);
        c.DrawRoundRect(Card, Radius, Radius, edge);
        using var inner = Emblems.Stroke(SKColors.Black.WithAlpha(90), 1);
        // SKRect is a struct, so Inflate shrinks this copy and leaves the shared Card as it is.
        // Taking the same 2.5 off the radius keeps both corner curves parallel.
        var innerRect = Card;
        innerRect.Inflate(-2.5f, -2.5f);
        c.DrawRoundRect(innerRect, Radius - 2.5f, Radius - 2.5f, inner);
    }

    private void Slot(SKCanvas c, string name)
    {
        ulong hash = Hash(name);
        // Hue, saturation and the hue shift of the lower colour start from different bits of the
        // hash, so names close in one need not be close in the others. Saturation falls between 55
        // and 84.
        float hue = hash % 360;
        float sat = 55 + (hash >> 12) % 30;
        var top = SKColor.FromHsv(hue, sat, 85);
        // The modulo keeps the hue on the colour circle: 350 + 25 + 10 = 385 becomes 25. Min is
        // needed because 84 + 20 would exceed 100.
        var bottom = SKColor.FromHsv((hue + 25 + (hash >> 20) % 20) % 360, Math.Min(100, sat + 20), 30);
        var border = new SKColor(0xFF, 0xD5, 0x4F);
        Background(c, top, bottom, border);

        // Seeding with the hash makes the sparkles repeat for the same name. Values are drawn in
        // the order x, y, radius, alpha, so an extra draw in the loop would move the sparkles that
        // follow.
        var rng = new Rng(hash);
        using var sparkle = Emblems.Fill(SKColors.White);
        for (int i = 0; i < 7; i++)
        {
            float x = 14 + (float)rng.NextDouble() * (Size - 28), y = 12 + (float)rng.NextDouble() * 80;
            float r = 2 + (float)rng.NextDouble() * 4;
            // One paint is reused with a new alpha each time. The cast to byte holds while
            // Next(120) stays below 120, as 90 + 119 = 209.
            sparkle.Color = SKColors.White.WithAlpha((byte)(90 + rng.Next(120)));
            using var star = Emblems.StarPath(x, y, r, r * 0.3f, 4);
            c.DrawPath(star, sparkle);
        }

        // The gradient fades to zero alpha at 44, the radius of the circle, so the halo shows no
        // edge.
        using var disc = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(Size / 2f, 58), 44,
                [SKColor.FromHsv(hue, 25, 100).WithAlpha(170), SKColor.FromHsv(hue, 60, 60).WithAlpha(0)], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(Size / 2f, 58, 44, disc);
        // The shift gives the fallback emblem other low bits than the hue uses. The box of 74
        // around y = 56 spans 19 to 93 and stays clear of the title band at 104.
        Emblems.Draw(c, Emblems.ForTitle(name, hash >> 7), Size / 2f, 56, 74, _typeface);
        TitleBand(c, [name.ToUpperInvariant()], SKColors.White, new SKColor(0xFF, 0xE0, 0x8A));
    }

    private void Roulette(SKCanvas c, string kind, int pockets, float hue, float ballTurn, bool racetrack = false)
    {
        Background(c, SKColor.FromHsv(hue, 70, 60), SKColor.FromHsv(hue, 85, 22), new SKColor(0xFF, 0xD5, 0x4F));
        float cx = Size / 2f, cy = 60, r = 47;
        if (racetrack)
        {
            using var track = Emblems.Stroke(new SKColor(0xFF, 0xD5, 0x4F).WithAlpha(160), 2);
            // A corner radius of 52 is half the height, so the ends become half circles. The track
            // reaches y = 112, and the title band drawn later covers its lowest part.
            c.DrawRoundRect(SKRect.Create(cx - 70, cy - 52, 140, 104), 52, 52, track);
        }
        using var wood = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [new SKColor(0xA1, 0x66, 0x3A), new SKColor(0x4E, 0x2A, 0x12)], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, wood);
        float outer = r * 0.86f, inner = r * 0.6f;
        float sweep = 360f / pockets;
        using var pocket = Emblems.Fill(SKColors.Black);
        using var divider = Emblems.Stroke(new SKColor(0xE6, 0xC2, 0x6E), 0.8f);
        for (int i = 0; i < pockets; i++)
        {
            // Pocket 0 is green, and with 38 pockets so is number 19, exactly opposite. The others
            // are red when odd and black when even, which gives 18 of each on both wheels.
            bool zero = i == 0 || (pockets == 38 && i == 19);
            pocket.Color = zero ? new SKColor(0x1B, 0x8F, 0x3A) : i % 2 == 1 ? new SKColor(0xC6, 0x28, 0x28) : new SKColor(0x1A, 0x1A, 0x1A);
            // Half a sweep is taken off so that the middle of pocket 0, not its edge, points
            // straight up.
            float start = -90 - sweep / 2 + i * sweep;
            using var wedge = new SKPath();
            // The outer arc runs forwards and starts the outline; the inner arc runs backwards and
            // is joined by a straight line. Reversing the inner direction would make the outline
            // cross itself.
            wedge.ArcTo(SKRect.Create(cx - outer, cy - outer, outer * 2, outer * 2), start, sweep, true);
            wedge.ArcTo(SKRect.Create(cx - inner, cy - inner, inner * 2, inner * 2), start + sweep, -sweep, false);
            wedge.Close();
            c.DrawPath(wedge, pocket);
            c.DrawPath(wedge, divider);
        }
        using var cone = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 6, cy - 6), inner,
                [new SKColor(0xFF, 0xE0, 0x82), new SKColor(0x8D, 0x5A, 0x1E)], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, inner, cone);
        using var turret = Emblems.Stroke(new SKColor(0xF5, 0xF5, 0xF5), 3);
        for (int k = 0; k < 4; k++)
        {
            // Turned by 45 degrees, so the four arms form an X. The hub drawn afterwards hides
            // where they meet.
            double a = k * Math.PI / 2 + Math.PI / 4;
            c.DrawLine(cx, cy, cx + (float)(inner * 0.7 * Math.Cos(a)), cy + (float)(inner * 0.7 * Math.Sin(a)), turret);
        }
        using var hub = Emblems.Fill(new SKColor(0xE0, 0xE0, 0xE0));
        c.DrawCircle(cx, cy, 5, hub);
        // Turns a fraction into radians, clockwise from the right: 0.18 is about 65 degrees, at
        // the lower right. The ball sits halfway between the inner and outer radius of the
        // pockets.
        double ball = ballTurn * 2 * Math.PI;
        float br = (outer + inner) / 2;
        using var ballPaint = Emblems.Fill(SKColors.White);
        c.DrawCircle(cx + (float)(br * Math.Cos(ball)), cy + (float)(br * Math.Sin(ball)), 3.5f, ballPaint);
        TitleBand(c, ["ROULETTE", kind], SKColors.White, new SKColor(0xFF, 0xD5, 0x4F));
    }

    private void ComingSoonCard(SKCanvas c)
    {
        using var card = new SKPath();
        card.AddRoundRect(Card, Radius, Radius);
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = Emblems.Vertical(Card.Top, Card.Bottom, new SKColor(0x6B, 0x70, 0x7A), new SKColor(0x2A, 0x2D, 0x33)),
        };
        c.DrawPath(card, fill);
        using var dashEffect = SKPathEffect.CreateDash([9, 6], 0);
        using var dashed = Emblems.Stroke(new SKColor(0xCF, 0xD8, 0xDC), 3);
        dashed.PathEffect = dashEffect;
        // Round caps would add 1.5 pixels to both ends of each dash and shrink the gaps from 6 to
        // 3.
        dashed.StrokeCap = SKStrokeCap.Butt;
        c.DrawRoundRect(Card, Radius, Radius, dashed);

        // Hourglass: two glass bulbs, sand running from the top into a heap at the bottom.
        float cx = Size / 2f, cy = 56;
        using var frame = Emblems.Fill(new SKColor(0x8D, 0x6E, 0x63));
        c.DrawRoundRect(SKRect.Create(cx - 26, cy - 38, 52, 7), 3, 3, frame);
        c.DrawRoundRect(SKRect.Create(cx - 26, cy + 31, 52, 7), 3, 3, frame);
        using var glass = new SKPath();
        glass.MoveTo(cx - 20, cy - 31);
        glass.LineTo(cx + 20, cy - 31);
        // The curves narrow to a neck 6 pixels wide at cy. The left side mirrors them on the way
        // back up.
        glass.QuadTo(cx + 20, cy - 8, cx + 3, cy);
        glass.QuadTo(cx + 20, cy + 8, cx + 20, cy + 31);
        glass.LineTo(cx - 20, cy + 31);
        glass.QuadTo(cx - 20, cy + 8, cx - 3, cy);
        glass.QuadTo(cx - 20, cy - 8, cx - 20, cy - 31);
        glass.Close();
        using var glassFill = Emblems.Fill(new SKColor(0xEC, 0xEF, 0xF1).WithAlpha(120));
        c.DrawPath(glass, glassFill);
        using var sand = Emblems.Fill(new SKColor(0xFF, 0xCA, 0x28));
        using var topSand = new SKPath();
        topSand.AddPoly([new SKPoint(cx - 13, cy - 16), new SKPoint(cx + 13, cy - 16), new SKPoint(cx, cy - 2)], true);
        c.DrawPath(topSand, sand);
        using var heap = new SKPath();
        heap.AddPoly([new SKPoint(cx - 18, cy + 30), new SKPoint(cx + 18, cy + 30), new SKPoint(cx, cy + 16)], true);
        c.DrawPath(heap, sand);
        // The stream runs from the tip of the upper sand at cy - 2 to cy + 18, two pixels into the
        // heap, so no gap shows. The glass edge follows last to stay on top.
        c.DrawRect(SKRect.Create(cx - 1, cy - 2, 2, 20), sand);
        using var glassEdge = Emblems.Stroke(new SKColor(0xEC, 0xEF, 0xF1), 2);
        c.DrawPath(glass, glassEdge);

        TitleBand(c, ["COMING SOON", "СКОРО"], new SKColor(0xEC, 0xEF, 0xF1), new SKColor(0xB0, 0xBE, 0xC5));
    }

    /// <summary>
    /// The title in a dark band at the bottom: each given paragraph is word-wrapped, and the
    /// largest font size that fits the band is used.
    /// </summary>
    private void TitleBand(SKCanvas c, string[] paragraphs, SKColor top, SKColor bottom)
    {
        // Spans 104 to 150 in y. It is drawn even without a typeface, so the card keeps its
        // layout.
        var band = SKRect.Create(10, 104, Size - 20, 46);
        using var bandPaint = Emblems.Fill(SKColors.Black.WithAlpha(115));
        c.DrawRoundRect(band, 10, 10, bandPaint);
        if (_typeface is null) return;

        using var font = new SKFont(_typeface, 20) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float maxWidth = band.Width - 10;
        List<string> lines = [];
        // Tries sizes from 22 down to 9 in half steps. If none fits, the wrap and font size of the
        // last pass remain and are drawn as they are.
        for (float size = 22; size >= 9; size -= 0.5f)
        {
            font.Size = size;
            // Wrapping depends on the size, so it is repeated in each pass. ToList runs Wrap
            // before font.Size changes again.
            lines = paragraphs.SelectMany(p => Wrap(p, font, maxWidth)).ToList();
            // The width test catches a single word that Wrap cannot break. The height limit is 42,
            // so two lines fit from size 19 down, as 2 * 19 * 1.1 = 41.8.
            bool fits = lines.All(l => font.MeasureText(l) <= maxWidth) && lines.Count * size * 1.1f <= band.Height - 4;
            if (fits) break;
        }
        float lineHeight = font.Size * 1.1f;
        float cap = font.Metrics.CapHeight;
        float y0 = band.MidY - lines.Count * lineHeight / 2;
        using var outline = Emblems.Stroke(SKColors.Black.WithAlpha(210), Math.Max(2, font.Size * 0.2f));
        for (int i = 0; i < lines.Count; i++)
        {
            float w = font.MeasureText(lines[i]);
            float x = band.MidX - w / 2;
            // Centres the capitals in their line. With a line height of 22 and capitals 14 high,
            // the baseline is 18 below the line's top, leaving 4 above and 4 below.
            float baseline = y0 + i * lineHeight + (lineHeight + cap) / 2;
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = Emblems.Vertical(baseline - cap, baseline, top, bottom),
            };
            // The outline goes first, so the fill covers its inner half and the letters keep their
            // full weight.
            c.DrawText(lines[i], x, baseline, font, outline);
            c.DrawText(lines[i], x, baseline, font, fill);
        }
    }

    /// <summary>
    /// Fills lines greedily and runs lazily, reading the font's size while it is enumerated. Text
    /// without words yields no lines.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, SKFont font, float maxWidth)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            // The length check keeps an overlong first word from producing an empty line; such a
            // word stands alone and may exceed maxWidth.
            if (line.Length > 0 && font.MeasureText(candidate) > maxWidth)
            {
                yield return line.ToString();
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }

    public void Dispose() => _typeface?.Dispose();
}
