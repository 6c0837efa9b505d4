using Content.Bundles.Slots;

namespace Sandbox.GameServer.Slots;

/// <summary>One winning payline: its number (1-based), win in hundredths, matching reels from the left and the symbol.</summary>
public readonly record struct LineWin(int Line, long Win, int Count, int Symbol);

/// <summary>What one spin shows and pays, before any money moves.</summary>
public sealed record SpinOutcome(
    int[] Stops, int[][] Window, IReadOnlyList<LineWin> Lines, long LineWin, int Scatters, int BonusSymbols,
    int FreeSpinsWon, bool BonusWon);

/// <summary>
/// The rules of one reel slot, played from its definition: random stops per reel, line pays from the
/// first reel (coefficient x coin), scatters anywhere for free spins, bonus symbols anywhere for the
/// bonus game. Pure and thread-safe; the caller passes the random source.
/// </summary>
public sealed class SlotRules(SlotGameDefinition definition)
{
    public SlotGameDefinition Definition { get; } = definition;

    public int LineCount => Definition.Paylines.Count;

    /// <summary>Random stops, one per reel.</summary>
    public int[] RandomStops(Random random)
    {
        var stops = new int[SlotSymbols.Reels];
        for (var i = 0; i < stops.Length; i++) stops[i] = random.Next(Definition.ReelStrips[i].Count);
        return stops;
    }

    /// <summary>
    /// Stops that show <paramref name="symbol"/> on <paramref name="count"/> reels drawn at random (at a random
    /// row of each), the other reels at random stops; null when fewer reels than that carry the symbol.
    /// </summary>
    public int[]? StopsShowing(int symbol, int count, Random random)
    {
        var stops = RandomStops(random);
        var carriers = new List<int>(SlotSymbols.Reels);
        for (var reel = 0; reel < SlotSymbols.Reels; reel++)
            if (Definition.ReelStrips[reel].Contains(symbol)) carriers.Add(reel);
        if (carriers.Count < count) return null;
        var chosen = carriers.ToArray();
        random.Shuffle(chosen);
        foreach (var reel in chosen.AsSpan(0, count))
        {
            var strip = Definition.ReelStrips[reel];
            var places = Enumerable.Range(0, strip.Count).Where(i => strip[i] == symbol).ToArray();
            var at = places[random.Next(places.Length)];
            stops[reel] = (at - random.Next(SlotSymbols.Rows) + strip.Count) % strip.Count;
        }
        return stops;
    }

    /// <summary>Evaluates a spin of <paramref name="lines"/> paylines (1..L) at <paramref name="coin"/> hundredths per line.</summary>
    public SpinOutcome Evaluate(int[] stops, long coin, int lines)
    {
        if (lines < 1 || lines > LineCount) throw new ArgumentOutOfRangeException(nameof(lines), lines, $"1 to {LineCount} lines");
        var window = Definition.Window(stops);
        var wins = new List<LineWin>();
        long total = 0;
        for (var l = 0; l < lines; l++)
        {
            var path = Definition.Paylines[l];
            var symbol = window[0][path[0]];
            if (symbol >= SlotSymbols.OrdinaryCount) continue;
            var count = 1;
            while (count < SlotSymbols.Reels && window[count][path[count]] == symbol) count++;
            var coef = Definition.Coefficient(symbol, count);
            if (coef <= 0) continue;
            var win = coef * coin;
            wins.Add(new LineWin(l + 1, win, count, symbol));
            total += win;
        }
        var scatters = Count(window, Definition.ScatterSymbol);
        var bonus = Definition.Features.BonusSetup is null ? 0 : Count(window, Definition.BonusSymbol);
        return new SpinOutcome(stops, window, wins, total, scatters, bonus, Definition.FreeSpinsFor(scatters),
            bonus >= Definition.BonusTriggerCount);
    }

    private static int Count(int[][] window, int symbol)
    {
        var n = 0;
        foreach (var reel in window) foreach (var s in reel) if (s == symbol) n++;
        return n;
    }
}
