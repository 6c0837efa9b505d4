
/*
 * Implements both store interfaces without touching disk. The preference store passes its calls to
 * PreferenceValues, so typing and key rules match those of the file store, and adds a count of
 * changes. The credential store is a plain dictionary in which an empty secret means removal.
 */
namespace Engine.Storage;

/// <summary>Preferences kept in memory only; counts writes so tests can check write-through.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues _values = new();

    /// <summary>Number of sets and deletes so far (each would be one write of the file store).</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public bool HasKey(string key) => _values.Has(key);
    public void SetInt(string key, int value) { _values.Set(key, value); WriteCount++; }
    public void SetFloat(string key, float value) { _values.Set(key, value); WriteCount++; }
    /// <summary>
    /// Null is stored as "", so the key exists and reads back as an empty string instead of the
    /// caller's default.
    /// </summary>
    public void SetString(string key, string value) { _values.Set(key, value ?? ""); WriteCount++; }
    /// <summary>
    /// Deleting an absent key changes nothing and is not counted, whereas DeleteAll counts even
    /// when the store is already empty.
    /// </summary>
    public void DeleteKey(string key) { if (_values.Delete(key)) WriteCount++; }
    public void DeleteAll() { _values.Clear(); WriteCount++; }
    public void Save() { }
}

/// <summary>Secrets kept in memory only.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public string Kind => "memory";
    public string Get(string key) => _secrets.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string secret)
    {
        // Removing on null or empty keeps the dictionary free of blank entries, in line with Get
        // returning "" for an absent key.
        if (string.IsNullOrEmpty(secret)) _secrets.Remove(key);
        else _secrets[key] = secret;
    }

    public void Delete(string key) => _secrets.Remove(key);
}
