using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Sandbox.Storage;

namespace Sandbox.Lobby;

/// <summary>
/// Builds lobby answers: root "xml", value elements carrying the attribute "value", lists in
/// container elements, failures as an "error" element with "text" (the error number the client
/// tests), "code" (selects the client's message text) and "message" (a readable explanation,
/// skipped by the client).
/// </summary>
public static class LobbyXml
{
    public static XElement Root(params object?[] content) => new("xml", content);

    public static XElement Value(string name, string value) => new(name, new XAttribute("value", value));

    public static XElement Value(string name, long value) => new(name, new XAttribute("value", value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// A clock or countdown value for an element the client reads as a 32-bit integer: values
    /// beyond that range are written at its ends (the Unix time passes it in 2038), because one
    /// out-of-range number makes the client refuse the whole answer.
    /// </summary>
    public static XElement Int32Value(string name, long value) => Value(name, Math.Clamp(value, int.MinValue, int.MaxValue));

    /// <summary>A money value: hundredths written as a decimal in currency units with "." (12345 gives "123.45").</summary>
    public static XElement Money(string name, long cents) => new(name, new XAttribute("value", FormatMoney(cents)));

    public static string FormatMoney(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    public static XElement Error(LobbyError error)
    {
        var e = new XElement("error", new XAttribute("text", error.Number.ToString(CultureInfo.InvariantCulture)));
        if (error.Code is int code)
            e.Add(new XAttribute("code", code.ToString(CultureInfo.InvariantCulture)));
        e.Add(new XAttribute("message", error.Message));
        return e;
    }

    public static XElement Result(string ok = "1") => new("result", new XAttribute("ok", ok));

    public static XElement UserInfo(Account a) => new("userinfo",
        Money("cash", a.RealCents),
        Money("cash_fun", a.FunCents),
        Value("currency", a.Currency),
        Value("rating", a.Rating),
        Value("nickname", a.Nickname),
        Value("user_id", a.Id),
        Value("error_log", a.ErrorLog));

    public static XElement Message(string element, ServerMessage m) => new(element,
        new XAttribute("type", m.Type),
        new XAttribute("notice_type", m.NoticeType),
        new XAttribute("notice_timeout", m.Timeout.ToString(CultureInfo.InvariantCulture)),
        new XAttribute("notice_msg", m.Text));

    /// <summary>
    /// The document as UTF-8 text without declaration or indentation. Characters that XML cannot
    /// carry (control characters, lone surrogates) in stored texts such as messages become U+FFFD,
    /// so one bad character never turns a whole answer into a failure.
    /// </summary>
    public static string ToText(XElement root)
    {
        foreach (var e in root.DescendantsAndSelf())
        {
            foreach (var a in e.Attributes())
                if (XmlSafe(a.Value) is { } safe)
                    a.Value = safe;
            foreach (var t in e.Nodes().OfType<XText>())
                if (XmlSafe(t.Value) is { } safe)
                    t.Value = safe;
        }
        var sb = new StringBuilder();
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { OmitXmlDeclaration = true, Indent = false }))
            root.Save(w);
        return sb.ToString();
    }

    /// <summary>The document of <see cref="ToText"/> as UTF-8 bytes.</summary>
    public static ArraySegment<byte> ToBytes(XElement root) => Encoding.UTF8.GetBytes(ToText(root));

    /// <summary>The text with every character XML cannot carry replaced by U+FFFD.</summary>
    public static string Safe(string text) => XmlSafe(text) ?? text;

    /// <summary>The text with every character XML 1.0 cannot carry replaced by U+FFFD; null when it is clean.</summary>
    private static string? XmlSafe(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
        {
            if (XmlConvert.IsXmlChar(text[i]))
                continue;
            if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
            {
                i++;
                continue;
            }
            break;
        }
        if (i == text.Length)
            return null;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            if (XmlConvert.IsXmlChar(text[i]))
                sb.Append(text[i]);
            else if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
                sb.Append(text[i]).Append(text[++i]);
            else
                sb.Append('\uFFFD');
        }
        return sb.ToString();
    }
}

/// <summary>A failure answered as an "error" element.</summary>
public sealed record LobbyError(int Number, int? Code, string Message)
{
    /// <summary>A parameter is missing or has the wrong form.</summary>
    public const int BadParameter = 1;
    /// <summary>A signature does not match.</summary>
    public const int BadSignature = 2;
    /// <summary>The server failed on its side.</summary>
    public const int ServerFailure = 3;
    /// <summary>The thing asked for does not exist or is used up.</summary>
    public const int NotFound = 4;
    /// <summary>The request is valid but not allowed now (bonus not due, value already taken).</summary>
    public const int Refused = 5;
    /// <summary>The request name is not known.</summary>
    public const int UnknownRequest = 6;
    /// <summary>The login (e-mail and password) was refused; the client then opens its login dialog.</summary>
    public const int LoginRefused = 8;
    /// <summary>No valid session; the client treats this as a lost connection.</summary>
    public const int NoSession = 9;

    public static LobbyError Missing(string name) => new(BadParameter, null, $"parameter '{name}' is missing");

    public static LobbyError Malformed(string name, string expected) => new(BadParameter, null, $"parameter '{name}' must be {expected}");
}

/// <summary>Thrown by request handlers to answer with an error element.</summary>
public sealed class LobbyErrorException(LobbyError error) : Exception(error.Message)
{
    public LobbyError Error { get; } = error;
}
