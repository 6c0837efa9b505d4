/*
 * Clicks through the base game's bet, line, spin, automatic-play and paytable buttons and checks
 * the texts, reports and requests that follow. Ready queues the init answer first, then starts the
 * game and steps the world until STATE_READY, because the coins, lines and extra settings under
 * test come from that answer. Each test disposes its own SlotRig, but GameData.balance is static,
 * so a test must set its starting balance through the rig. Amounts are whole cents in answers and
 * balances, and currency units in texts and reports.
 */
using System.Text.Json.Nodes;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class ControlsTests
{
    /// <summary>
    /// Indexed by reel, then row: five reels with three symbols each.
    /// </summary>
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];

    /// <summary>An init answer with these coins and the game's first nine paylines.</summary>
    private static JsonObject Extra(int[] coins, JsonObject? more = null)
    {
        var o = new JsonObject
        {
            ["coins"] = new JsonArray([.. coins.Select(c => (JsonNode)c)]),
            ["lines"] = new JsonArray([.. SlotRig.Definition.Paylines.Take(9).Select(l => (JsonNode)new JsonArray([.. l.Select(r => (JsonNode)r)]))]),
        };
        // A JsonNode can have one parent at a time, so the values are cloned; assigning a node
        // still owned by more would throw. A key already set above is overwritten.
        if (more != null) foreach (var (k, v) in more) o[k] = v?.DeepClone();
        return o;
    }

    /// <summary>
    /// lastBet picks the starting coin by value: 20 among 5, 10, 20 starts at index 2. With 0,
    /// which matches no coin, these tests start on the first coin.
    /// </summary>
    private static SlotModern Ready(SlotRig rig, long balance, int[] coins, long lastBet = 0, JsonObject? more = null)
    {
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.InitAnswer(balance, extra: Extra(coins, more))));
        var game = rig.Start(balance, lastSessionBet: lastBet);
        rig.World.RunUntil(() => game.state == STATE_READY, 200);
        return game;
    }

    private static string TextOf(SlotRig rig, string name) => rig.World.World.Find(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void Coins_and_lines_cycle_with_their_texts_and_each_coin_change_is_reported()
    {
        using var rig = new SlotRig();
        var game = Ready(rig, 100_00, [5, 10, 20]);
        // Coin 5 on nine lines is 45 cents, hence 0.45 in total and 0.05 per line.
        Assert.Equal(("0.45", "9", "0.05"), (TextOf(rig, "txtBet"), TextOf(rig, "txtLines"), TextOf(rig, "txtLineBet1")));

        var changed = new List<object?>();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            rig.Click("btnBet");
            // Taking null when the newest report is of another kind makes a click that reported
            // nothing fail the comparison below, instead of passing on an older value.
            changed.Add(rig.Reports[^1].Code == EVENT_BETCHANGED ? rig.Reports[^1].Value : null);
        }
        Assert.Equal([10m, 20m, 5m], changed); // the last coin wraps to the first
        rig.Click("btnBetDown");
        Assert.Equal((2, 20m), (game.currentCoin, rig.Reports[^1].Value)); // and the first to the last
        Assert.Equal("1.8", TextOf(rig, "txtBet"));

        // From nine lines the next step wraps to one, then goes up by two: with coin 20 the stake
        // is 1 x 20 = 0.2, then 3 x 20 = 0.6.
        rig.Click("btnLines");
        Assert.Equal(("1", "0.2"), (TextOf(rig, "txtLines"), TextOf(rig, "txtBet")));
        rig.Click("btnLines");
        Assert.Equal(("3", "0.6"), (TextOf(rig, "txtLines"), TextOf(rig, "txtBet")));
        Assert.Equal(0.6f, game.currentBet, 5);
    }

    [Fact]
    public void A_stake_above_the_balance_is_lowered_coin_first_then_two_lines_at_a_time()
    {
        using var rig = new SlotRig();
        // The stake starts at 20 x 9 = 180 against a balance of 40. Lowering the coin gives 90,
        // then 45, still too much; dropping two lines gives 5 x 7 = 35, which fits. The request
        // must therefore carry coin index 0 and 7 lines.
        var game = Ready(rig, 40, [5, 10, 20], lastBet: 20);
        Assert.Equal(2, game.currentCoin);
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(2, 5, Stops)));
        rig.Click("btnSpin");
        Assert.Contains(EVENT_BETLOWERED, rig.Codes);
        var request = rig.Requests[^1];
        Assert.Equal(("spin", 0, 7), (request.GetProperty("cmd").GetString(), request.GetProperty("coin").GetInt32(), request.GetProperty("lines").GetInt32()));
        Assert.Equal(5L, GameData.balance); // 40 - 5 x 7
    }

    [Fact]
    public void With_no_line_covered_nothing_is_sent_and_automatic_play_stops_instead_of_asking_again()
    {
        using var rig = new SlotRig();
        // A balance of 4 does not cover even the lowest coin, 5, on a single line, so lowering the
        // stake cannot help.
        var game = Ready(rig, 4, [5, 10, 20]);
        rig.Click("btnAuto");
        Assert.True(game.inAuto);
        rig.World.RunUntil(() => rig.Codes.Contains(EVENT_LOWBALANCE), 100); // the automatic press 1 s after ready
        Assert.Single(rig.Codes, EVENT_LOWBALANCE);
        Assert.Equal((STATE_INAUTO, (object?)false), (rig.Reports[^2].Code, rig.Reports[^2].Value));
        Assert.False(game.inAuto);
        Assert.Single(rig.Requests); // only "init"
        rig.World.Step(100);
        Assert.Single(rig.Codes, EVENT_LOWBALANCE); // not reported again every second
    }

    [Fact]
    public void Paytable_pages_wrap_both_ways_and_close_returns_to_ready()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady();
        bool Shown(string name) => rig.World.World.Find(name)!.GetComponentInChildren<Graphic>() is { Enabled: true };

        rig.Click("btnHelp");
        Assert.Equal((STATE_PAYTABLE, 1), (game.state, game.paytablePageSelected));
        Assert.Equal(STATE_PAYTABLE, rig.Reports[^1].Code);
        Assert.True(Shown("GUIPaytable1"));
        Assert.False(Shown("GUIPaytable2"));
        Assert.False(Shown("GUIGame"));

        var pages = new List<int>();
        // Starting on page 1 of two, the first step back wraps to 2 and the last step forward
        // wraps to 1. Pressing help with the paytable open leaves the page as it is.
        foreach (var b in new[] { "btnPagePrev", "btnPagePrev", "btnPageNext", "btnPageNext", "btnHelp" })
        {
            rig.Click(b);
            pages.Add(game.paytablePageSelected);
            Assert.True(Shown("GUIPaytable" + game.paytablePageSelected));
            // With two pages, 3 minus the page number is the other page.
            Assert.False(Shown("GUIPaytable" + (3 - game.paytablePageSelected)));
        }
        Assert.Equal([2, 1, 2, 1, 1], pages);

        rig.Click("btnClose");
        Assert.Equal(STATE_READY, game.state);
        Assert.True(Shown("GUIGame"));
    }

    [Fact]
    public void Protect_mode_switches_the_state_screens_to_their_P_children_when_the_coin_reaches_the_helmet()
    {
        using var rig = new SlotRig();
        var game = Ready(rig, 100_00, [50, 100, 200], lastBet: 50, more: new JsonObject { ["helmet"] = new JsonObject { ["minBet"] = 100 } });
        Assert.NotEmpty(game.stateScreens);
        // A screen that lacks the child passes both Shown and Hidden, since not every screen need
        // have each child. The list is checked for being non-empty first because All is true on an
        // empty one.
        bool Shown(string child) => game.stateScreens.All(s => !s.TryGetValue(child, out var c) || c.GetComponentInChildren<Graphic>() is { Enabled: true });
        bool Hidden(string child) => game.stateScreens.All(s => !s.TryGetValue(child, out var c) || c.GetComponentInChildren<Graphic>() is not { Enabled: true });

        Assert.False(game.protect);
        Assert.True(Shown("READY"));
        Assert.True(Hidden("READY_P"));
        rig.Click("btnBet"); // coin 100
        Assert.True(game.protect);
        Assert.True(Shown("READY_P"));
        Assert.True(Hidden("READY"));

        game.setStateData("FREE"); // a name no child bears hides them all
        Assert.All(SlotModern.StateScreenChildren, c => Assert.True(Hidden(c)));
    }
}
