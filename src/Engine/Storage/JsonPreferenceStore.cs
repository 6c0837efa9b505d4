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
/// fails is logged as a warning and the value stays in memory for the run. Each set costs one small file
/// write (a few hundred bytes; the store holds a few dozen keys).
/// </remarks>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    /// <summary>The file name used inside the config folder.</summary>
    public const string FileName = "preferences.json";

    private readonly LogStream _log;
    private PreferenceValues _values;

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

    public void Save() => Write();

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

    private void Write()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, _values.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"preferences could not be written to {FilePath}: {ex.Message}");
        }
    }
}
