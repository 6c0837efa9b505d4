using App.LobbyCore.Model;
using App.LobbyCore.Startup;
using App.LobbyCore.Statics;
using Engine.Input;
using Engine.Net;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.Testing.Fakes;
using Engine.Testing.Input;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// The lobby's start-up (<see cref="LobbyHost"/>) on a headless test world: the engine's headless
/// services (in-memory stores, recording browser, scripted HTTP), the same presentation wiring as the
/// desktop with an 800x480 input queue for the pointer driver, the settings and the lobby model, and,
/// when asked, the start scene. Requests go to the scripted transport, or through a real transport to
/// a sandbox on 127.0.0.1; while one of those is on the wire, <see cref="Step"/> waits for its answer,
/// so tests run in frame time on the manual clock. Disposing puts the app's class-wide state back.
/// </summary>
internal sealed class LobbyTestHost : IDisposable
{
    /// <summary>A loopback address nothing answers on (the discard port): the API base of scripted tests.</summary>
    public const string DeadApiUrl = "http://127.0.0.1:9/api/";

    private readonly CountingTransport? _wire;
    private readonly IDisposable? _ownedTransport;
    private readonly LobbyHost _host;
    private bool _disposed;

    /// <param name="apiUrl">Lobby API base; <see cref="DeadApiUrl"/> by default.</param>
    /// <param name="settings">Settings in full (instead of <paramref name="apiUrl"/>).</param>
    /// <param name="transport">A real transport (to a sandbox); null answers every request from <see cref="Scripted"/>.
    /// A transport the host creates for itself is passed with <paramref name="ownsTransport"/>.</param>
    /// <param name="seed">Fills the stores before the lobby model first reads them.</param>
    public LobbyTestHost(string? apiUrl = null, LobbySettings? settings = null, IHttpTransport? transport = null, bool ownsTransport = false,
        Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null)
    {
        LobbyStatics.ResetAll();
        Test = new TestWorld(configure: o => o with { ResourceRoots = ContentFolders.Roots });
        var queue = new InputQueue(800, 480);
        Pointer = new PointerDriver(Test.World, queue, Step);
        if (transport != null)
        {
            _wire = new CountingTransport(transport);
            if (ownsTransport) _ownedTransport = transport as IDisposable;
        }
        try
        {
            var engine = TestServices.Profile(Test.TempDirectory) with { Input = _ => queue };
            if (_wire != null) engine = engine with { Transport = _ => _wire };
            _host = LobbyHost.Install(Test.World, new LobbyProfile
            {
                Settings = settings ?? LobbySettings.ForApi(apiUrl ?? DeadApiUrl),
                Engine = engine,
                BuildScene = false,
            });
            Services = TestServices.Of(_host.Services);
            // The model reads the stores when it is first used, after this.
            seed?.Invoke(Services.Preferences, Services.Credentials);
        }
        catch
        {
            Test.Dispose();
            _ownedTransport?.Dispose();
            LobbyStatics.ResetAll();
            throw;
        }
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public PointerDriver Pointer { get; }

    /// <summary>The headless engine services (scripted transport, stores, recording browser).</summary>
    public TestServices Services { get; }

    /// <summary>The scripted transport; only when the host has no real transport.</summary>
    public FakeHttpTransport Scripted => Services.Transport;

    /// <summary>The world's HTTP facility (over the real transport when there is one).</summary>
    public HttpService Http => World.GetFeature<HttpService>()!;

    public InMemoryPreferenceStore Prefs => Services.Preferences;
    public InMemoryCredentialStore Secrets => Services.Credentials;
    public RecordingUrlOpener Browser => Services.UrlOpener;

    /// <summary>The start scene's root; null until <see cref="Start"/>.</summary>
    public AppRoot? Root => _host.Root;

    /// <summary>Builds the start scene as the desktop does, which sends the first "start" request.</summary>
    public AppRoot Start() => _host.Start();

    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>Steps one frame, first waiting for requests on the real wire to publish their answers.</summary>
    public void Step()
    {
        if (_wire is { } wire)
        {
            if (wire.InFlight > 0 && !SpinWait.SpinUntil(() => wire.InFlight == 0, TimeSpan.FromSeconds(10)))
                throw new TimeoutException("no answer from the server within 10 s");
            // A finished transfer posts its completion from a pool thread a moment later; under load
            // that can be after this frame would have run, so wait until it is queued.
            if (wire.TakeFinished() > 0) SpinWait.SpinUntil(() => World.MainThread.Count > 0, TimeSpan.FromSeconds(2));
        }
        Test.Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1200, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new TimeoutException($"not reached after {maxFrames} frames ({Test.Time:0.##} s): {what ?? "condition"}");
    }

    /// <summary>Steps frames until <paramref name="client"/> is ready with nothing waiting (a request, or a chain of them, has ended).</summary>
    public void Settle(global::App.LobbyCore.Service.LobbyService client, int maxFrames = 2400, string? what = null) =>
        RunUntil(() => client.state == global::App.LobbyCore.Service.LobbyService.STATE_READY && client.queue.Count == 0, maxFrames,
            what ?? "lobby client ready with an empty queue");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Test.Dispose();
        }
        finally
        {
            _host.Dispose();
            _ownedTransport?.Dispose();
            LobbyStatics.ResetAll();
        }
    }

    /// <summary>Counts transfers on the wire so the host knows when to wait for an answer.</summary>
    private sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
    {
        private int _inFlight;
        private int _finished;

        public int InFlight => Volatile.Read(ref _inFlight);

        /// <summary>Transfers finished since the last call.</summary>
        public int TakeFinished() => Interlocked.Exchange(ref _finished, 0);

        public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Stream? bodyDestination,
            TransferProgressCallback? progress, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref _inFlight);
            try
            {
                return await inner.SendAsync(request, bodyDestination, progress, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Increment(ref _finished);
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }
}

/// <summary>The resource folders of the repository: the hand-written layouts and the generated content.</summary>
internal static class ContentFolders
{
    public static readonly IReadOnlyList<string> Roots =
        new[] { Path.Combine(RepoRoot.Path, "content", "Resources"), Path.Combine(RepoRoot.Path, "artifacts", "content", "Resources") }
            .Where(Directory.Exists).ToList();
}

/// <summary>The repository this test assembly was built from.</summary>
internal static class RepoRoot
{
    public static readonly string Path = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(System.AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "CasinoLobby.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (CasinoLobby.slnx) not found above " + System.AppContext.BaseDirectory);
    }
}
