/*
 * Checks how game objects and components live through frames: when each hook runs, what a cloned
 * tree or a loaded scene can see in its first Awake, and how destruction, activation, pausing and
 * fixed steps behave. Tests build a TestWorld, add behaviours that record what happens to them,
 * step some frames and compare the record with an exact list. On an active object AddComponent has
 * already run Awake and OnEnable when it returns, so a journal assigned afterwards starts without
 * those two entries. Tests that act in a given frame count from 1, the number of the first Step.
 */
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The first Step runs before the probe exists, so the probe joins between two frames.
    /// AddComponent returns with Awake and OnEnable already recorded and the stage at Awake; a
    /// single further Step then adds Start, Update and LateUpdate in one go.
    /// </summary>
    [Fact]
    public void Awake_runs_inside_AddComponent_and_Start_on_the_next_frame_before_the_first_Update()
    {
        using var t = new TestWorld();
        t.Step();
        var p = t.Create("a").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], p.Journal);
        Assert.Equal(ComponentStage.Awake, p.Stage);
        t.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], p.Journal);
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_next_frame_and_is_not_updated_in_the_adding_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var adder = t.Create("adder").AddComponent<Probe>();
        adder.Journal = journal;
        Probe? added = null;
        adder.OnUpdate = self =>
        {
            // Update runs in both frames of the test, and the guard limits the creation to the
            // first. Without it a second "late" would be made in frame 2 and the journal would be
            // cleared again.
            if (added != null) return;
            var go = new GameObject(self.World, "late");
            added = go.AddComponent<Probe>();
            // Assigned once AddComponent has returned, so whatever "late" records from here on
            // lands in the same list as the entries of the adder, and their relative order can be
            // compared.
            added.Journal = journal;
            journal.Clear(); // drop the Awake/OnEnable of "late" that ran inside AddComponent
            // Puts back the two entries the adder made in this frame before its callback ran,
            // followed by a marker. Had "late" been started or updated in the same frame, its
            // entries would show up after "added".
            journal.AddRange(["adder.Start", "adder.Update", "added"]);
        };
        t.Step();
        Assert.Equal(["adder.Start", "adder.Update", "added", "adder.LateUpdate"], journal);
        journal.Clear();
        t.Step();
        // The Start of the newcomer comes before the Update of the older adder, because starts
        // form a phase of their own ahead of all updates. Within Update and LateUpdate the two run
        // in order of creation.
        Assert.Equal(["late.Start", "adder.Update", "late.Update", "adder.LateUpdate", "late.LateUpdate"], journal);
    }

    [Fact]
    public void Instantiate_builds_the_whole_tree_before_any_Awake_and_awakes_parents_first()
    {
        using var t = new TestWorld();
        var template = t.World.CreateTemplate("View");
        template.AddComponent<Probe>();
        var child = t.World.CreateTemplate("child");
        child.AddComponent<Probe>();
        child.Transform.SetParent(template.Transform);
        t.Step();
        Assert.Empty(template.GetComponent<Probe>()!.Journal); // templates get no hooks

        var clone = t.World.Instantiate(template);
        // Only the root of the clone gets the "(Clone)" suffix. The child keeps its plain name, so
        // lookups by child name work the same in template and clone.
        Assert.Equal("View(Clone)", clone.Name);
        Assert.Equal("child", clone.Transform.GetChild(0).Name);
        Assert.Equal(["View(Clone).Awake", "View(Clone).OnEnable"], clone.GetComponent<Probe>()!.Journal);
        Assert.Equal(["child.Awake", "child.OnEnable"], clone.Transform.GetChild(0).GetComponent<Probe>()!.Journal);
        // A template is not part of the scene, so a search by its name finds nothing even though
        // the template object still exists.
        Assert.Null(t.World.Find("View"));
        Assert.Same(clone, t.World.Find("View(Clone)"));
    }

    private sealed class ChildSeer : Behaviour
    {
        /// <summary>
        /// Holds the stage of the child's component as the parent saw it in Awake. It stays null on
        /// an object without a child named "child", as on the child itself, since the lookup chain
        /// stops at the first null.
        /// </summary>
        public string? ChildComponentAtAwake;
        protected internal override void Awake() => ChildComponentAtAwake = Transform.Find("child")?.GetComponent<ChildSeer>()?.Stage.ToString();
    }

    [Fact]
    public void During_a_clone_Awake_the_children_and_their_components_already_exist()
    {
        using var t = new TestWorld();
        var template = t.World.CreateTemplate("root");
        template.AddComponent<ChildSeer>();
        var child = t.World.CreateTemplate("child");
        child.AddComponent<ChildSeer>();
        child.Transform.SetParent(template.Transform);
        var clone = t.World.Instantiate(template);
        // Created, rather than null, shows that the child and its component were there already.
        // Created, rather than Awake, shows that the child's own Awake had not run yet, so parents
        // go first.
        Assert.Equal(nameof(ComponentStage.Created), clone.GetComponent<ChildSeer>()!.ChildComponentAtAwake);
    }

    private sealed class SceneProbe : Behaviour
    {
        public string? SeenAtAwake;
        protected internal override void Awake()
        {
            // Looks up objects by name from inside Awake, which works only if every root is in the
            // scene before the first hook runs. The null-conditional chain leaves the probe part
            // of the text empty when the camera is missing.
            var camera = World.Find("Main Camera");
            SeenAtAwake = $"camera={camera != null} probe={camera?.GetComponent<SceneProbe>()?.Stage} root={World.Find("Root") != null}";
        }
    }

    [Fact]
    public void LoadScene_makes_every_root_findable_before_the_first_Awake()
    {
        using var t = new TestWorld();
        var scene = t.World.CreateTemplate("Scene");
        foreach (var name in new[] { "Main Camera", "Canvas", "Root" })
        {
            var go = t.World.CreateTemplate(name);
            go.AddComponent<SceneProbe>();
            go.Transform.SetParent(scene.Transform);
        }
        // The children of the "Scene" template become the roots, in child order and with unchanged
        // names. The container itself does not appear among the root objects.
        var roots = t.World.LoadScene(scene);
        Assert.Equal(["Main Camera", "Canvas", "Root"], roots.Select(r => r.Name));
        Assert.Equal(roots, t.World.RootObjects);
        // Here the camera's probe is looking at itself while its own Awake runs, and already reads
        // the stage Awake: the stage changes before the hook is called. It also finds "Root", the
        // last of the three.
        Assert.Equal("camera=True probe=Awake root=True", roots[0].GetComponent<SceneProbe>()!.SeenAtAwake);
        Assert.Equal("camera=True probe=Awake root=True", roots[2].GetComponent<SceneProbe>()!.SeenAtAwake);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_the_object_exists_until_then_but_is_not_findable()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var victim = t.Create("victim");
        victim.AddComponent<Probe>().Journal = journal;
        var killer = t.Create("killer").AddComponent<Probe>();
        killer.Journal = journal;
        var checks = new List<string>();
        killer.OnUpdate = self =>
        {
            // Frame 1 goes by without action so that both probes get their Start out of the way.
            // The journal is cleared after it, and only frame 2 is examined.
            if (self.World.Clock.FrameCount != 2) return;
            self.World.Destroy(victim);
            checks.Add($"found={self.World.Find("victim") != null} destroyed={victim.IsDestroyed} hasProbe={victim.GetComponent<Probe>() != null}");
        };
        killer.OnLate = self => { if (self.World.Clock.FrameCount == 2) checks.Add($"late destroyed={victim.IsDestroyed}"); };
        t.Step();
        journal.Clear();
        t.Step();
        Assert.Equal(["found=False destroyed=False hasProbe=True", "late destroyed=False"], checks);
        // The victim was created first, so its Update had run before the killer asked for its
        // destruction. From then on it gets no LateUpdate, although it is not destroyed yet;
        // OnDisable and OnDestroy follow after the last LateUpdate of the frame.
        Assert.Equal(["victim.Update", "killer.Update", "killer.LateUpdate", "victim.OnDisable", "victim.OnDestroy"], journal);
        Assert.True(victim.IsDestroyed);
        journal.Clear();
        t.Step();
        Assert.Equal(["killer.Update", "killer.LateUpdate"], journal);
    }

    [Fact]
    public void Destroy_requested_between_frames_is_flushed_at_the_next_end_of_frame_and_twice_is_harmless()
    {
        using var t = new TestWorld();
        var go = t.Create("x");
        var p = go.AddComponent<Probe>();
        t.World.Destroy(go);
        t.World.Destroy(go);
        Assert.False(go.IsDestroyed);
        // The object is flushed at the end of its very first frame. It was already pending when
        // the start phase came, so Start never runs, and the two requests lead to one OnDestroy.
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, p.Journal.Count(s => s == "x.OnDestroy"));
        Assert.DoesNotContain("x.Start", p.Journal);
        // Both calls on an object that is already destroyed must return without throwing, and the
        // Step after them must cope as well. The test passes by getting to its end.
        t.World.Destroy(go);
        t.World.DestroyImmediate(go);
        t.Step();
    }

    [Fact]
    public void An_object_moves_from_live_to_destroying_to_destroyed_and_a_pending_child_goes_with_its_parent()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        var child = t.Create("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Equal(GameObjectStage.Live, parent.Stage);

        // The child is queued before its parent, so it could be reached twice at the flush: by its
        // own request and as part of the parent's subtree. The count of OnDestroy below must still
        // be 1.
        t.World.Destroy(child);
        t.World.Destroy(parent);
        Assert.Equal(GameObjectStage.Destroying, child.Stage);
        Assert.Equal(GameObjectStage.Destroying, parent.Stage);
        // Destroying is a waiting stage: the object still counts as active and in the scene until
        // the frame ends, but it accepts no new components.
        Assert.True(child.IsInScene && child.ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Probe>());

        t.Step();
        foreach (var o in new[] { parent, child })
        {
            Assert.Equal(GameObjectStage.Destroyed, o.Stage);
            Assert.False(o.IsInScene);
            Assert.False(o.ActiveInHierarchy);
        }
        Assert.Equal(1, p.Journal.Count(s => s == "child.OnDestroy"));
        Assert.Throws<InvalidOperationException>(() => t.World.Instantiate(parent));
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var t = new TestWorld();
        var go = t.Create("x");
        var a = go.AddComponent<Probe>();
        var b = go.AddComponent<Ticker>();
        t.Step();
        t.World.Destroy(a);
        // A component pending destruction can still be fetched until the frame ends; after the
        // Step the same call gives null while the Ticker is untouched.
        Assert.Same(a, go.GetComponent<Probe>());
        t.Step();
        Assert.Null(go.GetComponent<Probe>());
        Assert.Same(b, go.GetComponent<Ticker>());
        Assert.False(go.IsDestroyed);
        // The Transform cannot be removed on its own. The request throws at once instead of
        // waiting for the end of the frame.
        Assert.Throws<InvalidOperationException>(() => t.World.Destroy(go.Transform));
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_and_Awake_waits_for_activation()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        var go = t.Create("x", parent.Transform);
        // Only the parent is switched off; the object's own flag stays on. The probe added next is
        // held at Created because activity is judged through the whole chain of parents.
        parent.SetActive(false);
        var p = go.AddComponent<Probe>();
        Assert.Equal(ComponentStage.Created, p.Stage);
        t.Step(3);
        Assert.Empty(p.Journal);
        Assert.Null(t.World.Find("x"));
        Assert.Same(go, t.World.Find("x", includeInactive: true));
        // Awake and OnEnable run inside SetActive, before it returns. Start still waits for the
        // next frame, just as after AddComponent on an active object.
        parent.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], p.Journal);
        t.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], p.Journal);
        parent.SetActive(false);
        t.Step();
        // OnDisable being the last entry after a further Step also shows that no Update or
        // LateUpdate followed it.
        Assert.Equal("x.OnDisable", p.Journal[^1]);
    }

    [Fact]
    public void A_disabled_behaviour_starts_only_once_enabled()
    {
        using var t = new TestWorld();
        var p = t.Create("x").AddComponent<Probe>();
        // The object is active, so Awake and OnEnable have run and this assignment brings
        // OnDisable at once. Two frames then pass without Start, which comes only in the first
        // frame after the flag is set again.
        p.Enabled = false;
        t.Step(2);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable"], p.Journal);
        p.Enabled = true;
        t.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], p.Journal);
    }

    /// <summary>
    /// Sets its own enabled flag during Awake, the one moment when the flag can change between
    /// Awake and the decision whether OnEnable is due. The base call comes first so that the Awake
    /// entry precedes anything the flag change might cause.
    /// </summary>
    private sealed class SetsEnabledInAwake : Probe
    {
        public bool EnabledAfterAwake;
        protected internal override void Awake()
        {
            base.Awake();
            Enabled = EnabledAfterAwake;
        }
    }

    [Theory]
    [InlineData(false, true, new[] { "x.Awake", "x.OnEnable" })] // enables itself: OnEnable once, after Awake
    [InlineData(true, false, new[] { "x.Awake" })]               // disables itself: never enabled, so no OnDisable
    [InlineData(true, true, new[] { "x.Awake", "x.OnEnable" })]
    public void A_behaviour_that_sets_its_own_enabled_flag_in_Awake_gets_OnEnable_at_most_once(bool enabledBefore, bool enabledAfter, string[] expected)
    {
        using var t = new TestWorld();
        var go = t.Create("x");
        // The inactive object holds Awake back, which leaves time to set both flags on the
        // component. SetActive(true) then runs Awake and, if the flag is on afterwards, OnEnable.
        // In the first row Awake runs although the behaviour is disabled at that moment.
        go.SetActive(false);
        var p = go.AddComponent<SetsEnabledInAwake>();
        p.Enabled = enabledBefore;
        p.EnabledAfterAwake = enabledAfter;
        go.SetActive(true);
        Assert.Equal(expected, p.Journal);
    }

    /// <summary>
    /// The counts fit a fixed step of 0.02 s. In the first row the time after each frame is 0.03,
    /// 0.04, 0.09, 0.091 and 0.11, which passes the marks 0.02, then 0.04, then 0.06 and 0.08, then
    /// none, then 0.10: 1, 1, 2, 0, 1. In the last row 0.5 s would hold 25 steps.
    /// </summary>
    public static TheoryData<double[], long[]> FixedStepCases => new()
    {
        // frame lengths after the first frame (at 0) -> fixed steps run in each of those frames
        { [0.03, 0.01, 0.05, 0.001, 0.019], [1, 1, 2, 0, 1] },
        { [1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60], [0, 1, 1, 1, 1, 1, 0] },
        { [0.02, 0.02, 0.02], [1, 1, 1] },
        { [0.5, 0.02], [10, 1] }, // capped at 10; the dropped time is not caught up later
    };

    [Theory, MemberData(nameof(FixedStepCases))]
    public void Fixed_steps_are_counted_right_across_uneven_frames(double[] frames, long[] expected)
    {
        using var t = new TestWorld();
        var p = t.Create("x").AddComponent<Probe>();
        t.Step();
        var counts = new List<long>();
        foreach (var dt in frames)
        {
            // The counter only grows, so the steps of one frame are the difference between its
            // values after and before that frame.
            var before = p.FixedSteps;
            t.StepSeconds(dt);
            counts.Add(p.FixedSteps - before);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Frame_phases_run_in_order_with_systems_plugged_in()
    {
        using var t = new TestWorld(configure: o => o with { Headless = false });
        var journal = new List<string>();
        var sys = new RecordingSystem(journal);
        foreach (var phase in Enum.GetValues<FramePhase>()) t.World.AddSystem(phase, sys);
        var p = t.Create("x").AddComponent<Probe>();
        p.Journal = journal;
        // A delay of 0 does not call the method here. "mark" appears only in the delayed-calls
        // phase, after Update; the posted action likewise waits for the completions phase.
        p.Invoke(nameof(Probe.Mark), 0);
        t.World.MainThread.Post(() => journal.Add("completion"));
        p.OnLate = self => self.World.Destroy(self.GameObject);
        journal.Clear();
        t.StepSeconds(0);
        // In each phase the world's own work comes before the plugged-in system: x.Start before
        // sys.Start, x.Update before sys.Update, and OnDisable and OnDestroy before
        // sys.EndOfFrame. The destruction asked for in LateUpdate is carried out in the same
        // frame, after drawing.
        Assert.Equal(
            ["sys.Input", "x.Start", "sys.Start", "x.Update", "sys.Update", "mark", "sys.DelayedCalls", "sys.Animation", "completion", "sys.Completions",
             "x.LateUpdate", "sys.LateUpdate", "sys.Draw", "x.OnDisable", "x.OnDestroy", "sys.EndOfFrame"],
            journal);
    }

    /// <summary>
    /// One instance is registered for every phase, so the phase passed to Run is what tells the
    /// entries apart.
    /// </summary>
    private sealed class RecordingSystem(List<string> journal) : IFrameSystem
    {
        public void Run(FramePhase phase, World world) => journal.Add($"sys.{phase}");
    }

    [Fact]
    public void A_throwing_hook_is_logged_as_an_exception_and_the_others_still_run()
    {
        using var t = new TestWorld();
        t.ExpectLog(LogKind.Exception, "boom");
        // Created before the good probe, so its Update runs first in each frame. If the exception
        // escaped the hook call, the good probe would miss its updates.
        var bad = t.Create("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = t.Create("good").AddComponent<Probe>();
        t.Step(2);
        Assert.Equal(2, good.Journal.Count(s => s == "good.Update"));
        Assert.Contains(t.Logs.Entries, e => e.Kind == LogKind.Exception && e.Message.Contains("Probe.Update on 'bad'"));
    }

    [Fact]
    public void Pause_is_delivered_on_change_only_to_active_objects()
    {
        using var t = new TestWorld();
        var on = t.Create("on").AddComponent<Probe>();
        var off = t.Create("off").AddComponent<Probe>();
        off.GameObject.SetActive(false);
        t.World.SetPaused(true);
        // Repeats the current state, so nothing is delivered. The three calls yield two entries,
        // and no Step is needed for them to arrive.
        t.World.SetPaused(true);
        t.World.SetPaused(false);
        // Cuts the three characters of "on." from the front, so "on.Pause(True)" becomes
        // "Pause(True)".
        Assert.Equal(["Pause(True)", "Pause(False)"], on.Journal.Where(s => s.Contains("Pause")).Select(s => s[3..]));
        Assert.DoesNotContain(off.Journal, s => s.Contains("Pause"));
    }
}
