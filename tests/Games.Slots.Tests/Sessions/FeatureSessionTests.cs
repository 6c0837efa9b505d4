using Catalogue;
using Content.Bundles.Slots;
using Xunit.Abstractions;

namespace Games.Slots.Tests.Sessions;

/// <summary>
/// One game of each feature mix (free-spin type, gamble card type, bonus game) played for 500 paid spins against the
/// sandbox's rules engine, seeded on both sides, with the feature odds raised through the sandbox's test control
/// (the games' own odds are left as they are) so that every feature the game carries comes up.
/// </summary>
public class FeatureSessionTests(ITestOutputHelper output)
{
    public const int Spins = 500;

    /// <summary>The first catalogue game of every feature mix.</summary>
    public static TheoryData<string, int, int, string> Mixes()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var g in GameCatalogue.Slots.Select(s => SlotDefinitionGenerator.For(s.BundleKey))
                     .GroupBy(d => (d.Features.FreeType, d.Features.GambleType, d.Features.Bonus)).OrderBy(g => g.Key))
        {
            data.Add(g.First().Key, g.Key.FreeType, g.Key.GambleType, g.Key.Bonus.ToString());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    [Trait("Category", "Session")] // about 50 s for the table: ./test.sh --filter "Category!=Session" leaves it out locally
    public async Task A_seeded_session_reaches_every_feature_and_the_balance_is_the_servers_after_every_round(string key, int freeType, int gambleType, string bonus)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        await using var player = await SessionPlayer.StartAsync(key, new SessionOptions(Seed: 1400 + freeType * 100 + gambleType * 10 + (int)Enum.Parse<SlotBonusKind>(bonus)));
        var record = player.Play(Spins);
        output.WriteLine($"{key} (free {freeType}, gamble {gambleType}, bonus {bonus}): {record} in {started.Elapsed.TotalSeconds:0.0} s");

        Assert.True(record.FreeSessions >= 2, record.ToString());
        Assert.True(record.Retriggers >= 1, record.ToString());
        Assert.Equal([freeType], record.FreeTypes);
        Assert.True(record.SpecSymbols.Count >= (freeType == FreeController.TYPE_EXPAND ? 2 : 0), record.ToString());
        if (freeType == FreeController.TYPE_SIMPLE) Assert.Empty(record.SpecSymbols);
        Assert.True(record.GamblesWon >= 1 && record.GamblesLost >= 1 && record.GamblesCollected >= 1, record.ToString());
        Assert.True(record.DroppedAnswers >= 1 && record.Retries >= record.DroppedAnswers, record.ToString());
        var kind = Enum.Parse<SlotBonusKind>(bonus);
        if (kind == SlotBonusKind.None) Assert.Equal(0, record.Bonuses);
        else
        {
            Assert.Equal([(int)kind], record.BonusKinds);
            Assert.True(record.Bonuses >= 3 && record.BonusesInFree >= 1, record.ToString());
        }
        Assert.Equal(gambleType, (player.Game.@params!["double"] as System.Text.Json.JsonElement?)?.GetProperty("type").GetInt32());
    }
}
