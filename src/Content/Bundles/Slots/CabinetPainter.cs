/*
 * Draws a slot game's fixed artwork in code and hands each picture back as encoded bytes, singly
 * or as a list of animation frames. A picture method passes a drawing lambda to Paint.Png, and the
 * lambda paints from back to front, so the order of statements inside it is the layer order.
 * Colours come from the game's palette, sizes from SlotGeometry, and symbol art from the
 * SymbolPainter given to the constructor. No method stores a result, so the pictures can be
 * requested in any order. Some only line up as pairs: FeatureField with FeatureFrame through
 * FeatureRects, Line with LineMaps through LineColor, and the win frames through WinSize.
 */
using SkiaSharp;
using G = Content.Bundles.Slots.SlotGeometry;

namespace Content.Bundles.Slots;

/// <summary>
/// Everything of a game that is not a symbol: the cabinet background with its title plate, the
/// turning reel frames, the paylines, panels, buttons, gamble cards and the win-frame animation.
/// </summary>
internal sealed class CabinetPainter(SlotPalette palette, SKTypeface? face, SymbolPainter symbols)
{
    /// <summary>Frames of the turning-reel clip.</summary>
    public const int ReelFrames = 8;

    /// <summary>A symbol's win clip lasts one second: 8 frames at 8 per second.</summary>
    public const float WinFps = 8;
    /// <summary>
    /// Side of the square win frames. WinGlow and WinPulse both centre their drawing on 58, 58, so
    /// a pulse frame laid over a glow frame lines up. WinPulse returns only the two swollen
    /// pictures, so its list index 0 is frame 1 of WinPulseOrder and index 1 is frame 2.
    /// </summary>
    public const int WinSize = 116;

    /// <summary>
    /// Leaves 36 pixels beyond the window on each side. Line puts its tag centres 18 pixels out
    /// with a radius of 14, which reaches 32 and leaves 4 for the tag's outline and shadow.
    /// </summary>
    public const int LineSpriteWidth = G.WindowWidth + 72;
    public const int LineSpriteHeight = G.WindowHeight + 12;

    /// <summary>
    /// The reel window in picture pixels. SlotGeometry gives the window by its centre with y
    /// growing upwards, so the top left corner is half a width to the left and half a height added
    /// to y before ToPixels converts it.
    /// </summary>
    private static SKRect WindowRect
    {
        get
        {
            var (x, y) = G.ToPixels(G.WindowX - G.WindowWidth / 2f, G.WindowY + G.WindowHeight / 2f);
            return SKRect.Create(x, y, G.WindowWidth, G.WindowHeight);
        }
    }

    /// <summary>The full-frame background: gradient, glow, sparkles, the cabinet, the reel window and the title plate.</summary>
    public byte[] Background(string title) => Paint.Png(G.Width, G.Height, c =>
    {
        using (var back = Paint.Fill(Paint.Vertical(0, G.Height, palette.BackTop, palette.BackBottom)))
            c.DrawRect(0, 0, G.Width, G.Height, back);
        // Everything of the cabinet below is measured from this rectangle, so moving the window in
        // SlotGeometry moves the glow, frame, well, columns and separators together. Only the
        // title plate has its own position.
        var window = WindowRect;
        using (var glow = Paint.Fill(Paint.Radial(new SKPoint(window.MidX, window.MidY), 430, palette.Glow, palette.Glow.WithAlpha(0))))
            c.DrawRect(0, 0, G.Width, G.Height, glow);

        // Faint sparkles, placed by the game's seed.
        var rng = new Content.Audio.Rng(palette.Seed | 1);
        // One paint serves all the sparkles; its colour is replaced before each circle.
        using var sparkle = Paint.Fill(SKColors.White);
        for (int i = 0; i < 70; i++)
        {
            // The draws from rng are taken in a fixed order: x, y, radius, alpha. Adding, removing
            // or swapping one shifts all the later values and so rearranges the sparkles of every
            // game. The radius runs from 0.6 to 2.2.
            float x = (float)(rng.NextDouble() * G.Width), y = (float)(rng.NextDouble() * G.Height);
            float r = 0.6f + (float)rng.NextDouble() * 1.6f;
            sparkle.Color = SKColors.White.WithAlpha((byte)(30 + rng.Next(80)));
            c.DrawCircle(x, y, r, sparkle);
        }

        // Cabinet: a metallic frame around the window.
        var cabinet = SKRect.Inflate(window, 18, 18);
        using (var path = new SKPath())
        {
            path.AddRoundRect(cabinet, 16, 16);
            Paint.Shadow(c, path, 12, 7, 120);
            using var metal = Paint.Fill(SKShader.CreateLinearGradient(new SKPoint(0, cabinet.Top), new SKPoint(0, cabinet.Bottom),
                [palette.Hsv(20, 0.18f, 0.98f), palette.Hsv(0, 0.45f, 0.62f), palette.Hsv(-20, 0.6f, 0.32f), palette.Hsv(0, 0.4f, 0.58f)],
                [0f, 0.35f, 0.7f, 1f], SKShaderTileMode.Clamp));
            c.DrawPath(path, metal);
            using var rim = Paint.Stroke(SlotPalette.GoldDark, 2);
            c.DrawPath(path, rim);
            using var inner = new SKPath();
            inner.AddRoundRect(SKRect.Inflate(cabinet, -3, -3), 13, 13);
            using var hl = Paint.Stroke(SKColors.White.WithAlpha(110), 1.2f);
            c.DrawPath(inner, hl);
        }

        // The window: a dark well, the reel columns, thin gold separators.
        using (var well = Paint.Fill(SlotPalette.Ink)) c.DrawRoundRect(SKRect.Inflate(window, 5, 5), 8, 8, well);
        for (int reel = 0; reel < G.Reels; reel++)
        {
            var col = Column(window, reel);
            using var colPaint = Paint.Fill(Paint.Vertical(col.Top, col.Bottom, palette.ReelTop, palette.ReelBottom, palette.ReelTop));
            c.DrawRoundRect(col, 4, 4, colPaint);
        }
        // Starts at reel 1 because the lines stand between reels, one fewer than there are reels.
        // Multiples of Pitch fall in the middle of the gaps that Column leaves.
        using (var sep = Paint.Stroke(SlotPalette.Gold.WithAlpha(170), 1.5f))
            for (int reel = 1; reel < G.Reels; reel++)
            {
                float x = window.Left + reel * G.Pitch;
                c.DrawLine(x, window.Top + 6, x, window.Bottom - 6, sep);
            }

        // Title plate over the cabinet's top edge.
        var (_, ty) = G.ToPixels(0, G.TitleY);
        // Shrinks the title a point at a time until it is at most 400 wide, but not below 14. A
        // title still too wide at 14 is kept whole, and the plate below grows with it.
        float size = 26;
        while (size > 14 && Paint.Measure(face, title, size) > 400) size -= 1;
        // Gives the text 35 pixels of room on each side, with a floor of 300. A title 200 wide
        // would need 270 and gets 300; one 400 wide gets 470.
        float plateWidth = Math.Max(300, Paint.Measure(face, title, size) + 70);
        var plate = SKRect.Create(G.Width / 2f - plateWidth / 2f, ty - 23, plateWidth, 46);
        Paint.Panel(c, plate, 14, palette.Hsv(0, 0.7f, 0.55f), palette.Hsv(20, 0.85f, 0.25f), SlotPalette.Gold, 8);
        using (var trim = Paint.Stroke(SlotPalette.Gold, 2.5f)) c.DrawRoundRect(SKRect.Inflate(plate, -4, -4), 11, 11, trim);
        // The text's y and its gradient are both derived from size, so a shrunken title stays
        // centred on the plate and still shows the full run of gold. At size 26 the offset below
        // the plate's centre is 9.36 pixels.
        Paint.Text(c, face, title, G.Width / 2f, ty + size * 0.36f, size,
            Paint.Vertical(ty - size / 2, ty + size / 2, new SKColor(0xFF, 0xF4, 0xC0), SlotPalette.Gold, SlotPalette.GoldDark),
            SlotPalette.Ink, 4);
    });

    /// <summary>
    /// Centres a column within its pitch, leaving half of Pitch minus ColumnWidth free on either
    /// side. The reel index is zero-based from the left.
    /// </summary>
    private static SKRect Column(SKRect window, int reel)
        => SKRect.Create(window.Left + reel * G.Pitch + (G.Pitch - G.ColumnWidth) / 2f, window.Top, G.ColumnWidth, window.Height);

    /// <summary>A dark fade at the top and bottom of the window, drawn over the symbols so they sit inside it.</summary>
    public byte[] WindowShade() => Paint.Png(G.WindowWidth, G.WindowHeight, c =>
    {
        // Only two bands of 26 pixels are painted, each fading to alpha 0 towards the middle, so
        // the symbols between them keep their full brightness.
        using var top = Paint.Fill(Paint.Vertical(0, 26, new SKColor(0, 0, 0, 120), new SKColor(0, 0, 0, 0)));
        c.DrawRect(0, 0, G.WindowWidth, 26, top);
        using var bottom = Paint.Fill(Paint.Vertical(G.WindowHeight - 26, G.WindowHeight, new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 130)));
        c.DrawRect(0, G.WindowHeight - 26, G.WindowWidth, 26, bottom);
    });

    /// <summary>
    /// The turning reel: a motion-blurred copy of <paramref name="strip"/> seen through one column,
    /// <see cref="ReelFrames"/> frames that scroll down and loop seamlessly.
    /// </summary>
    public IReadOnlyList<byte[]> Reel(IReadOnlyList<int> strip)
    {
        // Uses at most the first six entries of the strip, which bounds the bitmap height. The
        // strip must hold at least three, because strip[i] is read for every i below n.
        int n = Math.Clamp(strip.Count, 3, 6);
        int tall = n * G.Row;
        // Three copies of the strip stand one above the other, so a window starting anywhere in
        // the first copy or at the top of the second has picture below it, and the blur has
        // neighbouring symbols to mix in instead of an empty edge.
        using var sharp = Paint.Render(G.ColumnWidth, tall * 3, c =>
        {
            using var col = Paint.Fill(Paint.Vertical(0, G.Row * 3, palette.ReelTop, palette.ReelBottom, palette.ReelTop));
            // Repeat mode carries the three-row column shading down the whole bitmap, which is 3n
            // rows tall: 9 rows for a strip of three, 18 for one of six.
            col.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, G.Row * 3),
                [palette.ReelTop, palette.ReelBottom, palette.ReelTop], null, SKShaderTileMode.Repeat);
            c.DrawRect(0, 0, G.ColumnWidth, tall * 3, col);
            for (int copy = 0; copy < 3; copy++)
                for (int i = 0; i < n; i++)
                    symbols.Draw(c, strip[i], G.ColumnWidth / 2f, copy * tall + i * G.Row + G.Row / 2f, 0.92f, 0.4f);
        });
        // Blurs the finished strip in one pass, so symbols smear into their neighbours and the
        // column behind them, and all the frames can be cut from the same bitmap.
        using var blurred = Paint.Render(G.ColumnWidth, tall * 3, c =>
        {
            // The blur is almost purely vertical, 0.5 across against 11 down, which reads as
            // downward motion while the symbols keep their side edges.
            using var p = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(0.5f, 11f) };
            c.DrawBitmap(sharp, 0, 0, p);
        });
        var frames = new List<byte[]>(ReelFrames);
        // The offset starts one strip length down and shrinks by an eighth of it per frame, ending
        // at tall / 8. A ninth frame would be at offset 0, where the symbols stand as they do at
        // tall, so frame 0 follows the last one. For six symbols a step is 0.75 of a row. The
        // float cast keeps that fraction.
        for (int k = 0; k < ReelFrames; k++)
        {
            // Moving down: the visible window slides up the strip.
            float offset = tall - k * (tall / (float)ReelFrames);
            frames.Add(Paint.Png(G.ColumnWidth, G.WindowHeight, c =>
            {
                // Drawing the tall bitmap at a negative y brings the row at offset to the top of
                // the frame; the canvas edge cuts off the rest.
                c.DrawBitmap(blurred, new SKPoint(0, -offset));
                using var shade = Paint.Fill(Paint.Vertical(0, G.WindowHeight, new SKColor(0, 0, 0, 60), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 60)));
                c.DrawRect(0, 0, G.ColumnWidth, G.WindowHeight, shade);
            }));
        }
        return frames;
    }

    /// <summary>A saturated colour of its own for payline <paramref name="number"/> (1-based).</summary>
    public static SKColor LineColor(int number)
        => SKColor.FromHsv((number - 1) * 137.508f % 360f, 82f, 100f);

    /// <summary>
    /// Payline <paramref name="number"/> over the window: a coloured band with a white core through the
    /// centres of its cells, and numbered tags at both ends.
    /// </summary>
    public byte[] Line(int number, IReadOnlyList<int> rows) => Paint.Png(LineSpriteWidth, LineSpriteHeight, c =>
    {
        var color = LineColor(number);
        float ox = LineSpriteWidth / 2f, oy = LineSpriteHeight / 2f;
        // Positions are taken from the sprite's centre, where reel 2 and row 1 meet, so this
        // assumes five reels and three rows with row 0 on top. For rows[0] = 0 the point lies two
        // pitches left and one row up. The list must have an entry for each reel.
        SKPoint Cell(int reel) => new(ox + (reel - 2) * G.Pitch, oy + (rows[reel] - 1) * G.Row);
        float tagX = G.WindowWidth / 2f + 18;
        using var path = new SKPath();
        // Begins at the left tag on the first cell's height and ends likewise on the right, so the
        // line leaves the window level and runs into the middle of its tags.
        path.MoveTo(ox - tagX, Cell(0).Y);
        for (int r = 0; r < G.Reels; r++) path.LineTo(Cell(r));
        path.LineTo(ox + tagX, Cell(G.Reels - 1).Y);
        // Three strokes of one path, widest first: 11, 7 and 2.2 pixels. The shadow shows 2 pixels
        // either side of the band, and the white core leaves about 2.4 pixels of colour on each
        // side.
        using (var shadow = Paint.Stroke(new SKColor(0, 0, 0, 110), 11)) c.DrawPath(path, shadow);
        using (var band = Paint.Stroke(color, 7)) c.DrawPath(path, band);
        using (var core = Paint.Stroke(SKColors.White.WithAlpha(230), 2.2f)) c.DrawPath(path, core);
        // The tags come after the strokes so that they cover the line's ends.
        foreach (var x in new[] { ox - tagX, ox + tagX })
        {
            float y = x < ox ? Cell(0).Y : Cell(G.Reels - 1).Y;
            using var tag = new SKPath();
            tag.AddCircle(x, y, 14);
            Paint.Shadow(c, tag, 4, 2);
            using (var f = Paint.Fill(Paint.Vertical(y - 14, y + 14, SKColors.White, color, Darken(color, 0.35f)))) c.DrawPath(tag, f);
            using (var o = Paint.Stroke(SlotPalette.Ink, 2)) c.DrawPath(tag, o);
            Paint.Text(c, face, number.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + 5.5f, 15,
                SKShader.CreateColor(SlotPalette.White), SlotPalette.Ink, 3);
        }
    });

    /// <summary>
    /// Scales each channel towards black by t and keeps alpha: 0 changes nothing, 1 gives black,
    /// and 200 at 0.5 becomes 100. The casts drop the fraction, and t must stay within 0 to 1.
    /// </summary>
    private static SKColor Darken(SKColor c, float t) => new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    /// <summary>
    /// The lit frame behind a winning symbol, brightest in the middle of the clip: frame k of
    /// <see cref="WinGlowOrder"/>. Shared by every symbol.
    /// </summary>
    public IReadOnlyList<byte[]> WinGlow()
    {
        var frames = new List<byte[]>(WinGlowFrames);
        for (int k = 0; k < WinGlowFrames; k++)
        {
            // Gives 0.3, 0.53, 0.77 and 1 for the four frames. The product is already a float when
            // it is divided, so no step is lost to integer division. The light scales the alphas
            // of glow, fill and inner rim; the gold rim keeps full strength in every frame.
            float light = 0.3f + 0.7f * k / (WinGlowFrames - 1);
            frames.Add(Paint.Png(WinSize, WinSize, c =>
            {
                float m = WinSize / 2f;
                var frame = SKRect.Create(m - 50, m - 48, 100, 96);
                using var fp = new SKPath();
                fp.AddRoundRect(frame, 12, 12);
                Paint.Glow(c, fp, SlotPalette.Gold.WithAlpha((byte)(210 * light)), 16);
                using (var fill = Paint.Fill(Paint.Radial(new SKPoint(m, m), 60, palette.Hsv(0, 0.3f, 1f, (byte)(150 * light)), palette.Hsv(0, 0.6f, 0.9f, (byte)(40 * light)))))
                    c.DrawPath(fp, fill);
                using (var rim = Paint.Stroke(SlotPalette.Gold, 3)) c.DrawPath(fp, rim);
                using (var rim2 = Paint.Stroke(SKColors.White.WithAlpha((byte)(200 * light)), 1.2f)) c.DrawRoundRect(SKRect.Inflate(frame, -3, -3), 9, 9, rim2);
            }));
        }
        return frames;
    }

    /// <summary>
    /// Must agree with WinGlowOrder, whose entries are indexes into the list from WinGlow and run
    /// from 0 to 3. It also has to stay above 1, since WinGlow divides by one less than this.
    /// </summary>
    public const int WinGlowFrames = 4;

    /// <summary>The glow frames of the one-second win clip, rising and falling.</summary>
    public static readonly int[] WinGlowOrder = [0, 1, 2, 3, 3, 2, 1, 0];

    /// <summary>The symbol's own frames in the win clip: 0 is the plain symbol, 1 and 2 swell to 105 % and 110 %.</summary>
    public static readonly int[] WinPulseOrder = [0, 1, 2, 2, 2, 2, 1, 0];

    /// <summary>Symbol <paramref name="id"/> swollen to 105 % and 110 % with a stronger glow (the plain symbol is frame 0).</summary>
    public IReadOnlyList<byte[]> WinPulse(int id)
        => new[] { 1, 2 }.Select(k => Paint.Png(WinSize, WinSize, c => symbols.Draw(c, id, WinSize / 2f, WinSize / 2f, 1f + 0.05f * k, 1f + 0.5f * k))).ToList();

    /// <summary>A plain panel picture of the house style.</summary>
    public byte[] Panel(int width, int height, float radius = 12, byte alpha = 235) => Paint.Png(width, height, c =>
        Paint.Panel(c, SKRect.Create(6, 4, width - 12, height - 12), radius,
            palette.Hsv(0, 0.55f, 0.3f, alpha), palette.Hsv(10, 0.7f, 0.14f, alpha), palette.PanelEdge, 6));

    /// <summary>
    /// The feature panel's field (free-spin announcement and summary, the bonus's opening and total screen): a
    /// glow in the game's hue with soft rays from behind the text, on a drop shadow. Everything in it is soft, so
    /// it is drawn at half size and shown stretched; <see cref="FeatureFrame"/> lies over it at full size.
    /// </summary>
    public byte[] FeatureField(int width, int height) => Paint.Png(width / 2, height / 2, c =>
    {
        // From here on coordinates are those of the full-size panel although the bitmap is half as
        // large, so the rectangles agree with those FeatureFrame uses.
        c.Scale(0.5f);
        var (outer, inner) = FeatureRects(width, height);
        using var frame = new SKPath();
        frame.AddRoundRect(outer, 18, 18);
        Paint.Shadow(c, frame, 12, 6, 120);
        using var field = new SKPath();
        // The field is 2 pixels larger than the frame's opening all round, so its edge lies under
        // the gold rim and no gap shows when the two pictures are laid over each other.
        field.AddRoundRect(SKRect.Inflate(inner, 2, 2), 14, 14);
        var focus = new SKPoint(inner.MidX, inner.Top + inner.Height * 0.36f);
        using (var f = Paint.Fill(SKShader.CreateRadialGradient(focus, inner.Width * 0.62f,
                   [palette.Hsv(0, 0.5f, 0.5f), palette.Hsv(8, 0.7f, 0.26f), palette.Hsv(16, 0.8f, 0.1f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp)))
            c.DrawPath(field, f);
        // Clips rays, sparkles and the sunken edge to the field. The matching Restore must come
        // after the last of them.
        c.Save();
        c.ClipPath(field, antialias: true);
        const int rays = 18;
        float reach = inner.Width;
        // The rays fade out at 0.7 of their reach, so the straight outer ends of the wedges are
        // already invisible.
        using (var ray = Paint.Fill(SKShader.CreateRadialGradient(focus, reach * 0.7f, [SKColors.White.WithAlpha(34), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp)))
        {
            for (int i = 0; i < rays; i++)
            {
                // Eighteen rays share the circle at 20 degrees apiece, and a wedge covers 10 of
                // them, leaving an equal gap before the next.
                double a0 = Math.PI * 2 * i / rays, a1 = a0 + Math.PI / rays;
                using var wedge = new SKPath();
                wedge.MoveTo(focus);
                wedge.LineTo(focus.X + reach * (float)Math.Cos(a0), focus.Y + reach * (float)Math.Sin(a0));
                wedge.LineTo(focus.X + reach * (float)Math.Cos(a1), focus.Y + reach * (float)Math.Sin(a1));
                wedge.Close();
                c.DrawPath(wedge, ray);
            }
        }
        // The seed is altered with a constant so that this sequence differs from the one
        // Background uses for its sparkles.
        var rng = new Content.Audio.Rng(palette.Seed ^ 0x5A4B1E);
        for (int i = 0; i < 14; i++)
        {
            // Sparkles along the edges, away from the text in the middle.
            float x = inner.Left + 10 + (float)rng.NextDouble() * (inner.Width - 20);
            // Even numbers go to the top edge and odd ones to the bottom, seven each, in a band
            // between 8 and 30 pixels from the edge.
            float y = i % 2 == 0 ? inner.Top + 8 + (float)rng.NextDouble() * 22 : inner.Bottom - 8 - (float)rng.NextDouble() * 22;
            Sparkle(c, x, y, 3 + (float)rng.NextDouble() * 4, (byte)(120 + rng.NextDouble() * 110));
        }
        // Depth: the field sinks under the frame.
        using (var sink = Paint.Stroke(new SKColor(0, 0, 0, 110), 8))
        {
            // The blurred stroke is centred on the field's edge, and the clip still in force hides
            // its outer half, which leaves a shadow falling inwards only.
            sink.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawPath(field, sink);
        }
        c.Restore();
    });

    /// <summary>The feature panel's frame at full size: a gold rim with corner studs.</summary>
    public byte[] FeatureFrame(int width, int height) => Paint.Png(width, height, c =>
    {
        var (outer, inner) = FeatureRects(width, height);
        // Even-odd filling turns the inner rectangle into a hole. Both run in the same direction,
        // so with the default winding rule the ring would be a solid plate hiding the field.
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddRoundRect(outer, 18, 18);
        ring.AddRoundRect(inner, 13, 13);
        using (var rim = Paint.Fill(Paint.Vertical(outer.Top, outer.Bottom,
                   new SKColor(0xFF, 0xF3, 0xB8), SlotPalette.Gold, SlotPalette.GoldDark, new SKColor(0x6E, 0x4A, 0x06))))
            c.DrawPath(ring, rim);
        using (var o = Paint.Stroke(SlotPalette.Ink.WithAlpha(200), 1.5f))
        {
            // Needs a path of its own, because ring also contains the inner edge, which gets a
            // fainter stroke below.
            using var outline = new SKPath();
            outline.AddRoundRect(outer, 18, 18);
            c.DrawPath(outline, o);
        }
        using var field = new SKPath();
        field.AddRoundRect(inner, 13, 13);
        using (var edge = Paint.Stroke(SlotPalette.Ink.WithAlpha(170), 1.5f)) c.DrawPath(field, edge);
        // The highlight stops 18 pixels short of both sides, the outer corner radius, so it stays
        // on the straight part of the rim.
        using (var hl = Paint.Stroke(SKColors.White.WithAlpha(150), 1.2f))
            c.DrawLine(outer.Left + 18, outer.Top + 1.8f, outer.Right - 18, outer.Top + 1.8f, hl);
        foreach (var (x, y) in new[] { (inner.Left + 2, inner.Top + 2), (inner.Right - 2, inner.Top + 2), (inner.Left + 2, inner.Bottom - 2), (inner.Right - 2, inner.Bottom - 2) })
            Stud(c, x, y);
    });

    /// <summary>
    /// Common layout of FeatureField and FeatureFrame; change it only here or the two pictures
    /// drift apart. The margins are 8 at the sides, 5 above and 12 below, where the drop shadow
    /// falls, and the rim is 6 thick. A panel of 400 by 200 has its outer box at 8, 5 sized 384 by
    /// 183 and its inner box at 14, 11 sized 372 by 171.
    /// </summary>
    private static (SKRect Outer, SKRect Inner) FeatureRects(int width, int height)
    {
        var outer = SKRect.Create(8, 5, width - 16, height - 17);
        return (outer, SKRect.Inflate(outer, -6, -6));
    }

    /// <summary>The box the expanding symbol stands in: a reel cell in a gold frame.</summary>
    public byte[] SymbolFrame(int size) => Paint.Png(size, size, c =>
    {
        var outer = SKRect.Create(4, 3, size - 8, size - 9);
        using var frame = new SKPath();
        frame.AddRoundRect(outer, 12, 12);
        Paint.Shadow(c, frame, 8, 4, 120);
        using (var rim = Paint.Fill(Paint.Vertical(outer.Top, outer.Bottom, new SKColor(0xFF, 0xF3, 0xB8), SlotPalette.Gold, SlotPalette.GoldDark)))
            c.DrawPath(frame, rim);
        using (var o = Paint.Stroke(SlotPalette.Ink.WithAlpha(200), 1.2f)) c.DrawPath(frame, o);
        // The rim was filled as a solid shape, and the cell painted over it leaves a gold border 4
        // pixels wide.
        var cell = SKRect.Inflate(outer, -4, -4);
        using var inside = new SKPath();
        inside.AddRoundRect(cell, 9, 9);
        using (var f = Paint.Fill(Paint.Vertical(cell.Top, cell.Bottom, palette.ReelTop, palette.ReelBottom))) c.DrawPath(inside, f);
        c.Save();
        c.ClipPath(inside, antialias: true);
        // An inner shadow: the stroke lies half outside the cell, and the clip set just before
        // cuts that half away, so the gold rim stays unshaded.
        using (var shade = Paint.Stroke(new SKColor(0, 0, 0, 90), 6)) { shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawPath(inside, shade); }
        c.Restore();
    });

    /// <summary>
    /// A four-pointed star whose tips lie 2r from the centre. Each side is a curve with the centre
    /// as its control point, which pulls it inwards and makes the points thin. The blurred halo
    /// beneath has a third of the star's alpha.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r, byte alpha)
    {
        using var star = new SKPath();
        star.MoveTo(x, y - r * 2);
        star.QuadTo(x, y, x + r * 2, y);
        star.QuadTo(x, y, x, y + r * 2);
        star.QuadTo(x, y, x - r * 2, y);
        star.QuadTo(x, y, x, y - r * 2);
        star.Close();
        using var glow = Paint.Fill(SlotPalette.Gold.WithAlpha((byte)(alpha / 3)));
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r);
        c.DrawCircle(x, y, r * 1.4f, glow);
        using var f = Paint.Fill(new SKColor(0xFF, 0xF8, 0xE0, alpha));
        c.DrawPath(star, f);
    }

    /// <summary>
    /// The gradient's centre sits 1.5 pixels up and to the left of the stud's, which makes the flat
    /// disc look like a ball lit from there.
    /// </summary>
    private static void Stud(SKCanvas c, float x, float y)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, 5);
        using (var f = Paint.Fill(Paint.Radial(new SKPoint(x - 1.5f, y - 1.5f), 6, new SKColor(0xFF, 0xFA, 0xD8), SlotPalette.GoldDark))) c.DrawPath(p, f);
        using var o = Paint.Stroke(SlotPalette.Ink.WithAlpha(200), 1.2f);
        c.DrawPath(p, o);
    }

    /// <summary>A dark inset box of a panel, where a caption and a value stand.</summary>
    public byte[] Inset(int width, int height) => Paint.Png(width, height, c =>
    {
        // The 1-pixel margin keeps the outer half of the edge stroke inside the picture.
        var r = SKRect.Create(1, 1, width - 2, height - 2);
        using var f = Paint.Fill(Paint.Vertical(r.Top, r.Bottom, new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 90)));
        c.DrawRoundRect(r, 8, 8, f);
        using var edge = Paint.Stroke(SKColors.White.WithAlpha(40), 1);
        c.DrawRoundRect(r, 8, 8, edge);
    });

    /// <summary>A pill button face of one colour.</summary>
    public static byte[] Button(int width, int height, SKColor color) => Paint.Png(width, height, c =>
    {
        var r = SKRect.Create(3, 2, width - 6, height - 7);
        using var path = new SKPath();
        // A corner radius of half the height turns the ends into half circles. The same value
        // insets the highlight below, so that line covers only the straight part of the top.
        path.AddRoundRect(r, r.Height / 2, r.Height / 2);
        Paint.Shadow(c, path, 6, 3);
        // A darker copy moved 2 pixels down, drawn before the face so that only its lower edge
        // shows, as the button's thickness.
        using (var bottom = Paint.Fill(Darken(color, 0.5f))) { c.Save(); c.Translate(0, 2); c.DrawPath(path, bottom); c.Restore(); }
        using (var f = Paint.Fill(Paint.Vertical(r.Top, r.Bottom, Lighten(color, 0.35f), color, Darken(color, 0.25f)))) c.DrawPath(path, f);
        using (var hl = Paint.Stroke(SKColors.White.WithAlpha(120), 1)) c.DrawLine(r.Left + r.Height / 2, r.Top + 1.5f, r.Right - r.Height / 2, r.Top + 1.5f, hl);
        using (var o = Paint.Stroke(Darken(color, 0.6f), 1.2f)) c.DrawPath(path, o);
    });

    /// <summary>
    /// Counterpart of Darken: moves each channel towards 255 by t and keeps alpha. A channel of 55
    /// at 0.5 becomes 155; t must stay within 0 to 1.
    /// </summary>
    private static SKColor Lighten(SKColor c, float t) => new(
        (byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    public const int CardWidth = 120;
    public const int CardHeight = 168;

    /// <summary>
    /// The gamble card, frame by frame: 0 and 1 the back (two shades, for the flicker), 2 a black
    /// spade, 3 a red heart, 4 a red diamond, 5 a black club.
    /// </summary>
    public IReadOnlyList<byte[]> Cards()
    {
        var result = new List<byte[]>(6);
        for (int frame = 0; frame < 6; frame++)
        {
            // A for loop has a single variable that all its lambdas would share; the copy gives
            // each frame's lambda its own number.
            int f = frame;
            result.Add(Paint.Png(CardWidth, CardHeight, c =>
            {
                var r = SKRect.Create(4, 3, CardWidth - 8, CardHeight - 10);
                using var path = new SKPath();
                path.AddRoundRect(r, 10, 10);
                Paint.Shadow(c, path, 8, 4);
                if (f <= 1)
                {
                    var back = palette.Hsv(f == 0 ? 0 : 30, 0.8f, f == 0 ? 0.55f : 0.75f);
                    using (var fill = Paint.Fill(Paint.Vertical(r.Top, r.Bottom, Lighten(back, 0.2f), Darken(back, 0.3f)))) c.DrawPath(path, fill);
                    using var lattice = Paint.Stroke(SKColors.White.WithAlpha(60), 1.2f);
                    c.Save();
                    c.ClipRect(SKRect.Inflate(r, -9, -9));
                    // Starts a card height left of the picture and ends beyond its right side, so
                    // both sets of diagonals cover the whole back. The clip, 9 pixels inside the
                    // card, trims them just within the gold border.
                    for (float d = -CardHeight; d < CardWidth + CardHeight; d += 12)
                    {
                        // The end height works out as r.Top + CardHeight, since r.Bottom less
                        // r.Height is r.Top. The line therefore goes 168 across and 168 down,
                        // exactly 45 degrees.
                        c.DrawLine(d, r.Top, d + CardHeight, r.Bottom + CardHeight - r.Height, lattice);
                        c.DrawLine(d + CardHeight, r.Top, d, r.Bottom + CardHeight - r.Height, lattice);
                    }
                    c.Restore();
                    using var inner = Paint.Stroke(SlotPalette.Gold, 2);
                    c.DrawRoundRect(SKRect.Inflate(r, -8, -8), 6, 6, inner);
                    symbols.Draw(c, 9, r.MidX, r.MidY, 0.55f, 0.5f);
                }
                else
                {
                    using (var fill = Paint.Fill(Paint.Vertical(r.Top, r.Bottom, SKColors.White, new SKColor(0xE8, 0xE6, 0xEE)))) c.DrawPath(path, fill);
                    bool red = f is 3 or 4;
                    var ink = red ? new SKColor(0xD0, 0x14, 0x2C) : new SKColor(0x16, 0x16, 0x1E);
                    Suit(c, f, r.MidX, r.MidY, 34, ink);
                    Suit(c, f, r.Left + 16, r.Top + 20, 9, ink);
                    Suit(c, f, r.Right - 16, r.Bottom - 20, 9, ink);
                }
                // Drawn last for backs and faces alike, so no fill covers the inner half of the
                // outline.
                using var o = Paint.Stroke(SlotPalette.Ink, 2);
                c.DrawPath(path, o);
            }));
        }
        return result;
    }

    /// <summary>
    /// Draws a suit around x, y, with s as roughly half its height, so one routine serves the large
    /// centre mark at 34 and the corner marks at 9. The numbers are the card frames of Cards: 2, 3
    /// and 4 are matched, and any other value gives the club.
    /// </summary>
    private static void Suit(SKCanvas c, int frame, float x, float y, float s, SKColor ink)
    {
        using var p = new SKPath();
        switch (frame)
        {
            case 3: // heart
                p.MoveTo(x, y + s);
                p.CubicTo(x - s * 1.6f, y - s * 0.1f, x - s * 0.7f, y - s * 1.3f, x, y - s * 0.45f);
                p.CubicTo(x + s * 0.7f, y - s * 1.3f, x + s * 1.6f, y - s * 0.1f, x, y + s);
                break;
            case 4: // diamond
                p.MoveTo(x, y - s); p.LineTo(x + s * 0.72f, y); p.LineTo(x, y + s); p.LineTo(x - s * 0.72f, y);
                break;
            case 2: // spade
                p.MoveTo(x, y - s);
                p.CubicTo(x + s * 1.6f, y + s * 0.1f, x + s * 0.7f, y + s * 1.1f, x, y + s * 0.4f);
                p.CubicTo(x - s * 0.7f, y + s * 1.1f, x - s * 1.6f, y + s * 0.1f, x, y - s);
                // The stalk is a second contour overlapping the body. Both run clockwise, so the
                // default winding rule keeps the overlap filled; reversing one would cut a hole
                // there. The club's stalk and circles rely on the same thing.
                p.MoveTo(x, y + s * 0.2f); p.LineTo(x + s * 0.35f, y + s * 1.05f); p.LineTo(x - s * 0.35f, y + s * 1.05f);
                break;
            default: // club
                p.AddCircle(x, y - s * 0.45f, s * 0.42f);
                p.AddCircle(x - s * 0.48f, y + s * 0.15f, s * 0.42f);
                p.AddCircle(x + s * 0.48f, y + s * 0.15f, s * 0.42f);
                p.MoveTo(x, y); p.LineTo(x + s * 0.32f, y + s); p.LineTo(x - s * 0.32f, y + s);
                break;
        }
        p.Close();
        using var f = Paint.Fill(ink);
        c.DrawPath(p, f);
    }

    /// <summary>A round badge for the gamble's states: a question mark, a tick or a cross.</summary>
    public byte[] Badge(string kind) => Paint.Png(64, 64, c =>
    {
        // Only the exact strings WIN and FAIL are recognised; anything else gives the gold disc
        // and, in the switch further down, the question mark. A new kind needs a case in both
        // places.
        var color = kind switch { "WIN" => new SKColor(0x2E, 0xC2, 0x5A), "FAIL" => new SKColor(0xE5, 0x48, 0x4D), _ => SlotPalette.Gold };
        using var disc = new SKPath();
        disc.AddCircle(32, 31, 26);
        Paint.Glow(c, disc, color.WithAlpha(170), 12);
        // The gradient runs from 5 to 57, the top and bottom of a disc centred at 31 with radius
        // 26.
        using (var f = Paint.Fill(Paint.Vertical(5, 57, Lighten(color, 0.4f), color, Darken(color, 0.35f)))) c.DrawPath(disc, f);
        using (var o = Paint.Stroke(SlotPalette.Ink, 2.5f)) c.DrawPath(disc, o);
        using var mark = Paint.Stroke(SKColors.White, 6);
        switch (kind)
        {
            case "WIN":
                using (var tick = new SKPath()) { tick.MoveTo(20, 32); tick.LineTo(29, 41); tick.LineTo(45, 22); c.DrawPath(tick, mark); }
                break;
            case "FAIL":
                c.DrawLine(22, 21, 42, 41, mark);
                c.DrawLine(42, 21, 22, 41, mark);
                break;
            default:
                using (var q = new SKPath())
                {
                    q.MoveTo(24, 24); q.CubicTo(24, 14, 41, 14, 41, 24); q.CubicTo(41, 31, 32, 31, 32, 38);
                    c.DrawPath(q, mark);
                }
                using (var dot = Paint.Fill(SKColors.White)) c.DrawCircle(32, 47, 3.5f, dot);
                break;
        }
    });

    /// <summary>A soft gold highlight behind a line of text, at <paramref name="strength"/> (0..1).</summary>
    public byte[] Flash(int width, int height, float strength) => Paint.Png(width, height, c =>
    {
        var r = SKRect.Create(2, 2, width - 4, height - 4);
        // Fades out towards both ends. The middle's alpha is 30 at strength 0, 85 at 0.5 and 140
        // at 1, so strength 0 still leaves a faint band.
        using var glow = Paint.Fill(SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
            [SlotPalette.Gold.WithAlpha(0), SlotPalette.Gold.WithAlpha((byte)(30 + 110 * strength)), SlotPalette.Gold.WithAlpha(0)],
            null, SKShaderTileMode.Clamp));
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, glow);
    });

    /// <summary>A row of lights for the state screen while the reels turn.</summary>
    public byte[] Lights(int width, int height) => Paint.Png(width, height, c =>
    {
        // Whole bulbs only, 18 pixels apart. A width of 100 gives five, at x = 9, 27, 45, 63 and
        // 81, with the rest left empty on the right; a width under 18 gives none.
        int count = width / 18;
        for (int i = 0; i < count; i++)
        {
            float x = 9 + i * 18, y = height / 2f;
            var color = i % 2 == 0 ? SlotPalette.Gold : palette.Hsv(0, 0.6f, 1f);
            using var bulb = new SKPath();
            bulb.AddCircle(x, y, 4);
            Paint.Glow(c, bulb, color.WithAlpha(200), 8);
            using var f = Paint.Fill(Paint.Radial(new SKPoint(x - 1, y - 1), 5, SKColors.White, color));
            c.DrawPath(bulb, f);
        }
    });

    /// <summary>
    /// The paylines as small maps for the paytable: each payline a 5x3 grid with its cells lit in the
    /// line's colour, its number above.
    /// </summary>
    public byte[] LineMaps(IReadOnlyList<IReadOnlyList<int>> lines, int width, int height) => Paint.Png(width, height, c =>
    {
        // Up to ten lines stand in one row; more are split over two, with the odd one in the
        // first. Fifteen lines give rows of 8 and 7. The list needs at least one line, because
        // perRow is a divisor below.
        int perRow = lines.Count <= 10 ? lines.Count : (lines.Count + 1) / 2;
        int rowsOfMaps = (lines.Count + perRow - 1) / perRow;
        float cellW = 9, cellH = 7, gap = 2;
        // A map is always 53 by 25 pixels and does not scale with the picture. Ten in a row
        // therefore need a width of at least 530 to stay clear of each other.
        float mapW = 5 * cellW + 4 * gap, mapH = 3 * cellH + 2 * gap;
        float slotW = width / (float)perRow, slotH = height / (float)rowsOfMaps;
        using var dim = Paint.Fill(new SKColor(255, 255, 255, 45));
        for (int i = 0; i < lines.Count; i++)
        {
            float x0 = (i % perRow) * slotW + (slotW - mapW) / 2f;
            // The integer division picks the row of maps. The extra 7 pixels push the grid below
            // the middle of its slot to make room for the number above it.
            float y0 = (i / perRow) * slotH + (slotH - mapH) / 2f + 7;
            var color = LineColor(i + 1);
            using var lit = Paint.Fill(color);
            for (int reel = 0; reel < 5; reel++)
                for (int row = 0; row < 3; row++)
                {
                    // The cell whose row equals the line's entry for this reel is lit, so a reel
                    // has one lit cell, with row 0 on top as in Line.
                    var r = SKRect.Create(x0 + reel * (cellW + gap), y0 + row * (cellH + gap), cellW, cellH);
                    c.DrawRoundRect(r, 1.5f, 1.5f, lines[i][reel] == row ? lit : dim);
                }
            Paint.Text(c, face, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x0 + mapW / 2f, y0 - 4, 11,
                SKShader.CreateColor(color), SlotPalette.Ink, 2.5f);
        }
    });
}
