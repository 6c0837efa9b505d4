/*
 * Plays a forced pick bonus from the triggering spin to the return to the base game, once for each
 * of two bonus kinds. SandboxBonusGame supplies the server, rig and game; the test steps frames
 * through it until a condition holds, then presses the next button. The order matters: the game
 * must be ready and the stops forced before the spin button is clicked.
 */
using Content.Bundles.Slots;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>A pick bonus won and played through the reel slot against the sandbox's game server on loopback.</summary>
public class PickSandboxTests
{
    [Theory]
    [InlineData(SlotBonusKind.Pick)]
    [InlineData(SlotBonusKind.PickOnTop)]
    public async Task A_forced_bonus_spin_opens_the_pick_bonus_and_its_picks_end_with_the_servers_balance(SlotBonusKind kind)
    {
        var key = PickRig.KeyOf(kind);
        await using var play = await SandboxBonusGame.StartAsync(key);
        var (rig, game, definition) = (play.Rig, play.Game, play.Definition);
        void Run(Func<bool> until, int frames, string what) => play.Run(until, frames, what);

        Run(() => game.state == STATE_READY, 4000, "the game starts");
        play.ForceBonusSpin(20261227);

        rig.Click("btnSpin");
        Run(() => game.bonusController is PickBonusController, 2000, "the bonus spin hands over to the pick bonus");
        // Kept in a local because the game drops its own reference when the bonus ends, while the
        // win list is still read afterwards.
        var bonus = (PickBonusController)game.bonusController!;
        Assert.Equal(kind == SlotBonusKind.Pick ? typeof(ModernBonus1Controller) : typeof(ModernBonus2Controller), bonus.GetType());
        var buttons = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsButton")!;
        var picks = 0;
        while (game.bonusController != null)
        {
            // The last pick leads to no further choosing step, so the wait also ends when the
            // controller is gone.
            Run(() => bonus.step == PickBonusController.STEP_CHOOSE || game.bonusController is null, 2000, "the bonus waits for a pick");
            if (game.bonusController is null) break;
            Assert.True(picks < definition.Features.BonusSetup!.ItemsCount, "the bonus never ended");
            Assert.True(buttons.Find("item" + picks)!.GetComponent<Engine.UI.Button>()!.Press());
            picks++;
            // Without this wait the next pass could see the same choosing step and press a second
            // item for one pick.
            Run(() => bonus.step != PickBonusController.STEP_CHOOSE, 200, "the pick is sent");
        }

        Assert.True(picks >= 1);
        Assert.Equal((STATE_READY, GAME_SIMPLE), (game.state, game.game));
        // every item shows the server's value for it: the reveal
        var texts = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsText")!;
        Assert.Equal(bonus.workWinList.Select(v => Helper.getMoneyText(v)),
            Enumerable.Range(0, bonus.itemsCount).Select(i => texts.Find("item" + i)!.GetComponent<Engine.UI.Text>()!.Value));
        Assert.Contains(bonus.workWinList, v => v > 0);
        play.AssertBalanceIsTheServers();
    }
}
