using System.Text;
using System.Text.Json;
using System.Web;
using App.LobbyCore.Logging;
using Engine.Net;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Logging;

/// <summary>
/// "Main Camera" with both uploaders on the app's start-up without its scene, over the scripted
/// transport, which answers every upload (at once unless told otherwise).
/// </summary>
internal sealed class UploadRig : IDisposable
{
    public const string ApiUrl = LobbyTestHost.DeadApiUrl;
    public const string UploadUrl = ApiUrl + "?mod=error_log";

    public readonly LobbyTestHost Host = new();
    public readonly GameObject Camera;
    public readonly BugsLogger Bugs;
    public readonly LogOutputHandler Handler;
    /// <param name="answerDelay">Seconds of frame clock each upload takes to be answered.</param>
    /// <param name="worldHttp">Whether the uploaders are given the world's HTTP facility, as the application context gives it.</param>
    public UploadRig(double answerDelay = 0, bool worldHttp = true)
    {
        Transport.When(_ => true, FakeHttpAnswer.Ok("<xml/>").After(answerDelay));
        Camera = Test.Create("Main Camera");
        Bugs = Camera.AddComponent<BugsLogger>();
        Handler = Camera.AddComponent<LogOutputHandler>();
        if (worldHttp)
        {
            Bugs.Http = Http;
            Handler.Http = Http;
        }
    }

    public TestWorld Test => Host.Test;
    public FakeHttpTransport Transport => Host.Scripted;
    public HttpService Http => Host.Http;

    public IReadOnlyList<HttpTransportRequest> Uploads => Transport.Requests;

    /// <summary>Switches capture on against the rig's address with a cookie in the header map.</summary>
    public Dictionary<string, string> SwitchOn()
    {
        var headers = new Dictionary<string, string> { ["Cookie"] = "sid=abc" };
        Handler.SwitchOn(ApiUrl, headers);
        return headers;
    }

    /// <summary>The JSON document an upload carries: form field "data", Base64, UTF-8.</summary>
    public static JsonElement Decode(HttpTransportRequest upload) => DecodeForm(Encoding.ASCII.GetString(upload.Body!));

    public static JsonElement DecodeForm(string formBody)
    {
        var form = HttpUtility.ParseQueryString(formBody);
        Assert.Equal("data", Assert.Single(form.AllKeys));
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(form["data"]!));
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }

    /// <summary>Member names of an object, in document order.</summary>
    public static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    public void Dispose() => Host.Dispose();
}
