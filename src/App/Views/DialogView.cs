using App.LobbyCore.Framework;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Statics;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.UI;

namespace App.Views;

/// <summary>
/// Base of the lobby's dialogs on the modal layer: finding named parts, closing only itself, and the
/// texts of the lobby server's refusals.
/// </summary>
public abstract class DialogView : AbstractView
{
    private bool _spinnerRaised;

    /// <summary>The busy spinner; a dialog that raised it lowers it when it goes, so it never outlives its dialog.</summary>
    [Inject] public SetSpinnerSignal setSpinnerSignal { get; set; } = null!;

    /// <summary>Shows the spinner and locks the dialog against the curtain while it waits for the lobby server.</summary>
    protected void BeginWait()
    {
        _spinnerRaised = true;
        lockedForExternalClose = true;
        setSpinnerSignal.Dispatch(true);
    }

    /// <summary>Hides the spinner and lifts the lock (an answer arrived).</summary>
    protected void EndWait()
    {
        _spinnerRaised = false;
        lockedForExternalClose = false;
        setSpinnerSignal.Dispatch(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_spinnerRaised) return;
        _spinnerRaised = false;
        setSpinnerSignal?.Dispatch(false);
    }

    /// <summary>True while this dialog is the one its layer shows (not replaced, not closing).</summary>
    public bool IsCurrent =>
        !IsDestroyRequested && !GameObject.IsDestroyRequested
        && ApplicationManager.GetInstance().ViewManager?.GetLayerByViewId(GameObject.Name).CurrentView == this;

    /// <summary>
    /// Closes the dialog when it is still its layer's current view. A late answer or timer of a dialog
    /// that was already replaced must not close the dialog that took its place.
    /// </summary>
    public void CloseSelf()
    {
        if (IsCurrent) CloseView();
    }

    /// <summary>Adds <paramref name="action"/> to the click of the named button until the dialog goes; false when there is no such button.</summary>
    protected bool Wire(string path, Action action)
    {
        if (FindButton(path) is not { } button) return false;
        button.OnClick.AddListener(action);
        Subscriptions.Add(() => button.OnClick.RemoveListener(action));
        return true;
    }

    protected Button? FindButton(string path) => ViewParts.FindButton(GameObject, path);
    protected Text? FindText(string path) => ViewParts.FindText(GameObject, path);
    protected InputField? FindInput(string path) => ViewParts.Find(GameObject, path)?.GetComponent<InputField>();
    protected void SetText(string path, string? value) => ViewParts.SetText(GameObject, path, value);

    /// <summary>
    /// The reason text of a server refusal: the text of "Message.error.code" + the code when the error
    /// carries a code the string table knows, else "Message.error.unknown".
    /// </summary>
    public static string ErrorReason(ErrorDO? error, Engine.Diagnostics.LogStream? log = null)
    {
        var unknown = LangStatics.getString("Message.error.unknown");
        var code = error?.code;
        if (string.IsNullOrEmpty(code)) return unknown;
        var key = "Message.error.code" + code;
        if (LangStatics.HasString(key)) return LangStatics.getString(key);
        log?.Info($"no text for the error code '{code}' ({key})");
        return unknown;
    }

    /// <summary>A message dialog with the error caption, <paramref name="message"/> and only its close button.</summary>
    public static MessageModalData ErrorMessage(string message) => new()
    {
        Caption = LangStatics.getString("Message.error.captionText"),
        Message = message,
        Buttons = [],
    };

    /// <summary>"Message.error.*.fail" with its {0} replaced by <paramref name="reason"/>.</summary>
    public static string Framed(string frameKey, string reason) => LangStatics.getString(frameKey).Replace("{0}", reason, StringComparison.Ordinal);
}
