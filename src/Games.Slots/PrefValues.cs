using System.Globalization;
using System.Text.Json;

namespace Games.Slots;

/// <summary>Reads game parameters of the preferences map, whatever number or text form the host's parser gave them.</summary>
internal static class PrefValues
{
    /// <summary>Present, not none, not 0, not false, not an empty text.</summary>
    public static bool IsTrue(object? v) => v switch
    {
        null => false,
        bool b => b,
        string s => s.Length > 0,
        JsonElement e => e.ValueKind switch
        {
            JsonValueKind.Null or JsonValueKind.Undefined or JsonValueKind.False => false,
            JsonValueKind.Number => e.TryGetDouble(out var d) && d != 0,
            JsonValueKind.String => e.GetString() is { Length: > 0 },
            _ => true,
        },
        IConvertible c => Convert.ToDouble(c, CultureInfo.InvariantCulture) != 0,
        _ => true,
    };

    /// <summary>
    /// A yes/no setting: a boolean, a number (not 0), or a text "true"/"false" (any case) or a number text,
    /// as the host's reader may hand the bonus table over as texts. Anything else is false.
    /// </summary>
    public static bool AsBool(object? v) => v switch
    {
        null => false,
        bool b => b,
        string s => bool.TryParse(s.Trim(), out var b) ? b : AsInt(s) is { } n && n != 0,
        JsonElement e => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.String => AsBool(e.GetString()),
            JsonValueKind.Number => e.TryGetDouble(out var d) && d != 0,
            _ => false,
        },
        IConvertible c => IsTrue(c),
        _ => false,
    };

    /// <summary>The value as an int, or null when it is none, not a number or out of range.</summary>
    public static int? AsInt(object? v)
    {
        switch (v)
        {
            case null: return null;
            case int i: return i;
            case string s: return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : null;
            case JsonElement e:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return n;
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return FromDouble(d);
                return e.ValueKind == JsonValueKind.String ? AsInt(e.GetString()) : null;
            case bool: return null;
            case IConvertible c:
                try { return FromDouble(Convert.ToDouble(c, CultureInfo.InvariantCulture)); }
                catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return null; }
            default: return null;
        }
    }

    private static int? FromDouble(double d) => double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;

    /// <summary>The entry <paramref name="key"/> of a map value (a dictionary of values or of texts, or a JSON object), or null.</summary>
    public static object? Entry(object? map, string key) => map switch
    {
        IDictionary<string, object?> d => d.TryGetValue(key, out var v) ? v : null,
        IDictionary<string, string> t => t.TryGetValue(key, out var v) ? v : null,
        System.Collections.IDictionary any => any.Contains(key) ? any[key] : null,
        JsonElement { ValueKind: JsonValueKind.Object } e => e.TryGetProperty(key, out var p) ? p : null,
        _ => null,
    };

    public static bool IsMap(object? v) => v is IDictionary<string, object?> or IDictionary<string, string> or System.Collections.IDictionary
        or JsonElement { ValueKind: JsonValueKind.Object };
}
