using App.LobbyCore.Protocol;

namespace App.LobbyCore.Service.Records;

/// <summary>Base of every lobby answer (root element "xml"); its fields are child elements named like them.</summary>
public class LDO : DataObject;

/// <summary>The answer to "start", sent both at start-up and for a login.</summary>
public class StartAppLDO : LDO
{
    public StringValueDO? key;
    public GameServerDO? gameserver;
    public GameServerDO? sfgameserver;
    public OptionsDO? options;
    public LanguageDO? language;
    public TimeDO? time;
    public NewUserDO? newuser;
    public UserInfoDO? userinfo;
    public ErrorDO? error;
    public IntValueDO? cash_fun_time_left;
    public IntValueDO? cash_fun_bonus_storeemail;
    public StringValueDO? originalurl;
    public StringValueDO? originalkey;
    public IntValueDO? need_update;

    [XmlList("currency", "item")]
    public List<CurrencyDO> currency = [];

    [XmlList("prizes", "prize")]
    public List<PrizeDO> prizes = [];

    [XmlList("files", "file")]
    public List<FileDO> files = [];

    /// <summary>
    /// Names of the elements a successful start answer (one without "error") needs but lacks:
    /// "userinfo", "sfgameserver", "options". Such an answer is a failed start; empty when complete.
    /// </summary>
    public IReadOnlyList<string> MissingForStart()
    {
        var missing = new List<string>(3);
        if (userinfo == null) missing.Add(nameof(userinfo));
        if (sfgameserver == null) missing.Add(nameof(sfgameserver));
        if (options == null) missing.Add(nameof(options));
        return missing;
    }
}

/// <summary>The answer to "refresh"; an error with text "9" means the session is gone.</summary>
public class RefreshLDO : LDO
{
    public ErrorDO? error;
    public UserInfoDO? userinfo;

    [XmlList("messages", "message")]
    public List<MessageDO> messages = [];
}

/// <summary>The answer to "get_fun_bonus".</summary>
public class BonusLDO : LDO
{
    public NumberValueDO? cash_fun;
    public IntValueDO? bonus;
    public IntValueDO? time_left;
    public ErrorDO? error;
}

/// <summary>The answer to "cashier_fun" without "act": the purchase version.</summary>
public class CashierVersionFunLDO : LDO
{
    public CashierVersionFunDO? cashier;
}

/// <summary>The answer to the signed "cashier_fun" purchase.</summary>
public class CashierFunLDO : LDO
{
    public IntValueDO? cash_fun;
    public UserInfoDO? userinfo;
    public ErrorDO? error;
}

/// <summary>The answer to "get_auth_token": an address carrying a login token.</summary>
public class AuthTokenLDO : LDO
{
    public URLDO? url;
}

/// <summary>The answer to "getbankiframe": the pay page.</summary>
public class PayURLLDO : LDO
{
    public URLDO? url;
}

/// <summary>The answer to "getprize": the signature proving the grant.</summary>
public class PrizeLDO : LDO
{
    public StringValueDO? sig;
}

/// <summary>The answer to "register".</summary>
public class RegisterLDO : LDO
{
    public ErrorDO? error;
    public ResultDO? result;
}

/// <summary>The answer to "storeemail".</summary>
public class StoreEMailLDO : LDO
{
    public ErrorDO? error;
    public ResultDO? result;
}

/// <summary>The answer to "restore_password": "result" with the server's "msg", or "error" when refused.</summary>
public class RestoreLDO : LDO
{
    public ErrorDO? error;
    public ResultDO? result;
    public MessageDO? msg;
}

/// <summary>The answer to "get_winnings".</summary>
public class WinningsLDO : LDO
{
    [XmlList("winnings", "winner")]
    public List<WinnerDO> winnings = [];
}

/// <summary>The answer to "logout".</summary>
public class LogoutLDO : LDO
{
    public ErrorDO? error;
    public ResultDO? result;
}

/// <summary>The answer to the game-GUID request "game".</summary>
public class GetPlayerGUIDLDO : LDO
{
    public StringValueDO? playerguid;
    public ResultDO? result;
}

/// <summary>An authorisation answer.</summary>
public class AuthLDO : LDO
{
    public ErrorDO? error;
    public ResultDO? result;
    public BalanceDO? balance;
    public CurrencyDO? currency;
    public CookieDO? cookie;
}

/// <summary>A bank address answer.</summary>
public class BankURLLDO : LDO
{
    public URLDO? url;
}
