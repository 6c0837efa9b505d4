/*
 * Runs the reel slot against a real sandbox server for a sample of catalogue games. The test opens
 * a session over HTTP, hands its cookie to the game, waits for the ready state, then lets
 * automatic play spin until 50 bets or the first feature. On the way it checks that no fault is
 * reported and that the balance held by the client matches the server's latest answer.
 */
using Catalogue;
using Engine.Net;
using Games.Client;
using Sandbox;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>The reel slot against the sandbox's game server on loopback: init, then automatic play.</summary>
public class SandboxPlayTests
{
    public static TheoryData<string> Keys()
    {
        var slots = GameCatalogue.Slots;
        var data = new TheoryData<string>();
        // Samples the list evenly, ends included: 100 slots would give indexes 0, 25, 50, 75 and
        // 99.
        foreach (var i in new[] { 0, slots.Count / 4, slots.Count / 2, 3 * slots.Count / 4, slots.Count - 1 }) data.Add(slots[i].BundleKey);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task Init_and_automatic_play_run_without_an_error_and_the_shown_balance_is_the_servers(string key)
    {
        var dir = Directory.CreateTempSubdirectory("slots-sandbox-").FullName;
        await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            PasswordIterations = 10_000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        using var http = new HttpClient();
        var start = await http.GetAsync(sandbox.ApiAddress + "start?client_id=slots_tests&client_version=1&slotdir=slots&ck=9f780ecddaffde590f7b0ee5da53f0af");
        // The game sends this cookie with its requests, which ties it to the session just opened.
        var cookie = start.Headers.GetValues("Set-Cookie").First();

        // Disposal runs in reverse order of declaration, so the rig ends before the server it
        // talks to.
        using var rig = new SlotRig(frameStep: 0.25, key: key, profile: p => p with { Transport = static _ => new HttpClientTransport() });
        var game = rig.Start(balance: 0, server: sandbox.GameServerAddress.ToString(), headers: new() { ["Cookie"] = cookie });

        // Running out of frames returns silently, so the caller must assert what it waited for.
        void Run(Func<bool> until, int frames)
        {
            for (var i = 0; i < frames && !until(); i++)
            {
                // while a transfer is on the wire the frame clock stands still, so a slow machine never
                // runs the client's 10 s try out on game time alone (bounded: 30 s of wall time per wait)
                for (var w = 0; w < 30_000 && game.dp is { state: DataProvider.STATE_WWW_WAIT }; w++)
                {
                    Thread.Sleep(1);
                    rig.World.StepSeconds(0);
                }
                rig.World.Step();
            }
        }

        Run(() => game.state == STATE_READY, 4000);
        Assert.Equal(STATE_READY, game.state);
        Assert.Equal((long)game.startSDO!.balance, GameData.balance);

        rig.Click("btnAuto");
        var spins = 0;
        var feature = false;
        var readies = 0;
        while (spins < 50 && !feature)
        {
            // The state may already be ready here, so progress is measured by a new ready report
            // and not by the state itself.
            var before = rig.Reports.Count(r => r.Code == STATE_READY);
            Run(() => rig.Reports.Count(r => r.Code == STATE_READY) > before || game.state == STATE_BONUS
                || rig.Codes.Any(c => c is EVENT_NETBUG or EVENT_GSBUG or STATE_CONNECTIONLOST or STATE_SESSIONLOST), 2000);
            Assert.DoesNotContain(rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG or STATE_CONNECTIONLOST or STATE_SESSIONLOST or EVENT_LOWBALANCE);
            var answer = game.lastSpinSDO;
            if (answer is null) continue;
            spins = rig.Codes.Count(c => c == EVENT_BET);
            // free spins and bonus games are the next issue's: the run ends where one starts
            feature = answer.bonus_id >= 0 || answer.freespin >= 1;
            // The balance is compared only in the ready state with no feature won; otherwise the
            // loop waits on or ends.
            if (feature || game.state != STATE_READY) continue;
            readies++;
            Assert.Equal((long)answer.balance, GameData.balance);
        }
        // A fifty-spin run without a feature must also have compared the balance at least once,
        // which the next assertion ensures.
        Assert.True(spins == 50 || feature, $"{key}: {spins} spins, feature {feature}, readies {readies}");
        Assert.True(readies >= 1 || feature);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
