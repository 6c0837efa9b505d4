/*
 * Loads animator controllers from bundles built in memory and checks how their frame names turn
 * into sprites of the same bundle, both directly and through a prefab whose Animator names a
 * controller. The broken cases show that a bad controller is reported when it is asked for, with
 * the bundle and asset named in the message. The shared test world knows the presentation
 * components and supplies the decoders that build templates.
 */
using Engine.Animation;
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Content;

/// <summary>Animator controllers shipped inside a bundle: frames come from the bundle's own sprites.</summary>
public sealed class BundleControllerTests : IDisposable
{
    /// <summary>
    /// Three frames at 10 fps last 0.3 s, so the event at 0.3 sits exactly at the end of the clip.
    /// </summary>
    private const string SymbolController = """
        { "name": "symbols", "clips": [ { "name": "strip", "fps": 10, "loop": true, "frames": [ "sym_0", "sym_1", "sym_0" ],
          "events": [ { "function": "onEvent", "int": 2, "time": 0.3 } ] } ] }
        """;

    private readonly Engine.Testing.TestWorld _t;

    public BundleControllerTests()
    {
        var registry = new ComponentRegistry();
        // The prefab below names SpriteRenderer and Animator by type, so the world's registry has
        // to know them before a template is built.
        PresentationSetup.RegisterTypes(registry);
        _t = new Engine.Testing.TestWorld(components: registry);
    }

    public void Dispose() => _t.Dispose();

    private static BundleWriter TwoSprites() => new BundleWriter("slot")
        .AddSprite("sym_0", TestBundles.Png2x2())
        .AddSprite("sym_1", TestBundles.Png2x2());

    [Fact]
    public void A_controller_resolves_its_frames_from_the_same_bundle_once_and_frees_them_on_unload()
    {
        var bundle = ContentBundle.Load(TwoSprites().AddAnimator("symbols", SymbolController).ToBytes());

        var controller = bundle.LoadAsset<AnimatorController>("symbols")!;
        Assert.Same(controller, bundle.LoadAsset<AnimatorController>("symbols"));
        var clip = Assert.Single(controller.Clips);
        Assert.Equal(3, clip.Frames.Count);
        // Frames are the very sprites that LoadAsset hands out, not copies, so one unload frees
        // them for both users.
        Assert.Same(bundle.LoadAsset<Sprite>("sym_0"), clip.Frames[0]);
        Assert.Same(clip.Frames[0], clip.Frames[2]);
        Assert.Equal(0.3f, clip.Length);
        Assert.Equal("onEvent", Assert.Single(clip.Events).FunctionName);
        Assert.Null(bundle.LoadAsset<AnimatorController>("sym_0")); // a sprite is not a controller

        bundle.Unload(unloadAllObjects: true);
        // The texture is reached through the clip taken before the unload, because the bundle
        // itself refuses further loads.
        Assert.True(clip.Frames[1]!.Texture.IsDisposed);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<AnimatorController>("symbols"));
    }

    [Fact]
    public void Templates_get_their_animators_controller_from_the_bundle()
    {
        var archive = TwoSprites().AddAnimator("symbols", SymbolController)
            .AddPrefab("SlotView", """
                { "name": "SlotView", "children": [ { "name": "s_0",
                  "components": [ { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "symbols", "speed": 0 } ] } ] }
                """)
            .ToBytes();
        var bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(_t.World));

        // The view is an instance of the template, yet its animator still refers to the controller
        // object held by the bundle.
        var view = _t.World.Instantiate(bundle.LoadAsset<GameObject>("SlotView")!);
        var cell = view.Transform.Find("s_0")!.GameObject;
        var animator = cell.GetComponent<Animator>()!;
        Assert.Same(bundle.LoadAsset<AnimatorController>("symbols"), animator.Controller);
        // The time is a fraction of the clip: (1/3 + 0.01) * 0.3 s is about 0.103 s, which at 10
        // fps falls in frame 1, sym_1. The extra 0.01 keeps clear of rounding at the frame
        // boundary, and speed 0 keeps the animator there.
        animator.Play(null, 0, 1f / 3 + 0.01f);
        Assert.Same(bundle.LoadAsset<Sprite>("sym_1"), cell.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Each row holds a label, the controller's JSON and a text that the error message must
    /// contain, usually the name that could not be resolved.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "missing frame", """{ "clips": [ { "name": "c", "frames": [ "sym_0", "nowhere" ] } ] }""", "nowhere" },
        { "not JSON", "{ clips", "bundle slot: bad" },
        { "state without clip", """{ "clips": [], "states": [ { "name": "s", "clip": "gone" } ] }""", "gone" },
        // A frame name is only ever a sprite of the bundle: no path reaches the disk or the world's resources.
        { "path as frame", """{ "clips": [ { "name": "c", "frames": [ "../../etc/passwd" ] } ] }""", "passwd" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_broken_controller_is_refused_naming_the_bundle_and_the_problem(string _, string json, string expected)
    {
        // Opening the bundle succeeds even with a broken controller in it. The exception belongs
        // to the LoadAsset call, which is when the JSON is read.
        var bundle = ContentBundle.Load(TwoSprites().AddAnimator("bad", json).ToBytes(), AssetDecoders.ForWorld(_t.World));
        var ex = Assert.Throws<ControllerFormatException>(() => bundle.LoadAsset<AnimatorController>("bad"));
        Assert.StartsWith("bundle slot: bad", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_damaged_frame_picture_is_refused_as_a_damaged_controller()
    {
        // The sprite's bytes are packed without being decoded, so the damage comes to light when
        // the controller asks for its frame, and it is reported as a controller error and not as a
        // picture error.
        var bundle = ContentBundle.Load(new BundleWriter("slot").AddSprite("sym_0", "not a png"u8.ToArray())
            .AddAnimator("symbols", """{ "clips": [ { "name": "c", "frames": [ "sym_0" ] } ] }""").ToBytes());
        var ex = Assert.Throws<ControllerFormatException>(() => bundle.LoadAsset<AnimatorController>("symbols"));
        Assert.Contains("damaged", ex.Message);
    }
}
