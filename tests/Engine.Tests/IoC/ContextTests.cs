/*
 * Checks the start-up order of a `Context` and its tie to one world and one object. Adding
 * `AppRootProbe` runs its `Awake`, which constructs `AppContextProbe`; the constructor then drives
 * the overridden steps, from core components to launch and start. Each step writes a line to the
 * root's journal, so the order can be compared as one list.
 */
using Engine.IoC;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.IoC;

public class ContextTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    private sealed class StartSignal : Signal;

    private sealed class StartCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        /// <summary>
        /// The key picks out the context's root object among possible `GameObject` bindings.
        /// </summary>
        [Inject(ContextKeys.ContextView)] public GameObject ContextView { get; set; } = null!;
        public override void Execute() => Journal.Lines.Add($"start command, context view {ContextView.Name}");
    }

    private sealed class ProbeView : View;

    private sealed class ProbeMediator : Mediator
    {
        [Inject] public Journal Journal { get; set; } = null!;
        protected internal override void OnRegister() => Journal.Lines.Add("mediator registered during start-up");
    }

    private sealed class AppRootProbe : ContextView
    {
        /// <summary>
        /// Set by an initialiser, so it exists before `Awake` builds the context that writes to it.
        /// </summary>
        public Journal Journal { get; } = new();

        /// <summary>
        /// The result is not kept here: the test reaches the context through `root.Context`.
        /// </summary>
        protected internal override void Awake() => new AppContextProbe(this);
    }

    /// <summary>
    /// The overrides run while the base constructor is still working. They can use `root` because a
    /// captured primary constructor parameter is stored before the base constructor is called; a
    /// field set in a constructor body would still be null.
    /// </summary>
    private sealed class AppContextProbe(AppRootProbe root) : Context(root)
    {
        protected override void AddCoreComponents()
        {
            root.Journal.Lines.Add("core");
            base.AddCoreComponents();
        }

        protected override void MapBindings()
        {
            // The bindings must precede the view below: its mediator is looked up and given the
            // journal as soon as the view is attached, before `PostBindings`.
            root.Journal.Lines.Add("bindings");
            InjectionBinder.Bind<Journal>().ToValue(root.Journal);
            MediationBinder.Bind<ProbeView>().To<ProbeMediator>();
            CommandBinder.Bind<StartSignal>().To<StartCommand>();
            // A view attached while the table runs already finds this context.
            new GameObject(root.World, "early").Transform.SetParent(root.Transform);
            root.Transform.Find("early")!.GameObject.AddComponent<ProbeView>();
        }

        protected override void PostBindings() => root.Journal.Lines.Add("post-bindings");

        protected override void Launch() => root.Journal.Lines.Add("launch");

        public override Context Start()
        {
            // The base call comes first, so the command runs against finished bindings and its
            // line follows "launch".
            base.Start();
            InjectionBinder.GetInstance<StartSignal>().Dispatch();
            return this;
        }
    }

    [Fact]
    public void The_root_component_builds_its_context_which_runs_the_start_up_in_order()
    {
        using var t = new TestWorld();

        var root = t.Create("root").AddComponent<AppRootProbe>();

        Assert.Equal(
            ["core", "bindings", "mediator registered during start-up", "post-bindings", "launch", "start command, context view root"],
            root.Journal.Lines);
        Assert.NotNull(root.Context);
        Assert.True(root.Context!.IsStarted);
        Assert.Same(root.Context, Context.First(t.World));
        Assert.Same(root.Context, Context.Find(root.Transform.Find("early")!.GameObject));
    }

    [Fact]
    public void Contexts_belong_to_their_world_and_one_object_holds_one_context()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var rootA = a.Create("root");
        var contextA = new Context(rootA);

        Assert.Null(Context.First(b.World));
        // The second context on the same object is refused, and the first one stays registered.
        Assert.Throws<InvalidOperationException>(() => new Context(rootA));
        Assert.Same(contextA, Context.First(a.World));
    }
}
