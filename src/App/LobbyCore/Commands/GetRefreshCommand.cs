using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>
/// Asks the lobby server for the account's current state and applies the answer to the lobby
/// model: rating, both balances and new server messages. While a payment refresh runs (the pay
/// page was confirmed during a game) the balances are set with the flag still raised, so the game
/// host passes them to the game, and the answer's messages are not taken.
/// </summary>
/// <remarks>
/// The command waits only for a request it actually sent: a refresh the client refuses (another
/// request runs) subscribes nothing, and a sent refresh that ends without a refresh answer (the
/// client raised the connection error instead) stops waiting when the client is ready again.
/// So each refresh answer is applied exactly once, whatever was refused or lost before it.
/// </remarks>
public class GetRefreshCommand : Command
{
    public LobbyModel? lobbyModel;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public override void Execute()
    {
        lobbyModel = LobbyModel.GetInstance();
        if (!lobbyService.Refresh()) return;
        // The answer is polled in a later frame, so subscribing after sending misses nothing.
        lobbyService.dataRefreshSignal.AddOnce(OnGetRefresh);
        lobbyService.OnReady += OnRequestEnded;
    }

    // The client is ready again after this command's request: its answer was handed out or it never will be.
    private void OnRequestEnded()
    {
        lobbyService.OnReady -= OnRequestEnded;
        lobbyService.dataRefreshSignal.RemoveOnce(OnGetRefresh);
    }

    public void OnGetRefresh(RefreshLDO? answer)
    {
        var info = answer?.userinfo;
        if (info == null) return;
        var model = lobbyModel ??= LobbyModel.GetInstance();

        if (info.rating != null) model.Rating = info.rating.value;

        if (CommandViews.IsGameHost(model.CurrentView) && model.inPaymentRefresh)
        {
            // The flag stays up while the setters report, so the game host forwards the new balances.
            SetBalances(model, info);
            model.inPaymentRefresh = false;
            return;
        }

        model.inPaymentRefresh = false;
        SetBalances(model, info);

        if (answer!.messages.Count > 0)
        {
            model.messages.AddRange(answer.messages);
            model.messagesChangedSignal.Dispatch();
        }
    }

    // An amount the answer lacks leaves that balance as it is.
    private static void SetBalances(LobbyModel model, UserInfoDO info)
    {
        if (info.cash != null) model.Balance = info.cash.ToHundredths();
        if (info.cash_fun != null) model.FunBalance = info.cash_fun.ToHundredths();
    }
}
