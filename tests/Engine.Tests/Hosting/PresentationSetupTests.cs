/*
 * Checks that, after `PresentationSetup.Install`, JSON layouts can name rendering, audio and UI
 * components and have their values converted. `World` writes a sprite, its settings and a sound to
 * a temp folder, then opens a world that uses the folder as its resource root. Each test parses a
 * layout and reads the typed values back from the components.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Hosting;

public sealed class PresentationSetupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("presentation-").FullName;

    /// <summary>
    /// A folder that cannot be deleted because of an I/O error does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    private TestWorld World()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sprites"));
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "panel.png"), Png.Encode(24, 12, new byte[24 * 12 * 4]));
        // Shares the base name of `panel.png`, and supplies the border and scale that the sprite
        // is later expected to have.
        File.WriteAllText(Path.Combine(_root, "Sprites", "panel.sprite.json"), """{ "border": [8, 4, 8, 4], "pixelsPerUnit": 2 }""");
        File.WriteAllBytes(Path.Combine(_root, "Sounds", "click.wav"), AudioClip.EncodeWav(1, 8000, new short[800]));
        // Builds new options but passes on the test world's own clock, random source, log and
        // queue, so the world stays under the test's control. What it sets itself is headless mode
        // and the resource root.
        var tw = new TestWorld(configure: o => new WorldOptions
        {
            Clock = o.Clock, WallClock = o.WallClock, Random = o.Random, Log = o.Log, MainThread = o.MainThread,
            Components = o.Components, Headless = true, ResourceRoots = [_root],
        });
        // Must come before a layout is parsed, since it makes the component names and value
        // conversions known.
        PresentationSetup.Install(tw.World);
        return tw;
    }

    [Fact]
    public void Layouts_name_world_components_and_get_sprites_borders_clips_and_colours()
    {
        using var tw = World();
        var t = tw.World.Resources.Layouts.Parse("""
            { "name": "Main Camera", "transform": { "position": [400, 240, -5] },
              "components": [ { "type": "Camera", "orthographicSize": 175, "backgroundColor": [0, 0.5, 1] },
                              { "type": "AudioSource", "clip": "Sounds/click", "volume": 0.5 },
                              { "type": "SpriteRenderer", "sprite": "Sprites/panel", "color": "#FF000080", "sortingOrder": 4, "flipX": true } ] }
            """, "test.json");
        var go = tw.World.Instantiate(t);
        var cam = go.GetComponent<Camera>()!;
        // Colour parts given as numbers run from 0 to 1: 0.5 × 255 = 127.5, which rounds to 128.
        Assert.Equal((175f, new Color(0, 128, 255)), (cam.OrthographicSize, cam.BackgroundColor));
        var clip = go.GetComponent<AudioSource>()!.Clip!;
        // 800 samples at 8000 Hz give 0.1 s.
        Assert.Equal((0.1f, 0.5f), (clip.Length, go.GetComponent<AudioSource>()!.Volume));
        var sr = go.GetComponent<SpriteRenderer>()!;
        // The last pair of hex digits is alpha: 80 is 128.
        Assert.Equal((new Color(255, 0, 0, 128), 4, true), (sr.Color, sr.SortingOrder, sr.FlipX));
        Assert.Equal(new Vector4(8, 4, 8, 4), sr.Sprite!.Border);
        // 24 × 12 pixels at 2 pixels per unit give 12 × 6 units.
        Assert.Equal(new Vector2(12, 6), sr.Sprite.Size);
        // Sprite and texture loads share one texture.
        Assert.Same(tw.World.Resources.Load<Texture>("Sprites/panel"), sr.Sprite.Texture);
    }

    [Fact]
    public void Image_fill_type_has_its_own_layout_key_and_bad_values_name_the_object()
    {
        using var tw = World();
        var t = tw.World.Resources.Layouts.Parse("""
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "img", "rectTransform": { "sizeDelta": [40, 20] },
                "components": [ { "type": "Image", "sprite": "Sprites/panel", "imageType": "Sliced" } ] } ] }
            """, "ui.json");
        // The layout says `imageType` because `type` already names the component's class.
        Assert.Equal(ImageType.Sliced, t.Transform.Find("img")!.GameObject.GetComponent<Image>()!.Type);

        // The bad colour is reported by parsing, before anything is instantiated.
        var bad = Assert.Throws<LayoutException>(() => tw.World.Resources.Layouts.Parse("""
            { "name": "x", "children": [ { "name": "s", "components": [ { "type": "SpriteRenderer", "color": "red" } ] } ] }
            """, "bad.json"));
        Assert.Contains("bad.json", bad.Message);
        Assert.Contains("s", bad.ObjectPath);
    }
}
