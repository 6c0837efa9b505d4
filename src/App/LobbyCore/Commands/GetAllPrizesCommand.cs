using System.Globalization;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using Engine.IoC;

namespace App.LobbyCore.Commands;

/// <summary>
/// Claims the referral gifts of <see cref="LobbyModel.prizes"/> from the lobby server, one at a
/// time from the front of the list, checks each answer's signature and, once the list is used up,
/// shows one dialog with the total and credits it to the real-money balance. One instance lives in
/// the container; the lobby screen calls <see cref="Execute"/> when it opens with prizes waiting.
/// </summary>
/// <remarks>
/// At most one claim is outstanding: between two claims the command waits for the lobby client's
/// ready event, which comes before any queued request is sent, so claims go out ahead of them.
/// The answer handler stays subscribed from one run to the next.
/// </remarks>
public class GetAllPrizesCommand : Command
{
    /// <summary>Coins credited for each accepted prize.</summary>
    public const int COINS_PER_PRIZE = 5000;

    public LobbyModel? lobbyModel;

    /// <summary>The prize whose claim is outstanding.</summary>
    public PrizeDO? currentPrize;

    /// <summary>Prizes of this run whose answer passed the signature check.</summary>
    public int count;

    /// <summary>True while the command waits for the lobby client's ready event.</summary>
    public bool byTry;

    private bool _subscribed;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;
    [Inject] public ShowMessageModalSignal showMessageModalSignal { get; set; } = null!;

    public override void Execute()
    {
        lobbyModel = LobbyModel.GetInstance();
        if (!_subscribed)
        {
            lobbyService.dataPrizeSignal.AddListener(onGetPrize);
            _subscribed = true;
        }
        count = 0;
        // A run that still waits for the client gives up that wait; the new run waits in its place.
        if (byTry) lobbyService.OnReady -= tryGetNextPrize;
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
        var model = lobbyModel ??= LobbyModel.GetInstance();
        // A restart may have replaced the list meanwhile.
        if (model.prizes is not { Count: > 0 } prizes) return;
        currentPrize = prizes[0];
        lobbyService.GetPrize(currentPrize.id, model.prefsData.UserID, model.Key);
    }

    private void onGetPrize(PrizeLDO? answer)
    {
        var model = lobbyModel ??= LobbyModel.GetInstance();
        if (model.prizes is not { Count: > 0 } prizes || currentPrize == null) return;

        var expected = StringUtils.Md5Sum(model.prefsData.UserID + currentPrize.id.ToString(CultureInfo.InvariantCulture)
            + currentPrize.amount.ToString(CultureInfo.InvariantCulture) + (model.Key ?? "") + AppStatics.PRIZE_SALT);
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
            Message = "Вы получили бонус за приглашение друга в размере " + (count * COINS_PER_PRIZE).ToString(CultureInfo.InvariantCulture) + " монет!",
            Buttons = [],
        });
        model.Balance += count * COINS_PER_PRIZE * 100;
    }
}
