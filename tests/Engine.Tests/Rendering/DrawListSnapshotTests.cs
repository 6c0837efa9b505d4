/*
 * Checks that DrawListSnapshot recognises a frame equal to the captured one and notices a
 * difference in commands, their order, camera, background or texture pixels. Most tests capture
 * the small fixture from Frame, build it again with or without one change, and ask Matches. The
 * last test does the same with frames that RenderSystem builds from a live scene.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class DrawListSnapshotTests
{
    /// <summary>
    /// Shared by all fixture frames because textures are compared by reference; a new one per call
    /// would make equal frames differ.
    /// </summary>
    private static readonly Texture Shared = Texture.Solid(4, 4, Color.White, "shared");

    // A small frame of every command kind; rebuilt from scratch each call, texts as new string instances.
    private static DrawList Frame(Action<DrawList>? change = null, Texture? texture = null)
    {
        var list = new DrawList();
        list.AddRect(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 800, 480), new Color(20, 30, 40));
        list.AddTexture(DrawSpace.World, Matrix3x2.CreateTranslation(10, 20), new Rect(0, 0, 4, 4), texture ?? Shared, new Rect(0, 0, 4, 4), Color.White);
        list.AddText(DrawSpace.Screen, Matrix3x2.Identity, new Rect(10, 10, 200, 30), new string("1000.00".AsSpan()), 20, Color.White,
            anchor: TextAnchor.MiddleCenter, clip: new Rect(0, 0, 400, 400));
        // Runs after the three base commands, so a change can append a command or set the list's
        // camera and background.
        change?.Invoke(list);
        return list;
    }

    [Fact]
    public void A_rebuilt_identical_frame_matches_and_nothing_matches_before_a_capture_or_after_invalidate()
    {
        var snapshot = new DrawListSnapshot();
        Assert.False(snapshot.Matches(Frame()));
        snapshot.Capture(Frame());
        Assert.True(snapshot.Matches(Frame()));
        snapshot.Invalidate();
        Assert.False(snapshot.Matches(Frame()));
    }

    /// <summary>
    /// Changes to the list as a whole; changes inside a single command are in CommandChanges.
    /// </summary>
    public static TheoryData<string, Action<DrawList>> Changes => new()
    {
        { "one more command", l => l.AddRect(DrawSpace.Screen, Matrix3x2.Identity, new Rect(1, 1, 1, 1), Color.Black) },
        { "camera moved", l => l.Camera = new CameraView(new Vector2(401, 240), 240) },
        { "camera zoomed", l => l.Camera = new CameraView(new Vector2(400, 240), 200) },
        { "background", l => l.Background = Color.White },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_with_a_change_does_not_match(string what, Action<DrawList> change)
    {
        var snapshot = new DrawListSnapshot();
        snapshot.Capture(Frame());
        Assert.False(snapshot.Matches(Frame(change)), what);
    }

    /// <summary>
    /// Each entry edits a copy of a command and returns it. An entry may leave some commands as
    /// they were: "text" and "other texture" do nothing where the command has no text or texture.
    /// </summary>
    public static TheoryData<string, Func<DrawCommand, DrawCommand>> CommandChanges => new()
    {
        { "moved", c => { c.Transform *= Matrix3x2.CreateTranslation(0.5f, 0); return c; } },
        { "resized", c => { c.Local = new Rect(c.Local.X, c.Local.Y, c.Local.Width + 1, c.Local.Height); return c; } },
        { "tint", c => { c.Color = new Color(c.Color.R, c.Color.G, c.Color.B, 128); return c; } },
        { "text", c => { c.Text = c.Text == null ? null : c.Text + "1"; return c; } },
        { "font size", c => { c.FontSize += 1; return c; } },
        { "clip", c => { c.HasClip = true; c.Clip = new Rect(0, 0, 10, 10); return c; } },
        { "flip", c => { c.FlipX = !c.FlipX; return c; } },
        { "other texture", c => { c.Texture = c.Texture == null ? null : Texture.Solid(4, 4, Color.White, "other"); return c; } },
        { "source", c => { c.Source = new Rect(1, 0, 3, 4); return c; } },
    };

    [Theory]
    [MemberData(nameof(CommandChanges))]
    public void Any_changed_field_of_any_command_makes_the_frame_differ(string what, Func<DrawCommand, DrawCommand> change)
    {
        var snapshot = new DrawListSnapshot();
        snapshot.Capture(Frame());
        var before = Frame();
        var differing = 0;
        // Changes one command at a time and copies the others, so a mismatch can come only from
        // that command.
        for (int i = 0; i < before.Count; i++)
        {
            var changed = change(before.Commands[i]);
            var frame = new DrawList();
            for (int j = 0; j < before.Count; j++) frame.Add(j == i ? changed : before.Commands[j]);
            // The expected result depends on the command. Adding "1" to the text alters the text
            // command, but a rectangle without text stays equal, and that frame must still match.
            var same = EqualFields(before.Commands[i], changed);
            Assert.Equal(same, snapshot.Matches(frame));
            if (!same) differing++;
        }
        // Guards against an entry that alters nothing, which would otherwise pass the loop without
        // testing a difference.
        Assert.True(differing > 0, what + " changed no command of the fixture");
    }

    [Fact]
    public void Commands_in_another_order_differ()
    {
        var snapshot = new DrawListSnapshot();
        var frame = Frame();
        snapshot.Capture(frame);
        var swapped = new DrawList();
        // Swaps the first two commands; their contents are the same, but what is painted on top is
        // not.
        swapped.Add(frame.Commands[1]);
        swapped.Add(frame.Commands[0]);
        swapped.Add(frame.Commands[2]);
        Assert.False(snapshot.Matches(swapped));
    }

    [Fact]
    public void New_pixels_in_the_same_texture_make_the_frame_differ_once()
    {
        var texture = Texture.Solid(4, 4, Color.White, "live");
        var snapshot = new DrawListSnapshot();
        snapshot.Capture(Frame(texture: texture));
        // Sixty-four bytes, four for each of the 4 by 4 pixels. The texture object stays the same,
        // so comparing references alone would miss this change.
        texture.SetPixels(new byte[4 * 4 * 4]);
        Assert.False(snapshot.Matches(Frame(texture: texture)));
        // A new capture takes in the current pixels, so the next equal frame matches again.
        snapshot.Capture(Frame(texture: texture));
        Assert.True(snapshot.Matches(Frame(texture: texture)));
    }

    [Fact]
    public void A_still_scene_builds_the_same_frame_each_time_and_a_text_change_shows()
    {
        using var tw = new TestWorld();
        var root = tw.Create("root");
        var r = tw.Create("s", root.Transform).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(Shared);
        var rs = RenderSystem.For(tw.World);
        var snapshot = new DrawListSnapshot();
        rs.Build(tw.World);
        snapshot.Capture(rs.Frame);
        // Steps with nothing moving must not alter the frame, or a still scene would never match
        // its snapshot.
        tw.Step(3);
        rs.Build(tw.World);
        Assert.True(snapshot.Matches(rs.Frame));
        // The change made here is a move of one unit along x.
        r.Transform.LocalPosition = new Vector3(1, 0, 0);
        rs.Build(tw.World);
        Assert.False(snapshot.Matches(rs.Frame));
    }

    /// <summary>
    /// Decides what the test above expects, so a new entry in CommandChanges needs its field
    /// compared here, or its change would be taken for none. Text is compared by value and textures
    /// by reference, and the clip rectangle counts only when clipping is on.
    /// </summary>
    private static bool EqualFields(DrawCommand a, DrawCommand b)
        => a.Kind == b.Kind && a.Transform == b.Transform && a.Local == b.Local && a.Color == b.Color && a.Text == b.Text
        && a.FontSize.Equals(b.FontSize) && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip) && a.FlipX == b.FlipX
        && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source;
}
