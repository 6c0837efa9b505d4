using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby client to log in with the e-mail and password of the dispatched
/// <see cref="AuthRequestData"/>. The answer arrives on <see cref="ILobbyService.dataStartAppSignal"/>,
/// where the dialog that asked takes it.
/// </summary>
public class GetAuthCommand : Command
{
    public AuthRequestData? authRequestData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>The signal's payload; anything but an <see cref="AuthRequestData"/> counts as none.</summary>
    [Inject]
    public object payload
    {
        get => authRequestData!;
        set => authRequestData = value as AuthRequestData;
    }

    public override void Execute()
    {
        if (authRequestData == null)
        {
            contextView.World.Log.Warning("GetAuthCommand: no login data; nothing sent");
            return;
        }
        lobbyService.Auth(authRequestData.email, authRequestData.password);
    }
}
