namespace Engine.Platform;

/// <summary>
/// Where the program keeps its files: config (preferences, the credential file), cache (downloaded bundles)
/// and data (logs, captures, pending purchases). With a host-given data dir everything lives under it
/// (config/, cache/, data/); otherwise the user's folders: XDG on Linux ($XDG_CONFIG_HOME or ~/.config,
/// $XDG_CACHE_HOME or ~/.cache, $XDG_DATA_HOME or ~/.local/share), AppData on Windows, ~/Library on macOS.
/// </summary>
/// <remarks>Folders are only named here; they are created by whoever writes into them.</remarks>
public sealed record AppDirectories(string ConfigDir, string CacheDir, string DataDir)
{
    /// <summary>Folders for <paramref name="appName"/>; <paramref name="dataDir"/> (the host's --data-dir) wins when given.</summary>
    public static AppDirectories For(string appName, string? dataDir = null)
        => For(appName, dataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same with the environment supplied by the caller (tests).</summary>
    public static AppDirectories For(string appName, string? dataDir, Func<string, string?> env, string home)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
            throw new ArgumentException($"invalid application folder name \"{appName}\"", nameof(appName));
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new(Path.Combine(root, "config"), Path.Combine(root, "cache"), Path.Combine(root, "data"));
        }
        if (OperatingSystem.IsWindows())
        {
            var roaming = env("APPDATA") ?? Path.Combine(home, "AppData", "Roaming");
            var local = env("LOCALAPPDATA") ?? Path.Combine(home, "AppData", "Local");
            return new(Path.Combine(roaming, appName), Path.Combine(local, appName, "Cache"), Path.Combine(local, appName));
        }
        if (OperatingSystem.IsMacOS())
        {
            var lib = Path.Combine(home, "Library");
            return new(Path.Combine(lib, "Application Support", appName), Path.Combine(lib, "Caches", appName),
                Path.Combine(lib, "Application Support", appName));
        }
        return new(
            Path.Combine(XdgBase(env("XDG_CONFIG_HOME"), home, ".config"), appName),
            Path.Combine(XdgBase(env("XDG_CACHE_HOME"), home, ".cache"), appName),
            Path.Combine(XdgBase(env("XDG_DATA_HOME"), home, ".local/share"), appName));
    }

    // The XDG rules ignore a relative value.
    private static string XdgBase(string? value, string home, string fallback)
        => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
}
