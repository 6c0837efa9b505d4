using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Sandbox;

namespace App.Desktop;

/// <summary>
/// Starts the lobby app on a world: picks the lobby server (--api-url, or the sandbox embedded on a
/// loopback port kept from run to run), then hands over to <see cref="LobbyHost"/> with the desktop
/// profile (stores under the data folder, real HTTP, the system browser, the window's presentation).
/// </summary>
public sealed class LobbyStart : IDisposable
{
    private readonly LobbyHost _host;

    private LobbyStart(SandboxServer? sandbox, LobbyHost host, string apiUrl)
    {
        Sandbox = sandbox;
        _host = host;
        ApiUrl = apiUrl;
    }

    /// <summary>The embedded sandbox, or null when --api-url names the server.</summary>
    public SandboxServer? Sandbox { get; }

    /// <summary>The lobby API base address in use.</summary>
    public string ApiUrl { get; }

    /// <summary>True once the lobby screen is the current view (the end of start-up as a player sees it).</summary>
    public bool LobbyShown() => App.LobbyCore.Model.LobbyModel.GetInstance().CurrentView is App.Views.LobbyView;

    /// <summary>The start scene's root component.</summary>
    public AppRoot? Root => _host.Root;

    /// <summary>
    /// Prepares everything and builds the start scene; null (with the reason logged) when the
    /// server address is unusable or the embedded sandbox cannot start. <paramref name="presentation"/>
    /// installs renderer, input, audio and UI (the window host's attach, or the headless set-up).
    /// </summary>
    /// <param name="earlySandbox">The embedded sandbox started by <see cref="StartSandboxEarly"/> (it is awaited
    /// here, and owned from here on), or null to start it now when no --api-url is given.</param>
    public static LobbyStart? Run(World world, DesktopOptions options, LogStream log, Func<EngineProfile, EngineProfile> presentation,
        EarlySandbox? earlySandbox = null)
    {
        var dirs = CreateFolders(options);

        SandboxServer? sandbox = null;
        string apiUrl;
        if (!string.IsNullOrEmpty(options.ApiUrl))
        {
            if (!HttpService.TryParseHttpUrl(options.ApiUrl, out _, out var reason))
            {
                log.Error($"--api-url {options.ApiUrl}: {reason}");
                return null;
            }
            apiUrl = options.ApiUrl;
        }
        else
        {
            try
            {
                sandbox = earlySandbox != null ? earlySandbox.Join(log) : StartEmbeddedSandbox(dirs.DataDir, log);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or Microsoft.Data.Sqlite.SqliteException)
            {
                log.Error("the embedded lobby server did not start: " + ex.Message);
                return null;
            }
            apiUrl = sandbox.ApiAddress.ToString();
            log.Info("lobby server: embedded sandbox at " + apiUrl);
        }

        LobbyHost host;
        try
        {
            host = LobbyHost.Install(world, DesktopProfile(apiUrl, options, presentation));
        }
        catch
        {
            sandbox?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        // The window is not left black while the first answer is awaited.
        if (!options.Headless) StartupScreen.Show(world, AppStatics.API_URL, Program.Title);
        if (!string.IsNullOrEmpty(options.OpenView))
            new GameObject(world, "OpenAtStart").AddComponent<OpenViewAtStart>().viewId = options.OpenView;
        return new LobbyStart(sandbox, host, AppStatics.API_URL);
    }

    /// <summary>
    /// The desktop profile: HTTP, preferences, credentials, browser, store, screen settings and the
    /// launch address under the user's folders (or --data-dir); the program writes the log file itself.
    /// </summary>
    public static LobbyProfile DesktopProfile(string apiUrl, DesktopOptions options, Func<EngineProfile, EngineProfile> presentation) => new()
    {
        Settings = LobbySettings.ForApi(apiUrl),
        Engine = presentation(EngineProfileFor(options)),
        LaunchUrl = options.LaunchUrl,
    };

    /// <summary>The engine's desktop profile for these options: folders under --data-dir, else the user's.</summary>
    public static EngineProfile EngineProfileFor(DesktopOptions options) => EngineProfile.Desktop(AppDirectories.For(AppName, options.DataDir), AppName);

    private static AppDirectories CreateFolders(DesktopOptions options)
    {
        var dirs = AppDirectories.For(AppName, options.DataDir);
        Directory.CreateDirectory(dirs.ConfigDir);
        Directory.CreateDirectory(dirs.DataDir);
        Directory.CreateDirectory(dirs.CacheDir);
        return dirs;
    }

    /// <summary>
    /// Starts the embedded sandbox on a pool thread, so that its database and server come up while the
    /// window and fonts open; null when --api-url names the server. Hand the result to <see cref="Run"/>,
    /// or <see cref="EarlySandbox.Dispose"/> it when the program stops before that.
    /// </summary>
    public static EarlySandbox? StartSandboxEarly(DesktopOptions options)
    {
        if (!string.IsNullOrEmpty(options.ApiUrl) || options.Showcase) return null;
        var dataDir = CreateFolders(options).DataDir;
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        return new EarlySandbox(Task.Run(() =>
        {
            var server = StartEmbeddedSandbox(dataDir, warnings.Enqueue);
            _ = WarmUpAsync(server);
            return server;
        }), warnings);
    }

    // The first answer of a fresh process pays for compiling the server's request path (routing, the lobby
    // handlers, the XML writer, the HTTP client). Two requests that change nothing (an unknown request, a
    // refresh without a session) pay it in the background while the window, fonts and scene come up.
    private static async Task WarmUpAsync(SandboxServer server)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            foreach (var request in new[] { "warm_up", "refresh" })
                using (await http.GetAsync(new Uri(server.ApiAddress, request + "?rnd=1")).ConfigureAwait(false)) { }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException) { }
    }

    /// <summary>An embedded sandbox starting in the background; its warnings are logged when it is joined.</summary>
    public sealed class EarlySandbox(Task<SandboxServer> start, System.Collections.Concurrent.ConcurrentQueue<string> warnings) : IDisposable
    {
        private bool _joined;

        /// <summary>Waits for the server; throws what starting it threw. The caller owns the server from here.</summary>
        public SandboxServer Join(LogStream log)
        {
            _joined = true;
            try { return start.GetAwaiter().GetResult(); }
            finally { while (warnings.TryDequeue(out var w)) log.Warning(w); }
        }

        /// <summary>Stops the server when nobody joined it (start-up ended early).</summary>
        public void Dispose()
        {
            if (_joined) return;
            _joined = true;
            try { start.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            catch (Exception) { } // it failed to start: nothing to stop
        }
    }

    /// <summary>Port the embedded sandbox tries first on a machine that has never run it.</summary>
    public const int DefaultSandboxPort = 47180;

    /// <summary>
    /// Starts the embedded sandbox on the port it used last time (or <see cref="DefaultSandboxPort"/>), so the
    /// lobby address stays the same from run to run: a changed address counts as a new server and drops the
    /// stored login, which would start every run on a fresh guest account. Only when that port is taken does it
    /// fall back to a free one; the port in use is remembered for the next run.
    /// </summary>
    internal static SandboxServer StartEmbeddedSandbox(string dataDir, LogStream log, int? preferredPort = null)
        => StartEmbeddedSandbox(dataDir, log.Warning, preferredPort);

    private static SandboxServer StartEmbeddedSandbox(string dataDir, Action<string> warning, int? preferredPort = null)
    {
        var portFile = Path.Combine(dataDir, "sandbox-port");
        var wanted = preferredPort ?? ReadPort(portFile) ?? DefaultSandboxPort;
        SandboxOptions Options(int port) => new()
        {
            DatabasePath = Path.Combine(dataDir, "sandbox.db"),
            // Every reel slot is offered; a bundle is built on its first download and kept here.
            BundlesDirectory = Path.Combine(dataDir, "bundles"),
            GenerateSlotBundles = true,
            Port = port,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoggerProvider = new SandboxLog(Path.Combine(dataDir, SandboxLog.FileName)),
        };
        SandboxServer server;
        try
        {
            server = SandboxServer.StartAsync(Options(wanted)).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            warning($"port {wanted} is taken ({ex.Message}); the embedded lobby server uses a free port, so a stored login may not carry over");
            server = SandboxServer.StartAsync(Options(0)).GetAwaiter().GetResult();
        }
        try
        {
            File.WriteAllText(portFile, server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning("could not remember the embedded server's port: " + ex.Message);
        }
        return server;
    }

    private static int? ReadPort(string path)
    {
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Folder name of the app under the user's config, cache and data folders.</summary>
    public const string AppName = "casino-lobby";

    public void Dispose()
    {
        _host.Dispose();
        Sandbox?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
