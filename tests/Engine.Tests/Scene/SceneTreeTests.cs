/*
 * Checks the tree of transforms and what hangs on it: lookup by name and by path, parenting,
 * sibling order, rotation ranges, components created from registered names, and what a clone takes
 * over from its template. The tests call the world directly and read the result back without
 * stepping a frame, so the effects they check are immediate. Even a requested destruction already
 * hides an object from Find before any frame has ended.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public class SceneTreeTests
{
    private sealed class Named : Behaviour { }

    [Fact]
    public void Find_walks_the_scene_depth_first_and_skips_inactive_and_pending_objects()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var a = t.Create("a", root.Transform);
        var dup1 = t.Create("dup", a.Transform);
        var dup2 = t.Create("dup", root.Transform);
        // Depth first means the nested "dup" under "a" is met before the "dup" directly under
        // root, because "a" is the earlier sibling.
        Assert.Same(dup1, t.World.Find("dup"));
        // No frame runs after this, so the object is only pending, yet Find already passes over it
        // and gives the next match.
        t.World.Destroy(dup1);
        Assert.Same(dup2, t.World.Find("dup"));
        dup2.SetActive(false);
        Assert.Null(t.World.Find("dup"));
        Assert.Same(dup2, t.World.Find("dup", includeInactive: true));
        Assert.Null(t.World.Find("nothing"));
    }

    /// <summary>
    /// Each part of the path must equal the whole name of a direct child: "items" does not stand
    /// for "itemsText", and "item3" alone finds nothing because it sits one level deeper. A missing
    /// part gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("items/item3", "item3")]
    [InlineData("items", "items")]
    [InlineData("items/missing", null)]
    [InlineData("item3", null)] // direct children only at each step
    [InlineData("itemsText/item3", "item3")]
    public void Transform_Find_follows_a_slash_path_of_direct_children(string path, string? expected)
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var items = t.Create("items", root.Transform);
        t.Create("item3", items.Transform).SetActive(false); // inactive ones are found by path
        var texts = t.Create("itemsText", root.Transform);
        t.Create("item3", texts.Transform);
        var found = root.Transform.Find(path);
        Assert.Equal(expected, found?.Name);
        // Both item3 objects have the same name, so only a comparison by identity shows that the
        // path went through "items". The one found there is inactive.
        if (path == "items/item3") Assert.Same(items.Transform.GetChild(0), found);
    }

    [Fact]
    public void SetParent_keeps_local_placement_by_default_or_world_placement_when_asked()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotationZ = 90;
        var child = t.Create("c");
        child.Transform.LocalPosition = new Vector3(10, 0, 0);

        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.LocalPosition);
        // The local (10, 0, 0) is scaled by 2 to (20, 0, 0), turned by 90 degrees to (0, 20, 0)
        // and moved by (100, 50, 0), which gives (100, 70, 0).
        AssertNear(new Vector3(100, 70, 0), child.Transform.Position); // rotated 90 degrees ccw, scaled 2
        Assert.Equal(90, child.Transform.EulerAngles.Z);

        var other = t.Create("o");
        other.Transform.LocalPosition = new Vector3(1, 2, 0);
        // Here the world placement stays, so the local values must absorb the parent's turn and
        // scale. World rotation remains 0 and world scale 1 under a parent turned by 90 and scaled
        // by 2, compared to a few decimals because they are computed.
        other.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 0), other.Transform.Position);
        Assert.Equal(0, other.Transform.EulerAngles.Z, 3);
        Assert.Equal(1, other.Transform.LossyScale.X, 4);

        // Putting an object under its own child would close a loop in the tree, so it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Sibling_order_is_kept_and_clamped()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var a = t.Create("a", root.Transform);
        var b = t.Create("b", root.Transform);
        var c = t.Create("c", root.Transform);
        // An index beyond the end is clamped: with three children, 100 becomes the last place, 2.
        // Moving "a" there shifts "b" and "c" forward without changing their order.
        a.Transform.SetSiblingIndex(100);
        Assert.Equal(["b", "c", "a"], Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        _ = b;
    }

    [Fact]
    public void Rotation_is_read_back_in_zero_to_360()
    {
        using var t = new TestWorld();
        var tr = t.Create("wheel").Transform;
        // Angles are brought into one turn by adding or taking away 360: -2 reads as 358, -20 as
        // 340, and 725 as 725 - 720 = 5.
        tr.Rotate(-2);
        Assert.Equal(358, tr.LocalRotationZ);
        tr.LocalEulerAngles = new Vector3(-20, 0, 725);
        Assert.Equal(new Vector3(340, 0, 5), tr.LocalEulerAngles);
    }

    [Fact]
    public void AddComponent_by_registered_name_and_unknown_names_fail()
    {
        using var t = new TestWorld();
        // Ties a free text name to a type, and the name need not resemble the class. A component
        // added by this name goes through Awake like one added by type.
        t.Components.Register<Named>("SlotModern");
        var go = t.Create("host");
        var c = go.AddComponent("SlotModern");
        Assert.IsType<Named>(c);
        Assert.Equal(ComponentStage.Awake, c.Stage);
        var ex = Assert.Throws<ArgumentException>(() => go.AddComponent("RouletteXX"));
        Assert.Contains("RouletteXX", ex.Message);
        // A name that is taken cannot be given to a different type; the second registration throws
        // and does not replace the first.
        Assert.Throws<InvalidOperationException>(() => t.Components.Register<Ticker>("SlotModern"));
    }

    [Fact]
    public void A_clone_copies_active_flags_layers_placement_and_enabled_flags_but_shares_no_components()
    {
        using var t = new TestWorld();
        var template = t.World.CreateTemplate("Notice");
        template.Layer = 5;
        template.Transform.LocalPosition = new Vector3(3, 4, 0);
        var ticker = template.AddComponent<Ticker>();
        // Set on the template so that the clone has a flag unlike the default to take over. The
        // inactive child below serves the same purpose for the active flag.
        ticker.Enabled = false;
        var child = t.World.CreateTemplate("txt");
        child.SetActive(false);
        child.Transform.SetParent(template.Transform);

        var parent = t.Create("layer");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var clone = t.World.Instantiate(template, parent.Transform);
        Assert.Equal("Notice(Clone)", clone.Name);
        Assert.Equal(5, clone.Layer);
        // The local position is copied as it stands, so under a parent at x = 100 the clone keeps
        // (3, 4, 0) locally and is not moved to stay at the template's place.
        Assert.Equal(new Vector3(3, 4, 0), clone.Transform.LocalPosition);
        Assert.NotSame(ticker, clone.GetComponent<Ticker>());
        Assert.False(clone.GetComponent<Ticker>()!.Enabled);
        Assert.False(clone.Transform.Find("txt")!.GameObject.ActiveSelf);
        // The clone is active in the scene while the template it came from stays outside it.
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(template.IsInScene);
        Assert.Same(parent.Transform, clone.Transform.Parent);
    }

    /// <summary>
    /// Allows a distance of 0.001, because positions that pass through rotation and scale in single
    /// precision rarely come out exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
