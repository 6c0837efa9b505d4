using App.LobbyCore.Framework;
using App.LobbyCore.Logging;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Catalogue;
using Engine.IoC;
using Engine.Scene;

namespace App.Views;

/// <summary>
/// The game host screen (placeholder): it becomes the model's current view, refreshes every 20 s
/// while it exists and asks for a refresh when it closes. <see cref="slotController"/> is the
/// running game's controller once one is attached.
/// </summary>
public class GameView : RefreshingView, IGameHost
{
    private bool _closing;

    public SlotDescData? slotDescData;

    /// <summary>The running game's controller, or null; commands reach it by message ("retryLastRequest").</summary>
    public Component? slotController;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override object? options
    {
        get => slotDescData;
        set => slotDescData = value as SlotDescData;
    }

    public void RetryLastRequest()
    {
        if (slotController is { IsDestroyed: false } game) game.SendMessage("retryLastRequest");
    }

    public override void OnReady()
    {
        LobbyModel.GetInstance().CurrentView = this;
        // Error reports of the game travel on the lobby session.
        if (World.Find(LobbyService.MAIN_CAMERA)?.GetComponent<BugsLogger>() is { } bugs)
            bugs.responseHeaders = lobbyService.getCurrentHeaders();
        ViewParts.SetText(GameObject, "txtTitle", slotDescData?.name ?? "");
        StartRefreshing();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_closing) return;
        _closing = true;
        CancelInvoke();
        if (slotController is { IsDestroyed: false } game) game.SendMessage("dispose");
        if (LobbyModel.HasInstance && LobbyModel.GetInstance().errorLog && LogOutputHandler.instance is { } handler)
        {
            handler.gameID = "0";
            handler.sessionID = "0";
        }
        getDataRefreshSignal?.Dispatch();
    }
}

/// <summary>The game host's mediator: "btnHome" plays its sound and returns to the lobby.</summary>
public class GameViewMediator : Mediator
{
    [Inject] public GameView View { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;

    protected override void OnRegister()
    {
        ViewParts.FindButton(View.GameObject, "btnHome")?.OnClick.AddListener(() =>
        {
            SoundController.GetInstance()?.playSound(SoundsStatics.BUTTON_HOME_CLICK, true);
            showLobbyViewSignal.Dispatch();
        });
    }
}
