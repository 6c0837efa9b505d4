using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using Engine.IoC;
using Engine.Scene;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby client to create an account from the dispatched <see cref="RegisterRequestData"/>.
/// The answer arrives on <see cref="ILobbyService.dataRegisterSignal"/> for the dialog that asked.
/// </summary>
public class GetRegisterCommand : Command
{
    public RegisterRequestData? registerRequestData;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject(ContextKeys.ContextView)] public GameObject contextView { get; set; } = null!;

    /// <summary>The signal's payload; anything but a <see cref="RegisterRequestData"/> counts as none.</summary>
    [Inject]
    public object payload
    {
        get => registerRequestData!;
        set => registerRequestData = value as RegisterRequestData;
    }

    public override void Execute()
    {
        if (registerRequestData == null)
        {
            contextView.World.Log.Warning("GetRegisterCommand: no registration data; nothing sent");
            return;
        }
        // A busy client refuses a registration without queueing it; the dialog learns it from the payload.
        registerRequestData.refused = !lobbyService.Register(registerRequestData.email, registerRequestData.password, registerRequestData.currency);
    }
}
