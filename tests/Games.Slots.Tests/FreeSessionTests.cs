/*
 * Plays a whole free-spin session through the slot game, from the base spin that wins it to the
 * return to the base game, with scripted server answers. The test queues the answers up front,
 * clicks the same buttons a player would and lets the world run, while the game creates the
 * FreeController, sends the spins and hands it the results. Counters, total win, texts and balance
 * are then compared with the script.
 */
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class FreeSessionTests
{
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];
    /// <summary>
    /// Symbol on the first reel in the row payline 1 takes there, so the scripted win names a
    /// symbol that really stands on its line.
    /// </summary>
    private static readonly int LineSymbol = Stops[0][SlotRig.Definition.Paylines[0][0]];

    /// <summary>A spin of the session: the server flags it as played inside free spins.</summary>
    private static string Free(int rid, long balance, int left, long win = 0) =>
        SlotRig.SpinAnswer(rid, balance, Stops, win > 0 ? [(1, win, 3, LineSymbol)] : null, freespin: left)
            .Replace("\"freespin_flag\":false", "\"freespin_flag\":true", StringComparison.Ordinal);

    [Fact]
    public void A_session_is_announced_counts_its_spins_announces_a_retrigger_sums_its_win_and_collect_returns_to_the_base_game()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        var bet = (long)game.coins[game.currentCoin] * game.lines!.getLineSelected();
        // The bet is taken once, by the base spin; the scripted balances then grow by the wins
        // alone, 40 and 60.
        var start = 100_00 - bet;
        // Request ids must follow the sending order. The start request was the first, so the spins
        // use 2 to 6.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, start, Stops, freespin: 2)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(3, start + 40, 3, win: 40))); // 1 left + 2 won
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(4, start + 40, 2)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(5, start + 100, 1, win: 60)));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Free(6, start + 100, 0)));
        rig.Click("btnSpin");

        rig.World.RunUntil(() => game.freeController != null, 200);
        var free = Assert.IsType<FreeController>(game.freeController);
        var info = game.freespinGUI!.Transform.Find("txtInfo")!.GetComponent<Text>()!;
        Assert.Equal((GAME_FREE, FreeController.STATE_WAITFORSTART, 2), (game.game, free.state, free.count));
        Assert.Equal(Helper.formatText(game.getLangString("WIN_FREE"), 2), info.Value);
        // Twenty steps of 0.05 s make one second without a click, and no further request may go
        // out.
        rig.World.Step(20);
        Assert.Equal(2, rig.Transport.RequestCount); // waits for the player

        rig.Click("btnSpin");
        var trace = new List<string>();
        var announced = new List<string>();
        try { rig.World.RunUntil(() =>
        {
            var line = $"{free.state} {game.state} {game.game} {rig.Transport.RequestCount} {free.count}/{free.readyCount}";
            // The time is left out of the comparison, so a line is added on a change and not on
            // each frame. The trace is used as the failure text when the wait times out.
            if (trace.Count == 0 || !trace[^1].StartsWith(line + " @", StringComparison.Ordinal)) trace.Add(line + " @" + rig.Time);
            if (free.state == FreeController.STATE_WAITFORSTART && (announced.Count == 0 || announced[^1] != info.Value)) announced.Add(info.Value);
            if (free.state == FreeController.STATE_WAITFORSTART) rig.Click("btnSpin"); // the player goes on
            return free.state == FreeController.STATE_WAITCLOSE;
        }, 2000, "x"); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", trace)); }
        Assert.Equal([Helper.formatText(game.getLangString("WIN_FREE"), 2)], announced); // only the added spins
        // 2 spins won first plus 2 added give 4, all played, and 40 + 60 gives 100.
        Assert.Equal((4, 4, 100L), (free.count, free.readyCount, free.totalWin));
        Assert.Equal(6, rig.Transport.RequestCount);
        Assert.Equal(Helper.formatText(game.getLangString("FREE_FINISH"), "1.00", 4), info.Value);
        Assert.Equal(start + 100, GameData.balance);

        rig.Click("btnCollect");
        rig.World.Step(3);
        Assert.Equal((GAME_SIMPLE, STATE_READY), (game.game, game.state));
        Assert.Null(game.freeController);
        Assert.DoesNotContain(rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG or EVENT_GAMEBUG);
    }
}
