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
    public static LobbyStart? Run(World world, DesktopOptions options, LogStream log, Func<EngineProfile, EngineProfile> presentation)
    {
        var dirs = AppDirectories.For(AppName, options.DataDir);
        Directory.CreateDirectory(dirs.ConfigDir);
        Directory.CreateDirectory(dirs.DataDir);
        Directory.CreateDirectory(dirs.CacheDir);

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
                sandbox = StartEmbeddedSandbox(dirs.DataDir, log);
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

    /// <summary>Port the embedded sandbox tries first on a machine that has never run it.</summary>
    public const int DefaultSandboxPort = 47180;

    /// <summary>
    /// Starts the embedded sandbox on the port it used last time (or <see cref="DefaultSandboxPort"/>), so the
    /// lobby address stays the same from run to run: a changed address counts as a new server and drops the
    /// stored login, which would start every run on a fresh guest account. Only when that port is taken does it
    /// fall back to a free one; the port in use is remembered for the next run.
    /// </summary>
    internal static SandboxServer StartEmbeddedSandbox(string dataDir, LogStream log, int? preferredPort = null)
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
        };
        SandboxServer server;
        try
        {
            server = SandboxServer.StartAsync(Options(wanted)).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            log.Warning($"port {wanted} is taken ({ex.Message}); the embedded lobby server uses a free port, so a stored login may not carry over");
            server = SandboxServer.StartAsync(Options(0)).GetAwaiter().GetResult();
        }
        try
        {
            File.WriteAllText(portFile, server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("could not remember the embedded server's port: " + ex.Message);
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
