/*
 * Holds secrets in a dictionary that is filled once from a JSON file in the constructor, so reads
 * are answered from memory. Set and Delete change the dictionary first and then rewrite the whole
 * file through AtomicFile. Load narrows the file's mode before reading it, and moves content it
 * cannot use aside. IO and access failures end as log warnings that carry the path and reason, not
 * the secrets.
 */
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// The fallback credential store when no desktop secret service answers: a JSON file readable and writable
/// by the owner only (mode 0600), written with an atomic replace. This is not a protected store; creating it
/// logs a warning that says so. Secret values never reach the log.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>The file name used inside the config folder.</summary>
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly LogStream _log;
    private readonly Dictionary<string, string> _secrets;

    public FileCredentialStore(string path, LogStream log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _log.Warning($"no desktop secret service; credentials are kept in {FilePath}, readable by this user only, not encrypted");
        // Load uses both FilePath and _log, so it has to come after they are set.
        _secrets = Load();
    }

    public string FilePath { get; }
    public string Kind => "file";

    public string Get(string key) => _secrets.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An empty secret is never stored, so "" from Get means there is none.
        if (string.IsNullOrEmpty(secret)) { Delete(key); return; }
        _secrets[key] = secret;
        Write();
    }

    public void Delete(string key)
    {
        if (_secrets.Remove(key)) Write();
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                // Masks out the two owner bits and looks for what is left: 0644 leaves 0044 and is
                // narrowed, 0600 leaves 0. A failure here is only logged and loading goes on.
                if ((File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(FilePath, OwnerOnly);
                    _log.Warning($"credential file {FilePath} was readable by others; its mode is now 0600");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"credential file {FilePath}: mode could not be checked ({ex.Message})");
            }
        }
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            // JSON can hold null despite the non-nullable value type; one such value, as in
            // {"a":null}, rejects the whole file.
            if (map != null && map.Values.All(v => v != null)) return new(map, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { }
        // Reached on a parse or read error, a null map or a null value. Moving the file keeps its
        // content from being replaced by the next Write.
        var moved = AtomicFile.MoveAside(FilePath);
        _log.Warning($"credential file {FilePath} is unreadable; {(moved != null ? "moved to " + moved : "left in place")}, no stored credentials");
        return new(StringComparer.Ordinal);
    }

    private void Write()
    {
        try
        {
            // The replace puts a new file in place, so the owner-only mode must be asked for on
            // each write. If it fails, the dictionary keeps the change for this run.
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_secrets), ownerOnly: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"credentials could not be written to {FilePath}: {ex.Message}");
        }
    }
}
