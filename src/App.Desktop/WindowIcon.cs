using Engine.Rendering;

namespace App.Desktop;

/// <summary>The program's window icon, drawn in code: a gold coin with a raised rim and a star.</summary>
public static class WindowIcon
{
    /// <summary>The icon as RGBA pixels, <paramref name="size"/> square, top row first.</summary>
    public static byte[] Pixels(int size = 64)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f, rOuter = size * 0.47f, rRim = size * 0.39f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c, d = MathF.Sqrt(dx * dx + dy * dy);
                var edge = Math.Clamp(rOuter - d + 0.5f, 0, 1); // anti-aliased outline
                if (edge <= 0) continue;
                // Light from the top left: the face shades from bright gold to deep gold.
                var light = Math.Clamp(0.5f - (dx + dy) / (2.4f * rOuter), 0, 1);
                (float R, float G, float B) gold = (0.96f, 0.77f + 0.1f * light, 0.26f + 0.2f * light);
                float k = d > rRim ? 0.62f + 0.3f * light : 0.85f + 0.15f * light; // the rim is darker
                if (Math.Abs(d - rRim) < 0.8f) k = 0.55f;                          // the groove inside the rim
                if (InStar(dx / rRim, dy / rRim)) { gold = (1f, 0.95f, 0.7f); k = 0.9f + 0.1f * light; }
                var i = (y * size + x) * 4;
                px[i] = (byte)(255 * gold.R * k);
                px[i + 1] = (byte)(255 * gold.G * k);
                px[i + 2] = (byte)(255 * gold.B * k);
                px[i + 3] = (byte)(255 * edge);
            }
        return px;
    }

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png(int size = 64) => Engine.Rendering.Png.Encode(size, size, Pixels(size));

    // A five-pointed star of radius 0.62 (unit = the rim's radius), one point up.
    private static bool InStar(float x, float y)
    {
        var angle = MathF.Atan2(x, y);                       // 0 at the top, clockwise
        var sector = 2 * MathF.PI / 5;
        var a = ((angle % sector) + sector) % sector - sector / 2; // -36..36 degrees from the nearest point
        const float outer = 0.62f, inner = 0.25f;
        // The star's edge between a point (at a = 0) and the neighbouring inner corner (at |a| = 36 degrees).
        var tipX = 0f; var tipY = outer;
        var cornerX = inner * MathF.Sin(sector / 2); var cornerY = inner * MathF.Cos(sector / 2);
        var r = MathF.Sqrt(x * x + y * y);
        var px = r * MathF.Sin(MathF.Abs(a)); var py = r * MathF.Cos(a);
        // Inside when on the centre's side of the line tip-corner.
        var cross = (cornerX - tipX) * (py - tipY) - (cornerY - tipY) * (px - tipX);
        return cross <= 0;
    }
}
