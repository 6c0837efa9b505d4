using System.Text.RegularExpressions;
using App.LobbyCore.Service.Records;

namespace App.LobbyCore.Service;

/// <summary>
/// Makes the logged copies of lobby requests and answers safe to keep and upload: secrets are left
/// out while names stay, so a log still shows what was sent and received.
/// </summary>
public static partial class LogRedaction
{
    /// <summary>Request parameters whose values never reach the log.</summary>
    public static readonly IReadOnlySet<string> SecretParameters = new HashSet<string>(StringComparer.Ordinal) { "password" };

    /// <summary>
    /// The logged form of an answer: a new account's password ("pass") is left out of every answer,
    /// and the token-bearing address ("url") of auth-token and pay-page answers too.
    /// </summary>
    public static string RedactAnswer(Type? answerType, string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var redacted = PassValue().Replace(text, "$1\"\"");
        if (answerType == typeof(AuthTokenLDO) || answerType == typeof(PayURLLDO))
            redacted = UrlValue().Replace(redacted, "$1\"\"");
        return redacted;
    }

    /// <summary>A "name=value" query piece with the value left out when the name is secret.</summary>
    public static string LoggedPair(string name, string encodedValue) => SecretParameters.Contains(name) ? name + "=" : name + "=" + encodedValue;

    [GeneratedRegex("""(<pass\b[^>]*?\bvalue\s*=\s*)("[^"]*"|'[^']*')""", RegexOptions.CultureInvariant)]
    private static partial Regex PassValue();

    [GeneratedRegex("""(<url\b[^>]*?\bvalue\s*=\s*)("[^"]*"|'[^']*')""", RegexOptions.CultureInvariant)]
    private static partial Regex UrlValue();
}
