/*
 * Checks the slot definitions that SlotDefinitionGenerator derives from a bundle key: equal keys
 * give equal content, the whole catalogue keeps the shape and return range asserted here, and the
 * lookups on a definition agree with its raw tables. Flatten and Join turn a definition into one
 * string, so two of them are compared by content and not by list reference.
 */
using Catalogue;
using Content.Bundles.Slots;
using Xunit.Abstractions;

namespace Content.Tests.Bundles;

public class SlotDefinitionGeneratorTests(ITestOutputHelper output)
{
    private static IEnumerable<string> Keys => GameCatalogue.Slots.Select(s => s.BundleKey);

    [Fact]
    public void Same_key_gives_the_same_definition_and_keys_differ()
    {
        var a = SlotDefinitionGenerator.For("amber_orchard");
        var b = SlotDefinitionGenerator.For("amber_orchard");
        Assert.Equal(Flatten(a), Flatten(b));
        // Compared apart because Flatten leaves the expected return out of its string.
        Assert.Equal(a.ExpectedRtp, b.ExpectedRtp);
        Assert.NotEqual(Flatten(a), Flatten(SlotDefinitionGenerator.For("velvet_comet")));
    }

    [Fact]
    public void Every_catalogue_key_gets_a_well_formed_definition_with_a_return_near_90_to_96_percent()
    {
        var all = SlotDefinitionGenerator.ForKeys(Keys);
        Assert.Equal(Keys.Count(), all.Count);
        foreach (var (key, def) in all)
        {
            Assert.Equal(key, def.Key);
            Assert.Equal(5, def.ReelStrips.Count);
            Assert.All(def.ReelStrips, s => Assert.All(s, c => Assert.InRange(c, 0, 9)));
            Assert.Contains(def.Paylines.Count, new[] { 9, 20 });
            Assert.All(def.Paylines, l => { Assert.Equal(5, l.Count); Assert.All(l, r => Assert.InRange(r, 0, 2)); });
            // Row n starts with symbol n, which is what lets the coefficient test below index
            // Paytable by symbol.
            Assert.Equal(Enumerable.Range(0, 10), def.Paytable.Select(r => r[0]));
            Assert.All(def.Paytable, r => Assert.Equal(10, r.Count));
            Assert.NotEmpty(def.Coins);
            Assert.Equal(def.Coins.Order(), def.Coins);
            // Setup data exists exactly when there is a bonus, and the next check ties the bonus
            // symbol on the strips to the same condition.
            Assert.Equal(def.Features.Bonus == SlotBonusKind.None, def.Features.BonusSetup is null);
            Assert.Equal(def.Features.Bonus != SlotBonusKind.None, def.ReelStrips.Any(s => s.Contains(SlotSymbols.Bonus)));
            if (def.Features.BonusSetup is { } bonus) Assert.Equal(bonus.ItemsCount, bonus.ItemValues.Count);
            // A reel window never shows two special symbols of one reel.
            foreach (var strip in def.ReelStrips)
                for (var stop = 0; stop < strip.Count; stop++)
                    Assert.True(Enumerable.Range(0, 3).Count(r => strip[(stop + r) % strip.Count] >= 8) <= 1, key);
            // These limits are a little wider than the 90 to 96 percent in the test's name.
            Assert.InRange(def.ExpectedRtp, 0.88, 0.97);
        }
        var mix = all.Values.GroupBy(d => (d.Template, d.Features.Bonus)).Count();
        output.WriteLine($"{all.Count} definitions, {mix} template/bonus combinations, RTP {all.Values.Min(d => d.ExpectedRtp):P1} .. {all.Values.Max(d => d.ExpectedRtp):P1}");
        Assert.True(mix >= 8);
    }

    [Fact]
    public void Window_reads_three_consecutive_cells_wrapping_at_the_strip_end()
    {
        var def = SlotDefinitionGenerator.For("amber_orchard");
        // Stopping each reel on its last cell forces the wrap: the window's second and third rows
        // must come from cells 0 and 1.
        var last = def.ReelStrips.Select(s => s.Count - 1).ToArray();
        var window = def.Window(last);
        for (var reel = 0; reel < 5; reel++)
        {
            var strip = def.ReelStrips[reel];
            Assert.Equal(new[] { strip[^1], strip[0], strip[1] }, window[reel]);
        }
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(0, 5)]
    public void Coefficients_and_free_spins_read_the_paytable_places(int symbol, int count)
    {
        var def = SlotDefinitionGenerator.For("amber_orchard");
        var row = def.Paytable[symbol];
        // After the symbol, a row holds its coefficients at every second place from five of a kind
        // down: count 5 reads row[1], count 3 reads row[1 + 2 * 2] = row[5].
        Assert.Equal(row[1 + 2 * (5 - count)], def.Coefficient(symbol, count));
        Assert.Equal(0, def.Coefficient(symbol, 2));
        Assert.Equal(0, def.FreeSpinsFor(2));
        Assert.Equal(def.Paytable[9][5], def.FreeSpinsFor(3));
        // Seven scatters are more than the table lists, so they must pay the five-scatter place,
        // row[1].
        Assert.Equal(def.Paytable[9][1], def.FreeSpinsFor(7));
    }

    private static string Flatten(SlotGameDefinition d)
        => string.Join("|", d.Template, Join(d.ReelStrips), Join(d.Paylines), Join(d.Paytable), string.Join(",", d.Coins), d.Features);

    private static string Join(IReadOnlyList<IReadOnlyList<int>> rows) => string.Join(";", rows.Select(r => string.Join(",", r)));
}
