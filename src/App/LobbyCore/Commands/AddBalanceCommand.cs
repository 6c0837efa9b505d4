using App.LobbyCore.Model;
using App.LobbyCore.Signals;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>
/// The add-funds action, routed by the account mode: the pay page for a real account (mode 0),
/// the lobby with the e-mail dialog for a guest (mode 1), the coin-pack bank otherwise. One
/// instance lives in the container; the lobby's bank button and the game host's low-balance dialog
/// call <see cref="Execute"/> directly.
/// </summary>
public class AddBalanceCommand : Command
{
    [Inject] public GetDataPayURLSignal getDataPayURLSignal { get; set; } = null!;
    [Inject] public ShowBankModalSignal showBankModalSignal { get; set; } = null!;
    [Inject] public ShowStoreEMailModalSignal showStoreEMailModalSignal { get; set; } = null!;
    [Inject] public ShowLobbyViewSignal showLobbyViewSignal { get; set; } = null!;

    public override void Execute()
    {
        switch (LobbyModel.GetInstance().Options)
        {
            case 0:
                getDataPayURLSignal.Dispatch();
                break;
            case 1:
                // The e-mail dialog belongs over the lobby, so a running game is closed first.
                showLobbyViewSignal.Dispatch();
                showStoreEMailModalSignal.Dispatch();
                break;
            default:
                showBankModalSignal.Dispatch();
                break;
        }
    }
}
