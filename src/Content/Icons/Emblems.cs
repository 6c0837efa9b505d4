/*
 * Picks a symbol for a title and paints it on a SkiaSharp canvas from paths and gradients.
 * ForTitle turns a title and its hash into an Emblem, and Draw hands that value to the private
 * method that paints it. Those methods measure in fractions of the box side s from the centre (cx,
 * cy), with y growing downwards, and share the helpers for paints, gradients, outlined shapes and
 * balls. Later shapes cover earlier ones, so the order of calls inside a method is part of the
 * picture. Apart from the constant keyword table nothing is kept between calls.
 */
using SkiaSharp;

namespace Content.Icons;

/// <summary>The symbols an icon can show as its emblem.</summary>
public enum Emblem
{
    /// <summary>
    /// The order and number of members matter: ForTitle indexes them by hash, so inserting,
    /// removing or reordering one changes the emblem of titles that match no keyword.
    /// </summary>
    Cherries,
    Bell,
    Seven,
    Star,
    Diamond,
    Clover,
    Crown,
    Coin,
    Bar,
    Horseshoe,
    Lemon,
}

/// <summary>Vector drawings of the emblems, each fitted into a square box of side s around (cx, cy).</summary>
public static class Emblems
{
    /// <summary>
    /// Searched from top to bottom, and the first word found in the title wins. "Lucky Clover"
    /// gives Clover because "clover" stands before "lucky". Words must be lower case, since they
    /// are compared with a lower-cased title. Bar has no word here, so ForTitle returns it only
    /// through the hash.
    /// </summary>
    private static readonly (string Word, Emblem Emblem)[] Keywords =
    [
        ("cherry", Emblem.Cherries), ("fruit", Emblem.Cherries), ("punch", Emblem.Cherries),
        ("bell", Emblem.Bell), ("sleigh", Emblem.Bell), ("tavern", Emblem.Bell),
        ("star", Emblem.Star), ("cosmic", Emblem.Star), ("zodiac", Emblem.Star), ("comet", Emblem.Star),
        ("rocket", Emblem.Star), ("aurora", Emblem.Star), ("firefly", Emblem.Star),
        ("diamond", Emblem.Diamond), ("gem", Emblem.Diamond), ("crystal", Emblem.Diamond),
        ("sapphire", Emblem.Diamond), ("emerald", Emblem.Diamond), ("ruby", Emblem.Diamond),
        ("jade", Emblem.Diamond), ("pearl", Emblem.Diamond), ("moonstone", Emblem.Diamond),
        ("obsidian", Emblem.Diamond), ("glacier", Emblem.Diamond),
        ("clover", Emblem.Clover), ("lucky", Emblem.Horseshoe), ("mustang", Emblem.Horseshoe),
        ("cowboy", Emblem.Horseshoe), ("ranch", Emblem.Horseshoe), ("stagecoach", Emblem.Horseshoe),
        ("royal", Emblem.Crown), ("castle", Emblem.Crown), ("palace", Emblem.Crown),
        ("keep", Emblem.Crown), ("kingdom", Emblem.Crown), ("pharaoh", Emblem.Crown),
        ("knight", Emblem.Crown), ("colosseum", Emblem.Crown),
        ("gold", Emblem.Coin), ("treasure", Emblem.Coin), ("fortune", Emblem.Coin),
        ("copper", Emblem.Coin), ("silver", Emblem.Coin), ("vault", Emblem.Coin), ("scarab", Emblem.Coin),
        ("lemon", Emblem.Lemon), ("sun", Emblem.Lemon), ("honey", Emblem.Lemon),
        ("classic", Emblem.Seven), ("neon", Emblem.Seven), ("arcade", Emblem.Seven),
    ];

    /// <summary>The emblem a title suggests by its words, else one chosen by the title's hash.</summary>
    public static Emblem ForTitle(string title, ulong hash)
    {
        // Invariant lower-casing keeps the result independent of the machine's culture.
        var lower = title.ToLowerInvariant();
        // This is a substring test, not a whole-word one: "gold" also matches "Golden", and "sun"
        // matches "Sunset". A new short word can therefore capture titles that used to match a
        // later entry or none.
        foreach (var (word, emblem) in Keywords)
            if (lower.Contains(word, StringComparison.Ordinal)) return emblem;
        var all = Enum.GetValues<Emblem>();
        // The remainder is taken as ulong before the cast, so the index cannot be negative. With
        // 11 members, a hash of 25 gives 25 % 11 = 3, which is Star.
        return all[(int)(hash % (ulong)all.Length)];
    }

    /// <summary>
    /// The typeface is needed for Bar alone and may be null. It is borrowed, so the caller keeps it
    /// alive during the call and disposes it.
    /// </summary>
    public static void Draw(SKCanvas c, Emblem emblem, float cx, float cy, float s, SKTypeface? typeface)
    {
        // There is no default branch: a new Emblem member without a case here draws nothing and
        // raises no error.
        switch (emblem)
        {
            case Emblem.Cherries: Cherries(c, cx, cy, s); break;
            case Emblem.Bell: Bell(c, cx, cy, s); break;
            case Emblem.Seven: Seven(c, cx, cy, s); break;
            // Star takes absolute radii instead of a box side because Coin reuses it at a smaller
            // scale. For s = 74 the radii are about 32.6 and 14.1.
            case Emblem.Star: Star(c, cx, cy, s * 0.44f, s * 0.19f, Gold(cy, s), new SKColor(0x8A, 0x4B, 0x00)); break;
            case Emblem.Diamond: Diamond(c, cx, cy, s); break;
            case Emblem.Clover: Clover(c, cx, cy, s); break;
            case Emblem.Crown: Crown(c, cx, cy, s); break;
            case Emblem.Coin: Coin(c, cx, cy, s); break;
            case Emblem.Bar: Bar(c, cx, cy, s, typeface); break;
            case Emblem.Horseshoe: Horseshoe(c, cx, cy, s); break;
            case Emblem.Lemon: Lemon(c, cx, cy, s); break;
        }
    }

    /// <summary>
    /// Creates a new paint on each call; the caller owns it and disposes it.
    /// </summary>
    internal static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round joins and caps suit the small curved shapes here. A caller that needs flat line ends
    /// sets StrokeCap to Butt afterwards, as Horseshoe does. The caller disposes the paint.
    /// </summary>
    internal static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Both points have x = 0, so colour changes with y alone. y0 and y1 are canvas coordinates,
    /// not offsets within the shape, and Clamp continues the end colours above y0 and below y1.
    /// </summary>
    internal static SKShader Vertical(float y0, float y1, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Spans 0.9 of the box side around cy, so parts of one emblem that use the same cy and s share
    /// one continuous gradient. For cy = 56 and s = 74 it runs from 22.7 to 89.3.
    /// </summary>
    internal static SKShader Gold(float cy, float s) =>
        Vertical(cy - s * 0.45f, cy + s * 0.45f, new SKColor(0xFF, 0xF1, 0x9C), new SKColor(0xE0, 0x8E, 0x0B));

    /// <summary>
    /// Fills first and strokes second. The stroke is centred on the path, so half its width lies
    /// over the fill and half outside it, and the drawn shape is width / 2 larger on each side than
    /// the path.
    /// </summary>
    private static void Shaded(SKCanvas c, SKPath path, SKShader shader, SKColor outline, float width)
    {
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawPath(path, fill);
        using var stroke = Stroke(outline, width);
        c.DrawPath(path, stroke);
    }

    private static void Ball(SKCanvas c, float x, float y, float r, SKColor light, SKColor dark)
    {
        // The gradient centre sits up and to the left to suggest light from there. The far rim is
        // about 1.5r from that centre, beyond the gradient radius of 1.3r, so the lower right edge
        // reaches the full dark colour.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.35f, y - r * 0.35f), r * 1.3f,
                [light, dark], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, r, paint);
        // The rim is at least one pixel wide so that small balls keep an edge: r = 5 would give
        // 0.4 and gets 1.
        using var rim = Stroke(dark.WithAlpha(200), Math.Max(1, r * 0.08f));
        c.DrawCircle(x, y, r, rim);
        using var shine = Fill(SKColors.White.WithAlpha(170));
        c.DrawCircle(x - r * 0.35f, y - r * 0.4f, r * 0.22f, shine);
    }

    private static void Cherries(SKCanvas c, float cx, float cy, float s)
    {
        using var stem = Stroke(new SKColor(0x2E, 0x7D, 0x32), s * 0.05f);
        using var stems = new SKPath();
        // Both stems end at (0.06, -0.36), where the leaf also begins. Move all three together or
        // the leaf comes loose.
        stems.MoveTo(cx - s * 0.2f, cy + s * 0.05f);
        stems.QuadTo(cx - s * 0.1f, cy - s * 0.2f, cx + s * 0.06f, cy - s * 0.36f);
        stems.MoveTo(cx + s * 0.2f, cy + s * 0.1f);
        stems.QuadTo(cx + s * 0.12f, cy - s * 0.15f, cx + s * 0.06f, cy - s * 0.36f);
        c.DrawPath(stems, stem);
        using var leaf = new SKPath();
        leaf.MoveTo(cx + s * 0.06f, cy - s * 0.36f);
        leaf.QuadTo(cx + s * 0.3f, cy - s * 0.5f, cx + s * 0.42f, cy - s * 0.3f);
        leaf.QuadTo(cx + s * 0.22f, cy - s * 0.22f, cx + s * 0.06f, cy - s * 0.36f);
        leaf.Close();
        Shaded(c, leaf, Vertical(cy - s * 0.5f, cy - s * 0.2f, new SKColor(0x9C, 0xE6, 0x6B), new SKColor(0x2E, 0x7D, 0x32)),
            new SKColor(0x1B, 0x5E, 0x20), s * 0.02f);
        // Drawn after the stems to cover their lower ends: this ball's top is at 0.22 - 0.19 =
        // 0.03, just above the stem end at 0.05.
        Ball(c, cx - s * 0.2f, cy + s * 0.22f, s * 0.19f, new SKColor(0xFF, 0x6F, 0x6F), new SKColor(0x8E, 0x00, 0x14));
        Ball(c, cx + s * 0.2f, cy + s * 0.27f, s * 0.19f, new SKColor(0xFF, 0x6F, 0x6F), new SKColor(0x8E, 0x00, 0x14));
    }

    private static void Bell(SKCanvas c, float cx, float cy, float s)
    {
        using var body = new SKPath();
        // The outline runs down the right side, along the bottom and up the left. The left half
        // mirrors the right with the sign of x turned, so a change to one curve needs the same
        // change in the other.
        body.MoveTo(cx, cy - s * 0.36f);
        body.CubicTo(cx + s * 0.26f, cy - s * 0.36f, cx + s * 0.24f, cy + s * 0.05f, cx + s * 0.3f, cy + s * 0.18f);
        body.QuadTo(cx + s * 0.34f, cy + s * 0.26f, cx + s * 0.42f, cy + s * 0.3f);
        body.LineTo(cx - s * 0.42f, cy + s * 0.3f);
        body.QuadTo(cx - s * 0.34f, cy + s * 0.26f, cx - s * 0.3f, cy + s * 0.18f);
        body.CubicTo(cx - s * 0.24f, cy + s * 0.05f, cx - s * 0.26f, cy - s * 0.36f, cx, cy - s * 0.36f);
        body.Close();
        // The clapper goes first so that the body hides its top. It spans 0.25 to 0.43 and the
        // body ends at 0.3, which leaves the lower part showing.
        Ball(c, cx, cy + s * 0.34f, s * 0.09f, new SKColor(0xFF, 0xE0, 0x82), new SKColor(0x9A, 0x5B, 0x00));
        Shaded(c, body, Gold(cy, s), new SKColor(0x8A, 0x4B, 0x00), s * 0.03f);
        using var knob = Fill(new SKColor(0xE0, 0x8E, 0x0B));
        c.DrawCircle(cx, cy - s * 0.39f, s * 0.06f, knob);
        using var band = Stroke(new SKColor(0xB8, 0x6E, 0x00), s * 0.035f);
        // Joins the two points (±0.3, 0.18) where the side curves change into the flare, so it has
        // to follow them if the outline moves.
        c.DrawLine(cx - s * 0.3f, cy + s * 0.18f, cx + s * 0.3f, cy + s * 0.18f, band);
    }

    private static void Seven(SKCanvas c, float cx, float cy, float s)
    {
        // The digit is a polygon, so it looks the same with or without a typeface.
        using var seven = new SKPath();
        seven.MoveTo(cx - s * 0.3f, cy - s * 0.4f);
        seven.LineTo(cx + s * 0.32f, cy - s * 0.4f);
        seven.LineTo(cx + s * 0.32f, cy - s * 0.27f);
        seven.LineTo(cx + s * 0.02f, cy + s * 0.42f);
        seven.LineTo(cx - s * 0.2f, cy + s * 0.42f);
        seven.LineTo(cx + s * 0.1f, cy - s * 0.22f);
        seven.LineTo(cx - s * 0.3f, cy - s * 0.22f);
        seven.Close();
        // This wide stroke must come before Shaded. It reaches 0.05s outside the path, the white
        // outline covers the first 0.015s of that, and a dark edge of 0.035s remains.
        using var outer = Stroke(new SKColor(0x3A, 0x00, 0x00), s * 0.1f);
        c.DrawPath(seven, outer);
        Shaded(c, seven, Vertical(cy - s * 0.4f, cy + s * 0.42f, new SKColor(0xFF, 0x52, 0x52), new SKColor(0xB7, 0x1C, 0x1C)),
            SKColors.White, s * 0.03f);
    }

    internal static void Star(SKCanvas c, float cx, float cy, float outer, float inner, SKShader shader, SKColor outline)
    {
        using var star = StarPath(cx, cy, outer, inner, 5);
        // The outline follows the radius but stays at least one pixel wide: outer = 32 gives 1.92,
        // while outer = 14.8 would give 0.89 and gets 1.
        Shaded(c, star, shader, outline, Math.Max(1, outer * 0.06f));
    }

    /// <summary>
    /// Returns a new closed path that the caller disposes. Corners alternate between the two radii,
    /// so five points need ten corners, 36 degrees apart.
    /// </summary>
    internal static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards. For i = 0 the
            // corner is (cx, cy - outer).
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(r * Math.Cos(a)), y = cy + (float)(r * Math.Sin(a));
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    private static void Diamond(SKCanvas c, float cx, float cy, float s)
    {
        // Maps box fractions to canvas points, so p(0, 0.4f) is 0.4s below the centre.
        SKPoint p(float x, float y) => new(cx + s * x, cy + s * y);
        using var gem = new SKPath();
        gem.AddPoly([p(-0.42f, -0.12f), p(-0.24f, -0.34f), p(0.24f, -0.34f), p(0.42f, -0.12f), p(0, 0.4f)], true);
        Shaded(c, gem, Vertical(cy - s * 0.34f, cy + s * 0.4f, new SKColor(0xE0, 0xF7, 0xFA), new SKColor(0x00, 0x83, 0x9B)),
            new SKColor(0x00, 0x4D, 0x60), s * 0.03f);
        // The facet lines are translucent and drawn over the shaded gem. Their ends reuse corners
        // of the outline or lie on its edges, so a change to the polygon must be repeated in them.
        using var facet = Stroke(SKColors.White.WithAlpha(150), s * 0.02f);
        c.DrawLine(p(-0.42f, -0.12f), p(0.42f, -0.12f), facet);
        c.DrawLine(p(-0.12f, -0.34f), p(-0.2f, -0.12f), facet);
        c.DrawLine(p(0.12f, -0.34f), p(0.2f, -0.12f), facet);
        c.DrawLine(p(-0.2f, -0.12f), p(0, 0.4f), facet);
        c.DrawLine(p(0.2f, -0.12f), p(0, 0.4f), facet);
    }

    private static void Clover(SKCanvas c, float cx, float cy, float s)
    {
        using var stem = Stroke(new SKColor(0x1B, 0x5E, 0x20), s * 0.06f);
        using var stemPath = new SKPath();
        // The stem starts inside the area of the bottom leaf, which is drawn later and hides the
        // joint.
        stemPath.MoveTo(cx, cy + s * 0.05f);
        stemPath.QuadTo(cx + s * 0.05f, cy + s * 0.3f, cx + s * 0.2f, cy + s * 0.44f);
        c.DrawPath(stemPath, stem);
        // The radius must stay larger than the offset d. At 0.17 against 0.16 each leaf just
        // covers the meeting point, so no hole opens in the middle.
        float d = s * 0.16f, r = s * 0.17f;
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
        {
            float x = cx + dx * d, y = cy - s * 0.06f + dy * d;
            Ball(c, x, y, r, new SKColor(0xA5, 0xF0, 0x7A), new SKColor(0x1B, 0x7A, 0x2A));
        }
    }

    private static void Crown(SKCanvas c, float cx, float cy, float s)
    {
        SKPoint p(float x, float y) => new(cx + s * x, cy + s * y);
        using var crown = new SKPath();
        // Seven corners: the left side, three tips with two notches at y = 0, and the right side.
        // The balls below repeat the tip positions, raised by 0.02.
        crown.AddPoly([p(-0.4f, 0.28f), p(-0.44f, -0.22f), p(-0.2f, 0.0f), p(0, -0.34f), p(0.2f, 0.0f),
            p(0.44f, -0.22f), p(0.4f, 0.28f)], true);
        Shaded(c, crown, Gold(cy, s), new SKColor(0x8A, 0x4B, 0x00), s * 0.03f);
        using var band = Fill(new SKColor(0xC6, 0x7C, 0x00));
        // Covers the lower edge of the crown: the band runs from 0.2 to 0.3 and the crown's base
        // lies at 0.28.
        c.DrawRect(SKRect.Create(cx - s * 0.4f, cy + s * 0.2f, s * 0.8f, s * 0.1f), band);
        Ball(c, cx, cy - s * 0.36f, s * 0.06f, new SKColor(0xFF, 0x8A, 0x80), new SKColor(0xB7, 0x1C, 0x1C));
        Ball(c, cx - s * 0.44f, cy - s * 0.24f, s * 0.05f, new SKColor(0x82, 0xB1, 0xFF), new SKColor(0x1A, 0x23, 0x7E));
        Ball(c, cx + s * 0.44f, cy - s * 0.24f, s * 0.05f, new SKColor(0x82, 0xB1, 0xFF), new SKColor(0x1A, 0x23, 0x7E));
        Ball(c, cx, cy + s * 0.08f, s * 0.07f, new SKColor(0xB9, 0xF6, 0xCA), new SKColor(0x00, 0x69, 0x5C));
    }

    private static void Coin(SKCanvas c, float cx, float cy, float s)
    {
        using var coin = new SKPath();
        coin.AddCircle(cx, cy, s * 0.4f);
        Shaded(c, coin, Gold(cy, s), new SKColor(0x8A, 0x4B, 0x00), s * 0.03f);
        using var ring = Stroke(new SKColor(0xB8, 0x6E, 0x00), s * 0.03f);
        // The ring at 0.31 lies between the star's points at 0.2 and the coin's edge at 0.4.
        c.DrawCircle(cx, cy, s * 0.31f, ring);
        Star(c, cx, cy, s * 0.2f, s * 0.09f,
            Vertical(cy - s * 0.2f, cy + s * 0.2f, new SKColor(0xFF, 0xC1, 0x07), new SKColor(0xB8, 0x6E, 0x00)),
            new SKColor(0x8A, 0x4B, 0x00));
    }

    private static void Bar(SKCanvas c, float cx, float cy, float s, SKTypeface? typeface)
    {
        var rect = SKRect.Create(cx - s * 0.42f, cy - s * 0.2f, s * 0.84f, s * 0.4f);
        using var plate = new SKPath();
        plate.AddRoundRect(rect, s * 0.08f, s * 0.08f);
        Shaded(c, plate, Vertical(rect.Top, rect.Bottom, new SKColor(0x42, 0x42, 0x42), new SKColor(0x0D, 0x0D, 0x0D)),
            new SKColor(0xFF, 0xC1, 0x07), s * 0.04f);
        // Without a typeface three stripes stand in for the word. They are 0.06s high and 0.1s
        // apart, so together they span -0.13 to 0.13, inside the plate's ±0.2.
        if (typeface is null)
        {
            using var stripe = Fill(new SKColor(0xFF, 0xC1, 0x07));
            for (int i = -1; i <= 1; i++)
                c.DrawRect(SKRect.Create(cx - s * 0.3f, cy + i * s * 0.1f - s * 0.03f, s * 0.6f, s * 0.06f), stripe);
            return;
        }
        using var font = new SKFont(typeface, s * 0.3f) { Edging = SKFontEdging.Antialias };
        // Half the box side squeezes the gold gradient to ±0.225s, close to the plate's height.
        // With the full s the letters would show just the middle tones.
        using var text = new SKPaint { IsAntialias = true, Shader = Gold(cy, s * 0.5f) };
        float w = font.MeasureText("BAR");
        // DrawText takes the left end of the baseline, hence half the measured width to the left.
        // The drop of 0.11s is a fixed share of the 0.3s font size, not measured from the font.
        c.DrawText("BAR", cx - w / 2, cy + s * 0.11f, font, text);
    }

    private static void Horseshoe(SKCanvas c, float cx, float cy, float s)
    {
        var oval = SKRect.Create(cx - s * 0.32f, cy - s * 0.36f, s * 0.64f, s * 0.68f);
        using var shoe = new SKPath();
        // Angles run clockwise from the right. The arc goes from 150 degrees at the lower left
        // over the top to 390, which is 30 at the lower right, leaving a gap of 120 degrees at the
        // bottom.
        shoe.AddArc(oval, 150, 240);
        using var dark = Stroke(new SKColor(0x37, 0x47, 0x4F), s * 0.2f);
        // Flat ends keep the shoe's length to the arc; the round caps set by Stroke would extend
        // it into the gap.
        dark.StrokeCap = SKStrokeCap.Butt;
        c.DrawPath(shoe, dark);
        using var steel = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.15f, StrokeCap = SKStrokeCap.Butt,
            Shader = Vertical(oval.Top, oval.Bottom, new SKColor(0xF5, 0xF5, 0xF5), new SKColor(0x78, 0x90, 0x9C)),
        };
        // The same arc with a narrower stroke: 0.15s over 0.2s leaves a dark edge of 0.025s on
        // each side.
        c.DrawPath(shoe, steel);
        using var nail = Fill(new SKColor(0x37, 0x47, 0x4F));
        for (int i = 0; i < 6; i++)
        {
            // The six nails lie at 165, 207, 249, 291, 333 and 375 degrees, so the first and last
            // are both 15 degrees inside an end of the arc.
            double a = (165 + i * 42) * Math.PI / 180;
            c.DrawCircle(cx + (float)(oval.Width / 2 * Math.Cos(a)), oval.MidY + (float)(oval.Height / 2 * Math.Sin(a)), s * 0.025f, nail);
        }
    }

    private static void Lemon(SKCanvas c, float cx, float cy, float s)
    {
        using var lemon = new SKPath();
        lemon.MoveTo(cx - s * 0.44f, cy + s * 0.04f);
        // The control points lie outside the fruit. Each curve covers three quarters of the way to
        // them, so the top is at 0.04 - 0.75 * 0.4 = -0.26, not -0.36.
        lemon.CubicTo(cx - s * 0.36f, cy - s * 0.36f, cx + s * 0.36f, cy - s * 0.36f, cx + s * 0.44f, cy + s * 0.04f);
        lemon.CubicTo(cx + s * 0.36f, cy + s * 0.4f, cx - s * 0.36f, cy + s * 0.4f, cx - s * 0.44f, cy + s * 0.04f);
        lemon.Close();
        Shaded(c, lemon, Vertical(cy - s * 0.3f, cy + s * 0.35f, new SKColor(0xFF, 0xF5, 0x9D), new SKColor(0xF9, 0xA8, 0x25)),
            new SKColor(0x9E, 0x6A, 0x00), s * 0.03f);
        using var shine = Fill(SKColors.White.WithAlpha(140));
        c.DrawOval(cx - s * 0.14f, cy - s * 0.12f, s * 0.12f, s * 0.05f, shine);
        using var leaf = new SKPath();
        // The leaf starts just inside the top edge and is drawn last, so it appears attached to
        // the fruit.
        leaf.MoveTo(cx + s * 0.05f, cy - s * 0.24f);
        leaf.QuadTo(cx + s * 0.2f, cy - s * 0.5f, cx + s * 0.38f, cy - s * 0.4f);
        leaf.QuadTo(cx + s * 0.24f, cy - s * 0.22f, cx + s * 0.05f, cy - s * 0.24f);
        leaf.Close();
        Shaded(c, leaf, Vertical(cy - s * 0.5f, cy - s * 0.2f, new SKColor(0x9C, 0xE6, 0x6B), new SKColor(0x2E, 0x7D, 0x32)),
            new SKColor(0x1B, 0x5E, 0x20), s * 0.02f);
    }
}
