using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>Asks the lobby client for a game GUID with the three fields of the dispatched <see cref="PlayerGUIDRequestData"/>.</summary>
public class GetPlayerGUIDCommand : Command
{
    public PlayerGUIDRequestData? playerGUIDRequestData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>The signal's payload; anything but a <see cref="PlayerGUIDRequestData"/> counts as none.</summary>
    [Inject]
    public object payload
    {
        get => playerGUIDRequestData!;
        set => playerGUIDRequestData = value as PlayerGUIDRequestData;
    }

    public override void Execute()
    {
        var d = playerGUIDRequestData;
        if (d == null)
        {
            contextView.World.Log.Warning("GetPlayerGUIDCommand: no request data; nothing sent");
            return;
        }
        lobbyService.GetPlayerGUID(d.userID, d.demo, d.nativeID);
    }
}
