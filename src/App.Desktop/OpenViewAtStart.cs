using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using App.Views;
using Engine.Scene;

namespace App.Desktop;

/// <summary>
/// Opens one screen (--open VIEWID) as soon as the lobby is shown with its spinner down, then goes;
/// a way to look at a dialog, and to drive it from a window test, without the lobby's buttons.
/// </summary>
public sealed class OpenViewAtStart : Behaviour
{
    public string viewId = "";

    protected override void Update()
    {
        if (ApplicationManager.GetInstance().ViewManager is not { } views) return;
        if (views.GetLayerById(UILayerStatics.UI_LAYER_VIEW).CurrentView is not LobbyView) return;
        if (views.GetLayerById(UILayerStatics.UI_LAYER_SPINNER).CurrentView is { GameObject.ActiveSelf: true }) return;
        World.Destroy(GameObject);
        if (!views.IsRegistered(viewId))
        {
            World.Log.Warning($"--open {viewId}: no such view");
            return;
        }
        World.Log.Info("opening " + viewId + " (--open)");
        views.SetView(viewId);
    }
}
