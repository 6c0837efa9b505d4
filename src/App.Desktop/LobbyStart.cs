using System.Net;
using System.Net.Sockets;
using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Resources;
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
    private EarlySandbox? _starting;

    private LobbyStart(SandboxServer? sandbox, EarlySandbox? starting, LobbyHost host, string apiUrl)
    {
        Sandbox = sandbox;
        _starting = starting;
        _host = host;
        ApiUrl = apiUrl;
    }

    /// <summary>The embedded sandbox, or null when --api-url names the server (and while the early one is still starting).</summary>
    public SandboxServer? Sandbox { get; private set; }

    /// <summary>True when the embedded sandbox failed to start after the app was installed; the program then stops with exit code 1.</summary>
    public bool ServerFailed { get; private set; }

    /// <summary>Raised once, on the main thread, when <see cref="ServerFailed"/> becomes true: the host stops its frames.</summary>
    public event Action? StopRequested;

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
    /// <param name="earlySandbox">The embedded sandbox started by <see cref="StartSandboxEarly"/>, owned from here on:
    /// the app is installed on its address at once and the frames start while it comes up; it is joined on the first
    /// frame after it is up (a failure then logs the reason, sets <see cref="ServerFailed"/> and raises
    /// <see cref="StopRequested"/>). Null to start the embedded sandbox now, before the app, when no --api-url is given.</param>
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
        else if (earlySandbox != null)
        {
            // The server's socket is already listening: the app is installed and sends its first request while
            // the server is still coming up, and the request waits in the socket's queue until it answers.
            apiUrl = earlySandbox.ApiAddress.ToString();
        }
        else
        {
            if (!TryStart(() => StartEmbeddedSandbox(dirs.DataDir, log), log, out sandbox)) return null;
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
        StartTrace.Mark("app installed, first request sent");
        var lobby = new LobbyStart(sandbox, earlySandbox, host, AppStatics.API_URL);
        if (earlySandbox != null)
            new GameObject(world, "EmbeddedServerStart").AddComponent<ServerJoin>().Lobby = lobby;
        // The window is not left black while the first answer is awaited.
        if (!options.Headless) StartupScreen.Show(world, AppStatics.API_URL, Program.Title);
        new GameObject(world, "LobbyArtAhead").AddComponent<LobbyArtAhead>();
        if (!string.IsNullOrEmpty(options.OpenView))
            new GameObject(world, "OpenAtStart").AddComponent<OpenViewAtStart>().viewId = options.OpenView;
        return lobby;
    }

    // Takes the early server once it is up (or reports why it did not come up); called every frame until then.
    private bool TryJoin(LogStream log)
    {
        if (_starting is not { IsDone: true } starting) return _starting == null;
        _starting = null;
        if (TryStart(() => starting.Join(log), log, out var server))
        {
            Sandbox = server;
            log.Info("lobby server: embedded sandbox at " + ApiUrl);
            StartTrace.Mark("embedded server joined");
        }
        else
        {
            ServerFailed = true;
            StopRequested?.Invoke();
        }
        return true;
    }

    /// <summary>Joins the early embedded server from the frame loop, then goes.</summary>
    private sealed class ServerJoin : Behaviour
    {
        public LobbyStart? Lobby;

        protected override void Update()
        {
            if (Lobby == null || Lobby.TryJoin(World.Log)) World.Destroy(GameObject);
        }
    }

    // While the first answer is awaited the window only turns a spinner: the lobby screen's layout is read now and its
    // images handed to the renderer to decode and upload over the idle frames, so the frame that opens the lobby
    // does not do all of it at once. Headless it reads the layout and the icons the same way (the store keeps them).
    private sealed class LobbyArtAhead : Behaviour
    {
        private const int MaxIcons = 256, IconsPerFrame = 12;
        private int _frames;
        private Queue<string>? _icons;

        protected override void Update()
        {
            if (++_frames < 3) return; // the spinner is on screen first
            var store = World.Resources;
            var renderer = RenderSystem.For(World).Renderer;
            if (_icons == null)
            {
                _icons = GameIconPaths(store);
                try { store.Load<GameObject>("Layouts/" + ViewStatics.LOBBY_VIEW); }
                catch (Exception ex) when (ex is LayoutException or InvalidDataException or IOException or System.Text.Json.JsonException)
                {
                    World.Destroy(GameObject); // opening the lobby reports it
                    return;
                }
                foreach (var texture in store.Loaded<Texture>()) renderer.UploadAhead(texture);
                return;
            }
            // The icons a few at a time, so the spinner keeps turning.
            for (int i = 0; i < IconsPerFrame && _icons.TryDequeue(out var path); i++)
            {
                try
                {
                    if (store.Load<Sprite>(path)?.Texture is { } texture) renderer.UploadAhead(texture);
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException) { } // the list reports it when it shows the icon
            }
            if (_icons.Count == 0) World.Destroy(GameObject);
        }

        // The game list shows icons by the names the server sends; the ones installed are the likely ones.
        private static Queue<string> GameIconPaths(ResourceStore store)
        {
            var paths = new Queue<string>();
            foreach (var root in store.Roots)
            {
                var folder = Path.Combine(root, App.Views.Controls.GameListControl.ICON_FOLDER);
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
                {
                    if (paths.Count >= MaxIcons) return paths;
                    paths.Enqueue(App.Views.Controls.GameListControl.ICON_FOLDER + Path.GetFileNameWithoutExtension(file));
                }
            }
            return paths;
        }
    }

    private static bool TryStart(Func<SandboxServer> start, LogStream log, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SandboxServer? sandbox)
    {
        try
        {
            sandbox = start();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error("the embedded lobby server did not start: " + ex.Message);
            sandbox = null;
            return false;
        }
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
    /// Binds the embedded sandbox's port at once and starts the server on a pool thread, so that its database and
    /// Kestrel come up while the app installs and the window and fonts open; null when --api-url names the server
    /// (or for the showcase). The address is known from the start (<see cref="EarlySandbox.ApiAddress"/>). Hand the
    /// result to <see cref="Run"/>, or <see cref="EarlySandbox.Dispose"/> it when the program stops before that.
    /// </summary>
    /// <exception cref="SocketException">Neither the remembered port nor a free one could be bound.</exception>
    public static EarlySandbox? StartSandboxEarly(DesktopOptions options)
    {
        if (!string.IsNullOrEmpty(options.ApiUrl) || options.Showcase) return null;
        var dataDir = CreateFolders(options).DataDir;
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var socket = BindSandboxPort(dataDir, warnings.Enqueue);
        var address = SandboxAddress(socket);
        return new EarlySandbox(address, Task.Run(() =>
        {
            var server = StartEmbeddedSandbox(dataDir, warnings.Enqueue, socket);
            StartTrace.Mark("embedded server up");
            _ = WarmUpAsync(server);
            return server;
        }), warnings);
    }

    // The first answer of a fresh process pays for compiling the server's request path (routing, the lobby
    // handlers, the XML writer). The app's own first request is already queued when the server comes up; a refresh
    // without a session (which changes nothing) compiles the path of the lobby's later refreshes in the background.
    private static async Task WarmUpAsync(SandboxServer server)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using (await http.GetAsync(new Uri(server.ApiAddress, "refresh?rnd=1")).ConfigureAwait(false)) { }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ObjectDisposedException) { }
    }

    /// <summary>An embedded sandbox starting in the background on a bound port; its warnings are logged when it is joined.</summary>
    public sealed class EarlySandbox(Uri apiAddress, Task<SandboxServer> start, System.Collections.Concurrent.ConcurrentQueue<string> warnings) : IDisposable
    {
        private bool _joined;

        /// <summary>The lobby API address, "http://127.0.0.1:{port}/api/", usable before the server answers.</summary>
        public Uri ApiAddress { get; } = apiAddress;

        /// <summary>True once the server is up or has failed to start: <see cref="Join"/> then returns at once.</summary>
        public bool IsDone => start.IsCompleted;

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
            catch (Exception) { } // it failed to start (and closed its socket): nothing to stop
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
        => StartEmbeddedSandbox(dataDir, log.Warning, BindSandboxPort(dataDir, log.Warning, preferredPort));

    // The listening socket of the embedded server: the remembered port, else a free one (with a warning).
    private static Socket BindSandboxPort(string dataDir, Action<string> warning, int? preferredPort = null)
    {
        var wanted = preferredPort ?? ReadPort(Path.Combine(dataDir, PortFile)) ?? DefaultSandboxPort;
        try
        {
            return BindLoopback(wanted);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            warning($"port {wanted} is taken ({ex.Message}); the embedded lobby server uses a free port, so a stored login may not carry over");
            return BindLoopback(0);
        }
    }

    private static Socket BindLoopback(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static Uri SandboxAddress(Socket socket) => new($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/api/");

    private const string PortFile = "sandbox-port";

    private static SandboxServer StartEmbeddedSandbox(string dataDir, Action<string> warning, Socket socket)
    {
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        var server = SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dataDir, "sandbox.db"),
            // Every reel slot is offered; a bundle is built on its first download and kept here.
            BundlesDirectory = Path.Combine(dataDir, "bundles"),
            GenerateSlotBundles = true,
            ListenSocket = socket,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            LoggerProvider = new SandboxLog(Path.Combine(dataDir, SandboxLog.FileName)),
        }).GetAwaiter().GetResult();
        try
        {
            File.WriteAllText(Path.Combine(dataDir, PortFile), port.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        // Stopped before the frame that would have joined it: the server (once up) is stopped here.
        _starting?.Dispose();
        _starting = null;
    }
}
