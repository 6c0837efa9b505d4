using App.LobbyCore.Protocol;

namespace App.LobbyCore.Service.Records;

// Element records of the lobby answers. Plain fields are the element's attributes, under the
// field's name unless an XmlName says otherwise.

/// <summary>An element whose "value" attribute is text.</summary>
public class StringValueDO
{
    public string? value;
}

/// <summary>An element whose "value" attribute is a 32-bit integer.</summary>
public class IntValueDO
{
    public int value;
}

/// <summary>
/// An element whose "value" attribute is a number. Amounts of money come in this form, in currency
/// units with decimals; <see cref="ToHundredths"/> converts them exactly, without a float step.
/// </summary>
public class NumberValueDO
{
    public float value;

    /// <summary>The same attribute read exactly; null for INF, NaN or a value beyond decimal's range.</summary>
    [XmlName("value")]
    public decimal? exactValue;

    // Any amount at or beyond this many units is beyond the 32-bit range of hundredths.
    private const decimal SaturationBound = 100_000_000m;

    /// <summary>
    /// The amount in whole hundredths, truncated toward zero (1234.56 gives 123456, 123456.78 gives
    /// 12345678). Amounts beyond the 32-bit range saturate at its ends; NaN gives 0.
    /// </summary>
    public int ToHundredths()
    {
        if (exactValue is { } exact)
        {
            // Checked before multiplying: decimal's range ends near 7.9e28, so a hundredfold of a
            // large amount would overflow instead of saturating.
            if (exact >= SaturationBound) return int.MaxValue;
            if (exact <= -SaturationBound) return int.MinValue;
            var hundredths = decimal.Truncate(exact * 100m);
            return hundredths > int.MaxValue ? int.MaxValue : hundredths < int.MinValue ? int.MinValue : (int)hundredths;
        }
        if (float.IsNaN(value)) return 0;
        return value > 0 ? int.MaxValue : int.MinValue;
    }
}

/// <summary>An element whose "value" attribute is an address.</summary>
public class URLDO
{
    public string? value;
}

/// <summary>A game-server address.</summary>
public class GameServerDO
{
    public string? value;
}

/// <summary>A language name.</summary>
public class LanguageDO
{
    public string? value;
}

/// <summary>The account mode (0 real money, 1 guest invited to give an e-mail, 2 fun money only).</summary>
public class OptionsDO
{
    public int value;
}

/// <summary>A server time.</summary>
public class TimeDO
{
    public int value;
}

/// <summary>A failure reported by the server: "text" holds the error number, "code" selects the message text.</summary>
public class ErrorDO
{
    public string? text;
    public string? code;
}

/// <summary>A result flag.</summary>
public class ResultDO
{
    public string? ok;
}

/// <summary>A currency a new account may choose.</summary>
public class CurrencyDO
{
    public string? name;
    public int id;
}

/// <summary>A referral gift waiting to be claimed.</summary>
public class PrizeDO
{
    public int id;
    public int amount;
}

/// <summary>A server message to show.</summary>
public class MessageDO
{
    public string? type;

    [XmlName("notice_type")]
    public string? noticeType;

    [XmlName("notice_timeout")]
    public int timeout;

    [XmlName("notice_msg")]
    public string? message;
}

/// <summary>One of the last winnings.</summary>
public class WinnerDO
{
    public string? amount;
    public string? currency;
    public string? user;
}

/// <summary>A game file of the server: bundle address (name) and version (time).</summary>
public class FileDO
{
    public string? name;
    public int time;
    public int size;
    public string? container_nm;
    public string? game_name;
    public int game_id;
    public float rating;
    public int cat_id;
    public string? cat_nm;
}

/// <summary>The balance of an authorisation answer.</summary>
public class BalanceDO
{
    public int amount;
}

/// <summary>A cookie value.</summary>
public class CookieDO
{
    public string? value;
}

/// <summary>A player GUID.</summary>
public class PlayerGUIDDO
{
    public string? value;
}

/// <summary>A user id.</summary>
public class UserIDDO
{
    public string? value;
}

/// <summary>The account's state: balances in currency units, currency, rating, nickname, id and the log switch.</summary>
public class UserInfoDO
{
    public NumberValueDO? cash;
    public NumberValueDO? cash_fun;
    public StringValueDO? currency;
    public IntValueDO? rating;
    public StringValueDO? nickname;
    public IntValueDO? user_id;
    public IntValueDO? error_log;
}

/// <summary>An account the server has just made.</summary>
public class NewUserDO
{
    public StringValueDO? userid;
    public StringValueDO? nickname;
    public StringValueDO? email;
    public StringValueDO? pass;
}

/// <summary>The cashier versions; "cash_fun_version" signs the next fun-money purchase.</summary>
public class CashierVersionFunDO
{
    public IntValueDO? cash_version;
    public IntValueDO? cash_fun_version;
}
