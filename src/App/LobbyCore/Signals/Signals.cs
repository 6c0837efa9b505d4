using App.LobbyCore.Protocol;
using App.LobbyCore.Service.Records;
using Engine.IoC;

namespace App.LobbyCore.Signals;

// Every signal type of the app. A type only names its payload; the binding table decides which
// instance lives where (container singleton, lobby client, lobby model).

// Model signals, created by the lobby model (GetDataRefreshSignal is also the container's refresh request).
public class GetDataRefreshSignal : Signal;
public class BalanceChangedSignal : Signal<int>;
public class ExpChangedSignal : Signal<float>;
public class IsLoginChangedSignal : Signal<bool>;
public class BonusTimeChangedSignal : Signal<int>;
public class MessagesChangedSignal : Signal;

// Request signals, each bound to its command.
public class StartSignal : Signal;
public class ConnectionErrorSignal : Signal;
public class GSConnectionErrorSignal : Signal;
public class GSSessionLostSignal : Signal;
/// <summary>Payload: the notice text.</summary>
public class ShowNoticeSignal : Signal<string>;
public class ShowLobbyViewSignal : Signal;
/// <summary>Payload: the <see cref="Catalogue.SlotDescData"/> of the chosen game.</summary>
public class ShowGameViewSignal : Signal<object>;
public class ShowWheelViewSignal : Signal;
/// <summary>Payload: the dialog's content record.</summary>
public class ShowMessageModalSignal : Signal<object>;
/// <summary>Payload: automatic login.</summary>
public class ShowLoginModalSignal : Signal<bool>;
public class ShowStoreEMailModalSignal : Signal;
public class ShowRestoreModalSignal : Signal;
public class ShowBankModalSignal : Signal;
public class ShowExitModalSignal : Signal;
public class ShowAboutModalSignal : Signal;
public class ShowLeadersModalSignal : Signal;
public class ShowPrefModalSignal : Signal;
public class ShowShareModalSignal : Signal;
public class ShowRegisterModalSignal : Signal;
public class ShowNewLevelModalSignal : Signal;
/// <summary>Payload: an <see cref="AuthRequestData"/>.</summary>
public class GetDataAuthSignal : Signal<object>;
/// <summary>Payload: a <see cref="StoreEMailRequestData"/>.</summary>
public class GetDataStoreEMailSignal : Signal<object>;
/// <summary>Payload: a <see cref="RegisterRequestData"/>.</summary>
public class GetDataRegisterSignal : Signal<object>;
/// <summary>Payload: the e-mail address.</summary>
public class GetDataRestoreSignal : Signal<string>;
public class GetDataLeadersSignal : Signal;
public class GetDataPayURLSignal : Signal;
public class GetDataAuthTokenSignal : Signal;
/// <summary>Payload: a <see cref="PlayerGUIDRequestData"/>.</summary>
public class GetDataPlayerGUIDSignal : Signal<object>;
/// <summary>Payload: an <see cref="InitSlotRequestData"/>.</summary>
public class GetDataInitSlotSignal : Signal<object>;

/// <summary>Shows (true) or hides (false) the busy spinner; no command.</summary>
public class SetSpinnerSignal : Signal<bool>;

// Answer signals of the lobby client: the answer record, or null when the request failed in
// transport or its answer was unreadable.
public class DataStartAppSignal : Signal<StartAppLDO?>;
public class DataAuthTokenSignal : Signal<AuthTokenLDO?>;
public class DataBonusSignal : Signal<BonusLDO?>;
public class DataCashierFunSignal : Signal<CashierFunLDO?>;
public class DataLeadersSignal : Signal<WinningsLDO?>;
public class DataPayURLSignal : Signal<PayURLLDO?>;
public class DataPrizeSignal : Signal<PrizeLDO?>;
public class DataRefreshSignal : Signal<RefreshLDO?>;
public class DataRegisterSignal : Signal<RegisterLDO?>;
public class DataRestoreSignal : Signal<RestoreLDO?>;
public class DataStoreEMailSignal : Signal<StoreEMailLDO?>;
public class DataPlayerGUIDSignal : Signal<GetPlayerGUIDLDO?>;
public class DataAuthSignal : Signal<AuthLDO?>;
/// <summary>Answer of the slot-initialisation request (a game-server record).</summary>
public class InitSlotSignal : Signal<DataObject?>;

// Declared for completeness; nothing creates them.
public class DataLoginSignal : Signal<AuthLDO?>;
public class GetDataLoginSignal : Signal<object>;
public class GetDataStartAppSignal : Signal;
