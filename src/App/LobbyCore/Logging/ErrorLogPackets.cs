using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine.Diagnostics;

namespace App.LobbyCore.Logging;

/// <summary>One captured line of the application log, waiting for the next log batch.</summary>
public sealed class LogItem
{
    public string logString = "";
    public string stackTrace = "";
    public LogKind type;

    /// <summary>The handler's capture count after this line (the first captured line has 1).</summary>
    public int index;

    /// <summary>The game id at capture time; "0" outside a game.</summary>
    public string gameID = "0";

    /// <summary>The game session id at capture time; "0" outside a game.</summary>
    public string sessionID = "0";
}

/// <summary>
/// Builds the upload packets of the error-log endpoint: a JSON object whose members are "packet_1",
/// "packet_2", ... each holding one report, then UTF-8 and Base64 for the form field "data".
/// </summary>
/// <remarks>
/// The JSON is produced by a writer, so any text (quotes, backslashes, line breaks, control
/// characters, broken surrogates) arrives intact and the document always parses. Member names and
/// order are fixed; the server reads them by name. Cost: one pass over the values.
/// </remarks>
public static class ErrorLogPackets
{
    /// <summary>Report type of captured log lines.</summary>
    public const string TYPE_EXTRA = "extra";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 4,
        NewLine = "\r\n",
        // Cyrillic and other letters stay readable; quotes, backslashes and controls are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// The packet of one error report: {"packet_1": {type, game_id, sess_id, rid, cpid 0, error
    /// {error_code, error_text}, data}} as JSON text. <paramref name="data"/> is embedded as JSON when
    /// it is a JSON value (the game's last server answer), else as a string.
    /// </summary>
    public static string Report(string type, int gameID, string sessionID, int rid, int errorCode, string errorText, string data)
        => Build(w =>
        {
            w.WritePropertyName("packet_1");
            WriteEntry(w, type, gameID, sessionID, rid, 0, errorCode, errorText);
            w.WritePropertyName("data");
            WriteJsonOrString(w, data);
            w.WriteEndObject();
        });

    /// <summary>
    /// The packet of one log batch: one member per item, "packet_" followed by its position from 1,
    /// each of type "extra" with the item's capture index as "cpid", its kind's name as "error_text"
    /// and {"logString", "stackTrace"} as "data". Items are written in the order given.
    /// </summary>
    public static string Batch(IReadOnlyList<LogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        return Build(w =>
        {
            for (int k = 0; k < items.Count; k++)
            {
                var item = items[k];
                w.WritePropertyName("packet_" + (k + 1).ToString(CultureInfo.InvariantCulture));
                w.WriteStartObject();
                w.WriteString("type", TYPE_EXTRA);
                w.WritePropertyName("game_id");
                WriteIdNumber(w, item.gameID);
                w.WriteString("sess_id", Clean(item.sessionID));
                w.WriteNumber("rid", 0);
                w.WriteNumber("cpid", item.index);
                w.WritePropertyName("error");
                w.WriteStartObject();
                w.WriteNumber("error_code", 0);
                w.WriteString("error_text", KindName(item.type));
                w.WriteEndObject();
                w.WritePropertyName("data");
                w.WriteStartObject();
                w.WriteString("logString", Clean(item.logString));
                w.WriteString("stackTrace", Clean(item.stackTrace));
                w.WriteEndObject();
                w.WriteEndObject();
            }
        });
    }

    /// <summary>The form value of a packet: Base64 (standard alphabet, padded, no line breaks) of its UTF-8 bytes.</summary>
    public static string Encode(string packet) => Convert.ToBase64String(Encoding.UTF8.GetBytes(packet ?? ""));

    /// <summary>The upload's name of a log kind: "Error", "Assert", "Warning", "Log" or "Exception".</summary>
    public static string KindName(LogKind kind) => kind switch
    {
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        LogKind.Warning => "Warning",
        LogKind.Exception => "Exception",
        _ => "Log",
    };

    private static void WriteEntry(Utf8JsonWriter w, string type, int gameID, string sessionID, int rid, int cpid, int errorCode, string errorText)
    {
        w.WriteStartObject();
        w.WriteString("type", Clean(type));
        w.WriteNumber("game_id", gameID);
        w.WriteString("sess_id", Clean(sessionID));
        w.WriteNumber("rid", rid);
        w.WriteNumber("cpid", cpid);
        w.WritePropertyName("error");
        w.WriteStartObject();
        w.WriteNumber("error_code", errorCode);
        w.WriteString("error_text", Clean(errorText));
        w.WriteEndObject();
    }

    private static string Build(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Game ids are decimal text; anything else still goes out, as a string, so the packet stays valid.
    private static void WriteIdNumber(Utf8JsonWriter w, string? id)
    {
        if (string.IsNullOrEmpty(id)) w.WriteNumberValue(0);
        else if (long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) w.WriteNumberValue(n);
        else w.WriteStringValue(Clean(id));
    }

    private static void WriteJsonOrString(Utf8JsonWriter w, string? data)
    {
        if (!string.IsNullOrWhiteSpace(data))
        {
            try
            {
                using var doc = JsonDocument.Parse(data);
                doc.RootElement.WriteTo(w);
                return;
            }
            catch (JsonException) { }
        }
        w.WriteStringValue(Clean(data));
    }

    /// <summary>Replaces unpaired surrogates (which no UTF-8 text can hold) with U+FFFD; null becomes "".</summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        for (; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            break;
        }
        if (i >= text.Length) return text;
        var sb = new StringBuilder(text.Length);
        for (int j = 0; j < text.Length; j++)
        {
            var c = text[j];
            if (char.IsHighSurrogate(c) && j + 1 < text.Length && char.IsLowSurrogate(text[j + 1])) { sb.Append(c).Append(text[j + 1]); j++; }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }
}
