using System.Diagnostics;
using static Bench.Shared.BenchSupport;
using System.Globalization;
using App.LobbyCore.Startup;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using App.Views;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Scene;
using Sandbox;

namespace App.Startup;

/// <summary>
/// Start-up to the lobby being current, headless, against the embedded sandbox on loopback.
///   in-process: LobbyHost.Install up to the scene (settings, services, presentation, model), then
///     from the creation of AppRoot (the start scene) to the lobby's OnReady, on a warm
///     process and a warm server, frames driven by the wall clock as a host would drive them
///     ("real") and with every frame advancing 1/60 s at once ("fast": no frame pacing, so the
///     transport's first poll 0.5 s after sending comes as soon as the frames have run).
///   whole-process: a child process that starts its own sandbox and runs one real start-up, from
///     process start to exit (runtime start, JIT, database, server, start-up).
///   dotnet run -c Release --project bench/App.Startup [-- --runs 20 --processes 6]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--child")) return await Child();
        int runs = IntArg(args, "--runs", 20);
        int processes = IntArg(args, "--processes", 6);

        var dir = Directory.CreateTempSubdirectory("app-startup-").FullName;
        await using (var sandbox = await SandboxServer.StartAsync(new SandboxOptions
                     {
                         DatabasePath = Path.Combine(dir, "bench.db"), Port = 0,
                         MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                     }))
        using (var transport = new HttpClientTransport())
        {
            var installs = new List<double>();
            foreach (var paced in new[] { true, false })
            {
                var times = new List<double>();
                for (int i = 0; i < runs + 3; i++)
                {
                    var (installMs, sceneMs) = StartOnce(sandbox.ApiAddress.ToString(), transport, paced, dir);
                    if (i < 3) continue; // the first runs warm the JIT and the server
                    times.Add(sceneMs);
                    installs.Add(installMs);
                }
                Report($"in-process, AppRoot to LobbyView.OnReady ({(paced ? "real" : "fast")} frames)", times, 1, " runs");
            }
            Report("in-process, LobbyHost.Install before the scene (settings, services, presentation, model)", installs, 1, " runs");
        }

        var self = typeof(Program).Assembly.Location;
        var whole = new List<double>();
        for (int i = 0; i < processes + 1; i++)
        {
            var sw = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--child");
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"child failed ({p.ExitCode}): {await errors}");
                return 1;
            }
            if (i >= 1) whole.Add(sw.Elapsed.TotalMilliseconds); // the first one warms the disk cache
            _ = await output;
        }
        Report("whole process to the lobby (own sandbox, real frames)", whole, 1, " runs");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static async Task<int> Child()
    {
        var dir = Directory.CreateTempSubdirectory("app-startup-child-").FullName;
        try
        {
            await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions
            {
                DatabasePath = Path.Combine(dir, "child.db"), Port = 0,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            using var transport = new HttpClientTransport();
            var (installMs, sceneMs) = StartOnce(sandbox.ApiAddress.ToString(), transport, paced: true, dir);
            Console.WriteLine((installMs + sceneMs).ToString("0.0", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One start-up on a fresh world: the milliseconds of LobbyHost.Install without the scene
    /// (settings, services, presentation, model) and from the start scene's creation to the lobby's OnReady.
    /// </summary>
    private static (double Install, double Scene) StartOnce(string apiUrl, HttpClientTransport transport, bool paced, string dir)
    {
        LobbyStatics.ResetAll();
        var log = new LogStream();
        var errors = new List<string>();
        log.Subscribe(e => { if (e.Kind is LogKind.Error or LogKind.Exception) lock (errors) errors.Add(e.Message); });
        var world = new World(new WorldOptions { Log = log, Headless = true, ResourceRoots = ContentRoots() });
        // The headless engine profile over the one transport all runs share.
        var profile = new LobbyProfile
        {
            Settings = LobbySettings.ForApi(apiUrl),
            Engine = EngineProfile.Headless(dir) with { Transport = _ => transport, SharedTransport = true },
            BuildScene = false,
        };

        var install = Stopwatch.StartNew();
        using var host = LobbyHost.Install(world, profile);
        install.Stop();
        var sw = Stopwatch.StartNew();
        host.Start();
        var last = 0.0;
        world.RunFrame(0);
        while (LobbyModel.GetInstance().CurrentView is not LobbyView)
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("the lobby did not open within 20 s: " + string.Join("; ", errors));
            var now = sw.Elapsed.TotalSeconds;
            world.RunFrame(paced ? now - last : 1.0 / 60);
            last = now;
        }
        sw.Stop();
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("; ", errors));
        return (install.Elapsed.TotalMilliseconds, sw.Elapsed.TotalMilliseconds);
    }
}
