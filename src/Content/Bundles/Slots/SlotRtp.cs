namespace Content.Bundles.Slots;

/// <summary>
/// Expected return to player of a definition, computed exactly from its strips (stops independent
/// and uniform per reel), paytable and features, as the sandbox's rules engine plays them: line wins
/// left to right, free spins at the triggering stake (retriggers included), and the bonus game.
/// </summary>
public static class SlotRtp
{
    /// <summary>The parts of the return, each per unit of total stake.</summary>
    /// <param name="LineReturn">Line wins of one spin.</param>
    /// <param name="BonusReturn">Bonus-game wins of one spin (trigger chance x mean win).</param>
    /// <param name="FreeSpinsPerSpin">Free spins won by one spin on average.</param>
    public readonly record struct RtpParts(double LineReturn, double BonusReturn, double FreeSpinsPerSpin, double BonusChance);

    /// <summary>Total expected return (1.0 = everything staked comes back).</summary>
    public static double Expected(SlotGameDefinition def)
    {
        var p = Parts(def);
        return p.FreeSpinsPerSpin >= 1 ? double.PositiveInfinity : (p.LineReturn + p.BonusReturn) / (1 - p.FreeSpinsPerSpin);
    }

    public static RtpParts Parts(SlotGameDefinition def)
    {
        var strips = def.ReelStrips;
        double line = 0;
        for (var s = 0; s < SlotSymbols.OrdinaryCount; s++)
        {
            var prefix = 1.0;
            for (var n = 1; n <= SlotSymbols.Reels; n++)
            {
                prefix *= Share(strips[n - 1], s);
                var exact = n < SlotSymbols.Reels ? prefix * (1 - Share(strips[n], s)) : prefix;
                line += exact * def.Coefficient(s, n);
            }
        }

        var scatter = CountDistribution(strips, def.ScatterSymbol);
        double freeSpins = 0;
        for (var m = 0; m < scatter.Length; m++) freeSpins += scatter[m] * def.FreeSpinsFor(m);

        double bonusChance = 0, bonusReturn = 0;
        if (def.Features.BonusSetup is { } setup)
        {
            var bonus = CountDistribution(strips, def.BonusSymbol);
            for (var m = def.BonusTriggerCount; m < bonus.Length; m++) bonusChance += bonus[m];
            bonusReturn = bonusChance * MeanBonusWin(def.Features.Bonus, setup);
        }
        return new RtpParts(line, bonusReturn, freeSpins, bonusChance);
    }

    /// <summary>Mean bonus-game win in multiples of the total stake, under the rules of <see cref="SlotBonusSetup"/>.</summary>
    public static double MeanBonusWin(SlotBonusKind kind, SlotBonusSetup setup)
    {
        var values = setup.ItemValues;
        var n = values.Count;
        if (n == 0) return 0;
        if (kind == SlotBonusKind.Wheel)
        {
            // Every round lands uniformly; the losing segment (value 0) ends the game.
            var losing = values.Count(v => v == 0);
            var mean = values.Sum() / (double)n;
            double reach = 0, p = 1;
            for (var r = 0; r < setup.MaxStepCount; r++) { reach += p; p *= (n - losing) / (double)n; }
            return mean * reach;
        }
        // Pick: item i counts when it comes up at pick k <= max with no losing item before it.
        var fails = values.Count(v => v == 0);
        double pickedShare = 0;
        for (var k = 1; k <= Math.Min(setup.MaxStepCount, n); k++)
        {
            double noFailBefore = 1;
            for (var j = 0; j < k - 1; j++) noFailBefore *= (n - 1 - fails - j) / (double)(n - 1 - j);
            pickedShare += noFailBefore / n;
        }
        return values.Sum() * pickedShare;
    }

    private static double Share(IReadOnlyList<int> strip, int symbol)
        => strip.Count(c => c == symbol) / (double)strip.Count;

    /// <summary>Distribution of the number of cells showing <paramref name="symbol"/> in the 5x3 window.</summary>
    private static double[] CountDistribution(IReadOnlyList<IReadOnlyList<int>> strips, int symbol)
    {
        var dist = new double[SlotSymbols.Reels * SlotSymbols.Rows + 1];
        dist[0] = 1;
        foreach (var strip in strips)
        {
            // Per reel: the chance of 0..3 such cells in a window of three consecutive cells.
            var perReel = new double[SlotSymbols.Rows + 1];
            for (var stop = 0; stop < strip.Count; stop++)
            {
                var c = 0;
                for (var r = 0; r < SlotSymbols.Rows; r++) if (strip[(stop + r) % strip.Count] == symbol) c++;
                perReel[c] += 1.0 / strip.Count;
            }
            var next = new double[dist.Length];
            for (var a = 0; a < dist.Length; a++)
                for (var c = 0; c <= SlotSymbols.Rows && a + c < dist.Length; c++) next[a + c] += dist[a] * perReel[c];
            dist = next;
        }
        return dist;
    }
}
