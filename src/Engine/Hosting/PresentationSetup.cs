using System.Numerics;
using System.Text.Json;
using Engine.Audio;
using Engine.Input;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// Wires the presentation layer into a world in one place: the component types layouts name (Camera,
/// SpriteRenderer, AudioSource, AudioListener, plus the UI's), the colour converter, resource loaders
/// (.png, .jpg, .jpeg to Texture and Sprite, .wav/.ogg to AudioClip), the render system, the audio system and the
/// UI system fed by an input source. <see cref="EngineInstaller.Install"/> calls it with the profile's backends.
/// </summary>
public static class PresentationSetup
{
    /// <summary>
    /// Installs everything on <paramref name="world"/>. Null backends mean headless: a <see cref="NullRenderer"/>,
    /// a <see cref="SimulatedAudioBackend"/> on the world clock, and no input. Returns the UI system.
    /// Calling it twice on one world throws (the render and audio systems are already there).
    /// </summary>
    public static UISystem Install(World world, IRenderer? renderer = null, IInputSource? input = null, IAudioBackend? audio = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterTypes(world.Components);
        RegisterLoaders(world.Resources);
        var rs = RenderSystem.Install(world, renderer ?? new NullRenderer());
        AudioSystem.Install(world, audio ?? new SimulatedAudioBackend(world.Clock));
        var ui = UISystem.Install(world, input, rs.Fonts);
        // Hits on world-space canvases go through the camera the world is drawn with, mid-tween included.
        ui.Camera = () => Camera.FindMain(world)?.View ?? CameraView.Default;
        return ui;
    }

    /// <summary>
    /// Installs only the presentation slots of <paramref name="profile"/> (renderer, input, audio), for worlds that run
    /// no services (the widget showcase). Throws like the other overload on a second call.
    /// </summary>
    public static UISystem Install(World world, EngineProfile profile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(profile);
        return Install(world, profile.Renderer(world), profile.Input(world), profile.Audio(world));
    }

    /// <summary>Registers the presentation component types and the colour converter; a second call does nothing.</summary>
    public static void RegisterTypes(ComponentRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        UIComponents.Register(r);
        if (r.FindTransformKind("rectTransform") == null) r.RegisterTransformKind<RectTransform>("rectTransform");
        if (r.IsRegistered("SpriteRenderer")) return;
        if (r.FindValueConverter(typeof(Color)) == null) r.RegisterValueConverter(ConvertColor);
        r.Register<Camera>("Camera")
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v);
        r.Register<SpriteRenderer>("SpriteRenderer")
            .Property("sprite", c => c.Sprite, (c, v) => c.Sprite = v)
            .Property("color", c => c.Color, (c, v) => c.Color = v)
            .Property("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v)
            .Property("flipX", c => c.FlipX, (c, v) => c.FlipX = v)
            .Property("flipY", c => c.FlipY, (c, v) => c.FlipY = v)
            .Property("sliced", c => c.Sliced, (c, v) => c.Sliced = v)
            .Property("size", c => c.Size, (c, v) => c.Size = v);
        r.Register<AudioSource>("AudioSource")
            .Property("clip", c => c.Clip, (c, v) => c.Clip = v)
            .Property("volume", c => c.Volume, (c, v) => c.Volume = v)
            .Property("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Property("playOnAwake", c => c.PlayOnAwake, (c, v) => c.PlayOnAwake = v);
        r.Register<AudioListener>("AudioListener");
    }

    /// <summary>
    /// Adds the image (.png, .jpg, .jpeg) and sound loaders to <paramref name="store"/>. A sprite's 9-slice border,
    /// pixels per unit and pivot come from an optional "NAME.sprite.json" next to "NAME.png":
    /// <c>{"border": [left, bottom, right, top], "pixelsPerUnit": 1, "pivot": [0.5, 0.5]}</c>.
    /// A damaged file throws from Load with the path in the message.
    /// </summary>
    public static void RegisterLoaders(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasLoaderFor(typeof(Sprite))) return;
        foreach (var extension in ImageExtensions)
            store.RegisterLoader(extension, r => Texture.FromImage(File.ReadAllBytes(r.FilePath), r.ResourcePath));
        foreach (var extension in ImageExtensions)
            store.RegisterLoader(extension, r =>
            {
                var texture = store.Load<Texture>(r.ResourcePath) ?? Texture.FromImage(File.ReadAllBytes(r.FilePath), r.ResourcePath);
                return LoadSpriteSettings(r, texture);
            });
        // Audio decoding touches nothing but the file, so long clips may be decoded ahead on the pool (Preload).
        store.RegisterLoader(".wav", r => AudioClip.Load(File.ReadAllBytes(r.FilePath), r.Name), offMainThread: true);
        store.RegisterLoader(".ogg", r => AudioClip.Load(File.ReadAllBytes(r.FilePath), r.Name), offMainThread: true);
    }

    /// <summary>Image files a texture or sprite resource is read from, in the order they are tried.</summary>
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    private static Sprite LoadSpriteSettings(ResourceRequest r, Texture texture)
    {
        var side = Path.ChangeExtension(r.FilePath, ".sprite.json");
        if (!File.Exists(side)) return Sprite.Create(texture, r.Name);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(side));
            var root = doc.RootElement;
            var border = root.TryGetProperty("border", out var b) && b.GetArrayLength() == 4
                ? new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : Vector4.Zero;
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 1f;
            Vector2? pivot = root.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2 ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : null;
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), r.Name, border, ppu, pivot);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{side}: {ex.Message}", ex);
        }
    }

    /// <summary>Colours in layouts: "#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    private static Color ConvertColor(JsonElement v, LayoutContext ctx)
    {
        try
        {
            if (v.ValueKind == JsonValueKind.String) return Color.Parse(v.GetString()!);
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                return Color.FromFloats(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { throw ctx.Error($"colour {v}: {ex.Message}"); }
        throw ctx.Error($"colour {v} must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] with channels 0..1");
    }
}
