using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// A loaded game bundle: every entry verified against the manifest and held in memory; typed assets are
/// decoded on first load and kept until <see cref="Unload"/>.
/// </summary>
/// <remarks>
/// <see cref="Load(byte[], AssetDecoders?)"/> may run on any thread (the cache loads off the main thread); every
/// other member is main-thread only. Loading reads and hashes the whole archive once (about 2-4 ms per MB).
/// An archive is refused with a <see cref="BundleFormatException"/> naming the problem when it has no
/// readable manifest, an entry with an unsafe path (absolute, "..", backslash, drive), an entry the
/// manifest does not list, a listed entry that is missing, or an entry whose size or SHA-256 differs.
/// </remarks>
public sealed class ContentBundle
{
    private readonly Dictionary<(AssetKind, string), (BundleEntry Entry, byte[] Bytes)> _entries;
    private readonly Dictionary<(Type, string), object?> _loaded = new();
    private readonly AssetDecoders _decoders;

    private ContentBundle(BundleManifest manifest, Dictionary<(AssetKind, string), (BundleEntry, byte[])> entries, AssetDecoders decoders, long size)
    {
        Manifest = manifest;
        _entries = entries;
        _decoders = decoders;
        SizeBytes = size;
    }

    public string Name => Manifest.Name;
    public BundleManifest Manifest { get; }
    public IReadOnlyList<BundleEntry> Entries => Manifest.Entries;

    /// <summary>Size of the archive the bundle was read from.</summary>
    public long SizeBytes { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Reads and verifies a bundle file.</summary>
    public static ContentBundle Load(string path, AssetDecoders? decoders = null)
    {
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new BundleFormatException($"bundle file cannot be read ({ex.Message})"); }
        using (file)
        {
            try { return Load(file, decoders); }
            catch (IOException ex) { throw new BundleFormatException($"bundle file cannot be read ({ex.Message})"); }
        }
    }

    /// <summary>Reads and verifies a bundle archive held in memory.</summary>
    public static ContentBundle Load(byte[] archive, AssetDecoders? decoders = null)
        => Load(new MemoryStream(archive, writable: false), decoders);

    /// <summary>Reads and verifies a bundle archive from a seekable stream (left open).</summary>
    public static ContentBundle Load(Stream archive, AssetDecoders? decoders = null)
    {
        try
        {
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            var items = zip.Entries.Select(z => new ArchiveItem(z.FullName, z.Length, (limit, name) => ReadEntry(z, limit, name), null)).ToList();
            return Build(items, decoders, archive.Length);
        }
        catch (InvalidDataException ex) { throw new BundleFormatException($"not a readable bundle archive ({ex.Message})"); }
    }

    /// <summary>One archive entry as the checks see it: its name, its (uncompressed) length, how to read its bytes
    /// (at most the given limit, else a <see cref="BundleFormatException"/>), and its SHA-256 when already known.</summary>
    internal sealed record ArchiveItem(string FullName, long Length, Func<long, string, byte[]> Read, string? Sha256);

    /// <summary>
    /// The checks every bundle passes, over the archive's entries however they were read: a readable manifest,
    /// safe and unique paths, every listed entry present with its size and SHA-256, nothing unlisted.
    /// </summary>
    internal static ContentBundle Build(IReadOnlyList<ArchiveItem> items, AssetDecoders? decoders, long archiveLength)
    {
        decoders ??= AssetDecoders.CreateDefault();
        var byPath = new Dictionary<string, ArchiveItem>(StringComparer.Ordinal);
        ArchiveItem? manifestEntry = null;
        foreach (var z in items)
        {
            if (z.FullName == BundleManifest.EntryName) { manifestEntry = z; continue; }
            if (z.FullName.EndsWith('/') && z.Length == 0 && BundlePaths.Problem(z.FullName.TrimEnd('/')) == null) continue; // folder record
            var problem = BundlePaths.Problem(z.FullName);
            if (problem != null) throw new BundleFormatException($"archive entry \"{z.FullName}\" is refused: {problem}");
            if (!byPath.TryAdd(z.FullName, z)) throw new BundleFormatException($"archive entry \"{z.FullName}\" appears twice");
        }
        if (manifestEntry == null) throw new BundleFormatException("manifest.json is missing");
        var manifest = BundleManifest.Parse(AssetDecoders.DecodeText(manifestEntry.Read(4 << 20, "manifest.json")));

        var entries = new Dictionary<(AssetKind, string), (BundleEntry, byte[])>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var contents = new byte[manifest.Entries.Count][];
        var known = new string?[manifest.Entries.Count];
        for (var i = 0; i < manifest.Entries.Count; i++)
        {
            var e = manifest.Entries[i];
            var problem = BundlePaths.Problem(e.Path);
            if (problem != null) throw new BundleFormatException($"manifest entry \"{e.Name}\" is refused: its path \"{e.Path}\" has {problem}");
            if (!byPath.TryGetValue(e.Path, out var z)) throw new BundleFormatException($"manifest entry \"{e.Name}\" is missing from the archive (\"{e.Path}\")");
            listed.Add(e.Path);
            var bytes = z.Read(e.Size, e.Path);
            if (bytes.Length != e.Size) throw new BundleFormatException($"entry \"{e.Path}\" is damaged: {bytes.Length} bytes, manifest says {e.Size}");
            if (!entries.TryAdd((e.Kind, e.Name), (e, bytes))) throw new BundleFormatException($"manifest lists {BundleManifest.KindName(e.Kind)} \"{e.Name}\" twice");
            contents[i] = bytes;
            known[i] = z.Sha256;
        }
        // Hashing is most of the cost of a large bundle; entries are independent, so spread them over cores.
        // A download has hashed its entries while they arrived; only the others are hashed here.
        var damaged = new string?[contents.Length];
        void Check(int i)
        {
            var sha = known[i] ?? Convert.ToHexStringLower(SHA256.HashData(contents[i]));
            if (sha != manifest.Entries[i].Sha256) damaged[i] = manifest.Entries[i].Path;
        }
        long toHash = 0;
        for (var i = 0; i < contents.Length; i++) if (known[i] == null) toHash += contents[i].Length;
        if (toHash > (1 << 20)) Parallel.For(0, contents.Length, Check);
        else for (var i = 0; i < contents.Length; i++) Check(i);
        var bad = damaged.FirstOrDefault(d => d != null);
        if (bad != null) throw new BundleFormatException($"entry \"{bad}\" is damaged: SHA-256 differs from the manifest");
        var unlisted = byPath.Keys.FirstOrDefault(p => !listed.Contains(p));
        if (unlisted != null) throw new BundleFormatException($"archive entry \"{unlisted}\" is not listed in manifest.json");
        return new ContentBundle(manifest, entries, decoders, archiveLength);
    }

    // Reads at most limit+1 bytes so a hostile entry cannot inflate without bound; the usual case (the archive's
    // recorded length equals the limit) reads straight into an array of the final size.
    private static byte[] ReadEntry(ZipArchiveEntry entry, long limit, string name)
    {
        using var s = entry.Open();
        if (entry.Length == limit && limit <= Array.MaxLength)
        {
            var exact = new byte[limit];
            var read = s.ReadAtLeast(exact, exact.Length, throwOnEndOfStream: false);
            if (read < exact.Length) return exact[..read];
            if (s.ReadByte() >= 0) throw new BundleFormatException($"entry \"{name}\" is larger than the manifest says");
            return exact;
        }
        var buffer = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), Math.Min(limit + 1, Array.MaxLength)));
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) throw new BundleFormatException($"entry \"{name}\" is larger than the manifest says");
        }
        return buffer.ToArray();
    }

    /// <summary>True when an asset of that name (and kind, when given) is in the bundle.</summary>
    public bool Contains(string name, AssetKind? kind = null)
        => kind is { } k ? _entries.ContainsKey((k, name)) : Enum.GetValues<AssetKind>().Any(x => _entries.ContainsKey((x, name)));

    /// <summary>The raw bytes of an asset, or null when absent. The first kind in declaration order wins when no kind is given.</summary>
    public byte[]? GetBytes(string name, AssetKind? kind = null)
    {
        EnsureLoaded();
        foreach (var k in kind is { } one ? [one] : Enum.GetValues<AssetKind>())
            if (_entries.TryGetValue((k, name), out var hit)) return hit.Bytes;
        return null;
    }

    /// <summary>A text asset as a string (UTF-8), or null when absent.</summary>
    public string? GetText(string name) => LoadAsset<string>(name);

    /// <summary>
    /// The asset <paramref name="name"/> decoded as <typeparamref name="T"/>, or null when the bundle has no asset
    /// of that name in a kind <typeparamref name="T"/> is read from (a sound named like a template is not a template).
    /// Decoded once, then the same object is returned until <see cref="Unload"/> (a template destroyed in the
    /// meantime is decoded anew). Throws
    /// <see cref="InvalidOperationException"/> for a type without a decoder or after Unload; a decoder failure
    /// (a damaged PNG) propagates as its exception.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(typeof(T), name);

    /// <summary>Like <see cref="LoadAsset{T}"/> for a type known at run time.</summary>
    public object? LoadAsset(Type type, string name)
    {
        EnsureLoaded();
        ArgumentNullException.ThrowIfNull(name);
        var key = (type, name);
        // A template the caller destroyed is decoded again, as resources are, rather than handed out dead.
        if (_loaded.TryGetValue(key, out var cached) && cached is not Engine.Scene.GameObject { IsDestroyed: true }) return cached;
        foreach (var kind in _decoders.KindsFor(type))
        {
            if (!_entries.TryGetValue((kind, name), out var hit)) continue;
            var asset = _decoders.Decode(type, new AssetDecodeRequest(hit.Entry, hit.Bytes, this));
            _loaded[key] = asset;
            return asset;
        }
        return null;
    }

    /// <summary>The decoders this bundle reads typed assets with.</summary>
    public AssetDecoders Decoders => _decoders;

    /// <summary>
    /// Frees the bundle's data. With <paramref name="unloadAllObjects"/> every asset loaded from it is released too
    /// (sounds and textures freed, templates destroyed); without, loaded assets stay usable. Safe to call twice.
    /// </summary>
    public void Unload(bool unloadAllObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        var loaded = _loaded.Where(p => p.Value != null).ToList();
        _loaded.Clear();
        _entries.Clear();
        if (!unloadAllObjects) return;
        foreach (var ((type, _), asset) in loaded) _decoders.Release(type, asset!);
    }

    private void EnsureLoaded()
    {
        if (!IsLoaded) throw new InvalidOperationException($"bundle \"{Name}\" was unloaded");
    }
}
