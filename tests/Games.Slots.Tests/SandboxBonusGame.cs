using Content.Bundles.Slots;
using Engine.Net;
using Games.Client;
using Sandbox;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>
/// A reel slot playing against a sandbox of its own on loopback (test control on), for tests that force a
/// bonus spin and play the bonus through the game. Disposal ends the game, then the server, then its folder.
/// </summary>
internal sealed class SandboxBonusGame : IAsyncDisposable
{
    private readonly string _dir;

    private SandboxBonusGame(string dir, SandboxServer sandbox, SlotRig rig, SlotModern game, SlotGameDefinition definition)
    {
        _dir = dir;
        Sandbox = sandbox;
        Rig = rig;
        Game = game;
        Definition = definition;
    }

    public SandboxServer Sandbox { get; }
    public SlotRig Rig { get; }
    public SlotModern Game { get; }
    public SlotGameDefinition Definition { get; }

    public static async Task<SandboxBonusGame> StartAsync(string key)
    {
        var definition = SlotDefinitionGenerator.For(key);
        var dir = Directory.CreateTempSubdirectory("bonus-sandbox-").FullName;
        var sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            PasswordIterations = 10_000,
            TestControl = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var http = new HttpClient();
        var start = await http.GetAsync(sandbox.ApiAddress + "start?client_id=slots_tests&client_version=1&slotdir=slots&ck=9f780ecddaffde590f7b0ee5da53f0af");
        var cookie = start.Headers.GetValues("Set-Cookie").First();

        var rig = new SlotRig(frameStep: 0.05, key: key, profile: p => p with { Transport = static _ => new HttpClientTransport() });
        var game = rig.Start(balance: 0, server: sandbox.GameServerAddress.ToString(), headers: new() { ["Cookie"] = cookie });
        return new SandboxBonusGame(dir, sandbox, rig, game, definition);
    }

    /// <summary>Steps frames until <paramref name="until"/> holds; the game must report no fault on the way.</summary>
    public void Run(Func<bool> until, int frames, string what)
    {
        for (var i = 0; i < frames && !until(); i++)
        {
            // the frame clock stands still while a transfer is on the wire (bounded: 30 s of wall time per wait)
            for (var w = 0; w < 30_000 && Game.dp is { state: DataProvider.STATE_WWW_WAIT }; w++)
            {
                Thread.Sleep(1);
                Rig.World.StepSeconds(0);
            }
            Rig.World.Step();
        }
        Assert.True(until(), what);
        Assert.DoesNotContain(Rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG or EVENT_GAMEBUG or STATE_CONNECTIONLOST or STATE_SESSIONLOST);
    }

    /// <summary>Forces the next spin to show the bonus symbol in the top row of the first three reels, nothing special on the others.</summary>
    public void ForceBonusSpin(int seed)
    {
        var d = Definition;
        var stops = new int[5];
        for (var reel = 0; reel < 3; reel++) stops[reel] = d.ReelStrips[reel].ToList().IndexOf(d.BonusSymbol);
        for (var reel = 3; reel < 5; reel++)
            stops[reel] = Enumerable.Range(0, d.ReelStrips[reel].Count)
                .First(s => !d.Window([0, 0, 0, s, s])[reel].Contains(d.BonusSymbol) && !d.Window([0, 0, 0, s, s])[reel].Contains(d.ScatterSymbol));
        Sandbox.Games.Control!.Seed(seed);
        Sandbox.Games.Control.ForceStops(stops);
    }

    /// <summary>The game shows what the server holds, and its last balance report says the same.</summary>
    public void AssertBalanceIsTheServers()
    {
        Assert.Equal(Sandbox.Store.BalanceTotals().Fun, GameData.balance);
        Assert.Equal(GameData.balance, SlotRig.Money(Rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
    }

    public async ValueTask DisposeAsync()
    {
        Rig.Dispose();
        await Sandbox.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
