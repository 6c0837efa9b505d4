using Engine.Scene;
using Engine.UI;

namespace App.LobbyCore.Framework;

/// <summary>
/// One of the stacked screen layers: shows at most one view and, for the upper layers, a curtain
/// that covers the layers below while a view is shown and closes that view when tapped (unless the
/// view is locked against it).
/// </summary>
public sealed class UILayer : Behaviour
{
    private GameObject? _curtain;
    private Button? _curtainButton;

    /// <summary>The view the layer shows, or null.</summary>
    public AbstractView? CurrentView { get; set; }

    /// <summary>
    /// The curtain object, or null. Setting it drops the click handlers of the previous curtain's
    /// button, wires the new one to <see cref="OnCurtainClick"/>, makes it the layer's first child
    /// (keeping its local placement) and hides it.
    /// </summary>
    public GameObject? Curtain
    {
        get => _curtain;
        set
        {
            _curtainButton?.OnClick.RemoveAllListeners();
            _curtain = value;
            _curtainButton = null;
            if (value is null) return;
            _curtainButton = value.GetComponentInChildren<Button>(includeInactive: true);
            _curtainButton?.OnClick.AddListener(OnCurtainClick);
            value.Transform.SetParent(Transform);
            value.Transform.SetAsFirstSibling();
            value.SetActive(false);
        }
    }

    /// <summary>Shows or hides the curtain; nothing when the layer has none.</summary>
    public void tooggleCurtain(bool value) => _curtain?.SetActive(value);

    /// <summary>Destroys the current view's object (at the end of the frame), clears it and hides the curtain.</summary>
    public void RemoveCurrentView()
    {
        if (CurrentView is null) return;
        if (!CurrentView.IsDestroyed) World.Destroy(CurrentView.GameObject);
        CurrentView = null;
        tooggleCurtain(false);
    }

    /// <summary>Makes <paramref name="view"/> current and shows the curtain.</summary>
    public void AddView(AbstractView view)
    {
        CurrentView = view;
        tooggleCurtain(true);
    }

    /// <summary>The curtain's tap: closes the current view unless it is locked against it.</summary>
    public void OnCurtainClick()
    {
        if (CurrentView is { lockedForExternalClose: false } view) view.CloseView();
    }
}
