using System.Buffers;

namespace Engine.Scene;

/// <summary>Where an object is in its life. Transitions happen only in <see cref="GameObject.MoveTo"/>.</summary>
public enum GameObjectStage
{
    /// <summary>Alive: in the scene or a template (see <see cref="GameObject.IsInScene"/>).</summary>
    Live,
    /// <summary>Destroy was requested; skipped by Find, its components get no hooks until it goes at the end of the frame.</summary>
    Destroying,
    /// <summary>Gone: out of the tree, out of the scene, inactive.</summary>
    Destroyed,
}

/// <summary>
/// A named object in the scene tree: an active flag, a render-and-hit <see cref="Layer"/>, a
/// <see cref="Scene.Transform"/> (parent, ordered children = draw order, placement) and components.
/// </summary>
/// <remarks>
/// <c>new GameObject(world, name)</c> creates an active root object in the scene. Templates (loaded
/// layouts, bundle prefabs, <see cref="World.CreateTemplate"/>) are trees outside the scene: their components
/// get no hooks, they are never found by <see cref="World.Find"/>, and <see cref="World.Instantiate"/> clones them.
/// </remarks>
public sealed class GameObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _inScene;
    internal GameObjectStage _stage;
    private Transform _transform;
    private string _name;

    /// <summary>Creates an active root object named <paramref name="name"/> in <paramref name="world"/>'s scene.</summary>
    public GameObject(World world, string name = "GameObject") : this(world, name, inScene: true) { }

    internal GameObject(World world, string name, bool inScene)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _name = name ?? "";
        _transform = new Transform();
        _transform.Attach(this, world.Components.GetInfo(typeof(Transform)));
        _components.Add(_transform);
        _transform.MoveTo(ComponentStage.Awake);
        _transform.MoveTo(ComponentStage.Started);
        _inScene = inScene;
        if (inScene) world.AddRoot(this);
        _activeInHierarchy = inScene;
    }

    public World World { get; }

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, in the scene (not a template) and not destroyed. O(1).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Render-and-hit layer; the engine only stores it (hit tests and cameras read it).</summary>
    public int Layer { get; set; }

    /// <summary>The object's transform; replaced (keeping placement, parent and children) by <c>AddComponent&lt;RectTransform&gt;()</c>-style calls for a Transform subclass.</summary>
    public Transform Transform => _transform;

    /// <summary>True when the object is part of the running scene (false for templates).</summary>
    public bool IsInScene => _inScene;

    /// <summary>The current life stage.</summary>
    public GameObjectStage Stage => _stage;

    /// <summary>True from Destroy until the end of the frame, and after.</summary>
    public bool IsDestroyRequested => _stage != GameObjectStage.Live;

    /// <summary>True once destruction took effect.</summary>
    public bool IsDestroyed => _stage == GameObjectStage.Destroyed;

    /// <summary>
    /// The single place where an object changes stage: Live to Destroying (a request), Live or Destroying to Destroyed
    /// (which also takes it out of the scene and makes it inactive). Requesting again is a no-op; any other move throws.
    /// </summary>
    internal void MoveTo(GameObjectStage next)
    {
        if (next == GameObjectStage.Destroying && _stage == GameObjectStage.Destroying) return;
        var ok = (_stage, next) switch
        {
            (GameObjectStage.Live, GameObjectStage.Destroying) => true,
            (< GameObjectStage.Destroyed, GameObjectStage.Destroyed) => true,
            _ => false,
        };
        if (!ok) throw new InvalidOperationException($"'{_name}' cannot move from {_stage} to {next}");
        _stage = next;
        if (next == GameObjectStage.Destroyed)
        {
            _activeInHierarchy = false;
            _inScene = false;
        }
    }

    /// <summary>Components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Sets the active flag. Becoming active in the hierarchy runs Awake (for components created while inactive)
    /// and OnEnable on this subtree at once; becoming inactive runs OnDisable. Costs a walk of the subtree.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    // ---- components ----------------------------------------------------------------------------

    /// <summary>
    /// Adds a new <typeparamref name="T"/>. If the object is active in the scene, its Awake and OnEnable run
    /// inside this call and its Start at the next frame; otherwise Awake waits until the object becomes active.
    /// A Transform subclass replaces the object's transform (keeping placement, parent and children).
    /// Throws on a destroyed object.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component by its registered name (see <see cref="ComponentRegistry"/>); an unknown name throws <see cref="ArgumentException"/>.</summary>
    public Component AddComponent(string registeredName)
    {
        var info = World.Components.Find(registeredName)
            ?? throw new ArgumentException($"no component type is registered as '{registeredName}'", nameof(registeredName));
        return AddComponent(info.CreateInstance());
    }

    /// <summary>Adds a component by type (registered factory, else its parameterless constructor).</summary>
    public Component AddComponent(Type type) => AddComponent(World.Components.GetInfo(type).CreateInstance());

    internal Component AddComponent(Component c, bool runHooks = true)
    {
        if (_stage != GameObjectStage.Live) throw new InvalidOperationException($"cannot add {c.GetType().Name} to '{_name}': the object is destroyed");
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        c.Attach(this, World.Components.GetInfo(c.GetType()));
        _components.Add(c);
        if (runHooks && _activeInHierarchy) World.AwakeNew(c);
        return c;
    }

    private void ReplaceTransform(Transform next)
    {
        var old = _transform;
        next.Attach(this, World.Components.GetInfo(next.GetType()));
        next.TakeOver(old);
        _components[0] = next;
        _transform = next;
        next.MoveTo(ComponentStage.Awake);
        next.MoveTo(ComponentStage.Started);
        old.MoveTo(ComponentStage.Destroyed);
    }

    /// <summary>First component assignable to <typeparamref name="T"/> (not yet destroyed), or null. Linear in the component count.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>First component assignable to <paramref name="type"/> (not yet destroyed), or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>All components assignable to <typeparamref name="T"/>, as a new array.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>First <typeparamref name="T"/> on this object or a descendant, depth-first in child order, self first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForSearch) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> of this subtree (depth-first, self first) to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForSearch) return;
        GetComponents(results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    // Templates are never active in the hierarchy; searches inside them go by the own flags (ancestors are checked on the way down).
    private bool IsActiveForSearch => _inScene ? _activeInHierarchy : _activeSelf;

    // ---- messages ------------------------------------------------------------------------------

    /// <summary>
    /// Calls the method <paramref name="methodName"/> (one parameter taking <paramref name="value"/>, or none) on every
    /// component of this object that has it, in component order, synchronously; nested and re-entrant sends work.
    /// The component list is taken when the call starts. Method lookup is cached per type. Components without the
    /// method are skipped; with <see cref="SendMessageOptions.RequireReceiver"/> no receiver at all throws
    /// <see cref="MissingMethodException"/>. An exception in a receiver propagates to the caller.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => SendMessageCore(methodName, value, value != null, options);

    /// <summary>Sends with no argument (a one-parameter receiver gets its type's default).</summary>
    public void SendMessage(string methodName, SendMessageOptions options)
        => SendMessageCore(methodName, null, false, options);

    private void SendMessageCore(string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (DeliverTo(this, methodName, value, hasValue) == 0 && options == SendMessageOptions.RequireReceiver)
            throw new MissingMethodException($"message '{methodName}' has no receiver on '{_name}'");
    }

    /// <summary>Like <see cref="SendMessage(string, object?, SendMessageOptions)"/> for this object and every descendant (the tree is taken when the call starts, parents first).</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var objects = new List<GameObject>();
        CollectSubtree(objects);
        var received = 0;
        foreach (var o in objects)
            if (o._stage != GameObjectStage.Destroyed) received += DeliverTo(o, methodName, value, value != null);
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
            throw new MissingMethodException($"message '{methodName}' has no receiver under '{_name}'");
    }

    private static int DeliverTo(GameObject target, string methodName, object? value, bool hasValue)
    {
        var count = target._components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        var received = 0;
        try
        {
            target._components.CopyTo(snapshot);
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed) continue;
                var receiver = c._type.GetReceiver(methodName);
                if (receiver == null) continue;
                received++;
                receiver.Call(c, value, hasValue, methodName);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return received;
    }

    internal void CollectSubtree(List<GameObject> into)
    {
        into.Add(this);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectSubtree(into);
    }

    /// <summary>Slash-separated names from the scene root, for messages.</summary>
    public string Path
    {
        get
        {
            var p = _transform.Parent;
            return p == null ? _name : p.GameObject.Path + "/" + _name;
        }
    }

    public override string ToString() => _name;
}
