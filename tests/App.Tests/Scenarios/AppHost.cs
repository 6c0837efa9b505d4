using App.LobbyCore.Startup;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Statics;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.Testing.Fakes;
using Engine.Testing.Input;
using Sandbox;
using Sandbox.TestControl;

namespace App.Tests.Scenarios;

/// <summary>
/// The whole app on a headless test world against an in-process sandbox on 127.0.0.1: the start
/// scene built by the app's own start-up (<see cref="LobbyTestHost"/>), real HTTP, the sandbox's
/// request recorder and scripted faults, taps by object name. Frames run on the manual clock; while a
/// request is on the wire the host waits for its answer before stepping, so scenarios run in frame
/// time, not wall time.
/// </summary>
internal sealed class AppHost : IAsyncDisposable
{
    /// <summary>Lobby API address of the scripted mode.</summary>
    public const string ScriptedApiUrl = LobbyTestHost.DeadApiUrl;

    private readonly SandboxServer? _sandbox;
    private readonly bool _ownsSandbox;

    private AppHost(SandboxServer? sandbox, Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed, bool ownsSandbox = true)
    {
        _sandbox = sandbox;
        _ownsSandbox = ownsSandbox;
        Lobby = sandbox == null
            ? new LobbyTestHost(seed: seed)
            : new LobbyTestHost(sandbox.ApiAddress.ToString(), transport: new HttpClientTransport(), ownsTransport: true, seed: seed);
    }

    /// <summary>The app's start-up on the test world.</summary>
    public LobbyTestHost Lobby { get; }

    /// <summary>The sandbox (there is none in the scripted mode).</summary>
    public SandboxServer Sandbox => _sandbox ?? throw new InvalidOperationException("no sandbox in the scripted mode");
    public SandboxControl Control => Sandbox.Control!;

    /// <summary>The scripted transport answering every request when there is no sandbox.</summary>
    public FakeHttpTransport Scripted => Lobby.Scripted;
    public TestWorld Test => Lobby.Test;
    public PointerDriver Pointer => Lobby.Pointer;
    public World World => Test.World;
    public InMemoryPreferenceStore Prefs => Lobby.Prefs;
    public InMemoryCredentialStore Secrets => Lobby.Secrets;
    public RecordingUrlOpener Browser => Lobby.Browser;
    public AppRoot? Root => Lobby.Root;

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

    /// <summary>
    /// A second run against the sandbox of <paramref name="earlier"/> (which keeps owning it): a restart of the
    /// app on the same server, with whatever stores <paramref name="seed"/> carries over.
    /// </summary>
    public static AppHost Restart(AppHost earlier, Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null) =>
        new(earlier.Sandbox, seed, ownsSandbox: false);

    /// <summary>A host whose requests are answered by <see cref="Scripted"/> instead of a server.</summary>
    public static AppHost CreateScripted(Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null) => new(null, seed);

    /// <summary>The container's one instance of <typeparamref name="T"/> (signals, singletons).</summary>
    public T Get<T>() => Root!.AppContext!.InjectionBinder.GetInstance<T>();

    /// <summary>Builds the start scene, which sends the first "start" request.</summary>
    public AppHost Start()
    {
        Lobby.Start();
        return this;
    }

    /// <summary>The view the layer shows, or null.</summary>
    public AbstractView? Current(string layerId) => Views.GetLayerById(layerId).CurrentView;

    /// <summary>Steps one frame, first waiting for requests on the wire to publish their answers.</summary>
    public void Step() => Lobby.Step();

    /// <summary>Steps frames until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 1200, string? what = null) => Lobby.RunUntil(condition, maxFrames, what);

    /// <summary>
    /// <see cref="RunUntil"/> while <paramref name="view"/> plays a game against the sandbox, which builds the bundle on
    /// its first request and answers the game off the frame clock: between frames it waits in wall time (for the
    /// view to get ready, or for a game request on the wire to publish its answer), so the frame clock's deadlines see
    /// a prompt server.
    /// </summary>
    public int RunUntilServed(global::App.Views.GameView view, Func<bool> condition, int maxFrames = 1200, string? what = null)
        => RunUntil(() =>
        {
            if (condition()) return true;
            if (!view.ready) Thread.Sleep(5);
            else if (view.slotController?.dp?.state == global::Games.Client.DataProvider.STATE_WWW_WAIT)
                SpinWait.SpinUntil(() => World.MainThread.Count > 0, TimeSpan.FromMilliseconds(200));
            return false;
        }, maxFrames, what);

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
            Lobby.Dispose();
        }
        finally
        {
            if (_sandbox != null && _ownsSandbox) await _sandbox.DisposeAsync();
        }
    }
}
