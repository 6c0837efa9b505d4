using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The about dialog: the about text, and by account mode a support button (the account's support
/// page in the browser) and a change-account button (the login dialog).
/// </summary>
public class AboutModal : DialogView
{
    /// <summary>Horizontal positions of the two buttons when both show (real-money account).</summary>
    public const float SUPPORT_X = -105, RELOGIN_X = 105;

    [Inject] public ShowLoginModalSignal showLoginModalSignal { get; set; } = null!;
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public AuthPageOpener authPages { get; set; } = null!;

    public Button? supportButton;
    public Button? reloginButton;

    private bool _wired;

    public override void SetLang()
    {
        SetText("txtCaption", LangStatics.getString("HelpView.captionText"));
        SetText("txtMessage", LangStatics.getString("HelpView.messageText"));
        SetText("btnSupport/Text", LangStatics.getString("HelpView.helpButton"));
        SetText("btnRelogin/Text", LangStatics.getString("HelpView.reloginButton"));

        supportButton = FindButton("btnSupport");
        reloginButton = FindButton("btnRelogin");
        if (!_wired)
        {
            // Wired once even though the texts may be set again.
            _wired = true;
            Wire("btnSupport", () => onClick("supportButton"));
            Wire("btnRelogin", () => onClick("reloginButton"));
        }

        switch (LobbyModel.GetInstance().Options)
        {
            case 0:
                Place(supportButton, true, SUPPORT_X);
                Place(reloginButton, true, RELOGIN_X);
                break;
            case 1:
                Place(supportButton, true, 0);
                Place(reloginButton, false, 0);
                break;
            default:
                Place(supportButton, false, 0);
                Place(reloginButton, false, 0);
                break;
        }
        // Without a button row the text block moves down into the middle of the dialog.
        if (ViewParts.Find(GameObject, "Body")?.GetComponent<RectTransform>() is { } body)
            body.AnchoredPosition = new System.Numerics.Vector2(body.AnchoredPosition.X,
                supportButton?.GameObject.ActiveSelf == true || reloginButton?.GameObject.ActiveSelf == true ? BODY_Y : BODY_Y_ALONE);
    }

    /// <summary>Height of the text block's centre with and without the button row.</summary>
    public const float BODY_Y = 16, BODY_Y_ALONE = -26;

    private static void Place(Button? button, bool shown, float x)
    {
        if (button is null) return;
        var go = button.GameObject;
        go.SetActive(shown);
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new System.Numerics.Vector3(x, p.Y, 0);
    }

    public void onClick(string name)
    {
        World.Log.Info("AboutModal.onClick() name = " + name);
        if (name == "supportButton") authPages.Open(AuthPageOpener.SUPPORT);
        else if (name == "reloginButton")
        {
            CloseSelf();
            showLoginModalSignal.Dispatch(false);
        }
    }
}

public class AboutModalMediator : PanelMediator<AboutModal>;
