using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>What a resource loader is given: where the file is and what was asked for.</summary>
public readonly record struct ResourceRequest(string ResourcePath, string FilePath, ResourceStore Store)
{
    /// <summary>The file name without folder and extension ("Layouts/LobbyView" -> "LobbyView").</summary>
    public string Name => System.IO.Path.GetFileName(ResourcePath);
}

/// <summary>
/// The world's resources: <see cref="Load{T}"/> by a path without extension ("Layouts/LobbyView", "SlotIcons/slot01",
/// "Sounds/click"), searched in each root directory in order (the first root holding a file wins), through loaders
/// registered per asset type and extension. Results are cached per path and type; a missing resource is null.
/// </summary>
/// <remarks>
/// Built in: <see cref="TextAsset"/> from .txt and .json, and <see cref="GameObject"/> templates from .json layouts
/// (see <see cref="LayoutLoader"/>). Other engine parts add theirs with <see cref="RegisterLoader{T}"/> (sprites and
/// textures from .png, audio clips from .wav/.ogg). Paths come from layouts and server data, so a path that is rooted
/// or climbs out with ".." is treated as missing and logged as a warning; it never reaches the file system.
/// Main thread only (<see cref="Preload{T}"/> hands decoding to the pool, and the result back to Load, by itself).
/// </remarks>
public sealed class ResourceStore
{
    private readonly World _world;
    private readonly List<string> _roots = new();
    private readonly List<LoaderEntry> _loaders = new();
    private readonly Dictionary<(string, Type), object> _cache = new();
    private readonly Dictionary<(string, Type), Task<object?>> _preloading = new();

    internal ResourceStore(World world, IEnumerable<string>? roots)
    {
        _world = world;
        if (roots != null) foreach (var r in roots) AddRoot(r);
        RegisterLoader(".txt", static r => new TextAsset(r.Name, File.ReadAllBytes(r.FilePath)));
        RegisterLoader(".json", static r => new TextAsset(r.Name, File.ReadAllBytes(r.FilePath)));
        Layouts = new LayoutLoader(world);
        RegisterLoader(".json", r => Layouts.LoadFile(r.FilePath));
    }

    /// <summary>Root directories in search order.</summary>
    public IReadOnlyList<string> Roots => _roots;

    /// <summary>The layout loader used for GameObject resources; also parses layouts from other sources (bundles).</summary>
    public LayoutLoader Layouts { get; }

    /// <summary>Appends a root directory (searched after the existing ones). It need not exist yet.</summary>
    public void AddRoot(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _roots.Add(System.IO.Path.GetFullPath(directory));
    }

    /// <summary>
    /// Registers a loader for assets of type <typeparamref name="T"/> stored with <paramref name="extension"/> (".png").
    /// Several extensions per type are tried in registration order within each root. The loader runs on the main
    /// thread; an exception it throws propagates from Load (a corrupt file is an error, not a missing resource).
    /// With <paramref name="offMainThread"/> it may also run on a pool thread for <see cref="Preload{T}"/>: such a
    /// loader must only read its file and decode it, touching no world, store or other shared state (an audio
    /// decoder, not a sprite loader that looks up its texture).
    /// </summary>
    public void RegisterLoader<T>(string extension, Func<ResourceRequest, T?> load, bool offMainThread = false) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        if (extension[0] != '.') extension = "." + extension;
        _loaders.Add(new LoaderEntry(typeof(T), extension, r => load(r), offMainThread));
    }

    /// <summary>
    /// Starts reading the asset of type <typeparamref name="T"/> at <paramref name="path"/> on a pool thread, so that a
    /// later <see cref="Load{T}"/> finds it decoded (or waits for the rest of the decoding). The file is chosen now, as
    /// Load would choose it, and only when its loader was registered to run off the main thread; the result, or the
    /// exception the loader threw, is handed out by that Load. Returns false when nothing was started: already loaded
    /// or under way, an unsafe path, no such file, or a loader that runs on the main thread only.
    /// </summary>
    public bool Preload<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = (path, typeof(T));
        if (_cache.ContainsKey(key) || _preloading.ContainsKey(key) || !IsSafe(path)) return false;
        if (Find(typeof(T), path) is not { } found || !found.Loader.OffMainThread) return false;
        var request = new ResourceRequest(path, found.File, this);
        var loader = found.Loader;
        _preloading[key] = Task.Run(() => loader.Load(request));
        return true;
    }

    /// <summary>True when some loader produces <paramref name="type"/> (or a subtype).</summary>
    public bool HasLoaderFor(Type type)
    {
        foreach (var l in _loaders) if (type.IsAssignableFrom(l.AssetType)) return true;
        return false;
    }

    /// <summary>Puts an asset in the cache under <paramref name="path"/> (generated or in-memory assets, tests); it wins over files.</summary>
    public void Add<T>(string path, T asset) where T : class
    {
        _preloading.Remove((path, typeof(T)));
        _cache[(path, typeof(T))] = asset;
    }

    /// <summary>
    /// The asset of type <typeparamref name="T"/> at <paramref name="path"/> (no extension), or null when no root holds one.
    /// Cached: the second call returns the same instance. Costs a few file-existence checks on the first call.
    /// </summary>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>Like <see cref="Load{T}"/> for a type known at run time.</summary>
    public object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_cache.TryGetValue((path, type), out var hit))
        {
            if (hit is not GameObject { IsDestroyed: true }) return hit;
            _cache.Remove((path, type)); // a template destroyed by its user is read again
        }
        if (!IsSafe(path))
        {
            _world.Log.Warning($"resource path '{path}' is not a plain relative path; treated as missing");
            return null;
        }
        if (_preloading.Remove((path, type), out var preloaded))
        {
            // What the loader returned or threw on the pool, as if it had run here.
            var asset = preloaded.GetAwaiter().GetResult();
            if (asset != null)
            {
                _cache[(path, type)] = asset;
                return asset;
            }
        }
        foreach (var root in _roots)
        {
            foreach (var l in _loaders)
            {
                if (!type.IsAssignableFrom(l.AssetType)) continue;
                var file = System.IO.Path.Combine(root, path + l.Extension);
                if (!File.Exists(file)) continue;
                var asset = l.Load(new ResourceRequest(path, file, this));
                if (asset == null) continue;
                _cache[(path, type)] = asset;
                return asset;
            }
        }
        return null;
    }

    // The loader and file Load would try first for this type and path (later ones are tried only when it returns null).
    private (LoaderEntry Loader, string File)? Find(Type type, string path)
    {
        foreach (var root in _roots)
            foreach (var l in _loaders)
            {
                if (!type.IsAssignableFrom(l.AssetType)) continue;
                var file = System.IO.Path.Combine(root, path + l.Extension);
                if (File.Exists(file)) return (l, file);
            }
        return null;
    }

    /// <summary>The assets of type <typeparamref name="T"/> loaded so far (a snapshot).</summary>
    public List<T> Loaded<T>() where T : class
    {
        var list = new List<T>();
        foreach (var asset in _cache.Values) if (asset is T t) list.Add(t);
        return list;
    }

    /// <summary>Like <see cref="Load{T}"/> but a missing resource throws <see cref="FileNotFoundException"/> naming the path and the roots searched.</summary>
    public T LoadOrThrow<T>(string path) where T : class
        => Load<T>(path) ?? throw new FileNotFoundException($"resource '{path}' ({typeof(T).Name}) not found in: {string.Join(", ", _roots)}", path);

    /// <summary>Forgets the cached asset(s) at <paramref name="path"/>; the next Load reads the file again.</summary>
    public void Unload(string path)
    {
        var keys = new List<(string, Type)>();
        foreach (var k in _cache.Keys) if (k.Item1 == path) keys.Add(k);
        foreach (var k in keys) _cache.Remove(k);
        keys.Clear();
        foreach (var k in _preloading.Keys) if (k.Item1 == path) keys.Add(k);
        foreach (var k in keys) _preloading.Remove(k);
    }

    /// <summary>Forgets every cached asset.</summary>
    public void UnloadAll()
    {
        _cache.Clear();
        _preloading.Clear();
    }

    private static bool IsSafe(string path)
    {
        if (path.Length == 0 || System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
            if (segment is ".." or ".") return false;
        return true;
    }

    private sealed record LoaderEntry(Type AssetType, string Extension, Func<ResourceRequest, object?> Load, bool OffMainThread);
}
