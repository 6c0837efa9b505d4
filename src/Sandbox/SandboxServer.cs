using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sandbox.Bundles;
using Sandbox.GameServer.Common;
using Sandbox.Lobby;
using Sandbox.Pages;
using Sandbox.Security;
using Sandbox.Storage;
using Sandbox.TestControl;

namespace Sandbox;

/// <summary>
/// The local lobby server, run in-process. Start it with <see cref="StartAsync"/>; it listens on
/// 127.0.0.1 only (on a free port when <see cref="SandboxOptions.Port"/> is 0) and serves:
/// the lobby API under <see cref="ApiAddress"/> ("{ApiAddress}start", "{ApiAddress}refresh", ...
/// answering XML), the error-log upload "{ApiAddress}?mod=error_log", game bundles under
/// "/bundles/", the browser pages ("/auth", "/pay"), the error-report view "/admin/errors", the
/// game-server endpoint "/gs" and, only with <see cref="SandboxOptions.TestControl"/>, the test
/// control surface "/test/" (also reachable as <see cref="Control"/>).
/// </summary>
/// <example>
/// <code>
/// await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = path });
/// string apiUrl = sandbox.ApiAddress.ToString(); // "http://127.0.0.1:41234/api/"
/// </code>
/// </example>
public sealed class SandboxServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private SandboxServer(WebApplication app, Uri baseAddress, SandboxOptions options, AccountStore store, SandboxControl? control, GameServer.Common.GameServer games)
    {
        Games = games;
        _app = app;
        BaseAddress = baseAddress;
        Options = options;
        Store = store;
        Control = control;
    }

    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The lobby API base address, "http://127.0.0.1:{port}/api/" (ends with "/").</summary>
    public Uri ApiAddress => new(BaseAddress, "api/");

    /// <summary>The game-server address the start answer hands out, "http://127.0.0.1:{port}/gs".</summary>
    public Uri GameServerAddress => new(BaseAddress, "gs");

    /// <summary>The options the server was started with (some may be changed while it runs through the test surface).</summary>
    public SandboxOptions Options { get; }

    /// <summary>The server's account store (direct access for tests and tools).</summary>
    public AccountStore Store { get; }

    /// <summary>The game server; its <see cref="GameServer.Common.GameServer.Control"/> is set with test control.</summary>
    public GameServer.Common.GameServer Games { get; }

    /// <summary>The test control surface; null unless <see cref="SandboxOptions.TestControl"/> was set.</summary>
    public SandboxControl? Control { get; }

    /// <summary>
    /// Opens (creating or upgrading) the database, binds 127.0.0.1 and starts answering. Returns
    /// once the server listens. Throws when the database is newer than this build, the port is
    /// taken, or an option is invalid.
    /// </summary>
    public static async Task<SandboxServer> StartAsync(SandboxOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return await StartCoreAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // Clients already queued on a handed-over socket are refused now rather than left waiting.
            options.ListenSocket?.Dispose();
            throw;
        }
    }

    private static async Task<SandboxServer> StartCoreAsync(SandboxOptions options, CancellationToken cancellationToken)
    {
        options.Validate();

        var db = new SandboxDb(options.DatabasePath);
        try
        {
            db.Migrate();
        }
        catch
        {
            db.Dispose(); // a refused file leaves no pooled connection behind
            throw;
        }
        var store = new AccountStore(db);
        var addresses = new ServerAddresses();
        var control = options.TestControl ? new SandboxControl(store) : null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(SandboxServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        if (options.LoggerProvider is not null)
            builder.Logging.AddProvider(options.LoggerProvider);
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's own request lines carry whole query strings (passwords among them).
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Its hosting category writes nothing at Warning or above per request, yet while any level of it
        // is on, every request gets a trace activity and a logging scope; our own request log covers it.
        // Failures inside requests are still logged by the server's category.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        var listenSocket = options.ListenSocket;
        int listenPort = listenSocket != null ? ((IPEndPoint)listenSocket.LocalEndPoint!).Port : options.Port;
        if (options.IoQueueCount is { } queues)
            builder.WebHost.UseSockets(t => t.IOQueueCount = queues);
        if (options.InlinePolls)
            builder.WebHost.UseSockets(t => t.UnsafePreferInlineScheduling = true); // all but the poll move on: InlineDispatch
        if (listenSocket != null)
            builder.WebHost.UseSockets(t => t.CreateBoundListenSocket = endpoint =>
                endpoint is IPEndPoint { Port: var port } && port == listenPort ? listenSocket : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, listenPort);
            k.Limits.MaxRequestBodySize = 4 << 20;
            k.AddServerHeader = false;
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sandbox");
        var bundles = new BundleCatalog(options.BundlesDirectory,
            options.GenerateSlotBundles ? new SlotBundleSource(options.BundlesDirectory, log) : null);
        var api = new LobbyApi(store, options, new PasswordHasher(options.PasswordIterations), bundles, addresses);
        var requestLog = new RequestLog(log);
        if (options.InlinePolls)
            app.Use(InlineDispatch.InvokeAsync);
        app.Use((http, next) => requestLog.InvokeAsync(http, next));
        if (control is not null)
        {
            var middleware = new TestControlMiddleware(control);
            app.Use((http, next) => middleware.InvokeAsync(http, next));
            TestControlEndpoints.Map(app, control, options, () => api.Now);
        }

        LobbyEndpoints.Map(app, api, store, log);
        PageEndpoints.Map(app, store, api);
        SharePages.Map(app);
        var games = new GameServer.Common.GameServer(store, options, log, control is not null ? new GameControl() : null, seed: options.GameSeed);
        GameServer.Common.GameServer.Map(app, games);
        if (games.Control is not null)
            GameControlEndpoints.Map(app, games.Control);
        app.MapGet("/bundles/{file}", async (string file, CancellationToken aborted) =>
        {
            BundleContent? content;
            try
            {
                content = await bundles.ResolveAsync(file, aborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return Results.StatusCode(StatusCodes.Status500InternalServerError); // logged by the bundle source
            }
            return content switch
            {
                { Path: { } path } => Results.File(path, "application/octet-stream", enableRangeProcessing: true),
                { Bytes: { } bytes } => Results.File(bytes, "application/octet-stream", enableRangeProcessing: true),
                _ => Results.NotFound(),
            };
        });
        app.MapGet("/", () => Results.Text("casino lobby sandbox; lobby API under /api/\n"));

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        var baseAddress = new Uri($"http://127.0.0.1:{port}/");
        addresses.BaseAddress = baseAddress;
        log.LogInformation("sandbox listening on {Address} (database {Db}, bundles {Bundles}, test control {Control})",
            baseAddress, db.FilePath, options.BundlesDirectory ?? "none", control is not null ? "on" : "off");
        return new SandboxServer(app, baseAddress, options, store, control, games);
    }

    /// <summary>Stops listening and finishes the requests in flight. Safe to call twice.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Stops the server (if running) and releases it; database connections are returned to SQLite.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Store.Db.Dispose(); // its file's pooled connections too; another server in the process keeps its own
    }
}
