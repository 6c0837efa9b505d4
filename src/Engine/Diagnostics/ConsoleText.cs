using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Makes log text safe for a terminal. Messages carry text from servers and files; written raw, an
/// escape sequence would drive the terminal, a bidi control would reorder the line and a line
/// break would start a line that looks like a log line of its own.
/// </summary>
public static class ConsoleText
{
    /// <summary>
    /// <paramref name="text"/> with every control character (C0, DEL, C1), bidi control and line or
    /// paragraph separator written as a visible escape: \n, \r, \t, \\ and \u followed by four hex
    /// digits. Other text, Cyrillic included, is unchanged. Costs one pass; no allocation when
    /// nothing needs escaping.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var first = -1;
        for (var i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) { first = i; break; }
        if (first < 0) return text;

        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    // A backslash is escaped only so that an escape in the output cannot be forged by the input.
    private static bool NeedsEscape(char c) => c switch
    {
        '\\' => true,
        < ' ' => true,
        >= '\u007F' and <= '\u009F' => true,
        '\u061C' or '\u200E' or '\u200F' => true,           // letter marks
        >= '\u202A' and <= '\u202E' => true,                 // embeddings and overrides
        >= '\u2066' and <= '\u2069' => true,                 // isolates
        '\u2028' or '\u2029' or '\u0085' => true,            // line and paragraph separators
        _ => false,
    };
}
