/*
 * Checks the web pages around the lobby: profile and support, payment, password reset, the game
 * server address, and the invite and share pages. Where a page needs a user, the test first gets
 * an address with a token through the lobby API or the outbox, then opens it with a plain
 * HttpClient that has no cookie. Results are confirmed from the other side, by a later refresh, a
 * new login or the stored balance. Wrong tokens and bad input must give HTTP error codes here,
 * unlike the lobby API's 200 with an error element.
 */
using System.Net;
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Pages;

public class PageTests
{
    /// <summary>
    /// Cookies are off, so the token in an address is the sole proof of who asks. Redirects are not
    /// followed, so the tests see the first status the server sends.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    [Fact]
    public async Task The_auth_token_address_opens_profile_and_support_pages()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, _, password) = await f.NewGuestAsync();
        // Sets a known nickname, which the profile page must show further down.
        await c.GetAsync("storeemail", ("password", password), ("currency", 1), ("email", "eve@example.com"), ("nickname", "eve_1"));

        string url = V((await c.GetAsync("get_auth_token")).Root!, "url");
        // The address already ends in a query with the token, so the target page is added with
        // "&". The same token is used three times, so opening a page must not use it up.
        var profile = await Http.GetAsync(url + "&url=/profile");
        var support = await Http.GetAsync(url + "&url=/message/go/1");
        // The target starts with a slash, but "//host/" leads a browser to another host. It must
        // be refused with 404 although the token is valid.
        var other = await Http.GetAsync(url + "&url=//evil.example/");
        var forged = await Http.GetAsync(f.Server.BaseAddress + "auth?token=forged&url=/profile");

        Assert.StartsWith(f.Server.BaseAddress + "auth?token=", url);
        Assert.Equal(HttpStatusCode.OK, profile.StatusCode);
        Assert.Contains("eve_1", await profile.Content.ReadAsStringAsync());
        Assert.Contains("Support", await support.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
    }

    [Fact]
    public async Task The_pay_page_credits_test_money_that_the_next_refresh_shows()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        string url = V((await c.GetAsync("getbankiframe", ("scheme", "aircasinomoravel"))).Root!, "url");
        // The query reads "?token=T&...", so the first piece without its 7 leading characters is
        // the token. This needs the token to be the first parameter and to hold no percent
        // escapes.
        string token = new Uri(url).Query.Split('&')[0]["?token=".Length..];

        var page = await Http.GetAsync(url);
        var pay = await Http.PostAsync(f.Server.BaseAddress + "pay",
            new FormUrlEncodedContent([new("token", token), new("amount", "50")]));
        // The same token with a far larger amount must be refused with 400. The balance checks at
        // the end show that it added nothing.
        var odd = await Http.PostAsync(f.Server.BaseAddress + "pay",
            new FormUrlEncodedContent([new("token", token), new("amount", "5000000")]));

        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, pay.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, odd.StatusCode);
        Assert.Equal("50.00", V((await c.GetAsync("refresh")).UserInfo(), "cash"));
        // The form takes whole units and the store keeps cents, so 50 becomes 5000.
        Assert.Equal(5000, f.Balances(id).Real);
    }

    [Fact]
    public async Task A_restore_request_puts_a_one_time_reset_link_in_the_outbox()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (_, id, login, oldPassword) = await f.NewGuestAsync();
        await f.NewClient().GetAsync("restore_password", ("email", "unknown@example.com"));
        await f.NewClient().GetAsync("restore_password", ("email", login));

        var outbox = System.Text.Json.JsonDocument.Parse(await Http.GetStringAsync(f.Server.BaseAddress + "admin/outbox?format=json")).RootElement;
        // Single throws unless there is exactly one entry, which also proves that the request for
        // the unknown address put nothing in the outbox.
        string link = outbox.EnumerateArray().Single().GetProperty("link").GetString()!;
        // Skips the 6 characters of "token=" and takes all the rest, so the token has to be the
        // last thing in the link.
        string token = link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..];
        var form = await Http.GetAsync(link);
        // The order of these three posts matters. The short password must fail with 400 without
        // using up the token, the second post then succeeds and spends it, and the third is
        // refused with 403.
        var tooShort = await Http.PostAsync(f.Server.BaseAddress + "reset", new FormUrlEncodedContent([new("token", token), new("password", "abc")]));
        var saved = await Http.PostAsync(f.Server.BaseAddress + "reset", new FormUrlEncodedContent([new("token", token), new("password", "Fresh1234")]));
        var reused = await Http.PostAsync(f.Server.BaseAddress + "reset", new FormUrlEncodedContent([new("token", token), new("password", "Other1234")]));

        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.OK, HttpStatusCode.Forbidden), (tooShort.StatusCode, saved.StatusCode, reused.StatusCode));
        Assert.Equal(id.ToString(), V((await f.NewClient().LoginAsync(login, "Fresh1234")).UserInfo(), "user_id"));
        Assert.Equal("8", (await f.NewClient().LoginAsync(login, oldPassword)).ErrorText());
    }

    [Fact]
    public async Task The_game_server_address_answers_json_errors_without_a_session()
    {
        await using var f = await SandboxFixture.StartAsync();

        // The request parameter decodes to "{}". Without a session the status is still 200, and
        // the failure is told in the JSON body.
        var r = await Http.PostAsync(f.Server.GameServerAddress + "?request=%7B%7D", new StringContent("{}"));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("\"error\":", await r.Content.ReadAsStringAsync());
    }
}

public class SharePageTests
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    [Fact]
    public async Task The_invite_link_and_each_share_page_answer_with_what_was_shared_escaped()
    {
        await using var f = await SandboxFixture.StartAsync();
        string b = f.Server.BaseAddress.ToString().TrimEnd('/');
        // The link is escaped as a whole because it travels as a parameter value; its own "?" and
        // "=" must not mix with the outer query.
        string link = Uri.EscapeDataString(b + "/reflink.php?userid=5");

        var invite = await Http.GetAsync(b + "/reflink.php?userid=5");
        // Decodes to "5<script>", which is not a number, so the page must answer 404 instead of
        // echoing it.
        var broken = await Http.GetAsync(b + "/reflink.php?userid=5%3Cscript%3E");
        Assert.Equal(HttpStatusCode.OK, invite.StatusCode);
        Assert.Contains("Player 5 invites you", await invite.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, broken.StatusCode);

        // Each service has its own path and parameter names, and the link may arrive as "url", "u"
        // or "st._surl". Where a title or text is sent, it decodes to "A <b>", which the page must
        // escape. The Facebook and Google rows send just the link.
        foreach (var (service, path, name) in new[]
                 {
                     ("vk", "/share.php?noparse=true&title=A%20%3Cb%3E&description=D&url=" + link, "VK"),
                     ("facebook", "/sharer.php?u=" + link, "Facebook"),
                     ("twitter", "/share?text=A%20%3Cb%3E&url=" + link, "Twitter"),
                     ("ok", "/dk?st.cmd=addShare&st.s=1&st.comments=A%20%3Cb%3E&st._surl=" + link, "Odnoklassniki"),
                     ("mail", "/share?&title=A%20%3Cb%3E&description=D&url=" + link, "Mail"),
                     ("google", "/share?url=" + link, "Google"),
                 })
        {
            var page = await Http.GetAsync(b + "/share/" + service + path);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("Share on " + name, html);
            // HTML escaping leaves this part of the link as it is, so it can be searched for
            // directly.
            Assert.Contains("reflink.php?userid=5", html);
            Assert.DoesNotContain("<b>", html);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(b + "/share/nowhere/share?url=x")).StatusCode);
    }
}
