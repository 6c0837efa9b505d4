using Engine.IoC;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Logging;

/// <summary>
/// Sends the error reports the game host raises (game-server, network and gameplay failures) to the
/// lobby server's error-log endpoint: one packet per POST, one upload at a time, the next one on the
/// frame after the previous has ended. The server's answer is not read and nothing is retried.
/// </summary>
/// <remarks>
/// A component of "Main Camera", present from the start. Start-up sets <see cref="serverURL"/>; the
/// game host sets <see cref="responseHeaders"/> to the lobby client's header map when it opens.
/// Reports wait while no address is set. The queue holds at most <see cref="MaxQueuedReports"/>;
/// beyond that the oldest is dropped and a warning says how many were lost. Main thread only.
/// </remarks>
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

    /// <summary>Most reports kept waiting; the oldest goes first when a new one comes.</summary>
    public const int MaxQueuedReports = 100;

    /// <summary>The running upload.</summary>
    public HttpRequest? www;

    /// <summary>Encoded packets waiting to go out, oldest first.</summary>
    public readonly List<string> logs = [];

    public int state = STATE_UNINIT;

    /// <summary>The lobby API base address (ends with "/"); empty until start-up sets it.</summary>
    public string serverURL = "";

    /// <summary>Headers sent with each upload (the lobby client's map, with its session cookie).</summary>
    public Dictionary<string, string>? responseHeaders = new(StringComparer.Ordinal);

    /// <summary>Reports dropped because the queue was full, over the whole run.</summary>
    public int DroppedReports { get; private set; }

    private bool _warnedNoHttp;

    /// <summary>The HTTP facility, injected by the application context; when null the lobby transport's on the same object is used.</summary>
    [Inject]
    public HttpService? Http { get; set; }

    protected override void Awake() => state = STATE_READY;

    /// <summary>
    /// Queues one error report. <paramref name="data"/> is normally the game's last server answer
    /// (JSON); other text is sent as a string. Cheap: builds and encodes the packet now.
    /// </summary>
    public void LogBug(string type, int gameID, string sessionID, int rid, int errorCode, string errorText, string data)
    {
        var packet = ErrorLogPackets.Report(type, gameID, sessionID, rid, errorCode, errorText, data);
        if (logs.Count >= MaxQueuedReports)
        {
            logs.RemoveAt(0);
            DroppedReports++;
            World.Log.Warning($"BugsLogger: report queue full ({MaxQueuedReports}); dropped the oldest report ({DroppedReports} dropped so far)");
        }
        logs.Add(ErrorLogPackets.Encode(packet));
    }

    protected override void Update()
    {
        if (state == STATE_READY && logs.Count > 0)
        {
            if (serverURL.Length == 0) return;
            var http = UploadTarget.Find(this, Http, ref _warnedNoHttp);
            if (http == null) return;
            var packet = logs[0];
            logs.RemoveAt(0);
            www = UploadTarget.Post(http, serverURL, packet, responseHeaders);
            state = STATE_BUSY;
        }
        else if (state == STATE_BUSY && (www == null || www.IsDone))
        {
            state = STATE_READY;
        }
    }
}
