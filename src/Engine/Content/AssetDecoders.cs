using System.Text;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// Turns bundle entries into typed assets: for each asset type, the kinds it can be read from, how to
/// decode it and how to release it when its bundle is unloaded with its objects. The engine registers
/// text, bytes, audio clips, textures and sprites; the scene layer adds template objects (prefab JSON).
/// </summary>
/// <remarks>Register at start-up on the main thread; a registration for a type replaces the earlier one. Decoders run
/// on the main thread, inside <see cref="ContentBundle.LoadAsset{T}"/>.</remarks>
public sealed class AssetDecoders
{
    private readonly Dictionary<Type, Registration> _byType = new();

    private sealed record Registration(AssetKind[] Kinds, Func<AssetDecodeRequest, object> Decode, Action<object>? Release);

    /// <summary>
    /// Decoders for string, byte[], <see cref="TextAsset"/>, <see cref="AudioClip"/>, <see cref="Texture"/>, <see cref="Sprite"/>
    /// and <see cref="AnimatorController"/>. A controller's frame names are sprite assets of the same bundle (never files or
    /// the world's resources); a frame the bundle lacks or a malformed controller throws <see cref="ControllerFormatException"/>
    /// naming the bundle and the entry. Its sprites are the bundle's own cached ones, so they are freed with the bundle.
    /// </summary>
    public static AssetDecoders CreateDefault()
    {
        var d = new AssetDecoders();
        d.Register<string>([AssetKind.Text, AssetKind.Prefab, AssetKind.Animator], r => DecodeText(r.Bytes));
        d.Register<byte[]>(Enum.GetValues<AssetKind>(), r => r.Bytes);
        d.Register<TextAsset>([AssetKind.Text], r => new TextAsset(r.Entry.Name, r.Bytes));
        d.Register<AudioClip>([AssetKind.Audio], r => AudioClip.Load(r.Bytes, r.Entry.Name), clip => clip.Dispose());
        d.Register<Texture>([AssetKind.Sprite], r => Texture.FromImage(r.Bytes, r.Entry.Name), t => t.Dispose());
        d.Register<Sprite>([AssetKind.Sprite], r => Sprite.Create(Texture.FromImage(r.Bytes, r.Entry.Name), r.Entry.Name), s => s.Texture.Dispose());
        d.Register<AnimatorController>([AssetKind.Animator], DecodeController, _ => { });
        return d;
    }

    /// <summary>
    /// The defaults plus <see cref="GameObject"/> templates from prefab entries, built by the world's layout loader.
    /// Assets a template refers to are looked up in the same bundle first (by asset name), then in the world's
    /// resources. Unloading with objects destroys the templates at once.
    /// </summary>
    public static AssetDecoders ForWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var d = CreateDefault();
        d.Register<GameObject>([AssetKind.Prefab], r => world.Resources.Layouts.Parse(
                DecodeText(r.Bytes), $"bundle {r.Bundle.Name}: {r.Entry.Name}",
                (type, path) => (r.Bundle.Decoders.Supports(type) ? r.Bundle.LoadAsset(type, path) : null) ?? world.Resources.Load(type, path)),
            world.DestroyImmediate);
        return d;
    }

    /// <summary>Adds or replaces the decoder for <typeparamref name="T"/>; <paramref name="release"/> runs on Unload(true) for each object it made.</summary>
    public void Register<T>(IEnumerable<AssetKind> kinds, Func<AssetDecodeRequest, T> decode, Action<T>? release = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        _byType[typeof(T)] = new Registration(kinds.Distinct().ToArray(), r => decode(r),
            release == null ? null : o => release((T)o));
    }

    public bool Supports(Type type) => _byType.ContainsKey(type);

    internal AssetKind[] KindsFor(Type type)
        => _byType.TryGetValue(type, out var r) ? r.Kinds
            : throw new InvalidOperationException($"no bundle asset decoder is registered for {type.FullName}");

    internal object Decode(Type type, AssetDecodeRequest request) => _byType[type].Decode(request);

    internal void Release(Type type, object asset)
    {
        if (_byType.TryGetValue(type, out var r) && r.Release != null) r.Release(asset);
        else if (asset is IDisposable d && asset is not byte[] and not string) d.Dispose();
    }

    private static AnimatorController DecodeController(AssetDecodeRequest r)
    {
        var source = $"bundle {r.Bundle.Name}: {r.Entry.Name}";
        return AnimatorController.Parse(DecodeText(r.Bytes), frame =>
        {
            try { return r.Bundle.LoadAsset<Sprite>(frame); }
            catch (InvalidDataException ex) { throw new ControllerFormatException($"{source}: frame sprite \"{frame}\" is damaged ({ex.Message})", ex); }
        }, source);
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>What a decoder is given: the manifest entry, its verified bytes and the bundle (for assets it refers to).</summary>
public readonly record struct AssetDecodeRequest(BundleEntry Entry, byte[] Bytes, ContentBundle Bundle);
