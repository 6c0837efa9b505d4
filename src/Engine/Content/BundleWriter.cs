using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Content;

/// <summary>
/// Builds a bundle archive: assets are added by name and kind, and <see cref="ToBytes"/> writes them with a
/// manifest of sizes and SHA-256 digests. Used by the content builder and by tests.
/// </summary>
/// <remarks>Entries go to "prefabs/", "sprites/", "audio/", "text/", "animators/" + the asset name. PNG and OGG data is
/// stored uncompressed (it is compressed already); everything else is deflated.</remarks>
public sealed class BundleWriter(string name)
{
    private readonly List<(BundleEntry Entry, byte[] Bytes)> _items = [];
    private readonly List<(string Path, byte[] Bytes)> _raw = [];

    public string Name { get; } = name;

    public BundleWriter AddPrefab(string name, string json) => Add(name, AssetKind.Prefab, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddSprite(string name, byte[] png) => Add(name, AssetKind.Sprite, png);
    public BundleWriter AddAudio(string name, byte[] wavOrOgg) => Add(name, AssetKind.Audio, wavOrOgg);
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddAnimator(string name, string json) => Add(name, AssetKind.Animator, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds an asset; throws <see cref="ArgumentException"/> for a name that would not make a safe entry path or is taken.</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var path = Folder(kind) + "/" + name;
        var problem = string.IsNullOrEmpty(name) ? "an empty name" : BundlePaths.Problem(path);
        if (problem != null) throw new ArgumentException($"asset name \"{name}\" makes an unsafe entry path: {problem}", nameof(name));
        if (_items.Any(i => i.Entry.Path == path)) throw new ArgumentException($"{BundleManifest.KindName(kind)} \"{name}\" is already in the bundle", nameof(name));
        _items.Add((new BundleEntry(name, kind, path, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))), bytes));
        return this;
    }

    /// <summary>Adds an archive entry the manifest does not list (only for building refused bundles in tests).</summary>
    internal BundleWriter AddUnlisted(string path, byte[] bytes) { _raw.Add((path, bytes)); return this; }

    public byte[] ToBytes()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var manifest = new BundleManifest(Name, _items.Select(i => i.Entry).ToList());
        Write(zip, BundleManifest.EntryName, Encoding.UTF8.GetBytes(manifest.ToJson()), CompressionLevel.Optimal);
        foreach (var (entry, bytes) in _items)
            Write(zip, entry.Path, bytes, IsCompressed(entry, bytes) ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
        foreach (var (path, bytes) in _raw) Write(zip, path, bytes, CompressionLevel.Fastest);
    }

    /// <summary>Writes the archive to <paramref name="path"/> (temp file + rename).</summary>
    public void Save(string path) => Storage.AtomicFile.WriteAllBytes(path, ToBytes());

    private static void Write(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        var z = zip.CreateEntry(path, level);
        z.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero); // same input, same archive
        using var s = z.Open();
        s.Write(bytes);
    }

    private static bool IsCompressed(BundleEntry entry, byte[] bytes)
        => entry.Kind == AssetKind.Sprite || (entry.Kind == AssetKind.Audio && bytes.AsSpan().StartsWith("OggS"u8));

    private static string Folder(AssetKind kind) => kind switch
    {
        AssetKind.Prefab => "prefabs",
        AssetKind.Sprite => "sprites",
        AssetKind.Audio => "audio",
        AssetKind.Text => "text",
        AssetKind.Animator => "animators",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
