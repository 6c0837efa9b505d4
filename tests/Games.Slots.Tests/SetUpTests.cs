/*
 * Checks how a slot game starts against a scripted host and game server, and what it releases when
 * disposed. Each test builds its own SlotRig, queues server answers on the fake transport, then
 * calls Start, which sends "init" at once, or StartReady, which also runs until the game is ready.
 * Time moves only when the test steps the world, so the order of reports, requests and state
 * changes is repeatable. Results are read from the rig's recorded reports and requests, the scene
 * objects and the static GameData, which disposing the rig resets.
 */
using Engine.Rendering;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class SetUpTests
{
    [Fact]
    public void The_host_sequence_reaches_ready_with_balance_lines_and_start_data_in_order()
    {
        // The using matters: Dispose resets the static GameData, so a balance set here does not
        // carry over into the next test.
        using var rig = new SlotRig();
        // The 0.3 delay spans several 0.05 frames, so the states before the answer can be
        // observed. The server balance differs from the 500_00 the host hands over, which lets the
        // later checks tell the two apart.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.InitAnswer(123_45)).After(0.3));
        var game = rig.Start(balance: 500_00);

        // the creating frame: preferences report, init state, and the "init" request already sent
        Assert.Equal([STATE_PREFLOADED, STATE_INIT], rig.Codes);
        var init = Assert.Single(rig.Requests);
        Assert.Equal("init", init.GetProperty("cmd").GetString());
        Assert.Equal(1, init.GetProperty("rid").GetInt32());
        Assert.Equal(3, init.GetProperty("gid").GetInt32());
        Assert.Equal(SlotRig.Key, init.GetProperty("slot_name").GetString());
        Assert.Equal("session=abc", rig.Transport.Requests[0].Headers.First(h => h.Key == "Cookie").Value);
        Assert.Equal(STATE_INIT, game.state);

        rig.World.Step(); // the first frame
        Assert.Equal(STATE_UNINIT, rig.Reports[^1].Code);
        rig.World.RunUntil(() => game.state == STATE_READY, 100);

        // Skips the three reports already checked: STATE_PREFLOADED, STATE_INIT and STATE_UNINIT.
        var after = rig.Reports.Skip(3).Select(r => r.Code).ToList();
        Assert.Equal([EVENT_BALANCE, EVENT_LINESCOUNT, STATE_READY, EVENT_STARTDATAREADY], after);
        var reports = rig.Reports.Skip(3).ToList();
        Assert.Equal(123_45L, SlotRig.Money(reports[0].Value));
        Assert.Equal(SlotRig.Definition.Paylines.Count, reports[1].Value);
        Assert.Equal(GAME_SIMPLE, reports[3].Value);
        Assert.Equal(123_45L, GameData.balance);
        Assert.Equal("123.45", rig.World.World.Find("txtBalance")!.GetComponent<Text>()!.Value);
        Assert.Equal("BET", rig.World.World.Find("txtBetCaption")!.GetComponent<Text>()!.Value);

        // the start window stands at value - 1: the cells show the scripted symbol ids, every cell drawn
        for (var k = 0; k < SlotModern.Cells; k++)
        {
            // Cells run down each reel, three to a reel: cell 7 is reel 2, row 1, symbol id 7. The
            // answer carries id + 1, so the server sent 8 for it.
            Assert.Equal(SlotRig.StartWindow[k / 3][k % 3], rig.SymbolOf(k));
            Assert.True(rig.Cell(k).GetComponent<SpriteRenderer>()!.Enabled);
        }
        for (var r = 0; r < SlotModern.Reels; r++) Assert.False(rig.Strip(r).GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(SlotRig.Definition.Paytable.Count, game.symbolsCnt);
        Assert.Equal(SlotRig.Definition.Paylines.Count, game.lines!.getLineSelected());
        Assert.Equal(2, game.paytablePageMax);
    }

    [Fact]
    public void Panels_move_under_the_canvas_and_the_paytable_texts_list_the_pays_from_five_of_a_kind_down()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady();
        Assert.Same(rig.Canvas.Transform, game.gameGUI!.Transform.Parent);
        Assert.Same(rig.Canvas.Transform, game.paytableGUI!.Transform.Parent);
        foreach (var row in SlotRig.Definition.Paytable)
        {
            // Symbol ids count from 0, the text objects from 1.
            var k = row[0] + 1;
            var pays = rig.World.World.Find("t_" + k)!.GetComponent<Text>()!.Value;
            var counts = rig.World.World.Find("PT_" + k)!.GetComponent<Text>()!.Value;
            // Symbol id 8 must have an empty pay text; its count text is not checked.
            if (k == 9)
            {
                Assert.Equal("", pays);
                continue;
            }
            var expected = new List<string>();
            var expectedCounts = new List<string>();
            // Pays sit at the odd indexes of a row, starting with five of a kind, and the first
            // zero ends the list. Pays of 500, 100, 20 and then 0 give "500", "100", "20" beside
            // the counts 5, 4, 3.
            for (int j = 1, c = 5; j <= 9 && row[j] != 0; j += 2, c--)
            {
                expected.Add(row[j] + (k == 10 ? " FREE GAMES" : ""));
                expectedCounts.Add(c.ToString());
            }
            Assert.Equal(string.Join("\n", expected), pays);
            Assert.Equal(string.Join("\n", expectedCounts), counts);
        }
    }

    /// <summary>
    /// An expectedIndex of -1 is no real index; it tells the test to work out the coin from the
    /// definition.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]       // logged in, no last bet: the first coin
    [InlineData(0, 30, -1)]     // the highest coin at most the last bet
    [InlineData(100, 50, -1)]   // a guest: the last bet is at least the minimum bet
    public void The_coin_follows_the_last_session_bet(long minBet, long lastSessionBet, int expectedIndex)
    {
        using var rig = new SlotRig();
        var game = rig.Start(minBet: minBet, lastSessionBet: lastSessionBet);
        // until the start answer, the coin table without the coins below the minimum bet
        Assert.All(game.coins, c => Assert.True(c >= minBet));
        Assert.Equal(minBet == 100 ? [100m, 200m, 500m, 1000m] : SlotModern.CoinTable, game.coins);
        Assert.Equal(Math.Max(lastSessionBet, minBet), game.lastBet);

        // Queued only after Start, so the checks above see the coins before the start data
        // arrives.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.InitAnswer(100_00)));
        rig.World.RunUntil(() => game.state == STATE_READY, 100);
        var coins = SlotRig.Definition.Coins;
        // The search runs over the definition's coins, not the earlier coin table. FindLastIndex
        // returns -1 when every coin is above the last bet, and Math.Max turns that into the first
        // coin.
        var want = expectedIndex >= 0 ? expectedIndex : Math.Max(0, coins.ToList().FindLastIndex(c => c <= game.lastBet));
        Assert.Equal(want, game.currentCoin);
    }

    [Fact]
    public void A_failed_init_reports_the_lost_connection_without_a_balance_and_Repeat_completes_the_start()
    {
        using var rig = new SlotRig(frameStep: 0.25);
        for (var i = 0; i < 3; i++) rig.Transport.Enqueue(FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        var game = rig.Start();
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_CONNECTIONLOST), 200);
        Assert.DoesNotContain(EVENT_BALANCE, rig.Codes);
        // Filtering to these three codes proves that the network error is reported once, before
        // the single lost connection, whatever other reports lie between.
        Assert.Equal([EVENT_NETBUG, STATE_CONNECTIONLOST], rig.Codes.Where(c => c is EVENT_NETBUG or STATE_CONNECTIONLOST or EVENT_BALANCE));

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.InitAnswer(77_00)));
        game.retryLastRequest();
        rig.World.RunUntil(() => game.state == STATE_READY, 100);
        Assert.Equal(77_00L, GameData.balance);
        // The repeated request keeps rid 1, the same rid the scripted answer carries.
        Assert.Equal(1, rig.Requests[^1].GetProperty("rid").GetInt32());
    }

    /// <summary>
    /// The answers arrive with a success status, so the refusal must come from their content. The
    /// second has a session and all the tables, but its only payline lists three positions while
    /// stop_reel has five reels.
    /// </summary>
    [Theory]
    [InlineData("""{"rid":1,"error":0,"balance":100}""")] // no session, no lines
    [InlineData("""{"rid":1,"error":0,"lobby_game_session_id":"s","lines":[[0,0,0]],"coins":[5],"paytable":[[0,1,0,0,0,0,0,0,0,0]],"stop_reel":[[1,1,1],[1,1,1],[1,1,1],[1,1,1],[1,1,1]]}""")]
    [InlineData("not json at all")]
    public void A_malformed_start_answer_is_refused_like_a_lost_connection(string answer)
    {
        using var rig = new SlotRig();
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(answer));
        var game = rig.Start();
        rig.World.RunUntil(() => rig.Codes.Contains(STATE_CONNECTIONLOST), 100);
        Assert.NotEqual(STATE_READY, game.state);
        Assert.DoesNotContain(EVENT_BALANCE, rig.Codes);
        // Nothing of a refused answer is kept as start data.
        Assert.Null(game.startSDO);
    }

    [Fact]
    public void An_external_balance_is_compared_with_the_games_own_balance()
    {
        using var rig = new SlotRig();
        var game = rig.StartReady(balance: 100_00, serverBalance: 100_00);
        var n = rig.Reports.Count;
        game.UpdateExternalBalance(100_00); // what the game shows already
        Assert.Equal(n, rig.Reports.Count);

        // Sets the shared balance directly, without a report, so the game's value is 60_00 while
        // the host's is still 100_00.
        GameData.balance = 60_00; // play moved it
        game.UpdateExternalBalance(100_00); // the host's value equals the one handed over at start, yet differs from the game's
        Assert.Equal((EVENT_BALANCE, 100_00L), (rig.Reports[^1].Code, SlotRig.Money(rig.Reports[^1].Value)));
        Assert.Equal(100_00L, game.lastBalance);
        Assert.Equal("100.00", rig.World.World.Find("txtBalance")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_registry_name_attaches_the_reel_slot_and_dispose_releases_it()
    {
        var registry = new GameControllers().Register<SlotModern>("SlotModern");
        using var rig = new SlotRig();
        var game = rig.StartReady();
        // Attaches to a separate object, because the rig adds its own game directly and never goes
        // through the registry.
        Assert.IsType<SlotModern>(registry.Attach("SlotModern", rig.World.Create("other")));

        game.dispose();
        // The checks run one frame after dispose, so removal has until then to finish.
        rig.World.Step();
        Assert.False(rig.Bundle.IsLoaded);
        Assert.Null(rig.World.World.Find("SlotView(Clone)"));
        Assert.Null(game.dp);
        // The game component sits on GameView, but these helpers are looked for on the camera, an
        // object the rig made, so dispose has to take them off it.
        Assert.Empty(rig.Camera.GetComponents<DataProvider>());
        Assert.Empty(rig.Camera.GetComponents<LinesAnimator>());
    }
}
