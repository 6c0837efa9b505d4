namespace Engine.Storage;

/// <summary>
/// Key-value preferences of int, float and string that outlive the run. A key holds one value of one type;
/// reading it as another type gives the default. Main thread only.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores the value (replacing any value of any type) and writes it through to storage.</summary>
    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Removes the key; an absent key is ignored.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes everything to storage now. Every set already writes through, so this only repeats the last write.</summary>
    void Save();

    /// <summary>
    /// Holds the write-through back until the returned scope is disposed, which then writes once if anything
    /// changed: a group of sets made together (one answer's values) lands in storage as one write. Scopes nest;
    /// the outermost one writes. A store without a backing file has nothing to hold back.
    /// </summary>
    IDisposable DeferWrites() => NoDeferral.Instance;

    private sealed class NoDeferral : IDisposable
    {
        public static readonly NoDeferral Instance = new();
        public void Dispose() { }
    }
}

/// <summary>
/// Keeps secrets (the automatic-login password) away from the preference file. Values are never written
/// to a log. Main thread only.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored secret, or "" when none.</summary>
    string Get(string key);

    /// <summary>Stores the secret and writes it through. An empty value deletes it.</summary>
    void Set(string key, string secret);

    /// <summary>Removes the secret; an absent one is ignored.</summary>
    void Delete(string key);

    /// <summary>Where secrets go, for the log (never a secret itself), e.g. "secret service" or "file".</summary>
    string Kind { get; }
}
