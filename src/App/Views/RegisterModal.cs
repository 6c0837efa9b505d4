/*
 * Runs one registration round trip. A press of the register button reaches onClick, which starts
 * the wait, packs the field values into a request and dispatches it. The reply comes back
 * separately through the lobby service's dataRegisterSignal, which OnReady subscribes to, and
 * onGetRegister ends the wait and picks the outcome. Only a reply with a result and no error
 * closes the dialog; otherwise it stays open with a message.
 */
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Views.Controls;
using Engine.IoC;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The registration dialog: e-mail, password and currency (a RUB / USD switch) create a real-money
/// account; on success the login is stored and the login dialog opens with automatic login.
/// </summary>
public class RegisterModal : DialogView
{
    /// <summary>Currency codes sent for the switch's two positions (off, on).</summary>
    public const string CURRENCY_OFF = "RUB", CURRENCY_ON = "USD";

    [Inject] public GetDataRegisterSignal getDataRegisterSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public ShowLoginModalSignal showLoginModalSignal { get; set; } = null!;

    public InputField? mailText;
    public InputField? passwordText;
    public SwitchButton? currencyButton;

    public override void OnReady()
    {
        Wire("btnRegister", () => onClick("registerButton"));
        Subscriptions.Listen(lobbyService.dataRegisterSignal, onGetRegister);
        mailText = FindInput("textMail");
        passwordText = FindInput("textPassword");
        if (passwordText is not null) passwordText.ContentType = InputContentType.Password;
        // Stays null when the object or its SwitchButton is missing; SetLang then skips the switch
        // labels and SelectedCurrency falls back to "RUB".
        currencyButton = ViewParts.Find(GameObject, "btnCurrency")?.GetComponent<SwitchButton>();
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("RegView.captionText"));
        SetText("labelMail", LangStatics.getString("RegView.mailTextCaption"));
        SetText("labelPassword", LangStatics.getString("RegView.passwordTextCaption"));
        SetText("labelCurrency", LangStatics.getString("RegView.currencyCaption"));
        SetText("btnRegister/txt", LangStatics.getString("RegView.regButton"));
        if (currencyButton is not null)
        {
            currencyButton.OffText = LangStatics.getString("SwitchButton.rubText");
            currencyButton.OnText = LangStatics.getString("SwitchButton.usdText");
        }
    }

    /// <summary>The currency code of the switch's position.</summary>
    public string SelectedCurrency => currencyButton?.State == true ? CURRENCY_ON : CURRENCY_OFF;

    public void onClick(string name)
    {
        World.Log.Info("RegisterModal.onClick() name = " + name);
        if (name != "registerButton") return;
        BeginWait();
        // A missing input field is sent as an empty string.
        var request = new RegisterRequestData(mailText?.Value ?? "", passwordText?.Value ?? "", SelectedCurrency);
        getDataRegisterSignal.Dispatch(request);
        // The flag is read as soon as Dispatch returns, so it has to be set during the dispatch.
        // Without this check a dropped request would leave the wait begun above with no answer to
        // end it.
        if (!request.refused) return;
        // The lobby client was busy and dropped the request: no answer will come.
        EndWait();
        showMessageModalSignal.Dispatch(ErrorMessage(LangStatics.getString("RegView.busy")));
    }

    public void onGetRegister(RegisterLDO? answer)
    {
        World.Log.Info("RegisterModal.onGetRegister()");
        // Comes before the branches so that each outcome, a null answer included, ends the wait.
        EndWait();
        // The error is tested first, so an answer carrying both an error and a result counts as a
        // failure.
        if (answer?.error is { } error)
        {
            showMessageModalSignal.Dispatch(ErrorMessage(ErrorReason(error, World.Log)));
            return;
        }
        if (answer?.result is not null)
        {
            // The login is read from the fields and stored before CloseSelf and before the login
            // dialog is asked to open.
            var prefs = LobbyModel.GetInstance().prefsData;
            prefs.Login = mailText?.Value ?? "";
            prefs.Password = passwordText?.Value ?? "";
            CloseSelf();
            showLoginModalSignal.Dispatch(true);
            return;
        }
        // Reached when the answer is null or holds neither error nor result.
        showMessageModalSignal.Dispatch(ErrorMessage(Framed("Message.error.reg.fail", LangStatics.getString("Message.error.unknown"))));
    }
}

public class RegisterModalMediator : PanelMediator<RegisterModal>;
