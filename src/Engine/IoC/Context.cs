using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.IoC;

/// <summary>When a context runs its start-up.</summary>
public enum ContextStartup
{
    /// <summary>The constructor runs <see cref="Context.AddCoreComponents"/> and then <see cref="Context.Start"/>.</summary>
    Automatic,
    /// <summary>The owner calls <see cref="Context.Start"/> itself (it adds the core first if that has not happened).</summary>
    Manual,
}

/// <summary>
/// An application context: the injection binder, the signal-driven command binder and the
/// mediation binder for the views under one root object, its context view.
/// </summary>
/// <remarks>
/// Derive one per application and write its binding table in <see cref="MapBindings"/>. A view
/// finds its context by walking up from its object to the nearest context view; a view whose
/// ancestors hold none uses the first context created in its world. Contexts live as long as the
/// world; nothing unbinds at run time. Main thread only.
/// </remarks>
public class Context
{
    private bool _coreAdded;
    private bool _started;

    /// <summary>
    /// Makes <paramref name="contextView"/> the context view and, with <see cref="ContextStartup.Automatic"/>,
    /// runs <see cref="AddCoreComponents"/> and <see cref="Start"/> before returning. Views attached
    /// under the context view during start-up already find this context.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object already is the view of another context.</exception>
    public Context(GameObject contextView, ContextStartup startup = ContextStartup.Automatic)
    {
        ArgumentNullException.ThrowIfNull(contextView);
        ContextView = contextView;
        ContextRegistry.Of(contextView.World).Add(this);
        if (contextView.GetComponent<ContextView>() is { Context: null } holder) holder.Context = this;
        if (startup == ContextStartup.Automatic)
        {
            AddCoreComponents();
            Start();
        }
    }

    /// <summary>Same as <see cref="Context(GameObject, ContextStartup)"/> with the component's object as context view.</summary>
    public Context(Component contextView, ContextStartup startup = ContextStartup.Automatic)
        : this(contextView.GameObject, startup) { }

    /// <summary>The root object of this context; injectable as a GameObject named <see cref="ContextKeys.ContextView"/>.</summary>
    public GameObject ContextView { get; }

    /// <summary>The injection binder; it exists from construction on.</summary>
    public IInjectionBinder InjectionBinder { get; } = new InjectionBinder();

    /// <summary>The command binder bound in the core (resolved from the injection binder each time).</summary>
    public ICommandBinder CommandBinder => InjectionBinder.GetInstance<ICommandBinder>();

    /// <summary>The mediation binder bound in the core (resolved from the injection binder each time).</summary>
    public IMediationBinder MediationBinder => InjectionBinder.GetInstance<IMediationBinder>();

    /// <summary>True once <see cref="Start"/> has finished.</summary>
    public bool IsStarted => _started;

    /// <summary>
    /// Binds the core: the context itself, the context view (named <see cref="ContextKeys.ContextView"/>),
    /// <see cref="ICommandBinder"/> to <see cref="SignalCommandBinder"/> and <see cref="IMediationBinder"/>
    /// to <see cref="IoC.MediationBinder"/>, both as singletons. An override may unbind and rebind
    /// them after calling the base.
    /// </summary>
    protected virtual void AddCoreComponents()
    {
        if (_coreAdded) throw new InvalidOperationException($"{GetType().Name}: the core is already added");
        _coreAdded = true;
        InjectionBinder.Bind<Context>().ToValue(this);
        InjectionBinder.Bind<GameObject>(ContextKeys.ContextView).ToValue(ContextView);
        InjectionBinder.Bind<ICommandBinder>().To<SignalCommandBinder>().ToSingleton();
        InjectionBinder.Bind<IMediationBinder>().To<MediationBinder>().ToSingleton();
    }

    /// <summary>
    /// Runs the start-up: creates the core binders, then <see cref="MapBindings"/>, <see cref="PostBindings"/>
    /// and <see cref="Launch"/>; returns the context. Runs once; a second call throws.
    /// </summary>
    public virtual Context Start()
    {
        if (_started) throw new InvalidOperationException($"{GetType().Name} is already started");
        if (!_coreAdded) AddCoreComponents();
        _ = CommandBinder;
        _ = MediationBinder;
        MapBindings();
        PostBindings();
        Launch();
        _started = true;
        return this;
    }

    /// <summary>The binding table: injection, command and mediation bindings, in the order they must be made.</summary>
    protected virtual void MapBindings() { }

    /// <summary>Runs after the binding table, before <see cref="Launch"/>.</summary>
    protected virtual void PostBindings() { }

    /// <summary>The last step of the start-up.</summary>
    protected virtual void Launch() { }

    /// <summary>The context whose view is <paramref name="obj"/> or its nearest ancestor that is one, or null.</summary>
    public static Context? Find(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var registry = ContextRegistry.Of(obj.World);
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (registry.ByView(t.GameObject) is { } context) return context;
        return null;
    }

    /// <summary>The first context created in <paramref name="world"/>, or null.</summary>
    public static Context? First(World world) => ContextRegistry.Of(world).First;
}

/// <summary>
/// The component that marks a context's root object and holds its context. A context created
/// with this component's object as context view stores itself here.
/// </summary>
public class ContextView : Behaviour
{
    /// <summary>The context whose view this object is; null until one is created for it.</summary>
    public Context? Context { get; set; }
}

/// <summary>The contexts of one world, a feature of that world, so worlds (and parallel tests) never share them.</summary>
internal sealed class ContextRegistry
{
    private readonly ConditionalWeakTable<GameObject, Context> _byView = new();

    public static ContextRegistry Of(World world) => world.GetOrAddFeature(static _ => new ContextRegistry());

    public Context? First { get; private set; }

    public void Add(Context context)
    {
        if (_byView.TryGetValue(context.ContextView, out _))
            throw new InvalidOperationException($"'{context.ContextView.Name}' is already the view of a context");
        _byView.Add(context.ContextView, context);
        First ??= context;
    }

    public Context? ByView(GameObject obj) => _byView.TryGetValue(obj, out var c) ? c : null;
}
