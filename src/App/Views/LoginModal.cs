/*
 * Collects the credentials and turns the server's start answer into session state. OnReady
 * prefills the fields; a tap, or the first Update with autoLogin set, reaches onClick, which
 * listens on dataStartAppSignal and then dispatches the request. The answer arrives in
 * onGetStartApp, which drops the listener, ends the wait and branches on a null answer, a refusal
 * or a success. The _waiting flag links the two halves, so one listener serves a pending login.
 */
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The login dialog: e-mail and password, sent as a "start" request; a successful answer is copied
/// into the model and the preferences and closes the dialog, a refusal shows a message and keeps it
/// open. Opened with automatic login, it submits the prefilled values once on its first frame.
/// </summary>
public class LoginModal : DialogView
{
    [Inject] public GetDataAuthSignal getDataAuthSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public ShowRestoreModalSignal showRestoreModalSignal { get; set; } = null!;

    public bool autoLogin;
    public InputField? mailText;
    public InputField? passwordText;

    /// <summary>
    /// True from the first accepted submit until onGetStartApp runs; while it is set, onClick adds
    /// no further listener.
    /// </summary>
    private bool _waiting;

    public override object? options
    {
        get => autoLogin;
        // Accepts a bool or any convertible payload: 1 gives true, 0 gives false, and null or a
        // non-convertible object gives false. A string that is not a boolean word makes ToBoolean
        // throw.
        set => autoLogin = value is true || (value is IConvertible c && Convert.ToBoolean(c, System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnReady()
    {
        Wire("btnLogin", () => onClick("loginButton"));
        Wire("btnRestore", () => onClick("restoreButton"));
        ViewParts.Find(GameObject, "btnRegister")?.SetActive(false);
        mailText = FindInput("textMail");
        passwordText = FindInput("textPassword");
        if (passwordText is not null) passwordText.ContentType = InputContentType.Password;

        var model = LobbyModel.GetInstance();
        // Stored credentials are filled in only while Options is 0; with any other value the
        // fields stay as the layout has them.
        if (model.Options == 0)
        {
            mailText?.SetTextWithoutNotify(model.prefsData.Login);
            passwordText?.SetTextWithoutNotify(model.prefsData.Password);
        }
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("LoginView.captionText"));
        SetText("labelMail", LangStatics.getString("RegView.mailTextCaption"));
        SetText("labelPassword", LangStatics.getString("LoginView.passwordTextCaption"));
        SetText("btnLogin/txt", LangStatics.getString("LoginView.enterButton"));
        SetText("btnRestore/txt", LangStatics.getString("RestoreView.restoreButton"));
        SetText("btnRegister/txt", LangStatics.getString("RegView.regButton"));
    }

    protected override void Update()
    {
        if (!autoLogin) return;
        // Cleared before submitting, so later frames do not send the request again, even when
        // onClick returns early on an empty field.
        autoLogin = false;
        onClick("loginButton");
    }

    public void onClick(string name)
    {
        World.Log.Info("LoginModal.onClick() name = " + name);
        if (name == "restoreButton")
        {
            showRestoreModalSignal.Dispatch();
            return;
        }
        if (name != "loginButton") return;

        var email = mailText?.Value ?? "";
        var password = passwordText?.Value ?? "";
        // An empty or missing field ends the submit silently, before any listener or wait begins.
        if (email.Length == 0 || password.Length == 0) return;
        // The listener goes in before the dispatch below, so an answer cannot arrive unheard.
        if (!_waiting)
        {
            _waiting = true;
            Subscriptions.Listen(lobbyService.dataStartAppSignal, onGetStartApp);
        }
        BeginWait();
        getDataAuthSignal.Dispatch(new AuthRequestData(email, password));
    }

    /// <summary>The answer of the login request (null when it failed in transport).</summary>
    public void onGetStartApp(StartAppLDO? answer)
    {
        // Reset on every outcome: after a refusal the dialog stays open, and the next submit must
        // be able to listen again.
        _waiting = false;
        lobbyService.dataStartAppSignal.RemoveListener(onGetStartApp);
        EndWait();

        // Without an answer the dialog closes, leaving the model and the preferences untouched.
        if (answer is null)
        {
            CloseSelf();
            return;
        }

        var model = LobbyModel.GetInstance();
        if (IsRefusal(answer))
        {
            model.IsLogin = false;
            // Error text "8" selects the incorrect-login message; any other text, or no error
            // element at all, gives the unknown-error one.
            var reason = answer.error?.text == "8"
                ? LangStatics.getString("Message.login.incorrect")
                : LangStatics.getString("Message.error.unknown");
            showMessageModalSignal.Dispatch(ErrorMessage(Framed("Message.error.login.fail", reason)));
            return;
        }

        var prefs = model.prefsData;
        // The null-forgiving reads here and of sfgameserver and options below rely on IsRefusal
        // having returned false.
        var info = answer.userinfo!;
        model.GameServer = answer.sfgameserver!.value;
        prefs.Login = mailText?.Value ?? "";
        prefs.Password = passwordText?.Value ?? "";
        model.Currency = info.currency?.value;
        if (info.error_log is { } errorLog)
        {
            model.errorLog = errorLog.value > 0;
            if (model.errorLog) StartCommand.TurnLogUploadOn(World, lobbyService);
        }
        // A missing time counts as 0, which leaves just BONUS_ADDED_TIME.
        model.BonusTime = (answer.cash_fun_time_left?.value ?? 0) + AppStatics.BONUS_ADDED_TIME;
        // An absent balance or rating keeps the model's previous value, unlike Currency and
        // NickName, which are overwritten with null and "".
        if (info.cash_fun is { } cashFun) model.FunBalance = cashFun.ToHundredths();
        if (info.cash is { } cash) model.Balance = cash.ToHundredths();
        if (info.rating is { } rating) model.Rating = rating.value;
        prefs.NickName = info.nickname?.value ?? "";
        if (info.user_id is { } userId) prefs.UserID = userId.value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (answer.need_update is { } needUpdate) model.needUpdate = needUpdate.value;
        model.Options = answer.options!.value;
        // Only Options 0 counts as logged in: an answer with 2 is still applied and closes the
        // dialog, but IsLogin is false.
        model.IsLogin = model.Options == 0;
        CloseSelf();
    }

    /// <summary>
    /// A login answer is a refusal when its error element has a text or a code, or when it lacks what a
    /// login needs ("userinfo", "sfgameserver", "options"); such an answer is never applied.
    /// </summary>
    public static bool IsRefusal(StartAppLDO answer) =>
        answer.error is { } e && (e.text is null || e.text.Length > 0 || !string.IsNullOrEmpty(e.code))
        || answer.MissingForStart().Count > 0;
}

public class LoginModalMediator : PanelMediator<LoginModal>;
