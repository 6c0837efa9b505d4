using App.LobbyCore.Model;
using App.LobbyCore.Protocol;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using Engine.Diagnostics;
using Engine.IoC;
using Engine.Net;
using Engine.Scene;

namespace App.LobbyCore.Service;

/// <summary>
/// The app's only lobby server client. Runs one request at a time through its <see cref="WWWService"/>;
/// a request asked for while busy is queued (at most one per operation name, first arguments kept)
/// or refused. After each answer: the answer signal is dispatched while still busy, the client is
/// cleared and raises <see cref="OnReady"/>, then the first waiting request by name is sent.
/// </summary>
/// <remarks>
/// Created by the container as the singleton behind <see cref="ILobbyService"/>. The transport is
/// attached to "Main Camera" as soon as the context view and the HTTP facility are injected.
/// Main thread only.
/// </remarks>
public sealed class LobbyService : ILobbyService
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_BUSY = 2;
    public const int STATE_ERROR = 3;
    public const int STATE_DATA = 4;

    /// <summary>Name of the scene object that carries the transport.</summary>
    public const string MAIN_CAMERA = "Main Camera";

    private GameObject? _contextView;
    private HttpService? _http;
    private LogStream? _log;

    public int error = Errors.ERROR_NOERROR;
    public string errorString = "";
    public GameObject? mainCamera;
    public WWWService? wwwService;

    /// <summary>Waiting requests by operation name, in ordinal name order; each holds its arguments.</summary>
    public readonly SortedDictionary<string, object?[]> queue = new(StringComparer.Ordinal);

    // Store purchases not yet sent, oldest first, and whether one is between its version request
    // and the answer to its signed request.
    private readonly Queue<int> _waitingBuys = new();
    private bool _buyInProgress;

    public LobbyService()
    {
        state = STATE_UNINIT;
        dataStartAppSignal = new DataStartAppSignal();
        dataAuthSignal = new DataAuthSignal();
        dataRegisterSignal = new DataRegisterSignal();
        dataStoreEMailSignal = new DataStoreEMailSignal();
        dataLeadersSignal = new DataLeadersSignal();
        dataPayURLSignal = new DataPayURLSignal();
        dataPlayerGUIDSignal = new DataPlayerGUIDSignal();
        dataRestoreSignal = new DataRestoreSignal();
        dataRefreshSignal = new DataRefreshSignal();
        dataPrizeSignal = new DataPrizeSignal();
        dataInitSlotSignal = new InitSlotSignal();
        dataBonusSignal = new DataBonusSignal();
        dataCashierFunSignal = new DataCashierFunSignal();
        dataAuthTokenSignal = new DataAuthTokenSignal();
        state = STATE_READY;
    }

    /// <summary>The container's connection-error signal, dispatched for a lost refresh or a failed start.</summary>
    [Inject] public ConnectionErrorSignal connectionErrorSignal { get; set; } = null!;

    /// <summary>The context's root object; its world holds "Main Camera".</summary>
    [Inject(ContextKeys.ContextView)]
    public GameObject ContextView
    {
        get => _contextView!;
        set { _contextView = value; TryAttach(); }
    }

    /// <summary>The HTTP facility the transport sends through.</summary>
    [Inject]
    public HttpService Http
    {
        get => _http!;
        set { _http = value; TryAttach(); }
    }

    /// <summary>Record type of the slot-initialisation answer (a game-server record); set by the game client.</summary>
    public Type InitSlotAnswerType { get; set; } = typeof(LDO);

    public DataStartAppSignal dataStartAppSignal { get; set; }
    public DataAuthSignal dataAuthSignal { get; set; }
    public DataRegisterSignal dataRegisterSignal { get; set; }
    public DataStoreEMailSignal dataStoreEMailSignal { get; set; }
    public DataLeadersSignal dataLeadersSignal { get; set; }
    public DataPayURLSignal dataPayURLSignal { get; set; }
    public DataRestoreSignal dataRestoreSignal { get; set; }
    public DataRefreshSignal dataRefreshSignal { get; set; }
    public DataPlayerGUIDSignal dataPlayerGUIDSignal { get; set; }
    public DataPrizeSignal dataPrizeSignal { get; set; }
    public DataBonusSignal dataBonusSignal { get; set; }
    public DataPayURLSignal? dataBuySignal { get; set; }
    public InitSlotSignal dataInitSlotSignal { get; set; }
    public DataCashierFunSignal dataCashierFunSignal { get; set; }
    public DataAuthTokenSignal dataAuthTokenSignal { get; set; }

    public event ReadyHandler? OnReady;

    public int state { get; set; }

    /// <summary>
    /// Attaches the transport to <paramref name="camera"/> (normally "Main Camera") over
    /// <paramref name="http"/>. Called once by injection; tests may call it directly.
    /// </summary>
    public void Attach(GameObject camera, HttpService http)
    {
        if (wwwService != null) return;
        mainCamera = camera;
        _log = camera.World.Log;
        wwwService = camera.AddComponent<WWWService>();
        wwwService.Http = http;
        wwwService.OnReady += CheckDP;
    }

    private void TryAttach()
    {
        if (wwwService != null || _contextView == null || _http == null) return;
        var world = _contextView.World;
        var camera = world.Find(MAIN_CAMERA);
        if (camera == null)
        {
            world.Log.Warning($"LobbyService: no \"{MAIN_CAMERA}\" object; creating one for the transport");
            camera = new GameObject(world, MAIN_CAMERA);
        }
        Attach(camera, _http);
    }

    public Dictionary<string, string>? getCurrentHeaders() => wwwService?.responseHeaders;

    public void clear()
    {
        wwwService?.clear();
        state = STATE_READY;
        OnReady?.Invoke();
    }

    // ---- requests --------------------------------------------------------------------------

    public bool StartApp()
    {
        if (!CanSend("StartApp", [])) return false;
        var prefs = LobbyModel.GetInstance().prefsData;
        List<KeyValuePair<string, object>> p = prefs.UserID.Length > 0
            ?
            [
                new("client_id", AppStatics.CLIENT_ID), new("password", prefs.Password), new("client_version", AppStatics.VERSION),
                new("email", prefs.Login), new("slotdir", AppStatics.SLOT_DIR), new("ck", StringUtils.Md5Sum(AppStatics.APP_ID)),
            ]
            : [new("client_id", AppStatics.CLIENT_ID), new("client_version", AppStatics.VERSION), new("slotdir", AppStatics.SLOT_DIR), new("ck", StringUtils.Md5Sum(AppStatics.APP_ID))];
        return Send("start", p, typeof(StartAppLDO));
    }

    public bool Auth(string email, string password)
    {
        if (!CanSend("Auth", [email, password])) return false;
        return Send("start",
        [
            new("client_id", AppStatics.CLIENT_ID), new("password", password ?? ""), new("client_version", AppStatics.VERSION),
            new("email", email ?? ""), new("slotdir", AppStatics.SLOT_DIR), new("ck", StringUtils.Md5Sum(AppStatics.APP_ID)),
        ], typeof(StartAppLDO));
    }

    public bool GetAuthToken() => CanSend("GetAuthToken", []) && Send("get_auth_token", [], typeof(AuthTokenLDO));

    public bool Logout() => CanSend("Logout", []) && Send("logout", [], typeof(LogoutLDO));

    /// <summary>
    /// Credits a completed store purchase of <paramref name="amount"/> coins: asks for the purchase
    /// version, then sends the signed purchase. Purchases are credited one after the other: one
    /// asked for while another is on its way (or while the client is busy) waits in line with its
    /// own amount, so none overwrites another and none is dropped. True when the version request
    /// was sent now.
    /// </summary>
    public bool Buy(int amount)
    {
        _waitingBuys.Enqueue(amount);
        return SendNextBuy();
    }

    // Sends the version request of the first waiting purchase unless one is on its way; a busy
    // client keeps it waiting under "Buy".
    private bool SendNextBuy()
    {
        if (_buyInProgress || _waitingBuys.Count == 0) return false;
        if (!CanSend("Buy", [])) return false;
        _buyInProgress = true;
        LobbyModel.GetInstance().currentBuyAmount = _waitingBuys.Dequeue();
        return Send("cashier_fun", [], typeof(CashierVersionFunLDO));
    }

    // The purchase on its way has ended (credited, refused or lost); the next waiting one may go.
    private void EndBuy()
    {
        _buyInProgress = false;
        if (_waitingBuys.Count > 0) queue.TryAdd("Buy", []);
    }

    /// <summary>The signed purchase that follows the version answer of <see cref="Buy"/>.</summary>
    public bool BuyBuy()
    {
        if (!CanSend("BuyBuy", [])) return false;
        var model = LobbyModel.GetInstance();
        var cash = model.currentBuyAmount;
        var v = model.cashFunVersion;
        var key = StringUtils.SHA1(model.prefsData.UserID + cash + v + AppStatics.SALT);
        return Send("cashier_fun", [new("cash", cash), new("key", key), new("v", v), new("act", "buy")], typeof(CashierFunLDO));
    }

    public bool GetPayURL() => CanSend("GetPayURL", []) && Send("getbankiframe", [new("scheme", AppStatics.URLSCHEME)], typeof(PayURLLDO));

    public bool GetWinnings() => CanSend("GetWinnings", [])
        && Send("get_winnings", [new("tracker", AppStatics.TRACKER), new("device", AppStatics.DEVICE)], typeof(WinningsLDO));

    public bool StoreEMail(string email, string password, string nickname, int currency)
    {
        if (!CanSend("StoreEMail", [email, password, nickname, currency])) return false;
        return Send("storeemail",
            [new("password", password ?? ""), new("currency", currency), new("email", email ?? ""), new("nickname", nickname ?? "")],
            typeof(StoreEMailLDO));
    }

    public bool Restore(string email) => CanSend("Restore", [email]) && Send("restore_password", [new("email", email ?? "")], typeof(RestoreLDO));

    public bool Register(string email, string password, string currency)
    {
        if (!IsIdle()) return false;
        return Send("register",
        [
            new("password", password ?? ""), new("tracker", AppStatics.TRACKER), new("email", email ?? ""),
            new("device", AppStatics.DEVICE), new("currency", currency ?? ""),
        ], typeof(RegisterLDO));
    }

    public bool Refresh() => IsIdle() && Send("refresh", [], typeof(RefreshLDO));

    public bool GetPrize(int prizeID, string userID, string? key)
    {
        if (!IsIdle()) return false;
        var signature = StringUtils.Md5Sum((userID ?? "") + prizeID + (key ?? "") + AppStatics.PRIZE_SALT);
        return Send("getprize",
            [new("prizeid", prizeID), new("tracker", AppStatics.TRACKER), new("device", AppStatics.DEVICE), new("signature", signature)],
            typeof(PrizeLDO));
    }

    public bool GetBonus() => CanSend("GetBonus", []) && Send("get_fun_bonus", [], typeof(BonusLDO));

    public bool GetPlayerGUID(string gameID, bool demo, int nativeID)
    {
        if (!CanSend("GetPlayerGUID", [gameID, demo, nativeID])) return false;
        List<KeyValuePair<string, object>> p = demo
            ? [new("demo", 1), new("native_id", nativeID), new("game_id", gameID ?? "")]
            : [new("native_id", nativeID), new("game_id", gameID ?? "")];
        return Send("game", p, typeof(GetPlayerGUIDLDO));
    }

    public bool InitSlot(string session, string game)
        => IsIdle() && Send("init", [new("session", session ?? ""), new("game", game ?? "")], InitSlotAnswerType);

    public bool CheckPrizes(string cookie) => state == STATE_READY;

    // ---- plumbing --------------------------------------------------------------------------

    // Ready and attached: the request may go now. Refused requests are not remembered.
    private bool IsIdle() => state == STATE_READY && wwwService != null;

    // A queueable request: true when it may be sent now; otherwise it waits (first arguments kept).
    private bool CanSend(string name, object?[] args)
    {
        if (state == STATE_READY && wwwService != null) return true;
        queue.TryAdd(name, args);
        return false;
    }

    private bool Send(string name, List<KeyValuePair<string, object>> parameters, Type answerType)
    {
        state = STATE_BUSY;
        error = Errors.ERROR_NOERROR;
        errorString = "";
        wwwService!.exec(name, parameters, answerType);
        return true;
    }

    /// <summary>
    /// The answer dispatch, run by the transport's ready event at the end of every request. Whatever
    /// an answer handler throws, the client is cleared and the next waiting request goes out; the
    /// failure is logged and ends like a failed answer of that kind (a lost start or refresh raises
    /// the connection error, a purchase in progress ends).
    /// </summary>
    private void CheckDP()
    {
        var www = wwwService!;
        var type = www.dataType;
        var record = www.dataObject;
        var known = type != null && (type == InitSlotAnswerType || KnownAnswers.Contains(type));
        _log?.Info(known ? $"{type!.Name} in LobbyService" : "Unknown type in result of request in LobbyService");

        try
        {
            DispatchAnswer(www, type, record);
        }
        catch (Exception ex)
        {
            _log?.Write(LogKind.Error, $"LobbyService: handling the {type?.Name ?? "unknown"} answer failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace);
            DispatchHandlerFailure(type);
        }
        finally
        {
            clear();
            SendNextWaiting();
        }
    }

    // The failure path of an answer whose handler threw: what a lost answer of that kind raises
    // besides its own signal, which has already been dispatched.
    private void DispatchHandlerFailure(Type? type)
    {
        try
        {
            if (type == typeof(StartAppLDO) || type == typeof(RefreshLDO)) connectionErrorSignal?.Dispatch();
            else if (type == typeof(CashierVersionFunLDO) || type == typeof(CashierFunLDO))
            {
                queue.Remove("BuyBuy");
                EndBuy();
            }
        }
        catch (Exception ex)
        {
            _log?.Write(LogKind.Error, $"LobbyService: the failure path of the {type?.Name} answer failed too: {ex.GetType().Name}: {ex.Message}", ex.StackTrace);
        }
    }

    private void DispatchAnswer(WWWService www, Type? type, DataObject? record)
    {
        if (type == typeof(RefreshLDO))
        {
            if (record is RefreshLDO refresh && refresh.error?.text != "9") dataRefreshSignal.Dispatch(refresh);
            else connectionErrorSignal?.Dispatch();
        }
        else if (type == typeof(GetPlayerGUIDLDO)) dataPlayerGUIDSignal.Dispatch(record as GetPlayerGUIDLDO);
        else if (type == typeof(StartAppLDO))
        {
            dataStartAppSignal.Dispatch(record as StartAppLDO);
            if (www.error != Errors.ERROR_NOERROR) connectionErrorSignal?.Dispatch();
        }
        else if (type == typeof(AuthTokenLDO)) dataAuthTokenSignal.Dispatch(record as AuthTokenLDO);
        else if (type == typeof(CashierVersionFunLDO))
        {
            if (record is CashierVersionFunLDO { cashier.cash_fun_version: { } version })
            {
                LobbyModel.GetInstance().cashFunVersion = version.value;
                queue.TryAdd("BuyBuy", []);
            }
            else
            {
                _log?.Warning("LobbyService: the purchase version answer is missing; the purchase is not credited");
                EndBuy();
                // The purchase has failed as a whole: its owner hears it like any failed answer.
                dataCashierFunSignal.Dispatch(null);
            }
        }
        else if (type == typeof(CashierFunLDO))
        {
            EndBuy();
            dataCashierFunSignal.Dispatch(record as CashierFunLDO);
        }
        else if (type == typeof(AuthLDO)) dataAuthSignal.Dispatch(record as AuthLDO);
        else if (type == typeof(RegisterLDO)) dataRegisterSignal.Dispatch(record as RegisterLDO);
        else if (type == typeof(StoreEMailLDO)) dataStoreEMailSignal.Dispatch(record as StoreEMailLDO);
        else if (type == typeof(RestoreLDO)) dataRestoreSignal.Dispatch(record as RestoreLDO);
        else if (type == typeof(WinningsLDO)) dataLeadersSignal.Dispatch(record as WinningsLDO);
        else if (type == typeof(PayURLLDO)) dataPayURLSignal.Dispatch(record as PayURLLDO);
        else if (type == typeof(PrizeLDO)) dataPrizeSignal.Dispatch(record as PrizeLDO);
        else if (type == typeof(BonusLDO)) dataBonusSignal.Dispatch(record as BonusLDO);
        else if (type != null && type == InitSlotAnswerType) dataInitSlotSignal.Dispatch(record);
    }

    private void SendNextWaiting()
    {
        if (queue.Count == 0) return;
        var (name, args) = queue.First();
        queue.Remove(name);
        _ = name switch
        {
            "Auth" => Auth((string)args[0]!, (string)args[1]!),
            "Buy" => SendNextBuy(),
            "BuyBuy" => BuyBuy(),
            "GetAuthToken" => GetAuthToken(),
            "GetBonus" => GetBonus(),
            "GetPayURL" => GetPayURL(),
            "GetPlayerGUID" => GetPlayerGUID((string)args[0]!, (bool)args[1]!, (int)args[2]!),
            "GetWinnings" => GetWinnings(),
            "Logout" => Logout(),
            "Restore" => Restore((string)args[0]!),
            "StartApp" => StartApp(),
            "StoreEMail" => StoreEMail((string)args[0]!, (string)args[1]!, (string)args[2]!, (int)args[3]!),
            _ => false,
        };
    }

    private static readonly HashSet<Type> KnownAnswers =
    [
        typeof(RefreshLDO), typeof(GetPlayerGUIDLDO), typeof(StartAppLDO), typeof(AuthTokenLDO), typeof(CashierVersionFunLDO),
        typeof(CashierFunLDO), typeof(AuthLDO), typeof(RegisterLDO), typeof(StoreEMailLDO), typeof(RestoreLDO), typeof(WinningsLDO),
        typeof(PayURLLDO), typeof(PrizeLDO), typeof(BonusLDO), typeof(LogoutLDO),
    ];
}
