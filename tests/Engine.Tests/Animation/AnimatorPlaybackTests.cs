/*
 * Exercises AnimatorPlayback directly, with no scene or component around it. Most tests parse the
 * small controller in Json, move time with Advance or Play, and check the events fired, the frame
 * chosen or the current state. Others build a clip and controller by hand where an awkward length
 * or a differing state name matters. The last test feeds malformed JSON to the parser and checks
 * the error text.
 */
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// One sprite serves for all frames, since these tests compare frame indexes and not pictures.
    /// </summary>
    private static readonly Sprite Frame = Sprite.Create(Texture.Solid(1, 1, Color.White, "px"));

    /// <summary>
    /// Ten frames at 10 fps make idle and win one second long, so seconds and normalised time are
    /// the same number. No states are listed: each clip name doubles as a state name, and playback
    /// begins in idle. The last transition has no "from" and is still expected to fire from idle.
    /// </summary>
    private const string Json = """
        { "name": "Item",
          "parameters": [ { "name": "State", "type": "int" }, { "name": "Multi", "type": "bool" } ],
          "clips": [
            { "name": "idle", "fps": 10, "loop": true, "frames": ["f","f","f","f","f","f","f","f","f","f"],
              "events": [ { "function": "OnMark", "int": 7, "time": 0.3 } ] },
            { "name": "win", "fps": 10, "loop": false, "frames": ["f","f","f","f","f","f","f","f","f","f"] },
            { "name": "multi", "fps": 10, "frames": ["f"] } ],
          "transitions": [
            { "from": "*", "to": "win", "conditions": [ { "param": "State", "equals": 1 } ] },
            { "from": "win", "to": "idle", "atEnd": true, "conditions": [ { "param": "State", "equals": 0 } ] },
            { "to": "multi", "conditions": [ { "param": "Multi", "equals": true } ] } ] }
        """;

    private static AnimatorController Load() => AnimatorController.Parse(Json, _ => Frame, "Item.json");

    /// <summary>
    /// Advances by each step and records the events with the playback time reached after that step,
    /// so events fired in one step share the same At. Advance adds to the list it is given, hence
    /// the Clear before each call.
    /// </summary>
    private static List<(string Fn, float Time, double At)> Run(AnimatorPlayback p, params double[] steps)
    {
        var log = new List<(string, float, double)>();
        var fired = new List<FiredEvent>();
        foreach (var dt in steps)
        {
            fired.Clear();
            p.Advance(dt, fired);
            foreach (var f in fired) log.Add((f.Event.FunctionName, f.Event.Time, p.Time));
        }
        return log;
    }

    [Theory]
    // steps (seconds) -> how often the 0.3 s event and the end event (time == length) fire
    [InlineData(false, new[] { 0.25, 0.25, 0.25, 0.25, 0.25 }, 1, 1)]   // played once: one each, none after the end
    [InlineData(false, new[] { 5.0 }, 1, 1)]                            // one long frame past everything
    [InlineData(false, new[] { 0.3, 0.7 }, 1, 1)]                       // landing exactly on the times
    [InlineData(true, new[] { 2.5 }, 3, 2)]                             // looping: once per pass crossed in one frame
    [InlineData(true, new[] { 0.3, 0.7, 0.3, 0.7 }, 2, 2)]             // exact landings on every pass
    [InlineData(true, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 1, 1)]
    public void Events_fire_once_per_crossing(bool loop, double[] steps, int marks, int ends)
    {
        var c = Load();
        var clip = c.Clips[0];
        clip.IsLooping = loop;
        // Replaces the parsed event with one mid-clip and one exactly at the end. A looping 2.5 s
        // step then crosses 0.3, 1.3 and 2.3 as well as 1.0 and 2.0, giving three marks and two
        // ends.
        clip.Events = [new AnimationEvent("OnMark", 7, 0.3f), new AnimationEvent("OnEnd", 2, clip.Length)];
        var log = Run(new AnimatorPlayback(c), steps);
        Assert.Equal(marks, log.Count(e => e.Fn == "OnMark"));
        Assert.Equal(ends, log.Count(e => e.Fn == "OnEnd"));
        // Events come out in time order.
        Assert.Equal(log.OrderBy(e => e.At).ToList(), log);
    }

    [Fact]
    public void An_event_at_an_inexact_float_length_fires_once_per_pass()
    {
        // Six frames at 9 fps last 0.666... s, which a float cannot hold exactly. That makes the
        // comparison between event time and clip end sensitive to rounding.
        var clip = new AnimationClip("odd", Enumerable.Repeat<Sprite?>(Frame, 6).ToArray(), 9f, isLooping: false);
        clip.Events = [new AnimationEvent("End", 2, clip.Length)];
        var c = new AnimatorController("c", [clip], [new AnimatorState("odd", clip, 1)], [], []);
        var p = new AnimatorPlayback(c);
        var fired = new List<FiredEvent>();
        // Sixty steps total one second, well past the end, so a second firing after the clip has
        // finished would show up here.
        for (int i = 0; i < 60; i++) p.Advance(1 / 60.0, fired);
        var e = Assert.Single(fired);
        Assert.Equal(e.Clip.Length, e.Event.Time); // the relay's exact float equality holds
        fired.Clear();
        clip.IsLooping = true;
        p.Play("odd", 0);
        // The extra 0.01 s carries playback just past the third end and far short of a fourth.
        p.Advance(3 * clip.Length + 0.01, fired);
        Assert.Equal(3, fired.Count);
    }

    [Theory]
    [InlineData(true, 0.31f, 3)]     // (id-1)/10 + 0.01 lands inside frame id-1
    [InlineData(true, -0.09f, 9)]    // negative times wrap on a looping clip
    [InlineData(true, 1.05f, 0)]
    [InlineData(false, 1.5f, 9)]     // played once: held at the last frame
    [InlineData(false, -0.5f, 0)]
    [InlineData(true, 0.85f, 8)]
    public void Normalised_time_selects_the_frame(bool loop, float t, int frame)
    {
        var c = Load();
        c.Clips[0].IsLooping = loop;
        var p = new AnimatorPlayback(c) { Speed = 0 };
        // Speed is 0, so the frame comes from Play alone. Looping, -0.09 wraps to 0.91 and gives
        // frame 9, and 1.05 wraps to 0.05 and gives frame 0. Without looping, 1.5 and -0.5 are
        // held at frames 9 and 0.
        p.Play("idle", t);
        Assert.Equal(frame, p.FrameIndex);
    }

    [Fact]
    public void Parameters_drive_transitions_even_while_frozen_and_reset_restores_defaults()
    {
        var p = new AnimatorPlayback(Load()) { Speed = 0 };
        Assert.True(p.SetInteger("State", 1));
        Assert.False(p.SetInteger("Nope", 1));
        Assert.False(p.SetBool("State", true)); // wrong type
        // The transition is taken even though Speed is 0, and win therefore starts with no time
        // elapsed.
        p.Advance(0.016, null);
        Assert.Equal("win", p.GetCurrentState().Name);

        // AtEnd waits for the clip to finish.
        p.Speed = 1;
        p.SetInteger("State", 0);
        // The condition State = 0 already holds, but 0.5 s is only half of win. The next 0.6 s
        // brings it to 1.1 s, past the end, and lets the atEnd transition go.
        p.Advance(0.5, null);
        Assert.Equal("win", p.GetCurrentState().Name);
        p.Advance(0.6, null);
        Assert.True(p.GetCurrentState().IsName("idle"));

        p.SetBool("Multi", true);
        // A zero-length step still evaluates the transitions.
        p.Advance(0, null);
        Assert.Equal("multi", p.GetCurrentState().Name);

        p.Reset();
        Assert.Equal("idle", p.GetCurrentState().Name);
        Assert.False(p.GetBool("Multi"));
        Assert.Equal(0, p.Time);
    }

    [Fact]
    public void Play_rejects_unknown_states_and_nan_replays_keep_time()
    {
        var p = new AnimatorPlayback(Load());
        Assert.Throws<ArgumentException>(() => p.Play("missing"));
        p.Advance(0.4, null);
        // A null name means the current state, and NaN means keep the present time instead of
        // seeking.
        p.Play(null, float.NaN);
        Assert.Equal(0.4, p.Time, 6);
        p.Play(null, 0.5f);
        Assert.Equal(0.5, p.NormalizedTime, 6);

        // A clip name finds the state that plays it.
        var clip = new AnimationClip("clip_a", [Frame], 1, false);
        var c = new AnimatorController("c", [clip], [new AnimatorState("Base", clip, 1)], [], []);
        var q = new AnimatorPlayback(c);
        // No state is called "clip_a", so the lookup has to fall back to the state whose clip has
        // that name.
        q.Play("clip_a", 0);
        Assert.Equal("Base", q.GetCurrentState().Name);
    }

    [Theory]
    [InlineData("""{ "clips": [ { "name": "a", "frames": ["missing"] } ] }""", "missing")]
    [InlineData("""{ "clips": [ { "name": "a", "frames": ["f"] } ], "states": [ { "name": "s", "clip": "b" } ] }""", "\"b\"")]
    [InlineData("""{ "clips": [ { "name": "a", "frames": ["f"] } ], "transitions": [ { "to": "a", "conditions": [ { "param": "X", "equals": 1 } ] } ] }""", "\"X\"")]
    [InlineData("""{ "clips": [ """, "Bad.json")]
    [InlineData("""{ "clips": [] }""", "no state")]
    public void Bad_controllers_fail_with_the_asset_and_item_named(string json, string expected)
    {
        // The resolver knows just "f". The rows cover an unresolved frame, a state naming an
        // unknown clip, a condition on an undeclared parameter, truncated JSON, and a controller
        // without clips and so without a state.
        var ex = Assert.Throws<ControllerFormatException>(() => AnimatorController.Parse(json, n => n == "f" ? Frame : null, "Bad.json"));
        Assert.Contains("Bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
