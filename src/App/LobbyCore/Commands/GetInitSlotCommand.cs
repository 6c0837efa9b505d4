using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>Asks the lobby client to initialise a slot session from the dispatched <see cref="InitSlotRequestData"/>.</summary>
public class GetInitSlotCommand : Command
{
    public InitSlotRequestData? initSlotRequestData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>The signal's payload; anything but an <see cref="InitSlotRequestData"/> counts as none.</summary>
    [Inject]
    public object payload
    {
        get => initSlotRequestData!;
        set => initSlotRequestData = value as InitSlotRequestData;
    }

    public override void Execute()
    {
        if (initSlotRequestData == null)
        {
            contextView.World.Log.Warning("GetInitSlotCommand: no slot data; nothing sent");
            return;
        }
        lobbyService.InitSlot(initSlotRequestData.session, initSlotRequestData.game);
    }
}
