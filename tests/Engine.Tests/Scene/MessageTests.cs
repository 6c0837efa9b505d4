/*
 * Checks two ways of running a behaviour's code other than through frame hooks: messages sent by
 * method name, and coroutines that resume over several frames. Message tests put receivers on one
 * object or a small tree and compare a shared journal, which shows both who was reached and in
 * what order. Routine tests advance the clock to chosen times and compare the recorded steps, each
 * with the time or frame number at which it ran. A send finishes before it returns, whereas a
 * coroutine runs only up to its first yield inside StartCoroutine.
 */
using System.Collections;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public class MessageTests
{
    // The chain the game client relies on: a send that, inside a receiver, sends again to the same object.
    private sealed class Serializer : Behaviour
    {
        public List<string> Journal = null!;
        private void SerializeJson(string state)
        {
            Journal.Add($"ser:{state}");
            // Sent from inside a receiver to the object it sits on. The "ser:done" entry after it
            // proves the order: it can come last only if all receivers of this inner send have
            // finished by the time the call returns.
            SendMessage("JSONProcessorResult", "{\"s\":\"" + state + "\"}");
            Journal.Add("ser:done");
        }
    }

    private sealed class Provider : Behaviour
    {
        /// <summary>
        /// Has no usable list until a test assigns one, so this must happen before any message
        /// reaches the component.
        /// </summary>
        public List<string> Journal = null!;
        public string Tag = "";
        /// <summary>
        /// Takes object, so the string sent by the serializer fits. It is private and is still
        /// found by name.
        /// </summary>
        private void JSONProcessorResult(object json) => Journal.Add($"{Tag}:{json}");
        private void Refresh() => Journal.Add($"{Tag}:refresh");
        public void Count(int n) => Journal.Add($"{Tag}:count {n}");
    }

    [Fact]
    public void Messages_reach_every_component_synchronously_and_re_entrant_sends_complete_before_returning()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var go = t.Create("Main Camera");
        go.AddComponent<Serializer>().Journal = journal;
        var a = go.AddComponent<Provider>();
        a.Journal = journal; a.Tag = "dp";
        var b = go.AddComponent<Provider>();
        b.Journal = journal; b.Tag = "dpSync";
        go.SendMessage("SerializeJson", "spin");
        // Both providers get the inner message, in the order in which they were added, between the
        // two entries of the serializer.
        Assert.Equal(["ser:spin", "dp:{\"s\":\"spin\"}", "dpSync:{\"s\":\"spin\"}", "ser:done"], journal);
    }

    [Fact]
    public void Missing_receivers_are_ignored_unless_one_is_required_and_arguments_must_fit()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var go = t.Create("x");
        var p = go.AddComponent<Provider>();
        p.Journal = journal; p.Tag = "p";
        go.SendMessage("NoSuchMethod", "x");
        go.SendMessage("Refresh", "ignored argument"); // a parameterless receiver takes a send with a value
        go.SendMessage("Count", 3);
        // This send carries an option but no value, and the int parameter receives 0, as the entry
        // "p:count 0" shows.
        go.SendMessage("Count", SendMessageOptions.DontRequireReceiver);
        Assert.Equal(["p:refresh", "p:count 3", "p:count 0"], journal);
        // With a receiver required, the missing method throws to the sender; the same name was
        // ignored above. A value of the wrong type throws too, even though no receiver was
        // demanded.
        Assert.Throws<MissingMethodException>(() => go.SendMessage("NoSuchMethod", null, SendMessageOptions.RequireReceiver));
        Assert.Throws<ArgumentException>(() => go.SendMessage("Count", "three"));
    }

    [Fact]
    public void BroadcastMessage_reaches_the_subtree_parents_first()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var root = t.Create("root");
        var child = t.Create("child", root.Transform);
        var grandchild = t.Create("grandchild", child.Transform);
        // Components are added in the order grandchild, root, child, on purpose unlike the tree.
        // The expected r, c, g can therefore come only from walking the hierarchy, not from the
        // age of the components.
        foreach (var (o, tag) in new[] { (grandchild, "g"), (root, "r"), (child, "c") })
        {
            var p = o.AddComponent<Provider>();
            p.Journal = journal; p.Tag = tag;
        }
        root.BroadcastMessage("Refresh");
        Assert.Equal(["r:refresh", "c:refresh", "g:refresh"], journal);
    }
}

public class RoutineTests
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// The second value is the clock time in most entries, but Frames stores the frame number
        /// there for its first two.
        /// </summary>
        public readonly List<(int step, double at)> Steps = new();
        public IEnumerator CountUp(int steps, double gap)
        {
            for (int i = 0; i < steps; i++)
            {
                Steps.Add((i, World.Clock.Time));
                // Also waits after the last step, so the routine ends one gap later than its final
                // entry. CountUp(3, 0.05) started at 0 records at 0, 0.05 and 0.1 and is not
                // finished before 0.15.
                yield return new WaitForSeconds(gap);
            }
        }

        /// <summary>
        /// One wait object yielded by several routines, which works only if the due time is kept
        /// for each routine and not in the wait itself.
        /// </summary>
        private static readonly WaitForSeconds Gap = new(0.25);
        public IEnumerator Shared(int tag)
        {
            Steps.Add((tag, World.Clock.Time));
            yield return Gap;
            Steps.Add((tag, World.Clock.Time));
        }

        public IEnumerator Frames()
        {
            Steps.Add((0, World.Clock.FrameCount));
            yield return null;
            Steps.Add((1, World.Clock.FrameCount));
            yield return CountUp(2, 0.5); // nested: runs to its end before the outer routine goes on
            Steps.Add((9, World.Clock.Time));
        }
    }

    [Fact]
    public void The_first_step_runs_inside_StartCoroutine_and_later_steps_wait_their_seconds()
    {
        using var t = new TestWorld();
        t.Step();
        var c = t.Create("counter").AddComponent<Counter>();
        var r = c.StartCoroutine(c.CountUp(3, 0.05));
        Assert.Equal([(0, 0.0)], c.Steps);
        // Frames at 0.02, 0.0499 and 0.07 fall before a due time and must add nothing, while 0.05
        // and 0.1 hit one exactly and count as due. The frame at 0.2 is the first past 0.15 and
        // lets the routine finish.
        foreach (var at in new[] { 0.02, 0.0499, 0.05, 0.07, 0.1, 0.2 }) t.StepTo(at);
        Assert.Equal([(0, 0.0), (1, 0.05), (2, 0.1)], c.Steps);
        Assert.Equal(RoutineState.Finished, r.State);
    }

    [Fact]
    public void Yield_null_waits_one_frame_and_a_nested_routine_finishes_first()
    {
        using var t = new TestWorld();
        t.Step();
        var c = t.Create("counter").AddComponent<Counter>();
        c.StartCoroutine(c.Frames());
        Assert.Equal([(0, 1.0)], c.Steps);
        t.StepTo(0.1);
        // After yield null the routine resumes in frame 2 and starts the nested one in that same
        // frame, at 0.1. The nested steps come at 0.1 and 0.6, its last wait ends at 1.1, and the
        // outer routine goes on in that frame.
        Assert.Equal([(0, 1.0), (1, 2.0), (0, 0.1)], c.Steps);
        t.StepTo(0.6);
        t.StepTo(1.1);
        Assert.Equal([(0, 1.0), (1, 2.0), (0, 0.1), (1, 0.6), (9, 1.1)], c.Steps);
    }

    [Fact]
    public void One_cached_wait_serves_several_routines_each_from_its_own_start()
    {
        using var t = new TestWorld();
        t.Step();
        var c = t.Create("counter").AddComponent<Counter>();
        c.StartCoroutine(c.Shared(1));
        t.StepTo(0.1);
        c.StartCoroutine(c.Shared(2));
        foreach (var at in new[] { 0.25, 0.3, 0.35 }) t.StepTo(at);
        // The first routine is due at 0 + 0.25 and the second at 0.1 + 0.25 = 0.35, so the frame
        // at 0.3 adds nothing.
        Assert.Equal([(1, 0.0), (2, 0.1), (1, 0.25), (2, 0.35)], c.Steps);
    }

    [Fact]
    public void Routines_are_held_while_inactive_and_stopped_when_the_owner_is_destroyed()
    {
        using var t = new TestWorld();
        t.Step();
        var c = t.Create("counter").AddComponent<Counter>();
        var r = c.StartCoroutine(c.CountUp(10, 0.1));
        c.GameObject.SetActive(false);
        // The second step was due at 0.1 but is held while the object is inactive. After
        // reactivation the frame at 0.55 runs just that one step; missed gaps are not made up.
        t.StepTo(0.5);
        Assert.Single(c.Steps);
        c.GameObject.SetActive(true);
        t.StepTo(0.55);
        Assert.Equal(2, c.Steps.Count);
        t.World.Destroy(c.GameObject);
        // The next step would be due by 1.0, yet it does not run: a routine whose owner is pending
        // destruction gets no further turn, is marked Stopped and leaves the scheduler.
        t.StepTo(1.0);
        Assert.Equal(2, c.Steps.Count);
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Equal(0, t.World.Scheduler.RunningRoutineCount);
    }
}
