using App.LobbyCore.Startup;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;
using Engine.Testing.Input;
using Sandbox;
using Sandbox.TestControl;

namespace App.Tests.Scenarios;

/// <summary>
/// The whole app on a headless test world against an in-process sandbox on 127.0.0.1: the start
/// scene built as the desktop builds it, real HTTP, the sandbox's request recorder and scripted
/// faults, taps by object name. Frames run on the manual clock; while a request is on the wire the
/// host waits for its answer before stepping, so scenarios run in frame time, not wall time.
/// </summary>
internal sealed class AppHost : IAsyncDisposable
{
    /// <summary>Lobby API address of the scripted mode.</summary>
    public const string ScriptedApiUrl = "http://127.0.0.1:9/api/";

    private readonly CountingTransport _transport;
    private readonly HttpClientTransport? _inner;

    private AppHost(SandboxServer? sandbox, Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed)
    {
        _sandbox = sandbox;
        AppScene.ResetForTests();
        LobbyModel.ResetForTests();
        AppStatics.Settings = LobbySettings.ForApi(sandbox?.ApiAddress.ToString() ?? ScriptedApiUrl);
        Test = new TestWorld(configure: o => o with { ResourceRoots = ContentFolders.Roots });
        // Layouts name sprites: the image loaders decode them as the desktop does (no drawing headless).
        Engine.Rendering.PresentationSetup.RegisterLoaders(Test.World.Resources);
        Pointer = Test.InstallUI();
        seed?.Invoke(Prefs, Secrets);
        LobbyModel.Configure(new LobbyModelServices(Prefs, Secrets, Test.WallClock, Test.World.Log));
        Scripted = new FakeHttpTransport(Test.World.MainThread, Test.World.Clock);
        if (sandbox != null) _inner = new HttpClientTransport();
        _transport = new CountingTransport(_inner ?? (IHttpTransport)Scripted);
        Test.World.SetFeature(new HttpService(_transport, Test.World.MainThread));
        Test.World.SetFeature<IUrlOpener>(Browser);
    }

    private readonly SandboxServer? _sandbox;

    /// <summary>The sandbox (there is none in the scripted mode).</summary>
    public SandboxServer Sandbox => _sandbox ?? throw new InvalidOperationException("no sandbox in the scripted mode");
    public SandboxControl Control => Sandbox.Control!;

    /// <summary>The scripted transport answering every request when there is no sandbox.</summary>
    public FakeHttpTransport Scripted { get; }
    public TestWorld Test { get; }
    public PointerDriver Pointer { get; }
    public World World => Test.World;
    public InMemoryPreferenceStore Prefs { get; } = new();
    public InMemoryCredentialStore Secrets { get; } = new();
    public RecordingUrlOpener Browser { get; } = new();
    public AppRoot? Root { get; private set; }

    public ViewManager Views => ApplicationManager.GetInstance().ViewManager!;
    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>Starts a sandbox with test control on a free port and a host for it (the app is not started yet).</summary>
    public static async Task<AppHost> CreateAsync(Action<SandboxOptions>? options = null,
        Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null)
    {
        var dir = Directory.CreateTempSubdirectory("app-scenario-").FullName;
        var o = new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            Port = 0,
            TestControl = true,
            PasswordIterations = 1000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        options?.Invoke(o);
        var sandbox = await SandboxServer.StartAsync(o);
        return new AppHost(sandbox, seed);
    }

    /// <summary>A host whose requests are answered by <see cref="Scripted"/> instead of a server.</summary>
    public static AppHost CreateScripted(Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null) => new(null, seed);

    /// <summary>The container's one instance of <typeparamref name="T"/> (signals, singletons).</summary>
    public T Get<T>() => Root!.AppContext!.InjectionBinder.GetInstance<T>();

    /// <summary>Builds the start scene, which sends the first "start" request.</summary>
    public AppHost Start()
    {
        Root = AppScene.Build(World);
        return this;
    }

    /// <summary>The view the layer shows, or null.</summary>
    public AbstractView? Current(string layerId) => Views.GetLayerById(layerId).CurrentView;

    /// <summary>Steps one frame, first waiting for requests on the wire to publish their answers.</summary>
    public void Step()
    {
        if (_inner != null && _transport.InFlight > 0)
        {
            SpinWait.SpinUntil(() => _transport.InFlight == 0, 5000);
            SpinWait.SpinUntil(() => World.MainThread.Count > 0, 200);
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

    /// <summary>Steps frames for <paramref name="seconds"/> of clock time.</summary>
    public void Run(double seconds)
    {
        var end = Test.Time + seconds;
        while (Test.Time < end - 1e-9) Step();
    }

    /// <summary>Runs until the lobby is shown with its spinner hidden (the end of a handled start answer).</summary>
    public void RunUntilLobby() =>
        RunUntil(() => Current(UILayerStatics.UI_LAYER_VIEW) is global::App.Views.LobbyView
                       && Current(UILayerStatics.UI_LAYER_SPINNER) is { } s && !s.GameObject.ActiveSelf,
            what: "lobby with the spinner hidden");

    /// <summary>Taps the object at the slash path from a scene root.</summary>
    public void Tap(string path) => Pointer.Tap(path);

    /// <summary>Recorded lobby requests of one kind, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Requests(string kind) => Control.RequestsOf(kind);

    public async ValueTask DisposeAsync()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            AppScene.ResetForTests();
            LobbyModel.ResetForTests();
            AppStatics.ResetForTests();
            _inner?.Dispose();
            if (_sandbox != null) await _sandbox.DisposeAsync();
        }
    }

    /// <summary>Counts transfers on the wire so the host knows when to wait for an answer.</summary>
    private sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
    {
        private int _inFlight;

        public int InFlight => Volatile.Read(ref _inFlight);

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
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }
}

/// <summary>Records the addresses the app asks the browser to open.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool OpenUrl(string url)
    {
        if (UrlPolicy.Problem(url) != null) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>The resource folders of the repository: the hand-written layouts and the generated content.</summary>
internal static class ContentFolders
{
    public static readonly IReadOnlyList<string> Roots = Find();

    private static IReadOnlyList<string> Find()
    {
        for (var dir = new DirectoryInfo(System.AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "CasinoLobby.slnx"))) continue;
            return new[] { Path.Combine(dir.FullName, "content", "Resources"), Path.Combine(dir.FullName, "artifacts", "content", "Resources") }
                .Where(Directory.Exists).ToList();
        }
        throw new DirectoryNotFoundException("repository root (CasinoLobby.slnx) not found above " + System.AppContext.BaseDirectory);
    }
}
