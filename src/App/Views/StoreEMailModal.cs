using System.Text.RegularExpressions;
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
/// The e-mail account dialog of a guest: e-mail, nickname (derived from the e-mail when its edit
/// ends) and currency are stored with the guest's password ("storeemail"), then the dialog logs in
/// with the new address, applies the login answer and refreshes the lobby a second later.
/// </summary>
public partial class StoreEMailModal : DialogView
{
    /// <summary>Seconds between an applied login and the refresh that closes the dialog.</summary>
    public const float REFRESH_DELAY = 1.0f;

    [Inject] public GetDataAuthSignal getDataAuthSignal { get; set; } = null!;
    [Inject] public GetDataStoreEMailSignal getStoreEMailSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public ShowLoginModalSignal showLoginModalSignal { get; set; } = null!;
    [Inject] public GetDataRefreshSignal getDataRefreshSignal { get; set; } = null!;

    public InputField? mailText;
    public InputField? nicknameText;
    public Dropdown? currencyDropdown;
    public List<string> currencyList = [];
    public LobbyModel? lobbyModel;

    private bool _inDestroy;

    [GeneratedRegex("[^A-Za-z0-9]")]
    private static partial Regex NotLetterOrDigit();

    /// <summary>
    /// The nickname offered for an e-mail address: the part before the first "@" (the whole text when
    /// there is none, or when it comes first) without anything but ASCII letters and digits.
    /// </summary>
    public static string DeriveNickname(string email)
    {
        email ??= "";
        int at = email.IndexOf('@');
        var local = at > 0 ? email[..at] : email;
        return NotLetterOrDigit().Replace(local, "");
    }

    public override void OnReady()
    {
        lobbyModel = LobbyModel.GetInstance();
        Wire("btnRegister", () => onClick("registerButton"));
        Wire("btnLogin", () => onClick("loginButton"));
        Subscriptions.Listen(lobbyService.dataStoreEMailSignal, onGetStoreEMail);
        Subscriptions.Listen(lobbyService.dataStartAppSignal, onGetStartApp);

        mailText = FindInput("textMail");
        nicknameText = FindInput("textNickname");
        currencyDropdown = ViewParts.Find(GameObject, "ddCurrency")?.GetComponent<Dropdown>();

        currencyList = (lobbyModel.currencyList ?? []).Select(c => c.name ?? "").ToList();
        if (currencyDropdown is not null)
        {
            currencyDropdown.ClearOptions();
            currencyDropdown.AddOptions(currencyList);
            currencyDropdown.Interactable = currencyList.Count > 0;
        }
        // Without a currency the account cannot be stored: the button stays, greyed out.
        if (FindButton("btnRegister") is { } register) register.Interactable = currencyList.Count > 0;

        if (mailText is not null)
        {
            Action<string> derive = onMailEndEdit;
            mailText.OnEndEdit.AddListener(derive);
            Subscriptions.Add(() => mailText.OnEndEdit.RemoveListener(derive));
        }
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("RegView.captionText"));
        SetText("labelMail", LangStatics.getString("RegView.mailTextCaption"));
        SetText("labelNickname", LangStatics.getString("RegView.loginTextCaption"));
        SetText("labelCurrency", LangStatics.getString("RegView.currencyCaption"));
        SetText("btnRegister/txt", LangStatics.getString("RegView.regButton"));
        SetText("btnLogin/txt", LangStatics.getString("RegView.loginButton"));
    }

    protected override void OnDestroy()
    {
        _inDestroy = true;
        currencyDropdown?.Hide();
        CancelInvoke();
        base.OnDestroy();
    }

    private void onMailEndEdit(string text) => nicknameText?.SetTextWithoutNotify(DeriveNickname(text));

    public void onClick(string name)
    {
        World.Log.Info("StoreEMailModal.onClick() name = " + name);
        if (name == "loginButton")
        {
            CloseSelf();
            showLoginModalSignal.Dispatch(false);
            return;
        }
        if (name != "registerButton") return;

        var email = mailText?.Value ?? "";
        var nickname = nicknameText?.Value ?? "";
        if (email.Length == 0 || nickname.Length == 0) return;

        var currencies = lobbyModel?.currencyList ?? [];
        var index = currencyDropdown?.Value ?? 0;
        if (index < 0 || index >= currencies.Count)
        {
            // The server offered no currency (or the choice is gone): nothing can be stored.
            showMessageModalSignal.Dispatch(ErrorMessage(LangStatics.getString("RegView.noCurrency")));
            return;
        }

        BeginWait();
        var currency = currencies[index].id;
        World.Log.Info("Currency id = " + currency);
        getStoreEMailSignal.Dispatch(new StoreEMailRequestData(email, lobbyModel!.prefsData.Password, nickname, currency));
    }

    public void onGetStoreEMail(StoreEMailLDO? answer)
    {
        World.Log.Info("StoreEMailModal.onGetStoreEMail()");
        EndWait();

        if (answer?.error is { } error)
        {
            showMessageModalSignal.Dispatch(ErrorMessage(Framed("Message.error.reg.fail", ErrorReason(error, World.Log))));
            return;
        }
        if (answer?.result is not null)
        {
            var prefs = lobbyModel!.prefsData;
            prefs.Login = mailText?.Value ?? "";
            getDataAuthSignal.Dispatch(new AuthRequestData(prefs.Login, prefs.Password));
            return;
        }
        showMessageModalSignal.Dispatch(ErrorMessage(Framed("Message.error.reg.fail", LangStatics.getString("Message.error.unknown"))));
    }

    /// <summary>Any start answer while the dialog is open: the login after a stored e-mail, or another cause's.</summary>
    public void onGetStartApp(StartAppLDO? answer)
    {
        if (answer is null) return;
        var model = lobbyModel!;
        if (LoginModal.IsRefusal(answer))
        {
            model.IsLogin = false;
            showMessageModalSignal.Dispatch(ErrorMessage(Framed("Message.error.login.fail", LangStatics.getString("Message.error.unknown"))));
            return;
        }
        var info = answer.userinfo!;
        model.GameServer = answer.sfgameserver!.value;
        model.Currency = info.currency?.value;
        model.BonusTime = (answer.cash_fun_time_left?.value ?? 0) + AppStatics.BONUS_ADDED_TIME;
        if (info.cash_fun is { } cashFun) model.FunBalance = cashFun.ToHundredths();
        if (info.cash is { } cash) model.Balance = cash.ToHundredths();
        if (info.rating is { } rating) model.Rating = rating.value;
        model.NickName = info.nickname?.value ?? "";
        model.Options = answer.options!.value;
        model.IsLogin = model.Options == 0;
        Invoke(nameof(refreshAndClose), REFRESH_DELAY);
    }

    public void refreshAndClose()
    {
        if (_inDestroy) return;
        getDataRefreshSignal.Dispatch();
        CloseSelf();
    }
}

public class StoreEMailModalMediator : PanelMediator<StoreEMailModal>;
