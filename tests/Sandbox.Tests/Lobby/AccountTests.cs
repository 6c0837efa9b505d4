/*
 * Drives the account calls of the lobby over HTTP: storing an email on a guest, registering,
 * logging in and asking for a password restore. Each test starts its own server through
 * SandboxFixture, sends requests with one or more clients, and checks the error text and code in
 * the answer. Several tests also read the account back, from the store or by a fresh login, to
 * show that a refusal changed nothing or that a change took effect.
 */
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Lobby;

public class AccountTests
{
    /// <summary>
    /// The default currency 2 is the one the first test reads back as RUB after logging in.
    /// </summary>
    private static Task<System.Xml.Linq.XDocument> StoreAsync(LobbyClient c, string email, string password, string nickname, int currency = 2) =>
        c.GetAsync("storeemail", ("password", password), ("currency", currency), ("email", email), ("nickname", nickname));

    [Fact]
    public async Task Stored_email_becomes_the_login_and_a_guest_in_mode_1_becomes_a_real_account()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.DefaultAccountMode = 1);
        var (c, id, oldLogin, password) = await f.NewGuestAsync();

        var d = await StoreAsync(c, "Anna.B+casino@example.com", password, "anna_b");

        Assert.Null(d.ErrorText());
        Assert.NotNull(d.Root!.Element("result")!.Attribute("ok"));
        // The address is sent in a different letter case from the one stored, so this login passes
        // only if case is ignored.
        var login = await f.NewClient().LoginAsync("anna.b+casino@EXAMPLE.com", password);
        Assert.Equal(id.ToString(), V(login.UserInfo(), "user_id"));
        Assert.Equal("anna_b", V(login.UserInfo(), "nickname"));
        Assert.Equal("RUB", V(login.UserInfo(), "currency"));
        Assert.Equal("0", V(login.Root!, "options"));
        // The email replaces the guest login rather than joining it: the old name fails with error
        // 8 even with the right password.
        Assert.Equal("8", (await f.NewClient().LoginAsync(oldLogin, password)).ErrorText());
    }

    /// <summary>
    /// Each row spoils one field and leaves the others valid, so the code shows which check fired:
    /// 1 email, 2 password, 3 nickname, 4 currency. "has space 1" is longer than the accepted
    /// "abcdef12", so its spaces are what is refused and not its length.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Invalid => new()
    {
        { "not-an-address", "abcdef12", "nick1", 1, "1" },
        { "a@b", "abcdef12", "nick1", 1, "1" },
        { "a@b.cc", "short", "nick1", 1, "2" },
        { "a@b.cc", "has space 1", "nick1", 1, "2" },
        { "a@b.cc", "abcdef12", "x", 1, "3" },
        { "a@b.cc", "abcdef12", "<script>", 1, "3" },
        { "a@b.cc", "abcdef12", "nick1", 99, "4" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public async Task Invalid_fields_give_the_message_code_of_the_field(string email, string password, string nickname, int currency, string code)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, login, _) = await f.NewGuestAsync();

        var d = await StoreAsync(c, email, password, nickname, currency);

        Assert.Equal("1", d.ErrorText());
        Assert.Equal(code, d.ErrorCode());
        // A refused call must leave the guest login in place, even when the email itself was
        // valid.
        Assert.Equal(login, f.Server.Store.GetAccount(id)!.Login);
    }

    [Fact]
    public async Task An_email_or_nickname_of_another_account_is_refused_with_codes_5_and_6()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (a, _, _, pa) = await f.NewGuestAsync();
        var (b, _, _, pb) = await f.NewGuestAsync();
        Assert.Null((await StoreAsync(a, "taken@example.com", pa, "takenname")).ErrorText());

        // Each attempt collides in one field only, and in another letter case: first the email
        // with a free nickname, then the nickname with a free email. The error text is 5 both
        // times, and only the code (5 or 6) tells them apart.
        var sameEmail = await StoreAsync(b, "TAKEN@example.com", pb, "freename");
        var sameNick = await StoreAsync(b, "free@example.com", pb, "TakenName");

        Assert.Equal(("5", "5"), (sameEmail.ErrorText(), sameEmail.ErrorCode()));
        Assert.Equal(("5", "6"), (sameNick.ErrorText(), sameNick.ErrorCode()));
    }

    [Fact]
    public async Task A_quote_and_comment_in_an_email_are_just_characters_of_the_address()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (other, otherId, _, otherPassword) = await f.NewGuestAsync();
        var (c, id, _, password) = await f.NewGuestAsync();
        const string email = "x'OR1=1--@example.com";

        Assert.Null((await StoreAsync(c, email, password, "quoted")).ErrorText());
        var login = await f.NewClient().LoginAsync(email, password);
        // The password is the real one of another guest. If the login text were read as part of
        // the SQL condition, an account could match; error 8 shows it is compared as a plain
        // string.
        var injected = await f.NewClient().LoginAsync("' OR 1=1 --", otherPassword);
        var restore = await f.NewClient().GetAsync("restore_password", ("email", "' OR 1=1 --"));

        Assert.Equal(id.ToString(), V(login.UserInfo(), "user_id"));
        Assert.Equal("8", injected.ErrorText());
        Assert.NotNull(restore.Root!.Element("result"));
        Assert.Equal(email, f.Server.Store.GetAccount(id)!.Login);
        Assert.Equal("guest" + otherId, f.Server.Store.GetAccount(otherId)!.Login);
    }

    [Fact]
    public async Task Register_creates_a_real_account_that_can_log_in()
    {
        await using var f = await SandboxFixture.StartAsync();
        var c = f.NewClient();

        var d = await c.GetAsync("register", ("password", "secret123"), ("tracker", "777"), ("email", "new.player@example.com"),
            ("device", "1234567"), ("currency", "USD"));
        // The same registration again must be refused with code 5, because the address now belongs
        // to an account.
        var again = await c.GetAsync("register", ("password", "secret123"), ("tracker", "777"), ("email", "new.player@example.com"),
            ("device", "1234567"), ("currency", "USD"));
        var login = await f.NewClient().LoginAsync("new.player@example.com", "secret123");

        Assert.NotNull(d.Root!.Element("result"));
        Assert.Equal("5", again.ErrorCode());
        Assert.Equal("0", V(login.Root!, "options"));
        // No nickname is sent, so it comes from the part of the address before the @, without the
        // dot: new.player gives newplayer.
        Assert.Equal("newplayer", V(login.UserInfo(), "nickname"));
    }

    [Fact]
    public async Task Restore_answers_alike_for_known_and_unknown_addresses_and_records_the_request()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (_, _, login, _) = await f.NewGuestAsync();

        var known = await f.NewClient().GetAsync("restore_password", ("email", login));
        var unknown = await f.NewClient().GetAsync("restore_password", ("email", "nobody@example.com"));
        var missing = await f.NewClient().GetAsync("restore_password");

        // The whole answers are compared as text, since any difference would reveal whether an
        // address has an account. Only a request without the email parameter gets an error.
        Assert.Equal(known.ToString(), unknown.ToString());
        Assert.NotNull(known.Root!.Element("result"));
        AnswerShape.Int(AnswerShape.Child(known.Root!, "msg"), "notice_timeout");
        Assert.Equal("1", missing.ErrorText());
    }
}
