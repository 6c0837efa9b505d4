using System.Web;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Service;

/// <summary>
/// The app's start-up without its scene, with "Main Camera" and a lobby client over the scripted
/// HTTP transport (or a real one). Answers are scripted per request; frames are stepped on the manual clock.
/// </summary>
internal sealed class LobbyHarness : IDisposable
{
    public const string ApiUrl = LobbyTestHost.DeadApiUrl;

    public readonly LobbyTestHost Host;
    public readonly LobbyService Client;
    public readonly ConnectionErrorSignal ConnectionError = new();

    /// <param name="transport">A real transport (e.g. to the sandbox at <paramref name="apiUrl"/>); the scripted fake when null.</param>
    public LobbyHarness(Action<InMemoryPreferenceStore, InMemoryCredentialStore>? seed = null, IHttpTransport? transport = null, string apiUrl = ApiUrl)
    {
        Host = new LobbyTestHost(apiUrl, transport: transport, seed: seed);
        var camera = Test.Create(LobbyService.MAIN_CAMERA);
        Client = new LobbyService { connectionErrorSignal = ConnectionError };
        Client.Attach(camera, Host.Http);
        Test.Step();
    }

    public TestWorld Test => Host.Test;
    public FakeHttpTransport Transport => Host.Scripted;
    public InMemoryPreferenceStore Prefs => Host.Prefs;
    public InMemoryCredentialStore Secrets => Host.Secrets;

    public LobbyModel Model => LobbyModel.GetInstance();

    /// <summary>Scripts the answer of the next request.</summary>
    public LobbyHarness Answer(FakeHttpAnswer answer)
    {
        Transport.Enqueue(answer);
        return this;
    }

    public LobbyHarness Answer(string xml) => Answer(FakeHttpAnswer.Ok(xml));

    /// <summary>Steps frames until the client is ready again and nothing waits (or throws after about 40 s of clock time).</summary>
    public void Settle(int maxFrames = 2400) => Host.Settle(Client, maxFrames);

    /// <summary>Request name (path after the API base) and the query pairs of request <paramref name="index"/>.</summary>
    public (string Name, List<KeyValuePair<string, string>> Query) Request(int index)
    {
        var url = Transport.Requests[index].Url;
        var name = url.AbsolutePath[(new Uri(ApiUrl).AbsolutePath.Length)..];
        var pairs = url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(p[0], HttpUtility.UrlDecode(p.Length > 1 ? p[1] : "")))
            .ToList();
        return (name, pairs);
    }

    public string Header(int index, string name) =>
        Transport.Requests[index].Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IEnumerable<string> RequestNames => Enumerable.Range(0, Transport.RequestCount).Select(i => Request(i).Name);

    public void Dispose() => Host.Dispose();
}
