using Sandbox.Storage;

namespace Sandbox.TestControl;

/// <summary>
/// The test control surface: the request recorder, scripted answers per request kind, and reset.
/// Present only when the server was started with <see cref="SandboxOptions.TestControl"/>; the
/// same operations are offered over HTTP under /test/.
/// </summary>
public sealed class SandboxControl(AccountStore store)
{
    private readonly Lock _lock = new();
    private readonly List<RecordedRequest> _requests = [];
    private readonly Dictionary<string, Queue<Fault>> _faults = new(StringComparer.Ordinal);
    private long _sequence;

    /// <summary>The account store, for tests that set balances, modes, messages or prizes.</summary>
    public AccountStore Store => store;

    /// <summary>Every request received since the last reset, oldest first (a copy).</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_lock) return _requests.ToList(); }
    }

    /// <summary>Requests of one kind (for example "start", "refresh", "error_log").</summary>
    public IReadOnlyList<RecordedRequest> RequestsOf(string kind) => Requests.Where(r => r.Kind == kind).ToList();

    /// <summary>Scripts the answer of the next request(s) of a kind; several scripts run in order.</summary>
    public void Script(string kind, Fault fault)
    {
        lock (_lock)
        {
            if (!_faults.TryGetValue(kind, out var q))
                _faults[kind] = q = new Queue<Fault>();
            q.Enqueue(fault);
        }
    }

    /// <summary>Forgets recorded requests and scripts; with <paramref name="data"/> also every stored row.</summary>
    public async Task ResetAsync(bool data = false)
    {
        lock (_lock)
        {
            _requests.Clear();
            _faults.Clear();
        }
        if (data)
            await store.DeleteAllAsync().ConfigureAwait(false);
    }

    public void ClearRequests()
    {
        lock (_lock) _requests.Clear();
    }

    internal void Record(Func<long, RecordedRequest> make)
    {
        lock (_lock)
            _requests.Add(make(++_sequence));
    }

    internal Fault? TakeFault(string kind)
    {
        lock (_lock)
        {
            if (!_faults.TryGetValue(kind, out var q) || q.Count == 0)
                return null;
            Fault f = q.Dequeue();
            if (f.Times > 1)
            {
                // The rest of a repeated script stays at the front.
                var rest = new Queue<Fault>();
                rest.Enqueue(f with { Times = f.Times - 1 });
                foreach (var other in q)
                    rest.Enqueue(other);
                _faults[kind] = rest;
            }
            return f;
        }
    }
}
