using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using Games.Client;
using Games.Slots;

namespace App.Tests.Scenarios;

/// <summary>The real reel slot inside the real host against the sandbox: tap to ready, a spin, and home with the server's balance.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class GameHostScenarioTests
{
    [Fact]
    public async Task A_slot_opens_from_its_generated_bundle_spins_and_goes_home_with_the_lobby_balance_equal_to_the_servers()
    {
        var bundles = Directory.CreateTempSubdirectory("host-bundles-").FullName;
        await using var host = await AppHost.CreateAsync(o =>
        {
            o.GenerateSlotBundles = true;
            o.BundlesDirectory = bundles;
            o.GameSeed = 2; // the same outcome every run: the spin below wins nothing
        });
        host.Start();
        host.RunUntilLobby();
        var entry = host.Model.slots.First(s => s.controllerClassName == "SlotModern");
        host.Get<ShowGameViewSignal>().Dispatch(entry);
        host.Step();
        var view = Assert.IsType<GameView>(host.Current(UILayerStatics.UI_LAYER_VIEW));

        host.RunUntilServed(view, () => view.initComplete || view.progressText!.Value.StartsWith("Error", StringComparison.Ordinal),
            2400, "the slot ready");
        Assert.True(view.initComplete, view.progressText!.Value);
        var game = Assert.IsType<SlotModern>(view.slotController);
        Assert.False(view.progress!.ActiveSelf);
        Assert.Equal(host.Model.FunBalance, GameData.balance);
        var before = GameData.balance;

        host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/GameView/GUIGameButtons/btnSpin");
        // The stake is reported at once; the answer's balance comes once the reels have stopped.
        host.RunUntil(() => host.Model.FunBalance < before, 60, "the stake taken");
        host.RunUntilServed(view, () => game.state != SlotController.STATE_READY, 60, "the spin under way");
        host.RunUntilServed(view, () => game.state == SlotController.STATE_READY, 1200, "the spin settled (a spin that wins waits for collect: the seed above must give a losing one)");
        var server = GameData.balance;
        Assert.Equal(server, host.Model.FunBalance);

        host.Model.FunBalance = 1; // whatever the lobby held, the refresh of the teardown brings the server's balance
        host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/GameView/btnHome");
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_VIEW) is LobbyView && host.Model.FunBalance == server, 600, "home with the server's balance");
        Assert.Null(host.World.Find("SlotView(Clone)", includeInactive: true));
        try { Directory.Delete(bundles, recursive: true); } catch (IOException) { }
    }
}
