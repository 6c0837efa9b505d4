using App.LobbyCore.Signals;

namespace App.LobbyCore.Service;

/// <summary>
/// The lobby server client as commands and screens see it: one operation per request (true when
/// sent, false when queued or refused), one answer signal per request kind, the ready event, the
/// state and the request headers (the session cookie).
/// </summary>
public interface ILobbyService
{
    DataStartAppSignal dataStartAppSignal { get; set; }
    DataAuthSignal dataAuthSignal { get; set; }
    DataRegisterSignal dataRegisterSignal { get; set; }
    DataStoreEMailSignal dataStoreEMailSignal { get; set; }
    DataLeadersSignal dataLeadersSignal { get; set; }
    DataPayURLSignal dataPayURLSignal { get; set; }
    DataRestoreSignal dataRestoreSignal { get; set; }
    DataRefreshSignal dataRefreshSignal { get; set; }
    DataPlayerGUIDSignal dataPlayerGUIDSignal { get; set; }
    DataPrizeSignal dataPrizeSignal { get; set; }
    DataBonusSignal dataBonusSignal { get; set; }
    DataPayURLSignal? dataBuySignal { get; set; }
    InitSlotSignal dataInitSlotSignal { get; set; }
    DataCashierFunSignal dataCashierFunSignal { get; set; }
    DataAuthTokenSignal dataAuthTokenSignal { get; set; }

    /// <summary>Raised each time the client is ready again after an answer, before a waiting request is sent.</summary>
    event ReadyHandler? OnReady;

    /// <summary>One of the LobbyService STATE_ codes.</summary>
    int state { get; set; }

    void clear();

    /// <summary>The transport's header map itself (holds the cookie); null when no transport is attached.</summary>
    Dictionary<string, string>? getCurrentHeaders();

    bool StartApp();
    bool GetAuthToken();
    bool Auth(string email, string password);
    bool Logout();
    bool Register(string email, string password, string currency);
    bool StoreEMail(string email, string password, string nickname, int currency);
    bool Restore(string email);
    bool Refresh();
    bool CheckPrizes(string cookie);
    bool GetPlayerGUID(string gameID, bool demo, int nativeID);
    bool GetWinnings();
    bool GetPayURL();
    bool GetPrize(int prizeID, string userID, string? key);
    bool GetBonus();
    bool Buy(int amount);

    /// <summary>
    /// Credits a purchase of <paramref name="amount"/> coins under the purchase version <paramref name="version"/>
    /// when one was issued for it before (a retried purchase; the server credits one version once), else asks for a
    /// new version first and hands it to <paramref name="versionIssued"/> before the signed request goes out.
    /// </summary>
    bool Buy(int amount, int? version, Action<int>? versionIssued);
    bool InitSlot(string session, string game);
}
