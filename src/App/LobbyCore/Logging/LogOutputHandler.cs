using Engine.Diagnostics;
using Engine.IoC;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Logging;

/// <summary>
/// Uploads the application log to the lobby server's error-log endpoint once the server has asked
/// for it: every line written after <see cref="isOn"/> is set is captured, and the captured lines go
/// out as one batch at most every <see cref="BatchInterval"/> seconds, and at once when the
/// application is paused. Each batch numbers its lines "packet_1", "packet_2", ... from 1.
/// </summary>
/// <remarks>
/// A component of "Main Camera", present from the start; subscribes to the world's log stream when
/// created. The start command (or the login dialog) sets <see cref="serverURL"/>,
/// <see cref="responseHeaders"/> and <see cref="isOn"/>; nothing switches capture off. The game host
/// sets <see cref="gameID"/> and <see cref="sessionID"/> while a game runs. At most
/// <see cref="MaxCapturedLines"/> lines wait; beyond that the oldest are dropped and the next batch
/// is followed by a warning line with the number lost. Captured copies leave out password values
/// (<see cref="UploadRedaction"/>). A batch takes its lines out whatever becomes
/// of the upload; the answer is not read. Main thread only (lines logged on other threads are
/// captured on the main thread's next frame).
/// </remarks>
public sealed class LogOutputHandler : Behaviour
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;

    /// <summary>Seconds of the frame clock between two periodic batches.</summary>
    public const double BatchInterval = 3.0;

    /// <summary>Most captured lines kept waiting for a batch.</summary>
    public const int MaxCapturedLines = 1000;

    private static LogOutputHandler? _instance;
    private static volatile bool _isOn;

    private int _mainThread;
    private LogStream? _subscribedTo;
    private int _droppedSinceBatch;

    /// <summary>The handler of the running scene; set when the component is created.</summary>
    public static LogOutputHandler? instance => _instance is { IsDestroyed: false } h ? h : null;

    /// <summary>
    /// The capture switch for the run: false at start, set by the start or login answer that asks
    /// for log upload. Setting it false is ignored; only <see cref="ResetForTests"/> turns it off.
    /// </summary>
    public static bool isOn
    {
        get => _isOn;
        set { if (value) _isOn = true; }
    }

    /// <summary>The latest upload.</summary>
    public HttpRequest? www;

    /// <summary>Captured lines, oldest first.</summary>
    public readonly List<LogItem> logs = [];

    /// <summary>Lines captured since the component was created.</summary>
    public int index;

    public int state = STATE_UNINIT;

    /// <summary>The lobby API base address (ends with "/"); empty until upload is switched on.</summary>
    public string serverURL = "";

    /// <summary>"0" outside a game; the running game's id while one runs.</summary>
    public string gameID = "0";

    /// <summary>"0" outside a game; the running game's session id while one runs.</summary>
    public string sessionID = "0";

    /// <summary>Headers of each upload: the lobby client's header map itself.</summary>
    public Dictionary<string, string>? responseHeaders;

    /// <summary>Frame-clock time of the earliest next periodic batch; 0 at first.</summary>
    public double updateTime;

    /// <summary>Lines dropped because the queue was full, over the whole run.</summary>
    public int DroppedLines { get; private set; }

    private bool _warnedNoHttp;

    /// <summary>The HTTP facility, injected by the application context; when null the lobby transport's on the same object is used.</summary>
    [Inject]
    public HttpService? Http { get; set; }

    /// <summary>
    /// Switches upload on: sets the address and the header map, then <see cref="isOn"/>. The header
    /// map is kept as given (not copied), so a later cookie travels with the uploads.
    /// </summary>
    public void SwitchOn(string apiUrl, Dictionary<string, string>? headers)
    {
        serverURL = apiUrl ?? "";
        responseHeaders = headers;
        isOn = true;
    }

    /// <summary>Forgets the switch and the instance of a finished test world.</summary>
    public static void ResetForTests()
    {
        _isOn = false;
        _instance = null;
    }

    protected override void Awake()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _instance = this;
        state = STATE_READY;
        _subscribedTo = World.Log;
        _subscribedTo.Subscribe(OnLogEntry);
    }

    protected override void OnDestroy()
    {
        _subscribedTo?.Unsubscribe(OnLogEntry);
        _subscribedTo = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void OnLogEntry(LogEntry e) => HandleLog(e.Message, e.StackTrace, e.Kind);

    /// <summary>Receives every line of the application log; captures it while <see cref="isOn"/>.</summary>
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (!_isOn) return;
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            // The list belongs to the main thread; keep the line and capture it there.
            var world = World;
            world.MainThread.Post(() => { if (!IsDestroyed) HandleLog(logString, stackTrace, type); });
            return;
        }
        index++;
        if (logs.Count >= MaxCapturedLines)
        {
            logs.RemoveAt(0);
            _droppedSinceBatch++;
            DroppedLines++;
        }
        logs.Add(new LogItem
        {
            logString = UploadRedaction.Redact(logString),
            stackTrace = UploadRedaction.Redact(stackTrace),
            type = type,
            index = index,
            gameID = string.IsNullOrEmpty(gameID) ? "0" : gameID,
            sessionID = string.IsNullOrEmpty(sessionID) ? "0" : sessionID,
        });
    }

    /// <summary>Sends every captured line as one batch; nothing when none is waiting or no address is set.</summary>
    public void sendLog()
    {
        if (logs.Count == 0 || serverURL.Length == 0) return;
        var http = UploadTarget.Find(this, Http, ref _warnedNoHttp);
        if (http == null) return;
        var batch = logs.ToList();
        logs.Clear();
        var packet = ErrorLogPackets.Encode(ErrorLogPackets.Batch(batch));
        www = UploadTarget.Post(http, serverURL, packet, responseHeaders);
        state = STATE_BUSY;
        if (_droppedSinceBatch > 0)
        {
            // Written after the batch was taken, so this line opens the next batch instead of pushing out another.
            var n = _droppedSinceBatch;
            _droppedSinceBatch = 0;
            World.Log.Warning($"LogOutputHandler: capture queue full ({MaxCapturedLines}); {n} oldest line(s) dropped before this batch");
        }
    }

    protected override void Update()
    {
        _mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        if (World.Clock.Time < updateTime) return;
        if (state == STATE_READY)
        {
            sendLog();
            updateTime = World.Clock.Time + BatchInterval;
        }
        else if (state == STATE_BUSY && (www == null || www.IsDone))
        {
            state = STATE_READY;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The previous upload, if still running, is left to finish on its own.
        if (paused) sendLog();
    }
}
