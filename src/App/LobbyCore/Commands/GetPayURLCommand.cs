using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby server for the pay page, opens it in the browser and shows a dialog whose OK
/// asks for a refresh (a payment refresh while a game runs). Without a usable address it shows the
/// purchase error instead. The busy spinner shows while the request runs.
/// </summary>
public class GetPayURLCommand : Command
{
    /// <summary>Button id of the OK after the pay page was opened.</summary>
    public const int BUTTON_PAID = 1;

    /// <summary>Button id of the OK of the error dialog.</summary>
    public const int BUTTON_ERROR = 0;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;
    [Inject] public GetDataRefreshSignal getDataRefreshSignal { get; set; } = null!;

    /// <summary>Opens the pay page outside the app (only an http or https address).</summary>
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        lobbyService.dataPayURLSignal.AddOnce(OnGetData);
        lobbyService.GetPayURL();
        setSpinnerSignal.Dispatch(true);
    }

    public void OnGetData(PayURLLDO? answer)
    {
        var log = contextView.World.Log;
        log.Info("GetPayURLCommand.OnGetData()");

        // The address comes from the server and carries a login token: the opener checks it and
        // logs it without its query.
        var url = answer?.url?.value;
        bool opened = url != null && urlOpener.Open(url, "pay page address");

        var messageKey = opened ? "PayInView.waitExtPayments" : "Message.error.buyText";
        var buttonId = opened ? BUTTON_PAID : BUTTON_ERROR;
        var data = new MessageModalData
        {
            autoClose = true,
            showCloseButton = true,
            controlled = false,
            Caption = LangStatics.getString("PayInView.captionText"),
            Message = LangStatics.getString(messageKey),
            callback = messageModalCallback,
            Buttons = [new MessageButtonDesc(buttonId, LangStatics.getString("Button.ok"))],
        };
        showMessageModalSignal.Dispatch(data);
        setSpinnerSignal.Dispatch(false);
    }

    public void messageModalCallback(int buttonID)
    {
        contextView.World.Log.Info("buttonID = " + buttonID);
        if (buttonID != BUTTON_PAID) return;
        var model = LobbyModel.GetInstance();
        if (CommandViews.IsGameHost(model.CurrentView)) model.inPaymentRefresh = true;
        getDataRefreshSignal.Dispatch();
    }
}
