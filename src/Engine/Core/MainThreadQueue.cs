namespace Engine.Core;

/// <summary>
/// Work finished off the main thread (HTTP, bundle downloads, file loads) posts its publication here;
/// the frame loop drains it once per frame, in the "completions published" phase, so results appear to
/// the game only at that point and in the order they were posted.
/// </summary>
/// <remarks>Post is thread-safe and never blocks on the main thread. Drain runs on the main thread only.
/// Actions posted while draining run on the next drain, so one frame never chases its own tail.</remarks>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Count { get { lock (_gate) return _pending.Count; } }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add(action);
    }

    /// <summary>
    /// Runs every action posted before this call. Exceptions go to <paramref name="onError"/> and do not stop the
    /// rest; without a handler every action still runs and the first exception is rethrown once they all have.
    /// </summary>
    public void Drain(Action<Exception>? onError = null)
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        try
        {
            foreach (var a in _running)
            {
                try { a(); }
                catch (Exception ex) when (onError != null) { onError(ex); }
                catch (Exception ex) { first ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
            }
        }
        finally { _running.Clear(); }
        first?.Throw();
    }
}
