using App.LobbyCore.Statics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Framework;

/// <summary>
/// The desktop's keys for the layered screens: Escape closes the topmost dialog as a tap on its
/// curtain would (so not a dialog locked against that), Enter presses a dialog's only button.
/// Keys typed into an input field stay with the field.
/// </summary>
/// <remarks>On the start scene's root; listens to the UI's unhandled keys from its start to its destruction.</remarks>
public sealed class DialogKeys : Behaviour
{
    /// <summary>Name of the close button every dialog has; not counted as a dialog's own button.</summary>
    public const string CLOSE_BUTTON = "btnClose";

    private UISystem? _ui;

    protected override void Start()
    {
        _ui = UISystem.Find(World);
        if (_ui != null) _ui.UnhandledKey.AddListener(HandleKey);
    }

    protected override void OnDestroy()
    {
        if (_ui != null) _ui.UnhandledKey.RemoveListener(HandleKey);
        _ui = null;
    }

    private void HandleKey(InputKey key) => OnKey(key);

    /// <summary>Handles one key; true when it closed a dialog or pressed a button.</summary>
    public bool OnKey(InputKey key)
    {
        var layer = TopCurtainedLayer();
        if (layer == null) return false;
        switch (key)
        {
            case InputKey.Escape:
                if (layer.CurrentView is not { lockedForExternalClose: false }) return false;
                layer.OnCurtainClick();
                return true;
            case InputKey.Enter:
                return OnlyButton(layer.CurrentView) is { } button && button.Press();
            default:
                return false;
        }
    }

    // The layer a pointer would reach first: the topmost whose curtain is shown. Layers below it are covered.
    private static UILayer? TopCurtainedLayer()
    {
        var views = ApplicationManager.GetInstance().ViewManager;
        if (views == null) return null;
        for (var i = views.LayerIds.Count - 1; i >= 0; i--)
        {
            var layer = views.GetLayerById(views.LayerIds[i]);
            if (layer.Curtain is { ActiveInHierarchy: true }) return layer;
        }
        return null;
    }

    private static Button? OnlyButton(AbstractView? view)
    {
        if (view == null || view.IsDestroyed || !view.GameObject.ActiveInHierarchy) return null;
        var buttons = new List<Button>();
        view.GameObject.GetComponentsInChildren(buttons);
        Button? only = null;
        foreach (var b in buttons)
        {
            if (b.GameObject.Name == CLOSE_BUTTON || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (only != null) return null;
            only = b;
        }
        return only;
    }
}
