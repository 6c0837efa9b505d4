/*
 * Tests the Animator component inside a stepped world, where clip events must reach the other
 * components on its object and frames must appear on its Image. Build puts an Image, an Animator
 * and two Relay listeners on one object, using the controller from Controller. Tests set
 * parameters or call Play, step time, and inspect what the relays recorded and which sprite the
 * image holds.
 */
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class Relay : Behaviour
    {
        public readonly List<(int Param, float Time, string Clip, float Length)> Seen = new();
        /// <summary>
        /// The method name must equal the FunctionName given to the clip events, as that is how the
        /// call finds it. Values are copied out at once, including the clip that the event belongs
        /// to.
        /// </summary>
        public void onEvent(AnimationEvent e) => Seen.Add((e.IntParameter, e.Time, e.Clip!.Name, e.Clip.Length));
    }

    /// <summary>
    /// Four separate sprites, so a test can tell which frame is showing by reference.
    /// </summary>
    private static readonly Sprite[] Frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(Texture.Solid(1, 1, Color.White, "f" + i))).ToArray();

    private static AnimatorController Controller(bool loop)
    {
        var clip = new AnimationClip("item_win", Frames, 4f, loop); // 1 s
        clip.Events = [new AnimationEvent("onEvent", 0, 0.5f), new AnimationEvent("onEvent", 2, clip.Length)];
        var idle = new AnimationClip("item_idle", Frames[..1], 4f, true);
        // Idle comes first and is the starting state. The transition has a null source and also
        // applies while win is playing, so win must not restart each frame while State stays 1.
        return new AnimatorController("Item", [idle, clip], [new AnimatorState("idle", idle, 1), new AnimatorState("win", clip, 1)],
            [new AnimatorParameter("State", AnimatorParameterType.Int, 0)],
            [new AnimatorTransition(null, "win", [new AnimatorCondition("State", AnimatorConditionMode.Equals, 1)], false)]);
    }

    private static (TestWorld Test, Animator Anim, Relay A, Relay B, Image Img) Build(bool loop)
    {
        var t = new TestWorld();
        UISystem.Install(t.World);
        var go = t.Create("item3");
        var img = go.AddComponent<Image>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller(loop);
        var a = go.AddComponent<Relay>();
        var b = go.AddComponent<Relay>();
        return (t, anim, a, b, img);
    }

    [Theory]
    [InlineData(false, 1 / 60.0, 1, 1)]
    [InlineData(false, 3.1, 1, 1)]      // one long frame spans both event times and the end
    [InlineData(true, 1 / 60.0, 3, 3)]
    [InlineData(true, 0.25, 3, 3)]      // frames landing exactly on the event times
    [InlineData(true, 3.1, 3, 3)]       // one frame spanning three passes
    public void Clip_events_reach_every_component_once_per_crossing_with_their_clip(bool loop, double frame, int mids, int ends)
    {
        var (t, anim, a, b, _) = Build(loop);
        using var _ = t;
        t.Step();
        anim.SetInteger("State", 1);
        t.Step();
        Assert.Equal("win", anim.GetCurrentState().Name);
        // The loop shortens its last step so that play totals 3.1 s for any frame length, and the
        // 1e-9 margin avoids one more tiny step from rounding. Stopping 0.1 s past the third end
        // keeps that event clear of the limit.
        var start = t.Time;
        // 3.1 s of play: mid events at 0.5/1.5/2.5, ends at 1/2/3 when looping.
        while (t.Time < start + 3.1 - 1e-9) t.StepSeconds(Math.Min(frame, start + 3.1 - t.Time));
        foreach (var r in new[] { a, b })
        {
            Assert.Equal(mids, r.Seen.Count(e => e.Param == 0));
            Assert.Equal(ends, r.Seen.Count(e => e.Param == 2));
            Assert.All(r.Seen, e => Assert.Equal(("item_win", 1f), (e.Clip, e.Length)));
            Assert.All(r.Seen.Where(e => e.Param == 2), e => Assert.Equal(e.Length, e.Time));
        }
    }

    [Fact]
    public void Frames_show_on_the_image_play_at_normalised_time_and_rebind_resets()
    {
        var (t, anim, _, _, img) = Build(loop: false);
        using var _ = t;
        anim.Speed = 0;
        // Position 0.51 of four frames is 2.04, so frame 2 is expected, and it must show before
        // any step has run.
        anim.Play("win", 0, 0.51f);
        Assert.Same(Frames[2], img.Sprite);
        t.Step(10);
        Assert.Same(Frames[2], img.Sprite); // frozen
        Assert.Equal(["item_idle", "item_win"], anim.Clips.Select(c => c.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Play("win", 1, 0));

        anim.SetInteger("State", 1);
        // No step runs between setting State and Rebind, so the win transition never gets a
        // chance. Rebind has to restore the parameter, the state and the displayed sprite
        // immediately.
        anim.Rebind();
        Assert.Equal("idle", anim.GetCurrentState().Name);
        Assert.Equal(0, anim.GetInteger("State"));
        Assert.Same(Frames[0], img.Sprite);
    }

    [Fact]
    public void Animators_keep_running_with_graphics_off_and_unknown_parameters_warn()
    {
        var (t, anim, a, _, img) = Build(loop: true);
        using var _ = t;
        img.Enabled = false;
        anim.Play("win");
        // 1.1 s passes the events at 0.5 and 1.0, which must arrive although the image is
        // disabled.
        t.Advance(1.1);
        Assert.NotEmpty(a.Seen);
        t.ExpectLog(LogKind.Warning, "parameter 'Nope' does not exist");
        anim.SetInteger("Nope", 3);
        // A different value for the same unknown name must not log again, so the warning is tied
        // to the name and not to the call.
        anim.SetInteger("Nope", 4); // reported once
        Assert.Single(t.Logs.Entries, e => e.Message.Contains("Nope"));
    }
}
