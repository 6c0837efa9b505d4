/*
 * Plays 120 rounds of a generated slot for each theory case, driving the game by taps alone. Setup
 * fixes the seeds, opens the slot and wraps the game's callback so that its reports collect in a
 * list. The loop then steps a frame, judges reports and log lines, perhaps scripts a spoilt
 * answer, deals with an open dialog, and last makes at most one tap that suits the game's state. A
 * frame with a dialog open ends early and keeps its reports for a later frame. Balances are
 * compared when a round comes to rest, and the closing asserts demand that the features and a
 * repeat really occurred.
 */
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using Content.Bundles.Slots;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Games.Client;
using Games.Slots;
using Sandbox.GameServer.Common;
using Xunit.Abstractions;
using static Games.Client.SlotController;

namespace App.Tests.Scenarios;

/// <summary>
/// Seeded sessions of the real reel slot inside the real game host against the sandbox, every press a tap
/// through the hit test: the host's buttons, the gamble's colour buttons, the pick items and the wheel's
/// spin button; spoilt answers now and then are got past with the connection-lost dialog's "repeat". After
/// every round the game's balance, the lobby model's and the server's wallet agree.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class HostSessionTests(ITestOutputHelper output)
{
    private const string Buttons = "Canvas/AppRoot/UI_LAYER_VIEW/GameView/";
    private const string Dialog = "Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL/MessageModal";
    private const int Rounds = 120;

    [Theory]
    [InlineData("copper_lanterns", SlotBonusKind.Pick)] // expanding free spins, flickering card
    [InlineData("neon_boulevard", SlotBonusKind.PickOnTop)] // simple free spins, card by state
    [InlineData("starlit_bazaar", SlotBonusKind.Wheel)] // expanding free spins, card by state
    public async Task A_seeded_session_in_the_game_host_tapped_through_keeps_the_lobby_balance_equal_to_the_servers(string key, SlotBonusKind bonus)
    {
        // Guards the theory data: the last feature assert looks for this bonus kind, so a key that
        // generates another kind fails here instead of after a whole session.
        Assert.Equal(bonus, SlotDefinitionGenerator.For(key).Features.Bonus);
        var bundles = Directory.CreateTempSubdirectory("host-session-").FullName;
        await using var host = await AppHost.CreateAsync(o =>
        {
            o.GenerateSlotBundles = true;
            o.BundlesDirectory = bundles;
            // The server's outcomes and the test's own choices further down are both seeded from
            // the bonus kind, so each case has its own fixed sequences.
            o.GameSeed = 77 + (int)bonus;
            o.GuestFunBalance = 1_000_000;
        });
        host.Sandbox.Games.Control!.FeatureOdds(0.05, 0.05);
        string? badLine = null;
        // Only the first line that is not a plain log entry is kept. The handler records and the
        // loop throws, because whether the line is tolerated depends on the spoilt window.
        host.World.Log.Subscribe(e =>
        {
            if (e.Kind != LogKind.Log) badLine ??= $"[{e.Kind}] {e.Message}";
        });
        host.Start();
        host.RunUntilLobby();
        // Matches the bare key or a url whose last segment is the key; the slash in the test stops
        // a longer name with the same ending from matching.
        host.Get<ShowGameViewSignal>().Dispatch(host.Model.slots.First(s => s.url.EndsWith("/" + key, StringComparison.Ordinal) || s.url == key));
        host.Step();
        var view = Assert.IsType<GameView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        host.RunUntilServed(view, () => view.initComplete || view.progressText!.Value.StartsWith("Error", StringComparison.Ordinal), 2400, "the slot ready");
        Assert.True(view.initComplete, view.progressText!.Value);
        var game = Assert.IsType<SlotModern>(view.slotController);
        // Changed only once the slot is ready. At 0.25 a frame, the limit of 800 unchanged frames
        // below comes to 200 seconds on the frame clock.
        host.Test.Clock.FrameStep = 0.25;
        var codes = new List<int>();
        var relay = game.callback!;
        game.callback = (code, value) => { codes.Add(code); relay(code, value); }; // the host's own listener still gets every report

        var choices = new Random(1000 + (int)bonus);
        var rounds = 0;
        var inRound = false;
        var features = new HashSet<string>();
        var still = 0;
        // The -100 keeps the spoilt window closed at the start: request id 0 gives 0 + 100 = 100,
        // well above 2.
        int lastRid = 0, spoiltRid = -100, spoilts = 0, repeats = 0, dialogFrames = 0;
        var last = "";
        long Server() => host.Sandbox.Store.BalanceTotals().Fun;

        bool Shown(GameObject? o) => o?.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true };
        GameObject HostButton(string path) => host.Pointer.Resolve(Buttons + path);
        // Throws when the button is missing, inactive or not interactable, so a tap chosen from
        // the game's state also proves that the screen offers it. The tap goes to the object's
        // centre on screen, so the hit test decides what receives it.
        void Tap(GameObject? o, string what)
        {
            if (!Shown(o)) throw new Xunit.Sdk.XunitException($"{key}: {what} is not shown (round {rounds}, {last})");
            host.Pointer.TapAt(host.Pointer.CenterOf(o!));
        }

        while (rounds < Rounds)
        {
            host.RunUntilServed(view, () => true, 1);
            host.Step();
            var rid = game.dp?.getRID() ?? 0;
            // The window covers the request id at which the fault was scripted and the two after
            // it: a fault at 40 excuses 40, 41 and 42, and 43 is judged strictly again.
            var spoilt = rid - spoiltRid <= 2;
            // Must come before the removal on the next line, which takes the connection-lost
            // report out of the list; that removal also keeps one report from being counted again
            // on the next frame.
            if (spoilt && codes.Contains(STATE_CONNECTIONLOST)) repeats++;
            if (spoilt) codes.RemoveAll(c => c is EVENT_NETBUG or STATE_CONNECTIONLOST); // what a spoilt answer must cause
            // Inside the spoilt window only the two codes removed above are excused; a lost
            // session, a low balance or the other bug reports still end the session.
            if (codes.Any(c => c is EVENT_NETBUG or EVENT_GSBUG or EVENT_GAMEBUG or STATE_CONNECTIONLOST or STATE_SESSIONLOST or EVENT_LOWBALANCE))
                throw new Xunit.Sdk.XunitException($"{key}: the game reported {string.Join(",", codes.TakeLast(8))} in round {rounds} ({last})");
            if (badLine != null && !spoilt) throw new Xunit.Sdk.XunitException($"{key}: {badLine}");
            badLine = null;
            // The id test comes first, so a random number is drawn once per change of request id
            // and not once per frame, giving a 2% chance for each.
            if (rid != lastRid && choices.NextDouble() < 0.02)
            {
                // a spoilt answer: the client's tries cannot use it, the connection-lost dialog's "repeat" must get past it
                var kind = choices.Next(4) switch { 0 => GameFaultKind.NotJson, 1 => GameFaultKind.WrongRid, 2 => GameFaultKind.Status500, _ => GameFaultKind.EmptyBody };
                host.Sandbox.Games.Control!.Fault("*", new GameFault(kind, Times: kind is GameFaultKind.Status500 or GameFaultKind.EmptyBody ? 3 : 1));
                spoiltRid = rid;
                spoilts++;
            }
            lastRid = rid;
            if (host.World.Find("MessageModal") is { ActiveInHierarchy: true })
            {
                // A dialog outside the spoilt window is a failure. The counter is not reset
                // between dialogs, so 100 frames is the allowance for the whole session.
                if (!spoilt || ++dialogFrames > 100) throw new Xunit.Sdk.XunitException($"{key}: a dialog in round {rounds} ({last})");
                // two buttons sit on btn2 ("repeat") and btn1 ("exit")
                if (Shown(host.Pointer.Resolve(Dialog + "/btn2"))) host.Tap(Dialog + "/btn2");
                continue;
            }
            // A bet report opens a round. It is read before the list is cleared, and since dialog
            // frames skip both steps, a bet reported during a dialog still counts.
            if (codes.Contains(EVENT_BET)) inRound = true;
            codes.Clear();

            var situation = $"{game.game}/{game.state}/{(game.free as FreeController)?.state}/{(game.doubleController as DoubleController)?.state}/{(game.bonusController as BonusController)?.state}/{game.dp?.getRID()}";
            // Counts frames in which neither the states nor the request id changed; any change
            // starts the count again from zero.
            still = situation == last ? still + 1 : 0;
            last = situation;
            if (still > 800) throw new Xunit.Sdk.XunitException($"{key}: stranded in {situation} in round {rounds}");

            if (game.freeController != null) features.Add("free");
            if (game.bonusController != null) features.Add("bonus " + ((BonusController)game.bonusController).type + (game.freeController != null ? " in free spins" : ""));
            if (game.doubleController != null) features.Add("gamble");

            // The trailing "or" belongs to the pattern, so it only widens the accepted data
            // provider states; all the earlier conditions still have to hold.
            var idle = game.game == GAME_SIMPLE && game.state == STATE_READY && game.freeController is null && game.bonusController is null
                && game.doubleController is null && game.dp?.state is DataProvider.STATE_READY or DataProvider.STATE_DATA;
            // Waiting for idle after a bet lets free spins, bonus and gamble finish first, so the
            // three balances are compared when nothing of the round is pending.
            if (idle && inRound)
            {
                inRound = false;
                rounds++;
                var server = Server();
                Assert.True(server == GameData.balance && server == host.Model.FunBalance,
                    $"{key}, round {rounds}: the game holds {GameData.balance}, the lobby {host.Model.FunBalance}, the server {server}");
            }

            // Order decides who gets the tap: an open gamble comes before a bonus, and a bonus
            // before the free spins it may have interrupted. The base game is handled only when
            // neither gamble nor bonus is there.
            switch (game.doubleController, game.bonusController, game.free)
            {
                case (DoubleModern gamble, _, _):
                    if (gamble.state != DoubleController.STATE_READY || !gamble.ready) break;
                    // Two times in three the gamble goes on with a random colour, otherwise it
                    // collects.
                    if (choices.Next(3) > 0) Tap(host.World.Find(choices.Next(2) == 0 ? "btnRed" : "btnBlack"), "a colour");
                    else Tap(HostButton("GUIDoubleButtons/btnCollect"), "collect");
                    break;
                case (_, PickBonusController pick, _):
                    if (pick.step != PickBonusController.STEP_CHOOSE) break;
                    // Items already used are left out unless the bonus allows reuse: with three
                    // items and the second one used, the choice is between indexes 0 and 2.
                    var open = Enumerable.Range(0, pick.itemButtons.Count).Where(i => pick.reuseItems || !pick.usedIDs[i]).ToList();
                    Tap(pick.itemButtons[open[choices.Next(open.Count)]], "an item");
                    break;
                case (_, ModernBonus3Controller wheel, _):
                    if (wheel.step == ModernBonus3Controller.STEP_CHOOSE) Tap(host.World.Find("GUIBonus")?.Transform.FindDeep("spinButton")?.GameObject, "the wheel's spin");
                    break;
                case (_, null, FreeController fc) when game.game == GAME_FREE:
                    if (fc.state == FreeController.STATE_WAITFORSTART) Tap(HostButton("GUIGameButtons/btnSpin"), "the free spins' go-ahead");
                    else if (fc.state == FreeController.STATE_WAITCLOSE && game.state == STATE_READY) Tap(HostButton("GUIDoubleButtons/btnCollect"), "the summary's collect");
                    break;
                case (null, null, _) when game.game == GAME_SIMPLE:
                    if (idle) Tap(HostButton("GUIGameButtons/btnSpin"), "spin");
                    else if (game.state == STATE_RESULT && game.lastSpinSDO?.status == "chance" && Shown(HostButton("GUIDoubleButtons/btnDouble")))
                        Tap(HostButton(choices.Next(2) == 0 ? "GUIDoubleButtons/btnDouble" : "GUIDoubleButtons/btnCollect"), "gamble or collect");
                    break;
            }
        }
        output.WriteLine($"{key}: {rounds} rounds, {spoilts} spoilt answers, {repeats} repeats, features: {string.Join(", ", features.Order())}");
        Assert.True(repeats >= 1, $"{spoilts} spoilt answers, no repeat");
        Assert.Contains("free", features);
        Assert.Contains("gamble", features);
        // A prefix match, so a bonus that came up only inside free spins, recorded with " in free
        // spins" at the end, counts as well.
        Assert.Contains(features, f => f.StartsWith("bonus " + (int)bonus, StringComparison.Ordinal));

        host.Tap(Buttons + "btnHome");
        var final = Server();
        host.RunUntilServed(view, () => host.Current(UILayerStatics.UI_LAYER_VIEW) is LobbyView && host.Model.FunBalance == final, 600, "home with the server's balance");
        try { Directory.Delete(bundles, recursive: true); } catch (IOException) { }
    }
}
