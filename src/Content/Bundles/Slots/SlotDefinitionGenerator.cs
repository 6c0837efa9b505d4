using System.Text;

namespace Content.Bundles.Slots;

/// <summary>
/// Builds the reel-slot definition of a bundle key from one of a few templates, varied by a hash of
/// the key: the same key always gives the same definition, on every machine and run. The line
/// paytable is scaled so that the expected return to player lands near a target between 90 % and
/// 96 % (whole coefficients leave it within about half a point of the target).
/// </summary>
public static class SlotDefinitionGenerator
{
    /// <summary>The template names, in the order a key's hash picks them.</summary>
    public static readonly IReadOnlyList<string> Templates = ["classic9", "twenty", "royal9"];

    /// <summary>The nine paylines of 9-line games (rows per reel).</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> Paylines9 =
    [
        [1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2], [0, 1, 2, 1, 0], [2, 1, 0, 1, 2],
        [0, 0, 1, 2, 2], [2, 2, 1, 0, 0], [1, 0, 0, 0, 1], [1, 2, 2, 2, 1],
    ];

    /// <summary>The twenty paylines of 20-line games: the nine above first.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> Paylines20 =
    [
        .. Paylines9,
        [1, 2, 1, 0, 1], [0, 1, 0, 1, 0], [2, 1, 2, 1, 2], [1, 1, 0, 1, 1], [1, 1, 2, 1, 1],
        [0, 1, 1, 1, 0], [2, 1, 1, 1, 2], [0, 2, 0, 2, 0], [2, 0, 2, 0, 2], [1, 0, 1, 0, 1],
        [1, 2, 1, 2, 1],
    ];

    private sealed record Template(
        string Name, IReadOnlyList<IReadOnlyList<int>> Lines, int[] Counts, int[][] Pays, int[] Coins, int[] FreeSpins);

    // Pays per ordinary symbol as {p3, p4, p5} before scaling; counts are cells per strip.
    private static readonly Template[] All =
    [
        new("classic9", Paylines9, [7, 6, 5, 4, 3, 3, 2, 1],
            [[5, 15, 50], [5, 20, 60], [10, 25, 80], [10, 30, 100], [15, 40, 150], [20, 50, 200], [25, 100, 400], [50, 200, 1000]],
            [1, 2, 3, 5, 10, 20, 30, 50, 100], [10, 15, 20]),
        new("twenty", Paylines20, [8, 7, 6, 5, 4, 3, 2, 2],
            [[5, 10, 40], [5, 15, 50], [5, 20, 60], [10, 25, 80], [10, 30, 100], [15, 50, 150], [20, 80, 300], [40, 150, 750]],
            [1, 2, 5, 10, 20, 50], [8, 12, 15]),
        new("royal9", Paylines9, [6, 6, 5, 5, 4, 3, 2, 1],
            [[5, 10, 40], [5, 15, 50], [10, 20, 75], [10, 30, 100], [15, 50, 150], [25, 75, 250], [40, 150, 500], [100, 500, 2500]],
            [2, 5, 10, 25, 50, 100], [12, 16, 25]),
    ];

    /// <summary>The definition of <paramref name="key"/>. Throws on an empty key.</summary>
    public static SlotGameDefinition For(string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        var hash = Fnv1a(key);
        var rng = new SplitMix64(hash);
        var template = All[(int)(hash % (uint)All.Length)];

        var bonusKind = (SlotBonusKind)(rng.Next(4));
        var features = new SlotFeatureMix(
            FreeType: rng.Next(2),
            GambleType: rng.Next(2),
            Bonus: bonusKind,
            BonusSetup: BonusFor(bonusKind, ref rng));

        var strips = new List<IReadOnlyList<int>>(SlotSymbols.Reels);
        for (var reel = 0; reel < SlotSymbols.Reels; reel++)
            strips.Add(Strip(template.Counts, bonusKind != SlotBonusKind.None, ref rng));

        // Target return in whole tenths of a percent, 90.0 .. 96.0.
        var target = (900 + rng.Next(61)) / 1000.0;
        var draft = new SlotGameDefinition
        {
            Key = key,
            Template = template.Name,
            ReelStrips = strips,
            Paylines = template.Lines,
            Paytable = Paytable(template, 1.0),
            Coins = template.Coins,
            Features = features,
        };
        var parts = SlotRtp.Parts(draft);
        var free = 1.0 - parts.FreeSpinsPerSpin;
        var scale = (target * free - parts.BonusReturn) / parts.LineReturn;
        // Whole coefficients round the scale away; a few corrections bring the return back near the target.
        var tuned = draft with { Paytable = Paytable(template, scale) };
        for (var i = 0; i < 4; i++)
        {
            var line = SlotRtp.Parts(tuned).LineReturn;
            scale *= (target * free - parts.BonusReturn) / line;
            var next = draft with { Paytable = Paytable(template, scale) };
            if (Math.Abs(SlotRtp.Expected(next) - target) < Math.Abs(SlotRtp.Expected(tuned) - target)) tuned = next;
        }
        return tuned with { ExpectedRtp = SlotRtp.Expected(tuned) };
    }

    /// <summary>Definitions for every key given (the catalogue's reel-slot keys), by key.</summary>
    public static IReadOnlyDictionary<string, SlotGameDefinition> ForKeys(IEnumerable<string> keys)
    {
        var result = new Dictionary<string, SlotGameDefinition>(StringComparer.Ordinal);
        foreach (var key in keys) result[key] = For(key);
        return result;
    }

    private static IReadOnlyList<IReadOnlyList<int>> Paytable(Template template, double scale)
    {
        var rows = new List<IReadOnlyList<int>>(SlotSymbols.Count);
        for (var id = 0; id < SlotSymbols.OrdinaryCount; id++)
        {
            var p = template.Pays[id];
            int Scaled(int v) => Math.Max(1, (int)Math.Round(v * scale, MidpointRounding.AwayFromZero));
            rows.Add([id, Scaled(p[2]), 0, Scaled(p[1]), 0, Scaled(p[0]), 0, 0, 0, 0]);
        }
        rows.Add([SlotSymbols.Bonus, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        var f = template.FreeSpins;
        rows.Add([SlotSymbols.Scatter, f[2], 0, f[1], 0, f[0], 0, 0, 0, 0]);
        return rows;
    }

    private static SlotBonusSetup? BonusFor(SlotBonusKind kind, ref SplitMix64 rng)
    {
        switch (kind)
        {
            case SlotBonusKind.Pick:
                return new SlotBonusSetup
                {
                    ItemsCount = 5, ItemValues = Shuffled([2, 3, 5, 8, 0], ref rng), MaxStepCount = 3, MinStepCount = 1,
                    ItemWinAnimCount = 2, ItemFailAnimCount = 1,
                };
            case SlotBonusKind.PickOnTop:
                return new SlotBonusSetup
                {
                    ItemsCount = 6, ItemValues = Shuffled([1, 2, 3, 5, 10, 0], ref rng), MaxStepCount = 4, MinStepCount = 1,
                    SetCurrentItemOnTop = true,
                };
            case SlotBonusKind.Wheel:
            {
                var n = rng.Next(2) == 0 ? 7 : 12;
                var values = new int[n];
                int[] ladder = [1, 2, 3, 5, 2, 4, 10, 1, 3, 2, 6];
                for (var i = 0; i < n - 1; i++) values[i] = ladder[i % ladder.Length];
                values[n - 1] = 0;
                return new SlotBonusSetup { ItemsCount = n, ItemValues = values, MaxStepCount = 3, FailItem = n - 1 };
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// One strip: the ordinary symbols of <paramref name="counts"/> shuffled, with one scatter and (when
    /// the game has a bonus) one bonus symbol placed half a strip apart, so a window never shows two
    /// special symbols of one reel.
    /// </summary>
    private static int[] Strip(int[] counts, bool withBonus, ref SplitMix64 rng)
    {
        var ordinary = new List<int>();
        for (var id = 0; id < counts.Length; id++)
        {
            var n = counts[id] + (rng.Next(3) - 1);
            if (n < 1) n = 1;
            for (var i = 0; i < n; i++) ordinary.Add(id);
        }
        var cells = Shuffled(ordinary, ref rng);
        var length = cells.Length + (withBonus ? 2 : 1);
        var strip = new int[length];
        var scatterAt = rng.Next(length);
        var bonusAt = withBonus ? (scatterAt + length / 2) % length : -1;
        var next = 0;
        for (var i = 0; i < length; i++)
            strip[i] = i == scatterAt ? SlotSymbols.Scatter : i == bonusAt ? SlotSymbols.Bonus : cells[next++];
        return strip;
    }

    private static int[] Shuffled(IReadOnlyList<int> items, ref SplitMix64 rng)
    {
        var a = items.ToArray();
        for (var i = a.Length - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a;
    }

    private static uint Fnv1a(string key)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(key)) hash = (hash ^ b) * 16777619u;
        return hash;
    }

    /// <summary>A small fixed generator so definitions never depend on the runtime's random source.</summary>
    private struct SplitMix64(ulong seed)
    {
        private ulong _state = seed;

        public int Next(int bound)
        {
            _state += 0x9E3779B97F4A7C15ul;
            var z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
            z ^= z >> 31;
            return (int)(z % (ulong)bound);
        }
    }
}
