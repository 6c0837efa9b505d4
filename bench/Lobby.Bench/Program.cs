/*
 * Measures the lobby screen's idle frame cost and the time to open it, against a sandbox server in
 * the same process. Main installs the lobby host on a headless world and runs frames by hand until
 * the lobby view is current and has settled. It then applies optional switches from environment
 * variables, times the quiet frames and finally goes back and forth between game and lobby view.
 * Time in the world advances only through RunFrame, so each wait is a loop of frames, with short
 * sleeps that give network answers real time to arrive. Probe is an optional search for the
 * behaviour that allocates.
 */
using System.Diagnostics;
using static Bench.Shared.BenchSupport;
using System.Globalization;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using App.Views;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Scene;
using Sandbox;

namespace Lobby.Bench;

/// <summary>
/// The lobby screen headless against the embedded sandbox on loopback, a guest in mode 1 (all 112
/// places, 28 pages), after the opening counts have settled:
///   steady frame: one frame with nothing to do (the list, counters and bonus label standing still),
///     time and bytes allocated on the main thread, away from the 20 s refresh;
///   opening: ViewManager.SetView("LobbyView"): the layout clone, the 112 buttons, their icons and
///     the page scroller, the game host taking the view layer in between.
///   dotnet run -c Release --project bench/Lobby.Bench [-- --frames 3000 --opens 40]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int frames = IntArg(args, "--frames", 3000);
        int opens = IntArg(args, "--opens", 40);
        var dir = Directory.CreateTempSubdirectory("lobby-bench-").FullName;
        try
        {
            // The server, the transport and the host are declared inside the try, so they are
            // disposed in reverse order before the finally block deletes the directory they use.
            await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
            {
                DatabasePath = Path.Combine(dir, "bench.db"), Port = 0, DefaultAccountMode = 1,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            using var transport = new HttpClientTransport();
            LobbyStatics.ResetAll();
            var log = new LogStream();
            var errors = new List<string>();
            // The lock keeps the list intact when entries are logged from other threads. The
            // messages are added to the timeout text and printed at the end.
            log.Subscribe(e => { if (e.Kind is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(e.Message); });
            var world = new World(new WorldOptions { Log = log, Headless = true, ResourceRoots = ContentRoots() });
            using var host = LobbyHost.Install(world, new LobbyProfile
            {
                Settings = LobbySettings.ForApi(sandbox.ApiAddress.ToString()),
                Engine = EngineProfile.Headless(dir) with { Transport = _ => transport, SharedTransport = true },
            });

            var sw = Stopwatch.StartNew();
            // The limit is 20 s of real time, while each frame advances the world by a fixed 1/60
            // s whatever the real time spent.
            while (LobbyModel.GetInstance().CurrentView is not LobbyView)
            {
                if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("no lobby within 20 s: " + string.Join("; ", errors));
                world.RunFrame(1.0 / 60);
                Thread.Sleep(1);
            }
            var lobby = (LobbyView)LobbyModel.GetInstance().CurrentView!;
            // Let the start answer's follow-ups and the counters settle, then start right after a refresh.
            RunFor(world, 3);
            var render = world.GetSystems(FramePhase.Draw).OfType<Engine.Rendering.RenderSystem>().FirstOrDefault();
            render?.Build(world);
            Console.WriteLine($"draw phase: {(render == null ? "none" : render.Frame.Count + " draw commands a frame")}");
            Console.WriteLine($"lobby of {lobby.GameList!.Count} places on {lobby.GameList.Pages.Count} pages (mode {LobbyModel.GetInstance().Options})");

            // Each of these switches takes one part of the screen out, so that its share shows as
            // the difference from a plain run. They count only when set to exactly 1, and they act
            // before anything is timed.
            if (Environment.GetEnvironmentVariable("LOBBY_BENCH_NO_BONUS") == "1") lobby.Bonus!.Enabled = false;
            if (Environment.GetEnvironmentVariable("LOBBY_BENCH_NO_LOBBY") == "1") lobby.GameObject.SetActive(false);
            if (Environment.GetEnvironmentVariable("LOBBY_BENCH_NO_ANIM") == "1")
            {
                var anims = new List<Engine.Animation.Animator>();
                lobby.GameObject.GetComponentsInChildren(anims, true);
                foreach (var a in anims) a.Enabled = false;
            }
            if (Environment.GetEnvironmentVariable("LOBBY_BENCH_NO_MUSIC") == "1") SoundController.GetInstance()?.stopSound(SoundsStatics.MAIN_LOOP, true);
            if (Environment.GetEnvironmentVariable("LOBBY_BENCH_PROBE") == "1") Probe(world);
            var times = new List<double>();
            long bytes = 0;
            var allocating = new List<(double Time, long Bytes)>();
            int measured = 0;
            const double step = 1.0 / 60;
            // Frames within 2 s of a refresh tick are left out: the request and its answer are not a steady frame.
            double Phase() => world.Clock.Time % AppStatics.REFRESH_TIME;
            // Noisy frames do not count towards the target, so up to three times as many may run
            // (9,000 for 3,000). The cap ends the loop even if quiet frames are rare.
            for (int i = 0; measured < frames && i < frames * 3; i++)
            {
                // Decided by the phase before the frame runs. With a refresh every 20 s the phases
                // from 3 to 19 count, about 960 of 1,200 frames. The pattern needs REFRESH_TIME to
                // be a compile-time constant.
                var quiet = Phase() is > 3 and < AppStatics.REFRESH_TIME - 1;
                // Counts this thread's allocations only, so background network work stays out. The
                // counter is read outside the two timestamps, and the lists grow only after the
                // second reading, so the bookkeeping is in neither figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                world.RunFrame(step);
                var elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var after = GC.GetAllocatedBytesForCurrentThread();
                // A noisy frame still has to run, since it moves the world past the refresh; only
                // its figures are dropped. The sleep gives the request real time to finish before
                // the quiet frames begin.
                if (!quiet) { Thread.Sleep(2); continue; }
                times.Add(elapsed);
                bytes += after - before;
                if (after - before > 0) allocating.Add((world.Clock.Time, after - before));
                measured++;
            }
            Report("steady lobby frame", times, 3);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  allocated: {(double)bytes / measured:0.0} bytes per frame over {measured} frames; {allocating.Count} frames allocated anything"));
            if (args.Contains("--verbose"))
                foreach (var (time, b) in allocating.Take(20)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    t={time:0.000} s: {b} bytes"));

            var views = ApplicationManager.GetInstance().ViewManager!;
            var openings = new List<double>();
            // The first three rounds are warm-up and are not recorded, so 40 opens take 43 rounds.
            for (int i = 0; i < opens + 3; i++)
            {
                // Switching to the game view first makes the next SetView a real change of view.
                // Only that call is timed; the frames before and after it are not.
                views.SetView(ViewStatics.GAME_VIEW, LobbyModel.GetInstance().slots[0]);
                world.RunFrame(step);
                var t = Stopwatch.GetTimestamp();
                views.SetView(ViewStatics.LOBBY_VIEW);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                world.RunFrame(step);
                if (i >= 3) openings.Add(ms);
            }
            Report("opening the lobby (SetView: layout clone, 112 buttons, scroller)", openings, 3);
            // Logged errors are shown but leave the exit code at 0; a run fails only through an
            // exception such as the timeout above.
            if (errors.Count > 0) Console.Error.WriteLine("errors: " + string.Join("; ", errors));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Which behaviour's frame allocates: each one switched off in turn for 120 frames.
    private static void Probe(World world)
    {
        // Average over 120 frames in whole bytes, rounded down: a single allocation of 100 bytes
        // in the whole stretch shows as 0.
        long Measure()
        {
            long total = 0;
            for (int i = 0; i < 120; i++)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                world.RunFrame(1.0 / 60);
                total += GC.GetAllocatedBytesForCurrentThread() - b;
            }
            return total / 120;
        }
        Console.WriteLine($"probe: {Measure()} bytes per frame with everything on");
        var all = new List<Behaviour>();
        foreach (var root in world.RootObjects.ToList()) root.GetComponentsInChildren(all, true);
        foreach (var b in all)
        {
            // Skipping what is already off means that switching back on below restores the earlier
            // state. A figure lower than the first line's points to the behaviour that was off.
            if (!b.Enabled) continue;
            b.Enabled = false;
            var bytes = Measure();
            b.Enabled = true;
            Console.WriteLine($"probe: without {b.GetType().Name} on {b.GameObject.Name}: {bytes}");
        }
    }

    /// <summary>
    /// Counts seconds of the world's clock, not real ones: 3 seconds are about 180 frames of 1/60
    /// s, however long they really take.
    /// </summary>
    private static void RunFor(World world, double seconds)
    {
        var end = world.Clock.Time + seconds;
        while (world.Clock.Time < end)
        {
            world.RunFrame(1.0 / 60);
            Thread.Sleep(1);
        }
    }
}
