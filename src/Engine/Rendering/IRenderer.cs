namespace Engine.Rendering;

/// <summary>
/// Measures text the way the renderer will draw it. The UI lays out lines and bold runs with it.
/// </summary>
/// <remarks>Sizes are in the caller's units: a font size of 20 gives widths in the same units as 20.
/// Called many times per layout; implementations must not allocate per call.</remarks>
public interface IFontMetrics
{
    /// <summary>Advance width of one line of <paramref name="text"/> (no '\n' handling) at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false);

    /// <summary>Distance between the baselines of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);

    /// <summary>True when the font draws <paramref name="codepoint"/> with a real glyph (not a fallback box).</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>
/// Deterministic text metrics for headless runs and tests: fixed advance classes per character, no font
/// file. Close enough to a sans font for layout decisions (wrapping, overflow) to match the window.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        float em = 0;
        foreach (var c in text) em += Advance(c);
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public bool HasGlyph(int codepoint) => codepoint >= 32;

    private static float Advance(char c) => c switch
    {
        ' ' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'i' or 'j' or 'l' or 'I' => 0.3f,
        'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'Ж' or 'Ю' or 'ш' or 'щ' or 'ж' or 'ю' or 'Ы' or 'ы' => 0.85f,
        >= 'A' and <= 'Z' or >= 'А' and <= 'Я' or 'Ё' => 0.68f,
        >= '0' and <= '9' => 0.6f,
        _ => 0.55f,
    };
}

/// <summary>
/// The drawing backend: draws one frame's <see cref="DrawList"/>. The desktop host implements it with
/// Raylib; headless runs use <see cref="NullRenderer"/>.
/// </summary>
public interface IRenderer
{
    /// <summary>Text metrics matching what <see cref="Render"/> draws.</summary>
    IFontMetrics Fonts { get; }

    /// <summary>Called once per frame at the end of the draw phase, on the main thread.</summary>
    void Render(DrawList frame);

    /// <summary>
    /// Asks for <paramref name="texture"/> to be made ready to draw before it is first drawn (decoded and uploaded a few
    /// at a time over the next frames), so the frame that first shows it does not pay for it. Nothing to do where
    /// nothing is uploaded (headless).
    /// </summary>
    void UploadAhead(Texture texture) { }
}

/// <summary>Draws nothing; keeps a count of frames for tests and uses <see cref="ApproximateFontMetrics"/>.</summary>
public sealed class NullRenderer : IRenderer
{
    public IFontMetrics Fonts { get; init; } = ApproximateFontMetrics.Instance;
    public int FramesRendered { get; private set; }
    /// <summary>The last list rendered (the live object; read it before the next frame).</summary>
    public DrawList? LastFrame { get; private set; }
    public void Render(DrawList frame) { FramesRendered++; LastFrame = frame; }
}
