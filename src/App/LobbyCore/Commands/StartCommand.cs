using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Sends the "start" request and turns its answer into the state of the run: balances, account
/// mode, lists, stored ids and credentials, bonus countdown and log upload; then shows the lobby
/// with the hidden spinner. A refused stored login (error "8") opens the login dialog; other
/// failures are resent silently ten times per run, after which each shows the connection dialog.
/// </summary>
public class StartCommand : Command
{
    /// <summary>Silent resends allowed over the whole run.</summary>
    public const int MAX_SILENT_RETRIES = 10;

    /// <summary>Failed start answers counted over the whole run; never reset by a success.</summary>
    public static int tryCount;

    private LobbyModel? lobbyModel;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ConnectionErrorSignal connectionErrorSignal { get; set; } = null!;
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;
    [Inject] public ShowLoginModalSignal showLoginModalSignal { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>Puts the run-wide counter back for a test that starts a new run.</summary>
    public static void ResetForTests() => tryCount = 0;

    public override void Execute()
    {
        lobbyModel = LobbyModel.GetInstance();
        lobbyService.dataStartAppSignal.AddListener(onGetStartApp);
        lobbyService.StartApp();
    }

    public void onGetStartApp(StartAppLDO? answer)
    {
        lobbyService.dataStartAppSignal.RemoveListener(onGetStartApp);
        if (answer is null)
        {
            ShowLobby();
            return;
        }
        var errorText = answer.error?.text;
        if (string.IsNullOrEmpty(errorText) && answer.MissingForStart() is { Count: > 0 } missing)
        {
            // An answer that cannot be applied counts as a failed start, never a half-filled model.
            contextView.World.Log.Warning($"StartCommand: start answer without {string.Join(", ", missing)}");
            errorText = "incomplete";
        }
        if (!string.IsNullOrEmpty(errorText))
        {
            if (errorText == "8")
            {
                ShowLobby();
                showLoginModalSignal.Dispatch(false);
                return;
            }
            tryCount++;
            if (tryCount <= MAX_SILENT_RETRIES)
            {
                lobbyService.dataStartAppSignal.AddListener(onGetStartApp);
                lobbyService.StartApp();
                return;
            }
            ShowLobby();
            connectionErrorSignal.Dispatch();
            return;
        }
        try
        {
            using (lobbyModel!.prefsData.Batch()) Apply(answer);
        }
        catch
        {
            // An answer that cannot be applied ends like a lost one: the lobby is shown and the
            // lobby client, which catches this, raises the connection error.
            ShowLobby();
            throw;
        }
        ShowLobby();
    }

    private void Apply(StartAppLDO answer)
    {
        var model = lobbyModel!;
        var prefs = model.prefsData;
        var info = answer.userinfo!;

        model.GameServer = answer.sfgameserver!.value;
        if (answer.newuser is { userid.value: { Length: > 0 } newId } newUser)
        {
            prefs.UserID = newId;
            prefs.NickName = newUser.nickname?.value ?? "";
            prefs.Login = newUser.email?.value ?? "";
            prefs.Password = newUser.pass?.value ?? "";
        }
        model.prizes = answer.prizes is { Count: > 0 } prizes ? prizes : null;
        model.slotFiles = answer.files;
        if (info.user_id is { } userId) prefs.UserID = userId.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        model.Currency = info.currency?.value;
        if (info.error_log is { } errorLog)
        {
            model.errorLog = errorLog.value > 0;
            if (model.errorLog) TurnLogUploadOn(contextView.World, lobbyService);
        }
        model.currencyList = answer.currency;
        model.BonusTime = (answer.cash_fun_time_left?.value ?? 0) + AppStatics.BONUS_ADDED_TIME;
        if (info.cash_fun is { } cashFun) model.FunBalance = cashFun.ToHundredths();
        if (info.cash is { } cash) model.Balance = cash.ToHundredths();
        if (info.rating is { } rating) model.Rating = rating.value;
        if (info.nickname is { } nick) prefs.NickName = nick.value ?? "";
        if (answer.need_update is { } needUpdate) model.needUpdate = needUpdate.value;
        model.Options = answer.options!.value;
        model.IsLogin = model.Options == 0;
    }

    /// <summary>Switches capture and upload of every log line on (start and login answers that ask for it).</summary>
    public static void TurnLogUploadOn(World world, ILobbyService lobbyService)
    {
        world.Log.Info("Turning extra log ON!!!!!");
        if (world.Find(LobbyService.MAIN_CAMERA)?.GetComponent<LogOutputHandler>() is { } handler)
            handler.serverURL = AppStatics.API_URL;
        if (LogOutputHandler.instance is { } shared)
            shared.responseHeaders = lobbyService.getCurrentHeaders();
        LogOutputHandler.isOn = true;
    }

    private static void ShowLobbyViews()
    {
        var views = ApplicationManager.GetInstance().ViewManager!;
        views.SetView(ViewStatics.LOBBY_VIEW);
        views.SetView(ViewStatics.SPINNER_MODAL);
    }

    private void ShowLobby()
    {
        ShowLobbyViews();
        setSpinnerSignal.Dispatch(false);
    }
}
