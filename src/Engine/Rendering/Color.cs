namespace Engine.Rendering;

/// <summary>An RGBA colour with one byte per channel, not premultiplied.</summary>
/// <remarks>Float accessors and <see cref="FromFloats"/> clamp to [0, 1] and round to the nearest byte,
/// so a colour written as floats reads back within 1/255 of what was written.</remarks>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(255, 0, 0);
    public static Color Green => new(0, 255, 0);
    public static Color Blue => new(0, 0, 255);
    public static Color Gray => new(128, 128, 128);
    public static Color Yellow => new(255, 235, 4);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    /// <summary>Builds a colour from channels in [0, 1]; values outside are clamped, NaN reads as 0.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    /// <exception cref="FormatException">The text is not 6 or 8 hex digits.</exception>
    public static Color Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var s = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"colour \"{text}\" is not #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The same colour with alpha set from [0, 1].</summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>Channel-wise product (tint of a tint), rounded.</summary>
    public Color Multiply(Color o) => new(Mul(R, o.R), Mul(G, o.G), Mul(B, o.B), Mul(A, o.A));

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    private static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
