using Content.Bundles.Slots;
using Engine.Net;
using Engine.UI;
using Games.Client;
using Sandbox;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>A wheel bonus won and played through the reel slot against the sandbox's game server on loopback.</summary>
public class WheelSandboxTests
{
    private const string Key = "polar_aurora";

    [Fact]
    public async Task A_forced_bonus_spin_opens_the_wheel_and_its_spins_end_with_the_servers_balance()
    {
        var definition = SlotDefinitionGenerator.For(Key);
        Assert.Equal(SlotBonusKind.Wheel, definition.Features.Bonus);
        var dir = Directory.CreateTempSubdirectory("wheel-sandbox-").FullName;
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

        using var rig = new SlotRig(frameStep: 0.05, key: Key, profile: p => p with { Transport = static _ => new HttpClientTransport() });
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
        // the bonus symbol in the top row of the first three reels
        var stops = new int[5];
        for (var reel = 0; reel < 3; reel++) stops[reel] = definition.ReelStrips[reel].ToList().IndexOf(definition.BonusSymbol);
        for (var reel = 3; reel < 5; reel++)
            stops[reel] = Enumerable.Range(0, definition.ReelStrips[reel].Count)
                .First(s => !definition.Window([0, 0, 0, s, s])[reel].Contains(definition.BonusSymbol) && !definition.Window([0, 0, 0, s, s])[reel].Contains(definition.ScatterSymbol));
        sandbox.Games.Control!.Seed(20261227);
        sandbox.Games.Control.ForceStops(stops);

        rig.Click("btnSpin");
        Run(() => game.bonusController is ModernBonus3Controller, 2000, "the bonus spin hands over to the wheel");
        var wheel = (ModernBonus3Controller)game.bonusController!;
        Assert.Equal((STATE_BONUS, GAME_BONUS), (game.state, game.game));
        var button = rig.World.World.Find("GUIBonus")!.Transform.FindDeep("spinButton")!.GetComponent<Button>()!;
        var spins = 0;
        while (game.bonusController != null)
        {
            Run(() => wheel.step == ModernBonus3Controller.STEP_CHOOSE || game.bonusController is null, 2000, "the wheel waits for a spin");
            if (game.bonusController is null) break;
            Assert.True(spins++ < 20, "the wheel never ended");
            Assert.True(button.Press());
            Run(() => wheel.step != ModernBonus3Controller.STEP_CHOOSE, 2000, "the spin is sent");
        }

        Assert.True(spins >= 1);
        Assert.Equal((STATE_READY, GAME_SIMPLE), (game.state, game.game));
        var wins = rig.Codes.Count(c => c == EVENT_WIN);
        Assert.True(wins >= 1 && wheel.getTotalWin() > 0, $"{spins} spins, {wins} wins"); // the seed gives a winning run
        // every spin moved the wallet once; the game shows what the server holds
        Assert.Equal(sandbox.Store.BalanceTotals().Fun, GameData.balance);
        Assert.Equal(GameData.balance, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
