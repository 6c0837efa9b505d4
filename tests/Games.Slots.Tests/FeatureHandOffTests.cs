/*
 * Checks how the base game hands over to free spins, a bonus or a gamble and takes control back
 * afterwards. Each test puts factories in game.features, and the game calls the matching one when
 * the feature is due, which attaches a fake to the camera object it is given. FakeFree is moved
 * through its states by the game's calls, while FakeRound sends one request through the game's own
 * DataProvider and finishes when the answer is in. Since that client is shared, answers must be
 * queued in the order the game and the feature ask for them.
 */
using Engine.Scene;
using Engine.Testing.Fakes;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>Stand-ins for the free spins, a bonus game and the gamble, plugged in through the hand-off points.</summary>
internal sealed class FakeFree : Behaviour, IFreeSpinGame
{
    /// <summary>
    /// Ready counts the calls to addReadyCount. Count keeps the last value given to setFreeCount
    /// and is not lowered by a spin.
    /// </summary>
    public int State, Count, Ready;
    public long Won;
    public int getState() => State;
    public int getCount() => Count;
    public int getReadyCount() => Ready;
    public void setFreeCount(int count) { Count = count; State = FreeSpinStates.STATE_WAITFORSPIN; } // no announcement screen
    public void addReadyCount() => Ready++;
    public void addWin(long win) => Won += win;
    /// <summary>
    /// Serves two purposes: while waiting to close it closes the feature, otherwise it starts a
    /// spin. It is the one place that sets STATE_CLOSE, so a collect click has to arrive here to
    /// end the free spins.
    /// </summary>
    public void spin() => State = State == FreeSpinStates.STATE_WAITCLOSE ? FreeSpinStates.STATE_CLOSE : FreeSpinStates.STATE_SPIN;
    public void stop() => State = FreeSpinStates.STATE_WAITCLOSE;
}

/// <summary>A bonus or gamble that sends one request through the game's shared client and ends with its answer.</summary>
internal sealed class FakeRound : Behaviour, IBonusGame, IDoubleGame
{
    /// <summary>
    /// Null until Begin runs; until then Update returns at once and the round stays unfinished.
    /// </summary>
    public DataProvider? Dp;
    public bool Finished;
    public long Balance;
    public int Finishes;
    public bool isFinished => Finished;
    public long getTotalWin() => 500;
    public long getBalance() => Balance;
    public bool hasBalance => true;
    public void finish() => Finishes++;

    /// <summary>
    /// clear comes before the request because the client is shared with the spins: data left from
    /// the last spin could otherwise be taken for this round's answer.
    /// </summary>
    public void Begin(DataProvider dp, SRO request, Type answer)
    {
        Dp = dp;
        dp.clear();
        dp.execSlot(request, answer);
    }

    protected override void Update()
    {
        // Waits for data, then handles it once, as Finished blocks later frames.
        if (Finished || Dp is not { state: DataProvider.STATE_DATA }) return;
        // The two features return their balance differently: a bonus keeps it for the game to
        // fetch with getBalance, a gamble writes it straight to GameData. Finished is set after
        // that, so the balance is in place when the game sees the end.
        switch (Dp.dataObject)
        {
            case BonusSDO b: Balance = (long)b.balance; break;
            case ChanceSDO c: GameData.balance = c.balance; break;
        }
        Finished = true;
    }
}

public class FeatureHandOffTests
{
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];

    /// <summary>
    /// left is the number of free spins remaining. The flag is switched by replacing text, so this
    /// depends on SpinAnswer writing it exactly in this form, without a space after the colon.
    /// </summary>
    private static string Free(int rid, long balance, int left)
        => SlotRig.SpinAnswer(rid, balance, Stops, freespin: left).Replace("\"freespin_flag\":false", "\"freespin_flag\":true", StringComparison.Ordinal);

    [Fact]
    public void Won_free_spins_play_without_a_stake_half_a_second_apart_and_collect_returns_to_the_base_game()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        FakeFree? free = null;
        game.features = new SlotFeatureFactories { Free = (g, camera, type) => free = camera.AddComponent<FakeFree>() };
        // The stake in cents is the coin times the selected lines; the cast makes the product a
        // long.
        var bet = (long)game.coins[game.currentCoin] * game.lines!.getLineSelected();
        // The paid spin awards three free spins, and the next answers count down 2, 1, 0. The
        // balance goes up by 40 in the second of them, which shows when a free spin's win reaches
        // GameData.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 100_00 - bet, Stops, freespin: 3)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(3, 100_00 - bet, 2)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(4, 100_00 - bet + 40, 1)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(5, 100_00 - bet + 40, 0)));
        rig.Click("btnSpin");

        rig.World.RunUntil(() => free != null, 200);
        Assert.Equal((GAME_FREE, 3), (game.game, free!.Count));
        var readyTimes = new List<double>();
        var sentTimes = new List<double>();
        var requests = rig.Transport.RequestCount;
        var balances = new List<long>();
        // The condition doubles as a probe: at each check it notes new requests, the balance at
        // that moment and new ready reports, then tests for the end.
        rig.World.RunUntil(() =>
        {
            if (rig.Transport.RequestCount > requests) { requests = rig.Transport.RequestCount; sentTimes.Add(rig.Time); balances.Add(GameData.balance); }
            // Compares times so that one ready report, still the newest at several checks, is
            // noted once.
            if (rig.Reports[^1].Code == STATE_READY && (readyTimes.Count == 0 || readyTimes[^1] < rig.Reports[^1].Time)) readyTimes.Add(rig.Reports[^1].Time);
            return free.State == FreeSpinStates.STATE_WAITCLOSE;
        }, 1000);
        Assert.Equal(5, rig.Transport.RequestCount); // init, the paid spin, three free spins
        Assert.Equal(3, free.Ready);
        // The third value already holds the 40 won in the second free spin.
        Assert.Equal([100_00 - bet, 100_00 - bet, 100_00 - bet + 40], balances); // no stake taken for a free spin
        // the second and third free spins follow their ready state by 0.5 s
        for (var i = 1; i < 3; i++)
        {
            // Takes the latest ready report before the request. The loop starts at 1 because the
            // first free spin follows the award, not an earlier free spin.
            var ready = readyTimes.Last(t => t < sentTimes[i]);
            Assert.InRange(sentTimes[i] - ready, SlotModern.FreeSpinDelay, SlotModern.FreeSpinDelay + 0.2);
        }
        Assert.Equal(100_00 - bet + 40, GameData.balance);

        rig.Click("btnCollect");
        Assert.Equal(FreeSpinStates.STATE_CLOSE, free.State);
        // Gives the game time to notice STATE_CLOSE and drop the controller.
        rig.World.Step(2);
        Assert.Equal(GAME_SIMPLE, game.game);
        Assert.Null(game.freeController);
        Assert.Equal(STATE_READY, game.state);
    }

    [Fact]
    public void A_won_bonus_hands_over_its_answers_and_its_balance_and_the_game_returns_to_ready()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        // The value is text here, yet the factory must receive the number 1.
        game.@params!["bonus"] = new Dictionary<string, string> { ["type"] = "1" }; // as the host's preferences reader gives it
        FakeRound? bonus = null;
        game.features = new SlotFeatureFactories
        {
            Bonus = (g, camera, type) =>
            {
                Assert.Equal(1, type);
                bonus = camera.AddComponent<FakeRound>();
                // The request leaves while the factory runs, so the bonus answer must already be
                // queued behind the spin's.
                bonus.Begin(g.dp!, new BonusSRO { cmd = "bonus", gid = 3, choice = 1 }, typeof(BonusSDO));
                return bonus;
            },
        };
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, [[1, 2, 3], [8, 4, 8], [5, 6, 7], [1, 8, 2], [3, 4, 5]], bonusId: 0)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":3,"error":0,"bonus_end":1,"bonus_win":500,"balance":9950}"""));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => bonus != null, 300);
        Assert.Equal(GAME_BONUS, game.game);
        // The host's home button is hidden for the length of the bonus and must come back with
        // STATE_READY.
        Assert.False(rig.Buttons["btnHome"].GetComponent<Engine.UI.Text>()!.Enabled);

        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        Assert.Equal(99_50L, GameData.balance); // the bonus game's balance, not the spin answer's
        Assert.Equal(GAME_SIMPLE, game.game);
        Assert.Null(game.bonusController);
        Assert.True(rig.Buttons["btnHome"].GetComponent<Engine.UI.Text>()!.Enabled);
        Assert.DoesNotContain(rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG);
    }

    [Fact]
    public void The_gamble_takes_a_chance_win_and_its_end_collects_with_the_gambles_balance()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 100_10, Stops, [(1, 20, 3, Stops[0][SlotRig.Definition.Paylines[0][0]])])));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 200);

        game.features = new SlotFeatureFactories();
        rig.Click("btnDouble"); // no gamble in the build: the result stays
        Assert.Equal(STATE_RESULT, game.state);

        // Starts at -1, a value no win can have, so a factory that was not called cannot be
        // mistaken for an offer of 0.
        long offered = -1;
        game.features = new SlotFeatureFactories
        {
            Double = (g, camera, win) =>
            {
                offered = win;
                var round = camera.AddComponent<FakeRound>();
                round.Begin(g.dp!, new ChanceSRO { cmd = "double", gid = 3, bet_2 = 1 }, typeof(ChanceSDO));
                return round;
            },
        };
        // The stake of 20 becomes 40, so the balance rises by 20, from 100.10 to 100.30.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":3,"error":0,"double_up_ok":1,"win_money":40,"balance":10030}"""));
        rig.Click("btnDouble");
        Assert.Equal((STATE_DOUBLE, 20L), (game.state, offered));
        rig.Click("btnCollect"); // ignored while the gamble runs
        Assert.Equal(STATE_DOUBLE, game.state);

        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        Assert.Null(game.doubleController);
        // FakeRound wrote this balance itself; the report checked next shows that the game passes
        // on the gamble's figure and not the 100.10 of the spin answer.
        Assert.Equal(100_30L, GameData.balance);
        Assert.Equal(100_30L, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
    }

    [Fact]
    public void A_failed_gamble_request_does_not_give_back_the_stake_of_the_settled_spin()
    {
        using var rig = new SlotRig(frameStep: 0.25);
        var game = rig.StartReady(serverBalance: 100_00);
        game.features = new SlotFeatureFactories
        {
            Double = (g, camera, win) =>
            {
                var round = camera.AddComponent<FakeRound>();
                round.Begin(g.dp!, new ChanceSRO { cmd = "double", gid = 3, bet_2 = 1 }, typeof(ChanceSDO));
                return round;
            },
        };
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 100_10, Stops, [(1, 20, 3, Stops[0][SlotRig.Definition.Paylines[0][0]])])));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 200);
        // Queues three failures before the click, so that repeated attempts fail as well.
        for (var i = 0; i < 3; i++) rig.Transport.Enqueue(FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        rig.Click("btnDouble");
        // Counted after the click, so reports made by opening the gamble are left out.
        var from = rig.Reports.Count;
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_CONNECTIONLOST), 200);
        Assert.Contains(EVENT_NETBUG, rig.Reports.Skip(from).Select(r => r.Code));
        Assert.DoesNotContain(EVENT_BALANCE, rig.Reports.Skip(from).Select(r => r.Code)); // the spin is settled: nothing to give back
        var bet = (long)game.coins[game.currentCoin] * game.lines!.getLineSelected();
        Assert.Equal(100_00 - bet, GameData.balance); // still the stake taken; the answer's balance comes at ready
    }
}
