/*
 * Routes the three buttons of the account dialog through one switch on a name, after OnReady has
 * wired them and filled in the nickname. Wire, from the base class, also removes the listeners
 * when the dialog goes, so nothing is cleaned up here.
 */
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>
/// The account dialog of a signed-in player: play on the fun balance, switch to another account, or
/// open the account's profile page in the browser.
/// </summary>
public class ExitModal : DialogView
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowLoginModalSignal showLoginModalSignal { get; set; } = null!;
    [Inject] public AuthPageOpener authPages { get; set; } = null!;

    public override void OnReady()
    {
        Wire("btnExit", () => onClick("exitButton"));
        Wire("btnEnter", () => onClick("enterButton"));
        Wire("btnInfo", () => onClick("infoButton"));
        SetText("txtNickName", LobbyModel.GetInstance().prefsData.NickName);
    }

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("ExitView.caption"));
        SetText("btnExit/Text", LangStatics.getString("ExitView.exitButton"));
        SetText("btnEnter/Text", LangStatics.getString("ExitView.enterButton"));
        SetText("btnInfo/Text", LangStatics.getString("ExitView.infoButton"));
    }

    public void onClick(string name)
    {
        World.Log.Info("ExitModal.onClick() name = " + name);
        switch (name)
        {
            case "exitButton":
                // A GameView that starts its game after this runs it as "fun" on FunBalance,
                // because it reads IsLogin at that moment.
                LobbyModel.GetInstance().IsLogin = false;
                CloseSelf();
                break;
            case "enterButton":
                // No CloseSelf here, unlike the other two cases: this branch only sends the
                // signal.
                showLoginModalSignal.Dispatch(false);
                break;
            case "infoButton":
                authPages.Open(AuthPageOpener.PROFILE);
                CloseSelf();
                break;
        }
    }
}

public class ExitModalMediator : PanelMediator<ExitModal>;
