/*
 * Drives the real client service against a sandbox server and checks three sides of each account
 * operation: the answer the client receives, the request the server recorded, and what a later
 * login then finds. A test opens its own SandboxClient, sends through Request with the signal that
 * brings the answer, and reads the server side through sandbox.Control or sandbox.Store. The
 * server is shared by the tests of the class, so addresses and nicknames are made unique for each
 * run.
 */
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;

namespace App.Tests.Integration;

/// <summary>Storing an e-mail, registering, password recovery, logout and the last winnings, end to end against the sandbox.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class AccountTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>
    /// Ten hex digits of a fresh GUID keep addresses apart on the shared server, where a repeated
    /// one would be refused as taken.
    /// </summary>
    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>
    /// Single throws if the start answer lists the name twice or not at all, so a changed currency
    /// list fails here and not later as a refused request.
    /// </summary>
    private static int CurrencyId(App.LobbyCore.Service.Records.StartAppLDO start, string name)
        => start.currency.Single(x => x.name == name).id;

    [Fact]
    public void A_guest_stores_an_e_mail_and_then_logs_in_with_it_and_the_password_the_start_delivered()
    {
        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        var email = NewEmail();
        var nickname = "n" + Guid.NewGuid().ToString("N")[..8];

        // The password is the one the client keeps in its preferences after the guest start; the
        // login below works only if the server ties the new address to that same password.
        var stored = c.Request(c.Client.dataStoreEMailSignal,
            s => s.StoreEMail(email, c.Model.prefsData.Password, nickname, CurrencyId(start, "RUB")), "store e-mail");

        Assert.Null(stored!.error);
        Assert.NotNull(stored.result);
        // Compares a sequence, so the order of the query parameters is checked as well as their
        // names.
        Assert.Equal(["rnd", "password", "currency", "email", "nickname"],
            Assert.Single(sandbox.Control.RequestsOf("storeemail")).Query.Select(p => p.Key));
        var login = c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, c.Model.prefsData.Password), "login with the stored e-mail");
        Assert.Null(login!.error);
        // The same account id shows that storing an address adds a login to the guest account and
        // does not open a second one.
        Assert.Equal(c.AccountId, login.userinfo!.user_id!.value);
        Assert.Equal(nickname, login.userinfo.nickname!.value);
        Assert.Equal("RUB", login.userinfo.currency!.value);
    }

    /// <summary>
    /// Each row breaks one thing and keeps the other value acceptable, so the expected code can
    /// come from one cause only.
    /// </summary>
    public static TheoryData<string, string, string, string> StoreEMailRefusals => new()
    {
        // case, e-mail, nickname, expected code ("taken" cases reuse the first account's values)
        { "invalid e-mail", "not-an-address", "nick_ok1", "1" },
        { "invalid nickname", "fresh", "x", "3" },
        { "e-mail taken", "taken", "fresh", "5" },
        { "nickname taken", "fresh", "taken", "6" },
    };

    [Theory]
    [MemberData(nameof(StoreEMailRefusals))]
    public void A_refused_e_mail_answers_an_error_whose_code_selects_a_message_of_the_string_table(string @case, string email, string nickname, string code)
    {
        // Made before the first account exists, because that account must own exactly the values
        // the "taken" rows send again.
        string takenEmail = NewEmail(), takenNick = "t" + Guid.NewGuid().ToString("N")[..8];
        using (var owner = new SandboxClient(sandbox))
        {
            var s0 = owner.StartAsGuest();
            var ok = owner.Request(owner.Client.dataStoreEMailSignal,
                s => s.StoreEMail(takenEmail, owner.Model.prefsData.Password, takenNick, s0.currency[0].id), "first owner");
            Assert.Null(ok!.error);
        }
        // "fresh" and "taken" are replaced by values of this run; other texts, such as
        // "not-an-address" or "x", are sent as they stand.
        email = email switch { "fresh" => NewEmail(), "taken" => takenEmail, _ => email };
        nickname = nickname switch { "fresh" => "f" + Guid.NewGuid().ToString("N")[..8], "taken" => takenNick, _ => nickname };

        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        var answer = c.Request(c.Client.dataStoreEMailSignal, s => s.StoreEMail(email, c.Model.prefsData.Password, nickname, start.currency[0].id), @case);

        Assert.Null(answer!.result);
        Assert.Equal(code, answer.error!.code);
        Assert.False(string.IsNullOrEmpty(answer.error.text));
        // HasString is asked first so that a missing key is told apart from a key whose text is
        // empty.
        Assert.True(LangStatics.HasString("Message.error.code" + code));
        Assert.NotEqual("", LangStatics.getString("Message.error.code" + code));
    }

    [Fact]
    public void An_unknown_currency_is_refused_with_code_4()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();

        // Address and nickname are acceptable here, which leaves the currency id 9999 as the
        // reason for the refusal.
        var answer = c.Request(c.Client.dataStoreEMailSignal, s => s.StoreEMail(NewEmail(), c.Model.prefsData.Password, "nick4cur", 9999), "bad currency");

        Assert.Equal("4", answer!.error!.code);
        Assert.True(LangStatics.HasString("Message.error.code4"));
    }

    [Fact]
    public void A_registration_makes_an_account_the_client_can_log_in_to()
    {
        using var c = new SandboxClient(sandbox);
        var email = NewEmail();

        var registered = c.Request(c.Client.dataRegisterSignal, s => s.Register(email, "secret77", "USD"), "register");

        Assert.Null(registered!.error);
        Assert.NotNull(registered.result);
        Assert.Equal(["rnd", "password", "tracker", "email", "device", "currency"],
            Assert.Single(sandbox.Control.RequestsOf("register")).Query.Select(p => p.Key));
        // The registration answer alone would not prove that the account can be used, so the new
        // address and password are tried in a login.
        var login = c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, "secret77"), "login after registering");
        Assert.Null(login!.error);
        Assert.Equal(0, login.options!.value);
        Assert.Equal("USD", login.userinfo!.currency!.value);
        Assert.Null(login.newuser);
    }

    [Fact]
    public void An_address_with_a_plus_is_stored_and_logged_in_with_unchanged()
    {
        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        // In a query string a raw plus is commonly decoded as a space, so the address arrives
        // unchanged only if the client escapes it.
        var email = "first.last+" + Guid.NewGuid().ToString("N")[..6] + "@example.com";

        var stored = c.Request(c.Client.dataStoreEMailSignal,
            s => s.StoreEMail(email, c.Model.prefsData.Password, "plus" + Guid.NewGuid().ToString("N")[..6], start.currency[0].id), "store");
        Assert.Null(stored!.error);

        var login = c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, c.Model.prefsData.Password), "login");
        Assert.Null(login!.error);
        Assert.Equal(c.AccountId, login.userinfo!.user_id!.value);
    }

    [Fact]
    public void A_second_registration_of_one_address_is_refused_with_code_5()
    {
        using var c = new SandboxClient(sandbox);
        var email = NewEmail();
        Assert.Null(c.Request(c.Client.dataRegisterSignal, s => s.Register(email, "secret77", "USD"), "register")!.error);

        var again = c.Request(c.Client.dataRegisterSignal, s => s.Register(email, "other777", "USD"), "register again");

        Assert.Null(again!.result);
        Assert.Equal("5", again.error!.code);
        // The second password must not work: a refused registration may not replace the password
        // of the existing account.
        Assert.Equal("8", c.Request(c.Client.dataStartAppSignal, s => s.Auth(email, "other777"), "login with the refused password")!.error!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Password_recovery_answers_alike_for_known_and_unknown_addresses(bool known)
    {
        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        var email = NewEmail();
        // Only the known case ties the address to an account; the request and the checks on its
        // answer are the same for both.
        if (known)
            Assert.Null(c.Request(c.Client.dataStoreEMailSignal, s => s.StoreEMail(email, c.Model.prefsData.Password, "r" + Guid.NewGuid().ToString("N")[..8], start.currency[0].id), "store")!.error);

        var answer = c.Request(c.Client.dataRestoreSignal, s => s.Restore(email), "restore");

        Assert.NotNull(answer);
        Assert.NotNull(answer!.result);
        Assert.False(string.IsNullOrEmpty(answer.msg?.message));
        Assert.Equal(email, Assert.Single(sandbox.Control.RequestsOf("restore_password")).Param("email"));
        using var http = new HttpClient();
        var outbox = await http.GetStringAsync(new Uri(sandbox.Server.BaseAddress, "admin/outbox?format=json"));
        // The difference shows only in the server's outbox, which names the address just when an
        // account has it. The address is unique, so mail from other tests cannot match.
        Assert.Equal(known, outbox.Contains(email, StringComparison.Ordinal));
    }

    [Fact]
    public void Logout_ends_the_session_so_the_next_refresh_is_a_lost_connection()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // Kept from before the logout, because the checks below compare the requests and the later
        // session with it.
        var cookie = c.Cookie;

        Assert.True(c.Client.Logout());
        c.Settle("logout");
        Assert.Equal(cookie, Assert.Single(sandbox.Control.RequestsOf("logout")).Header("Cookie"));
        // True does not mean that the server accepted the refresh: the failure arrives while
        // settling and is counted as a connection error.
        Assert.True(c.Client.Refresh());
        c.Settle("refresh after logout");

        Assert.Equal(1, c.ConnectionErrors);
        // The restart that follows a lost connection logs in again with the stored login, still sending the old cookie.
        var restart = c.Start()!;
        Assert.Null(restart.error);
        Assert.Equal(c.AccountId, restart.userinfo!.user_id!.value);
        Assert.Equal(cookie, sandbox.Control.RequestsOf("start")[^1].Header("Cookie"));
        // The login opened a new session, and the refresh below shows that its cookie is accepted.
        Assert.NotEqual(cookie, c.Cookie);
        Assert.Null(c.Request(c.Client.dataRefreshSignal, s => s.Refresh(), "refresh on the new session")!.error);
    }

    [Fact]
    public async Task The_last_winnings_arrive_as_the_texts_the_dialog_shows()
    {
        var user = "w" + Guid.NewGuid().ToString("N")[..8];
        // The winnings come back with the higher second argument first, so these huge values put
        // the two rows ahead of others in the shared store, and the 1 less puts the second row
        // after the first.
        await sandbox.Store.AddWinningAsync(new Sandbox.Storage.Winning(user, 123456, "RUB"), long.MaxValue / 2);
        await sandbox.Store.AddWinningAsync(new Sandbox.Storage.Winning(user + "b", 5, "USD"), long.MaxValue / 2 - 1);
        using var c = new SandboxClient(sandbox);

        var answer = c.Request(c.Client.dataLeadersSignal, s => s.GetWinnings(), "winnings");

        // Amounts are stored in hundredths and arrive as text with two decimals: 123456 becomes
        // 1234.56 and 5 becomes 0.05.
        Assert.Equal([(user, "1234.56", "RUB"), (user + "b", "0.05", "USD")],
            answer!.winnings.Take(2).Select(w => (w.user, w.amount, w.currency)));
        Assert.Equal(["rnd", "tracker", "device"], Assert.Single(sandbox.Control.RequestsOf("get_winnings")).Query.Select(p => p.Key));
    }
}
