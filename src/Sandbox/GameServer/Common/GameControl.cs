namespace Sandbox.GameServer.Common;

/// <summary>What a scripted fault does to one game-server request.</summary>
public enum GameFaultKind
{
    /// <summary>Waits, then answers normally.</summary>
    Delay,
    /// <summary>Answers HTTP 500 without processing.</summary>
    Status500,
    /// <summary>Answers 200 with an empty body without processing.</summary>
    EmptyBody,
    /// <summary>Answers 200 with a text that is not JSON without processing.</summary>
    NotJson,
    /// <summary>Processes the request and stores its answer, but sends the answer with another request id.</summary>
    WrongRid,
    /// <summary>Answers error 1 without processing.</summary>
    Error1,
    /// <summary>Answers error 100 (balance too low) without processing.</summary>
    Error100,
    /// <summary>Processes the request and stores its answer, then drops the connection without answering.</summary>
    DropAfterProcessing,
}

/// <summary>A fault for the next <see cref="Times"/> requests of a command ("*" for any).</summary>
public sealed record GameFault(GameFaultKind Kind, int DelayMilliseconds = 0, int Times = 1);

/// <summary>
/// Test control of the game server (only with --test-control): faults and scripted answers per command,
/// forced reel stops for the next spins, and the seed of the random source.
/// </summary>
public sealed class GameControl
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<GameFault>> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<string>> _scripts = new(StringComparer.Ordinal);
    private readonly Queue<int[]> _stops = new();

    /// <summary>Raised with a new seed; the server replaces its random source.</summary>
    internal event Action<int>? Seeded;

    public void Fault(string cmd, GameFault fault)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fault.Times, 1);
        lock (_lock) Queue(_faults, cmd).Enqueue(fault);
    }

    /// <summary>Answers the next request of <paramref name="cmd"/> with <paramref name="answer"/> as written (its "rid" set to the request's when it has none).</summary>
    public void Script(string cmd, string answer)
    {
        lock (_lock) Queue(_scripts, cmd).Enqueue(answer);
    }

    /// <summary>The next spin stops its reels at these positions (one per reel, wrapped to the strip).</summary>
    public void ForceStops(int[] stops)
    {
        if (stops.Length != 5) throw new ArgumentException("five stop positions expected", nameof(stops));
        lock (_lock) _stops.Enqueue(stops.ToArray());
    }

    public void Seed(int seed) => Seeded?.Invoke(seed);

    public void Reset()
    {
        lock (_lock)
        {
            _faults.Clear();
            _scripts.Clear();
            _stops.Clear();
        }
    }

    internal GameFault? TakeFault(string cmd)
    {
        lock (_lock)
        {
            foreach (var key in new[] { cmd, "*" })
            {
                if (!_faults.TryGetValue(key, out var q) || q.Count == 0) continue;
                var f = q.Peek();
                if (f.Times > 1) { var rest = q.ToArray(); rest[0] = f with { Times = f.Times - 1 }; _faults[key] = new Queue<GameFault>(rest); }
                else q.Dequeue();
                return f;
            }
            return null;
        }
    }

    internal string? TakeScript(string cmd)
    {
        lock (_lock) return _scripts.TryGetValue(cmd, out var q) && q.Count > 0 ? q.Dequeue() : null;
    }

    internal int[]? TakeStops()
    {
        lock (_lock) return _stops.Count > 0 ? _stops.Dequeue() : null;
    }

    private static Queue<T> Queue<T>(Dictionary<string, Queue<T>> map, string cmd)
    {
        if (!map.TryGetValue(cmd, out var q)) map[cmd] = q = new Queue<T>();
        return q;
    }
}
