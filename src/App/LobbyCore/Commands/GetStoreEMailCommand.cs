using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby client to attach an e-mail address, nickname and password to the guest account,
/// from the dispatched <see cref="StoreEMailRequestData"/>. The answer arrives on
/// <see cref="ILobbyService.dataStoreEMailSignal"/> for the dialog that asked.
/// </summary>
public class GetStoreEMailCommand : Command
{
    public StoreEMailRequestData? storeEMailRequestData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>The signal's payload; anything but a <see cref="StoreEMailRequestData"/> counts as none.</summary>
    [Inject]
    public object payload
    {
        get => storeEMailRequestData!;
        set => storeEMailRequestData = value as StoreEMailRequestData;
    }

    public override void Execute()
    {
        var d = storeEMailRequestData;
        if (d == null)
        {
            contextView.World.Log.Warning("GetStoreEMailCommand: no e-mail data; nothing sent");
            return;
        }
        // The client takes (email, password, nickname, currency); the record's fields are in another order.
        lobbyService.StoreEMail(d.email, d.password, d.nickname, d.currency);
    }
}
