using Engine.Scene;

namespace Engine.IoC;

/// <summary>
/// Behaviour for one view: created by the mediation binder on the view's object when the view
/// registers, injected (the view goes into each [Inject] member whose type the view is), then
/// <see cref="OnRegister"/> runs. <see cref="OnRemove"/> runs when the view is destroyed (or the
/// mediator itself is), after which every subscription made through <see cref="Subscriptions"/>
/// is released.
/// </summary>
public abstract class Mediator : Behaviour
{
    /// <summary>The view this mediator serves; set before injection.</summary>
    public View? RegisteredView { get; internal set; }

    /// <summary>True between registration and removal.</summary>
    public bool IsRegistered { get; private set; }

    /// <summary>Signal listeners and other subscriptions that end with this mediator, released without hand-written cleanup.</summary>
    protected Subscriptions Subscriptions { get; } = new();

    /// <summary>
    /// The registration step: runs inside the call that attached the view (or in the view's Start),
    /// after injection and before the code that attached the view continues. Wire the view here.
    /// </summary>
    protected internal virtual void OnRegister() { }

    /// <summary>The removal step: runs when destruction of the view takes effect, before subscriptions are released.</summary>
    protected internal virtual void OnRemove() { }

    /// <summary>Runs the removal if the view did not (the mediator destroyed on its own).</summary>
    protected internal sealed override void OnDestroy() => Remove();

    internal void Register()
    {
        IsRegistered = true;
        OnRegister();
    }

    internal void Remove()
    {
        if (!IsRegistered) return;
        IsRegistered = false;
        try
        {
            OnRemove();
        }
        finally
        {
            Subscriptions.ReleaseAll();
        }
    }
}

/// <summary>Binds view classes to the mediators the container creates for them.</summary>
public interface IMediationBinder
{
    /// <summary>Starts a binding for views of class <typeparamref name="TView"/> (and classes derived from it without a binding of their own).</summary>
    /// <exception cref="InvalidOperationException">The view class is already bound.</exception>
    MediationBinding Bind<TView>() where TView : View;

    /// <summary>The mediator class bound for a view class, or null.</summary>
    Type? GetMediatorType(Type viewType);

    /// <summary>Registers a view: injects it, then creates, injects and registers its mediator. Called by <see cref="View"/>.</summary>
    void Register(View view);

    /// <summary>Unregisters a view: its mediator's removal step runs. Called by <see cref="View"/> when it is destroyed.</summary>
    void Unregister(View view);
}

/// <summary>A view-to-mediator binding under construction.</summary>
public sealed class MediationBinding
{
    private readonly MediationBinder _binder;
    private readonly Type _viewType;

    internal MediationBinding(MediationBinder binder, Type viewType)
    {
        _binder = binder;
        _viewType = viewType;
    }

    /// <summary>Creates a <typeparamref name="TMediator"/> for each registered view of the bound class.</summary>
    public MediationBinding To<TMediator>() where TMediator : Mediator, new()
    {
        _binder.SetMediator(_viewType, typeof(TMediator));
        return this;
    }
}

/// <summary>The container's mediation binder.</summary>
public sealed class MediationBinder : IMediationBinder
{
    private readonly Dictionary<Type, Type?> _mediators = new();

    /// <summary>Set by the injection binder when the context creates this binder.</summary>
    [Inject] public IInjectionBinder InjectionBinder { get; set; } = null!;

    public MediationBinding Bind<TView>() where TView : View
    {
        if (!_mediators.TryAdd(typeof(TView), null))
            throw new InvalidOperationException($"{TypeNames.Of(typeof(TView))} already has a mediator binding");
        return new MediationBinding(this, typeof(TView));
    }

    internal void SetMediator(Type viewType, Type mediatorType)
    {
        if (_mediators[viewType] is { } existing)
            throw new InvalidOperationException($"{TypeNames.Of(viewType)} is already mediated by {TypeNames.Of(existing)}");
        _mediators[viewType] = mediatorType;
    }

    public Type? GetMediatorType(Type viewType)
    {
        for (var t = viewType; t is not null && t != typeof(View); t = t.BaseType)
            if (_mediators.TryGetValue(t, out var m) && m is not null) return m;
        return null;
    }

    public void Register(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        InjectionBinder.Inject(view);
        if (GetMediatorType(view.GetType()) is not { } mediatorType) return;
        // A clone of a mediated object carries an unregistered copy of the mediator: use it rather than add a second one.
        var mediator = FindUnregistered(view.GameObject, mediatorType) ?? (Mediator)view.GameObject.AddComponent(mediatorType);
        mediator.RegisteredView = view;
        view.Mediator = mediator;
        InjectionBinder.Inject(mediator, new InjectionOverride(view.GetType(), view, MatchDerived: true));
        mediator.Register();
    }

    private static Mediator? FindUnregistered(GameObject obj, Type mediatorType)
    {
        foreach (var c in obj.Components)
            if (c.GetType() == mediatorType && c is Mediator { IsRegistered: false, RegisteredView: null, IsDestroyRequested: false } m)
                return m;
        return null;
    }

    public void Unregister(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.Mediator is not { } mediator) return;
        view.Mediator = null;
        mediator.Remove();
        // The view alone may be going (its object stays): the mediator goes with it.
        if (!mediator.IsDestroyRequested) view.World.Destroy(mediator);
    }
}
