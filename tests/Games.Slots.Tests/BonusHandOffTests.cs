/*
 * Drives the reel slot into bonus, free-spin and gamble rounds with scripted server answers and
 * checks the game state, the reports and the balance that result. PickRig runs the real pick
 * bonus, while SlotRig with FakeRound or FakeFree in the feature factories isolates the slot's own
 * side. Answers are queued ahead and handed out in request order, so the queue must match the
 * requests the game makes, init being the first. Amounts are whole hundredths: 100_00 is 100.00.
 * GameData.balance is static, so the tests read it directly and not through a game.
 */
using Content.Bundles.Slots;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>The reel slot's side of a bonus game: the start, the balance handed back, free spins around it, failures and disposal.</summary>
public class BonusHandOffTests
{
    private static readonly int[][] Stops = PickRig.Stops;

    /// <summary>
    /// The home button counts as shown when its Text is enabled; the tests use this as a sign that
    /// the slot has control again after a bonus.
    /// </summary>
    private static bool HomeShown(SlotRig rig) => rig.Buttons["btnHome"].GetComponent<Text>()!.Enabled;

    /// <summary>
    /// The free-spin flag is switched on by editing the answer's text. Replace does nothing when
    /// the exact text is absent, so a change in how SpinAnswer formats the flag would quietly turn
    /// these into ordinary spin answers.
    /// </summary>
    private static string FreeAnswer(int rid, long balance, int left, int bonusId = -1)
        => SlotRig.SpinAnswer(rid, balance, Stops, bonusId: bonusId, freespin: left).Replace("\"freespin_flag\":false", "\"freespin_flag\":true", StringComparison.Ordinal);

    /// <summary>
    /// In the first case the pick answers carry 102.00 and that becomes the balance; in the second
    /// they carry none, so the 99.00 of the spin answer stands. The -1 makes Pick leave the field
    /// out.
    /// </summary>
    [Theory]
    [InlineData(true, 102_00L)]
    [InlineData(false, 99_00L)]
    public void The_bonus_balance_is_taken_only_when_an_answer_carried_one_else_the_spin_answers(bool withBalance, long expected)
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false, spinBalance: 99_00);
        p.Open();
        p.PickAndPlay(0, PickRig.Pick(4, 300, balance: withBalance ? 102_00 : -1));
        p.PickAndPlay(1, PickRig.Pick(5, 300, end: 1, balance: withBalance ? 102_00 : -1, results: [3, 0, 1, 1, 1]));
        p.PlayToEnd();
        Assert.Equal(expected, GameData.balance);
        Assert.Equal(expected, SlotRig.Money(p.Rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
        // A missing balance must not be read as zero and reported to the host page.
        Assert.DoesNotContain(p.Rig.Reports, r => r.Code == EVENT_BALANCE && SlotRig.Money(r.Value) == 0);
        Assert.True(HomeShown(p.Rig));
    }

    /// <summary>
    /// The first value names the case and is used as the failure message. A null table means the
    /// bonus entry is removed; any other table takes its place.
    /// </summary>
    public static TheoryData<string, object?> BadTables() => new()
    {
        { "no bonus entry", null },
        { "no type", new Dictionary<string, object?> { ["itemsCount"] = 5 } },
        { "type not a number", new Dictionary<string, object?> { ["type"] = "x" } },
        { "unknown type", new Dictionary<string, object?> { ["type"] = 7 } },
        { "type not in this build", new Dictionary<string, object?> { ["type"] = 2 } },
        { "a pick bonus without items", new Dictionary<string, object?> { ["type"] = 1, ["reuseItems"] = true } },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_won_bonus_the_game_cannot_play_is_reported_and_the_game_returns_to_ready(string why, object? table)
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        if (table is null) game.@params!.Remove("bonus");
        else game.@params!["bonus"] = table;
        game.features = new SlotFeatureFactories { Bonus = (g, camera, type) => type == 1 ? SlotFeatureSet.Bonus(g, camera, type) : null }; // a build with type 1 only
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 98_50, Stops, bonusId: 0)));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 300);
        rig.Click("btnCollect");
        rig.World.RunUntil(() => game.bonusController is null, 5, why);

        // The slot must come back to ready by itself: no bonus controller is left, the simple game
        // is current and the home button is visible.
        Assert.True(game.state == STATE_READY, why);
        Assert.Equal(GAME_SIMPLE, game.game);
        Assert.Null(game.bonusController);
        Assert.True(HomeShown(rig));
        var report = Assert.IsType<Dictionary<string, object?>>(rig.Reports.Single(r => r.Code == EVENT_GAMEBUG).Value);
        // Parsing is the check here: it throws when the report's data is not valid JSON.
        using (System.Text.Json.JsonDocument.Parse((string)report["data"]!)) { }
        Assert.Equal(98_50L, GameData.balance); // the spin answer's balance
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(3, 98_00, Stops)));
        rig.Click("btnSpin"); // the game plays on
        Assert.Equal(STATE_SPIN, game.state);
    }

    [Fact]
    public void Disposing_during_a_bonus_finishes_it_once_and_removes_it_from_the_camera()
    {
        using var p = new PickRig(SlotBonusKind.Pick);
        var bonus = p.Open();
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 100)));
        p.ItemButton(0).Press();
        // Only three frames pass after the press and nothing waits for the pick to play out, so
        // the game is disposed with the bonus still open.
        p.Rig.World.Step(3);
        var camera = p.Rig.Camera;
        p.Game.dispose();
        Assert.True(bonus.inDestroy);
        Assert.Null(p.Game.bonusController);
        p.Rig.World.Step(2);
        Assert.Null(camera.GetComponent<PickBonusController>());
        var relays = new List<AnimEventMediator>();
        // If ModeBonus no longer exists the list simply stays empty; if it does, no relay may
        // remain on it or below it, inactive objects included.
        p.Rig.World.World.Find("ModeBonus")?.GetComponentsInChildren(relays, includeInactive: true);
        Assert.Empty(relays);
        Assert.Single(p.Rig.World.Logs.Entries, e => e.Message == "ModernBonus1Controller.finish()" || e.Message.StartsWith("ModernBonus1Controller.finish", StringComparison.Ordinal));

        // a stand-in that counts: finish exactly once, the component gone
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        game.@params!["bonus"] = new Dictionary<string, object?> { ["type"] = 1 };
        FakeRound? round = null;
        // The factory keeps a reference to the component it returns, so Finishes can still be read
        // after the game has dropped and destroyed it.
        game.features = new SlotFeatureFactories { Bonus = (g, c, t) => round = c.AddComponent<FakeRound>() };
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, Stops, bonusId: 0)));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 300);
        rig.Click("btnCollect");
        game.dispose();
        rig.World.Step();
        Assert.Equal(1, round!.Finishes);
        Assert.Null(rig.Camera.GetComponent<FakeRound>());
    }

    [Fact]
    public void A_bonus_inside_a_free_game_resumes_the_free_game_with_the_bonus_balance()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        game.@params!["bonus"] = new Dictionary<string, object?> { ["type"] = 1 };
        FakeFree? free = null;
        FakeRound? bonus = null;
        game.features = new SlotFeatureFactories
        {
            Free = (g, c, t) => free = c.AddComponent<FakeFree>(),
            Bonus = (g, c, t) =>
            {
                bonus = c.AddComponent<FakeRound>();
                // Begin sends the round's request through the game's own dp, so the bonus takes
                // its turn in the same answer queue as the spins.
                bonus.Begin(g.dp!, new BonusSRO { cmd = "bonus", gid = 3, choice = 0 }, typeof(BonusSDO));
                return bonus;
            },
        };
        // In request order: a spin that wins two free spins, a free spin that wins the bonus with
        // one left, the bonus ending at 104.00, and the last free spin.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, Stops, freespin: 2)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(FreeAnswer(3, 99_00, 1, bonusId: 0)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":4,"error":0,"bonus_end":1,"bonus_win":500,"balance":10400}"""));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(FreeAnswer(5, 104_00, 0)));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => bonus != null, 600, "the bonus starts inside the free game");
        Assert.Equal(GAME_BONUS, game.game);
        rig.World.RunUntil(() => game.bonusController is null, 300);
        Assert.Equal(GAME_FREE, game.game);
        Assert.Equal("ok", game.lastSDO!.status);
        Assert.Equal(104_00L, GameData.balance);
        Assert.Equal(104_00L, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));

        // The five requests are init, spin, free spin, bonus and free spin. No button is pressed
        // after the first spin, so the fifth shows that the free game resumed by itself.
        rig.World.RunUntil(() => rig.Transport.RequestCount == 5, 300, "the free game goes on");
        Assert.Equal("spin", rig.Requests[^1].GetProperty("cmd").GetString());
        Assert.Null(game.bonusController);
    }

    [Fact]
    public void A_bonus_won_with_free_spins_plays_first_and_the_free_game_starts_when_it_ends()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        FakeFree? free = null;
        p.Game.features = new SlotFeatureFactories { Bonus = SlotFeatureSet.Bonus, Free = (g, c, t) => free = c.AddComponent<FakeFree>() };
        p.Open(SlotRig.SpinAnswer(2, 99_00, Stops, bonusId: 0, freespin: 3), collect: false); // the presentation ends by itself
        // The free game must not exist yet: the bonus goes first, and the three free spins have to
        // be kept until it ends.
        Assert.Null(free);
        p.PickAndPlay(0, PickRig.Pick(4, 0, end: 1, balance: 99_00, results: [0, 1, 1, 1, 1]));
        p.Rig.World.RunUntil(() => p.Game.bonusController is null, 400);
        Assert.NotNull(free);
        Assert.Equal((GAME_FREE, 3), (p.Game.game, free!.Count));
    }

    [Fact]
    public void Collect_on_a_bonus_won_with_free_spins_starts_the_free_game_and_its_first_spin_press_plays_the_bonus()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        FakeFree? free = null;
        p.Game.features = new SlotFeatureFactories { Bonus = SlotFeatureSet.Bonus, Free = (g, c, t) => free = c.AddComponent<FakeFree>() };
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, Stops, bonusId: 0, freespin: 2)));
        p.Rig.Click("btnSpin");
        p.Rig.World.RunUntil(() => p.Game.state == STATE_RESULT, 300);
        // Must be queued before collect, because the free game's first spin press asks for the
        // bonus opening and not for a spin.
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Opening(3)));
        p.Rig.Click("btnCollect"); // the free game first (as the collect rule has it) ...
        Assert.NotNull(free);
        p.Rig.World.RunUntil(() => p.Game.bonusController is PickBonusController { step: PickBonusController.STEP_CHOOSE }, 200); // ... whose first spin press plays the bonus
        Assert.Equal(2, p.Rig.Transport.RequestCount - 1); // no free spin yet: the spin and the opening
        p.PickAndPlay(0, PickRig.Pick(4, 0, end: 1, balance: 99_00, results: [0, 1, 1, 1, 1]));
        // These follow the pick answer, so they can only serve the two free spins, whose remaining
        // count goes from 1 to 0.
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(FreeAnswer(5, 99_00, 1)));
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(FreeAnswer(6, 99_00, 0)));
        p.Rig.World.RunUntil(() => free!.State == FreeSpinStates.STATE_WAITCLOSE, 600, "the free game plays out after the bonus");
        // The two bonus requests are the opening and the pick. They stand ahead of both free
        // spins, so the bonus neither used up a free spin nor let one through early.
        Assert.Equal(["init", "spin", "bonus", "bonus", "spin", "spin"], p.Rig.Requests.Select(r => r.GetProperty("cmd").GetString()));
        Assert.Equal(GAME_FREE, p.Game.game);
        Assert.DoesNotContain(p.Rig.Codes, c => c is EVENT_GAMEBUG or EVENT_NETBUG or EVENT_GSBUG);
    }

    /// <summary>A won spin of 150 on line 1 offered to the real gamble (the host's collect is a real button).</summary>
    private static (SlotRig Rig, SlotModern Game, DoubleModern Gamble) Gamble()
    {
        var rig = new SlotRig(frameStep: 0.05);
        rig.Buttons["btnCollect"].AddComponent<Button>();
        var game = rig.StartReady(serverBalance: 100_00);
        // The last value of the win is read from the stops, at the place where the first payline
        // crosses the first reel, so the win agrees with what the reels show. The balance of
        // 100.10 already contains the 1.50 won.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 100_10, Stops, [(1, 150, 3, Stops[0][SlotRig.Definition.Paylines[0][0]])])));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 200);
        rig.Click("btnDouble");
        return (rig, game, Assert.IsType<DoubleModern>(game.doubleController));
    }

    /// <summary>
    /// With "transport" the server answers with status 500; with "unreadable" the request succeeds
    /// but its body is not JSON. Both must end in the same lost-connection report.
    /// </summary>
    public static TheoryData<string> FailedRounds() => new() { "transport", "unreadable" };

    [Fact]
    public void A_game_server_error_in_a_pick_answer_stops_the_bonus_for_good_and_moves_no_balance()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        p.Rig.World.Step(30); // past the opening pause (within it the reel slot alone takes the error)
        var shown = GameData.balance;
        var from = p.Rig.Reports.Count;
        // The error comes with a win and a balance of 999999, so taking over either value would
        // show in the checks below.
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":4,"command":"bonus","status":"error","error":3,"bonus_win":999999,"balance":999999}"""));
        p.ItemButton(0).Press();
        p.Rig.World.RunUntil(() => bonus.getState() == BonusController.STATE_SESSIONLOST, 100);
        // Another hundred frames give a late balance report time to turn up before the codes are
        // collected.
        p.Rig.World.Step(100);
        var codes = p.Rig.ReportsFrom(from).Select(r => r.Code).ToList();
        Assert.Contains(EVENT_GSBUG, codes);
        Assert.Contains(STATE_CONNECTIONLOST, codes); // the bonus's report
        Assert.Contains(STATE_SESSIONLOST, codes); // the reel slot's
        Assert.DoesNotContain(EVENT_BALANCE, codes);
        Assert.Equal(shown, GameData.balance);
        Assert.Equal((0L, 0L), (bonus.getTotalWin(), bonus.getBalance()));
        Assert.Equal(BonusController.STATE_SESSIONLOST, bonus.getState());
        var requests = p.Rig.Transport.RequestCount;
        p.ItemButton(1).Press(); // a tap now only reports
        Assert.Equal(requests, p.Rig.Transport.RequestCount);
    }

    [Fact]
    public void A_pick_answer_whose_balance_is_out_of_range_is_reported_once_and_the_retry_is_taken()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        var from = p.Rig.Reports.Count;
        // 1e25 is valid JSON but far above the largest long, about 9.2e18. The balance is inserted
        // by hand because this Pick call leaves the field out.
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 200).Replace("\"bonus_win\":200", "\"bonus_win\":200,\"balance\":1e25", StringComparison.Ordinal)));
        p.ItemButton(1).Press();
        p.Rig.World.Step(40);
        Assert.Single(p.Rig.ReportsFrom(from), r => r.Code == EVENT_NETBUG);
        // The bonus still waits for data, so the refused answer did not settle the pick and the
        // retry can complete it.
        Assert.Equal(PickBonusController.STEP_WAITDATA, bonus.step);
        Assert.Equal(0L, bonus.getBalance());

        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 200, balance: 101_00)));
        p.Game.retryLastRequest();
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSE, 300);
        Assert.Equal(101_00L, bonus.getBalance());
    }

    [Theory]
    [MemberData(nameof(FailedRounds))]
    public void A_failed_gamble_request_moves_no_balance_and_the_retry_settles_it(string failure)
    {
        var (rig, game, gamble) = Gamble();
        using var _ = rig;
        var shown = GameData.balance;
        var from = rig.Reports.Count;
        // Three 500 answers are queued because the client repeats a failed request before it
        // reports the connection lost. The number has to fit: one left over would be handed to the
        // retry ahead of the good answer. An unreadable body is queued once.
        if (failure == "transport") for (var i = 0; i < 3; i++) rig.Transport.Enqueue(FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        else rig.Transport.Enqueue(FakeHttpAnswer.Ok("<html>"));
        rig.World.World.Find("btnRed")!.GetComponent<Button>()!.Press();
        rig.World.RunUntil(() => rig.ReportsFrom(from).Any(r => r.Code == STATE_CONNECTIONLOST), 400);
        // Twenty more frames, so that a balance report arriving after the connection report would
        // be caught too.
        rig.World.Step(20);
        Assert.DoesNotContain(rig.ReportsFrom(from), r => r.Code == EVENT_BALANCE);
        Assert.Equal(shown, GameData.balance);

        // Losing the gamble costs the win at stake: 100.10 less 1.50 leaves 98.60.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":3,"command":"double","error":0,"double_up_ok":0,"balance":9860}"""));
        game.retryLastRequest();
        rig.World.RunUntil(() => game.state == STATE_READY, 400, "the lost round ends the gamble");
        Assert.Equal(98_60L, GameData.balance);
        // The same balance may be reported more than once, so repeats are folded together; no
        // other value may appear.
        Assert.Equal([98_60L], rig.ReportsFrom(from).Where(r => r.Code == EVENT_BALANCE).Select(r => SlotRig.Money(r.Value)).Distinct());
    }

    [Theory]
    [MemberData(nameof(FailedRounds))]
    public void A_failed_bonus_request_moves_no_balance_and_the_retry_settles_it(string failure)
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        var shown = GameData.balance;
        var from = p.Rig.Reports.Count;
        if (failure == "transport") for (var i = 0; i < 3; i++) p.Rig.Transport.Enqueue(FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        else p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok("<html>"));
        p.ItemButton(2).Press();
        p.Rig.World.RunUntil(() => p.Rig.ReportsFrom(from).Any(r => r.Code == STATE_CONNECTIONLOST), 400);
        p.Rig.World.Step(20);
        Assert.DoesNotContain(p.Rig.ReportsFrom(from), r => r.Code == EVENT_BALANCE);
        Assert.Equal(shown, GameData.balance);
        // The pick stays open through the failure, which is what lets retryLastRequest settle it
        // without a second press.
        Assert.Equal(PickBonusController.STEP_WAITDATA, bonus.step);

        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 200, balance: 101_00)));
        p.Game.retryLastRequest();
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSE, 300, "the pick plays out after the retry");
        // The win of 200 appears as 2.00 on the item that was pressed, so the retried answer was
        // applied to the original pick.
        Assert.Equal("2.00", p.ItemText(2).Value);
    }
}
