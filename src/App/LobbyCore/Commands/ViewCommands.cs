/*
 * Opens screens and dialogs on command, and lets the player recover from server errors. The simple
 * commands supply a view id, and some an injected payload, which their shared base passes to the
 * view manager. The three error commands instead have ErrorDialogs build a message, dispatch it
 * and finish; the recovery itself runs later, in their messageModalCallback, once a button id
 * comes back. ApplicationManager.Init must have run before a view is opened or closed here.
 */
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>A command that opens one screen with <see cref="ViewManager.SetView"/>.</summary>
public abstract class ShowViewCommand : Command
{
    /// <summary>
    /// The opened view's object carries this id as its name, and AbstractView.CloseView later hands
    /// that name back to the view manager to pick the layer.
    /// </summary>
    protected abstract string ViewId { get; }

    /// <summary>
    /// Null means the screen gets no payload; commands with an injected payload override this.
    /// </summary>
    protected virtual object? Options => null;

    /// <summary>
    /// ViewManager stays null until ApplicationManager.Init has run, so executing earlier throws.
    /// Options is read at this moment, after the payload property has been filled.
    /// </summary>
    public override void Execute() => ApplicationManager.GetInstance().ViewManager!.SetView(ViewId, Options);
}

public class ShowLobbyViewCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.LOBBY_VIEW;
}

public class ShowGameViewCommand : ShowViewCommand
{
    /// <summary>
    /// Typed as object, so the command passes the payload on unchanged and needs no knowledge of
    /// its real type.
    /// </summary>
    [Inject] public object slotDescData { get; set; } = null!;
    protected override string ViewId => ViewStatics.GAME_VIEW;
    protected override object? Options => slotDescData;
}

public class ShowWheelViewCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.WHEEL_VIEW;
}

public class ShowMessageModalCommand : ShowViewCommand
{
    [Inject] public object messageModalData { get; set; } = null!;
    protected override string ViewId => ViewStatics.MESSAGE_MODAL;
    protected override object? Options => messageModalData;
}

public class ShowExitModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.EXIT_MODAL;
}

public class ShowAboutModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.ABOUT_MODAL;
}

public class ShowLeadersModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.LEADERS_MODAL;
}

public class ShowPrefModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.PREF_MODAL;
}

public class ShowNewLevelModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.NEW_LEVEL_MODAL;
}

public class ShowBankModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.BANK_MODAL;
}

public class ShowLoginModalCommand : ShowViewCommand
{
    [Inject] public bool autoLogin { get; set; }
    protected override string ViewId => ViewStatics.LOGIN_MODAL;
    // Passed boxed also when false: the dialog always gets its options.
    protected override object? Options => autoLogin;
}

public class ShowRegisterModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.REGISTER_MODAL;
}

public class ShowStoreEMailModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.STOREEMAIL_MODAL;
}

public class ShowRestoreModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.RESTORE_MODAL;
}

public class ShowShareModalCommand : ShowViewCommand
{
    protected override string ViewId => ViewStatics.SHARE_MODAL;
}

/// <summary>Hands a text to the toast-notice service on "Canvas".</summary>
public class ShowNoticeCommand : Command
{
    [Inject] public string text { get; set; } = "";
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        var world = contextView.World;
        world.Log.Info("ShowNoticeCommand.Execute()");
        // Catches both a missing "Canvas" and a "Canvas" without the component; either way the
        // text is dropped with only an error in the log. The lookup asks for the interface,
        // although the log text names NoticeController.
        if (world.Find("Canvas")?.GetComponent<INoticeService>() is not { } notices)
        {
            world.Log.Error("ShowNoticeCommand: no NoticeController on \"Canvas\"");
            return;
        }
        notices.showNotice(text);
    }
}

/// <summary>Builds the error dialogs of the recovery commands.</summary>
internal static class ErrorDialogs
{
    /// <summary>
    /// With the close button hidden and the curtain locked, the player has to answer through one of
    /// the given buttons. Ids are chosen by the caller and carry no fixed meaning: 0 is Repeat in
    /// one dialog and Exit in another. The dialog shows at most three buttons, so further pairs
    /// would be lost.
    /// </summary>
    public static MessageModalData Build(string messageKey, MessageModalData.Callback callback, params (int Id, string Key)[] buttons) => new()
    {
        showCloseButton = false,
        controlled = true,
        Caption = LangStatics.getString("Message.error.captionText"),
        Message = LangStatics.getString(messageKey),
        callback = callback,
        Buttons = buttons.Select(b => new MessageButtonDesc(b.Id, LangStatics.getString(b.Key))).ToList(),
    };

    /// <summary>Closes the current main view (the game host and its game), when there is one.</summary>
    public static void CloseMainView()
    {
        // CloseView removes whatever view its layer currently shows, so the model's view must
        // still be the one on the main layer; otherwise a different screen would be closed. A view
        // already being destroyed is skipped, which makes a repeated call harmless.
        if (LobbyModel.GetInstance().CurrentView is AbstractView { IsDestroyRequested: false } view
            && ApplicationManager.GetInstance().ViewManager!.GetLayerById(UILayerStatics.UI_LAYER_VIEW).CurrentView == view)
            view.CloseView();
    }
}

/// <summary>The lobby server is unreachable: a dialog whose Repeat restarts the start-up (from the lobby).</summary>
public class ConnectionErrorCommand : Command
{
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;
    [Inject] public StartSignal startSignal { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>
    /// The callback belongs to this command, so its injected signals are still used after Execute
    /// has returned.
    /// </summary>
    public override void Execute() =>
        showMessageModalSignal.Dispatch(ErrorDialogs.Build("Message.error.connectionText", messageModalCallback, (0, "Buttons.repeat")));

    /// <summary>
    /// The id is only logged, because the dialog has a single button and any answer means Repeat.
    /// </summary>
    public void messageModalCallback(int buttonID)
    {
        contextView.World.Log.Info("buttonID = " + buttonID);
        // Only a running game is replaced by the lobby before the restart; any other current view
        // is left in place.
        if (LobbyModel.GetInstance().CurrentView is IGameHost) showLobbyViewSignal.Dispatch();
        startSignal.Dispatch();
    }
}

/// <summary>The game server is unreachable: Repeat resends the game's last request, Exit restarts from the lobby.</summary>
public class GSConnectionErrorCommand : Command
{
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public StartSignal startSignal { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        contextView.World.Log.Info("GSConnectionErrorCommand.Execute()");
        // These ids must match the test in messageModalCallback: 0 resends, anything else exits.
        showMessageModalSignal.Dispatch(ErrorDialogs.Build("Message.error.connectionText", messageModalCallback,
            (0, "Buttons.repeat"), (1, "Buttons.exit")));
    }

    public void messageModalCallback(int buttonID)
    {
        contextView.World.Log.Info("GSConnectionErrorCommand.messageModalCallback() buttonID = " + buttonID);
        if (buttonID == 0)
        {
            // If the current view no longer hosts a game, Repeat does nothing beyond the log line.
            if (LobbyModel.GetInstance().CurrentView is IGameHost host) host.RetryLastRequest();
            return;
        }
        // The game is closed before the start-up is signalled, so it is not left open while the
        // start answer is awaited.
        ErrorDialogs.CloseMainView();
        startSignal.Dispatch();
    }
}

/// <summary>The game session is gone: the one button (Exit) closes the game and restarts.</summary>
public class GSSessionLostCommand : Command
{
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;
    [Inject] public StartSignal startSignal { get; set; } = null!;

    public override void Execute() =>
        showMessageModalSignal.Dispatch(ErrorDialogs.Build("Message.error.sessionText", messageModalCallback, (0, "Buttons.exit")));

    public void messageModalCallback(int buttonID)
    {
        // Here 0 is Exit, unlike the connection dialog where it is Repeat. Other ids, such as the
        // -1 of a close button, leave the game as it is.
        if (buttonID != 0) return;
        ErrorDialogs.CloseMainView();
        startSignal.Dispatch();
    }
}
