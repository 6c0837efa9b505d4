/*
 * Turns lobby actions into calls on ILobbyService or into UI signals; the injected properties must
 * be filled before Execute runs. The login, registration, restore, e-mail, slot and GUID commands
 * pass their payload's fields to the service and leave the answer to others. The winnings, pay
 * page and refresh commands also listen for the answer on one of the service's data signals. The
 * pay page and refresh commands are linked through LobbyModel.inPaymentRefresh: the dialog
 * callback raises it before asking for a refresh, and the refresh answer handler reads and lowers
 * it.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Views;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>Login: forwards the payload to <see cref="ILobbyService.Auth"/>; the dialog that asked takes the answer.</summary>
public class GetAuthCommand : Command
{
    [Inject] public object authRequestData { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        // The payload is injected as a plain object, so the type test unpacks it; null or another
        // type fails the test and nothing is sent.
        if (authRequestData is AuthRequestData data) lobbyService.Auth(data.email, data.password);
    }
}

public class GetAuthTokenCommand : Command
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute() => lobbyService.GetAuthToken();
}

public class GetRegisterCommand : Command
{
    [Inject] public object registerRequestData { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        if (registerRequestData is RegisterRequestData data) lobbyService.Register(data.email, data.password, data.currency);
    }
}

public class GetRestoreCommand : Command
{
    [Inject] public string email { get; set; } = "";
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute() => lobbyService.Restore(email);
}

public class GetStoreEMailCommand : Command
{
    [Inject] public object storeEMailRequestData { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        // The service takes the password before the nickname, so keep this argument order when
        // editing: swapped strings would still compile.
        if (storeEMailRequestData is StoreEMailRequestData data)
            lobbyService.StoreEMail(data.email, data.password, data.nickname, data.currency);
    }
}

public class GetInitSlotCommand : Command
{
    [Inject] public object initSlotRequestData { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        if (initSlotRequestData is InitSlotRequestData data) lobbyService.InitSlot(data.session, data.game);
    }
}

public class GetPlayerGUIDCommand : Command
{
    [Inject] public object playerGUIDRequestData { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        if (playerGUIDRequestData is PlayerGUIDRequestData data) lobbyService.GetPlayerGUID(data.userID, data.demo, data.nativeID);
    }
}

/// <summary>Last winnings: the dialog takes the answer; this command only logs it.</summary>
public class GetLeadersCommand : Command
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        // AddOnce takes one answer and then drops the handler, so each run has to subscribe again.
        lobbyService.dataLeadersSignal.AddOnce(OnGetData);
        lobbyService.GetWinnings();
    }

    private void OnGetData(WinningsLDO? answer) => contextView.World.Log.Info("GetLeadersCommand.OnGetData()");
}

/// <summary>The add-funds action, routed by account mode; held by the container and called directly.</summary>
public class AddBalanceCommand : Command
{
    [Inject] public GetDataPayURLSignal getDataPayURLSignal { get; set; } = null!;
    [Inject] public ShowBankModalSignal showBankModalSignal { get; set; } = null!;
    [Inject] public ShowStoreEMailModalSignal showStoreEMailModalSignal { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;

    public override void Execute()
    {
        // Options is read on each call, so a changed account mode takes effect without rebuilding
        // the command.
        switch (LobbyModel.GetInstance().Options)
        {
            case 0:
                getDataPayURLSignal.Dispatch();
                break;
            case 1:
                // The lobby is requested before the dialog, so that the dialog opens over the
                // lobby and not over a running game.
                showLobbyViewSignal.Dispatch();
                showStoreEMailModalSignal.Dispatch();
                break;
            default:
                showBankModalSignal.Dispatch();
                break;
        }
    }
}

/// <summary>Opens the pay page in the browser and shows the follow-up dialog whose OK asks for a refresh.</summary>
public class GetPayURLCommand : Command
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;
    [Inject] public GetDataRefreshSignal getDataRefreshSignal { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        // The handler is attached before the request goes out; it also switches off the spinner
        // that Execute turns on.
        lobbyService.dataPayURLSignal.AddOnce(OnGetData);
        lobbyService.GetPayURL();
        setSpinnerSignal.Dispatch(true);
    }

    public void OnGetData(PayURLLDO? answer)
    {
        var world = contextView.World;
        world.Log.Info("GetPayURLCommand.OnGetData()");
        // False when the answer, its url or the value is null, as well as when the opener reports
        // failure; all of these lead to the error text.
        var opened = answer?.url?.value is { } url && UrlOpener.Open(world, url);
        var key = opened ? "PayInView.waitExtPayments" : "Message.error.buyText";
        // The id tells the callback which dialog was closed: 1 means the pay page was opened and a
        // refresh should follow, 0 means the error was shown and nothing more happens.
        var id = opened ? 1 : 0;
        var data = new MessageModalData
        {
            Caption = LangStatics.getString("PayInView.captionText"),
            Message = LangStatics.getString(key),
            callback = messageModalCallback,
            Buttons = [new MessageButtonDesc(id, LangStatics.getString("Button.ok"))],
        };
        showMessageModalSignal.Dispatch(data);
        setSpinnerSignal.Dispatch(false);
    }

    public void messageModalCallback(int buttonID)
    {
        contextView.World.Log.Info("buttonID = " + buttonID);
        if (buttonID != 1) return;
        var model = LobbyModel.GetInstance();
        // The flag has to be up before the refresh is requested, because OnGetRefresh uses it to
        // choose the payment path. Outside a game it is left as it is.
        if (model.CurrentView is GameView) model.inPaymentRefresh = true;
        getDataRefreshSignal.Dispatch();
    }
}

/// <summary>
/// Asks for a refresh and applies its answer: rating, both balances and the server messages. The
/// answer handler is subscribed only when the request was actually sent, and dropped when the
/// client is ready again without having delivered it (a failed refresh), so no handler is left
/// behind and each answer's messages are taken once.
/// </summary>
public class GetRefreshCommand : Command
{
    private LobbyModel? lobbyModel;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        lobbyModel = LobbyModel.GetInstance();
        // The client sends at once (and answers later) or refuses; a sent request's answer comes after this returns.
        if (!lobbyService.Refresh()) return;
        // Both subscriptions follow the refusal check, so a refused call leaves no handler waiting
        // to pick up another request's answer.
        lobbyService.dataRefreshSignal.AddOnce(OnGetRefresh);
        lobbyService.OnReady += OnClientReady;
    }

    /// <summary>
    /// Ends the wait for one sent refresh: it detaches itself, then removes the answer handler if
    /// that is still attached.
    /// </summary>
    private void OnClientReady()
    {
        lobbyService.OnReady -= OnClientReady;
        lobbyService.dataRefreshSignal.RemoveOnce(OnGetRefresh);
    }

    public void OnGetRefresh(RefreshLDO? answer)
    {
        // An answer without userinfo changes nothing in the model, and inPaymentRefresh keeps its
        // value too.
        if (answer?.userinfo is not { } info) return;
        // Not null here, since Execute stores the model before it subscribes this handler.
        var model = lobbyModel!;
        if (info.rating is { } rating) model.Rating = rating.value;
        if (model.CurrentView is GameView && model.inPaymentRefresh)
        {
            // Balances are assigned while the flag is still true, so code reacting to the change
            // can recognise a payment refresh; lowering it first would hide that. The early return
            // then skips the answer's messages.
            SetBalances(model, info);
            model.inPaymentRefresh = false;
            return;
        }
        // On the ordinary path the flag goes down before the balances are set, so a flag left over
        // from a game that has since closed does not mark this update as a payment.
        model.inPaymentRefresh = false;
        SetBalances(model, info);
        if (answer.messages is { Count: > 0 } messages)
        {
            model.messages.AddRange(messages);
            model.messagesChangedSignal.Dispatch();
        }
    }

    /// <summary>
    /// Cash and fun money are handled separately: an amount missing from the answer leaves its
    /// balance untouched instead of setting it to zero. The model holds hundredths, so an amount of
    /// 12.50 is stored as 1250.
    /// </summary>
    private static void SetBalances(LobbyModel model, UserInfoDO info)
    {
        if (info.cash is { } cash) model.Balance = cash.ToHundredths();
        if (info.cash_fun is { } cashFun) model.FunBalance = cashFun.ToHundredths();
    }
}
