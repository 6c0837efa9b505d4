using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>
/// The lobby screen (placeholder layout): the balance counter, the account mode, the periodic
/// refresh, the lobby music, the gift claim, the update demand and the server messages.
/// </summary>
public class LobbyView : RefreshingView
{
    /// <summary>Pause before the next server message after one was answered.</summary>
    public const float NEXT_MESSAGE_DELAY = 1.0f;

    private LobbyModel? _model;
    private bool _messageShown;
    private MessageModalData? _shownData;
    private bool _inDestroy;

    [Inject] public GetAllPrizesCommand getAllPrizesCommand { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public UrlOpener urlOpener { get; set; } = null!;

    public override void OnReady()
    {
        _model = LobbyModel.GetInstance();
        _model.CurrentView = this;
        ShowBalance();
        ShowMode();
        Subscriptions.Listen(_model.isLoginChangedSignal, onIsLoginChange);
        Subscriptions.Listen(_model.messagesChangedSignal, onMessagesChanged);

        if (_model.prizes is { Count: > 0 }) getAllPrizesCommand.Execute();

        if (SoundController.GetInstance() is { } sound)
        {
            sound.SoundOn = _model.prefsData.Sound;
            sound.MusicOn = _model.prefsData.Music;
            sound.playLoop(SoundsStatics.MAIN_LOOP, true);
        }
        StartRefreshing();

        if (_model.needUpdate is 1 or 2) ShowUpdateMessage(_model.needUpdate == 2);
        // Waiting messages follow shortly: the lobby may open inside a dialog's answer (a restart
        // from the connection dialog), whose closing would take a dialog opened now with it.
        else Invoke(nameof(onMessagesChanged), NEXT_MESSAGE_DELAY);
    }

    public override void SetLang()
    {
        ShowMode();
        ViewParts.SetText(GameObject, "TopPanel/btnCashier/Text", LangStatics.getString("BottomMenuView.getButton"));
    }

    /// <summary>Sets the counter to the balance shown in the current login state.</summary>
    public void ShowBalance()
    {
        if (_model is null || _inDestroy) return;
        var value = _model.IsLogin ? _model.Balance : _model.FunBalance;
        ViewParts.SetText(GameObject, "TopPanel/Balance/Text", ViewParts.MoneyText(value));
    }

    private void ShowMode()
    {
        if (_model is null) return;
        var mode = _model.Options switch { 0 => "REAL", 1 => "GUEST", _ => "FUN" };
        ViewParts.SetText(GameObject, "TopPanel/txtMode", _model.IsLogin ? $"{mode} · {_model.prefsData.Login}" : mode);
    }

    private void onIsLoginChange(bool _)
    {
        ShowMode();
        ShowBalance();
    }

    private void ShowUpdateMessage(bool required)
    {
        var data = new MessageModalData
        {
            Caption = LangStatics.getString("UpdateView.captionText"),
            Message = LangStatics.getString(required ? "UpdateView.haveToUpdate" : "UpdateView.canUpdate"),
            showCloseButton = !required,
            controlled = required,
            Buttons = [new MessageButtonDesc(1, LangStatics.getString("UpdateView.okText"))],
            callback = id =>
            {
                if (id == 1) urlOpener.Open(AppStatics.APP_URL, "update page address");
                // Not at once: the tap that answers this dialog closes whatever dialog is current.
                else if (!_inDestroy) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);
            },
        };
        _messageShown = true;
        _shownData = data;
        showMessageModalSignal.Dispatch(data);
    }

    /// <summary>Shows the front server message when none is up; the next follows 1 s after it is answered.</summary>
    public void onMessagesChanged()
    {
        // A dialog closed without a button (a curtain tap, a replacement, the update message's OK)
        // reports nothing, so the next message must not wait for an answer that never comes.
        if (_messageShown && !IsInvoking(nameof(nextMessage)) && !ShowsMessage()) _messageShown = false;
        if (_model is null || _messageShown || _inDestroy || _model.messages.Count == 0) return;
        var message = _model.messages[0];
        _model.messages.RemoveAt(0);
        _messageShown = true;
        _shownData = new MessageModalData
        {
            Caption = message.type ?? "",
            Message = (message.message ?? "").Replace("strong>", "b>").Replace("<br>", "\n"),
            callback = messageModalCallback,
        };
        showMessageModalSignal.Dispatch(_shownData);
    }

    // True while the message layer shows the dialog this screen opened last.
    private bool ShowsMessage() =>
        _shownData != null
        && ApplicationManager.GetInstance().ViewManager?.GetLayerById(UILayerStatics.UI_LAYER_MESSAGE_MODAL).CurrentView is MessageModal dialog
        && ReferenceEquals(dialog.messageModalData, _shownData);

    private void messageModalCallback(int buttonID)
    {
        World.Log.Info("buttonID = " + buttonID);
        if (!_inDestroy) Invoke(nameof(nextMessage), NEXT_MESSAGE_DELAY);
    }

    public void nextMessage()
    {
        _messageShown = false;
        onMessagesChanged();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _inDestroy = true;
        CancelInvoke();
    }
}

/// <summary>Keeps the lobby's balance counter current and wires its fixed buttons.</summary>
public class LobbyViewMediator : Mediator
{
    [Inject] public LobbyView View { get; set; } = null!;
    [Inject] public AddBalanceCommand addBalanceCommand { get; set; } = null!;
    [Inject] public ShowStoreEMailModalSignal showStoreEMailModalSignal { get; set; } = null!;
    [Inject] public GetDataPayURLSignal getDataPayURLSignal { get; set; } = null!;
    [Inject] public ShowBankModalSignal showBankModalSignal { get; set; } = null!;

    protected override void OnRegister()
    {
        var model = LobbyModel.GetInstance();
        Subscriptions.Listen(model.balanceChangedSignal, _ => View.ShowBalance());
        ViewParts.FindButton(View.GameObject, "btnBank")?.OnClick.AddListener(() =>
        {
            Click();
            addBalanceCommand.Execute();
        });
        ViewParts.FindButton(View.GameObject, "btnCashier")?.OnClick.AddListener(() =>
        {
            Click();
            switch (model.Options)
            {
                case 1: showStoreEMailModalSignal.Dispatch(); break;
                case 0: getDataPayURLSignal.Dispatch(); break;
                default: showBankModalSignal.Dispatch(); break;
            }
        });
    }

    private static void Click() => SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_CLICK, true);
}
