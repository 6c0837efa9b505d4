using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using App.Views;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>
/// Claims the gift prizes of the start answer one at a time, checks each answer's signature and,
/// once the list is used up, shows one message with the total and credits it to the real balance.
/// Held by the container as one instance; the lobby screen calls <see cref="Execute"/>.
/// </summary>
public class GetAllPrizesCommand : Command
{
    /// <summary>Coins shown per accepted prize.</summary>
    public const int COINS_PER_PRIZE = 5000;

    /// <summary>Hundredths credited per accepted prize.</summary>
    public const int CREDIT_PER_PRIZE = COINS_PER_PRIZE * 100;

    private LobbyModel? lobbyModel;
    private bool subscribed;
    public PrizeDO? currentPrize;
    public int count;
    public bool byTry;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;

    public override void Execute()
    {
        lobbyModel = LobbyModel.GetInstance();
        if (!subscribed)
        {
            lobbyService.dataPrizeSignal.AddListener(onGetPrize);
            subscribed = true;
        }
        count = 0;
        byTry = false;
        tryGetNextPrize();
    }

    private void tryGetNextPrize()
    {
        if (byTry)
        {
            lobbyService.OnReady -= tryGetNextPrize;
            byTry = false;
        }
        if (lobbyService.state == LobbyService.STATE_READY)
        {
            getNextPrize();
            return;
        }
        byTry = true;
        lobbyService.OnReady += tryGetNextPrize;
    }

    private void getNextPrize()
    {
        if (lobbyModel!.prizes is not { Count: > 0 } prizes) return;
        currentPrize = prizes[0];
        lobbyService.GetPrize(currentPrize.id, lobbyModel.prefsData.UserID, lobbyModel.Key);
    }

    private void onGetPrize(PrizeLDO? answer)
    {
        var model = lobbyModel;
        if (model?.prizes is not { Count: > 0 } prizes || currentPrize is null) return;
        var expected = StringUtils.Md5Sum(model.prefsData.UserID + currentPrize.id + currentPrize.amount + (model.Key ?? "") + AppStatics.PRIZE_SALT);
        if (answer?.sig?.value is { } sig && string.Equals(sig, expected, StringComparison.Ordinal)) count++;
        prizes.RemoveAt(0);
        currentPrize = null;
        if (prizes.Count > 0)
        {
            tryGetNextPrize();
            return;
        }
        if (count < 1) return;
        showMessageModalSignal.Dispatch(new MessageModalData
        {
            Caption = "БОНУС",
            Message = "Вы получили бонус за приглашение друга в размере " + (count * COINS_PER_PRIZE) + " монет!",
            Buttons = [],
        });
        model.Balance += count * CREDIT_PER_PRIZE;
    }
}
