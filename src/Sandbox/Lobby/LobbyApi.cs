/*
 * Answers the lobby's XML requests by name: sign-in and guest accounts, play-money purchases,
 * bonuses, prizes, page links and registration. AnswerAsync looks the name up in a table of
 * handlers that write bytes, and otherwise passes the request to HandleAsync, whose own table
 * holds handlers that build a tree. A handler checks its parameters or session through the
 * LobbyContext, reads or changes the AccountStore, and shapes the outcome as a document. It
 * refuses by throwing LobbyErrorException or by returning an error element, and both reach the
 * client as an error answer. The server's addresses sit in a separate object because they are
 * known only once it listens.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Sandbox.Bundles;
using Sandbox.Security;
using Sandbox.Storage;
using static Sandbox.Lobby.LobbyXml;

namespace Sandbox.Lobby;

/// <summary>Addresses of the running server, known once it listens.</summary>
public sealed class ServerAddresses
{
    /// <summary>
    /// Holds a placeholder until the real address is set. Paths are appended to its text without a
    /// separator, so the address must end in a slash, as the text of a bare host does.
    /// </summary>
    public Uri BaseAddress { get; set; } = new("http://127.0.0.1/");
    public string Base => BaseAddress.ToString();
    public string GameServer => Base + "gs";
}

/// <summary>The handlers of the lobby requests, one per request name.</summary>
public sealed partial class LobbyApi
{
    /// <summary>
    /// In seconds, like Now: 30 days is 2,592,000. The long literal keeps the product in the type
    /// of the times it is added to.
    /// </summary>
    private const long SessionLifetime = 30L * 24 * 3600;
    /// <summary>
    /// One hour in seconds, shared by the auth, pay and reset links.
    /// </summary>
    private const long PageTokenLifetime = 3600;

    private readonly AccountStore _store;
    private readonly SandboxOptions _options;
    private readonly PasswordHasher _hasher;
    private readonly BundleCatalog _bundles;
    private readonly ServerAddresses _addresses;
    /// <summary>
    /// Handlers that return a tree. A name belongs either here or in _writers; if it were in both,
    /// the _writers entry would win on both entry paths.
    /// </summary>
    private readonly Dictionary<string, Func<LobbyContext, Task<XElement>>> _handlers;

    public LobbyApi(AccountStore store, SandboxOptions options, PasswordHasher hasher, BundleCatalog bundles, ServerAddresses addresses)
    {
        _store = store;
        _options = options;
        _hasher = hasher;
        _bundles = bundles;
        _addresses = addresses;
        // Ordinal comparison makes request names case-sensitive, so "Start" is an unknown request
        // while "start" is answered.
        _handlers = new(StringComparer.Ordinal)
        {
            ["start"] = Start,
            ["get_auth_token"] = GetAuthToken,
            ["cashier_fun"] = CashierFun,
            ["getbankiframe"] = GetBankIframe,
            ["get_winnings"] = GetWinnings,
            ["storeemail"] = StoreEmail,
            ["restore_password"] = RestorePassword,
            ["register"] = Register,
            ["getprize"] = GetPrize,
            ["get_fun_bonus"] = GetFunBonus,
            ["logout"] = Logout,
        };
        // The hot requests write their answers straight to bytes.
        _writers = new(StringComparer.Ordinal)
        {
            ["refresh"] = Refresh,
        };
    }

    private readonly Dictionary<string, Func<LobbyContext, Task<AnswerWriter>>> _writers;

    /// <summary>Password-reset messages this server would have mailed (it sends no mail).</summary>
    public Outbox Outbox { get; } = new();

    /// <summary>The password hasher of this server.</summary>
    public PasswordHasher Hasher => _hasher;

    /// <summary>True when a password meets the account rules (6 to 32 letters and digits).</summary>
    public static bool IsValidPassword(string password) => PasswordPattern().IsMatch(password);

    /// <summary>The request names this server answers.</summary>
    public IEnumerable<string> RequestNames => _handlers.Keys.Concat(_writers.Keys);

    /// <summary>
    /// Unix time in whole seconds from the clock in the options, so expiry and bonus times follow a
    /// replaced clock. Handlers that compare or report times read it once into a local, so that one
    /// answer rests on one moment.
    /// </summary>
    public long Now => _options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Answers one request as the UTF-8 bytes of its document (the caller disposes the writer once
    /// they are sent); a handler's refusal becomes an error element.
    /// </summary>
    public async Task<AnswerWriter> AnswerAsync(LobbyContext ctx)
    {
        // HandleAsync calls back here only for names found in _writers, and this branch calls it
        // only for names that are not, so the two methods cannot loop.
        if (!_writers.TryGetValue(ctx.Name, out var writer))
            return AnswerWriter.Of(ToBytes(await HandleAsync(ctx).ConfigureAwait(false)));
        try
        {
            // The await has to stay inside the try: returning the task itself would let a refusal
            // thrown after the handler's first wait escape the catch.
            return await writer(ctx).ConfigureAwait(false);
        }
        catch (LobbyErrorException e)
        {
            // Only LobbyErrorException becomes an answer; any other exception goes on to the
            // caller. The tree is copied into a fresh writer, which the caller disposes like the
            // others.
            return AnswerWriter.Of(ToBytes(Root(Error(e.Error))));
        }
    }

    /// <summary>Answers one request as a tree (requests answered as bytes are answered through <see cref="AnswerAsync"/>).</summary>
    public async Task<XElement> HandleAsync(LobbyContext ctx)
    {
        if (_writers.ContainsKey(ctx.Name))
        {
            // The writer is disposed on leaving this block, which is late enough: the bytes are
            // decoded to a string and parsed before the buffer goes back to the pool.
            using var written = await AnswerAsync(ctx).ConfigureAwait(false);
            return XElement.Parse(System.Text.Encoding.UTF8.GetString(written.Bytes));
        }
        // An unknown name gets an ordinary error document, not an exception, so the caller handles
        // it like any other answer.
        if (!_handlers.TryGetValue(ctx.Name, out var handler))
            return Root(Error(new LobbyError(LobbyError.UnknownRequest, null, $"unknown request '{ctx.Name}'")));
        try
        {
            return await handler(ctx).ConfigureAwait(false);
        }
        catch (LobbyErrorException e)
        {
            return Root(Error(e.Error));
        }
    }

    /// <summary>
    /// The account's own mode wins; the configured default applies only where the account has none.
    /// </summary>
    private int ModeOf(Account a) => a.Mode ?? _options.DefaultAccountMode;

    // ---- start and login ----

    private async Task<XElement> Start(LobbyContext ctx)
    {
        // These four parameters are required and checked for form, but their values are not used
        // further in this method.
        ctx.Require("client_id");
        ctx.RequireInteger("client_version", int.MinValue, int.MaxValue);
        ctx.Require("slotdir");
        ctx.RequireHex("ck", 32);
        string? login = ctx.Get("email");
        string? password = ctx.Get("password");
        long now = Now;

        Account account;
        XElement? newUser = null;
        // Three cases in order: any credential given means a login attempt, even with a live
        // session; with none, the current session is kept; with no session either, a guest account
        // is created. A password without an address counts as an attempt and is refused.
        if (!string.IsNullOrEmpty(login) || !string.IsNullOrEmpty(password))
        {
            var found = string.IsNullOrEmpty(login) ? null : _store.FindByLogin(login);
            // An unknown login and a wrong password end in the same refusal, number 8. A missing
            // password is verified as the empty text.
            if (found is null || !PasswordHasher.Verify(password ?? "", found.Value.PasswordHash))
                return Root(Error(new LobbyError(LobbyError.LoginRefused, 8, "login or password not accepted")));
            account = found.Value.Account;
            await NewSession(ctx, account.Id, now).ConfigureAwait(false);
        }
        else if (ctx.Session is { } current)
        {
            // The session goes on as it is: no new token, no new cookie and no later expiry.
            account = current;
        }
        else
        {
            // The plain password exists only here and in the "newuser" element below; the store
            // receives its hash. The client has to keep it to sign in to this guest account again.
            string guestPassword = Digests.NewPassword();
            account = await _store.CreateGuestAsync(_hasher.Hash(guestPassword), _options.DefaultCurrency,
                _options.GuestFunBalance, _options.GuestRealBalance, _options.DefaultErrorLog, now).ConfigureAwait(false);
            await NewSession(ctx, account.Id, now).ConfigureAwait(false);
            newUser = new XElement("newuser",
                Value("userid", account.Id), Value("nickname", account.Nickname), Value("email", account.Login), Value("pass", guestPassword));
        }

        // The remaining bonus time is floored at zero: with NextBonusAt 1000 and now 1300 the
        // difference is -300 and the answer says 0. "newuser" is null except for a guest just
        // created.
        var answer = Root(
            Value("gameserver", _addresses.GameServer),
            Value("sfgameserver", _addresses.GameServer),
            Value("options", ModeOf(account)),
            Value("language", "en"),
            Int32Value("time", now),
            newUser,
            UserInfo(account),
            Int32Value("cash_fun_time_left", Math.Max(0, account.NextBonusAt - now)),
            Value("need_update", _options.NeedUpdate),
            new XElement("currency", _options.Currencies.Select(c =>
                new XElement("item", new XAttribute("name", c.Name), new XAttribute("id", c.Id.ToString(CultureInfo.InvariantCulture))))),
            new XElement("prizes", _store.PendingPrizes(account.Id).Select(p =>
                new XElement("prize", new XAttribute("id", p.Id.ToString(CultureInfo.InvariantCulture)), new XAttribute("amount", p.Amount.ToString(CultureInfo.InvariantCulture))))),
            new XElement("files", _bundles.List().Select(FileElement)));
        return answer;
    }

    private XElement FileElement(BundleFile b)
    {
        // The size is capped at the largest 32-bit integer, so a larger bundle is listed as
        // 2147483647 bytes.
        var e = new XElement("file",
            new XAttribute("name", _addresses.Base + "bundles/" + b.FileName),
            new XAttribute("time", b.Version.ToString(CultureInfo.InvariantCulture)),
            new XAttribute("size", Math.Min(b.Size, int.MaxValue).ToString(CultureInfo.InvariantCulture)),
            new XAttribute("game_id", b.GameId.ToString(CultureInfo.InvariantCulture)));
        // The attribute is left out for a nameless game because XAttribute throws on a null value.
        if (b.GameName is not null)
            e.Add(new XAttribute("game_name", b.GameName));
        return e;
    }

    private async Task NewSession(LobbyContext ctx, long accountId, long now)
    {
        // The token goes to the client in the cookie, while the store gets only its SHA-256 hash.
        // The row is written first, so a failed write leaves no cookie pointing at a session that
        // does not exist.
        string token = Digests.NewToken();
        await _store.CreateSessionAsync(Digests.Sha256Hex(token), accountId, now, now + SessionLifetime).ConfigureAwait(false);
        ctx.SetSessionCookie(token);
    }

    private async Task<XElement> Logout(LobbyContext ctx)
    {
        ctx.RequireSession();
        // Relies on RequireSession above: the token hash is taken as present only because a
        // session was demanded first.
        await _store.DeleteSessionAsync(ctx.SessionTokenHash!).ConfigureAwait(false);
        return Root(Result());
    }

    // ---- balances ----

    private async Task<AnswerWriter> Refresh(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        // Most refreshes find no message: the session's own query already says so.
        var messages = ctx.SessionMessagesWaiting ? await _store.TakeMessagesAsync(a.Id).ConfigureAwait(false) : [];
        // The messages are taken before this call because the callback is synchronous and cannot
        // wait. With none waiting, "messages" is still written, as an empty element.
        return AnswerWriter.Document(w =>
        {
            w.UserInfo(a);
            w.Start("messages");
            foreach (var m in messages)
                w.Message("message", m);
            // Closes "messages"; Document closes the root itself and throws if the callback leaves
            // an element open.
            w.End();
        });
    }

    private async Task<XElement> CashierFun(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        // A purchase takes two calls. Without "act" the store issues a version number; the client
        // then sends "buy" with that number as "v", which lets the store recognise a repeated
        // purchase.
        if (ctx.Get("act") is null)
        {
            long version = await _store.IssueFunVersionAsync(a.Id).ConfigureAwait(false);
            return Root(new XElement("cashier", Value("cash_version", 0), Value("cash_fun_version", version)));
        }

        string act = ctx.Require("act");
        if (act != "buy")
            throw new LobbyErrorException(LobbyError.Malformed("act", "\"buy\""));
        long cash = ctx.RequireInteger("cash", 1, _options.MaxPurchaseCoins);
        string key = ctx.RequireHex("key", 40);
        long v = ctx.RequireInteger("v", 1, int.MaxValue);
        // The signed text is account id, amount and version run together, then the salt: account 7
        // buying 500 with version 3 gives "75003" plus the salt. Order and invariant formatting
        // must match the client's exactly.
        string expected = Digests.Sha1Hex(string.Concat(a.Id.ToString(CultureInfo.InvariantCulture),
            cash.ToString(CultureInfo.InvariantCulture), v.ToString(CultureInfo.InvariantCulture), _options.PurchaseSalt));
        if (!Digests.HexEquals(expected, key))
            throw new LobbyErrorException(new LobbyError(LobbyError.BadSignature, null, "purchase signature does not match"));

        var (outcome, after) = await _store.CreditPurchaseAsync(a.Id, v, cash, Now).ConfigureAwait(false);
        // A repeated purchase gets the same form of answer as a credited one, so a client that
        // lost the first reply can resend it. "cash_fun" is whole units by integer division: 12345
        // hundredths gives 123.
        return outcome switch
        {
            PurchaseOutcome.Credited or PurchaseOutcome.Repeated => Root(Value("cash_fun", after.FunCents / 100), UserInfo(after)),
            PurchaseOutcome.Conflict => Root(Error(new LobbyError(LobbyError.Refused, null, $"purchase version {v} was already used for another amount"))),
            _ => Root(Error(new LobbyError(LobbyError.Refused, null, $"purchase version {v} was never issued"))),
        };
    }

    private async Task<XElement> GetFunBonus(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        long now = Now;
        // The store decides whether the bonus is due and returns the account as it stands
        // afterwards. The amount is configured in whole units and passed in hundredths, so 50
        // becomes 5000.
        var (granted, after) = await _store.ClaimBonusAsync(a.Id, now, _options.BonusIntervalSeconds, _options.BonusAmount * 100L).ConfigureAwait(false);
        long left = Math.Max(0, after.NextBonusAt - now);
        // A refusal still carries the balance and the seconds left beside the error, with a bonus
        // of 0.
        if (!granted)
            return Root(Error(new LobbyError(LobbyError.Refused, null, $"the bonus is due in {left} seconds")),
                Money("cash_fun", after.FunCents), Value("bonus", 0), Int32Value("time_left", left));
        return Root(Money("cash_fun", after.FunCents), Value("bonus", _options.BonusAmount), Int32Value("time_left", left));
    }

    private async Task<XElement> GetPrize(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        long prizeId = ctx.RequireInteger("prizeid", 0, int.MaxValue);
        ctx.Require("tracker");
        ctx.Require("device");
        string signature = ctx.RequireHex("signature", 32);
        // Both texts go into the request's signature and the reply's: account 7 and prize 12 give
        // "712" before the salt, and a claimed amount of 50 makes it "71250" in the reply.
        string user = a.Id.ToString(CultureInfo.InvariantCulture);
        string id = prizeId.ToString(CultureInfo.InvariantCulture);
        // The client's key is never set, so it signs with the empty text in its place.
        if (!Digests.HexEquals(Digests.Md5Hex(user + id + "" + _options.PrizeSalt), signature))
            throw new LobbyErrorException(new LobbyError(LobbyError.BadSignature, null, "prize signature does not match"));
        var (outcome, amount) = await _store.ClaimPrizeAsync(a.Id, prizeId, Now, _options.PrizeCreditUnits * 100L).ConfigureAwait(false);
        return outcome switch
        {
            ClaimOutcome.Claimed => Root(Value("sig", Digests.Md5Hex(user + id + amount.ToString(CultureInfo.InvariantCulture) + "" + _options.PrizeSalt))),
            ClaimOutcome.AlreadyClaimed => Root(Error(new LobbyError(LobbyError.Refused, null, $"prize {prizeId} was already claimed"))),
            _ => Root(Error(new LobbyError(LobbyError.NotFound, null, $"no prize {prizeId} for this account"))),
        };
    }

    // ---- pages ----

    private async Task<XElement> GetAuthToken(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        string token = await NewPageToken(a.Id, "auth").ConfigureAwait(false);
        return Root(Value("url", _addresses.Base + "auth?token=" + token));
    }

    private async Task<XElement> GetBankIframe(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        string scheme = ctx.Require("scheme");
        string token = await NewPageToken(a.Id, "pay").ConfigureAwait(false);
        // Escaping keeps the client's scheme inside its own parameter: "a&b" becomes "a%26b"
        // instead of starting another one.
        return Root(Value("url", _addresses.Base + "pay?token=" + token + "&scheme=" + Uri.EscapeDataString(scheme)));
    }

    private async Task<string> NewPageToken(long accountId, string purpose)
    {
        // Only the hash is stored, with the purpose beside it; the plain token is returned for the
        // link and cannot be read back from the store.
        string token = Digests.NewToken();
        await _store.CreateAuthTokenAsync(Digests.Sha256Hex(token), accountId, purpose, Now + PageTokenLifetime).ConfigureAwait(false);
        return token;
    }

    // ---- accounts ----

    [GeneratedRegex(@"^[^@\s""<>]{1,64}@[^@\s""'<>]+\.[^@\s""'<>]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9]{6,32}$")]
    private static partial Regex PasswordPattern();

    /// <summary>
    /// Accepts letters and digits of any script, unlike the password rule, which is ASCII only.
    /// </summary>
    [GeneratedRegex(@"^[\p{L}\p{N}_\-]{3,24}$")]
    private static partial Regex NicknamePattern();

    private static void CheckAccountFields(string login, string password, string nickname)
    {
        // Checks run in order and the first failure is reported. The error's second argument tells
        // the cases apart: 1 to 3 here, 4 for the currency in the callers, 5 and 6 in Taken.
        if (login.Length > 254 || !EmailPattern().IsMatch(login))
            throw new LobbyErrorException(new LobbyError(LobbyError.BadParameter, 1, "the e-mail address is not valid"));
        if (!PasswordPattern().IsMatch(password))
            throw new LobbyErrorException(new LobbyError(LobbyError.BadParameter, 2, "the password must be 6 to 32 letters and digits"));
        if (!NicknamePattern().IsMatch(nickname))
            throw new LobbyErrorException(new LobbyError(LobbyError.BadParameter, 3, "the nickname must be 3 to 24 letters, digits, '_' or '-'"));
    }

    /// <summary>
    /// Call it only after ruling out Saved: every outcome other than LoginTaken is reported as a
    /// taken nickname.
    /// </summary>
    private static LobbyError Taken(SaveOutcome outcome) => outcome == SaveOutcome.LoginTaken
        ? new LobbyError(LobbyError.Refused, 5, "the e-mail address is already registered")
        : new LobbyError(LobbyError.Refused, 6, "the nickname is already taken");

    private async Task<XElement> StoreEmail(LobbyContext ctx)
    {
        Account a = ctx.RequireSession();
        string password = ctx.Require("password");
        long currencyId = ctx.RequireInteger("currency", int.MinValue, int.MaxValue);
        string login = ctx.Require("email");
        string nickname = ctx.Require("nickname");
        CheckAccountFields(login, password, nickname);
        // With no match FirstOrDefault gives a default value whose Name is null, which is what the
        // next check looks for.
        var currency = _options.Currencies.FirstOrDefault(c => c.Id == currencyId);
        if (currency.Name is null)
            throw new LobbyErrorException(new LobbyError(LobbyError.BadParameter, 4, $"currency {currencyId} is not offered"));
        // Hashing comes after all the checks, so a bad field costs no hash. ModeOf passes the mode
        // in effect, so an account without its own is saved with the current default.
        var outcome = await _store.StoreEmailAsync(a.Id, login, nickname, _hasher.Hash(password), currency.Name, ModeOf(a)).ConfigureAwait(false);
        return outcome == SaveOutcome.Saved ? Root(Result()) : Root(Error(Taken(outcome)));
    }

    private async Task<XElement> Register(LobbyContext ctx)
    {
        string password = ctx.Require("password");
        ctx.Require("tracker");
        string login = ctx.Require("email");
        ctx.Require("device");
        string currencyText = ctx.Require("currency");
        CheckAccountFields(login, password, NicknameFrom(login));
        // The currency may be given by name in any case or by its decimal id, whereas StoreEmail
        // accepts the id only.
        var currency = _options.Currencies.FirstOrDefault(c =>
            c.Name.Equals(currencyText, StringComparison.OrdinalIgnoreCase) || c.Id.ToString(CultureInfo.InvariantCulture) == currencyText);
        if (currency.Name is null)
            throw new LobbyErrorException(new LobbyError(LobbyError.BadParameter, 4, $"currency '{currencyText}' is not offered"));
        // Registration opens no session; the client signs in afterwards through "start".
        var (outcome, _) = await _store.RegisterAsync(login, NicknameFrom(login), _hasher.Hash(password), currency.Name,
            _options.GuestFunBalance, _options.DefaultErrorLog, Now).ConfigureAwait(false);
        return outcome == SaveOutcome.Saved ? Root(Result()) : Root(Error(Taken(outcome)));
    }

    /// <summary>A nickname for a registration, which carries none: the letters and digits before the "@".</summary>
    private static string NicknameFrom(string login)
    {
        string local = login.Split('@')[0];
        // Other characters are dropped: "anna.b" gives "annab". Fewer than three left, as with
        // "x1", gives "player" and a random ending, and more than 24 are cut, which keeps to the
        // nickname's length rule.
        string nick = new(local.Where(char.IsAsciiLetterOrDigit).ToArray());
        return nick.Length >= 3 ? nick[..Math.Min(nick.Length, 24)] : "player" + Digests.NewPassword(6);
    }

    private async Task<XElement> RestorePassword(LobbyContext ctx)
    {
        string login = ctx.Require("email");
        if (login.Length > 254)
            throw new LobbyErrorException(LobbyError.Malformed("email", "at most 254 characters"));
        var found = _store.FindByLogin(login);
        // The request is recorded for an unknown address too, with a null account id; only a known
        // one gets a token and an Outbox entry.
        await _store.AddRestoreRequestAsync(login, found?.Account.Id, Now).ConfigureAwait(false);
        if (found is { } f)
        {
            string token = await NewPageToken(f.Account.Id, "reset").ConfigureAwait(false);
            Outbox.Add(login, _addresses.Base + "reset?token=" + token, Now);
        }
        // The same answer whether or not the address is known, so the form tells nobody who plays here.
        return Root(Result(), Message("msg", new ServerMessage("restore", "info", 10,
            "If this address is registered, a message with a new password is on its way.")));
    }

    private Task<XElement> GetWinnings(LobbyContext ctx)
    {
        ctx.Require("tracker");
        ctx.Require("device");
        // Asks for at most 20 entries. Nothing here waits, so the result is wrapped in a finished
        // task; a refusal thrown directly is still caught, since HandleAsync makes the call inside
        // its try.
        var list = _store.RecentWinnings(20);
        return Task.FromResult(Root(new XElement("winnings", list.Select(w => new XElement("winner",
            new XAttribute("amount", FormatMoney(w.AmountCents)), new XAttribute("currency", w.Currency), new XAttribute("user", w.User))))));
    }
}
