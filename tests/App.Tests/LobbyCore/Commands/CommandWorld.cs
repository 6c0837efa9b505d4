using System.Web;
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Views;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;
using Sandbox;

namespace App.Tests.LobbyCore.Commands;

/// <summary>
/// A headless world with a small application context: the request signals bound to their
/// commands, the lobby client as the container's singleton over a real loopback transport (the
/// sandbox) or the scripted fake, a recording URL opener, and the two command singletons. Every
/// dispatch of the dialog, spinner and screen signals is recorded in order.
/// </summary>
internal sealed class CommandWorld : IDisposable
{
    public const string FakeApiUrl = "http://127.0.0.1:9/api/";

    public readonly TestWorld Test;
    public readonly FakeHttpTransport Fake;
    public readonly RecordingUrlOpener Opener = new();
    public readonly InMemoryPreferenceStore Prefs = new();
    public readonly InMemoryCredentialStore Secrets = new();
    public readonly TestContext Context;

    /// <summary>Dialogs shown through ShowMessageModalSignal, in order.</summary>
    public readonly List<MessageModalData> Dialogs = [];

    /// <summary>Dispatches of the dialog, screen, spinner and connection signals, in order ("Dialog", "Spinner(True)", "ShowBankModal", ...).</summary>
    public readonly List<string> Events = [];

    /// <param name="sandbox">The server to talk to; null scripts every answer on <see cref="Fake"/>.</param>
    public CommandWorld(SandboxServer? sandbox = null, HttpClientTransport? transport = null)
    {
        AppStatics.Settings = LobbySettings.ForApi(sandbox?.ApiAddress.ToString() ?? FakeApiUrl);
        LobbyModel.ResetForTests();
        Test = new TestWorld();
        LobbyModel.Configure(new LobbyModelServices(Prefs, Secrets, Test.WallClock, Test.World.Log));
        Fake = new FakeHttpTransport(Test.World.MainThread, Test.World.Clock);
        IHttpTransport wire = sandbox != null ? transport ?? throw new ArgumentNullException(nameof(transport)) : Fake;
        Test.Create(LobbyService.MAIN_CAMERA);
        var root = Test.Create("Root");
        Context = new TestContext(root, new HttpService(wire, Test.World.MainThread), Opener);
        Context.Start();

        Get<ShowMessageModalSignal>().AddListener(d => { Dialogs.Add((MessageModalData)d); Events.Add("Dialog"); });
        Get<SetSpinnerSignal>().AddListener(on => Events.Add($"Spinner({on})"));
        Get<ShowLobbyViewSignal>().AddListener(() => Events.Add("ShowLobbyView"));
        Get<ShowStoreEMailModalSignal>().AddListener(() => Events.Add("ShowStoreEMailModal"));
        Get<ShowBankModalSignal>().AddListener(() => Events.Add("ShowBankModal"));
        Get<GetDataPayURLSignal>().AddListener(() => Events.Add("GetDataPayURL"));
        Get<GetDataRefreshSignal>().AddListener(() => Events.Add("GetDataRefresh"));
        Get<ConnectionErrorSignal>().AddListener(() => Events.Add("ConnectionError"));
        Test.Step();
    }

    public T Get<T>() => Context.InjectionBinder.GetInstance<T>();

    public LobbyService Client => (LobbyService)Get<ILobbyService>();

    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>Steps frames until the client is ready and nothing waits (the transfer runs off the main thread).</summary>
    public void Settle(int maxFrames = 2400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Client.state == LobbyService.STATE_READY && Client.queue.Count == 0) return;
            if (Client.wwwService!.Request is { IsDone: false })
                SpinWait.SpinUntil(() => Test.World.MainThread.Count > 0, 2000);
            Test.Step();
        }
        throw new TimeoutException("lobby client did not settle");
    }

    /// <summary>Starts a guest session on the server and stores its user id, as the start command would.</summary>
    public StartAppLDO StartGuest()
    {
        StartAppLDO? start = null;
        Client.dataStartAppSignal.AddOnce(r => start = r);
        Client.StartApp();
        Settle();
        Assert.NotNull(start?.userinfo?.user_id);
        Model.prefsData.UserID = start!.userinfo!.user_id!.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return start;
    }

    /// <summary>Request name and decoded query pairs of the fake transport's request <paramref name="index"/>.</summary>
    public (string Name, List<KeyValuePair<string, string>> Query) FakeRequest(int index)
    {
        var url = Fake.Requests[index].Url;
        var name = url.AbsolutePath[new Uri(FakeApiUrl).AbsolutePath.Length..];
        var pairs = url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(p[0], HttpUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
            .ToList();
        return (name, pairs);
    }

    public IEnumerable<string> FakeRequestNames => Enumerable.Range(0, Fake.RequestCount).Select(i => FakeRequest(i).Name);

    /// <summary>A main view standing in for a screen: a component on an object named by its view id.</summary>
    public Component MainView(string viewId) => Test.Create(viewId).AddComponent<StandInView>();

    internal sealed class StandInView : Behaviour;

    public void Dispose()
    {
        Test.Dispose();
        LobbyModel.ResetForTests();
        AppStatics.ResetForTests();
    }

    /// <summary>The bindings the request commands need, in the app's order: signals, the client, then the singletons.</summary>
    internal sealed class TestContext(GameObject root, HttpService http, IUrlOpener opener) : Engine.IoC.Context(root, ContextStartup.Manual)
    {
        protected override void MapBindings()
        {
            InjectionBinder.Bind<HttpService>().ToValue(http);
            InjectionBinder.Bind<IUrlOpener>().ToValue(opener);
            var commands = CommandBinder;
            commands.Bind<ShowLobbyViewSignal>();
            commands.Bind<ShowMessageModalSignal>();
            commands.Bind<ShowBankModalSignal>();
            commands.Bind<ShowStoreEMailModalSignal>();
            commands.Bind<ConnectionErrorSignal>();
            commands.Bind<GetDataPayURLSignal>().To<GetPayURLCommand>();
            commands.Bind<GetDataLeadersSignal>().To<GetLeadersCommand>();
            commands.Bind<GetDataAuthSignal>().To<GetAuthCommand>();
            commands.Bind<GetDataRegisterSignal>().To<GetRegisterCommand>();
            commands.Bind<GetDataStoreEMailSignal>().To<GetStoreEMailCommand>();
            commands.Bind<GetDataRestoreSignal>().To<GetRestoreCommand>();
            commands.Bind<GetDataRefreshSignal>().To<GetRefreshCommand>();
            commands.Bind<GetDataPlayerGUIDSignal>().To<GetPlayerGUIDCommand>();
            commands.Bind<GetDataInitSlotSignal>().To<GetInitSlotCommand>();
            commands.Bind<GetDataAuthTokenSignal>().To<GetAuthTokenCommand>();
            InjectionBinder.Bind<ILobbyService>().To<LobbyService>().ToSingleton();
            commands.Bind<AddBalanceCommand>();
            commands.Bind<GetAllPrizesCommand>();
            commands.Bind<SetSpinnerSignal>();
        }
    }
}

/// <summary>One sandbox server with the test control surface for a test class; each test clears its recorder.</summary>
public sealed class CommandSandbox : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lobby-command-tests", Guid.NewGuid().ToString("N"));

    public SandboxServer Server { get; private set; } = null!;
    public HttpClientTransport Transport { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Server = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(_dir, "sandbox.db"),
            BundlesDirectory = null,
            TestControl = true,
            PasswordIterations = 1000,
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Transport.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
