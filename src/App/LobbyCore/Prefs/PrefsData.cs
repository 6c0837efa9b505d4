using App.LobbyCore.Statics;
using Engine.Diagnostics;
using Engine.Storage;

namespace App.LobbyCore.Prefs;

/// <summary>
/// What the app remembers between runs. Every value is read once at creation and written back to
/// the store at the moment it is set (also when unchanged). The password lives in the credential
/// store, never in the preference store. Booleans are stored as the integers 1 and 0.
/// </summary>
public sealed class PrefsData
{
    public const string KEY_SOUND = "sound";
    public const string KEY_MUSIC = "music";
    public const string KEY_LANG = "lang";
    public const string KEY_BALANCE = "balance";
    public const string KEY_EXP = "exp";
    public const string KEY_LAST_BONUS_TIME = "lastBonusTime";
    public const string KEY_USER_ID = "userID";
    public const string KEY_PAGE = "page";
    public const string KEY_LAST_FUN_BET = "lastFunBet";
    public const string KEY_LAST_REAL_BET = "lastRealBet";
    public const string KEY_SELF_PROMO_STEPPER = "selfPromoStepper";
    public const string KEY_SELF_PROMO_NEXT_STEPPER = "selfPromoNextStepper";
    public const string KEY_DEBUG = "debug";
    public const string KEY_NICK_NAME = "nickName";
    public const string KEY_LOGIN = "login";
    public const string KEY_PASSWORD = "password";
    public const string KEY_IS_LOGIN = "isLogin";
    public const string KEY_SERVER_URL = "serverURL";

    private readonly IPreferenceStore _store;
    private readonly ICredentialStore _credentials;

    private bool _sound, _music, _debug, _isLogin;
    private int _lang, _lastBonusTime, _page, _lastFunBet, _lastRealBet, _selfPromoStepper, _selfPromoNextStepper;
    private float _exp;
    private string _userID, _nickName, _login, _password, _serverURL;

    /// <summary>
    /// Reads every value. When the stored server address differs from the configured one, the
    /// stored login, password and login flag are deleted, so credentials of one server never reach
    /// another. Then stores the configured address, builds the string table and sets its language.
    /// </summary>
    public PrefsData(IPreferenceStore store, ICredentialStore credentials, LogStream? log = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));

        _sound = store.GetInt(KEY_SOUND, 1) == 1;
        _music = store.GetInt(KEY_MUSIC, 1) == 1;
        var lang = store.GetInt(KEY_LANG, LangStatics.EN);
        // A language this app never writes (a damaged or foreign store) reads as English.
        _lang = lang is LangStatics.RU or LangStatics.EN ? lang : LangStatics.EN;
        Balance = store.GetInt(KEY_BALANCE, AppStatics.DEFAULT_BALANCE);
        _exp = store.GetFloat(KEY_EXP, 0f);
        _lastBonusTime = store.GetInt(KEY_LAST_BONUS_TIME, 0);
        _userID = store.GetString(KEY_USER_ID, "");
        _page = store.GetInt(KEY_PAGE, 0);
        _lastFunBet = store.GetInt(KEY_LAST_FUN_BET, 0);
        _lastRealBet = store.GetInt(KEY_LAST_REAL_BET, 0);
        _selfPromoStepper = store.GetInt(KEY_SELF_PROMO_STEPPER, 0);
        _selfPromoNextStepper = store.GetInt(KEY_SELF_PROMO_NEXT_STEPPER, 2);
        _debug = store.GetInt(KEY_DEBUG, 0) != 0;
        _nickName = store.GetString(KEY_NICK_NAME, "");
        _login = store.GetString(KEY_LOGIN, "");
        _password = credentials.Get(KEY_PASSWORD);
        _isLogin = store.GetInt(KEY_IS_LOGIN, 0) != 0;
        _serverURL = store.GetString(KEY_SERVER_URL, "");

        var configured = AppStatics.API_URL;
        if (!string.Equals(_serverURL, configured, StringComparison.Ordinal))
        {
            if (_login.Length > 0 || _password.Length > 0 || store.HasKey(KEY_IS_LOGIN))
                log?.Info("PrefsData: the lobby server address changed; the stored login is removed");
            store.DeleteKey(KEY_LOGIN);
            store.DeleteKey(KEY_IS_LOGIN);
            credentials.Delete(KEY_PASSWORD);
            _login = "";
            _password = "";
            _isLogin = false;
        }
        ServerURL = configured;

        LangStatics.GetInstance();
        LangStatics.CurrentLang = _lang;
    }

    public bool Sound { get => _sound; set { _sound = value; _store.SetInt(KEY_SOUND, value ? 1 : 0); } }
    public bool Music { get => _music; set { _music = value; _store.SetInt(KEY_MUSIC, value ? 1 : 0); } }

    /// <summary>Language index; any non-zero value is kept as 1 (English).</summary>
    public int Lang { get => _lang; set { _lang = value != 0 ? LangStatics.EN : LangStatics.RU; _store.SetInt(KEY_LANG, _lang); } }

    /// <summary>Read at creation only; nothing writes it.</summary>
    public int Balance { get; }

    public float Exp { get => _exp; set { _exp = value; _store.SetFloat(KEY_EXP, value); } }

    /// <summary>Deadline of the next fun bonus in clock seconds (see <see cref="ClockValue"/>); 0 = none known.</summary>
    public int LastBonusTime { get => _lastBonusTime; set { _lastBonusTime = value; _store.SetInt(KEY_LAST_BONUS_TIME, value); } }

    public string UserID { get => _userID; set { _userID = value ?? ""; _store.SetString(KEY_USER_ID, _userID); } }
    public int Page { get => _page; set { _page = value; _store.SetInt(KEY_PAGE, value); } }
    public int LastFunBet { get => _lastFunBet; set { _lastFunBet = value; _store.SetInt(KEY_LAST_FUN_BET, value); } }
    public int LastRealBet { get => _lastRealBet; set { _lastRealBet = value; _store.SetInt(KEY_LAST_REAL_BET, value); } }
    public int SelfPromoStepper { get => _selfPromoStepper; set { _selfPromoStepper = value; _store.SetInt(KEY_SELF_PROMO_STEPPER, value); } }
    public int SelfPromoNextStepper { get => _selfPromoNextStepper; set { _selfPromoNextStepper = value; _store.SetInt(KEY_SELF_PROMO_NEXT_STEPPER, value); } }
    public bool Debug { get => _debug; set { _debug = value; _store.SetInt(KEY_DEBUG, value ? 1 : 0); } }
    public string NickName { get => _nickName; set { _nickName = value ?? ""; _store.SetString(KEY_NICK_NAME, _nickName); } }
    public string Login { get => _login; set { _login = value ?? ""; _store.SetString(KEY_LOGIN, _login); } }

    /// <summary>The account password, kept in the credential store.</summary>
    public string Password { get => _password; set { _password = value ?? ""; _credentials.Set(KEY_PASSWORD, _password); } }

    public bool IsLogin { get => _isLogin; set { _isLogin = value; _store.SetInt(KEY_IS_LOGIN, value ? 1 : 0); } }

    /// <summary>Key prefix of the purchase version a store transaction was first sent to the cashier under.</summary>
    public const string KEY_PURCHASE_VERSION = "purchaseVersion.";

    /// <summary>The purchase version store transaction <paramref name="transactionId"/> was first sent under, or null.</summary>
    public int? GetPurchaseVersion(string transactionId) =>
        _store.HasKey(KEY_PURCHASE_VERSION + transactionId) ? _store.GetInt(KEY_PURCHASE_VERSION + transactionId) : null;

    /// <summary>Keeps the purchase version of a transaction until it is credited (null forgets it); written at once.</summary>
    public void SetPurchaseVersion(string transactionId, int? version)
    {
        var key = KEY_PURCHASE_VERSION + transactionId;
        if (version is { } v) _store.SetInt(key, v);
        else if (_store.HasKey(key)) _store.DeleteKey(key);
        else return;
        _store.Save();
    }
    public string ServerURL { get => _serverURL; set { _serverURL = value ?? ""; _store.SetString(KEY_SERVER_URL, _serverURL); } }

    /// <summary>The rating lives in the lobby model only; this value is neither read nor written to the store.</summary>
    public int Rating { get; set; }

    /// <summary>
    /// Holds the store's write-through back until the scope is disposed, which writes once: the values of one answer
    /// land in the file together (and the start pays one write for them, not one per value).
    /// </summary>
    public IDisposable Batch() => _store.DeferWrites();

    /// <summary>Asks the store to write its content now (every set already writes through).</summary>
    public void save() => _store.Save();

    /// <summary>
    /// The clock value of the bonus deadline: whole seconds of the local date and time since
    /// 0001-01-01, of which the low 32 bits are taken as a signed number. Deadlines are stored as
    /// remaining seconds plus this value with wrap-around, so the wrap cancels out when read back.
    /// </summary>
    public static int ClockValue(DateTime localNow) => unchecked((int)(localNow.Ticks / TimeSpan.TicksPerSecond));

    /// <summary>Seconds left until the stored bonus deadline at <paramref name="localNow"/> (negative when past); 0 when none is stored.</summary>
    public int BonusSecondsLeft(DateTime localNow) => _lastBonusTime == 0 ? 0 : unchecked(_lastBonusTime - ClockValue(localNow));
}
