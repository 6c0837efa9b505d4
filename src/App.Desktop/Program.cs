using App.Desktop.Showcase;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;

namespace App.Desktop;

public static class Program
{
    public const string Title = "Casino Lobby";

    public static int Main(string[] args)
    {
        StartTrace.Mark("Main");
        StartWarmUp.Begin();
        return DesktopOptions.Invoke(args, Run);
    }

    /// <summary>Exit codes: done (also after SIGTERM or Ctrl+C), could not start, bad option, data folder in use.</summary>
    public const int ExitOk = 0, ExitStartFailed = 1, ExitBadOption = 2, ExitAlreadyRunning = 3;

    /// <summary>Runs the program with parsed options; returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        StartTrace.Mark("options parsed");
        var log = new LogStream();
        var wallClock = new Engine.Core.SystemWallClock();
        using var logFile = string.IsNullOrEmpty(options.LogFile) ? null : new Engine.Platform.LogFileSink(log, options.LogFile, wallClock);
        log.Subscribe(e =>
        {
            // Messages carry server and file text: escaped so it cannot drive the terminal or forge lines.
            if (e.Kind != LogKind.Log) Console.Error.WriteLine($"[{e.Kind}] {ConsoleText.Escape(e.Message)}");
        });

        // One program per data folder, checked before anything in it is touched or a window opens.
        DataDirLock? instanceLock = null;
        if (!options.Showcase)
        {
            var dataDir = Engine.Platform.AppDirectories.For(LobbyStart.AppName, options.DataDir).DataDir;
            instanceLock = DataDirLock.TryAcquire(dataDir, out var busy);
            if (instanceLock == null)
            {
                log.Error(busy!);
                return ExitAlreadyRunning;
            }
        }
        using var heldLock = instanceLock;

        // The embedded server's port is bound now; its database and Kestrel come up on a pool thread while the
        // app installs (and sends its first request) and the window and fonts open.
        LobbyStart.EarlySandbox? early;
        try { early = LobbyStart.StartSandboxEarly(options); }
        catch (System.Net.Sockets.SocketException ex)
        {
            log.Error("the embedded lobby server did not start: " + ex.Message);
            return ExitStartFailed;
        }
        using var earlySandbox = early;
        StartTrace.Mark("sandbox port bound, server starting");

        var roots = ContentRoots.Find();
        if (roots.Count == 0) log.Warning("no content/Resources folder found next to the program or in its repository");

        var world = new World(new WorldOptions { Log = log, WallClock = wallClock, Headless = options.Headless, ResourceRoots = roots });
        if (options.Headless)
        {
            if (options.ScreenshotPath != null) log.Warning("--screenshot needs a window; ignored with --headless");
            var input = new InputQueue(options.WindowWidth, options.WindowHeight);
            if (!BuildStartScene(world, options, log, p => p with { Input = _ => input }, earlySandbox, out var headlessLobby))
                return ExitStartFailed;
            var headlessBuilt = System.Diagnostics.Stopwatch.GetTimestamp();
            using (headlessLobby)
            {
                RunHeadless(world, options, headlessLobby != null ? StartupReport.Watch(headlessLobby.LobbyShown, log) : null, headlessLobby, headlessBuilt);
                return headlessLobby?.ServerFailed == true ? ExitStartFailed : ExitOk;
            }
        }

        // The app is installed (and sends its first request) on a second thread while the window opens on this one;
        // the frames start once both are done.
        LobbyStart? lobby = null;
        bool built = false;
        long builtAt = 0;
        var captureFolder = Engine.Platform.AppDirectories.For(LobbyStart.AppName, options.DataDir).DataDir;
        RaylibHost host;
        try
        {
            host = new RaylibHost(new HostOptions
            {
                Width = options.WindowWidth, Height = options.WindowHeight, Title = Title,
                FontPath = options.FontPath, TargetFps = options.Fps,
                Antialias = options.Msaa ? true : options.NoMsaa ? false : null, IconPng = WindowIcon.Png(),
            }, log, h =>
            {
                h.CaptureFolder = captureFolder;
                built = BuildStartScene(world, options, log, h.Window, earlySandbox, out lobby);
                builtAt = System.Diagnostics.Stopwatch.GetTimestamp();
            });
        }
        catch (InvalidOperationException ex)
        {
            lobby?.Dispose();
            log.Error(ex.Message);
            return ExitStartFailed;
        }
        StartTrace.Mark("window, fonts and audio open; app installed");
        using (host)
        using (ShutdownSignals.Listen(host.RequestClose))
        {
            if (!built) return ExitStartFailed;
            if (lobby != null) lobby.StopRequested += host.RequestClose;
            using (lobby)
                host.Run(world, new RunLimits
                {
                    Frames = options.Frames, Seconds = options.Seconds, ScreenshotPath = options.ScreenshotPath,
                    FirstViewShown = lobby != null ? StartupReport.Watch(lobby.LobbyShown, log) : null,
                    // The scene was built beside the window: its clock runs from then (the start request went out then).
                    ClockSince = builtAt,
                });
            if (host.SecondsRun > 0)
                log.Info($"frames: {host.FramesRun} in {host.SecondsRun:0.00} s ({host.FramesRun / host.SecondsRun:0.0} fps)"
                    + (double.IsNaN(host.SteadyBytesPerFrame) ? "" : $", {host.SteadyBytesPerFrame:0} bytes allocated per steady frame"));
            if (host.Steady is { } steady) log.Info($"{(options.Showcase ? "showcase" : "lobby")} {steady}");
            if (lobby?.ServerFailed == true) return ExitStartFailed;
        }
        return ExitOk;
    }

    /// <summary>
    /// Runs frames without a window on the real clock, paced like the window (--fps, 0 = as fast as
    /// possible), so the server's answers arrive in the same frames as they would on screen. Stops after
    /// --frames or --seconds, on SIGTERM or Ctrl+C, or when the lobby asks to stop (its embedded server failed).
    /// </summary>
    private static void RunHeadless(World world, DesktopOptions options, Func<bool>? firstViewShown, LobbyStart? lobby, long clockSince)
    {
        using var stop = new CancellationTokenSource();
        using var signals = ShutdownSignals.Listen(stop.Cancel);
        if (lobby != null) lobby.StopRequested += stop.Cancel;
        var frameSeconds = options.Fps > 0 ? 1.0 / options.Fps : 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = RaylibHost.ClockOrigin(clockSince, clock); // the scene was built then: its clock counts from there
        for (long frame = 0; !stop.IsCancellationRequested; frame++)
        {
            if (options.Frames > 0 && frame >= options.Frames) break;
            var now = clock.Elapsed.TotalSeconds;
            if (options.Seconds > 0 && now >= options.Seconds) break;
            // The same cap as the window: a stall is not replayed as one huge step.
            world.RunFrame(Engine.Core.FrameTime.Clamp(now - last)); // the first frame's step is 0 whatever is given
            if (frame > 0) last = now; // the first frame stands at the clock's origin
            firstViewShown?.Invoke();
            var wait = (frame + 1) * frameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0) stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>
    /// The lobby app (the default) or, with --showcase, the widget showcase (presentation only), on the desktop profile
    /// as <paramref name="presentation"/> adjusts it (the window's backends, or a headless input queue).
    /// </summary>
    private static bool BuildStartScene(World world, DesktopOptions options, LogStream log, Func<EngineProfile, EngineProfile> presentation,
        LobbyStart.EarlySandbox? earlySandbox, out LobbyStart? lobby)
    {
        lobby = null;
        if (options.Showcase)
        {
            PresentationSetup.Install(world, presentation(LobbyStart.EngineProfileFor(options)));
            return BuildScene(world, log);
        }
        lobby = LobbyStart.Run(world, options, log, presentation, earlySandbox);
        return lobby != null;
    }

    /// <summary>Builds the showcase scene: "Main Camera" and the showcase canvas from Layouts/Showcase.</summary>
    public static bool BuildScene(World world, LogStream log)
    {
        ShowcaseController.Register(world.Components);
        var camera = new GameObject(world, Camera.MainCameraName);
        camera.Transform.LocalPosition = new System.Numerics.Vector3(400, 240, -5);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        new GameObject(world, "EventSystem").AddComponent<Engine.UI.EventSystem>();

        GameObject? template;
        try { template = world.Resources.Load<GameObject>(ShowcaseLayout); }
        catch (Exception ex) when (ex is LayoutException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            log.Error(ex.Message);
            return false;
        }
        if (template == null)
        {
            log.Error($"layout {ShowcaseLayout} was not found under " + string.Join(", ", world.Resources.Roots.DefaultIfEmpty("(no content roots)")));
            return false;
        }
        world.Instantiate(template).Name = template.Name;
        return true;
    }

    public const string ShowcaseLayout = "Layouts/Showcase";
}

/// <summary>Logs, once, how long after the process started the lobby was first shown ("lobby shown: 0.74 s after start").</summary>
internal static class StartupReport
{
    public static Func<bool> Watch(Func<bool> shown, LogStream log)
    {
        bool reported = false;
        return () =>
        {
            if (reported) return true;
            if (!shown()) return false;
            reported = true;
            StartTrace.Mark("lobby shown");
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"lobby shown: {since.TotalSeconds:0.000} s after start"));
            return true;
        };
    }
}
