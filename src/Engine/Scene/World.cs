using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>What a <see cref="World"/> is built with; everything has a working default.</summary>
public sealed record WorldOptions
{
    /// <summary>The frame clock the world advances in <see cref="World.RunFrame"/>.</summary>
    public IFrameClockDriver? Clock { get; init; }
    public IWallClock? WallClock { get; init; }
    public IRandomSource? Random { get; init; }
    public LogStream? Log { get; init; }
    public MainThreadQueue? MainThread { get; init; }
    /// <summary>Component types; may be shared between worlds.</summary>
    public ComponentRegistry? Components { get; init; }
    /// <summary>True skips the Draw phase (tests, --headless).</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Seconds per fixed step (default 1/50 s).</summary>
    public double FixedDeltaTime { get; init; } = 0.02;
    /// <summary>Most fixed steps run in one frame; time beyond it is dropped so a stall does not snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 10;
    /// <summary>Resource root directories in search order (hand-written content first, generated content after).</summary>
    public IReadOnlyList<string>? ResourceRoots { get; init; }
}

/// <summary>
/// The running scene and everything it owns: clocks, random source, log stream, main-thread queue,
/// component registry, scheduler and the registered frame systems. Nothing in the engine is static;
/// several worlds may run side by side (one per test).
/// </summary>
/// <remarks>All members are main-thread only, except <see cref="MainThread"/>.Post and <see cref="Log"/>.Write.
/// The class is split by concern: the frame loop (World.Frame.cs), cloning and scene loading (World.Cloning.cs),
/// destruction (World.Destruction.cs), activation and the creation hooks (World.Activation.cs).</remarks>
public sealed partial class World
{
    private readonly IFrameClockDriver _clock;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _updates = new(), _fixedUpdates = new(), _lateUpdates = new(), _pauses = new();
    private List<Behaviour> _startQueue = new(), _startWork = new();
    private readonly List<IFrameSystem>[] _systems;
    private readonly Stack<List<Component>> _listPool = new();
    private readonly Action<Exception> _onDrainError;
    private bool _hookListsDirty;
    private bool _inFrame;
    private long _fixedStepsDone;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _clock = options.Clock ?? new FrameClock();
        WallClock = options.WallClock ?? new SystemWallClock();
        Random = options.Random ?? new SystemRandomSource();
        Log = options.Log ?? new LogStream();
        MainThread = options.MainThread ?? new MainThreadQueue();
        Components = options.Components ?? new ComponentRegistry();
        Headless = options.Headless;
        if (!(options.FixedDeltaTime > 0)) throw new ArgumentOutOfRangeException(nameof(options), "FixedDeltaTime must be > 0");
        FixedDeltaTime = options.FixedDeltaTime;
        MaxFixedStepsPerFrame = Math.Max(1, options.MaxFixedStepsPerFrame);
        Scheduler = new Scheduler(this);
        ResourceRoots = options.ResourceRoots ?? [];
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
        _onDrainError = ex => Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in a main-thread completion)", ex.StackTrace ?? "");
    }

    public IFrameClock Clock => _clock;
    public IWallClock WallClock { get; }
    public IRandomSource Random { get; }
    /// <summary>The application log stream of this world.</summary>
    public LogStream Log { get; }
    /// <summary>Where off-thread work posts its results; drained in <see cref="FramePhase.Completions"/>.</summary>
    public MainThreadQueue MainThread { get; }
    public ComponentRegistry Components { get; }
    public Scheduler Scheduler { get; }
    /// <summary>Resource root directories the world was created with (the resource store starts from them).</summary>
    public IReadOnlyList<string> ResourceRoots { get; }
    public bool Headless { get; }
    public double FixedDeltaTime { get; }
    public int MaxFixedStepsPerFrame { get; }
    /// <summary>Fixed steps run since start (those dropped by the catch-up cap excluded).</summary>
    public long FixedStepCount { get; private set; }
    /// <summary>The phase running now, or null between frames.</summary>
    public FramePhase? CurrentPhase { get; private set; }
    /// <summary>Whether the host reported the application as paused (see <see cref="SetPaused"/>).</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Root objects of the scene in sibling order.</summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    // ---- per-world state of engine subsystems -----------------------------------------------

    private readonly Dictionary<Type, object> _features = new();

    /// <summary>
    /// The world's instance of a subsystem's state (context registry, event system, tween runner), created by
    /// <paramref name="create"/> on first use. Keyed by type; main thread only; O(1).
    /// </summary>
    public T GetOrAddFeature<T>(Func<World, T> create) where T : class
    {
        if (_features.TryGetValue(typeof(T), out var f)) return (T)f;
        var made = create(this) ?? throw new InvalidOperationException($"the factory for {typeof(T).Name} returned null");
        _features[typeof(T)] = made;
        return made;
    }

    /// <summary>The world's <typeparamref name="T"/> feature, or null when none was added.</summary>
    public T? GetFeature<T>() where T : class => _features.TryGetValue(typeof(T), out var f) ? (T)f : null;

    /// <summary>
    /// The world's <typeparamref name="T"/> feature; throws <see cref="InvalidOperationException"/> naming the type when
    /// none was installed (a host that forgot a service fails at the first use, not with a null later). O(1).
    /// </summary>
    public T RequireFeature<T>() where T : class
        => _features.TryGetValue(typeof(T), out var f) ? (T)f
            : throw new InvalidOperationException($"the world has no {TypeName(typeof(T))} feature; install it at start-up (EngineInstaller.Install or SetFeature)");

    private static string TypeName(Type t) => t.FullName ?? t.Name;

    /// <summary>Sets (or replaces) the world's <typeparamref name="T"/> feature, e.g. a headless override installed by a test.</summary>
    public void SetFeature<T>(T feature) where T : class => _features[typeof(T)] = feature ?? throw new ArgumentNullException(nameof(feature));

    // ---- lookup --------------------------------------------------------------------------------

    /// <summary>
    /// The first object named <paramref name="name"/> in the scene, depth-first in sibling order from the roots.
    /// Only objects active in the hierarchy are found unless <paramref name="includeInactive"/>; objects pending
    /// destruction and templates never are. Null when none. Costs a walk of the scene.
    /// </summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name, bool includeInactive)
    {
        if (o._stage != GameObjectStage.Live || (!includeInactive && !o._activeInHierarchy)) return null;
        if (o.Name == name) return o;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Creates an empty template object: outside the scene, no hooks, cloned by <see cref="Instantiate"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, inScene: false);

    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>Logs an exception thrown by a hook as an Exception line naming the component, hook and object path.</summary>
    internal void LogHookException(Component c, string hook, Exception ex)
    {
        var where = c._gameObject?.Path ?? "?";
        Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in {c.GetType().Name}.{hook} on '{where}')", ex.StackTrace ?? "");
    }
}
