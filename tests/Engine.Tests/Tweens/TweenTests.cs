/*
 * Drives transform and camera tweens through a TestWorld, whose clock the tests move by hand, and
 * checks values, completion, replacement and cleanup. Each test steps once first, which puts the
 * world at time 0, so a tween created next starts there and its end time equals its duration.
 * StepTo then jumps to a chosen time in one frame, so the expected values can be worked out by
 * hand.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Testing;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    [Fact]
    public void Seeking_the_clock_gives_exact_values_and_completion_runs_once()
    {
        using var t = new TestWorld();
        t.Step(); // time 0
        var go = t.Create("notice");
        go.Transform.LocalPosition = new Vector3(0, 0, 0);
        var done = 0;
        go.Transform.TweenLocalMove(new Vector3(100, 50, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Jump around the clock: every frame time gives its value, however the frames fell.
        foreach (var (time, x) in new[] { (0.25, 25f), (0.5, 50f), (0.75, 75f), (0.9, 90f) })
        {
            t.StepTo(time);
            // The move starts at 0 and lasts 1 second with linear easing, so time 0.25 gives x =
            // 25 and y = 12.5.
            Assert.Equal(new Vector3(x, x / 2, 0), go.Transform.LocalPosition);
        }
        Assert.Equal(0, done);
        t.StepTo(5.0); // one long frame past the end
        // The frame lands four seconds late, yet the value is the target and does not overshoot.
        Assert.Equal(new Vector3(100, 50, 0), go.Transform.LocalPosition);
        // Extra frames would show a callback that runs again, or a finished tween that stays in
        // the system.
        t.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenSystem.For(t.World).Count);
    }

    [Fact]
    public void Snapping_writes_whole_units_and_a_new_move_replaces_the_old_one()
    {
        using var t = new TestWorld();
        t.Step();
        var go = t.Create("notice");
        var first = 0;
        go.Transform.TweenLocalMove(new Vector3(0, 55, 0), 0.5f, snapping: true).OnComplete(() => first++);
        t.StepTo(0.1);
        var p = go.Transform.LocalPosition;
        Assert.Equal(MathF.Round(p.Y), p.Y);
        Assert.NotEqual(0, p.Y);

        // Starts at 0.1 from wherever the first move had got to, and ends at 0.6. The first would
        // have ended at 0.5 with y = 55.
        var second = go.Transform.TweenLocalMove(new Vector3(0, 110, 0), 0.5f, snapping: true);
        t.StepTo(0.6); // past the end of the first
        Assert.NotEqual(55f, go.Transform.LocalPosition.Y);
        // Slightly past the second tween's end at 0.6, so rounding of the times can't leave it
        // unfinished.
        t.StepTo(0.7);
        Assert.Equal(110f, go.Transform.LocalPosition.Y);
        // A replaced tween does not count as completed, so its callback stays silent.
        Assert.Equal(0, first);
        Assert.Equal(TweenState.Completed, second.State);

        // A scale tween on the same object is another property and runs alongside.
        go.Transform.TweenLocalMove(Vector3.Zero, 1f);
        go.Transform.TweenScale(new Vector3(0.85f, 0.65f, 1), 0.5f);
        // The move runs from 0.7 to 1.7 and the scale from 0.7 to 1.2, so both have ended by 2.0.
        t.StepTo(2.0);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.85f, 0.65f, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        using var t = new TestWorld();
        t.Step();
        var stack = t.Create("stack");
        var chip = t.Create("chip", stack.Transform);
        var called = false;
        var tween = chip.Transform.TweenLocalMove(new Vector3(250, -250, 0), 0.7f).OnComplete(() => called = true);
        stack.Transform.TweenScale(Vector3.One * 2, 0.7f);
        t.StepTo(0.5);
        // Destroyed at 0.5, with both tweens due to end at 0.7. The next steps cover a time when
        // they would still be running and one when they would have completed.
        t.World.Destroy(stack); // takes the chip with it
        t.StepTo(0.6);
        t.StepTo(1.5);
        Assert.False(called);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Equal(0, TweenSystem.For(t.World).Count);
        // The TestWorld fails at Dispose on any error or exception line.
    }

    [Fact]
    public void Float_tweens_drive_any_property_and_bad_durations_throw()
    {
        using var t = new TestWorld();
        t.Step();
        var cam = t.Create("Main Camera");
        var camera = cam.AddComponent<Engine.Rendering.Camera>();
        camera.TweenOrthographicSize(175f, 0.5f);
        camera.TweenOrthographicSize(120f, 0.5f).SetEase(Ease.Linear); // replaces the first
        t.StepTo(0.25);
        // Halfway from the starting size of 240 to 120 is 180. No frame ran between the two tween
        // calls, so the replaced one has not moved the size.
        Assert.Equal(180f, camera.OrthographicSize);
        t.StepTo(0.5);
        Assert.Equal(120f, camera.OrthographicSize);
        // The bad duration is rejected at the call, not on a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Transform.TweenLocalMove(Vector3.One, -1f));
        // Zero duration lands at once.
        cam.Transform.TweenLocalMove(new Vector3(475, 180, -5), 0f);
        t.Step();
        Assert.Equal(new Vector3(475, 180, -5), cam.Transform.LocalPosition);
    }
}
