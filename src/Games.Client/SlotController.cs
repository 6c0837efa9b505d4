#pragma warning disable IDE1006
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Scene;
using Engine.UI;

namespace Games.Client;

/// <summary>The host's callback: a game event code and its value.</summary>
public delegate void SlotCallback(int code, object? value);

/// <summary>
/// Base of every game controller and the whole contract between a game and its host. The host adds
/// the controller by class name, fills the host fields, calls <see cref="StartSlot"/>, answers
/// <see cref="STATE_PREFLOADED"/> with <see cref="applyPrefs"/>, and afterwards drives the game only
/// through the overridable operations here; the game reports back through <see cref="callback"/>.
/// </summary>
public class SlotController : Behaviour
{
    // ---- game event codes ----
    public const int STATE_UNINIT = 0;
    public const int STATE_LOAD = 1;
    public const int STATE_INIT = 3;
    public const int STATE_READY = 4;
    public const int STATE_SPINSTARTING = 5;
    public const int STATE_SPIN = 6;
    public const int STATE_SPINSTOPING = 7;
    public const int STATE_RESULT = 8;
    public const int STATE_BONUS = 9;
    public const int STATE_DOUBLE = 10;
    public const int STATE_FREE = 11;
    public const int STATE_PAYTABLE = 12;
    public const int STATE_SESSIONLOST = 13;
    public const int STATE_INAUTO = 14;
    public const int STATE_PREFLOADED = 20;
    public const int STATE_CONNECTIONLOST = 99;
    public const int GAME_SIMPLE = 100;
    public const int GAME_FREE = 101;
    public const int GAME_BONUS = 102;
    public const int GAME_DOUBLE = 103;
    public const int EVENT_BALANCE = 1000;
    public const int EVENT_LOWBALANCE = 1001;
    public const int EVENT_BET = 1002;
    public const int EVENT_LINESCOUNT = 1003;
    public const int EVENT_LONGREQUEST = 1004;
    public const int EVENT_REQUESTFINISHED = 1005;
    public const int EVENT_BETCHANGED = 1006;
    public const int EVENT_BETLOWERED = 1007;
    public const int EVENT_DOUBLESTEP = 1008;
    public const int EVENT_WIN = 1009;
    public const int EVENT_STARTDATAREADY = 1010;
    public const int EVENT_NOTICE = 1011;
    public const int EVENT_LOWBALANCE_CONTINUE = 1020;
    public const int EVENT_UNEXPECTED_RID = 1021;
    public const int EVENT_BUG = 1101;
    public const int EVENT_NETBUG = 1102;
    public const int EVENT_GSBUG = 1103;
    public const int EVENT_GAMEBUG = 1104;

    // ---- fields, in declaration order ----
    public int yOffset;
    public SoundController? sounds;
    public string? currencyName;
    public GameObject? canvasGO;
    public bool inAuto;
    public float autoWaitTime, freeWaitTime;
    public bool sessionLost;
    public DataProvider? dp;
    public SDO? lastSDO;
    public Component? linesAnimator, doubleController, freeController, bonusController;
    public string? lobby_game_session_id;
    public string? slot_name;
    public string? game_type;
    public int state = -1;
    public int game = -1;
    public int gameID = -1;
    public int preErrorState = -1;
    public long lastBet, lastWin;
    public SlotCallback? callback;
    public Dictionary<string, GameObject>? buttons;
    public Dictionary<string, string>? headers;
    public Dictionary<string, string>? lang;
    public Dictionary<string, object?>? @params;
    public string? playerGUID;
    public string? langID;
    public bool sound, music;
    /// <summary>When true, answers are not checked for their request id. Off unless the host's debug setting turns it on.</summary>
    public bool useDebugData;
    public long lastBalance;
    public string? gameName;
    public ContentBundle? slotBundle;
    public string? gameserver, originalurl, originalkey;
    public GameObject? slotView;

    // ---- operations, in slot order ----

    public virtual void StartSlot(long balance, string guid, string gameserver, long minBet, long lastSessionBet, string originalurl, string originalkey) { }

    public virtual int getRID() => dp != null ? dp.getRID() : 0;

    public virtual void hideAll() { }

    public virtual void retryLastRequest()
    {
        dp?.retryLast();
        preErrorState = -1;
    }

    public virtual void processGameError(Dictionary<string, object?> map) => tryCallback(EVENT_GAMEBUG, map);

    /// <summary>
    /// Reports a tap at a wrong moment of a bonus game. "data" is a JSON object written by the JSON writer,
    /// with the last answer text as an escaped string, so no name or answer can corrupt the report.
    /// </summary>
    public void processGameError(string errorText, IEnumerable<KeyValuePair<string, string?>> data)
    {
        processGameError(new Dictionary<string, object?>
        {
            ["errorCode"] = 0,
            ["errorText"] = errorText,
            ["data"] = gameErrorData(data),
        });
    }

    /// <summary>The "data" text of a game error report: the given members, then "dataString" (the last answer text), all as JSON strings.</summary>
    public string gameErrorData(IEnumerable<KeyValuePair<string, string?>> data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in data) JsonValues.Write(w, k, v);
            w.WriteString("dataString", dp?.dataString ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public virtual void processDPError()
    {
        var text = dp?.error switch
        {
            Errors.ERROR_TIMEOUT => "ERROR_TIMEOUT",
            Errors.ERROR_UNEXPECTED_RID => "ERROR_UNEXPECTED_RID",
            _ => "ERROR_UNKNOWN",
        };
        tryCallback(EVENT_NETBUG, new Dictionary<string, object?>
        {
            ["errorCode"] = 0,
            ["errorText"] = text,
            ["data"] = dp?.dataString ?? "",
        });
    }

    public virtual void processGSError()
    {
        tryCallback(EVENT_GSBUG, new Dictionary<string, object?>
        {
            ["errorCode"] = lastSDO?.error ?? -1,
            ["errorText"] = "",
            ["data"] = dp?.dataString ?? "",
        });
    }

    public void tryCallback(int state, object? value) => callback?.Invoke(state, value);

    public virtual void setSound(bool sound)
    {
        this.sound = sound;
        if (sounds != null) sounds.soundOn = sound;
    }

    public virtual void setMusic(bool music)
    {
        this.music = music;
        if (sounds != null) sounds.musicOn = music;
    }

    public virtual void setState(int state) => this.state = state;

    public virtual void sync() { }

    public virtual void setAuto(bool auto)
    {
        inAuto = auto;
        tryCallback(STATE_INAUTO, auto);
    }

    public virtual void restoreCamView() { }

    public virtual void onClick(GameObject button) { }

    public virtual void applyStartData(StartSDO data) { }

    /// <summary>Keeps "lang" when it is a text-to-text map and "params" when it is a text-to-object map, then <see cref="InitSlotData"/>.</summary>
    public virtual void applyPrefs(Dictionary<string, object?> map)
    {
        lang = map.TryGetValue("lang", out var l) ? l as Dictionary<string, string> : null;
        @params = map.TryGetValue("params", out var p) ? p as Dictionary<string, object?> : null;
        InitSlotData();
    }

    public virtual void InitSlotData() { }

    public virtual void UpdateExternalBalance(long balance) { }

    /// <summary>Hands the preferences text of <see cref="slotView"/> to the host with <see cref="STATE_PREFLOADED"/>.</summary>
    public void loadPrefs()
    {
        if (slotView is null) return;
        var text = slotView.GetComponent<Text>()?.Value ?? "";
        tryCallback(STATE_PREFLOADED, text);
    }

    /// <summary>The language text of <paramref name="id"/> ("_" and <see cref="langID"/> appended), or that key itself when missing.</summary>
    public string getLangString(string id)
    {
        var key = id + "_" + langID;
        return lang != null && lang.TryGetValue(key, out var text) ? text : key;
    }

    public virtual void dispose() { }

    // ---- taking answers ----

    /// <summary>Why the last answer given to <see cref="takeAnswer{T}"/> was refused; null when it was taken.</summary>
    public string? answerProblem { get; private set; }

    /// <summary>
    /// The data provider's answer as <typeparamref name="T"/> when it ended in <see cref="DataProvider.STATE_DATA"/>
    /// with a record of that type that passes <paramref name="check"/> (null from the check means well formed).
    /// Otherwise null, with <see cref="answerProblem"/> saying why; the game then reports it like an
    /// unusable answer (<see cref="failUnusableAnswer"/>).
    /// </summary>
    public T? takeAnswer<T>(Func<T, string?>? check = null) where T : SDO
    {
        answerProblem = null;
        if (dp is null) { answerProblem = "no data provider"; return null; }
        if (dp.state != DataProvider.STATE_DATA) { answerProblem = "request ended without an answer"; return null; }
        if (dp.dataObject is not T answer) { answerProblem = "the answer is not readable"; return null; }
        try { answerProblem = check?.Invoke(answer); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or NullReferenceException or InvalidCastException)
        {
            answerProblem = "the answer could not be checked: " + ex.Message;
        }
        if (answerProblem != null) return null;
        lastSDO = answer;
        return answer;
    }

    /// <summary>
    /// Ends a request whose answer is missing or malformed the way a transport failure ends: the
    /// network report, the state kept for the retry, and <see cref="STATE_CONNECTIONLOST"/>.
    /// </summary>
    public virtual void failUnusableAnswer()
    {
        if (answerProblem != null) World.Log.Warning("game answer refused: " + answerProblem);
        if (dp != null) dp.lastErrorProcessed = true;
        processDPError();
        preErrorState = state;
        tryCallback(STATE_CONNECTIONLOST, game);
    }
}
