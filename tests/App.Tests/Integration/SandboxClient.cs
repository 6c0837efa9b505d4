using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Engine.Testing.Fakes;

namespace App.Tests.Integration;

/// <summary>
/// The real lobby client (LobbyService over WWWService and the engine's HTTP client) on the app's
/// start-up without its scene (<see cref="LobbyTestHost"/>), pointed at the fixture's sandbox, with a
/// fresh lobby model over in-memory stores. Frames are stepped until an answer signal fires; while a
/// request is on the wire the next frame waits for its completion to be posted, so the manual clock
/// never runs ahead of the network.
/// </summary>
internal sealed class SandboxClient : IDisposable
{
    /// <summary>Most frames one request may take (the transport checks 0.5 s after sending, then every 0.2 s).</summary>
    public const int FrameCap = 600;

    public readonly LobbyTestHost Host;
    public readonly LobbyService Client;
    public readonly ConnectionErrorSignal ConnectionError = new();
    public int ConnectionErrors;

    public SandboxClient(SandboxLobbyFixture sandbox, LobbySettings? settings = null)
    {
        sandbox.Control.ClearRequests();
        Host = new LobbyTestHost(settings: settings ?? LobbySettings.ForApi(sandbox.ApiUrl), transport: new HttpClientTransport(), ownsTransport: true);
        var camera = Test.Create(LobbyService.MAIN_CAMERA);
        Client = new LobbyService { connectionErrorSignal = ConnectionError };
        Client.Attach(camera, Host.Http);
        ConnectionError.AddListener(() => ConnectionErrors++);
        Test.Step();
    }

    public TestWorld Test => Host.Test;
    public InMemoryPreferenceStore Prefs => Host.Prefs;
    public InMemoryCredentialStore Secrets => Host.Secrets;

    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>The cookie the client sends on its next request, or null before the server set one.</summary>
    public string? Cookie => Client.getCurrentHeaders()!.TryGetValue("Cookie", out var c) ? c : null;

    /// <summary>Steps frames (waiting for the network while a request is on the wire) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what, int maxFrames = FrameCap) => Host.RunUntil(done, maxFrames, what);

    /// <summary>Sends with <paramref name="send"/> and returns what <paramref name="signal"/> carries next (null for a failed request).</summary>
    public T? Request<T>(Signal<T?> signal, Func<LobbyService, bool> send, string what) where T : class
    {
        var fired = false;
        T? answer = null;
        void OnAnswer(T? a) { answer = a; fired = true; }
        signal.AddListener(OnAnswer);
        try
        {
            send(Client);
            RunUntil(() => fired, what);
        }
        finally
        {
            signal.RemoveListener(OnAnswer);
        }
        return answer;
    }

    /// <summary>Steps until the client is ready with nothing waiting (a request chain such as a purchase has ended).</summary>
    public void Settle(string what) => Host.Settle(Client, FrameCap, what);

    public StartAppLDO? Start() => Request(Client.dataStartAppSignal, c => c.StartApp(), "start");

    /// <summary>Starts as a new guest and stores what the start command keeps of it (credentials, user id).</summary>
    public StartAppLDO StartAsGuest()
    {
        var answer = Start();
        Assert.NotNull(answer);
        Assert.Null(answer!.error);
        var prefs = Model.prefsData;
        prefs.UserID = answer.newuser!.userid!.value!;
        prefs.NickName = answer.newuser.nickname!.value!;
        prefs.Login = answer.newuser.email!.value!;
        prefs.Password = answer.newuser.pass!.value!;
        prefs.UserID = answer.userinfo!.user_id!.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return answer;
    }

    public long AccountId => long.Parse(Model.prefsData.UserID, System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => Host.Dispose();
}
