#pragma warning disable IDE1006
using System.Net;
using System.Text;
using Engine.Net;
using Engine.Scene;

namespace Games.Client;

/// <summary>
/// A game's game-server client: one request at a time, numbered, sent as an HTTP POST that carries the
/// request's JSON both as the body and as the URL parameter "request=", polled once per frame, tried up
/// to three times (10 s each, pauses of 1 s and then 3 s), and ended either in <see cref="STATE_DATA"/>
/// with the answer record (or none for an answer that is not JSON) or in <see cref="STATE_ERROR"/>.
/// Sits on "Main Camera" beside the <see cref="JSONProcessor"/>, which it reaches by messages.
/// </summary>
public class DataProvider : Behaviour
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;
    public const int STATE_ERROR = 3;
    public const int STATE_DATA = 4;
    public const int STATE_WWW_WAIT = 5;
    public const int STATE_WWW_READY = 6;
    public const int STATE_WAIT_PAUSE = 7;

    public const int S_READY = 0;
    public const int S_SERIALIZE = 1;
    public const int S_DESERIALIZE = 2;

    public const float TIMEOUT = 10.0f;
    public const float PAUSE_TIME = 1.0f;
    public const float PAUSE_TIME_INC = 2.0f;
    public const int REQUEST_TRY_COUNT = 3;

    /// <summary>Largest answer body taken; a larger one is a failed try.</summary>
    public const long MaxAnswerBytes = 1 << 20;

    public int state = STATE_UNINIT;
    public int serState = S_READY;
    public DataObject? dataObject;
    public Type? dataType;
    public string dataString = "";
    public int error = Errors.ERROR_NOERROR;
    public double startTime;
    public Dictionary<string, string> responseHeaders = new(StringComparer.Ordinal);
    public bool useDebugData;
    public bool longRequest, lastErrorProcessed, lastSessionErrorProcessed;

    private int rid;
    private int tryCount;
    private int retryCount;
    private double currentPause;
    private string slotServerURL = "";
    private string serverURL = "";
    private string originalURL = "", originalKey = "";
    private HttpRequest? www;
    private string requestJSONString = "";
    private double timeOutTime;
    private bool haveResult;

    private double Now => World.Clock.Time;

    /// <summary>The server address kept for reference; requests go to <see cref="setSlotURL"/>'s.</summary>
    public virtual void init(string serverURL)
    {
        this.serverURL = serverURL;
        state = STATE_READY;
        serState = S_READY;
    }

    public virtual void setOriginal(string originalURL, string originalKey)
    {
        this.originalURL = originalURL;
        this.originalKey = originalKey;
    }

    public virtual void setSlotURL(string slotServerURL) => this.slotServerURL = slotServerURL ?? "";

    /// <summary>Forgets the last answer; keeps the request id, the last request's text, the headers and the marks.</summary>
    public virtual void clear()
    {
        dataObject = null;
        dataType = null;
        dataString = "";
        error = Errors.ERROR_NOERROR;
        state = STATE_READY;
        startTime = 0;
    }

    /// <summary>The id of the last request started; 0 before the first.</summary>
    public virtual int getRID() => rid;

    /// <summary>Starts a request: numbers it, writes its JSON and sends the first try, all inside this call.</summary>
    public virtual void execSlot(SRO fParams, Type aType)
    {
        ArgumentNullException.ThrowIfNull(fParams);
        ArgumentNullException.ThrowIfNull(aType);
        startTime = Now;
        state = STATE_BUSY;
        dataType = aType;
        error = Errors.ERROR_NOERROR;
        dataString = "";
        tryCount = 0;
        retryCount = 0;
        currentPause = PAUSE_TIME;
        rid++;
        fParams.rid = rid;
        lastErrorProcessed = false;
        lastSessionErrorProcessed = false;
        serState = S_SERIALIZE;
        SendMessage("SerializeJson", fParams);
    }

    /// <summary>Sends the last request again: the same text, hence the same request id.</summary>
    public virtual void retryLast()
    {
        startTime = Now;
        state = STATE_BUSY;
        error = Errors.ERROR_NOERROR;
        dataString = "";
        tryCount = 0;
        retryCount++;
        currentPause = PAUSE_TIME;
        lastErrorProcessed = false;
        lastSessionErrorProcessed = false;
        continueExecSlot(requestJSONString, dataType);
    }

    public virtual void continueExecSlot(string? data, Type? aType)
    {
        serState = S_READY;
        haveResult = false;
        checkWWWResult();
    }

    /// <summary>The address of one try: the game-server address, "?" or "&amp;", and the form-encoded request.</summary>
    public static string RequestUrl(string slotServerURL, string json, out string separator)
    {
        separator = slotServerURL.IndexOf('?') >= 1 ? "&" : "?";
        return slotServerURL + separator + "request=" + WebUtility.UrlEncode(json);
    }

    /// <summary>Sends one try unless the request has ended.</summary>
    public virtual void checkWWWResult()
    {
        if (haveResult) return;
        www?.Dispose();
        var url = RequestUrl(slotServerURL, requestJSONString, out var separator);
        var http = World.GetFeature<HttpService>()
            ?? throw new InvalidOperationException("the world has no HttpService feature; the game-server client cannot send");
        // The frame clock decides the try's end; the transport's own limit only stops a transfer left behind.
        www = http.PostRaw(url, Encoding.UTF8.GetBytes(requestJSONString), "application/json; charset=utf-8",
            responseHeaders, TimeSpan.FromSeconds(TIMEOUT + 5), MaxAnswerBytes);
        timeOutTime = Now + TIMEOUT;
        World.Log.Info("retryCount = " + retryCount + "   tryCount = " + tryCount + "   urlString = " + slotServerURL + separator + "request=" + requestJSONString);
        state = STATE_WWW_WAIT;
    }

    protected override void Update() => Step();

    /// <summary>The per-frame step: ends a pause, or takes the try's outcome once it is done or out of time.</summary>
    public virtual void Step()
    {
        var now = Now;
        if (state == STATE_WAIT_PAUSE)
        {
            if (now >= timeOutTime) checkWWWResult();
            return;
        }
        if (state != STATE_WWW_WAIT || www is null) return;
        var done = www.IsDone;
        if (!done && now < timeOutTime) return;

        dataString = done ? www.Text : "";
        World.Log.Info(dataString);
        var ok = done && www.Error.Length == 0 && now < timeOutTime && dataString.Length > 0;
        if (ok)
        {
            serState = S_DESERIALIZE;
            state = STATE_WWW_READY;
            haveResult = true;
            SendMessage("DeserializeJson", new object?[] { dataType, dataString });
        }
        else
        {
            World.Log.Info("WWW Error: " + (done ? www.Error : "no answer within " + TIMEOUT + " s"));
            if (tryCount == REQUEST_TRY_COUNT - 1)
            {
                error = Errors.ERROR_TIMEOUT;
                state = STATE_ERROR;
                haveResult = true;
            }
        }
        www.Dispose();
        www = null;
        tryCount++;
        if (!haveResult)
        {
            state = STATE_WAIT_PAUSE;
            World.Log.Info("Pause before try: " + currentPause);
            timeOutTime = now + currentPause;
            currentPause += PAUSE_TIME_INC;
        }
    }

    /// <summary>Message from the JSON component: the request's text, or the record read from the answer.</summary>
    public virtual void JSONProcessorResult(object? result)
    {
        if (result is not object?[] { Length: 3 } parts) return;
        if (serState == S_SERIALIZE)
        {
            requestJSONString = parts[0] as string ?? "";
            continueExecSlot(requestJSONString, dataType);
        }
        else if (serState == S_DESERIALIZE && state == STATE_WWW_READY)
        {
            dataObject = parts[2] as DataObject;
            if (dataObject != null && dataObject.rid != rid && !useDebugData)
            {
                World.Log.Info("DataProvider ERROR_UNEXPECTED_RID");
                World.Log.Info("dataObject.rid = " + dataObject.rid);
                World.Log.Info("rid = " + rid);
                error = Errors.ERROR_UNEXPECTED_RID;
                state = STATE_ERROR;
                return;
            }
            World.Log.Info("DataProvider STATE_DATA");
            state = STATE_DATA;
        }
    }

    protected override void OnDestroy()
    {
        www?.Dispose();
        www = null;
    }
}
