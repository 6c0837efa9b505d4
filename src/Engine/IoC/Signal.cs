namespace Engine.IoC;

/// <summary>
/// Common part of every signal: the once-list and listener list bookkeeping and the command slot
/// the command binder fills.
/// </summary>
/// <remarks>
/// A dispatch runs, synchronously and in this order: every listener in order of addition, as the
/// list stood when the dispatch began (one added meanwhile is first called by the next dispatch,
/// one removed meanwhile is still called by this one); then every once-listener in order of
/// addition, as the once-list stands after the listeners ran (so a once-listener added by a
/// listener runs in this dispatch); then the once-list is emptied, which drops a once-listener
/// added by a once-listener; then the bound command, if any. Adding the same callback twice makes
/// it run twice. An exception thrown by a callback or the command propagates out of Dispatch and
/// the rest of that dispatch does not run (once-listeners not yet called are dropped).
/// Lists are copied on change, so a dispatch costs no allocation unless a command is bound.
/// Main thread only.
/// </remarks>
public abstract class SignalBase
{
    /// <summary>The command class started after each dispatch, or null.</summary>
    public Type? CommandType => Command?.CommandType;

    internal BoundCommand? Command { get; set; }

    /// <summary>The payload type of <see cref="Signal{T}"/>, or null for a signal without payload.</summary>
    public abstract Type? PayloadType { get; }

    /// <summary>Registrations on the listener list (a callback added twice counts twice).</summary>
    public abstract int ListenerCount { get; }

    /// <summary>Registrations on the once-list.</summary>
    public abstract int OnceListenerCount { get; }

    /// <summary>Empties the listener list and the once-list; the bound command stays.</summary>
    public abstract void RemoveAllListeners();

    private protected static T[] Append<T>(T[] list, T item)
    {
        var next = new T[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[^1] = item;
        return next;
    }

    // Removes the first registration equal to the item (same target, same method for delegates).
    private protected static bool RemoveFirst<T>(ref T[] list, T item) where T : Delegate
    {
        var i = Array.IndexOf(list, item);
        if (i < 0) return false;
        var next = new T[list.Length - 1];
        Array.Copy(list, 0, next, 0, i);
        Array.Copy(list, i + 1, next, i, list.Length - i - 1);
        list = next;
        return true;
    }
}

/// <summary>A signal without payload. Derive a named class per signal; the derived class adds nothing.</summary>
public class Signal : SignalBase
{
    private Action[] _listeners = [];
    private Action[] _once = [];

    public override Type? PayloadType => null;
    public override int ListenerCount => _listeners.Length;
    public override int OnceListenerCount => _once.Length;

    /// <summary>Appends <paramref name="callback"/> to the listener list; it runs on every later dispatch until removed.</summary>
    public void AddListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners = Append(_listeners, callback);
    }

    /// <summary>Appends <paramref name="callback"/> to the once-list; it runs at the next dispatch only.</summary>
    public void AddOnce(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _once = Append(_once, callback);
    }

    /// <summary>Removes one registration equal to <paramref name="callback"/> from the listener list (not the once-list); false when there was none.</summary>
    public bool RemoveListener(Action callback) => RemoveFirst(ref _listeners, callback);

    /// <summary>Removes one registration equal to <paramref name="callback"/> from the once-list; false when there was none.</summary>
    public bool RemoveOnce(Action callback) => RemoveFirst(ref _once, callback);

    public override void RemoveAllListeners()
    {
        _listeners = [];
        _once = [];
    }

    /// <summary>Runs the listeners, then the once-listeners, then the bound command (see <see cref="SignalBase"/>).</summary>
    public void Dispatch()
    {
        foreach (var l in _listeners) l();
        var once = _once;
        if (once.Length > 0)
        {
            // Taken off before the calls: a once-listener that dispatches again must not run twice.
            _once = [];
            try
            {
                foreach (var l in once) l();
            }
            finally
            {
                _once = [];
            }
        }
        Command?.Run(null);
    }
}

/// <summary>A signal with one payload; the payload reaches listeners and the bound command's member of type <typeparamref name="T"/>.</summary>
public class Signal<T> : SignalBase
{
    private Action<T>[] _listeners = [];
    private Action<T>[] _once = [];

    public override Type? PayloadType => typeof(T);
    public override int ListenerCount => _listeners.Length;
    public override int OnceListenerCount => _once.Length;

    /// <inheritdoc cref="Signal.AddListener"/>
    public void AddListener(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners = Append(_listeners, callback);
    }

    /// <inheritdoc cref="Signal.AddOnce"/>
    public void AddOnce(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _once = Append(_once, callback);
    }

    /// <inheritdoc cref="Signal.RemoveListener"/>
    public bool RemoveListener(Action<T> callback) => RemoveFirst(ref _listeners, callback);

    /// <inheritdoc cref="Signal.RemoveOnce"/>
    public bool RemoveOnce(Action<T> callback) => RemoveFirst(ref _once, callback);

    public override void RemoveAllListeners()
    {
        _listeners = [];
        _once = [];
    }

    /// <summary>Runs the listeners, then the once-listeners, then the bound command with <paramref name="payload"/> (see <see cref="SignalBase"/>).</summary>
    public void Dispatch(T payload)
    {
        foreach (var l in _listeners) l(payload);
        var once = _once;
        if (once.Length > 0)
        {
            _once = [];
            try
            {
                foreach (var l in once) l(payload);
            }
            finally
            {
                _once = [];
            }
        }
        Command?.Run(new InjectionOverride(typeof(T), payload));
    }
}
