using Engine.Diagnostics;

namespace Engine.Testing;

/// <summary>An expectation declared with <see cref="TestWorld.ExpectLog"/>: lines of that kind containing the text are allowed.</summary>
public sealed class ExpectedLog
{
    internal ExpectedLog(LogKind kind, string contains, bool required)
    {
        Kind = kind; Contains = contains; Required = required;
    }

    public LogKind Kind { get; }
    public string Contains { get; }
    /// <summary>When true, the test fails at Dispose if no such line was written.</summary>
    public bool Required { get; }
    /// <summary>How many lines matched so far.</summary>
    public int Count { get; internal set; }

    internal bool Matches(LogEntry e) => e.Kind == Kind && e.Message.Contains(Contains, StringComparison.Ordinal);
}

/// <summary>Thrown by a test world when an error-level line was logged that the test did not expect.</summary>
public sealed class UnexpectedLogException(string message) : Exception(message);

/// <summary>
/// Records every line of a log stream in memory (thread-safe) and tracks error-level lines (Error, Assert,
/// Exception) that no expectation allows.
/// </summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly List<LogEntry> _unexpected = new();
    private readonly List<ExpectedLog> _expected = new();

    public LogSink(LogStream stream) { stream.Subscribe(OnLine); }

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return [.. _entries]; } }

    /// <summary>True when some line of <paramref name="kind"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogKind kind, string text)
    {
        lock (_gate)
        {
            foreach (var e in _entries) if (e.Kind == kind && e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static bool IsErrorLevel(LogKind kind) => kind is LogKind.Error or LogKind.Assert or LogKind.Exception;

    internal ExpectedLog Expect(LogKind kind, string contains, bool required)
    {
        var e = new ExpectedLog(kind, contains, required);
        lock (_gate) _expected.Add(e);
        return e;
    }

    private void OnLine(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
            var allowed = false;
            foreach (var x in _expected)
                if (x.Matches(entry)) { x.Count++; allowed = true; break; }
            if (!allowed && IsErrorLevel(entry.Kind)) _unexpected.Add(entry);
        }
    }

    /// <summary>Throws <see cref="UnexpectedLogException"/> listing unexpected error lines since the last check (then forgets them).</summary>
    public void ThrowIfUnexpected()
    {
        LogEntry[] lines;
        lock (_gate)
        {
            if (_unexpected.Count == 0) return;
            lines = [.. _unexpected];
            _unexpected.Clear();
        }
        throw new UnexpectedLogException("unexpected error-level log lines:\n" + string.Join("\n", lines.Select(l => $"  [{l.Kind}] {l.Message}\n{Indent(l.StackTrace)}")));
    }

    /// <summary>Required expectations that never matched.</summary>
    internal IReadOnlyList<ExpectedLog> Unmet()
    {
        lock (_gate) return _expected.Where(e => e.Required && e.Count == 0).ToList();
    }

    private static string Indent(string s) => string.IsNullOrEmpty(s) ? "" : "    " + s.Replace("\n", "\n    ");
}
