using App.LobbyCore.Prefs;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Catalogue;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Storage;

namespace App.LobbyCore.Model;

/// <summary>What the lobby model needs from the platform: its stores, the wall clock and the log.</summary>
public sealed record LobbyModelServices(IPreferenceStore Preferences, ICredentialStore Credentials, IWallClock Clock, LogStream Log);

/// <summary>
/// The single store of the lobby's state for the whole run: balances in hundredths, rating and
/// experience, login state and account mode, the start answer's lists, server messages, the game
/// catalogue and the bank offers. Setters of shared values dispatch their change signal on every
/// set, also with an unchanged value, before they return. Main thread only.
/// </summary>
public sealed class LobbyModel
{
    private static LobbyModelServices? _services;
    private static LobbyModel? _instance;

    private readonly IWallClock _clock;
    private int _balance, _funBalance, _rating, _options, _bonusTime;
    private float _exp;
    private bool _isLogin;

    /// <summary>The game catalogue in lobby order.</summary>
    public List<SlotDescData> slots;

    /// <summary>The start answer's game files; null until a start answer arrives.</summary>
    public List<FileDO>? slotFiles;

    /// <summary>Referral gifts still to be claimed; null when there are none.</summary>
    public List<PrizeDO>? prizes;

    public PrefsData prefsData;

    public List<BankItemData> bankItems;

    /// <summary>Server messages waiting to be shown; refresh answers append, the lobby takes from the front.</summary>
    public List<MessageDO> messages;

    /// <summary>Currencies a new account may choose; null until a start answer brings them.</summary>
    public List<CurrencyDO>? currencyList;

    /// <summary>1 an update is offered, 2 an update is required.</summary>
    public int needUpdate;

    /// <summary>Coins of the fun-money purchase being sent.</summary>
    public int currentBuyAmount;

    /// <summary>Cashier version that signs the purchase in progress.</summary>
    public int cashFunVersion;

    /// <summary>The start answer asked for log upload.</summary>
    public bool errorLog;

    /// <summary>While true the game host passes every balance change on to the running game.</summary>
    public bool inPaymentRefresh;

    public readonly GetDataRefreshSignal getDataRefreshSignal;
    public readonly BalanceChangedSignal balanceChangedSignal;
    public readonly ExpChangedSignal expChangedSignal;
    public readonly IsLoginChangedSignal isLoginChangedSignal;
    public readonly BonusTimeChangedSignal bonusTimeChangedSignal;
    public readonly MessagesChangedSignal messagesChangedSignal;

    private LobbyModel(LobbyModelServices services)
    {
        _clock = services.Clock;
        _options = 2;
        Level = -1;
        getDataRefreshSignal = new GetDataRefreshSignal();
        balanceChangedSignal = new BalanceChangedSignal();
        expChangedSignal = new ExpChangedSignal();
        isLoginChangedSignal = new IsLoginChangedSignal();
        bonusTimeChangedSignal = new BonusTimeChangedSignal();
        messagesChangedSignal = new MessagesChangedSignal();
        prefsData = new PrefsData(services.Preferences, services.Credentials, services.Log);
        Exp = prefsData.Exp;
        slots = GameCatalogue.Build(AppStatics.SLOT_URL);
        bankItems = BankItemData.DefaultOffers();
        messages = [];
    }

    /// <summary>
    /// Hands the model its platform services; called once at start-up, before the first
    /// <see cref="GetInstance"/>. Later calls only matter after <see cref="ResetForTests"/>.
    /// </summary>
    public static void Configure(LobbyModelServices services) => _services = services ?? throw new ArgumentNullException(nameof(services));

    /// <summary>True once the model exists.</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>The single model; the first call creates it, which reads the preferences and builds the string table.</summary>
    /// <exception cref="InvalidOperationException">No services were configured.</exception>
    public static LobbyModel GetInstance() => _instance ??= new LobbyModel(
        _services ?? throw new InvalidOperationException("LobbyModel.Configure must be called before the lobby model is first used"));

    /// <summary>Forgets the model and its services and puts the string table back, so a test starts from a first run.</summary>
    public static void ResetForTests()
    {
        _instance = null;
        _services = null;
        LangStatics.ResetForTests();
    }

    /// <summary>Real-money balance in hundredths; every set dispatches <see cref="balanceChangedSignal"/>.</summary>
    public int Balance
    {
        get => _balance;
        set { _balance = value; balanceChangedSignal.Dispatch(value); }
    }

    /// <summary>Fun-money balance in hundredths; every set dispatches <see cref="balanceChangedSignal"/>.</summary>
    public int FunBalance
    {
        get => _funBalance;
        set { _funBalance = value; balanceChangedSignal.Dispatch(value); }
    }

    /// <summary>Rating (shown as the level); a set dispatches <see cref="expChangedSignal"/> with the current <see cref="Exp"/>.</summary>
    public int Rating
    {
        get => _rating;
        set { _rating = value; expChangedSignal.Dispatch(_exp); }
    }

    /// <summary>Experience points, written through to the preferences.</summary>
    public float Exp
    {
        get => _exp;
        set { _exp = value; prefsData.Exp = value; expChangedSignal.Dispatch(value); }
    }

    /// <summary>Always -1: the lobby's level counter starts from it and counts to <see cref="Rating"/>.</summary>
    public int Level { get; }

    /// <summary>True while playing on the real-money balance; written through and signalled.</summary>
    public bool IsLogin
    {
        get => _isLogin;
        set { _isLogin = value; prefsData.IsLogin = value; isLoginChangedSignal.Dispatch(value); }
    }

    /// <summary>Account mode: 0 real money, 1 guest invited to give an e-mail, 2 fun money only (also before the first start answer).</summary>
    public int Options
    {
        get => _options;
        set { _options = value; isLoginChangedSignal.Dispatch(_isLogin); }
    }

    /// <summary>Seconds to the next fun bonus; a set also stores the deadline in the preferences.</summary>
    public int BonusTime
    {
        get => _bonusTime;
        set { _bonusTime = value; prefsData.LastBonusTime = unchecked(value + PrefsData.ClockValue(_clock.LocalNow)); }
    }

    /// <summary>Seconds left to the stored bonus deadline now (what the bonus countdown shows).</summary>
    public int BonusSecondsLeft => prefsData.BonusSecondsLeft(_clock.LocalNow);

    /// <summary>Last bet in hundredths: the stored real bet when logged in, else the stored fun bet.</summary>
    public int LastBet
    {
        get => _isLogin ? prefsData.LastRealBet : prefsData.LastFunBet;
        set
        {
            if (_isLogin) prefsData.LastRealBet = value;
            else prefsData.LastFunBet = value;
        }
    }

    public string NickName
    {
        get => prefsData.NickName;
        set => prefsData.NickName = value;
    }

    /// <summary>Game-server address of the start answer, handed to every game.</summary>
    public string? GameServer { get; set; }

    /// <summary>The account's currency name from the start answer.</summary>
    public string? Currency { get; set; }

    /// <summary>The main view on screen (lobby, game host or wheel view); each stores itself here when ready.</summary>
    public Framework.AbstractView? CurrentView { get; set; }

    /// <summary>Key mixed into the gift-prize signatures.</summary>
    public string? Key { get; set; }

    public string? Session { get; set; }
    public string? Cookie { get; set; }
    public string? PlayerGUID { get; set; }

    /// <summary>The balance that applies: <see cref="Balance"/> when logged in, else <see cref="FunBalance"/>.</summary>
    public int CurrentBalance => _isLogin ? _balance : _funBalance;

    /// <summary>The first game file whose name contains <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public FileDO? getFileDOByName(string name)
    {
        if (slotFiles == null || name == null) return null;
        foreach (var file in slotFiles)
            if (file.name != null && file.name.Contains(name, StringComparison.Ordinal)) return file;
        return null;
    }
}
