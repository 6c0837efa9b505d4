using System.Text;
using System.Text.Json;

namespace App.LobbyCore.Logging;

/// <summary>
/// Writes the error-log upload packets: a JSON object of members "packet_1", "packet_2", ... each
/// holding one report, indented by four spaces with CR LF line ends. Every text goes through the
/// JSON writer, so quotes, backslashes and line breaks in log text cannot break the document.
/// </summary>
public static class UploadPackets
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        IndentSize = 4,
        NewLine = "\r\n",
        // The server reads the text as it stands: keep Cyrillic and other letters unescaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The kind names the log batch reports.</summary>
    public static string KindName(Engine.Diagnostics.LogKind kind) => kind switch
    {
        Engine.Diagnostics.LogKind.Error => "Error",
        Engine.Diagnostics.LogKind.Assert => "Assert",
        Engine.Diagnostics.LogKind.Warning => "Warning",
        Engine.Diagnostics.LogKind.Exception => "Exception",
        _ => "Log",
    };

    /// <summary>The packet text of one error report ("packet_1" holding it).</summary>
    public static string Report(string type, int gameID, string sessionID, int rid, int errorCode, string errorText, string data) =>
        Write(w =>
        {
            w.WritePropertyName("packet_1");
            WriteEntry(w, type, gameID.ToString(System.Globalization.CultureInfo.InvariantCulture), sessionID, rid, 0, errorCode, errorText, () => WriteData(w, data));
        });

    /// <summary>The batch text of captured log lines, numbered from 1 in list order.</summary>
    public static string Batch(IReadOnlyList<LogItem> items) =>
        Write(w =>
        {
            for (int k = 0; k < items.Count; k++)
            {
                var item = items[k];
                w.WritePropertyName("packet_" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                WriteEntry(w, "extra", item.gameID, item.sessionID, 0, item.index, 0, KindName(item.type), () =>
                {
                    w.WriteStartObject();
                    w.WriteString("logString", item.logString.Replace('"', ' '));
                    w.WriteString("stackTrace", item.stackTrace.Replace('"', ' ').Replace('\r', ' ').Replace('\n', ' '));
                    w.WriteEndObject();
                });
            }
        });

    /// <summary>UTF-8 then standard Base64, the form the "data" field carries.</summary>
    public static string Encode(string packetText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(packetText));

    private static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteEntry(Utf8JsonWriter w, string type, string gameID, string sessionID, int rid, int cpid,
        int errorCode, string errorText, Action writeData)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WritePropertyName("game_id");
        // The id goes out as a number, as the server expects; anything else stays text rather than breaking the packet.
        if (long.TryParse(gameID, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id))
            w.WriteNumberValue(id);
        else
            w.WriteStringValue(gameID);
        w.WriteString("sess_id", sessionID);
        w.WriteNumber("rid", rid);
        w.WriteNumber("cpid", cpid);
        w.WritePropertyName("error");
        w.WriteStartObject();
        w.WriteNumber("error_code", errorCode);
        w.WriteString("error_text", errorText);
        w.WriteEndObject();
        w.WritePropertyName("data");
        writeData();
        w.WriteEndObject();
    }

    // The report's data is the game's last server answer, JSON already; text that is not JSON goes as a string.
    private static void WriteData(Utf8JsonWriter w, string data)
    {
        if (IsJson(data)) w.WriteRawValue(data, skipInputValidation: true);
        else w.WriteStringValue(data);
    }

    private static bool IsJson(string data)
    {
        if (string.IsNullOrWhiteSpace(data)) return false;
        try
        {
            using var _ = JsonDocument.Parse(data);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
