/*
 * Draws with SkiaSharp on off-screen bitmaps and turns them into PNG bytes. Png joins Render and
 * Encode for the usual case, while Render alone suits callers that need the bitmap itself. The
 * Fill, Stroke, Vertical and Radial factories return new native objects that the caller disposes,
 * and Shadow, Glow, Panel and Text use them to draw on a canvas they are given. Nothing here holds
 * state between calls.
 */
using SkiaSharp;

namespace Content.Bundles.Slots;

/// <summary>Small drawing helpers shared by the painters: surfaces to PNG, gradients, shadows, text.</summary>
internal static class Paint
{
    /// <summary>Draws on a transparent surface of the given size and returns the PNG bytes.</summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = Render(width, height, draw);
        return Encode(bitmap);
    }

    /// <summary>
    /// The returned bitmap belongs to the caller, who must dispose it; only the canvas is released
    /// here.
    /// </summary>
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        // Pending drawing is completed before the canvas goes away and the pixels are read.
        canvas.Flush();
        return bitmap;
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        // Encode returns null on failure; throwing here keeps a missing picture from going
        // unnoticed.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>
    /// Null positions space the colours evenly: three colours sit at 0, 0.5 and 1 between top and
    /// bottom. Clamp extends the end colours beyond that range.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors)
        => SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, SKColor inner, SKColor outer)
        => SKShader.CreateRadialGradient(centre, radius, [inner, outer], null, SKShaderTileMode.Clamp);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>A soft shadow of <paramref name="path"/>, offset downwards.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float blur, float dy, byte alpha = 102)
    {
        using var p = Fill(new SKColor(0, 0, 0, alpha));
        // The filter takes a sigma, here half the blur: a blur of 8 gives a sigma of 4.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        // Save and Restore confine the downward shift to this one path, so later drawing keeps its
        // position.
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>A soft glow of <paramref name="path"/> in <paramref name="color"/>.</summary>
    public static void Glow(SKCanvas c, SKPath path, SKColor color, float blur)
    {
        using var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// A panel in the house style: drop shadow, vertical gradient, a lighter top edge and a thin rim.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor rim, float shadow = 8)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        // The default of 8 gives a blur of 8 and a drop of 4; zero or less draws no shadow.
        if (shadow > 0) Shadow(c, path, shadow, shadow * 0.5f);
        using (var fill = Fill(Vertical(r.Top, r.Bottom, top, bottom))) c.DrawPath(path, fill);
        using (var rimPaint = Stroke(rim, 1.5f)) c.DrawPath(path, rimPaint);
        using var edge = new SKPath();
        // Insetting by 2 and cutting the radius by 2 keeps the highlight parallel to the rim at
        // the corners.
        var inner = SKRect.Inflate(r, -2, -2);
        edge.AddRoundRect(inner, radius - 2, radius - 2);
        using var hl = Stroke(SKColors.White.WithAlpha(70), 1f);
        c.Save();
        // The clip keeps only the top strip, as high as the corner radius, so the highlight
        // follows the upper edge and its corners and not the sides or bottom.
        c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Top + radius));
        c.DrawPath(edge, hl);
        c.Restore();
    }

    /// <summary>Centred text with a dark outline; nothing without a typeface.</summary>
    public static void Text(SKCanvas c, SKTypeface? face, string text, float cx, float baseline, float size, SKShader fill, SKColor outline, float outlineWidth)
    {
        if (face is null || text.Length == 0) return;
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float width = font.MeasureText(text);
        // The path starts half the measured width left of cx: a text 100 wide around cx 150 begins
        // at 100.
        using var path = font.GetTextPath(text, new SKPoint(cx - width / 2f, baseline));
        // The outline goes down first and the fill then covers its inner half, so a width of 4
        // shows about 2 outside the letters.
        if (outlineWidth > 0)
            using (var o = Stroke(outline, outlineWidth)) c.DrawPath(path, o);
        using var f = Fill(fill);
        c.DrawPath(path, f);
    }

    /// <summary>The text's width at <paramref name="size"/>, 0 without a typeface.</summary>
    public static float Measure(SKTypeface? face, string text, float size)
    {
        if (face is null) return 0;
        using var font = new SKFont(face, size);
        return font.MeasureText(text);
    }
}
