/*
 * Checks the state LobbyModel holds for the lobby: its values before the start answer, the signals
 * its setters send, and what it passes on to the stored preferences. The model is a static
 * singleton, so the constructor resets and configures it with in-memory stores and a fixed clock,
 * and Dispose resets it again. Configure has to come before GetInstance, which throws otherwise.
 */
using App.LobbyCore.Model;
using App.LobbyCore.Prefs;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Statics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Model;

[Collection(LobbyStaticsCollection.Name)]
public sealed class LobbyModelTests : IDisposable
{
    private readonly InMemoryPreferenceStore _store = new();
    /// <summary>
    /// Fixed so that bonus deadlines have exact values; a test moves time by setting LocalNow.
    /// </summary>
    private readonly FixedWallClock _clock = new(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local));

    public LobbyModelTests()
    {
        LobbyModel.ResetForTests();
        LobbyModel.Configure(new LobbyModelServices(_store, new InMemoryCredentialStore(), _clock, new LogStream()));
    }

    public void Dispose() => LobbyModel.ResetForTests();

    [Fact]
    public void Before_the_start_answer_the_model_is_in_fun_mode_with_catalogue_and_offers()
    {
        var m = LobbyModel.GetInstance();
        Assert.Same(m, LobbyModel.GetInstance());
        Assert.Equal((2, false, 0, 0, -1), (m.Options, m.IsLogin, m.Balance, m.FunBalance, m.Level));
        Assert.Null(m.slotFiles);
        Assert.Null(m.prizes);
        Assert.Empty(m.messages);
        Assert.Equal(112, m.slots.Count);
        Assert.Equal([7500, 11500, 20000, 42000, 90000, 270000], m.bankItems.Select(b => b.total));
        // The total is the coins plus a percentage on top: 10000 coins at 15 percent would give
        // 11500.
        Assert.All(m.bankItems, b => Assert.Equal(b.coins + b.coins * b.percent / 100, b.total));
        // Creating the model already writes to the store: exp is added to the serverURL that
        // PrefsData writes by itself.
        Assert.Equal(["exp", "serverURL"], _store.Keys.Order());
    }

    [Fact]
    public void Setters_dispatch_on_every_set_with_the_documented_payloads()
    {
        var m = LobbyModel.GetInstance();
        var seen = new List<string>();
        m.balanceChangedSignal.AddListener(v => seen.Add($"balance {v}"));
        m.expChangedSignal.AddListener(v => seen.Add($"exp {v}"));
        m.isLoginChangedSignal.AddListener(v => seen.Add($"login {v}"));

        m.Balance = 500;
        // The repeated value shows that setters do not compare with the old one; listeners hear
        // both sets.
        m.Balance = 500;
        m.FunBalance = 7;
        m.Exp = 2.5f;
        m.Rating = 7;          // carries Exp, not the rating
        m.Options = 1;         // carries the unchanged login state
        m.IsLogin = true;

        // Seven sets give seven signals in order. FunBalance shares the balance signal, so
        // "balance 7" does not tell a listener which balance changed.
        Assert.Equal(["balance 500", "balance 500", "balance 7", "exp 2.5", "exp 2.5", "login False", "login True"], seen);
        Assert.Equal(2.5f, m.prefsData.Exp);
        Assert.True(m.prefsData.IsLogin);
    }

    [Fact]
    public void Last_bet_follows_the_login_state()
    {
        var m = LobbyModel.GetInstance();
        m.IsLogin = true;
        m.LastBet = 500;
        Assert.Equal((500, 0), (m.prefsData.LastRealBet, m.prefsData.LastFunBet));
        m.IsLogin = false;
        // After logging out, LastBet reads the separate fun bet, still 0, while the real bet of
        // 500 stays stored for the next login.
        Assert.Equal(0, m.LastBet);
        m.LastBet = 30;
        Assert.Equal((500, 30), (m.prefsData.LastRealBet, m.prefsData.LastFunBet));
    }

    [Fact]
    public void Bonus_time_stores_a_deadline_that_counts_down_with_the_wall_clock()
    {
        var m = LobbyModel.GetInstance();
        m.BonusTime = 3600;
        // The deadline is the clock value plus the seconds: -584845440 + 3600 = -584841840. Half
        // an hour later 3600 - 1800 = 1800 seconds are left.
        Assert.Equal(-584841840, m.prefsData.LastBonusTime);
        _clock.LocalNow = _clock.LocalNow.AddMinutes(30);
        Assert.Equal(1800, m.BonusSecondsLeft);
    }

    [Fact]
    public void File_lookup_returns_the_first_file_containing_the_key()
    {
        var m = LobbyModel.GetInstance();
        // With slotFiles still null the lookup returns null and does not throw.
        Assert.Null(m.getFileDOByName("roulette_eu"));
        // The first entry has no name set and must be passed over. Both others contain the key,
        // and list order decides: the one with time 2 is returned although the later one has time
        // 9.
        m.slotFiles = [new FileDO(), new FileDO { name = "b/roulette_eu_v2.bin", time = 2 }, new FileDO { name = "a/roulette_eu.bin", time = 9 }];
        Assert.Equal(2, m.getFileDOByName("roulette_eu")!.time);
        // The match is case-sensitive.
        Assert.Null(m.getFileDOByName("Roulette_EU"));
        Assert.Null(m.getFileDOByName("roulette_us"));
    }

    [Fact]
    public void Using_the_model_unconfigured_fails_clearly()
    {
        // Undoes the Configure call made in the constructor.
        LobbyModel.ResetForTests();
        var ex = Assert.Throws<InvalidOperationException>(LobbyModel.GetInstance);
        Assert.Contains("Configure", ex.Message);
    }
}
