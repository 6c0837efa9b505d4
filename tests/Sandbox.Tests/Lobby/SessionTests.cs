/*
 * Checks the lobby API's session and error answers over real HTTP, and the parser that picks the
 * session token out of cookie headers. The HTTP tests start their own server through
 * SandboxFixture and talk to it with a LobbyClient, which carries the cookie from one answer to
 * the next. Refusals come back as HTTP 200 with an error element, so the tests read its text: 9
 * without a valid session, 6 for an unknown request name, 1 for a missing parameter. Several tests
 * also compare the stored account before and after, to show that a refused request changed
 * nothing.
 */
using System.Xml.Linq;

namespace Sandbox.Tests.Lobby;

public class SessionTests
{
    /// <summary>
    /// The query is appended as it stands after "?rnd=123456", so it is either empty or starts with
    /// "&amp;". Requests that need parameters get a full set here, so that error 1 for a missing
    /// one can't take the place of error 9.
    /// </summary>
    public static TheoryData<string, string> SessionRequests => new()
    {
        { "refresh", "" },
        { "get_auth_token", "" },
        { "cashier_fun", "" },
        { "cashier_fun", "&cash=100&key=" + new string('a', 40) + "&v=1&act=buy" },
        { "getbankiframe", "&scheme=aircasinomoravel" },
        { "storeemail", "&password=abcdef1&currency=1&email=a%40b.cc&nickname=abc" },
        { "getprize", "&prizeid=1&tracker=777&device=1234567&signature=" + new string('a', 32) },
        { "get_fun_bonus", "" },
        { "logout", "" },
    };

    [Theory]
    [MemberData(nameof(SessionRequests))]
    public async Task Without_a_valid_session_the_answer_is_error_9_not_an_http_failure(string name, string query)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (_, id, _, _) = await f.NewGuestAsync();
        var before = f.Balances(id);

        // Four ways to lack a session: no Cookie header, an unknown token, a cookie of another
        // name, and an empty token. A new client is made for each, because a client replaces its
        // cookie when an answer sets one.
        foreach (string? cookie in new[] { null, "lobby_sid=forged", "other=1", "lobby_sid=" })
        {
            var c = f.NewClient();
            c.Cookie = cookie;
            string body = await c.GetRawAsync(f.Server.ApiAddress + name + "?rnd=123456" + query);
            Assert.Equal(System.Net.HttpStatusCode.OK, c.LastStatus);
            Assert.Equal("9", XDocument.Parse(body).ErrorText());
        }
        Assert.Equal(before, f.Balances(id));
    }

    [Fact]
    public async Task The_cookie_echoed_with_its_attributes_still_finds_the_session()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        // The client keeps the raw Set-Cookie value. This check proves that the attributes are
        // really in it, so the refresh below sends them back too.
        Assert.Contains("Path=/", c.Cookie);

        var d = await c.GetAsync("refresh");

        Assert.Equal(id.ToString(), SandboxFixture.V(d.UserInfo(), "user_id"));
    }

    [Fact]
    public async Task Logout_ends_the_session()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, _, _) = await f.NewGuestAsync();

        var d = await c.GetAsync("logout");

        Assert.NotNull(d.Root!.Element("result"));
        Assert.Equal("9", (await c.GetAsync("refresh")).ErrorText());
    }

    [Fact]
    public async Task An_unknown_request_name_is_an_error_element()
    {
        await using var f = await SandboxFixture.StartAsync();

        // This client has no cookie, yet the expected answer is 6 and not 9: an unknown name is
        // reported ahead of a missing session.
        var d = await f.NewClient().GetAsync("no_such_request");

        Assert.Equal("6", d.ErrorText());
    }

    /// <summary>Odd input on every request must still give an XML answer, never a server failure.</summary>
    [Fact]
    public async Task Garbage_parameters_never_give_a_server_failure_or_change_a_balance()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        // The last argument lies one hour past the test clock, in Unix seconds. The clock stands
        // still, so that time stays in the future through the whole loop.
        await f.Server.Store.UpdateAccountAsync(id, null, false, null, null, null, null, f.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600);
        var before = f.Balances(id);
        string[] names = ["start", "get_auth_token", "cashier_fun", "getbankiframe", "get_winnings", "storeemail", "restore_password",
            "register", "refresh", "getprize", "get_fun_bonus"];
        // Bad percent escapes, cut-off UTF-8, a negative id, empty names and values, 400 digits
        // that overflow integer types, and 5000 characters. They go out through GetRawAsync, since
        // GetAsync would encode "%" as "%25" and make them well formed.
        string[] garbage = ["&cash=1e3&v=%ZZ&act=buy&key=", "&email=%00%FF&password=%E2%82", "&prizeid=-1&signature=&tracker=&device=",
            "&currency=" + new string('9', 400), "&&&=&==&act&cash=12.5", "&email=" + new string('x', 5000)];

        foreach (string name in names)
            foreach (string g in garbage)
            {
                string body = await c.GetRawAsync(f.Server.ApiAddress + name + "?rnd=123456" + g);
                Assert.True(c.LastStatus == System.Net.HttpStatusCode.OK, $"{name}{g}: {c.LastStatus} {body}");
                // Either a result or an error element will do here; Parse throws, and so fails the
                // test, only when the body is not well-formed XML.
                XDocument.Parse(body);
            }
        Assert.Equal(before.Real, f.Balances(id).Real);
        Assert.Equal(before.Fun, f.Balances(id).Fun);
        // MemoryLog starts a line with its level name, so this prefix finds entries logged at
        // Error level.
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}

public class RequiredParameterTests
{
    /// <summary>
    /// Complete parameter sets. Cases and the test both index into them, so a parameter added here
    /// gets its own case without further change.
    /// </summary>
    private static readonly (string Name, (string, object)[] Params)[] Requests =
    [
        ("getbankiframe", [("scheme", "aircasinomoravel")]),
        ("get_winnings", [("tracker", "777"), ("device", "1234567")]),
        ("storeemail", [("password", "abcdef12"), ("currency", 1), ("email", "a@b.cc"), ("nickname", "nick1")]),
        ("restore_password", [("email", "a@b.cc")]),
        ("register", [("password", "abcdef12"), ("tracker", "777"), ("email", "r@b.cc"), ("device", "1234567"), ("currency", "USD")]),
        ("getprize", [("prizeid", 1), ("tracker", "777"), ("device", "1234567"), ("signature", new string('a', 32))]),
    ];

    /// <summary>
    /// Gives one case per parameter, identified by its position: 1 + 2 + 4 + 1 + 5 + 4 = 17 cases.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, ps) in Requests)
            for (int i = 0; i < ps.Length; i++)
                data.Add(name, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Leaving_out_any_parameter_is_an_error_naming_it(string name, int left)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        var all = Requests.Single(r => r.Name == name).Params;
        var before = f.Server.Store.GetAccount(id);

        // For "storeemail" with left = 2 this sends password, currency and nickname, and the
        // message must then contain 'email' in quotes.
        var d = await c.GetAsync(name, all.Where((_, i) => i != left).ToArray());

        Assert.Equal("1", d.ErrorText());
        Assert.Contains($"'{all[left].Item1}'", d.Root!.Element("error")!.Attribute("message")!.Value);
        Assert.Equal(before, f.Server.Store.GetAccount(id));
        // Ids are taken to run in sequence, so an account made by mistake, say by "register",
        // would be found at id + 1.
        Assert.Null(f.Server.Store.GetAccount(id + 1));
    }
}

public class SessionCookieTests
{
    /// <summary>
    /// The name must match exactly, including case. Spaces and quotes around the value are dropped,
    /// an empty value is passed over in favour of a later one, and a piece without "=" does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData("lobby_sid=tok", "tok")]
    [InlineData("a=1; lobby_sid=tok; Path=/; HttpOnly", "tok")]
    [InlineData("  lobby_sid=\"tok\"  ;x=y", "tok")]
    [InlineData("lobby_sid=; lobby_sid=second", "second")]
    [InlineData("lobby_sid=\"\"", null)]
    [InlineData("xlobby_sid=a; lobby_sidx=b; lobby_sid", null)]
    [InlineData("LOBBY_SID=upper", null)]
    [InlineData("", null)]
    public void The_session_token_is_the_first_non_empty_lobby_sid_piece(string header, string? token) =>
        Assert.Equal(token, Sandbox.Lobby.LobbyContext.ReadSessionToken(new Microsoft.Extensions.Primitives.StringValues(header)));

    [Fact]
    public void Every_cookie_header_is_looked_at_in_order()
    {
        // The null header and the one without a token are passed over, and the first match, "z",
        // wins over "later". The cast below passes the same headers as a plain sequence, which
        // must give the same token.
        var headers = new Microsoft.Extensions.Primitives.StringValues([null, "a=b", "lobby_sid=z", "lobby_sid=later"]);
        Assert.Equal("z", Sandbox.Lobby.LobbyContext.ReadSessionToken(headers));
        Assert.Equal("z", Sandbox.Lobby.LobbyContext.ReadSessionToken((IEnumerable<string?>)headers));
    }
}
