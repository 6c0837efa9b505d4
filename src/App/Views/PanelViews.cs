using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>
/// Mediator of a dialog panel: its "btnClose" plays the click sound and closes the dialog. The
/// dialogs that are still placeholders use it as it is.
/// </summary>
public abstract class PanelMediator<TView> : Mediator where TView : AbstractView
{
    [Inject] public TView View { get; set; } = null!;

    protected override void OnRegister()
    {
        if (ViewParts.FindButton(View.GameObject, "btnClose") is { } close)
            close.OnClick.AddListener(OnCloseClick);
    }

    protected virtual void OnCloseClick()
    {
        SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_CLICK, true);
        View.CloseView();
    }
}

/// <summary>
/// Placeholder dialog: a panel with a caption from the string table and its close button.
/// </summary>
public abstract class PanelView : AbstractView
{
    /// <summary>String-table key of the caption, or null for none.</summary>
    protected virtual string? CaptionKey => null;

    public override void SetLang()
    {
        if (CaptionKey is { } key) ViewParts.SetText(GameObject, "txtCaption", LangStatics.getString(key));
    }
}

public class RegisterModal : PanelView
{
    protected override string? CaptionKey => "RegView.captionText";
}
public class RegisterModalMediator : PanelMediator<RegisterModal>;

public class StoreEMailModal : PanelView;
public class StoreEMailModalMediator : PanelMediator<StoreEMailModal>;

public class RestoreModal : PanelView
{
    protected override string? CaptionKey => "RestoreView.captionText";
}
public class RestoreModalMediator : PanelMediator<RestoreModal>;

public class ExitModal : PanelView;
public class ExitModalMediator : PanelMediator<ExitModal>;

public class AboutModal : PanelView
{
    protected override string? CaptionKey => "HelpView.captionText";
}
public class AboutModalMediator : PanelMediator<AboutModal>;

public class LeadersModal : PanelView
{
    protected override string? CaptionKey => "LastWinnings.captionText";
}
public class LeadersModalMediator : PanelMediator<LeadersModal>;

public class PrefModal : PanelView
{
    protected override string? CaptionKey => "PrefView.captionText";
}
public class PrefModalMediator : PanelMediator<PrefModal>;

public class NewLevelModal : PanelView;
public class NewLevelModalMediator : PanelMediator<NewLevelModal>;

public class BankModal : PanelView
{
    protected override string? CaptionKey => "BankView.captionText";
}
public class BankModalMediator : PanelMediator<BankModal>;

public class ShareModal : PanelView
{
    protected override string? CaptionKey => "ShareView.captionText";
}
public class ShareModalMediator : PanelMediator<ShareModal>;

/// <summary>The login dialog (placeholder); its options say whether it submits the stored login at once.</summary>
public class LoginModal : PanelView
{
    public bool autoLogin;

    protected override string? CaptionKey => "LoginView.captionText";

    public override object? options
    {
        get => autoLogin;
        set => autoLogin = value is true;
    }
}
public class LoginModalMediator : PanelMediator<LoginModal>;
