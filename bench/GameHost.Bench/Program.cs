using System.Diagnostics;
using static Bench.Shared.BenchSupport;
using System.Globalization;
using App.LobbyCore.Model;
using App.LobbyCore.Signals;
using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using App.Views;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Scene;
using Sandbox;

namespace GameHost.Bench;

/// <summary>
/// Tap to ready through the game host, headless and in-process against the embedded sandbox on
/// loopback: from the game-view signal of the lobby's first reel slot to the frame in which the host
/// sees the game in STATE_READY (file lookup, bundle from the disk cache, clone, controller, start,
/// preferences, the game's "init" request and its answer). The first visit builds and downloads
/// the bundle and is reported apart; every later visit takes it from the disk cache. Frames run on
/// the wall clock (each frame is given the real time since the last one).
///   dotnet run -c Release --project bench/GameHost.Bench [-- --visits 30]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int visits = IntArg(args, "--visits", 30);
        var dir = Directory.CreateTempSubdirectory("gamehost-bench-").FullName;
        try
        {
            await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
            {
                DatabasePath = Path.Combine(dir, "bench.db"), Port = 0, GenerateSlotBundles = true,
                BundlesDirectory = Path.Combine(dir, "bundles"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            using var transport = new HttpClientTransport();
            LobbyStatics.ResetAll();
            var log = new LogStream();
            var errors = new List<string>();
            log.Subscribe(e => { if (e.Kind is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(e.Message); });
            var world = new World(new WorldOptions { Log = log, Headless = true, ResourceRoots = ContentRoots() });
            using var host = LobbyHost.Install(world, new LobbyProfile
            {
                Settings = LobbySettings.ForApi(sandbox.ApiAddress.ToString()),
                Engine = EngineProfile.Headless(dir) with { Transport = _ => transport, SharedTransport = true },
            });
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            void Frame()
            {
                Thread.Sleep(1); // frames no closer than 1 ms, so the frame clock never runs ahead of the wall clock
                var now = clock.Elapsed.TotalSeconds;
                world.RunFrame(now - last);
                last = now;
            }
            bool Until(Func<bool> done, double seconds)
            {
                var end = clock.Elapsed.TotalSeconds + seconds;
                while (!done())
                {
                    if (clock.Elapsed.TotalSeconds > end) return false;
                    Frame();
                }
                return true;
            }

            if (!Until(() => LobbyModel.GetInstance().CurrentView is LobbyView, 20)) throw new TimeoutException("no lobby: " + string.Join("; ", errors));
            Until(() => false, 2);
            var binder = host.Root!.AppContext!.InjectionBinder;
            if (!Until(() => LobbyModel.GetInstance().slotFiles is { Count: > 0 }, 20)) throw new TimeoutException("no file list: " + string.Join("; ", errors));
            var entry = LobbyModel.GetInstance().slots.First(s => s.controllerClassName == "SlotModern");
            var cached = new List<double>();
            for (int i = 0; i <= visits; i++)
            {
                var sw = Stopwatch.StartNew();
                binder.GetInstance<ShowGameViewSignal>().Dispatch(entry);
                var view = (GameView)LobbyModel.GetInstance().CurrentView!;
                if (!Until(() => view.initComplete || (view.progressText?.Value.StartsWith("Error", StringComparison.Ordinal) ?? false), 30) || !view.initComplete)
                    throw new InvalidOperationException($"visit {i}: the game did not get ready ({view.progressText?.Value}); " + string.Join("; ", errors));
                var ms = sw.Elapsed.TotalMilliseconds;
                if (i == 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first visit (bundle built and downloaded): {ms:0.0} ms"));
                else cached.Add(ms);
                binder.GetInstance<ShowLobbyViewSignal>().Dispatch();
                Until(() => false, 0.3);
            }
            Report("tap to STATE_READY, bundle cached", cached);
            if (errors.Count > 0) Console.WriteLine("errors: " + string.Join("; ", errors));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
