using Engine.Scene;

namespace Engine.IoC;

/// <summary>
/// Base of every component the container mediates. A view registers with its context once: at
/// creation (inside the AddComponent or Instantiate call) when its object already lies under a
/// context view, else in its Start, falling back to the first context of the world. Registering
/// injects the view and creates, injects and registers its bound mediator before the adding call
/// returns. When destruction takes effect (end of frame) the view unregisters, which runs the
/// mediator's removal step.
/// </summary>
/// <remarks>
/// Subclasses that override <see cref="Awake"/>, <see cref="Start"/> or <see cref="OnDestroy"/>
/// must call the base first. Views stay passive: behaviour belongs in mediators and commands.
/// </remarks>
public class View : Behaviour
{
    /// <summary>The context this view registered with, or null before registration.</summary>
    public Context? Context { get; private set; }

    /// <summary>True from registration until the view is destroyed.</summary>
    public bool IsRegistered { get; private set; }

    /// <summary>The mediator created for this view at registration, or null when its type has no mediator binding.</summary>
    public Mediator? Mediator { get; internal set; }

    /// <summary>Subscriptions released when the view is destroyed (for views that must listen themselves).</summary>
    protected Subscriptions Subscriptions { get; } = new();

    /// <summary>Registers at once when the object lies under a context view.</summary>
    protected internal override void Awake()
    {
        if (Context.Find(GameObject) is { } context) Register(context);
    }

    /// <summary>Registers if creation found no context: with the nearest context now, else the world's first context.</summary>
    protected internal override void Start()
    {
        if (IsRegistered) return;
        var context = Context.Find(GameObject) ?? Context.First(World);
        if (context is null)
        {
            World.Log.Error($"{GetType().Name} on '{GameObject.Path}' found no context to register with");
            return;
        }
        Register(context);
    }

    /// <summary>Unregisters: the mediator's removal step runs and every tracked subscription is released.</summary>
    protected internal override void OnDestroy()
    {
        try
        {
            if (IsRegistered) Context!.MediationBinder.Unregister(this);
        }
        finally
        {
            IsRegistered = false;
            Subscriptions.ReleaseAll();
        }
    }

    private void Register(Context context)
    {
        // Marked first: a mediator whose registration adds views must not see this one register twice.
        IsRegistered = true;
        Context = context;
        context.MediationBinder.Register(this);
    }
}
