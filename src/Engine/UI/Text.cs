using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows text in its rectangle: font size, colour, alignment, line breaks at '\n', optional wrapping and a
/// <c>&lt;b&gt;</c> bold tag. Cyrillic and Latin are drawn alike (the host's font covers both).
/// </summary>
/// <remarks>The layout is computed on the first draw after a change and cached; a steady frame allocates nothing.</remarks>
public class Text : Graphic
{
    private string _text = "";
    private List<TextRun>? _runs;
    private (string, float, Rect, TextAnchor, HorizontalWrapMode, bool, float, IFontMetrics?, bool) _key;

    public Text() => Color = new Color(50, 50, 50);

    /// <summary>The text as written (tags included); null reads back as "".</summary>
    public string Value { get => _text; set => _text = value ?? ""; }

    public float FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public bool SupportRichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1;

    /// <summary>Draws the whole text in the bold face (titles, buttons, numbers), as if it were wrapped in a bold tag.</summary>
    public bool Bold { get; set; }

    /// <summary>The laid-out runs for the current text and rectangle.</summary>
    public IReadOnlyList<TextRun> GetRuns(IFontMetrics metrics)
    {
        var key = (_text, FontSize, RectTransform.Rect, Alignment, HorizontalOverflow, SupportRichText, LineSpacing, metrics, Bold);
        if (_runs == null || key != _key)
        {
            var source = Bold ? "<b>" + _text + "</b>" : _text;
            _runs = TextLayout.Layout(source, FontSize, key.Item3, Alignment, HorizontalOverflow, SupportRichText || Bold, LineSpacing, metrics);
            _key = key;
        }
        return _runs;
    }

    /// <summary>The local x where a caret before character <paramref name="index"/> of the first line stands (plain text).</summary>
    public float CaretLocalX(string shown, int index, IFontMetrics metrics)
    {
        var box = RectTransform.Rect;
        var line = shown.Split('\n')[0];
        var width = metrics.MeasureWidth(line, FontSize);
        var x0 = ((int)Alignment % 3) switch
        {
            0 => box.X,
            1 => box.X + box.Width / 2 - width / 2,
            _ => box.XMax - width,
        };
        return x0 + metrics.MeasureWidth(line.AsSpan(0, Math.Clamp(index, 0, line.Length)), FontSize);
    }

    protected internal override void Draw(in UIDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var color = DrawColor;
        if (color.A == 0) return;
        var runs = GetRuns(ctx.Fonts);
        var m = RectTransform.WorldMatrix2D;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Text.Length == 0) continue;
            ctx.List.AddText(ctx.Space, m, new Rect(r.X, r.Y, r.Width, r.Height), r.Text, FontSize, color, r.Bold, TextAnchor.UpperLeft, ctx.Clip);
        }
    }
}
