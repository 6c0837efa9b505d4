using Content.Bundles.Slots;
using Engine.Net;
using Games.Client;
using Sandbox;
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
        var definition = SlotDefinitionGenerator.For(key);
        var dir = Directory.CreateTempSubdirectory("pick-sandbox-").FullName;
        await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            PasswordIterations = 10_000,
            TestControl = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var http = new HttpClient();
        var start = await http.GetAsync(sandbox.ApiAddress + "start?client_id=slots_tests&client_version=1&slotdir=slots&ck=9f780ecddaffde590f7b0ee5da53f0af");
        var cookie = start.Headers.GetValues("Set-Cookie").First();

        using var rig = new SlotRig(frameStep: 0.05, key: key, profile: p => p with { Transport = static _ => new HttpClientTransport() });
        var game = rig.Start(balance: 0, server: sandbox.GameServerAddress.ToString(), headers: new() { ["Cookie"] = cookie });

        void Run(Func<bool> until, int frames, string what)
        {
            for (var i = 0; i < frames && !until(); i++)
            {
                // the frame clock stands still while a transfer is on the wire (bounded: 30 s of wall time per wait)
                for (var w = 0; w < 30_000 && game.dp is { state: DataProvider.STATE_WWW_WAIT }; w++)
                {
                    Thread.Sleep(1);
                    rig.World.StepSeconds(0);
                }
                rig.World.Step();
            }
            Assert.True(until(), what);
            Assert.DoesNotContain(rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG or EVENT_GAMEBUG or STATE_CONNECTIONLOST or STATE_SESSIONLOST);
        }

        Run(() => game.state == STATE_READY, 4000, "the game starts");
        // the bonus symbol in the top row of the first three reels, nothing special on the other two
        var stops = new int[5];
        for (var reel = 0; reel < 3; reel++) stops[reel] = definition.ReelStrips[reel].ToList().IndexOf(definition.BonusSymbol);
        for (var reel = 3; reel < 5; reel++)
            stops[reel] = Enumerable.Range(0, definition.ReelStrips[reel].Count)
                .First(s => !definition.Window([0, 0, 0, s, s])[reel].Contains(definition.BonusSymbol) && !definition.Window([0, 0, 0, s, s])[reel].Contains(definition.ScatterSymbol));
        sandbox.Games.Control!.Seed(20261227);
        sandbox.Games.Control.ForceStops(stops);

        rig.Click("btnSpin");
        Run(() => game.bonusController is PickBonusController, 2000, "the bonus spin hands over to the pick bonus");
        var bonus = (PickBonusController)game.bonusController!;
        Assert.Equal(kind == SlotBonusKind.Pick ? typeof(ModernBonus1Controller) : typeof(ModernBonus2Controller), bonus.GetType());
        var buttons = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsButton")!;
        var picks = 0;
        while (game.bonusController != null)
        {
            Run(() => bonus.step == PickBonusController.STEP_CHOOSE || game.bonusController is null, 2000, "the bonus waits for a pick");
            if (game.bonusController is null) break;
            Assert.True(picks < definition.Features.BonusSetup!.ItemsCount, "the bonus never ended");
            Assert.True(buttons.Find("item" + picks)!.GetComponent<Engine.UI.Button>()!.Press());
            picks++;
            Run(() => bonus.step != PickBonusController.STEP_CHOOSE, 200, "the pick is sent");
        }

        Assert.True(picks >= 1);
        Assert.Equal((STATE_READY, GAME_SIMPLE), (game.state, game.game));
        // every item shows the server's value for it: the reveal
        var texts = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsText")!;
        Assert.Equal(bonus.workWinList.Select(v => Helper.getMoneyText(v)),
            Enumerable.Range(0, bonus.itemsCount).Select(i => texts.Find("item" + i)!.GetComponent<Engine.UI.Text>()!.Value));
        Assert.Contains(bonus.workWinList, v => v > 0);
        Assert.Equal(sandbox.Store.BalanceTotals().Fun, GameData.balance);
        Assert.Equal(GameData.balance, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
