using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Preferences in a JSON file (normally "preferences.json" in the user's config folder), read once when
/// created and written through on every change with an atomic replace, so a crash leaves the previous
/// or the new content, never a mix.
/// </summary>
/// <remarks>
/// A file that cannot be read or parsed is moved aside ("preferences.json.corrupt") with a warning on the
/// log, and the store starts empty so every caller gets its defaults; nothing is thrown. A write that
/// fails is logged as a warning and the value stays in memory for the run. Each set that changes the
/// content costs one small file write (a few hundred bytes; the store holds a few dozen keys); one that leaves
/// it as this store last wrote it writes nothing.
/// </remarks>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    /// <summary>The file name used inside the config folder.</summary>
    public const string FileName = "preferences.json";

    private readonly LogStream _log;
    private PreferenceValues _values;
    private string? _written; // the content of the file as this store last wrote it
    private int _deferred; // open DeferWrites scopes
    private bool _pending; // a write held back by them

    public JsonPreferenceStore(string path, LogStream log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _values = Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public bool HasKey(string key) => _values.Has(key);

    public void SetInt(string key, int value) { _values.Set(key, value); Write(); }
    public void SetFloat(string key, float value) { _values.Set(key, value); Write(); }
    public void SetString(string key, string value) { _values.Set(key, value ?? ""); Write(); }

    public void DeleteKey(string key)
    {
        if (_values.Delete(key)) Write();
    }

    public void DeleteAll() { _values.Clear(); Write(); }

    /// <summary>Writes the content now, also when it is what was last written (and also inside a deferral).</summary>
    public void Save()
    {
        _pending = false;
        Write(force: true);
    }

    public IDisposable DeferWrites()
    {
        _deferred++;
        return new Deferral(this);
    }

    private sealed class Deferral(JsonPreferenceStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--store._deferred > 0 || !store._pending) return;
            store._pending = false;
            store.Write();
        }
    }

    private PreferenceValues Load()
    {
        if (!File.Exists(FilePath)) return new PreferenceValues();
        string reason;
        try
        {
            return PreferenceValues.FromJson(File.ReadAllText(FilePath));
        }
        catch (FormatException ex) { reason = ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException) { reason = ex.Message; }

        var moved = AtomicFile.MoveAside(FilePath);
        _log.Warning(moved != null
            ? $"preferences file {FilePath} is unreadable ({reason}); moved to {moved}, defaults apply"
            : $"preferences file {FilePath} is unreadable ({reason}) and could not be moved aside; defaults apply");
        return new PreferenceValues();
    }

    private void Write(bool force = false)
    {
        if (!force && _deferred > 0)
        {
            _pending = true;
            return;
        }
        var json = _values.ToJson();
        // A set that leaves the content as it was last written costs no file write (and no flush to disk).
        if (!force && json == _written) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
            _written = json;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences could not be written to {FilePath}: {ex.Message}");
        }
    }
}
