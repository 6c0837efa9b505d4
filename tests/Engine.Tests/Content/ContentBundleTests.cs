/*
 * Covers opened bundles as a source of typed assets: repeated loads, wrong types, unloading,
 * custom decoders and the refusal of malformed archives. Well-formed input comes from
 * BundleWriter, which rejects unsafe names, while malformed input comes from TestBundles.Raw or
 * the local Archive helper. A second class builds scene templates from prefab entries, using a
 * test world that registers a small component able to hold a sprite.
 */
using System.Text;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public class ContentBundleTests
{
    [Fact]
    public void Assets_load_by_name_and_type_and_the_same_object_comes_back()
    {
        var bundle = ContentBundle.Load(TestBundles.Slot().ToBytes());

        Assert.Equal("slot_demo", bundle.Name);
        Assert.Equal("{\"lines\":9}", bundle.GetText("prefs"));
        // Asked for as a string, a prefab entry gives its JSON text; no template is built.
        Assert.Equal("{\"name\":\"SlotView\",\"children\":[]}", bundle.LoadAsset<string>("SlotView"));
        var clip = bundle.LoadAsset<AudioClip>("spin.mp3");
        Assert.NotNull(clip);
        Assert.Equal(0.1f, clip.Length, 3);
        // The decoded object is kept, so a second load must not decode the sound again.
        Assert.Same(clip, bundle.LoadAsset<AudioClip>("spin.mp3"));
        var sprite = bundle.LoadAsset<Sprite>("BetImage");
        Assert.Equal(2, sprite!.Texture.Width);
        Assert.Equal(TestBundles.Png2x2(), bundle.GetBytes("BetImage"));
    }

    [Theory]
    [InlineData("SlotView")]   // a template is not a sound
    [InlineData("spin.wav")]   // no fallback inside the bundle: callers try other names themselves
    [InlineData("nothing")]
    public void A_load_of_the_wrong_type_or_a_missing_name_gives_null(string name)
        => Assert.Null(ContentBundle.Load(TestBundles.Slot().ToBytes()).LoadAsset<AudioClip>(name));

    [Fact]
    public void Unload_with_objects_frees_them_and_without_keeps_them()
    {
        var a = ContentBundle.Load(TestBundles.Slot().ToBytes());
        var keptTexture = a.LoadAsset<Texture>("BetImage")!;
        a.Unload(unloadAllObjects: false);
        // The texture outlives the bundle when objects are kept: from here on its holder is
        // responsible for it, while the bundle refuses further loads.
        Assert.False(keptTexture.IsDisposed);
        Assert.Throws<InvalidOperationException>(() => a.LoadAsset<string>("prefs"));

        var b = ContentBundle.Load(TestBundles.Slot().ToBytes());
        var texture = b.LoadAsset<Texture>("BetImage")!;
        b.Unload(unloadAllObjects: true);
        Assert.True(texture.IsDisposed);
        b.Unload(true); // twice is harmless
    }

    [Fact]
    public void Decoders_can_be_added_for_new_asset_types()
    {
        var decoders = AssetDecoders.CreateDefault();
        var released = new List<string>();
        // The registration ties a type to the entry kinds it can be made from, with one function
        // to build the object and one to release it.
        decoders.Register<Template>([AssetKind.Prefab], r => new Template(r.Entry.Name, Encoding.UTF8.GetString(r.Bytes)), t => released.Add(t.Name));
        var bundle = ContentBundle.Load(TestBundles.Slot().ToBytes(), decoders);

        Assert.Equal("SlotView", bundle.LoadAsset<Template>("SlotView")!.Name);
        // A known type with an entry of another kind gives null, unlike the type without a decoder
        // in the next check, which throws.
        Assert.Null(bundle.LoadAsset<Template>("prefs"));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Uri>("SlotView")); // no decoder: a programming error
        bundle.Unload(true);
        // The release function ran once, for the one template that was loaded, and was triggered
        // by unloading with objects.
        Assert.Equal(["SlotView"], released);
    }

    private sealed record Template(string Name, string Json);

    /// <summary>
    /// One byte of content, so the size rows below are easy to follow: a manifest that says 2 is
    /// too large, and four bytes against a declared 1 are too many.
    /// </summary>
    private static readonly byte[] X = "x"u8.ToArray();

    /// <summary>
    /// Each row pairs a text expected in the error with an archive that is wrong in one respect.
    /// The editManifest functions alter the finished manifest, so a false size or hash can stand
    /// beside intact content. The \"..\" case appears twice: once as a listed path and once as an
    /// extra entry in the archive.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "\"..\" segment", TestBundles.Raw([("x", "text", "../../x", X)]) },
        { "absolute path", TestBundles.Raw([("x", "text", "/etc/x", X)]) },
        { "backslash", TestBundles.Raw([("x", "text", "text\\..\\x", X)]) },
        { "drive", TestBundles.Raw([("x", "text", "C:/x", X)]) },
        { "\"..\" segment", TestBundles.Raw([("x", "text", "text/x", X)], unlisted: [("../evil", X)]) },
        { "not listed in manifest.json", TestBundles.Raw([("x", "text", "text/x", X)], unlisted: [("text/extra", X)]) },
        { "missing from the archive", TestBundles.Raw([], editManifest: m => { m["entries"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["name"] = "x", ["kind"] = "text", ["path"] = "text/x", ["size"] = 1, ["sha256"] = new string('0', 64) }); return m; }) },
        { "SHA-256 differs", TestBundles.Raw([("x", "text", "text/x", X)], editManifest: m => { m["entries"]![0]!["sha256"] = new string('a', 64); return m; }) },
        { "manifest says 2", TestBundles.Raw([("x", "text", "text/x", X)], editManifest: m => { m["entries"]![0]!["size"] = 2; return m; }) },
        { "larger than the manifest says", TestBundles.Raw([("x", "text", "text/x", "xxxx"u8.ToArray())], editManifest: m => { m["entries"]![0]!["size"] = 1; return m; }) },
        { "unknown kind", TestBundles.Raw([("x", "script", "text/x", X)]) },
        { "format 2", TestBundles.Raw([], editManifest: m => { m["format"] = 2; return m; }) },
        { "twice", TestBundles.Raw([("x", "text", "text/x", X), ("x", "text", "text/y", X)]) },
        { "manifest.json is missing", NoManifest() },
        { "manifest.json is not JSON", Archive(("manifest.json", "{\"format\":1,\"name\":\"a\",\"name\":\"b\",\"entries\":[]}"u8.ToArray())) },
        { "not a readable bundle archive", "PK\u0003\u0004 truncated"u8.ToArray() },
    };

    private static byte[] NoManifest() => Archive(("text/x", X));

    /// <summary>
    /// Builds a plain zip without adding a manifest, so callers decide whether there is one. The
    /// inner using blocks close the zip before ToArray, since its directory is written on closing;
    /// the final true keeps the memory stream open for that.
    /// </summary>
    private static byte[] Archive(params (string Path, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (path, bytes) in entries)
                using (var s = zip.CreateEntry(path).Open()) s.Write(bytes);
        return memory.ToArray();
    }

    [Theory, MemberData(nameof(Refused))]
    public void Bad_archives_are_refused_with_a_clear_reason(string reason, byte[] archive)
    {
        var ex = Assert.Throws<BundleFormatException>(() => ContentBundle.Load(archive));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// The name becomes part of the entry's path, so AddText itself throws and no archive is
    /// produced.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("")]
    public void The_writer_refuses_names_that_make_unsafe_paths(string name)
        => Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddText(name, "t"));
}

/// <summary>
/// Templates are scene objects living in the world that decodes them, so this class keeps one world
/// per test and disposes of it afterwards.
/// </summary>
public sealed class BundleTemplateTests : IDisposable
{
    /// <summary>
    /// A minimal component whose one field receives an asset, which lets a test see which sprite
    /// object the template was given.
    /// </summary>
    internal sealed class Holder : Engine.Scene.Behaviour
    {
        public Sprite? Sprite;
    }

    private readonly Engine.Testing.TestWorld _t;

    public BundleTemplateTests()
    {
        var registry = new Engine.Scene.ComponentRegistry();
        // Links the JSON property \"sprite\" to the field through a getter and a setter. The type
        // name must match the \"type\" value in the prefab.
        registry.Register<Holder>("Holder").Property("sprite", h => h.Sprite, (h, v) => h.Sprite = v);
        _t = new Engine.Testing.TestWorld(components: registry);
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Templates_are_built_from_prefab_entries_with_assets_from_the_same_bundle()
    {
        var archive = new BundleWriter("slot")
            .AddSprite("BetImage", TestBundles.Png2x2())
            .AddPrefab("SlotView", """{ "name": "SlotView", "components": [ { "type": "Holder", "sprite": "BetImage" } ] }""")
            .ToBytes();
        var bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(_t.World));

        var template = bundle.LoadAsset<Engine.Scene.GameObject>("SlotView")!;
        Assert.Equal("SlotView", template.Name);
        // The sprite named in the prefab is resolved inside the bundle and is the same object that
        // a direct load returns.
        Assert.Same(bundle.LoadAsset<Sprite>("BetImage"), template.GetComponent<Holder>()!.Sprite);

        bundle.Unload(unloadAllObjects: true);
        // No world step is run in between, so the unload has to destroy the template at once.
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void A_template_the_caller_destroyed_is_built_again_on_the_next_load()
    {
        var archive = new BundleWriter("slot")
            .AddPrefab("SlotView", """{ "name": "SlotView" }""")
            .ToBytes();
        var bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(_t.World));

        var first = bundle.LoadAsset<Engine.Scene.GameObject>("SlotView")!;
        _t.World.DestroyImmediate(first);
        // The kept template is now destroyed, so the bundle must notice that and build a new one
        // instead of returning the dead object.
        var second = bundle.LoadAsset<Engine.Scene.GameObject>("SlotView")!;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        // The rebuilt template takes the place of the old one and is returned again on later
        // loads.
        Assert.Same(second, bundle.LoadAsset<Engine.Scene.GameObject>("SlotView"));
    }
}
