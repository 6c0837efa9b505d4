using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>
/// Mediator of a dialog panel: its "btnClose" plays the click sound and closes the dialog. Dialogs without
/// other wiring use it as it is.
/// </summary>
public abstract class PanelMediator<TView> : Mediator where TView : AbstractView
{
    [Inject] public TView View { get; set; } = null!;

    protected override void OnRegister()
    {
        World.Log.Info(View.GameObject.Name + " opened");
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
