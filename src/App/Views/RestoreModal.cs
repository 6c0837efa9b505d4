using App.LobbyCore.Framework;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The password recovery dialog: sends "restore_password" for the typed address. The player learns
/// the outcome: the server's message (and the dialog closes) when the request was taken, an error
/// (and the dialog stays for another try) when it was refused or lost. An empty address is not sent.
/// </summary>
public class RestoreModal : DialogView
{
    [Inject] public GetDataRestoreSignal getDataRestoreSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;

    public InputField? mailInput;
    public Text? mailText;

    private int _outstanding;

    public override void OnReady()
    {
        Wire("btnRestore", () => onClick("restoreButton"));
        Subscriptions.Listen(lobbyService.dataRestoreSignal, onGetRestore);
        mailInput = FindInput("textMail");
        mailText = mailInput?.TextComponent ?? FindText("textMail");
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("RestoreView.captionText"));
        SetText("labelMail", LangStatics.getString("RegView.mailTextCaption") + ":");
        SetText("btnRestore/txt", LangStatics.getString("RestoreView.restoreButton"));
    }

    /// <summary>The address as typed (untrimmed).</summary>
    public string Address => mailInput?.Value ?? mailText?.Value ?? "";

    public void onClick(string name)
    {
        if (name != "restoreButton") return;
        var address = Address;
        if (address.Trim().Length == 0)
        {
            showMessageModalSignal.Dispatch(ErrorMessage(LangStatics.getString("RestoreView.emptyMail")));
            return;
        }
        _outstanding++;
        getDataRestoreSignal.Dispatch(address);
    }

    public void onGetRestore(RestoreLDO? answer)
    {
        World.Log.Info("RestoreModal.onGetRestore()");
        if (_outstanding == 0) return; // an answer to a request of an earlier dialog
        _outstanding--;

        if (answer is null)
        {
            showMessageModalSignal.Dispatch(ErrorMessage(LangStatics.getString("RestoreView.failed")));
            return;
        }
        if (answer.error is { } error)
        {
            var reason = !string.IsNullOrEmpty(error.code) ? ErrorReason(error, World.Log) : LangStatics.getString("Message.error.unknown");
            showMessageModalSignal.Dispatch(ErrorMessage(reason));
            return;
        }
        if (answer.result is null)
        {
            showMessageModalSignal.Dispatch(ErrorMessage(LangStatics.getString("RestoreView.failed")));
            return;
        }
        var text = answer.msg?.message is { Length: > 0 } serverText ? serverText : LangStatics.getString("Message.restore.sended");
        CloseSelf();
        showMessageModalSignal.Dispatch(new MessageModalData
        {
            Caption = LangStatics.getString("RestoreView.captionText"),
            Message = text,
            Buttons = [],
        });
    }
}

public class RestoreModalMediator : PanelMediator<RestoreModal>;
