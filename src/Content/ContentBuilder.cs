using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Catalogue;
using Content.Audio;
using Content.Icons;

namespace Content;

/// <summary>What to build and where.</summary>
/// <param name="OutDir">Output folder; its "Resources" subfolder is the app's content root.</param>
/// <param name="SourceDir">Folder of hand-written resources (layouts, ...) copied into "Resources"; may be absent.</param>
/// <param name="FontPath">Font for the icon titles; null finds a system font.</param>
/// <param name="Force">Rebuild even when the output matches the inputs.</param>
public sealed record BuildOptions(string OutDir, string? SourceDir = null, string? FontPath = null, bool Force = false);

/// <summary>One file written under the output folder, as listed in the manifest.</summary>
public sealed record ManifestEntry(string Path, string File, string Kind, long Bytes, string Sha256,
    double? Seconds = null, int? Channels = null, int? Width = null, int? Height = null);

public enum BuildOutcome { Built, UpToDate }

/// <summary>
/// Builds the app's generated resources: the lobby sounds (WAV), the game list icons (PNG) and a
/// copy of the hand-written resources, plus "content-manifest.json". The output is written to a
/// temporary folder and swapped in under a lock file, so parallel builds never see a half-written
/// folder; when the manifest's fingerprint of the inputs matches, nothing is rebuilt.
/// </summary>
public static class ContentBuilder
{
    public const string ManifestName = "content-manifest.json";
    public const string ResourcesDir = "Resources";
    private const string FormatVersion = "lobby-content-1";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The distinct icon names of the catalogue, in catalogue order.</summary>
    public static IReadOnlyList<string> IconNames() =>
        GameCatalogue.Build("").Select(e => e.name).Distinct(StringComparer.Ordinal).ToList();

    public static BuildOutcome Build(BuildOptions options, TextWriter log)
    {
        string outDir = Path.GetFullPath(options.OutDir).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        string parent = Path.GetDirectoryName(outDir) ?? throw new ArgumentException("output folder has no parent", nameof(options));
        Directory.CreateDirectory(parent);
        using var lockFile = AcquireLock(outDir + ".lock", TimeSpan.FromMinutes(5));

        string? font = FontLocator.Find(options.FontPath);
        if (font is null)
            log.WriteLine("content: warning: no font with Cyrillic letters found (install fonts-dejavu-core or pass --font); icons get no titles");
        var sources = ListSources(options.SourceDir);
        string fingerprint = Fingerprint(font, options.SourceDir, sources);

        string manifestPath = Path.Combine(outDir, ManifestName);
        if (!options.Force && ReadFingerprint(manifestPath) == fingerprint)
        {
            File.SetLastWriteTimeUtc(manifestPath, DateTime.UtcNow); // keeps the build's timestamp check satisfied
            log.WriteLine($"content: up to date ({outDir})");
            return BuildOutcome.UpToDate;
        }

        var watch = Stopwatch.StartNew();
        string temp = $"{outDir}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            var entries = Generate(temp, font, options.SourceDir, sources);
            var manifest = new { format = FormatVersion, fingerprint, font, iconSize = IconPainter.Size, sampleRate = WavFile.SampleRate, resources = entries };
            File.WriteAllText(Path.Combine(temp, ManifestName), JsonSerializer.Serialize(manifest, JsonOptions));
            Swap(temp, outDir);
            log.WriteLine($"content: built {entries.Count} files in {watch.Elapsed.TotalSeconds:0.0} s ({outDir})");
            return BuildOutcome.Built;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    private static List<ManifestEntry> Generate(string root, string? font, string? sourceDir, IReadOnlyList<string> sources)
    {
        string res = Path.Combine(root, ResourcesDir);
        Directory.CreateDirectory(Path.Combine(res, "Sounds"));
        Directory.CreateDirectory(Path.Combine(res, "SlotIcons"));

        var sounds = new ManifestEntry[LobbySounds.All.Count];
        var names = IconNames();
        foreach (var name in names) CheckFileName(name);
        var icons = new ManifestEntry[names.Count];
        using var painter = new IconPainter(font);

        // Each job writes its own file into its own slot of the result arrays: order-independent.
        var jobs = Enumerable.Range(0, sounds.Length).Select(i => (Action)(() =>
        {
            var (path, render) = LobbySounds.All[i];
            var sound = render();
            sounds[i] = Write(root, path, ".wav", "sound", sound.ToWav()) with { Seconds = sound.Seconds, Channels = sound.Channels };
        })).Concat(Enumerable.Range(0, names.Count).Select(i => (Action)(() =>
        {
            icons[i] = Write(root, "SlotIcons/" + names[i], ".png", "icon", painter.PaintPng(names[i]))
                with { Width = IconPainter.Size, Height = IconPainter.Size };
        })));
        Parallel.ForEach(jobs, job => job());

        var entries = sounds.Concat(icons).ToList();
        entries.AddRange(WriteDialogArt(root, font));
        entries.AddRange(WriteLobbyArt(root, font));
        foreach (var rel in sources)
        {
            string target = Path.Combine(res, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(sourceDir!, rel), target, true);
            var bytes = File.ReadAllBytes(target);
            string path = rel.Replace('\\', '/');
            string ext = Path.GetExtension(path);
            entries.RemoveAll(e => e.File == $"{ResourcesDir}/{path}"); // a hand-written file replaces generated art
            entries.Add(new ManifestEntry(path[..^ext.Length], $"{ResourcesDir}/{path}", "file", bytes.Length, Sha(bytes)));
        }
        return entries;
    }

    // The dialogs' sprites, each with its 9-slice settings beside it when it has a border.
    private static IEnumerable<ManifestEntry> WriteDialogArt(string root, string? font)
    {
        using var art = new Content.Dialogs.DialogArt(font);
        var written = new List<ManifestEntry>();
        foreach (var sprite in art.All())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, ResourcesDir, sprite.Path))!);
            written.Add(Write(root, sprite.Path, ".png", "sprite", sprite.Png));
            var settings = sprite.Border is { } b
                ? $"{{ \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}], \"pixelsPerUnit\": {Content.Dialogs.DialogArt.Scale} }}"
                : $"{{ \"pixelsPerUnit\": {Content.Dialogs.DialogArt.Scale} }}";
            written.Add(Write(root, sprite.Path, ".sprite.json", "sprite-settings", System.Text.Encoding.UTF8.GetBytes(settings)));
        }
        return written;
    }

    private static ManifestEntry Write(string root, string path, string ext, string kind, byte[] bytes)
    {
        string file = $"{ResourcesDir}/{path}{ext}";
        File.WriteAllBytes(Path.Combine(root, file), bytes);
        return new ManifestEntry(path, file, kind, bytes.Length, Sha(bytes));
    }

    // The lobby screen's sprites, each with its pixel density and 9-slice border beside it.
    private static List<ManifestEntry> WriteLobbyArt(string root, string? font)
    {
        using var art = new Content.Lobby.LobbyArt(font);
        var written = new List<ManifestEntry>();
        foreach (var sprite in art.All())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, ResourcesDir, sprite.Path))!);
            written.Add(Write(root, sprite.Path, ".png", "sprite", sprite.Png));
            var border = sprite.Border is { } b ? $"\"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}], " : "";
            written.Add(Write(root, sprite.Path, ".sprite.json", "sprite-settings",
                System.Text.Encoding.UTF8.GetBytes($"{{ {border}\"pixelsPerUnit\": {Content.Lobby.LobbyArt.Scale} }}")));
        }
        return written;
    }

    /// <summary>A catalogue name becomes a file name; refuse anything that could leave the icon folder.</summary>
    public static void CheckFileName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Trim() != name
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.IndexOfAny(['/', '\\', ':']) >= 0
            || name.Any(char.IsControl))
            throw new InvalidOperationException($"catalogue name '{name}' cannot be used as an icon file name");
    }

    private static IReadOnlyList<string> ListSources(string? sourceDir)
    {
        if (string.IsNullOrEmpty(sourceDir) || !Directory.Exists(sourceDir)) return [];
        return Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceDir, f))
            .Where(r => !r.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();
    }

    private static string Fingerprint(string? font, string? sourceDir, IReadOnlyList<string> sources)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => sha.AppendData(System.Text.Encoding.UTF8.GetBytes(text + "\n"));
        Add(FormatVersion);
        Add(typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version?.ToString() ?? "");
        sha.AppendData(File.ReadAllBytes(typeof(ContentBuilder).Assembly.Location));
        sha.AppendData(File.ReadAllBytes(typeof(GameCatalogue).Assembly.Location));
        Add(font ?? "no font");
        if (font is not null) sha.AppendData(File.ReadAllBytes(font));
        foreach (var rel in sources)
        {
            Add(rel);
            sha.AppendData(File.ReadAllBytes(Path.Combine(sourceDir!, rel)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string? ReadFingerprint(string manifestPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifestPath));
            return doc.RootElement.TryGetProperty("fingerprint", out var f) ? f.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static void Swap(string temp, string outDir)
    {
        string? old = null;
        if (Directory.Exists(outDir))
        {
            old = $"{outDir}.old-{Guid.NewGuid():N}";
            Directory.Move(outDir, old);
        }
        Directory.Move(temp, outDir);
        if (old is not null)
        {
            try { Directory.Delete(old, true); }
            catch (IOException) { } // a reader still holds a file; the stale copy is harmless
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Opens the lock file exclusively, waiting while another builder holds it.</summary>
    private static FileStream AcquireLock(string path, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The file stays after use: deleting it on close would let a waiter that had opened
                // the old file lock it while a newcomer locks a freshly created one.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (watch.Elapsed < timeout)
            {
                Thread.Sleep(100);
            }
        }
    }
}
