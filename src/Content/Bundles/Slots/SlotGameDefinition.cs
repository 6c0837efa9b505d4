namespace Content.Bundles.Slots;

/// <summary>Symbol ids shared by every reel-slot definition: 0-7 ordinary (0 the cheapest), 8 bonus, 9 scatter.</summary>
public static class SlotSymbols
{
    public const int Count = 10;
    public const int OrdinaryCount = 8;
    public const int Bonus = 8;
    public const int Scatter = 9;
    public const int Reels = 5;
    public const int Rows = 3;
}

/// <summary>Bonus game kinds of a definition (the bundle's "params"/"bonus"/"type").</summary>
public enum SlotBonusKind
{
    /// <summary>No bonus game: the bonus symbol never triggers anything.</summary>
    None = 0,
    /// <summary>Pick bonus whose items show one of several win variants.</summary>
    Pick = 1,
    /// <summary>Pick bonus whose chosen item is drawn on top of the others.</summary>
    PickOnTop = 2,
    /// <summary>Wheel of fortune with <see cref="SlotBonusSetup.ItemsCount"/> segments.</summary>
    Wheel = 3,
}

/// <summary>
/// The bonus game of a definition. Item values are multiples of the triggering spin's total stake
/// (coin x lines); a value of 0 is a losing item (pick) or the losing segment (wheel).
/// Pick games: the items hold <see cref="ItemValues"/> in a random order; each pick reveals one item,
/// a losing item or the <see cref="MaxStepCount"/>-th pick ends the game, the win is the sum of the
/// picked values. Wheel: each round lands on a random segment; the losing segment ends the game,
/// any other adds its value; the game also ends after <see cref="MaxStepCount"/> rounds.
/// </summary>
public sealed record SlotBonusSetup
{
    public required int ItemsCount { get; init; }
    public required IReadOnlyList<int> ItemValues { get; init; }
    public bool ReuseItems { get; init; }
    public int MaxStepCount { get; init; } = 3;
    public int MinStepCount { get; init; } = 1;
    public int ItemWinAnimCount { get; init; } = 1;
    public int ItemFailAnimCount { get; init; } = 1;
    public bool SetCurrentItemOnTop { get; init; }
    /// <summary>Wheel only: the losing segment, -1 for none (then the last segment loses).</summary>
    public int FailItem { get; init; } = -1;
}

/// <summary>Which features a game has: free-spin type, gamble card type and bonus game.</summary>
/// <param name="FreeType">0 simple free spins, 1 free spins with an expanding symbol.</param>
/// <param name="GambleType">0 the flickering card, 1 the card driven by a "State" parameter.</param>
/// <param name="Bonus">Bonus game kind; <see cref="SlotBonusKind.None"/> when the game has none.</param>
/// <param name="BonusSetup">The bonus game's items; null exactly when <paramref name="Bonus"/> is None.</param>
public sealed record SlotFeatureMix(int FreeType, int GambleType, SlotBonusKind Bonus, SlotBonusSetup? BonusSetup);

/// <summary>
/// One reel slot's rules, shared by the sandbox's game server (which plays them) and the bundle
/// generator (which draws them): reel strips, paylines, paytable, coins and features. Plain data:
/// build one with <see cref="SlotDefinitionGenerator"/>.
/// </summary>
public sealed record SlotGameDefinition
{
    /// <summary>Bundle key of the game ("amber_orchard").</summary>
    public required string Key { get; init; }

    /// <summary>Name of the template the definition was varied from.</summary>
    public required string Template { get; init; }

    /// <summary>
    /// Five cyclic reel strips of symbol ids. Reel i stopped at position p shows rows 0-2 as the cells
    /// p, p+1, p+2 (wrapping) of strip i; see <see cref="Window"/>.
    /// </summary>
    public required IReadOnlyList<IReadOnlyList<int>> ReelStrips { get; init; }

    /// <summary>9 or 20 paylines; entry k of a payline is the row (0-2) it crosses on reel k.</summary>
    public required IReadOnlyList<IReadOnlyList<int>> Paylines { get; init; }

    /// <summary>
    /// One row per symbol id (0-9, in id order), ten values each: [id, p5, 0, p4, 0, p3, 0, p2, 0, p1].
    /// For ordinary symbols p_n is the line coefficient (win = coefficient x coin) for n of a kind from
    /// the first reel; for the scatter it is the number of free spins for n scatters anywhere; the
    /// bonus symbol's row is all zeros after the id.
    /// </summary>
    public required IReadOnlyList<IReadOnlyList<int>> Paytable { get; init; }

    /// <summary>Coin values (the stake per line) in hundredths, ascending, non-empty.</summary>
    public required IReadOnlyList<int> Coins { get; init; }

    public int BonusSymbol { get; init; } = SlotSymbols.Bonus;
    public int ScatterSymbol { get; init; } = SlotSymbols.Scatter;

    /// <summary>How many bonus symbols anywhere in the window start the bonus game.</summary>
    public int BonusTriggerCount { get; init; } = 3;

    /// <summary>How many scatters anywhere in the window start (or add) free spins.</summary>
    public int ScatterTriggerCount { get; init; } = 3;

    public required SlotFeatureMix Features { get; init; }

    /// <summary>Return to player the generator reached, from <see cref="SlotRtp.Expected"/> (about 0.89-0.97).</summary>
    public double ExpectedRtp { get; init; }

    /// <summary>Line coefficient for <paramref name="count"/> (1-5) of <paramref name="symbol"/>, 0 when none.</summary>
    public int Coefficient(int symbol, int count)
    {
        if (symbol < 0 || symbol >= Paytable.Count || count < 1 || count > 5) return 0;
        var row = Paytable[symbol];
        var place = 1 + 2 * (5 - count);
        return place < row.Count ? row[place] : 0;
    }

    /// <summary>The 5x3 window (reel-major, rows top to bottom) for one stop position per reel.</summary>
    public int[][] Window(IReadOnlyList<int> stops)
    {
        if (stops.Count != SlotSymbols.Reels) throw new ArgumentException("one stop per reel expected", nameof(stops));
        var window = new int[SlotSymbols.Reels][];
        for (var reel = 0; reel < SlotSymbols.Reels; reel++)
        {
            var strip = ReelStrips[reel];
            var stop = ((stops[reel] % strip.Count) + strip.Count) % strip.Count;
            window[reel] = new int[SlotSymbols.Rows];
            for (var row = 0; row < SlotSymbols.Rows; row++) window[reel][row] = strip[(stop + row) % strip.Count];
        }
        return window;
    }

    /// <summary>Free spins won by <paramref name="scatters"/> scatters in the window (0 below the trigger).</summary>
    public int FreeSpinsFor(int scatters)
        => scatters < ScatterTriggerCount ? 0 : Coefficient(ScatterSymbol, Math.Min(scatters, 5));
}
