using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Logging;

/// <summary>One captured log message.</summary>
public sealed class LogItem
{
    public string logString = "";
    public string stackTrace = "";
    public LogKind type;
    public int index;
    public string gameID = "0";
    public string sessionID = "0";
}

/// <summary>
/// Captures every application log line once switched on (by a start or login answer) and uploads
/// the captured lines in batches at most every 3 s, and at once when the application is paused.
/// Lives on "Main Camera". The captured list is bounded: beyond <see cref="MAX_ITEMS"/> the oldest
/// lines are dropped and their number is logged with the next batch.
/// </summary>
public sealed class LogOutputHandler : Behaviour
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;

    /// <summary>Seconds between two periodic batches.</summary>
    public const double BATCH_INTERVAL = 3.0;

    /// <summary>Most captured lines kept while waiting for the next batch.</summary>
    public const int MAX_ITEMS = 2000;

    public static LogOutputHandler? instance;

    /// <summary>Capture switch; nothing sets it back to false during a run.</summary>
    public static bool isOn;

    public HttpRequest? www;
    public readonly List<LogItem> logs = [];
    public int index;
    public int state = STATE_UNINIT;
    public string serverURL = "";
    public string gameID = "0";
    public string sessionID = "0";
    public Dictionary<string, string>? responseHeaders;
    public double updateTime;

    private int _dropped;
    private bool _subscribed;

    /// <summary>Puts the class-wide switch and instance back for a test that starts a new run.</summary>
    public static void ResetForTests()
    {
        instance = null;
        isOn = false;
    }

    protected override void Awake()
    {
        instance = this;
        state = STATE_READY;
        World.Log.Subscribe(HandleLog);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) World.Log.Unsubscribe(HandleLog);
        _subscribed = false;
        if (instance == this) instance = null;
    }

    /// <summary>The log stream's listener: captures the line while <see cref="isOn"/>.</summary>
    public void HandleLog(LogEntry entry) => HandleLog(entry.Message, entry.StackTrace, entry.Kind);

    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (!isOn) return;
        index++;
        logs.Add(new LogItem
        {
            logString = logString ?? "",
            stackTrace = stackTrace ?? "",
            type = type,
            index = index,
            gameID = string.IsNullOrEmpty(gameID) ? "0" : gameID,
            sessionID = string.IsNullOrEmpty(sessionID) ? "0" : sessionID,
        });
        if (logs.Count > MAX_ITEMS)
        {
            logs.RemoveAt(0);
            _dropped++;
        }
    }

    protected override void Update()
    {
        if (World.Clock.Time < updateTime) return;
        if (state == STATE_READY)
        {
            sendLog();
            updateTime = World.Clock.Time + BATCH_INTERVAL;
        }
        else if (state == STATE_BUSY && www is { IsDone: true })
        {
            state = STATE_READY;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) sendLog();
    }

    /// <summary>Uploads every captured line as one batch; nothing when none is captured.</summary>
    public void sendLog()
    {
        if (_dropped > 0)
        {
            var dropped = _dropped;
            _dropped = 0;
            World.Log.Warning($"LogOutputHandler: {dropped} captured log lines were dropped (more than {MAX_ITEMS} waiting)");
        }
        if (logs.Count == 0) return;
        var items = logs.ToArray();
        logs.Clear();
        var http = World.GetFeature<HttpService>();
        if (http is null) return;
        var url = (string.IsNullOrEmpty(serverURL) ? AppStatics.API_URL : serverURL) + "?mod=error_log";
        www = http.PostForm(url, [new("data", UploadPackets.Encode(UploadPackets.Batch(items)))], responseHeaders);
        state = STATE_BUSY;
    }
}
