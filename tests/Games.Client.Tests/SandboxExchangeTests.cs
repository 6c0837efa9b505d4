/*
 * Runs one init and one spin from the real DataProvider through the real HTTP client to a sandbox
 * server on this machine. The test first calls the start address to obtain a session cookie, then
 * wires the provider by hand in the order GameRig uses. Real network time and simulated time both
 * matter here, so Await steps the world and sleeps in turn.
 */
using Engine.Net;
using Engine.Testing;
using Sandbox;

namespace Games.Client.Tests;

/// <summary>The real data provider over the engine's HTTP client, against the sandbox on loopback.</summary>
public class SandboxExchangeTests
{
    [Fact]
    public async Task Init_and_spin_round_trip_with_the_sandbox()
    {
        var dir = Directory.CreateTempSubdirectory("games-client-sandbox-").FullName;
        await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            PasswordIterations = 10_000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var http = new HttpClient();
        var start = await http.GetAsync(sandbox.ApiAddress + "start?client_id=games_client_tests&client_version=1&slotdir=slots&ck=9f780ecddaffde590f7b0ee5da53f0af");
        // The header value is passed on whole, attributes included, as the provider's Cookie
        // header.
        var cookie = start.Headers.GetValues("Set-Cookie").First();

        // Steps of 1 ms match the sleep of 1 ms in Await, so simulated time does not run ahead of
        // the real server.
        using var world = new TestWorld(frameStep: 0.001);
        using var transport = new HttpClientTransport();
        world.World.SetFeature(new HttpService(transport, world.World.MainThread));
        var camera = world.Create("Main Camera");
        camera.AddComponent<JSONProcessor>();
        var dp = camera.AddComponent<DataProvider>();
        dp.init(sandbox.GameServerAddress.ToString());
        dp.responseHeaders = new Dictionary<string, string> { ["Cookie"] = cookie };
        dp.setSlotURL(sandbox.GameServerAddress.ToString());
        dp.clear();
        world.Step();

        // Waits at most 4000 steps, which is 4 simulated seconds, less than the 10 s a try may
        // last. A silent server thus shows up in the state check below as a provider that is still
        // waiting.
        DataObject Await()
        {
            for (var i = 0; i < 4000 && dp.state is not (DataProvider.STATE_DATA or DataProvider.STATE_ERROR); i++)
            {
                world.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(DataProvider.STATE_DATA, dp.state);
            return dp.dataObject!;
        }

        dp.execSlot(new StartSRO { cmd = "init", gid = 3, slot_name = "amber_orchard", game_type = "fun" }, typeof(StartSDO));
        var init = Assert.IsType<StartSDO>(Await());
        // The checks return null for a good answer and a description of the problem otherwise.
        Assert.Null(AnswerChecks.StartAnswer(init));
        Assert.Equal(1, init.rid);
        Assert.Equal(0, init.error);
        // Ends this exchange but keeps the id count, which is why the spin answer must carry rid
        // 2.
        dp.clear();

        // coin is an index into the coins list, not an amount; the balance check below uses
        // coins[0] for it.
        dp.execSlot(new SpinSRO { cmd = "spin", gid = 3, lobby_game_session_id = init.lobby_game_session_id, coin = 0, lines = init.lines!.Count }, typeof(SpinSDO));
        var spin = Assert.IsType<SpinSDO>(Await());
        Assert.Null(AnswerChecks.SpinAnswer(spin, init.lines.Count, init.paytable!.Count));
        Assert.Equal(2, spin.rid);
        // The bet is coin value times lines. A balance of 1000 with coin 1 on 9 lines and a win of
        // 50 must end at 1000 - 9 + 50 = 1041.
        Assert.Equal(init.balance - init.coins![0] * init.lines.Count + spin.win, spin.balance);
        // The sandbox is disposed only when the method ends and may still hold its database, so a
        // failed clean-up does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
