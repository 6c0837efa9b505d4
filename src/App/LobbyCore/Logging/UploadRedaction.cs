using System.Text.RegularExpressions;

namespace App.LobbyCore.Logging;

/// <summary>
/// The last check before captured log text leaves the device: a "password" query value and the
/// "value" of a "pass" element are left out, whichever code wrote the line. The lobby transport
/// already logs its own requests and answers this way; this covers every other writer.
/// </summary>
public static partial class UploadRedaction
{
    /// <summary>The text with secret values emptied (names kept); the same instance when there is none. Null gives "".</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Contains("password=", StringComparison.OrdinalIgnoreCase))
            text = PasswordParameter().Replace(text, "$1");
        if (text.Contains("<pass", StringComparison.Ordinal))
            text = PassElementValue().Replace(text, "$1\"\"");
        return text;
    }

    [GeneratedRegex("""([?&]password=)[^&#\s"'<>]+""", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex PasswordParameter();

    [GeneratedRegex("""(<pass\b[^>]*?\bvalue\s*=\s*)("[^"]*"|'[^']*')""", RegexOptions.CultureInvariant)]
    private static partial Regex PassElementValue();
}
