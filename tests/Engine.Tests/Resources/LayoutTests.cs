/*
 * Tests loading JSON layouts as GameObject templates through the resource store, and cloning them.
 * The constructor registers test components, makes two resource roots in a temporary directory and
 * opens a TestWorld on them. Tests write layout files with Write, then load them by path without
 * extension. The checks cover property values, references between objects, error messages, refused
 * paths and which root wins.
 */
using System.Numerics;
using Engine.Resources;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Resources;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own directory and world
    /// and no cached resource carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("layouts-").FullName;
    private readonly TestWorld _t;

    internal enum Align { Left, Center }

    /// <summary>
    /// Its properties cover the kinds of value a layout can set here: text, whole number, enum,
    /// resource, reference to another component, and list. Awakes counts Awake calls, to show that
    /// templates stay asleep.
    /// </summary>
    internal sealed class Label : Behaviour
    {
        public string Text = "";
        public int Size;
        public Align Align;
        public TextAsset? Font;
        public Label? Twin;
        public List<string> Tags = new();
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    internal sealed class Button : Behaviour
    {
        public GameObject? Target;
    }

    internal sealed class FancyTransform : Transform
    {
        public Vector2 Size;
        /// <summary>
        /// The base call copies the ordinary transform values. The type check is needed because the
        /// source is declared as a plain Transform, which has no Size to copy.
        /// </summary>
        protected internal override void CopyValuesFrom(Transform source)
        {
            base.CopyValuesFrom(source);
            if (source is FancyTransform f) Size = f.Size;
        }
    }

    public LayoutTests()
    {
        var registry = new ComponentRegistry();
        // The names are the JSON keys. The tags setter builds a new list, so a value read from one
        // label and set on another is not shared between them.
        registry.Register<Label>("Label")
            .Property("text", l => l.Text, (l, v) => l.Text = v)
            .Property("size", l => l.Size, (l, v) => l.Size = v)
            .Property("align", l => l.Align, (l, v) => l.Align = v)
            .Property("font", l => l.Font, (l, v) => l.Font = v)
            .Property("twin", l => l.Twin, (l, v) => l.Twin = v)
            .Property("tags", l => l.Tags, (l, v) => l.Tags = [.. v]);
        registry.Register<Button>("Button").Property("target", b => b.Target, (b, v) => b.Target = v);
        registry.Register<FancyTransform>("FancyTransform").Property("size", t => t.Size, (t, v) => t.Size = v);
        // Makes "fancyTransform" a key that replaces "transform" on an object and gives it this
        // transform type.
        registry.RegisterTransformKind<FancyTransform>("fancyTransform");
        Directory.CreateDirectory(Path.Combine(_dir, "content", "Layouts"));
        Directory.CreateDirectory(Path.Combine(_dir, "generated", "Fonts"));
        File.WriteAllText(Path.Combine(_dir, "generated", "Fonts", "Main.txt"), "font data");
        // The order matters: content is searched before generated, and the test on the first root
        // depends on it.
        _t = new TestWorld(components: registry, configure: o => o with { ResourceRoots = [Path.Combine(_dir, "content"), Path.Combine(_dir, "generated")] });
    }

    /// <summary>
    /// The world goes first, so nothing in it still uses the directory when it is deleted.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns the full path because layout errors are expected to name exactly that file.
    /// </summary>
    private string Write(string id, string json)
    {
        var file = Path.Combine(_dir, "content", "Layouts", id + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// Covers the main features in one file. A two-number position leaves z at 0. Reference paths
    /// such as TopPanel/Balance start below the root and leave out its name. Balance is inactive
    /// and its label disabled, while Twin is active, so the two differ in whether Awake runs.
    /// </summary>
    private const string Good = """
    {
      "name": "LobbyView", "layer": 5,
      "transform": { "position": [10, 20], "rotation": 90, "scale": [2, 2, 1] },
      "components": [ { "type": "Button", "target": "TopPanel/Balance" } ],
      "children": [
        { "name": "TopPanel", "fancyTransform": { "size": [800, 60], "position": [0, 210, 0] },
          "children": [
            { "name": "Balance", "active": false,
              "components": [ { "type": "Label", "text": "Баланс\n", "size": 18, "align": "Center", "font": "Fonts/Main", "tags": ["a", "b"], "enabled": false } ] },
            { "name": "Twin", "components": [ { "type": "Label", "twin": "TopPanel/Balance" } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_layout_loads_as_a_template_with_everything_set_and_clones_point_references_into_the_clone()
    {
        Write("LobbyView", Good);
        var template = _t.World.Resources.Load<GameObject>("Layouts/LobbyView")!;
        Assert.Same(template, _t.World.Resources.Load<GameObject>("Layouts/LobbyView")); // cached
        Assert.False(template.IsInScene);
        // The template is outside the scene, so even a search that includes inactive objects must
        // miss it.
        Assert.Null(_t.World.Find("LobbyView", includeInactive: true));
        Assert.Equal(5, template.Layer);
        Assert.Equal(new Vector3(10, 20, 0), template.Transform.LocalPosition);
        Assert.Equal(90, template.Transform.LocalRotationZ);
        var panel = template.Transform.Find("TopPanel")!;
        Assert.Equal(new Vector2(800, 60), Assert.IsType<FancyTransform>(panel).Size);
        var label = template.Transform.Find("TopPanel/Balance")!.GetComponent<Label>()!;
        Assert.Equal(("Баланс\n", 18, Align.Center, false), (label.Text, label.Size, label.Align, label.Enabled));
        Assert.Equal("font data", label.Font!.Text); // from the second root
        // Loading sets properties without waking the component.
        Assert.Equal(0, label.Awakes);

        var clone = _t.World.Instantiate(template);
        Assert.Equal("LobbyView(Clone)", clone.Name);
        var cloneLabel = clone.Transform.Find("TopPanel/Balance")!.GetComponent<Label>()!;
        Assert.NotSame(label, cloneLabel);
        Assert.Equal(["a", "b"], cloneLabel.Tags);
        // A shared list would let a change in one clone alter the template and later clones.
        Assert.NotSame(label.Tags, cloneLabel.Tags);
        // Target and Twin were resolved inside the template; in the clone they must point at the
        // clone's own Balance, not the template's.
        Assert.Same(cloneLabel.GameObject, clone.GetComponent<Button>()!.Target);
        Assert.Same(cloneLabel, clone.Transform.Find("TopPanel/Twin")!.GetComponent<Label>()!.Twin);
        Assert.Equal(new Vector2(800, 60), ((FancyTransform)clone.Transform.Find("TopPanel")!).Size);
        Assert.Equal(0, cloneLabel.Awakes); // its object is inactive
        Assert.Equal(1, clone.Transform.Find("TopPanel/Twin")!.GetComponent<Label>()!.Awakes);
    }

    /// <summary>
    /// Each case is the JSON, the object path expected in the error, and part of the message. Paths
    /// start with the root's name; a child without a name shows as "?", and text that cannot be
    /// parsed has an empty path because no object is known yet.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLayouts => new()
    {
        { """{ "name": "V", "children": [ { "name": "P", "components": [ { "type": "Txt" } ] } ] }""", "V/P", "unknown component type \"Txt\"" },
        { """{ "name": "V", "children": [ { "name": "P", "components": [ { "type": "Label", "colour": 1 } ] } ] }""", "V/P", "unknown property \"colour\" of component \"Label\"" },
        { """{ "name": "V", "components": [ { "type": "Label", "font": "Fonts/Nope" } ] }""", "V", "unknown resource \"Fonts/Nope\"" },
        { """{ "name": "V", "children": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Label", "size": 1.5 } ] } ] } ] }""", "V/A/B", "Label.size: expected a whole number" },
        { """{ "name": "V", "components": [ { "type": "Label", "align": "Right" } ] }""", "V", "expected one of Left, Center" },
        { """{ "name": "V", "components": [ { "type": "Button", "target": "Nowhere" } ] }""", "V", "unknown object \"Nowhere\"" },
        { """{ "name": "V", "rectTransfrom": {} }""", "V", "unknown key \"rectTransfrom\"" },
        { """{ "name": "V", "children": [ { "active": true } ] }""", "V/?", "missing \"name\"" },
        { """{ "name": "V", "transform": {}, "fancyTransform": {} }""", "V", "both \"transform\" and \"fancyTransform\"" },
        { """{ "name": "V", "transform": { "position": [1] } }""", "V", "expected 2..3 numbers" },
        { """{ "name": "V", """, "", "invalid JSON" },
    };

    [Theory, MemberData(nameof(BrokenLayouts))]
    public void A_broken_layout_fails_naming_the_file_and_the_object_path(string json, string objectPath, string problem)
    {
        var file = Write("Broken", json);
        var ex = Assert.Throws<LayoutException>(() => _t.World.Resources.Load<GameObject>("Layouts/Broken"));
        Assert.Equal(file, ex.File);
        Assert.Equal(objectPath, ex.ObjectPath);
        Assert.Contains(problem, ex.Message);
        // The message starts with file, colon and object path. With an empty path the check comes
        // down to the file and ": ".
        Assert.StartsWith(file + ": " + objectPath, ex.Message);
    }

    [Fact]
    public void Missing_resources_are_null_unsafe_paths_are_refused_and_LoadOrThrow_names_the_path()
    {
        var store = _t.World.Resources;
        Assert.Null(store.Load<GameObject>("Layouts/Missing"));
        Assert.Null(store.Load<TextAsset>("Fonts/Nope"));
        var ex = Assert.Throws<FileNotFoundException>(() => store.LoadOrThrow<TextAsset>("Fonts/Nope"));
        Assert.Contains("Fonts/Nope", ex.Message);
        // The file lies directly above both roots, so "../secret" would reach something real. A
        // null result therefore means the path was refused, not that the file is absent.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "x");
        // Allows the warning that refused paths log, without demanding that it appears.
        _t.ExpectLog(Engine.Diagnostics.LogKind.Warning, "not a plain relative path", required: false);
        // Covers climbing out at the start, climbing out after a valid folder, an absolute path
        // and a backslash.
        foreach (var bad in new[] { "../secret", "Fonts/../../secret", "/etc/passwd", "..\\secret" })
            Assert.Null(store.Load<TextAsset>(bad));
        // A good path must still load after the refusals.
        Assert.Equal("font data", store.Load<TextAsset>("Fonts/Main")!.Text);
    }

    [Fact]
    public void The_first_root_wins_and_json_loads_as_text_or_layout_by_the_type_asked()
    {
        Write("Same", """{ "name": "FromContent" }""");
        // Both roots now hold Layouts/Same.json, each with a different name inside, so the loaded
        // name tells which was read.
        Directory.CreateDirectory(Path.Combine(_dir, "generated", "Layouts"));
        File.WriteAllText(Path.Combine(_dir, "generated", "Layouts", "Same.json"), """{ "name": "FromGenerated" }""");
        var template = _t.World.Resources.Load<GameObject>("Layouts/Same")!;
        Assert.Equal("FromContent", template.Name);
        // The destroyed template must not come back out of the cache.
        _t.World.DestroyImmediate(template); // a host unloading its template: the next load reads the file again
        Assert.False(_t.World.Resources.Load<GameObject>("Layouts/Same")!.IsDestroyed);
        // The same path asked for as TextAsset gives the raw JSON instead of a template.
        Assert.Contains("FromContent", _t.World.Resources.Load<TextAsset>("Layouts/Same")!.Text);
    }
}
