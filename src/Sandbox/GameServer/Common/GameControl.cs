using Sandbox.GameServer.Slots;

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
/// forced reel stops for the next spins, raised feature odds, and the seed of the random source.
/// </summary>
public sealed class GameControl
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<GameFault>> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<string>> _scripts = new(StringComparer.Ordinal);
    private readonly Queue<int[]> _stops = new();
    private (double Free, double Bonus) _odds;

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

    /// <summary>
    /// From now on a spin without forced stops shows three free-spin scatters with chance <paramref name="free"/>
    /// and three bonus symbols (in a game with a bonus) with chance <paramref name="bonus"/>; the spin is then
    /// evaluated and paid like any other. For test sessions that must reach every feature; 0 and 0 switch it off.
    /// </summary>
    public void FeatureOdds(double free, double bonus)
    {
        if (!(free >= 0 && bonus >= 0 && free + bonus <= 1)) throw new ArgumentOutOfRangeException(nameof(free), "odds from 0 to 1, together at most 1");
        lock (_lock) _odds = (free, bonus);
    }

    public void Seed(int seed) => Seeded?.Invoke(seed);

    public void Reset()
    {
        lock (_lock)
        {
            _faults.Clear();
            _scripts.Clear();
            _stops.Clear();
            _odds = default;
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

    /// <summary>Stops of a spin the raised odds turn into a feature trigger, or null (the spin stops at random).</summary>
    internal int[]? TakeFeatureStops(SlotRules rules, Random random)
    {
        (double Free, double Bonus) odds;
        lock (_lock) odds = _odds;
        if (odds is { Free: 0, Bonus: 0 }) return null;
        var u = random.NextDouble();
        if (u < odds.Free) return rules.StopsShowing(rules.Definition.ScatterSymbol, rules.Definition.ScatterTriggerCount, random);
        if (u < odds.Free + odds.Bonus && rules.Definition.Features.BonusSetup != null)
            return rules.StopsShowing(rules.Definition.BonusSymbol, rules.Definition.BonusTriggerCount, random);
        return null;
    }

    private static Queue<T> Queue<T>(Dictionary<string, Queue<T>> map, string cmd)
    {
        if (!map.TryGetValue(cmd, out var q)) map[cmd] = q = new Queue<T>();
        return q;
    }
}
