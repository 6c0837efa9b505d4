namespace Engine.IoC;

/// <summary>
/// The subscriptions one owner (a mediator, a view) made, released together when the owner goes,
/// so no handler of a removed screen is ever called again.
/// </summary>
/// <remarks>
/// Each release takes off exactly the registration that was made, so an owner that subscribed the
/// same handler twice is taken off twice. Releasing a once-listener that already ran does nothing.
/// Main thread only.
/// </remarks>
public sealed class Subscriptions
{
    private readonly List<Action> _releases = new();

    /// <summary>Subscriptions not yet released.</summary>
    public int Count => _releases.Count;

    /// <summary>Adds <paramref name="callback"/> as a listener of <paramref name="signal"/> until <see cref="ReleaseAll"/>.</summary>
    public void Listen(Signal signal, Action callback)
    {
        signal.AddListener(callback);
        _releases.Add(() => signal.RemoveListener(callback));
    }

    /// <inheritdoc cref="Listen(Signal, Action)"/>
    public void Listen<T>(Signal<T> signal, Action<T> callback)
    {
        signal.AddListener(callback);
        _releases.Add(() => signal.RemoveListener(callback));
    }

    /// <summary>Adds <paramref name="callback"/> as a once-listener of <paramref name="signal"/>; released if it has not run by then.</summary>
    public void ListenOnce(Signal signal, Action callback)
    {
        signal.AddOnce(callback);
        _releases.Add(() => signal.RemoveOnce(callback));
    }

    /// <inheritdoc cref="ListenOnce(Signal, Action)"/>
    public void ListenOnce<T>(Signal<T> signal, Action<T> callback)
    {
        signal.AddOnce(callback);
        _releases.Add(() => signal.RemoveOnce(callback));
    }

    /// <summary>Registers any other release (a button's click handler, an event) to run with the others.</summary>
    public void Add(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        _releases.Add(release);
    }

    /// <summary>
    /// Runs every release, latest first, and forgets them. A release that throws does not stop the
    /// others; the first exception is rethrown after all ran.
    /// </summary>
    public void ReleaseAll()
    {
        if (_releases.Count == 0) return;
        var releases = _releases.ToArray();
        _releases.Clear();
        Exception? first = null;
        for (var i = releases.Length - 1; i >= 0; i--)
        {
            try { releases[i](); }
            catch (Exception e) { first ??= e; }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
    }
}
