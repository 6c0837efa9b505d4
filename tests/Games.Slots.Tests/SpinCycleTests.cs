/*
 * Checks one spin of the slot game, from the press of a button to the next ready state or to the
 * lost connection or session that ends it. Each test brings a SlotRig's game to ready, sets up the
 * fake transport's answer, clicks, and then steps the frames until an expected report or state
 * appears. Answers have to be in place before the click or retry that sends the request. The
 * outcome is read from the rig's ordered reports, its requests and audio events, and the renderers
 * of the strips and cells. Failures are followed through to the returned stake and, where the game
 * allows it, the repeated request.
 */
using System.Text.Json.Nodes;
using Engine.Rendering;
using Engine.Testing.Fakes;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class SpinCycleTests
{
    /// <summary>
    /// One inner array per reel with its three rows, so Stops[r][row] is the symbol expected in
    /// cell 3 * r + row; Stops[4][2] = 7 belongs to cell 14.
    /// </summary>
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];

    /// <summary>
    /// The stake is the coin value at the selected index times the number of selected lines, in the
    /// same unit as the balances.
    /// </summary>
    private static long Bet(SlotModern g) => (long)g.coins[g.currentCoin] * g.lines!.getLineSelected();

    [Fact]
    public void A_spin_takes_the_stake_at_the_press_stops_the_reels_to_the_frame_and_applies_the_answers_balance()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        var bet = Bet(game);
        // The answer's balance is 7 above what the stake alone would leave, so the final check
        // passes only if the game takes the server's figure and not its own subtraction.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 100_00 - bet + 7, Stops)).After(0.3));
        // Reports from this index on belong to the spin; earlier ones come from the start of the
        // game.
        var from = rig.Reports.Count;

        rig.Click("btnSpin");
        // the stake is taken and reported at once, the request carries the coin's index and the lines
        Assert.Equal((EVENT_BALANCE, 100_00 - bet), (rig.Reports[from].Code, SlotRig.Money(rig.Reports[from].Value)));
        Assert.Equal(STATE_SPIN, game.state);
        var request = rig.Requests[^1];
        Assert.Equal("spin", request.GetProperty("cmd").GetString());
        Assert.Equal(2, request.GetProperty("rid").GetInt32());
        Assert.Equal(game.currentCoin, request.GetProperty("coin").GetInt32());
        Assert.Equal(game.lines!.getLineSelected(), request.GetProperty("lines").GetInt32());
        Assert.Equal(SlotRig.Session, request.GetProperty("lobby_game_session_id").GetString());
        Assert.Equal(3, request.GetProperty("gid").GetInt32());
        // A turning reel is drawn by its strip and a standing one by its three cells, so at the
        // press the strips are on and the cells off.
        for (var r = 0; r < 5; r++) Assert.True(rig.Strip(r).GetComponent<SpriteRenderer>()!.Enabled);
        for (var k = 0; k < 15; k++) Assert.False(rig.Cell(k).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Contains(rig.AudioEvents, e => e.Kind == "play" && e.Clip.StartsWith("spin", StringComparison.Ordinal));

        rig.World.RunUntil(() => rig.Codes.Contains(EVENT_BET), 100);
        var applied = rig.Reports.Last(r => r.Code == EVENT_BET);
        Assert.Equal(bet, SlotRig.Money(applied.Value));

        // Null marks a reel still turning, so only the first frame in which its strip is off gets
        // recorded.
        var stoppedAt = new double?[5];
        rig.World.RunUntil(() =>
        {
            for (var r = 0; r < 5; r++)
                if (stoppedAt[r] is null && !rig.Strip(r).GetComponent<SpriteRenderer>()!.Enabled) stoppedAt[r] = rig.Time;
            // The state is tested after the strips are sampled, so a reel that stops in the very
            // frame that leaves STATE_SPIN is still recorded.
            return game.state != STATE_SPIN;
        }, 200);
        // Sounds are listed in the order played, and entry r is compared with reel r, which holds
        // only if the reels stop in index order with one sound each.
        var stopSounds = rig.AudioEvents.Where(e => e.Kind == "play" && e.Clip.StartsWith("stopSpin", StringComparison.Ordinal)).Select(e => e.Time).ToList();
        for (var r = 0; r < 5; r++)
        {
            // The delays count from the report that the bet was applied, not from the press, so a
            // slow answer moves all five stops.
            var due = applied.Time + SlotModern.ReelStopDelays[r];
            Assert.InRange(stoppedAt[r]!.Value, due - 1e-6, due + 0.05 + 1e-6); // the first frame at or past its time
            Assert.Equal(stoppedAt[r]!.Value, stopSounds[r], 6);
            for (var row = 0; row < 3; row++) Assert.Equal(Stops[r][row], rig.SymbolOf(3 * r + row)); // the answer's values at v
        }
        Assert.All(Enumerable.Range(0, 15), k => Assert.True(rig.Cell(k).GetComponent<SpriteRenderer>()!.Enabled));

        // no win: straight back to ready, which takes the answer's balance
        Assert.Equal(STATE_READY, game.state);
        Assert.Equal(100_00 - bet + 7, GameData.balance);
        // STATE_RESULT passes the filter although it is not expected, so a spin without a win that
        // went through the result state would fail here. The two balance reports are the stake and
        // then the answer.
        var tail = rig.Reports.Skip(from).Select(r => r.Code).Where(c => c is EVENT_BALANCE or EVENT_BET or STATE_READY or STATE_RESULT).ToList();
        Assert.Equal([EVENT_BALANCE, EVENT_BET, EVENT_BALANCE, STATE_READY], tail);
    }

    [Fact]
    public void A_long_frame_gap_stops_several_reels_in_one_frame_each_with_its_sound()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady();
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, Stops)));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => rig.Codes.Contains(EVENT_BET), 100);
        int StopSounds() => rig.AudioEvents.Count(e => e.Kind == "play" && e.Clip.StartsWith("stopSpin", StringComparison.Ordinal));
        var before = StopSounds();
        // The delay of reel 2 has run out after 2.0 s and that of reel 3 has not, so a game that
        // stopped only one reel per frame would give one sound here instead of three.
        rig.World.StepSeconds(2.0); // one frame: reels 0, 1 and 2 are due
        Assert.Equal(3, StopSounds() - before);
        Assert.False(rig.Strip(2).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(rig.Strip(3).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(STATE_SPIN, game.state);
    }

    [Fact]
    public void Auto_play_spins_again_one_second_after_ready()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady();
        rig.Transport.When(r => true, FakeHttpAnswer.Ok(SlotRig.SpinAnswer(0, 99_00, Stops))); // rid checked below: off
        // With debug data on, the client accepts rid 0 for every request, so one canned answer can
        // serve all the automatic spins.
        game.dp!.useDebugData = true;
        rig.Click("btnAuto");
        Assert.Equal((STATE_INAUTO, (object?)true), (rig.Reports[^1].Code, rig.Reports[^1].Value));
        Assert.True(game.inAuto);

        // The start of the game has already sent one request, so the first automatic spin is the
        // second.
        rig.World.RunUntil(() => rig.Requests.Count == 2, 100); // the first automatic spin
        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        var readyAt = rig.Time;
        rig.World.RunUntil(() => rig.Requests.Count == 3, 100);
        // The pause runs from the ready state, and the upper bound leaves three frames of 0.05 s
        // for noticing it and sending.
        Assert.InRange(rig.Time - readyAt, SlotModern.AutoSpinDelay, SlotModern.AutoSpinDelay + 0.15 + 1e-6);

        // Auto play is switched off while the third request's spin is still running: that spin
        // must finish, but no fourth may follow.
        rig.Click("btnAuto");
        Assert.False(game.inAuto);
        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        // The wait adds up to 3.5 s (0.5 s and 60 frames of 0.05 s), longer than the pause before
        // an automatic spin.
        rig.World.StepSeconds(0.5);
        rig.World.Step(60);
        Assert.Equal(3, rig.Requests.Count);
    }

    [Fact]
    public void A_lost_connection_pauses_the_game_and_Repeat_resends_the_same_request_and_completes_the_spin()
    {
        using var rig = new SlotRig(frameStep: 0.25);
        var game = rig.StartReady(serverBalance: 50_00);
        var bet = Bet(game);
        // The client tries a request three times, so every try needs its own failure before the
        // connection counts as lost.
        for (var i = 0; i < 3; i++) rig.Transport.Enqueue(FakeHttpAnswer.NetworkFailure());
        var from = rig.Reports.Count;
        rig.Click("btnSpin");
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_CONNECTIONLOST), 200);
        // (the three tries outlast the request watch: its long-request reports are left out here)
        var lost = rig.Reports.Skip(from).Where(r => r.Code is not (EVENT_LONGREQUEST or EVENT_REQUESTFINISHED)).Select(r => (r.Code, r.Value)).ToList();
        // The stake is given back before the loss is reported. Report values differ in type, so
        // each is reduced to a number first: money for balances, the game mode for the loss, and 0
        // for the network error, whose payload is not compared.
        Assert.Equal([(EVENT_BALANCE, 50_00 - bet), (EVENT_NETBUG, 0L), (EVENT_BALANCE, 50_00), (STATE_CONNECTIONLOST, GAME_SIMPLE)],
            lost.Select(r => (r.Code, r.Code == EVENT_BALANCE ? SlotRig.Money(r.Value) : r.Code == STATE_CONNECTIONLOST ? Convert.ToInt64(r.Value) : 0L)).ToList()
                .Select(x => (x.Code, x.Item2)).ToList());
        // While an error is pending this holds a state of zero or more; the retry below sets it
        // back to -1.
        Assert.True(game.preErrorState >= 0);

        // paused: the reels keep turning, nothing is watched or sent
        var count = rig.Reports.Count;
        var sent = rig.Transport.RequestCount;
        // Seven seconds pass here (5 s and 8 frames of 0.25 s), so a request watch still running
        // would have passed its 2.5 s limit and added a report.
        rig.World.StepSeconds(5);
        rig.World.Step(8);
        Assert.Equal(count, rig.Reports.Count);
        Assert.Equal(sent, rig.Transport.RequestCount);
        Assert.True(rig.Strip(2).GetComponent<SpriteRenderer>()!.Enabled);

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 50_00 - bet, Stops)));
        game.retryLastRequest();
        Assert.Equal(-1, game.preErrorState);
        var all = rig.Transport.Requests;
        Assert.Equal(all[^2].Body, all[^1].Body); // byte for byte, so the same rid
        Assert.Equal(2, rig.Requests[^1].GetProperty("rid").GetInt32());
        rig.World.RunUntil(() => game.state == STATE_READY, 100);
        // The stake returned at the loss is gone again, because the completed spin takes the
        // balance of the answer.
        Assert.Equal(50_00 - bet, GameData.balance);
        Assert.Equal(Stops[4][2], rig.SymbolOf(14));
    }

    [Fact]
    public void Error_100_reports_the_server_error_the_low_balance_the_balance_before_the_spin_and_the_lost_session_in_that_order()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady(serverBalance: 20_00);
        var bet = Bet(game);
        // The symbols before the spin are kept because a refused spin has to bring back exactly
        // these.
        var shown = Enumerable.Range(0, 15).Select(rig.SymbolOf).ToList();
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":2,"error":100,"status":"error"}"""));
        var from = rig.Reports.Count;
        rig.Click("btnSpin");
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_SESSIONLOST), 100);

        var seq = rig.Reports.Skip(from + 1).Select(r => r.Code).ToList(); // after the stake's report
        Assert.Equal([EVENT_GSBUG, EVENT_LOWBALANCE, EVENT_BALANCE, STATE_SESSIONLOST], seq);
        // The report just before the lost session carries the full 20_00, with the stake returned.
        Assert.Equal(20_00L, SlotRig.Money(rig.Reports[^2].Value));
        Assert.Equal(100, ((Dictionary<string, object?>)rig.Reports[from + 1].Value!)["errorCode"]);
        Assert.True(game.sessionLost);
        Assert.NotNull(game.lastSDO); // kept for 100
        // the reels stop where they stood: the cells show their earlier symbols again
        for (var k = 0; k < 15; k++)
        {
            Assert.True(rig.Cell(k).GetComponent<SpriteRenderer>()!.Enabled);
            Assert.Equal(shown[k], rig.SymbolOf(k));
        }
        for (var r = 0; r < 5; r++) Assert.False(rig.Strip(r).GetComponent<SpriteRenderer>()!.Enabled);
        // The data provider goes back to ready although the session is lost, so the failed request
        // does not stay open in it.
        Assert.Equal(DataProvider.STATE_READY, game.dp!.state);
        _ = bet;
    }

    [Fact]
    public void Another_server_error_ends_the_session_without_the_low_balance_report()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady(serverBalance: 20_00);
        // Any error but 0 ends the session here too, but code 1 brings no low balance report and
        // leaves lastSDO null, unlike code 100.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":2,"error":1}"""));
        var from = rig.Reports.Count;
        rig.Click("btnSpin");
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_SESSIONLOST), 100);
        Assert.Equal([EVENT_GSBUG, EVENT_BALANCE, STATE_SESSIONLOST], rig.Reports.Skip(from + 1).Select(r => r.Code));
        Assert.Null(game.lastSDO);
        game.hideAll();
        Assert.False(rig.Cell(0).GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_spin_answer_of_the_wrong_shape_is_refused_and_Repeat_still_completes_the_spin()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady(serverBalance: 20_00);
        // The rid fits and the error is 0, but stop_reel has two reels instead of five. This is
        // handled as a lost connection rather than a lost session, which is why a retry is
        // possible.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":2,"error":0,"balance":1900,"stop_reel":[[1,2,3],[1,2,3]]}"""));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_CONNECTIONLOST), 100);
        // The refused answer's balance of 1900 must not be taken over; the stake is back instead.
        Assert.Equal(20_00L, GameData.balance);
        // The retry repeats the request, so its answer carries rid 2 again.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 19_00, Stops)));
        game.retryLastRequest();
        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        Assert.Equal(19_00L, GameData.balance);
    }

    [Fact]
    public void A_request_in_flight_past_2_5_s_is_reported_once_as_long_and_its_end_once()
    {
        using var rig = new SlotRig(frameStep: 0.1);
        var game = rig.StartReady();
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 99_00, Stops)).After(3.0));
        rig.Click("btnSpin");
        var sentAt = rig.Time;
        rig.World.RunUntil(() => rig.Codes.Contains(EVENT_LONGREQUEST), 100);
        // The report may come up to two frames of 0.1 s after the limit of 2.5 s.
        Assert.InRange(rig.Time - sentAt, 2.5, 2.7);
        rig.World.RunUntil(() => rig.Codes.Contains(EVENT_REQUESTFINISHED), 100);
        Assert.InRange(rig.Time - sentAt, 3.0, 3.35);
        rig.World.RunUntil(() => game.state == STATE_READY, 100);
        // Counted only after the spin has ended, so a report repeated in a later frame would be
        // caught.
        Assert.Single(rig.Codes, EVENT_LONGREQUEST);
        Assert.Single(rig.Codes, EVENT_REQUESTFINISHED);
    }
}
