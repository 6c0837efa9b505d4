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
/// <remarks>All members are main-thread only, except <see cref="MainThread"/>.Post and <see cref="Log"/>.Write.</remarks>
public sealed class World
{
    private readonly IFrameClockDriver _clock;
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _updates = new(), _fixedUpdates = new(), _lateUpdates = new(), _pauses = new();
    private List<Behaviour> _startQueue = new(), _startWork = new();
    private List<PendingDestroy> _destroyQueue = new(), _destroyWork = new();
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

    // ---- frame loop ----------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame <paramref name="deltaSeconds"/> after the previous one. The order, written only here:
    /// <list type="number">
    /// <item>Input: systems (input backend, pointer events, event system).</item>
    /// <item>Start: Start of every behaviour awoken before this point that is active and enabled, in creation order; then Start systems.</item>
    /// <item>Fixed steps: as many 1/50 s steps as the clock crossed (at most <see cref="MaxFixedStepsPerFrame"/>), each running every FixedUpdate then FixedStep systems.</item>
    /// <item>Update: every started, active and enabled behaviour in creation order; then Update systems.</item>
    /// <item>Delayed calls and routines that are due; then DelayedCalls systems.</item>
    /// <item>Animation: systems (tweens, animators).</item>
    /// <item>Completions: the main-thread queue is drained (HTTP and bundle results published); then Completions systems.</item>
    /// <item>LateUpdate, then LateUpdate systems.</item>
    /// <item>Draw: systems; skipped when headless.</item>
    /// <item>Deferred destroys take effect (OnDisable, OnDestroy, calls and routines cancelled); then EndOfFrame systems.</item>
    /// </list>
    /// Behaviours added during a frame get Start in the next frame's Start phase. A hook or system that throws
    /// is logged as an Exception line and the frame goes on. Allocation-free in steady state.
    /// Calling RunFrame from inside a frame throws.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        _inFrame = true;
        try
        {
            _clock.BeginFrame(deltaSeconds);

            Phase(FramePhase.Input);
            RunSystems(FramePhase.Input);

            Phase(FramePhase.Start);
            RunStarts();
            RunSystems(FramePhase.Start);

            Phase(FramePhase.FixedStep);
            RunFixedSteps();

            Phase(FramePhase.Update);
            RunHookList(_updates, FramePhase.Update);
            RunSystems(FramePhase.Update);

            Phase(FramePhase.DelayedCalls);
            Scheduler.RunDue();
            RunSystems(FramePhase.DelayedCalls);

            Phase(FramePhase.Animation);
            RunSystems(FramePhase.Animation);

            Phase(FramePhase.Completions);
            MainThread.Drain(_onDrainError);
            RunSystems(FramePhase.Completions);

            Phase(FramePhase.LateUpdate);
            RunHookList(_lateUpdates, FramePhase.LateUpdate);
            RunSystems(FramePhase.LateUpdate);

            if (!Headless)
            {
                Phase(FramePhase.Draw);
                RunSystems(FramePhase.Draw);
            }

            Phase(FramePhase.EndOfFrame);
            FlushDestroys();
            RunSystems(FramePhase.EndOfFrame);
        }
        finally
        {
            CurrentPhase = null;
            _inFrame = false;
        }
    }

    private void Phase(FramePhase p) => CurrentPhase = p;

    private void RunStarts()
    {
        (_startQueue, _startWork) = (_startWork, _startQueue);
        var work = _startWork;
        for (int i = 0; i < work.Count; i++)
        {
            var b = work[i];
            if (b._stage != ComponentStage.Awake) continue;
            if (!b._enabled || !b._gameObject!._activeInHierarchy) { _startQueue.Add(b); continue; } // starts once enabled and active
            b.MoveTo(ComponentStage.Started);
            try { b.Start(); }
            catch (Exception ex) { LogHookException(b, nameof(Behaviour.Start), ex); }
        }
        work.Clear();
    }

    private void RunFixedSteps()
    {
        var target = (long)Math.Floor(_clock.Time / FixedDeltaTime + 1e-6);
        var due = target - _fixedStepsDone;
        if (due > MaxFixedStepsPerFrame) due = MaxFixedStepsPerFrame;
        _fixedStepsDone = target;
        for (long k = 0; k < due; k++)
        {
            FixedStepCount++;
            RunHookList(_fixedUpdates, FramePhase.FixedStep);
            RunSystems(FramePhase.FixedStep);
        }
    }

    private void RunHookList(List<Behaviour> list, FramePhase phase)
    {
        var n = list.Count; // behaviours added during the pass are not started yet anyway
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b._stage != ComponentStage.Started || !b._enabled || !b._gameObject!._activeInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case FramePhase.Update: b.Update(); break;
                    case FramePhase.FixedStep: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex) { LogHookException(b, phase == FramePhase.FixedStep ? nameof(Behaviour.FixedUpdate) : phase.ToString(), ex); }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        var n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            try { list[i].Run(phase, this); }
            catch (Exception ex) { Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in {list[i].GetType().Name} at {phase})", ex.StackTrace ?? ""); }
        }
    }

    /// <summary>
    /// Plugs <paramref name="system"/> into <paramref name="phase"/>; systems of one phase run in order of
    /// registration. The same system may be added to several phases. Adding it twice to one phase throws.
    /// </summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _systems[(int)phase];
        if (list.Contains(system)) throw new InvalidOperationException($"{system.GetType().Name} is already registered for {phase}");
        list.Add(system);
    }

    /// <summary>Removes <paramref name="system"/> from <paramref name="phase"/>; false when it was not there.</summary>
    public bool RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>The systems registered for <paramref name="phase"/>, in run order.</summary>
    public IReadOnlyList<IFrameSystem> GetSystems(FramePhase phase) => _systems[(int)phase];

    /// <summary>
    /// Delivers OnApplicationPause(<paramref name="paused"/>) at once to every awoken behaviour on an active object,
    /// in creation order, when the state changes; repeating the current state does nothing. Called by the host
    /// when the window is minimised or loses focus, and when it comes back.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var n = _pauses.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _pauses[i];
            if (b._stage is not (ComponentStage.Awake or ComponentStage.Started) || !b._gameObject!._activeInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnApplicationPause), ex); }
        }
    }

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
        if (o._destroyRequested || (!includeInactive && !o._activeInHierarchy)) return null;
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

    // ---- cloning -------------------------------------------------------------------------------

    /// <summary>
    /// Clones <paramref name="template"/> (a template or a scene object) with its subtree under <paramref name="parent"/>
    /// (null = scene root), keeping the template's local placement. The clone's root is named "X(Clone)". Components are
    /// recreated through their type's factory, their registered properties and enabled flag copied, then
    /// <see cref="Component.CopyStateFrom"/>. The whole tree is built first; then, if it lands active in the scene,
    /// Awake/OnEnable run in depth-first order, components in order; Start follows next frame.
    /// A destroyed template throws.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var clone = CloneDetached(template);
        clone.Name = template.Name + "(Clone)";
        Place(clone, parent);
        return clone;
    }

    /// <summary>Like <see cref="Instantiate"/> but the clone keeps the template's name (scene loading).</summary>
    public GameObject InstantiateKeepingName(GameObject template, Transform? parent = null)
    {
        var clone = CloneDetached(template);
        Place(clone, parent);
        return clone;
    }

    /// <summary>
    /// Loads a scene: each child of <paramref name="sceneTemplate"/> (a layout whose root is only a container) is cloned as a
    /// root object of the scene, in order, keeping its name. Every object of every root exists and is findable before the
    /// first Awake runs; Awake/OnEnable then run root by root, depth-first, components in order, so a component that
    /// needs the rest of the scene in its Awake goes on the last root. Returns the new roots.
    /// </summary>
    public IReadOnlyList<GameObject> LoadScene(GameObject sceneTemplate)
    {
        ArgumentNullException.ThrowIfNull(sceneTemplate);
        var roots = new List<GameObject>();
        var children = sceneTemplate.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].GameObject._destroyRequested) roots.Add(CloneDetached(children[i].GameObject));
        foreach (var r in roots)
        {
            AddRoot(r);
            SetInScene(r, true);
        }
        RefreshActive(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots));
        return roots;
    }

    private void Place(GameObject clone, Transform? parent)
    {
        if (parent != null) { clone.Transform.SetParent(parent); return; }
        AddRoot(clone);
        SetInScene(clone, true);
        RefreshActive(clone);
    }

    private GameObject CloneDetached(GameObject src)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (src._destroyed) throw new InvalidOperationException($"cannot clone destroyed '{src.Name}'");
        if (src.World != this) throw new InvalidOperationException($"'{src.Name}' belongs to another world");
        // Build every object and component first, then copy properties, so references between members of the
        // tree (a button's target image, a scroll view's content) point into the clone.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneStructure(src, map, pairs);
        foreach (var (from, to) in pairs)
        {
            from._type.CopyProperties(from, to, map);
            // After the registered properties: those of a transform include derived ones ("size", "position") that
            // would be converted against the clone's parent; the stored values then win exactly.
            if (from is Transform ft) ((Transform)to).CopyValuesFrom(ft);
            to.CopyStateFrom(from);
        }
        return root;
    }

    private GameObject CloneStructure(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(this, src.Name, inScene: false) { Layer = src.Layer };
        go._activeSelf = src._activeSelf;
        map[src] = go;
        var srcT = src.Transform;
        if (srcT.GetType() != typeof(Transform)) go.AddComponent(srcT._type.CreateInstance(), runHooks: false);
        map[srcT] = go.Transform;
        pairs.Add((srcT, go.Transform));
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c.IsDestroyRequested) continue;
            var copy = c._type.CreateInstance();
            go.AddComponent(copy, runHooks: false);
            if (c is Behaviour b) ((Behaviour)copy)._enabled = b._enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = srcT._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject._destroyRequested) continue;
            var child = CloneStructure(children[i].GameObject, map, pairs);
            child.Transform.SetParent(go.Transform);
        }
        return go;
    }

    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>
    /// Requests destruction of <paramref name="obj"/> and its subtree at the end of the current frame (or of the next
    /// frame when called between frames). Until then the objects exist but are skipped by Find and transform.Find
    /// and their components get no hooks, calls or routine steps. Null, or an object already destroyed or pending, does nothing.
    /// </summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj._destroyRequested || obj._destroyed) return;
        MarkDestroyRequested(obj);
        _destroyQueue.Add(new PendingDestroy(obj, null));
    }

    private static void MarkDestroyRequested(GameObject o)
    {
        o._destroyRequested = true;
        foreach (var c in o._components) if (c._stage < ComponentStage.Destroying) c.MoveTo(ComponentStage.Destroying);
        foreach (var child in o.Transform._children) MarkDestroyRequested(child.GameObject);
    }

    /// <summary>Requests destruction of one component at the end of the frame. Destroying a Transform throws; null or pending does nothing.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyRequested) return;
        if (component is Transform) throw new InvalidOperationException($"a Transform cannot be destroyed; destroy '{component.Name}' instead");
        component.MoveTo(ComponentStage.Destroying);
        _destroyQueue.Add(new PendingDestroy(null, component));
    }

    /// <summary>
    /// Destroys <paramref name="obj"/> and its subtree now: OnDisable and OnDestroy of each awoken behaviour (parents
    /// first, components in order), delayed calls and routines cancelled, removed from the tree. Use for templates and
    /// where code needs the object gone at once. Null or already destroyed does nothing.
    /// </summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        var objects = new List<GameObject>();
        obj.CollectSubtree(objects);
        foreach (var o in objects) o._destroyRequested = true;
        var comps = RentList();
        foreach (var o in objects)
        {
            comps.Clear();
            comps.AddRange(o._components);
            foreach (var c in comps) DestroyComponentNow(c, removeFromObject: false);
        }
        ReturnList(comps);
        obj.Transform.DetachForDestroy();
        foreach (var o in objects)
        {
            o._destroyed = true;
            o._activeInHierarchy = false;
            o._inScene = false;
        }
    }

    /// <summary>Destroys one component now (OnDisable, OnDestroy, calls cancelled). A Transform throws.</summary>
    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException($"a Transform cannot be destroyed; destroy '{component.Name}' instead");
        DestroyComponentNow(component, removeFromObject: true);
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c._stage == ComponentStage.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b._awoken && b._enabled && b._gameObject!._activeInHierarchy)
            {
                try { b.OnDisable(); } catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDisable), ex); }
            }
            if (b._awoken)
            {
                try { b.OnDestroy(); } catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDestroy), ex); }
            }
            b.CancelAllScheduled();
            Scheduler.MarkDirty();
            _hookListsDirty = true;
        }
        if (c._stage != ComponentStage.Destroyed) c.MoveTo(ComponentStage.Destroyed);
        if (removeFromObject) c._gameObject!._components.Remove(c);
    }

    private void FlushDestroys()
    {
        // OnDestroy may request more destruction; it takes effect in this same pass.
        for (int round = 0; round < 64 && _destroyQueue.Count > 0; round++)
        {
            (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
            for (int i = 0; i < _destroyWork.Count; i++)
            {
                var d = _destroyWork[i];
                if (d.Object != null) DestroyImmediate(d.Object);
                else if (d.Component != null && !d.Component._gameObject!._destroyed) DestroyComponentNow(d.Component, removeFromObject: true);
            }
            _destroyWork.Clear();
        }
        Scheduler.Compact();
        if (_hookListsDirty)
        {
            _hookListsDirty = false;
            _updates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _fixedUpdates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _lateUpdates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _pauses.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
        }
    }

    private readonly record struct PendingDestroy(GameObject? Object, Component? Component);

    // ---- lifecycle plumbing --------------------------------------------------------------------

    /// <summary>Runs the creation hooks of a component just attached to an active object in the scene.</summary>
    internal void AwakeNew(Component c)
    {
        if (c._stage != ComponentStage.Created) return;
        c.MoveTo(ComponentStage.Awake);
        c._awoken = true;
        if (c is not Behaviour b)
        {
            c.MoveTo(ComponentStage.Started);
            return;
        }
        var t = b._type;
        if (t.HasUpdate) _updates.Add(b);
        if (t.HasFixedUpdate) _fixedUpdates.Add(b);
        if (t.HasLateUpdate) _lateUpdates.Add(b);
        if (t.HasPause) _pauses.Add(b);
        _startQueue.Add(b);
        b._inAwake = true;
        try { b.Awake(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.Awake), ex); }
        b._inAwake = false;
        if (b._stage == ComponentStage.Awake && b._enabled && b._gameObject!._activeInHierarchy) CallOnEnable(b);
    }

    internal void CallOnEnable(Behaviour b)
    {
        try { b.OnEnable(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnEnable), ex); }
    }

    internal void CallOnDisable(Behaviour b)
    {
        try { b.OnDisable(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDisable), ex); }
    }

    /// <summary>Recomputes ActiveInHierarchy for <paramref name="root"/>'s subtree, then runs Awake/OnEnable or OnDisable where it changed.</summary>
    internal void RefreshActive(GameObject root) => RefreshActive([root]);

    /// <summary>Like <see cref="RefreshActive(GameObject)"/> for several trees: every flag of every tree is set before the first hook runs.</summary>
    internal void RefreshActive(ReadOnlySpan<GameObject> roots)
    {
        var enabled = RentList();
        var disabled = RentList();
        foreach (var root in roots)
        {
            var parent = root.Transform.Parent;
            var parentActive = parent == null ? root._inScene : parent.GameObject._activeInHierarchy;
            Recompute(root, parentActive, enabled, disabled);
        }
        // Collect first, then run hooks: every flag is already right when the first hook runs.
        foreach (var c in disabled)
            if (c is Behaviour b && b._awoken && b._enabled && b._stage < ComponentStage.Destroying) CallOnDisable(b);
        foreach (var c in enabled)
        {
            if (!c._gameObject!._activeInHierarchy) continue; // a hook deactivated it again
            if (c._stage == ComponentStage.Created) AwakeNew(c);
            else if (c is Behaviour b && b._awoken && b._enabled && b._stage < ComponentStage.Destroying) CallOnEnable(b);
        }
        ReturnList(enabled);
        ReturnList(disabled);
    }

    private static void Recompute(GameObject o, bool parentActive, List<Component> enabled, List<Component> disabled)
    {
        var now = parentActive && o._activeSelf && o._inScene && !o._destroyed;
        if (now != o._activeInHierarchy)
        {
            o._activeInHierarchy = now;
            (now ? enabled : disabled).AddRange(o._components);
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) Recompute(children[i].GameObject, now, enabled, disabled);
    }

    internal void SetInScene(GameObject o, bool inScene)
    {
        o._inScene = inScene;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) SetInScene(children[i].GameObject, inScene);
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);
    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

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
