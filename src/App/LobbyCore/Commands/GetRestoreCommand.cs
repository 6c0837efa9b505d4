using App.LobbyCore.Service;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby client for a password reset of the dispatched e-mail address. The answer arrives
/// on <see cref="ILobbyService.dataRestoreSignal"/> for the dialog that asked.
/// </summary>
public class GetRestoreCommand : Command
{
    /// <summary>The signal's payload: the e-mail address.</summary>
    [Inject] public string email { get; set; } = "";

    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute() => lobbyService.Restore(email ?? "");
}
