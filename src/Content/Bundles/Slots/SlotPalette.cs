using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Content.Bundles.Slots;

/// <summary>
/// The colours of one game, all derived from its bundle key: a main hue and two companions at
/// +-30 degrees, so the 106 games look like one family without two of them looking alike.
/// </summary>
public sealed class SlotPalette
{
    private SlotPalette(float hue, ulong seed)
    {
        Hue = hue;
        Seed = seed;
    }

    /// <summary>The main hue in degrees, 0..360.</summary>
    public float Hue { get; }

    /// <summary>A per-game seed for the small choices of the art (gems or letters, patterns).</summary>
    public ulong Seed { get; }

    public static SlotPalette ForKey(string key)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        ulong seed = BitConverter.ToUInt64(digest, 0);
        // Golden-ratio steps over the digest spread neighbouring keys around the wheel.
        float hue = (float)((digest[8] | digest[9] << 8) / 65536.0 * 360.0);
        return new SlotPalette(hue, seed);
    }

    public SKColor Hsv(float hueOffset, float saturation, float value, byte alpha = 255)
        => SKColor.FromHsv(Wrap(Hue + hueOffset), saturation * 100f, value * 100f, alpha);

    /// <summary>Deep background, top of the gradient.</summary>
    public SKColor BackTop => Hsv(-30, 0.75f, 0.16f);

    /// <summary>Deep background, bottom of the gradient.</summary>
    public SKColor BackBottom => Hsv(30, 0.65f, 0.32f);

    /// <summary>The glow behind the reels.</summary>
    public SKColor Glow => Hsv(0, 0.55f, 0.95f, 110);

    /// <summary>Panels of the game (bars, plates, dialogs).</summary>
    public SKColor Panel => Hsv(0, 0.6f, 0.22f, 235);

    public SKColor PanelEdge => Hsv(0, 0.35f, 0.55f);

    /// <summary>The reel columns: light, slightly tinted, so the symbols stand out.</summary>
    public SKColor ReelTop => Hsv(0, 0.06f, 0.99f);

    public SKColor ReelBottom => Hsv(30, 0.16f, 0.84f);

    /// <summary>Colour of a low symbol (0..3): four hues a quarter of the wheel apart.</summary>
    public SKColor Low(int index) => Hsv(index * 90f, 0.78f, 0.86f);

    public static readonly SKColor Gold = new(0xF5, 0xC5, 0x42);
    public static readonly SKColor GoldDark = new(0xB8, 0x86, 0x0B);
    public static readonly SKColor Ink = new(0x14, 0x10, 0x1C);
    public static readonly SKColor White = new(0xF4, 0xF6, 0xFF);
    public static readonly SKColor Muted = new(0x9A, 0xA3, 0xC7);

    /// <summary>"#RRGGBBAA" for layout colours.</summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}";

    private static float Wrap(float h) => ((h % 360f) + 360f) % 360f;
}
