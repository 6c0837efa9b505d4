/*
 * Checks how AnimEventMediator rewrites the events of an animator's clips so that they reach one
 * callback, with an end event added per completed clip. Rig owns the world and one controller that
 * its items share, so a rewrite made through one object shows on the others too. The rewrite
 * happens on a relay's first frame, so the tests set up an item, step the world, then play a clip
 * and compare what was heard. Calling clear puts the clips' own events back.
 */
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using static Games.Slots.AnimEventMediator;

namespace Games.Slots.Tests;

public class AnimEventMediatorTests
{
    private static readonly Sprite[] Frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(Texture.Solid(1, 1, Color.White, "f" + i))).ToArray();

    /// <summary>One-second clips (4 frames at 4 fps, played once): "mid" with events at 0.3 and 0.7, "edges" with events
    /// at 0 and at its end, "bare" with none, "init" with one at 0.5.</summary>
    private static AnimatorController Controller()
    {
        // Own events carry the name onOwn and numbers from 10 up, so an untouched event can be
        // told from a rewritten one, which has the name onEvent and an EVENT_ number.
        AnimationClip Clip(string name, params float[] times)
        {
            var c = new AnimationClip(name, Frames, 4f, false);
            c.Events = [.. times.Select((t, i) => new AnimationEvent("onOwn", 10 + i, t))];
            return c;
        }
        var clips = new[] { Clip("mid", 0.3f, 0.7f), Clip("edges", 0f, 1f), Clip("bare"), Clip("init", 0.5f) };
        return new AnimatorController("item", clips, [.. clips.Select(c => new AnimatorState(c.Name, c, 1))], [], []);
    }

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new(0.05);
        public readonly AnimatorController Shared = Controller();
        public void Dispose() => World.Dispose();

        /// <summary>
        /// Without a list from the caller a new one is made and returned, so what this item's relay
        /// hears stays apart from other items.
        /// </summary>
        public (Animator Anim, AnimEventMediator Relay, List<(int Kind, float Time, string Clip)> Heard) Item(string name,
            bool skipEmpty = false, List<string>? exclude = null, List<(int, float, string)>? heard = null)
        {
            var go = World.Create(name);
            var anim = go.AddComponent<Animator>();
            anim.Controller = Shared;
            anim.Speed = 0; // runs only while the test plays it
            var relay = Relay(go, skipEmpty, exclude, heard ??= []);
            return (anim, relay, heard);
        }

        /// <summary>
        /// The fields are set before the relay's first frame, since that is when the clips are
        /// rewritten. With a null list the callback stays unset.
        /// </summary>
        public static AnimEventMediator Relay(GameObject go, bool skipEmpty, List<string>? exclude, List<(int, float, string)>? heard)
        {
            var relay = go.AddComponent<AnimEventMediator>();
            relay.dispatchClipEnd = true;
            relay.skipEmpty = skipEmpty;
            relay.excludeClips = exclude;
            if (heard != null) relay.callback = e => heard.Add((e.IntParameter, e.Time, e.Clip!.Name));
            return relay;
        }

        /// <summary>Plays the clip from its start to past its end; the other animators stand still.</summary>
        public void Play(Animator anim, string clip)
        {
            anim.Speed = 1;
            anim.Play(clip);
            // The one-second clip plus a margin of four 0.05 s frames, so the end event is
            // reached; the clip does not loop, so it comes once.
            World.StepSeconds(1.2);
            anim.Speed = 0;
        }
    }

    private static AnimationClip ClipOf(AnimatorController c, string name) => c.Clips.Single(x => x.Name == name);

    private static IEnumerable<(string, int, float)> Shape(AnimationClip clip) => clip.Events.Select(e => (e.FunctionName, e.IntParameter, e.Time));

    public static TheoryData<string, (int, float)[]> Relayed => new()
    {
        { "mid", [(EVENT_INANIM, 0.3f), (EVENT_INANIM, 0.7f), (EVENT_END, 1f)] },
        { "edges", [(EVENT_END, 1f)] }, // its own events at 0 and at the end are dropped by the filter
        { "bare", [(EVENT_END, 1f)] },  // skipEmpty off: an empty clip gains its end event
    };

    [Theory]
    [MemberData(nameof(Relayed))]
    public void Clip_events_come_through_the_relay_with_one_end_event_per_completed_clip(string clip, (int, float)[] expected)
    {
        using var rig = new Rig();
        var (anim, _, heard) = rig.Item("item");
        rig.World.Step(); // the relay's first frame
        rig.Play(anim, clip);
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2, clip)), heard);
        Assert.All(ClipOf(rig.Shared, clip).Events, e => Assert.Equal("onEvent", e.FunctionName));
    }

    [Fact]
    public void Skip_empty_and_exclusion_leave_clips_untouched_and_unrelayed()
    {
        using var rig = new Rig();
        var (anim, _, heard) = rig.Item("item", skipEmpty: true, exclude: ["init"]);
        rig.World.Step();
        Assert.Empty(ClipOf(rig.Shared, "bare").Events);
        // Name, number and time are still the clip's own, so exclusion prevented the rewrite and
        // not only the delivery.
        Assert.Equal([("onOwn", 10, 0.5f)], Shape(ClipOf(rig.Shared, "init")));
        rig.Play(anim, "init");
        rig.Play(anim, "bare");
        Assert.Empty(heard);
        rig.Play(anim, "mid");
        // Two own events plus the end: the same relay still serves a clip that is neither empty
        // nor excluded.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_second_object_on_the_same_clips_wraps_the_rewrite_and_each_still_hears_one_end()
    {
        using var rig = new Rig();
        var first = rig.Item("first");
        rig.World.Step();
        var second = rig.Item("second");
        rig.World.Step();
        // The second relay treats the first one's end event as one more clip event: it turns into
        // EVENT_INANIM at 1, and a new EVENT_END follows, four in all. Playback still gives three,
        // because an in-clip event at the clip's end is filtered out.
        Assert.Equal([("onEvent", EVENT_INANIM, 0.3f), ("onEvent", EVENT_INANIM, 0.7f), ("onEvent", EVENT_INANIM, 1f), ("onEvent", EVENT_END, 1f)],
            Shape(ClipOf(rig.Shared, "mid")));
        rig.Play(first.Anim, "mid");
        rig.Play(second.Anim, "mid");
        foreach (var heard in new[] { first.Heard, second.Heard })
            Assert.Equal([(EVENT_INANIM, 0.3f, "mid"), (EVENT_INANIM, 0.7f, "mid"), (EVENT_END, 1f, "mid")], heard);
    }

    [Fact]
    public void Two_relays_on_one_object_both_hear_every_relayed_event()
    {
        using var rig = new Rig();
        var (anim, _, heard) = rig.Item("item");
        rig.World.Step();
        Rig.Relay(anim.GameObject, false, null, heard); // the owner's one callback on both relays
        rig.World.Step();
        rig.Play(anim, "mid");
        // Three events heard by two relays make six, and both hear one event before the next
        // comes, hence the pairs.
        Assert.Equal([(EVENT_INANIM, 0.3f, "mid"), (EVENT_INANIM, 0.3f, "mid"), (EVENT_INANIM, 0.7f, "mid"), (EVENT_INANIM, 0.7f, "mid"),
            (EVENT_END, 1f, "mid"), (EVENT_END, 1f, "mid")], heard);
    }

    [Fact]
    public void Clear_writes_the_clips_own_events_back_and_a_new_relay_wraps_them_again()
    {
        using var rig = new Rig();
        // Shape is lazy, so ToList has to take the copy now; a stored query would read the
        // rewritten events later and compare them with themselves.
        var originals = rig.Shared.Clips.ToDictionary(c => c.Name, c => Shape(c).ToList());
        var (anim, relay, _) = rig.Item("item");
        relay.clear(); // before its first frame: nothing to restore
        rig.World.Step();
        relay.clear();
        Assert.Empty(relay.controllers!);
        foreach (var c in rig.Shared.Clips) Assert.Equal(originals[c.Name], Shape(c));
        // Removed at once, so that the old relay is gone before the new one rewrites the clips in
        // the next step.
        rig.World.World.DestroyImmediate(relay);

        var heard = new List<(int, float, string)>();
        var again = Rig.Relay(anim.GameObject, false, null, heard);
        again.callback = null; // consumed silently without a callback
        rig.World.Step();
        // Two own events and one end, not four: the new relay started from the restored events,
        // with nothing left of the first rewrite.
        Assert.Equal(3, ClipOf(rig.Shared, "mid").Events.Length);
        rig.Play(anim, "mid");
        Assert.Empty(heard);
        again.clear();
        Assert.Equal(originals["mid"], Shape(ClipOf(rig.Shared, "mid")));
    }

    [Fact]
    public void A_relay_on_an_object_without_an_animator_does_nothing()
    {
        using var rig = new Rig();
        var go = rig.World.Create("plain");
        // With no animator there are no clips to rewrite; the first frame, clear and restore must
        // all pass without an exception.
        var relay = Rig.Relay(go, false, null, null);
        rig.World.Step();
        relay.clear();
        relay.restore();
        Assert.Null(relay.animator);
    }
}
