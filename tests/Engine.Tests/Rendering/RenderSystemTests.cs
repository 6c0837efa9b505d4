/*
 * Checks what RenderSystem puts into a frame: the order of draw commands, their geometry and the
 * camera view. Each test sets up objects in a TestWorld, calls Build, then reads rs.Frame. Later
 * changes to the objects are looked at after another Build.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// The texture carries the given name, which is how DrawnTextures tells the commands apart.
    /// </summary>
    private static Sprite Sprite(string name, int w = 20, int h = 10) => Engine.Rendering.Sprite.Create(Texture.Solid(w, h, Color.White, name));

    /// <summary>
    /// Reads the frame of the last Build, so call Build first.
    /// </summary>
    private static string[] DrawnTextures(RenderSystem rs) => rs.Frame.Commands.ToArray().Select(c => c.Texture!.Name).ToArray();

    [Fact]
    public void Sprites_draw_by_sorting_order_then_hierarchy_and_hidden_ones_do_not_draw()
    {
        using var tw = new TestWorld();
        var root = tw.Create("root");
        SpriteRenderer Add(string name, int order, Engine.Scene.Transform? parent = null)
        {
            var r = tw.Create(name, parent ?? root.Transform).AddComponent<SpriteRenderer>();
            r.Sprite = Sprite(name);
            r.SortingOrder = order;
            return r;
        }
        // The child is created last but sits under b, so depth-first order puts it before c. It
        // keeps its own order 0 and does not take over b's 5.
        Add("a", 0); var b = Add("b", 5); Add("c", 0); Add("child-of-b", 0, b.Transform);
        // Order 9 would put these two last in the list if they were drawn.
        var off = Add("disabled", 9); off.Enabled = false;
        var hidden = Add("inactive", 9); hidden.GameObject.SetActive(false);

        var rs = RenderSystem.For(tw.World);
        rs.Build(tw.World);
        Assert.Equal(["a", "child-of-b", "c", "b"], DrawnTextures(rs));

        // With -1, b moves ahead of its siblings and of its own child.
        b.SortingOrder = -1;
        rs.Build(tw.World);
        Assert.Equal(["b", "a", "child-of-b", "c"], DrawnTextures(rs));
    }

    [Fact]
    public void Sprite_geometry_follows_transform_pivot_and_flip()
    {
        using var tw = new TestWorld();
        var go = tw.Create("s");
        go.Transform.LocalPosition = new Vector3(100, 50, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite("s", 20, 10);
        r.FlipX = true;
        var rs = RenderSystem.For(tw.World);
        rs.Build(tw.World);
        var c = rs.Frame.Commands[0];
        // The 20x10 rectangle is centred on the pivot and is neither scaled nor flipped; scale and
        // position are in the command's matrix and the flip is a separate flag.
        Assert.Equal(new Rect(-10, -5, 20, 10), c.Local);
        Assert.True(c.FlipX);
        // Corners land at position +/- scaled half size.
        Assert.Equal(new Vector2(80, 40), Vector2.Transform(c.Local.Min, c.Transform));
        // x: 10 * 2 + 100 = 120, y: 5 * 2 + 50 = 60.
        Assert.Equal(new Vector2(120, 60), Vector2.Transform(c.Local.Max, c.Transform));
    }

    [Fact]
    public void Main_camera_sets_the_view_and_a_clone_keeps_its_settings()
    {
        using var tw = new TestWorld();
        var rs = RenderSystem.For(tw.World);
        // Without a camera in the world, the frame falls back to the default view.
        rs.Build(tw.World);
        Assert.Equal(CameraView.Default, rs.Frame.Camera);

        // This camera is created first but lacks the main camera's name, so its size of 50 must
        // not reach the frame.
        var other = tw.Create("Other Camera").AddComponent<Camera>();
        other.OrthographicSize = 50;
        var cam = tw.Create(Camera.MainCameraName).AddComponent<Camera>();
        // The view keeps x and y; the depth of -5 does not appear in it.
        cam.Transform.LocalPosition = new Vector3(475, 180, -5);
        cam.OrthographicSize = 175;
        rs.Build(tw.World);
        Assert.Equal(new CameraView(new Vector2(475, 180), 175), rs.Frame.Camera);
        // A world has one render system, and asking again returns the same object.
        Assert.Same(rs, RenderSystem.For(tw.World));

        var template = tw.World.CreateTemplate("T");
        var sr = template.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite("t"); sr.SortingOrder = 3; sr.Color = Color.Red; sr.FlipY = true;
        var clone = tw.World.Instantiate(template).GetComponent<SpriteRenderer>()!;
        Assert.Equal((sr.Sprite, 3, Color.Red, true), (clone.Sprite, clone.SortingOrder, clone.Color, clone.FlipY));
    }
}
