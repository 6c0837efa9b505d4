/*
 * Covers the "start" request, which opens a session in one of three ways: a new guest, a login
 * with stored credentials, or an existing cookie. The tests tell these apart by the "newuser"
 * element, the user id and the client's cookie. Refused logins answer error 8 and malformed
 * requests error 1, and neither may leave an account or a cookie behind. The remaining tests
 * change server options or the stored account and read the effect in the answer.
 */
using System.Xml.Linq;
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Lobby;

public class StartTests
{
    [Fact]
    public async Task First_start_makes_a_guest_with_credentials_cookie_and_full_answer()
    {
        await using var f = await SandboxFixture.StartAsync();
        var c = f.NewClient();

        var d = await c.StartAsync();

        AnswerShape.Start(d);
        var nu = AnswerShape.Child(d.Root!, "newuser");
        // The credentials block and the user block must describe the same account, since the
        // client stores the first and shows the second.
        Assert.Equal(V(nu, "userid"), V(d.UserInfo(), "user_id"));
        Assert.Equal(V(nu, "nickname"), V(d.UserInfo(), "nickname"));
        Assert.Matches("^[A-Za-z0-9]{6,32}$", V(nu, "pass"));
        // These amounts are in whole units with two decimals, while the store counts cents:
        // 1000.00 stands for 100,000 cents.
        Assert.Equal("1000.00", V(d.UserInfo(), "cash_fun"));
        Assert.Equal("0.00", V(d.UserInfo(), "cash"));
        Assert.Equal("2", V(d.Root!, "options"));
        Assert.Equal(f.Server.GameServerAddress.ToString(), V(d.Root!, "sfgameserver"));
        Assert.StartsWith("lobby_sid=", c.Cookie);
        Assert.Empty(d.Root!.Element("files")!.Elements());
        // The client signs prizes with an empty key, so the answer must not offer one.
        Assert.Null(d.Root!.Element("key"));
    }

    [Fact]
    public async Task Stored_credentials_log_in_to_the_same_account_with_a_new_session()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (_, id, login, password) = await f.NewGuestAsync();
        // A client without a cookie, so that the login and password alone can lead to the account.
        var other = f.NewClient();

        var d = await other.LoginAsync(login, password);

        AnswerShape.Start(d);
        Assert.Null(d.Root!.Element("newuser"));
        Assert.Equal(id.ToString(), V(d.UserInfo(), "user_id"));
        Assert.NotNull(other.Cookie);
        // Refresh sends no credentials, so a matching id proves that the new cookie is tied to the
        // same account.
        Assert.Equal(id.ToString(), V((await other.GetAsync("refresh")).UserInfo(), "user_id"));
    }

    [Fact]
    public async Task Start_with_a_session_cookie_and_no_credentials_keeps_the_account()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        string cookie = c.Cookie!;

        var d = await c.StartAsync();

        Assert.Null(d.Root!.Element("newuser"));
        Assert.Equal(id.ToString(), V(d.UserInfo(), "user_id"));
        // The cookie is unchanged, so this start carried on with the session instead of opening
        // another.
        Assert.Equal(cookie, c.Cookie);
    }

    /// <summary>
    /// A null leaves the parameter out of the request, so the last row sends a password without a
    /// login. The rows with quotes must be treated as plain login text and not as SQL.
    /// </summary>
    public static TheoryData<string?, string?> RefusedLogins => new()
    {
        { "guest1", "wrongpassword" },
        { "nobody@example.com", "whatever1" },
        { "' OR 1=1 --", "x" },
        { "guest1' --", "" },
        { null, "somepassword" },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task A_refused_login_answers_error_8_and_creates_nothing(string? login, string? password)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (_, id, _, _) = await f.NewGuestAsync();
        var c = f.NewClient();
        // Built by hand because LoginAsync always sends both credentials. The order of the
        // parameters is the same as there.
        var ps = new List<(string, object)> { ("client_id", ClientId) };
        if (password is not null) ps.Add(("password", password));
        ps.Add(("client_version", 42));
        if (login is not null) ps.Add(("email", login));
        ps.Add(("slotdir", "android_v1"));
        ps.Add(("ck", Ck));

        var d = await c.GetAsync("start", ps.ToArray());

        Assert.Equal("8", d.ErrorText());
        Assert.Null(d.UserInfo_OrNull());
        // A client gets a cookie only from a Set-Cookie header, so null here means that the
        // refusal opened no session.
        Assert.Null(c.Cookie);
        Assert.Null(f.Server.Store.GetAccount(id + 1));
    }

    /// <summary>
    /// Each row breaks one parameter and gives the name that the error message must contain. An
    /// empty client_version counts as an error like a missing one, and 99999999999 is a number but
    /// lies beyond the 32-bit limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadStarts => new()
    {
        { "client_version=42&slotdir=android_v1&ck=" + Ck, "client_id" },
        { "client_id=a&slotdir=android_v1&ck=" + Ck, "client_version" },
        { "client_id=a&client_version=4x&slotdir=android_v1&ck=" + Ck, "client_version" },
        { "client_id=a&client_version=&slotdir=android_v1&ck=" + Ck, "client_version" },
        { "client_id=a&client_version=99999999999&slotdir=android_v1&ck=" + Ck, "client_version" },
        { "client_id=a&client_version=42&ck=" + Ck, "slotdir" },
        { "client_id=a&client_version=42&slotdir=x&ck=nothex", "ck" },
        { "client_id=a&client_version=42&slotdir=x", "ck" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_start_with_a_missing_or_malformed_parameter_names_it_and_creates_nothing(string query, string parameter)
    {
        await using var f = await SandboxFixture.StartAsync();
        var c = f.NewClient();

        string body = await c.GetRawAsync(f.Server.ApiAddress + "start?rnd=123456&" + query);

        Assert.Equal(System.Net.HttpStatusCode.OK, c.LastStatus);
        var d = XDocument.Parse(body);
        Assert.Equal("1", d.ErrorText());
        Assert.Contains(parameter, d.Root!.Element("error")!.Attribute("message")!.Value);
        Assert.Null(c.Cookie);
        // The database is new and no guest was made, so an account created by this request would
        // be expected at id 1.
        Assert.Null(f.Server.Store.GetAccount(1));
    }

    [Fact]
    public async Task Account_mode_comes_from_the_account_else_from_the_server_default()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.DefaultAccountMode = 1);
        var (c, id, _, _) = await f.NewGuestAsync();
        Assert.Equal("1", V((await c.StartAsync()).Root!, "options"));

        // Zero is a mode of its own and not a sign for "unset": the answer must move from the
        // server's 1 to the account's 0.
        await f.Server.Store.UpdateAccountAsync(id, 0, false, null, null, null, null, null);

        Assert.Equal("0", V((await c.StartAsync()).Root!, "options"));
    }

    [Fact]
    public async Task Need_update_and_log_switch_follow_the_settings()
    {
        await using var f = await SandboxFixture.StartAsync(o => { o.NeedUpdate = 2; o.DefaultErrorLog = 1; });

        // One setting shows up at the root of the answer and the other inside the user block, so
        // both places are read.
        var d = await f.NewClient().StartAsync();

        Assert.Equal("2", V(d.Root!, "need_update"));
        Assert.Equal("1", V(d.UserInfo(), "error_log"));
    }
}

internal static class StartAnswerExtensions
{
    /// <summary>
    /// Returns null where UserInfo would throw, so that a test can assert that the block is absent.
    /// </summary>
    public static XElement? UserInfo_OrNull(this XDocument d) => d.Root!.Element("userinfo");
}
