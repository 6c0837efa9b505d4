using Engine.Rendering;

namespace Engine.UI;

/// <summary>Whether text wraps at the rectangle's width.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>One run of text in one style placed on a line, in the text rectangle's local units (y up).</summary>
public readonly record struct TextRun(string Text, bool Bold, float X, float Y, float Width, float Height);

/// <summary>
/// Lays out text: '\n' breaks lines, optional word wrap at the box width, a <c>&lt;b&gt;...&lt;/b&gt;</c> bold tag
/// (other tags stay as written), alignment of each line inside the box. Measures with <see cref="IFontMetrics"/>.
/// </summary>
/// <remarks>Allocates the runs it returns; callers cache the result until the text or the box changes.
/// A word longer than the box stays on its own line and overflows.</remarks>
public static class TextLayout
{
    private readonly record struct Token(string Text, bool Bold, bool BreakAfter);

    /// <summary>Splits rich text into lines of (text, bold) segments; tags are removed, other markup kept.</summary>
    public static List<List<(string Text, bool Bold)>> Parse(string text, bool richText)
    {
        var lines = new List<List<(string, bool)>> { new() };
        var sb = new System.Text.StringBuilder();
        var depth = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            lines[^1].Add((sb.ToString(), depth > 0));
            sb.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n') { Flush(); lines.Add(new()); continue; }
            if (c == '\r') continue;
            if (richText && c == '<')
            {
                if (Matches(text, i, "<b>")) { Flush(); depth++; i += 2; continue; }
                if (Matches(text, i, "</b>")) { Flush(); if (depth > 0) depth--; i += 3; continue; }
            }
            sb.Append(c);
        }
        Flush();
        return lines;
    }

    private static bool Matches(string s, int at, string tag)
        => at + tag.Length <= s.Length && string.Compare(s, at, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>Lays out <paramref name="text"/> in <paramref name="box"/>; see the type remarks.</summary>
    public static List<TextRun> Layout(string text, float fontSize, Rect box, TextAnchor anchor, HorizontalWrapMode wrap,
        bool richText, float lineSpacing, IFontMetrics metrics)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return runs;
        var visual = new List<List<(string Text, bool Bold, float Width)>>();
        foreach (var line in Parse(text, richText))
        {
            if (wrap == HorizontalWrapMode.Overflow || !(box.Width > 0))
            {
                visual.Add(line.Select(s => (s.Text, s.Bold, metrics.MeasureWidth(s.Text, fontSize, s.Bold))).ToList());
                continue;
            }
            var current = new List<(string, bool, float)>();
            float width = 0;
            var canBreak = false;
            foreach (var token in Tokens(line))
            {
                var w = metrics.MeasureWidth(token.Text, fontSize, token.Bold);
                if (current.Count > 0 && canBreak && width + metrics.MeasureWidth(token.Text.TrimEnd(' '), fontSize, token.Bold) > box.Width + 0.01f)
                {
                    visual.Add(current);
                    current = new();
                    width = 0;
                }
                current.Add((token.Text, token.Bold, w));
                width += w;
                canBreak = token.BreakAfter;
            }
            visual.Add(current);
        }

        var lineHeight = metrics.LineHeight(fontSize) * (lineSpacing > 0 ? lineSpacing : 1);
        var total = visual.Count * lineHeight;
        var top = Vertical(anchor) switch
        {
            0 => box.YMax,
            1 => box.Y + box.Height / 2 + total / 2,
            _ => box.Y + total,
        };
        for (int i = 0; i < visual.Count; i++)
        {
            var merged = Merge(visual[i]);
            var lineWidth = merged.Sum(r => r.Width);
            var x = Horizontal(anchor) switch
            {
                0 => box.X,
                1 => box.X + box.Width / 2 - lineWidth / 2,
                _ => box.XMax - lineWidth,
            };
            var y = top - (i + 1) * lineHeight;
            if (merged.Count == 0) runs.Add(new TextRun("", false, x, y, 0, lineHeight));
            foreach (var (t, bold, w) in merged)
            {
                runs.Add(new TextRun(t, bold, x, y, w, lineHeight));
                x += w;
            }
        }
        return runs;
    }

    private static List<(string Text, bool Bold, float Width)> Merge(List<(string Text, bool Bold, float Width)> pieces)
    {
        var result = new List<(string, bool, float)>();
        foreach (var p in pieces)
        {
            if (result.Count > 0 && result[^1].Item2 == p.Bold)
            {
                var last = result[^1];
                result[^1] = (last.Item1 + p.Text, p.Bold, last.Item3 + p.Width);
            }
            else result.Add(p);
        }
        return result;
    }

    private static IEnumerable<Token> Tokens(List<(string Text, bool Bold)> line)
    {
        foreach (var (text, bold) in line)
        {
            var start = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] != ' ') continue;
                // Swallow a run of spaces into the word before it.
                var end = i;
                while (end + 1 < text.Length && text[end + 1] == ' ') end++;
                yield return new Token(text[start..(end + 1)], bold, true);
                start = end + 1;
                i = end;
            }
            if (start < text.Length) yield return new Token(text[start..], bold, false);
        }
    }

    private static int Vertical(TextAnchor a) => (int)a / 3;
    private static int Horizontal(TextAnchor a) => (int)a % 3;
}
