/*
 * Plays one wheel bonus from start to end: the game loads, a forced bonus spin opens the wheel,
 * its button is pressed until the bonus controller is gone, and then the state and the balance are
 * checked against the server. Each stage waits through Run, which gives a condition a limited
 * number of frames, so the stages depend on this order.
 */
using Content.Bundles.Slots;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>A wheel bonus won and played through the reel slot against the sandbox's game server on loopback.</summary>
public class WheelSandboxTests
{
    private const string Key = "polar_aurora";

    [Fact]
    public async Task A_forced_bonus_spin_opens_the_wheel_and_its_spins_end_with_the_servers_balance()
    {
        await using var play = await SandboxBonusGame.StartAsync(Key);
        var (rig, game, definition) = (play.Rig, play.Game, play.Definition);
        Assert.Equal(SlotBonusKind.Wheel, definition.Features.Bonus);
        void Run(Func<bool> until, int frames, string what) => play.Run(until, frames, what);

        Run(() => game.state == STATE_READY, 4000, "the game starts");
        play.ForceBonusSpin(20261227);

        rig.Click("btnSpin");
        Run(() => game.bonusController is ModernBonus3Controller, 2000, "the bonus spin hands over to the wheel");
        var wheel = (ModernBonus3Controller)game.bonusController!;
        Assert.Equal((STATE_BONUS, GAME_BONUS), (game.state, game.game));
        var button = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("spinButton")!.GetComponent<Button>()!;
        var spins = 0;
        while (game.bonusController != null)
        {
            // A vanished controller also ends the wait, because the last spin closes the bonus
            // instead of returning to STEP_CHOOSE.
            Run(() => wheel.step == ModernBonus3Controller.STEP_CHOOSE || game.bonusController is null, 2000, "the wheel waits for a spin");
            if (game.bonusController is null) break;
            Assert.True(spins++ < 20, "the wheel never ended");
            Assert.True(button.Press());
            // Without waiting for the step to change, the next pass could take the same
            // STEP_CHOOSE for a new one and press twice.
            Run(() => wheel.step != ModernBonus3Controller.STEP_CHOOSE, 2000, "the spin is sent");
        }

        Assert.True(spins >= 1);
        Assert.Equal((STATE_READY, GAME_SIMPLE), (game.state, game.game));
        var wins = rig.Codes.Count(c => c == EVENT_WIN);
        Assert.True(wins >= 1 && wheel.getTotalWin() > 0, $"{spins} spins, {wins} wins"); // the seed gives a winning run
        // every spin moved the wallet once; the game shows what the server holds
        play.AssertBalanceIsTheServers();
    }
}
