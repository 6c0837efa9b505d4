/*
 * Maps each key to one boxed int, float or string, and the runtime type of the box decides which
 * getter can see it. ToJson writes that type beside each value, and FromJson uses the tag to
 * rebuild the same box. Set accepts any object, so an unsupported type only shows up as an
 * exception in ToJson. FromJson reports bad content as FormatException, which JsonPreferenceStore
 * catches to move the file aside and start empty.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>The typed values behind a preference store; shared by the file store and the in-memory store.</summary>
public sealed class PreferenceValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// The type test does no conversion: after Set("k", 5), GetFloat("k", 1f) returns 1, not 5.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue) => _values.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;
    public void Set(string key, object value) => _values[Check(key)] = value;
    public bool Has(string key) => _values.ContainsKey(Check(key));
    public bool Delete(string key) => _values.Remove(Check(key));
    public void Clear() => _values.Clear();

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// The file form: <c>{"format":1,"values":{"key":{"int":5},"k2":{"float":0.5},"k3":{"string":"x"}}}</c>.
    /// Floats are written as their shortest round-trip text.
    /// </summary>
    public string ToJson()
    {
        var values = new JsonObject();
        // Ordinal sorting makes equal content give equal text whatever the order of the sets;
        // JsonPreferenceStore compares that text to skip needless writes.
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            values[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString("R", CultureInfo.InvariantCulture)) },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException($"unsupported preference value {value.GetType().Name}"),
            };
        }
        return new JsonObject { ["format"] = 1, ["values"] = values }.ToJsonString(FileOptions);
    }

    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };

    /// <summary>Reads the file form; throws <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static PreferenceValues FromJson(string json)
    {
        JsonNode? root;
        // A key given twice is a damaged file like any other (and would otherwise throw once the object is read).
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException ex) { throw new FormatException($"not JSON: {ex.Message}", ex); }
        if (root is not JsonObject obj || obj["values"] is not JsonObject values)
            throw new FormatException("no \"values\" object");
        var result = new PreferenceValues();
        foreach (var (key, node) in values)
        {
            // Exactly one property is allowed, since its name is the type tag; {"int":5,"float":1}
            // is refused.
            if (node is not JsonObject typed || typed.Count != 1)
                throw new FormatException($"value of \"{key}\" is not a typed value");
            var (type, v) = typed.First();
            try
            {
                // A null value passes the checks above and fails here with NullReferenceException,
                // which the catch below turns into FormatException. A number that does not fit its
                // tag, such as 5.5 under "int", ends the same way.
                result._values[key] = type switch
                {
                    "int" => v!.GetValue<int>(),
                    "float" => v!.GetValueKind() == JsonValueKind.String
                        ? float.Parse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                        : v.GetValue<float>(),
                    "string" => v!.GetValue<string>(),
                    _ => throw new FormatException($"unknown type \"{type}\" of \"{key}\""),
                };
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or FormatException)
            {
                // Also wraps the unknown-type exception thrown in the switch, which then becomes
                // the inner exception. One bad entry rejects the whole file, so no partly filled
                // result is returned.
                throw new FormatException($"bad {type} value of \"{key}\"", ex);
            }
        }
        return result;
    }
}
