namespace Engine.Diagnostics;

/// <summary>Kind of a line on the application log stream; the names are the ones uploads carry.</summary>
public enum LogKind
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>One line of the application log stream.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogKind Kind);

/// <summary>
/// The application log stream: every line any part of the program writes, delivered synchronously
/// to each subscriber in order of subscription, on the thread that wrote it.
/// </summary>
/// <remarks>
/// One instance per running world (the host owns it), so parallel tests never share a stream.
/// A subscriber that throws is unsubscribed-safe: its exception is swallowed and reported to the
/// remaining subscribers as an <see cref="LogKind.Exception"/> line only once, never recursively.
/// Writing is thread-safe; delivery happens on the writing thread, so subscribers that touch the
/// scene must only be fed from the main thread (engine code logs off-thread work after publishing).
/// </remarks>
public sealed class LogStream
{
    private readonly object _gate = new();
    private Action<LogEntry>[] _subscribers = [];
    // Delivery depth of this stream on the current thread: a stream of its own per world, so one stream's
    // subscriber writing to another stream is not mistaken for re-entry.
    private readonly ThreadLocal<int> _depth = new(() => 0);

    /// <summary>Adds a subscriber; it sees every later line.</summary>
    public void Subscribe(Action<LogEntry> subscriber)
    {
        lock (_gate) _subscribers = [.. _subscribers, subscriber];
    }

    /// <summary>Removes one subscription of <paramref name="subscriber"/>; unknown ones are ignored.</summary>
    public void Unsubscribe(Action<LogEntry> subscriber)
    {
        lock (_gate)
        {
            var i = Array.IndexOf(_subscribers, subscriber);
            if (i < 0) return;
            var list = _subscribers.ToList();
            list.RemoveAt(i);
            _subscribers = [.. list];
        }
    }

    /// <summary>Writes one line and delivers it to every subscriber before returning.</summary>
    public void Write(LogKind kind, string message, string? stackTrace = null)
    {
        var entry = new LogEntry(message ?? "", stackTrace ?? "", kind);
        var subs = Volatile.Read(ref _subscribers);
        if (_depth.Value > 4) return; // a subscriber that logs from inside delivery must not recurse forever
        _depth.Value++;
        try
        {
            foreach (var s in subs)
            {
                try { s(entry); }
                catch when (_depth.Value > 1) { }
                catch (Exception ex) { Write(LogKind.Exception, $"log subscriber failed: {ex.Message}", ex.StackTrace); }
            }
        }
        finally { _depth.Value--; }
    }

    public void Info(string message) => Write(LogKind.Log, message);
    public void Warning(string message) => Write(LogKind.Warning, message);
    public void Error(string message) => Write(LogKind.Error, message);
    public void Exception(Exception ex) => Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace);
}
