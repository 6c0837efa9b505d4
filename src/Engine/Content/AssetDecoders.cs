using System.Text;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// Turns bundle entries into typed assets: for each asset type, the kinds it can be read from, how to
/// decode it and how to release it when its bundle is unloaded with its objects. The engine registers
/// text, bytes, audio clips, textures and sprites; the scene layer adds template objects (prefab JSON).
/// </summary>
/// <remarks>Register at start-up on the main thread; a registration for a type replaces the earlier one.</remarks>
public sealed class AssetDecoders
{
    private readonly Dictionary<Type, Registration> _byType = new();

    private sealed record Registration(AssetKind[] Kinds, Func<BundleEntry, byte[], object> Decode, Action<object>? Release);

    /// <summary>Decoders for string, byte[], <see cref="AudioClip"/>, <see cref="Texture"/> and <see cref="Sprite"/>.</summary>
    public static AssetDecoders CreateDefault()
    {
        var d = new AssetDecoders();
        d.Register<string>([AssetKind.Text, AssetKind.Prefab, AssetKind.Animator], (_, bytes) => DecodeText(bytes));
        d.Register<byte[]>(Enum.GetValues<AssetKind>(), (_, bytes) => bytes);
        d.Register<AudioClip>([AssetKind.Audio], (e, bytes) => AudioClip.Load(bytes, e.Name), clip => clip.Dispose());
        d.Register<Texture>([AssetKind.Sprite], (e, bytes) => Texture.FromPng(bytes, e.Name), t => t.Dispose());
        d.Register<Sprite>([AssetKind.Sprite], (e, bytes) => Sprite.Create(Texture.FromPng(bytes, e.Name), e.Name), s => s.Texture.Dispose());
        return d;
    }

    /// <summary>Adds or replaces the decoder for <typeparamref name="T"/>; <paramref name="release"/> runs on Unload(true) for each object it made.</summary>
    public void Register<T>(IEnumerable<AssetKind> kinds, Func<BundleEntry, byte[], T> decode, Action<T>? release = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        _byType[typeof(T)] = new Registration(kinds.Distinct().ToArray(), (e, b) => decode(e, b),
            release == null ? null : o => release((T)o));
    }

    public bool Supports(Type type) => _byType.ContainsKey(type);

    internal AssetKind[] KindsFor(Type type)
        => _byType.TryGetValue(type, out var r) ? r.Kinds
            : throw new InvalidOperationException($"no bundle asset decoder is registered for {type.FullName}");

    internal object Decode(Type type, BundleEntry entry, byte[] bytes) => _byType[type].Decode(entry, bytes);

    internal void Release(Type type, object asset)
    {
        if (_byType.TryGetValue(type, out var r) && r.Release != null) r.Release(asset);
        else if (asset is IDisposable d && asset is not byte[] and not string) d.Dispose();
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
