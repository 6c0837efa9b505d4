/*
 * Checks the life of a mediator from the moment a view is attached until it is destroyed. A view
 * under a context's root is injected and gets its mediator inside `AddComponent`; one without a
 * context above it waits for its first frame. `Fixture` supplies a world with a root, a layer and
 * a started context. Views and mediators write to a shared journal, and the tests compare its
 * lines, so their order matters as much as their content.
 */
using Engine.Diagnostics;
using Engine.IoC;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.IoC;

public class MediationTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    private sealed class RefreshSignal : Signal<int>;
    private sealed class SpinnerSignal : Signal<bool>;

    private class ScreenView : View
    {
        [Inject] public Journal Journal { get; set; } = null!;

        /// <summary>
        /// Registration happens inside `base.Awake`, so the line added after it shows whether the
        /// mediator was already there.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            // The journal is null here when no context was found above the view, as for an object
            // without a parent.
            Journal?.Lines.Add($"{Name} awake, registered={IsRegistered}");
        }
    }

    /// <summary>
    /// Has no binding of its own, so its mediator must be found through `ScreenView`.
    /// </summary>
    private sealed class DerivedScreenView : ScreenView;

    private sealed class PlainView : View
    {
        [Inject] public Journal Journal { get; set; } = null!;
    }

    private sealed class ScreenMediator : Mediator
    {
        [Inject] public ScreenView View { get; set; } = null!;
        [Inject] public Journal Journal { get; set; } = null!;
        [Inject] public RefreshSignal Refresh { get; set; } = null!;
        [Inject] public SpinnerSignal Spinner { get; set; } = null!;
        [Inject(ContextKeys.ContextView)] public GameObject Root { get; set; } = null!;

        protected internal override void OnRegister()
        {
            Journal.Lines.Add($"{View.Name} mediator registered, view injected={View.Journal is not null}");
            // Listening twice with the same handler is deliberate: the two are not merged, so one
            // dispatch writes two lines, and removal has to release both.
            Subscriptions.Listen(Refresh, OnRefresh);
            Subscriptions.Listen(Refresh, OnRefresh);
            // The spinner is not dispatched while the view lives, so this one-shot listener is
            // still waiting when the mediator is removed.
            Subscriptions.ListenOnce(Spinner, OnSpinner);
            // Runs when the subscriptions are released, which comes after `OnRemove`.
            Subscriptions.Add(() => Journal.Lines.Add($"{View.Name} button handlers dropped"));
        }

        protected internal override void OnRemove() => Journal.Lines.Add($"{View.Name} mediator removed");

        private void OnRefresh(int value) => Journal.Lines.Add($"{View.Name} refresh {value}");

        private void OnSpinner(bool show) => Journal.Lines.Add($"{View.Name} spinner {show}");
    }

    private sealed class TestContext(GameObject root, Journal journal, ContextStartup startup = ContextStartup.Automatic)
        : Context(root, startup)
    {
        protected override void MapBindings()
        {
            InjectionBinder.Bind<Journal>().ToValue(journal);
            MediationBinder.Bind<ScreenView>().To<ScreenMediator>();
            // Bound without a command, which makes the signal one shared, injectable object: the
            // instance a test dispatches is the one the mediator listens to.
            CommandBinder.Bind<RefreshSignal>();
            CommandBinder.Bind<SpinnerSignal>();
        }
    }

    /// <summary>
    /// The context is built last because it needs both the root object and the journal, and maps
    /// its bindings during construction. Disposing the fixture disposes the world.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public TestWorld T { get; } = new();
        public Journal Journal { get; } = new();
        public GameObject Root { get; }
        public GameObject Layer { get; }
        public Context Context { get; }

        public Fixture()
        {
            Root = T.Create("root");
            Layer = T.Create("UI_LAYER_VIEW", Root.Transform);
            Context = new TestContext(Root, Journal);
        }

        public List<string> Lines => Journal.Lines;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_view_attached_under_the_context_view_has_its_mediator_registered_before_the_adding_call_returns()
    {
        using var f = new Fixture();
        // Runs a frame first, so the view is attached to a world that is already running.
        f.T.Step();
        var clone = f.T.Create("LobbyView", f.Layer.Transform);

        var view = clone.AddComponent<ScreenView>();
        f.Lines.Add("OnReady"); // what a view manager does right after attaching

        // The mediator's line precedes the view's own, and both precede "OnReady", so code that
        // follows `AddComponent` can rely on the mediator.
        Assert.Equal(["LobbyView mediator registered, view injected=True", "LobbyView awake, registered=True", "OnReady"], f.Lines);
        var mediator = Assert.IsType<ScreenMediator>(view.Mediator);
        Assert.Same(view, mediator.View);
        Assert.Same(view, mediator.RegisteredView);
        Assert.Same(f.Root, mediator.Root);
        Assert.Same(f.Context, view.Context);

        f.T.Step(); // Start does not register a second time
        Assert.Single(clone.GetComponents<Mediator>());
    }

    [Fact]
    public void A_view_created_without_a_parent_registers_on_its_first_frame_with_the_context_above_it_then()
    {
        using var f = new Fixture();
        // Has its own journal, so its mediator's lines do not appear in `f.Lines`.
        var other = new TestContext(f.T.Create("other root"), new Journal());
        var clone = f.T.Create("GameView");

        var view = clone.AddComponent<ScreenView>();
        // The parent is set after `Awake` found no context, so the lookup on the first frame must
        // start from the new parent. Falling back to the first context would give the fixture's
        // instead.
        clone.Transform.SetParent(other.ContextView.Transform);
        f.Lines.Add("OnReady");
        Assert.False(view.IsRegistered);

        f.T.Step();

        Assert.True(view.IsRegistered);
        Assert.Same(other, view.Context);
        Assert.IsType<ScreenMediator>(view.Mediator);
    }

    [Fact]
    public void A_view_outside_every_context_view_falls_back_to_the_first_context_on_its_first_frame()
    {
        using var f = new Fixture();
        // Without a second context the fallback would have no choice to make, and the check on
        // `f.Context` would prove little.
        _ = new TestContext(f.T.Create("second root"), new Journal());

        var view = f.T.Create("loose").AddComponent<DerivedScreenView>();
        Assert.False(view.IsRegistered);
        f.T.Step();

        Assert.Same(f.Context, view.Context);
        Assert.IsType<ScreenMediator>(view.Mediator); // bound through its base class
        Assert.Contains("loose mediator registered, view injected=True", f.Lines);
    }

    [Fact]
    public void Removal_runs_when_destruction_takes_effect_and_releases_every_subscription()
    {
        using var f = new Fixture();
        var refresh = f.Context.InjectionBinder.GetInstance<RefreshSignal>();
        var spinner = f.Context.InjectionBinder.GetInstance<SpinnerSignal>();
        var clone = f.T.Create("LobbyView", f.Layer.Transform);
        clone.AddComponent<ScreenView>();
        f.T.Step();
        refresh.Dispatch(1);
        // One dispatch, two lines, because `OnRegister` listens twice.
        Assert.Equal(2, f.Lines.Count(l => l == "LobbyView refresh 1"));
        f.Lines.Clear();

        // Destruction is deferred to the end of the frame, so the mediator still answers the next
        // dispatch.
        f.T.World.Destroy(clone);
        refresh.Dispatch(2); // still registered until the end of the frame
        Assert.Equal(["LobbyView refresh 2", "LobbyView refresh 2"], f.Lines);
        f.Lines.Clear();

        f.T.Step();

        // `OnRemove` comes first, then the release of subscriptions, so a mediator can still use
        // them while it is being removed.
        Assert.Equal(["LobbyView mediator removed", "LobbyView button handlers dropped"], f.Lines);
        Assert.Equal(0, refresh.ListenerCount);
        Assert.Equal(0, spinner.OnceListenerCount);
        refresh.Dispatch(3);
        spinner.Dispatch(true);
        // Still the two removal lines: neither dispatch reached a listener.
        Assert.Equal(2, f.Lines.Count);
    }

    [Fact]
    public void Destroying_only_the_view_component_removes_its_mediator_too()
    {
        using var f = new Fixture();
        var clone = f.T.Create("LobbyView", f.Layer.Transform);
        var view = clone.AddComponent<ScreenView>();
        var mediator = view.Mediator!;

        f.T.World.Destroy(view);
        // Two frames leave room for the mediator's destruction to follow the view's, and for a
        // repeated removal to show up in the count below.
        f.T.Step();
        f.T.Step();

        Assert.Contains("LobbyView mediator removed", f.Lines);
        Assert.True(mediator.IsDestroyed);
        Assert.False(clone.IsDestroyed);
        Assert.Equal(1, f.Lines.Count(l => l == "LobbyView mediator removed"));
    }

    [Fact]
    public void A_clone_of_a_mediated_object_gets_one_mediator_of_its_own()
    {
        using var f = new Fixture();
        var original = f.T.Create("LobbyView", f.Layer.Transform).AddComponent<ScreenView>();

        // The source object already carries a registered mediator. The clone must end up with one,
        // not a copied one plus a new one, and it must point at the clone's view while the
        // original's still points at the original.
        var clone = f.T.World.Instantiate(original.GameObject, f.Layer.Transform);
        f.T.Step();

        var mediator = Assert.IsType<ScreenMediator>(Assert.Single(clone.GetComponents<Mediator>()));
        var view = clone.GetComponent<ScreenView>()!;
        Assert.True(mediator.IsRegistered);
        Assert.Same(view, mediator.View);
        Assert.Same(mediator, view.Mediator);
        Assert.Same(original, original.Mediator!.RegisteredView);
    }

    [Fact]
    public void A_view_without_a_mediator_binding_is_only_injected()
    {
        using var f = new Fixture();
        var view = f.T.Create("ClickDetector", f.Root.Transform).AddComponent<PlainView>();

        // Injection does not depend on a mediator binding: the journal arrives although no
        // mediator is made.
        Assert.Same(f.Journal, view.Journal);
        Assert.Null(view.Mediator);
        Assert.Empty(view.GameObject.GetComponents<Mediator>());
    }

    [Fact]
    public void A_view_with_no_context_in_its_world_logs_an_error()
    {
        using var t = new TestWorld();
        t.ExpectLog(LogKind.Error, "found no context");
        var view = t.Create("orphan").AddComponent<PlainView>();

        // The missing context is reported on the first frame and not in `AddComponent`, since the
        // view could still be given a parent until then.
        t.Step();

        Assert.False(view.IsRegistered);
        Assert.Null(view.Journal);
    }
}
