using System.Text;
using System.Text.Json;

namespace Games.Client;

/// <summary>
/// A record of the game-server exchange that knows its own JSON form: it writes every field by its
/// exact name (null as null) and reads members one by one. Each record lists its fields in code, so
/// no reflection runs over outside names.
/// </summary>
public abstract class JsonRecord
{
    /// <summary>Writes every field of the record as one member each (base fields first).</summary>
    public virtual void WriteMembers(Utf8JsonWriter w) { }

    /// <summary>
    /// Reads one answer member. Returns false for a member the record has no field for. A value that
    /// does not convert leaves the field as it was (<see cref="JsonValues"/> does the converting).
    /// </summary>
    public virtual bool ReadMember(string name, JsonElement value) => false;
}

/// <summary>
/// Writes request records and reads answer records. Reading is tolerant: the record is built with its
/// field initialisers, then only members that are present, not null and convertible overwrite fields;
/// unknown members are skipped, and reading goes on after a member that does not convert. A text that
/// is not a JSON object gives no record.
/// </summary>
public static class JsonBinder
{
    /// <summary>Deepest nesting an answer may have; deeper text is refused as unreadable.</summary>
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    /// <summary>The JSON text of <paramref name="record"/>: one object with every field.</summary>
    public static string Write(JsonRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            record.WriteMembers(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads <paramref name="text"/> into a new <typeparamref name="T"/>, or null when the text is not a JSON object.</summary>
    public static T? Read<T>(string? text) where T : JsonRecord, new() => (T?)Read(text, static () => new T());

    /// <summary>Reads <paramref name="text"/> into the record <paramref name="create"/> makes, or null when the text is not a JSON object.</summary>
    public static JsonRecord? Read(string? text, Func<JsonRecord> create)
    {
        if (string.IsNullOrEmpty(text)) return null;
        JsonDocument doc;
        // A text that cannot even be transcoded (a lone surrogate) is as unreadable as malformed JSON.
        try { doc = JsonDocument.Parse(text, DocumentOptions); }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = create();
            Fill(record, doc.RootElement);
            return record;
        }
    }

    /// <summary>Overwrites the fields of <paramref name="record"/> from the members of <paramref name="obj"/>.</summary>
    public static void Fill(JsonRecord record, JsonElement obj)
    {
        foreach (var member in obj.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.Null) continue;
            record.ReadMember(member.Name, member.Value);
        }
    }
}

/// <summary>
/// Conversions of one JSON value to a field type. Each returns false (and leaves the field alone) for a
/// value of another shape: numbers must be numbers, texts strings, lists arrays of convertible items.
/// </summary>
public static class JsonValues
{
    public static void Set(ref int field, JsonElement v) { if (TryInt(v, out var x)) field = x; }
    public static void Set(ref long field, JsonElement v) { if (TryLong(v, out var x)) field = x; }
    public static void Set(ref uint field, JsonElement v) { if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var x)) field = x; }
    public static void Set(ref decimal field, JsonElement v) { if (TryDecimal(v, out var x)) field = x; }
    public static void Set(ref bool field, JsonElement v) { if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) field = v.GetBoolean(); }
    public static void Set(ref string? field, JsonElement v) { if (TryText(v, out var x)) field = x; }
    public static void Set(ref List<int>? field, JsonElement v) { if (TryList<int>(v, TryInt, out var x)) field = x; }
    public static void Set(ref List<decimal>? field, JsonElement v) { if (TryList<decimal>(v, TryDecimal, out var x)) field = x; }
    public static void Set(ref List<List<int>>? field, JsonElement v) { if (TryList<List<int>>(v, IntList, out var x)) field = x; }
    public static void Set(ref List<List<List<int>>>? field, JsonElement v) { if (TryList<List<List<int>>>(v, IntListList, out var x)) field = x; }
    public static void Set(ref List<JsonElement>? field, JsonElement v) { if (TryList<JsonElement>(v, Untyped, out var x)) field = x; }
    public static void Set(ref Dictionary<string, int>? field, JsonElement v) { if (TryMap<int>(v, TryInt, out var x)) field = x; }
    public static void Set(ref OrderedDictionary<string, List<decimal>>? field, JsonElement v) { if (TryOrderedMap<List<decimal>>(v, DecimalList, out var x)) field = x; }
    public static void Set(ref Dictionary<string, List<decimal>>? field, JsonElement v)
    {
        if (TryOrderedMap<List<decimal>>(v, DecimalList, out var x)) field = new Dictionary<string, List<decimal>>(x!, StringComparer.Ordinal);
    }

    /// <summary>Reads a nested record: the value must be an object; the record is created only then.</summary>
    public static void Set<T>(ref T? field, JsonElement v) where T : JsonRecord, new()
    {
        if (v.ValueKind != JsonValueKind.Object) return;
        var r = new T();
        JsonBinder.Fill(r, v);
        field = r;
    }

    /// <summary>Reads a list of nested records; any item that is not an object makes the whole value unconvertible.</summary>
    public static void Set<T>(ref List<T>? field, JsonElement v) where T : JsonRecord, new()
    {
        if (TryList(v, static (JsonElement e, out T r) =>
            {
                r = null!;
                if (e.ValueKind != JsonValueKind.Object) return false;
                r = new T();
                JsonBinder.Fill(r, e);
                return true;
            }, out var x)) field = x;
    }

    public delegate bool TryConvert<T>(JsonElement e, out T value);

    /// <summary>A JSON number that is a whole value within int range (5 or 5.0, not 5.5).</summary>
    public static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt32(out value)) return true;
        if (e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) { value = (int)d; return true; }
        return false;
    }

    public static bool TryLong(JsonElement e, out long value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt64(out value)) return true;
        if (e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue) { value = (long)d; return true; }
        return false;
    }

    public static bool TryDecimal(JsonElement e, out decimal value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out value);
    }

    /// <summary>A JSON string; numbers and booleans are taken as their JSON text.</summary>
    public static bool TryText(JsonElement e, out string? value)
    {
        value = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => null,
        };
        return value != null;
    }

    public static bool TryList<T>(JsonElement e, TryConvert<T> item, out List<T>? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return false;
        var list = new List<T>(e.GetArrayLength());
        foreach (var x in e.EnumerateArray())
        {
            if (!item(x, out var v)) return false;
            list.Add(v);
        }
        value = list;
        return true;
    }

    public static bool TryMap<T>(JsonElement e, TryConvert<T> item, out Dictionary<string, T>? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return false;
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            if (!item(m.Value, out var v)) return false;
            map[m.Name] = v;
        }
        value = map;
        return true;
    }

    /// <summary>An object read as a map that keeps the members' order (a repeated name keeps its first place, last value).</summary>
    public static bool TryOrderedMap<T>(JsonElement e, TryConvert<T> item, out OrderedDictionary<string, T>? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return false;
        var map = new OrderedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var m in e.EnumerateObject())
        {
            if (!item(m.Value, out var v)) return false;
            map[m.Name] = v;
        }
        value = map;
        return true;
    }

    private static bool IntList(JsonElement e, out List<int> v) { var ok = TryList<int>(e, TryInt, out var x); v = x!; return ok; }
    private static bool IntListList(JsonElement e, out List<List<int>> v) { var ok = TryList<List<int>>(e, IntList, out var x); v = x!; return ok; }
    private static bool DecimalList(JsonElement e, out List<decimal> v) { var ok = TryList<decimal>(e, TryDecimal, out var x); v = x!; return ok; }
    private static bool Untyped(JsonElement e, out JsonElement v) { v = e.Clone(); return true; }

    // ---- writing ----

    public static void Write(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name); else w.WriteString(name, value);
    }

    public static void Write(Utf8JsonWriter w, string name, Dictionary<string, int>? map)
    {
        if (map is null) { w.WriteNull(name); return; }
        w.WriteStartObject(name);
        foreach (var (k, v) in map) w.WriteNumber(k, v);
        w.WriteEndObject();
    }
}
