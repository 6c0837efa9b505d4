using App.LobbyCore.Service;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>Asks the lobby client for a login token address; nobody listens for the answer here.</summary>
public class GetAuthTokenCommand : Command
{
    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute() => lobbyService.GetAuthToken();
}
