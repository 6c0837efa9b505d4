using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Logging;

/// <summary>
/// Uploads the error reports of the game host (game-server, network and gameplay failures) to the
/// error-log endpoint, one packet per request and one request at a time. Lives on "Main Camera".
/// The queue is bounded: beyond <see cref="MAX_QUEUE"/> the oldest report is dropped (and counted in the log).
/// </summary>
public sealed class BugsLogger : Behaviour
{
    public const string ERROR_NETWORK = "network";
    public const string ERROR_GS = "gs";
    public const string ERROR_GAMEPLAY = "gameplay";
    public const string ERROR_AUTH = "auth";
    public const string ERROR_ETC = "etc";

    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;

    /// <summary>Most reports waiting to go out.</summary>
    public const int MAX_QUEUE = 100;

    public HttpRequest? www;
    public readonly List<string> logs = [];
    public int state = STATE_UNINIT;
    public string serverURL = "";
    public Dictionary<string, string>? responseHeaders;

    private int _dropped;

    protected override void Awake() => state = STATE_READY;

    /// <summary>Queues one error report.</summary>
    public void LogBug(string type, int gameID, string sessionID, int rid, int errorCode, string errorText, string data)
    {
        logs.Add(UploadPackets.Encode(UploadPackets.Report(type, gameID, sessionID ?? "", rid, errorCode, errorText ?? "", data ?? "")));
        if (logs.Count > MAX_QUEUE)
        {
            logs.RemoveAt(0);
            _dropped++;
            World.Log.Warning($"BugsLogger: report queue full ({MAX_QUEUE} waiting), oldest dropped; {_dropped} dropped in this run");
        }
    }

    protected override void Update()
    {
        if (state == STATE_READY && logs.Count > 0)
        {
            var packet = logs[0];
            logs.RemoveAt(0);
            if (World.GetFeature<HttpService>() is not { } http) return;
            www = http.PostForm(serverURL + "?mod=error_log", [new("data", packet)], responseHeaders);
            state = STATE_BUSY;
        }
        else if (state == STATE_BUSY && www is { IsDone: true })
        {
            state = STATE_READY;
        }
    }
}
