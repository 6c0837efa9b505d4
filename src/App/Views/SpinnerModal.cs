using App.LobbyCore.Framework;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>The busy spinner on the spinner layer; shown and hidden only through <see cref="SetSpinnerSignal"/>.</summary>
public class SpinnerModal : AbstractView
{
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;

    /// <summary>Arms a hide in <see cref="AppStatics.SPINNER_TIME"/> seconds.</summary>
    public void setTimeout() => Invoke(nameof(applyTimeout), AppStatics.SPINNER_TIME);

    /// <summary>Cancels every pending hide.</summary>
    public void clearTimeout() => CancelInvoke();

    public void applyTimeout() => setSpinnerSignal.Dispatch(false);
}

/// <summary>
/// Shows or hides the spinner and its layer's curtain on each <see cref="SetSpinnerSignal"/>. Keeps
/// listening for the whole run; a mediator whose spinner was replaced ignores the signal.
/// </summary>
public class SpinnerModalMediator : Mediator
{
    public UILayer? spinnerLayer;

    [Inject] public SpinnerModal View { get; set; } = null!;
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;

    protected override void OnRegister()
    {
        spinnerLayer = ApplicationManager.GetInstance().ViewManager!.GetLayerById(UILayerStatics.UI_LAYER_SPINNER);
        // Not tracked by Subscriptions on purpose: the listener outlives the view and ignores later signals.
        setSpinnerSignal.AddListener(onSetSpinnerSignal);
        View.lockedForExternalClose = true;
    }

    public void onSetSpinnerSignal(bool value)
    {
        var view = View;
        var log = spinnerLayer?.World.Log;
        log?.Info($"SpinnerModalMediator.onSetSpinnerSignal({(value ? "True" : "False")})");
        if (view is null || view.IsDestroyRequested || view.GameObject.IsDestroyRequested) return;
        view.GameObject.SetActive(value);
        spinnerLayer?.tooggleCurtain(value);
        if (value) view.setTimeout();
        else view.clearTimeout();
    }
}
