using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sandbox.ErrorLog;

/// <summary>
/// Decodes an uploaded error report or log batch: form field "data" = Base64 of UTF-8 JSON whose
/// members are "packet_1", "packet_2", ... Each packet is kept as its own text. Uploads are not
/// always valid JSON (quotes or line breaks inside log text arrive unescaped), so a text that does
/// not parse is cut at its "packet_N" markers instead.
/// </summary>
public static partial class ErrorLogSink
{
    /// <summary>Most packets taken from one upload; the rest are dropped.</summary>
    public const int MaxPackets = 1000;

    [GeneratedRegex(@"""(?<name>packet_[0-9]+)""\s*:\s*")]
    private static partial Regex PacketMarker();

    [GeneratedRegex(@"""type""\s*:\s*""(?<type>[^""]*)""")]
    private static partial Regex TypeMember();

    /// <summary>Decodes the Base64 field; null when it is not Base64 of UTF-8 text.</summary>
    public static string? DecodeField(string data)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(data.Trim());
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Splits the decoded text into (packet name, type, packet text), in upload order.</summary>
    public static IReadOnlyList<(string Packet, string? Type, string Body)> Split(string text)
    {
        var list = new List<(string, string?, string)>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (list.Count == MaxPackets)
                        break;
                    string? type = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                        ? t.GetString() : null;
                    list.Add((p.Name, type, p.Value.GetRawText()));
                }
                return list;
            }
        }
        catch (JsonException)
        {
            // Fall through to the lenient reading below.
        }

        var marks = PacketMarker().Matches(text);
        if (marks.Count == 0)
            return [("packet", null, text)];
        for (int i = 0; i < marks.Count && list.Count < MaxPackets; i++)
        {
            int start = marks[i].Index + marks[i].Length;
            int end = i + 1 < marks.Count ? marks[i + 1].Index : text.Length;
            string body = text[start..end].TrimEnd();
            // Drop the separator before the next marker, or the document's closing brace after the last.
            if (body.EndsWith(',') || (i + 1 == marks.Count && body.EndsWith('}')))
                body = body[..^1].TrimEnd();
            var type = TypeMember().Match(body);
            list.Add((marks[i].Groups["name"].Value, type.Success ? type.Groups["type"].Value : null, body));
        }
        return list;
    }
}
