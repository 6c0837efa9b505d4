using System.Globalization;
using System.Text;
using App.LobbyCore.Protocol;
using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Service;

/// <summary>Called when a lobby request has ended, successfully or not.</summary>
public delegate void ReadyHandler();

/// <summary>
/// The lobby client's HTTP transport: one GET at a time to the lobby API, polled 0.5 s after sending
/// and then every 0.2 s, the answer read as XML into the record type the caller names. Keeps the
/// cookie the server sets and sends it back on every later request. A request that has not ended
/// after <see cref="RequestTimeoutSeconds"/> is abandoned and ends like a transport failure.
/// </summary>
public sealed class WWWService : Behaviour
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;
    public const int STATE_ERROR = 3;
    public const int STATE_DATA = 4;

    /// <summary>Seconds (frame clock) a request may run before it is abandoned.</summary>
    public const double RequestTimeoutSeconds = 30;

    /// <summary>Seconds from sending to the first completion check, then between checks.</summary>
    public const float FirstCheckDelay = 0.5f, CheckInterval = 0.2f;

    private HttpRequest? _www;
    private string _name = "";
    private string _paramsString = "";
    private double _sentAt;

    public int state = STATE_UNINIT;

    /// <summary>The record read from the last answer; present only in <see cref="STATE_DATA"/>.</summary>
    public DataObject? dataObject;

    /// <summary>The record type the caller named for the running request.</summary>
    public Type? dataType;

    /// <summary>Text of the last answer ("" until one arrives).</summary>
    public string dataString = "";

    /// <summary>An <see cref="Errors"/> code.</summary>
    public int error = Errors.ERROR_NOERROR;

    /// <summary>Why a failed answer could not be read ("" otherwise).</summary>
    public string errorString = "";

    /// <summary>
    /// Headers sent with every request; holds "Cookie" once the server set one. Handed out as this
    /// very map, so later cookie changes reach every holder. Never emptied.
    /// </summary>
    public readonly Dictionary<string, string> responseHeaders = new(StringComparer.Ordinal);

    /// <summary>Raised at the end of every request.</summary>
    public event ReadyHandler? OnReady;

    /// <summary>The HTTP facility; set by the owner right after adding the component.</summary>
    public HttpService? Http { get; set; }

    public int State => state;

    /// <summary>The HTTP request in flight or the last one (released by <see cref="clear"/>).</summary>
    public HttpRequest? Request => _www;

    /// <summary>The query part of the running request ("?rnd=..." and the parameters).</summary>
    public string ParamsString => _paramsString;

    protected override void Awake() => state = STATE_READY;

    /// <summary>
    /// Starts one request: GET of the API base address + <paramref name="fName"/> + "?rnd=N" and one
    /// percent-encoded pair per parameter, in the given order. Values are text or integers. The
    /// caller must not start a request while one is running.
    /// </summary>
    public void exec(string fName, IReadOnlyList<KeyValuePair<string, object>> fParams, Type aType)
    {
        state = STATE_BUSY;
        dataType = aType;
        error = Errors.ERROR_NOERROR;
        errorString = "";
        dataString = "";
        dataObject = null;
        _name = fName;

        var rnd = World.Random.Next(100009, 999999);
        var query = new StringBuilder("?rnd=").Append(rnd.ToString(CultureInfo.InvariantCulture));
        var logged = new StringBuilder(query.ToString());
        foreach (var (name, value) in fParams)
        {
            var encoded = Uri.EscapeDataString(FormatValue(value));
            query.Append('&').Append(name).Append('=').Append(encoded);
            logged.Append('&').Append(LogRedaction.LoggedPair(name, encoded));
        }
        _paramsString = query.ToString();

        var url = AppStatics.API_URL + fName + _paramsString;
        World.Log.Info(AppStatics.API_URL + fName + logged);

        _www?.Dispose();
        _sentAt = World.Clock.Time;
        if (Http == null)
        {
            _www = null;
            World.Log.Error("WWWService: no HTTP facility attached");
        }
        else
        {
            _www = Http.Get(url, responseHeaders.ToList(), TimeSpan.FromSeconds(RequestTimeoutSeconds), LobbyXmlReader.MaxBodyBytes);
        }
        CancelInvoke(nameof(CheckWWW));
        InvokeRepeating(nameof(CheckWWW), FirstCheckDelay, CheckInterval);
    }

    private static string FormatValue(object value) => value switch
    {
        null => "",
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Checks the running request; ends it when it has completed, failed or run out of time.</summary>
    public void CheckWWW()
    {
        var www = _www;
        var timedOut = World.Clock.Time - _sentAt >= RequestTimeoutSeconds;
        if (www != null && !www.IsDone && !timedOut) return;
        CancelInvoke(nameof(CheckWWW));

        string? failure = www == null ? "no HTTP facility"
            : !www.IsDone ? $"request timed out after {RequestTimeoutSeconds:0} s"
            : www.Error.Length > 0 ? www.Error
            : null;
        if (failure != null)
        {
            if (www is { IsDone: false }) www.Dispose();
            World.Log.Warning("WWW Error: " + failure);
            error = Errors.ERROR_UNKNOWN;
            state = STATE_ERROR;
        }
        else
        {
            dataString = www!.Text;
            World.Log.Info("dataString for " + _name + " = ");
            World.Log.Info(LogRedaction.RedactAnswer(dataType, dataString));
            try
            {
                dataObject = (DataObject)LobbyXmlReader.Read(dataType!, dataString);
                state = STATE_DATA;
                var cookie = www.GetResponseHeader("SET-COOKIE");
                if (cookie != null)
                {
                    World.Log.Info("setting responseHeaders SET-COOKIE");
                    responseHeaders["Cookie"] = cookie;
                }
            }
            catch (Exception ex) when (ex is LobbyXmlException or InvalidCastException or InvalidOperationException)
            {
                dataObject = null;
                errorString = ex.Message;
                error = Errors.ERROR_PARSEDATA;
                state = STATE_ERROR;
                World.Log.Write(LogKind.Warning, $"answer to {_name} unreadable: {ex.Message}");
            }
        }
        OnReady?.Invoke();
    }

    /// <summary>Forgets the last request and its result; the cookie stays.</summary>
    public void clear()
    {
        _name = "";
        _paramsString = "";
        dataObject = null;
        dataType = null;
        dataString = "";
        errorString = "";
        error = Errors.ERROR_NOERROR;
        state = STATE_READY;
        _www?.Dispose();
        _www = null;
    }

    protected override void OnDestroy()
    {
        _www?.Dispose();
        _www = null;
    }
}
