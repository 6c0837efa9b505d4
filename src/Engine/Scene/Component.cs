namespace Engine.Scene;

/// <summary>Where a component is in its life. Transitions happen only in <see cref="Component.MoveTo"/>.</summary>
public enum ComponentStage
{
    /// <summary>Constructed and attached; its object is inactive or a template, so no hook has run.</summary>
    Created,
    /// <summary>Awake has run; Start is due at the next Start phase where it is active and enabled.</summary>
    Awake,
    /// <summary>Start has run; it takes part in the per-frame phases.</summary>
    Started,
    /// <summary>Destroy was requested; it gets no more hooks except OnDisable/OnDestroy at end of frame.</summary>
    Destroying,
    /// <summary>Gone: removed from its object, delayed calls and routines cancelled.</summary>
    Destroyed,
}

/// <summary>
/// A piece of data or behaviour attached to one <see cref="Scene.GameObject"/>. Components are created by
/// <see cref="GameObject.AddComponent{T}()"/>, by name through the world's <see cref="ComponentRegistry"/>,
/// or by cloning; never attached twice and never moved between objects.
/// </summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal ComponentStage _stage;
    internal ComponentTypeInfo _type = null!;

    /// <summary>The object this component is attached to. Throws before attachment (inside a constructor).</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object yet (constructor code must move to Awake)");

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the owning object lives in.</summary>
    public World World => GameObject.World;

    /// <summary>The owning object's name.</summary>
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>The current lifecycle stage.</summary>
    public ComponentStage Stage => _stage;

    /// <summary>True once destruction has taken effect.</summary>
    public bool IsDestroyed => _stage == ComponentStage.Destroyed;

    /// <summary>True from the Destroy request until destruction takes effect, and after.</summary>
    public bool IsDestroyRequested => _stage >= ComponentStage.Destroying;

    internal bool IsAttached => _gameObject != null;

    internal void Attach(GameObject owner, ComponentTypeInfo type)
    {
        if (_gameObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'");
        _gameObject = owner;
        _type = type;
    }

    /// <summary>The single place where a component changes stage; a move the lifecycle does not allow throws.</summary>
    internal void MoveTo(ComponentStage next)
    {
        var ok = (_stage, next) switch
        {
            (ComponentStage.Created, ComponentStage.Awake) => true,
            (ComponentStage.Awake, ComponentStage.Started) => true,
            (< ComponentStage.Destroying, ComponentStage.Destroying) => true,
            (< ComponentStage.Destroyed, ComponentStage.Destroyed) => true,
            _ => false,
        };
        if (!ok) throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' cannot move from {_stage} to {next}");
        _stage = next;
    }

    /// <summary>First component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>First component of type <typeparamref name="T"/> on the object or its descendants (depth-first, self first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls the method <paramref name="methodName"/> on every component of this object; see <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.SendMessage(methodName, value, options);

    /// <summary>Like <see cref="SendMessage"/> for this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Requests destruction of an object at the end of the frame; see <see cref="World.Destroy(GameObject?)"/>.</summary>
    protected void Destroy(GameObject? obj) => World.Destroy(obj);

    /// <summary>Requests destruction of a component at the end of the frame; see <see cref="World.Destroy(Component?)"/>.</summary>
    protected void Destroy(Component? component) => World.Destroy(component);

    /// <summary>Destroys an object now; see <see cref="World.DestroyImmediate(GameObject?)"/>.</summary>
    protected void DestroyImmediate(GameObject? obj) => World.DestroyImmediate(obj);

    /// <summary>Clones a template into the scene; see <see cref="World.Instantiate(GameObject, Transform?)"/>.</summary>
    protected GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);

    /// <summary>Finds an active object by name anywhere in the scene; see <see cref="World.Find"/>.</summary>
    protected GameObject? Find(string name) => World.Find(name);

    /// <summary>
    /// Copies state that the property registry does not cover from <paramref name="source"/> (a component of
    /// the same type on the template) when an object is cloned. Called after the registered properties are
    /// copied and before any hook of the clone runs. The default does nothing; override it for private data
    /// that clones must carry. Never share mutable collections with the source.
    /// </summary>
    protected internal virtual void CopyStateFrom(Component source) { }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

/// <summary>Whether <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/> must find a receiver.</summary>
public enum SendMessageOptions
{
    /// <summary>Objects without a matching method are skipped silently.</summary>
    DontRequireReceiver,
    /// <summary>No matching method on any component throws <see cref="MissingMethodException"/>.</summary>
    RequireReceiver,
}
