using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby client for the last winnings. The last-winnings dialog takes the answer itself;
/// the command only notes its arrival in the log.
/// </summary>
public class GetLeadersCommand : Command
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    public override void Execute()
    {
        lobbyService.dataLeadersSignal.AddOnce(OnGetData);
        lobbyService.GetWinnings();
    }

    public void OnGetData(WinningsLDO? answer) => contextView.World.Log.Info("GetLeadersCommand.OnGetData()");
}
