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

    /// <summary>
    /// Waiting requests by operation name, in ordinal name order; each is the call that sends it again
    /// with the arguments it was first asked with.
    /// </summary>
    public readonly SortedDictionary<string, Func<bool>> queue = new(StringComparer.Ordinal);

    // What each answer type does, and what a handler failure of that type raises besides.
    private readonly Dictionary<Type, AnswerRow> _answers = [];

    private sealed record AnswerRow(Action<WWWService, DataObject?> Handle, Action? OnHandlerFailure);

    // Store purchases not yet sent, oldest first, and whether one is between its version request
    // and the answer to its signed request.
    private readonly Queue<(int Amount, int? Version, Action<int>? VersionIssued)> _waitingBuys = new();
    private bool _buyInProgress;
    private Action<int>? _versionIssued;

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
        MapAnswers();
        state = STATE_READY;
    }

    /// <summary>The answer table: one row per answer record type.</summary>
    private void MapAnswers()
    {
        On<RefreshLDO>((_, refresh) =>
        {
            if (refresh != null && refresh.error?.text != "9") dataRefreshSignal.Dispatch(refresh);
            else connectionErrorSignal?.Dispatch();
        }, onHandlerFailure: () => connectionErrorSignal?.Dispatch());
        On<GetPlayerGUIDLDO>((_, r) => dataPlayerGUIDSignal.Dispatch(r));
        On<StartAppLDO>((www, r) =>
        {
            dataStartAppSignal.Dispatch(r);
            if (www.error != Errors.ERROR_NOERROR) connectionErrorSignal?.Dispatch();
        }, onHandlerFailure: () => connectionErrorSignal?.Dispatch());
        On<AuthTokenLDO>((_, r) => dataAuthTokenSignal.Dispatch(r));
        On<CashierVersionFunLDO>((_, r) =>
        {
            if (r is { cashier.cash_fun_version: { } version })
            {
                LobbyModel.GetInstance().cashFunVersion = version.value;
                var issued = _versionIssued;
                _versionIssued = null;
                issued?.Invoke(version.value);
                queue.TryAdd(nameof(BuyBuy), BuyBuy);
            }
            else
            {
                _log?.Warning("LobbyService: the purchase version answer is missing; the purchase is not credited");
                EndBuy();
                // The purchase has failed as a whole: its owner hears it like any failed answer.
                dataCashierFunSignal.Dispatch(null);
            }
        }, onHandlerFailure: AbandonBuy);
        On<CashierFunLDO>((_, r) =>
        {
            EndBuy();
            dataCashierFunSignal.Dispatch(r);
        }, onHandlerFailure: AbandonBuy);
        On<AuthLDO>((_, r) => dataAuthSignal.Dispatch(r));
        On<RegisterLDO>((_, r) => dataRegisterSignal.Dispatch(r));
        On<StoreEMailLDO>((_, r) => dataStoreEMailSignal.Dispatch(r));
        On<RestoreLDO>((_, r) => dataRestoreSignal.Dispatch(r));
        On<WinningsLDO>((_, r) => dataLeadersSignal.Dispatch(r));
        On<PayURLLDO>((_, r) => dataPayURLSignal.Dispatch(r));
        On<PrizeLDO>((_, r) => dataPrizeSignal.Dispatch(r));
        On<BonusLDO>((_, r) => dataBonusSignal.Dispatch(r));
        On<LogoutLDO>((_, _) => { });
    }

    private void On<T>(Action<WWWService, T?> handle, Action? onHandlerFailure = null) where T : DataObject =>
        _answers.Add(typeof(T), new AnswerRow((www, record) => handle(www, record as T), onHandlerFailure));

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
        // The camera is part of the start scene's contract: without it the start-up stops here.
        var camera = world.Find(MAIN_CAMERA)
            ?? throw new InvalidOperationException($"the start scene has no \"{MAIN_CAMERA}\" to carry the lobby client's transport");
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
        if (!CanSend(nameof(StartApp), StartApp)) return false;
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
        if (!CanSend(nameof(Auth), () => Auth(email, password))) return false;
        return Send("start",
        [
            new("client_id", AppStatics.CLIENT_ID), new("password", password ?? ""), new("client_version", AppStatics.VERSION),
            new("email", email ?? ""), new("slotdir", AppStatics.SLOT_DIR), new("ck", StringUtils.Md5Sum(AppStatics.APP_ID)),
        ], typeof(StartAppLDO));
    }

    public bool GetAuthToken() => CanSend(nameof(GetAuthToken), GetAuthToken) && Send("get_auth_token", [], typeof(AuthTokenLDO));

    public bool Logout() => CanSend(nameof(Logout), Logout) && Send("logout", [], typeof(LogoutLDO));

    /// <summary>
    /// Credits a completed store purchase of <paramref name="amount"/> coins: asks for the purchase
    /// version, then sends the signed purchase. Purchases are credited one after the other: one
    /// asked for while another is on its way (or while the client is busy) waits in line with its
    /// own amount, so none overwrites another and none is dropped. True when the version request
    /// was sent now.
    /// </summary>
    public bool Buy(int amount) => Buy(amount, null, null);

    public bool Buy(int amount, int? version, Action<int>? versionIssued)
    {
        _waitingBuys.Enqueue((amount, version, versionIssued));
        return SendNextBuy();
    }

    // Sends the version request of the first waiting purchase unless one is on its way; a busy
    // client keeps it waiting under "Buy".
    private bool SendNextBuy()
    {
        if (_buyInProgress || _waitingBuys.Count == 0) return false;
        if (!CanSend(nameof(Buy), SendNextBuy)) return false;
        _buyInProgress = true;
        var (amount, version, versionIssued) = _waitingBuys.Dequeue();
        var model = LobbyModel.GetInstance();
        model.currentBuyAmount = amount;
        if (version is { } known)
        {
            // A retry: the version issued the first time, so a purchase the server already took is not taken twice.
            model.cashFunVersion = known;
            _versionIssued = null;
            return BuyBuy();
        }
        _versionIssued = versionIssued;
        return Send("cashier_fun", [], typeof(CashierVersionFunLDO));
    }

    // The purchase on its way has ended (credited, refused or lost); the next waiting one may go.
    private void EndBuy()
    {
        _buyInProgress = false;
        if (_waitingBuys.Count > 0) queue.TryAdd(nameof(Buy), SendNextBuy);
    }

    // A purchase whose answer handler failed: its signed request is not sent, the next one may go.
    private void AbandonBuy()
    {
        queue.Remove(nameof(BuyBuy));
        EndBuy();
    }

    /// <summary>The signed purchase that follows the version answer of <see cref="Buy(int)"/>.</summary>
    public bool BuyBuy()
    {
        if (!CanSend(nameof(BuyBuy), BuyBuy)) return false;
        var model = LobbyModel.GetInstance();
        var cash = model.currentBuyAmount;
        var v = model.cashFunVersion;
        var key = StringUtils.SHA1(model.prefsData.UserID + cash + v + AppStatics.SALT);
        return Send("cashier_fun", [new("cash", cash), new("key", key), new("v", v), new("act", "buy")], typeof(CashierFunLDO));
    }

    public bool GetPayURL() => CanSend(nameof(GetPayURL), GetPayURL) && Send("getbankiframe", [new("scheme", AppStatics.URLSCHEME)], typeof(PayURLLDO));

    public bool GetWinnings() => CanSend(nameof(GetWinnings), GetWinnings)
        && Send("get_winnings", [new("tracker", AppStatics.TRACKER), new("device", AppStatics.DEVICE)], typeof(WinningsLDO));

    public bool StoreEMail(string email, string password, string nickname, int currency)
    {
        if (!CanSend(nameof(StoreEMail), () => StoreEMail(email, password, nickname, currency))) return false;
        return Send("storeemail",
            [new("password", password ?? ""), new("currency", currency), new("email", email ?? ""), new("nickname", nickname ?? "")],
            typeof(StoreEMailLDO));
    }

    public bool Restore(string email) => CanSend(nameof(Restore), () => Restore(email)) && Send("restore_password", [new("email", email ?? "")], typeof(RestoreLDO));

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

    public bool GetBonus() => CanSend(nameof(GetBonus), GetBonus) && Send("get_fun_bonus", [], typeof(BonusLDO));

    public bool GetPlayerGUID(string gameID, bool demo, int nativeID)
    {
        if (!CanSend(nameof(GetPlayerGUID), () => GetPlayerGUID(gameID, demo, nativeID))) return false;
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

    // A queueable request: true when it may be sent now; otherwise it waits under its name as the
    // call that sends it again (the first one asked for is kept).
    private bool CanSend(string name, Func<bool> again)
    {
        if (IsIdle()) return true;
        queue.TryAdd(name, again);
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
        var known = type != null && (type == InitSlotAnswerType || _answers.ContainsKey(type));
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
            if (type != null && _answers.TryGetValue(type, out var row)) row.OnHandlerFailure?.Invoke();
        }
        catch (Exception ex)
        {
            _log?.Write(LogKind.Error, $"LobbyService: the failure path of the {type?.Name} answer failed too: {ex.GetType().Name}: {ex.Message}", ex.StackTrace);
        }
    }

    private void DispatchAnswer(WWWService www, Type? type, DataObject? record)
    {
        if (type == null) return;
        if (_answers.TryGetValue(type, out var row)) row.Handle(www, record);
        else if (type == InitSlotAnswerType) dataInitSlotSignal.Dispatch(record);
    }

    private void SendNextWaiting()
    {
        if (queue.Count == 0) return;
        var (name, again) = queue.First();
        queue.Remove(name);
        again();
    }
}
