using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sandbox.Bundles;

/// <summary>One game bundle the server offers.</summary>
public sealed record BundleFile(string FileName, string Key, int Version, long Size, int GameId, string? GameName);

/// <summary>A bundle to send: a file of the bundle folder, or bytes held in memory.</summary>
public sealed record BundleContent(string? Path, byte[]? Bytes);

/// <summary>
/// The game bundles of the bundle folder. A bundle is a file named
/// <c>&lt;bundlekey&gt;_&lt;version&gt;.bundle</c> (key: lower-case letters, digits and "_"; version:
/// decimal digits), served at <c>/bundles/&lt;file name&gt;</c>. Its game id comes from an optional
/// sidecar <c>&lt;bundlekey&gt;_&lt;version&gt;.json</c> holding <c>{"game_id": 200, "game_name": "..."}</c>,
/// else from the member "game_id" of the bundle's own manifest.json, else 0. Of several versions of
/// one key only the highest is listed. The folder is read on each call, so bundles written while the
/// server runs are offered at the next start answer.
/// With a <see cref="SlotBundleSource"/>, every reel slot of the catalogue is offered too (unless the
/// folder holds a bundle of that key): its bundle is built on its first request, then kept.
/// </summary>
public sealed partial class BundleCatalog(string? directory, SlotBundleSource? generated = null)
{
    [GeneratedRegex(@"^(?<key>[a-z0-9_]+)_(?<version>[0-9]{1,9})\.bundle$")]
    private static partial Regex FileNamePattern();

    public string? Directory => directory;

    public IReadOnlyList<BundleFile> List()
    {
        var best = new Dictionary<string, BundleFile>(StringComparer.Ordinal);
        var onDisk = directory is not null && System.IO.Directory.Exists(directory)
            ? System.IO.Directory.EnumerateFiles(directory, "*.bundle") : [];
        foreach (string path in onDisk)
        {
            string name = Path.GetFileName(path);
            Match m = FileNamePattern().Match(name);
            if (!m.Success)
                continue;
            string key = m.Groups["key"].Value;
            int version = int.Parse(m.Groups["version"].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (best.TryGetValue(key, out var known) && known.Version >= version)
                continue;
            var (gameId, gameName) = ReadGameInfo(path);
            best[key] = new BundleFile(name, key, version, new FileInfo(path).Length, gameId, gameName);
        }
        if (generated is not null)
            foreach (var offer in generated.Offers)
                best.TryAdd(offer.Key, offer with { Size = generated.KnownSize(offer.FileName) });
        return best.Values.OrderBy(b => b.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>The full path of a listed bundle file, or null for any other name (no path is built from other input).</summary>
    public string? Resolve(string fileName)
    {
        if (directory is null || !FileNamePattern().IsMatch(fileName))
            return null;
        string path = Path.Combine(directory, fileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// What to answer for <paramref name="fileName"/>: a file of the folder, else a generated bundle
    /// (built now on its first request, written to the folder), else nothing.
    /// </summary>
    public async Task<BundleContent?> ResolveAsync(string fileName, CancellationToken cancellationToken = default)
    {
        if (Resolve(fileName) is { } path)
            return new BundleContent(path, null);
        var m = FileNamePattern().Match(fileName);
        if (generated is null || !m.Success || HasOwnBundle(m.Groups["key"].Value))
            return null;
        return await generated.GetAsync(fileName, cancellationToken).ConfigureAwait(false);
    }

    // A key whose bundle was put into the folder is offered from there only: no generated one beside it.
    private bool HasOwnBundle(string key)
    {
        if (directory is null || !System.IO.Directory.Exists(directory))
            return false;
        return System.IO.Directory.EnumerateFiles(directory, key + "_*.bundle")
            .Select(Path.GetFileName)
            .Any(name => FileNamePattern().Match(name!) is { Success: true } m && m.Groups["key"].Value == key);
    }

    private static (int GameId, string? GameName) ReadGameInfo(string bundlePath)
    {
        string sidecar = Path.ChangeExtension(bundlePath, ".json");
        try
        {
            if (File.Exists(sidecar))
                return FromJson(File.ReadAllText(sidecar));
            using var zip = ZipFile.OpenRead(bundlePath);
            var entry = zip.GetEntry("manifest.json");
            if (entry is null)
                return (0, null);
            using var reader = new StreamReader(entry.Open());
            return FromJson(reader.ReadToEnd());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            return (0, null);
        }
    }

    private static (int, string?) FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            return (0, null);
        int id = root.TryGetProperty("game_id", out var g) && g.ValueKind == JsonValueKind.Number && g.TryGetInt32(out int n) ? n : 0;
        string? gameName = root.TryGetProperty("game_name", out var gn) && gn.ValueKind == JsonValueKind.String ? gn.GetString() : null;
        return (id, gameName);
    }
}
