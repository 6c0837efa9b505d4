using System.Web;
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Startup;
using AppContext = App.LobbyCore.Startup.AppContext;
using App.LobbyCore.Statics;
using App.Views;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.Testing.Fakes;
using Sandbox;

namespace App.Tests.LobbyCore.Commands;

/// <summary>
/// The app's start-up without its scene, plus a small application context composed from the app's
/// own binding sections: the world's services, the request signals bound to their commands, the
/// lobby client as the container's singleton (over a real loopback transport to the sandbox, or the
/// scripted fake) and the lobby's command singletons. The screen and dialog signals are bound to no
/// command; every dispatch of them is recorded in order.
/// </summary>
internal sealed class CommandWorld : IDisposable
{
    public const string FakeApiUrl = LobbyTestHost.DeadApiUrl;

    public readonly LobbyTestHost Host;
    public readonly TestContext Context;

    /// <summary>Dialogs shown through ShowMessageModalSignal, in order.</summary>
    public readonly List<MessageModalData> Dialogs = [];

    /// <summary>Dispatches of the dialog, screen, spinner and connection signals, in order ("Dialog", "Spinner(True)", "ShowBankModal", ...).</summary>
    public readonly List<string> Events = [];

    /// <param name="sandbox">The server to talk to; null scripts every answer on <see cref="Fake"/>.</param>
    public CommandWorld(SandboxServer? sandbox = null, HttpClientTransport? transport = null)
    {
        Host = sandbox == null
            ? new LobbyTestHost()
            : new LobbyTestHost(sandbox.ApiAddress.ToString(), transport: transport ?? throw new ArgumentNullException(nameof(transport)));
        Test.Create(LobbyService.MAIN_CAMERA);
        var root = Test.Create("Root");
        Context = new TestContext(root);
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

    public TestWorld Test => Host.Test;
    public FakeHttpTransport Fake => Host.Scripted;
    public RecordingUrlOpener Opener => Host.Browser;
    public InMemoryPreferenceStore Prefs => Host.Prefs;
    public InMemoryCredentialStore Secrets => Host.Secrets;

    public T Get<T>() => Context.InjectionBinder.GetInstance<T>();

    public LobbyService Client => (LobbyService)Get<ILobbyService>();

    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>Steps frames until the client is ready and nothing waits.</summary>
    public void Settle(int maxFrames = 2400) => Host.Settle(Client, maxFrames);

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
    public App.LobbyCore.Framework.AbstractView MainView(string viewId) => Test.Create(viewId).AddComponent<StandInView>();

    internal sealed class StandInView : App.LobbyCore.Framework.AbstractView;

    public void Dispose() => Host.Dispose();

    /// <summary>The app's own binding sections the request commands need, in the app's order; the screen and dialog signals run no command.</summary>
    internal sealed class TestContext(GameObject root) : Engine.IoC.Context(root, ContextStartup.Manual)
    {
        protected override void MapBindings()
        {
            AppContext.BindServices(InjectionBinder, ContextView.World);
            var commands = CommandBinder;
            commands.Bind<ShowLobbyViewSignal>();
            commands.Bind<ShowMessageModalSignal>();
            commands.Bind<ShowBankModalSignal>();
            commands.Bind<ShowStoreEMailModalSignal>();
            commands.Bind<ConnectionErrorSignal>();
            AppContext.MapRequestCommands(commands);
            AppContext.BindLobbyService(InjectionBinder);
            AppContext.BindLobbyCommands(commands);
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
