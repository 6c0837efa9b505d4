/*
 * Checks that the page addresses the lobby client obtains with a session cookie can be opened
 * outside the client, by the token in their query alone. Each test makes a SandboxClient, starts a
 * guest when it needs a session, asks for an address through a signal and then opens it with a
 * plain HttpClient. The sandbox is shared by the class, but a new SandboxClient clears its
 * recorder, so requests can be counted per test.
 */
using System.Net;
using App.LobbyCore.Service.Records;
using App.Tests.LobbyCore;

namespace App.Tests.Integration;

/// <summary>The page addresses of "get_auth_token" and "getbankiframe" lead to the sandbox's pages for the session's account.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class PageTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>
    /// A new HttpClient carries none of the lobby client's cookies, so the page can name the
    /// account only from what the address holds.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Open(string address)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(address);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string TokenOf(string address) => System.Web.HttpUtility.ParseQueryString(new Uri(address).Query)["token"]!;

    /// <summary>
    /// Authority is host and port together, so an address on another local port fails too; a null
    /// or relative address already fails at TryCreate.
    /// </summary>
    private void AssertOnSandbox(string? address)
    {
        Assert.True(Uri.TryCreate(address, UriKind.Absolute, out var uri), address);
        Assert.True(uri!.Scheme is "http" or "https", address);
        Assert.Equal(sandbox.Server.BaseAddress.Authority, uri.Authority);
    }

    [Theory]
    [InlineData("&url=/profile", "Your profile")]
    [InlineData("&url=/message/go/1", "Support")]
    public async Task The_auth_token_address_with_a_page_path_opens_that_page_of_the_account(string path, string title)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();

        var answer = c.Request(c.Client.dataAuthTokenSignal, s => s.GetAuthToken(), "auth token");

        AssertOnSandbox(answer!.url!.value);
        Assert.Equal(c.Cookie, Assert.Single(sandbox.Control.RequestsOf("get_auth_token")).Header("Cookie"));
        // The token-bearing address is a secret: the logged answer leaves it out.
        Assert.DoesNotContain(c.Test.Logs.Entries, e => e.Message.Contains(TokenOf(answer.url.value!), StringComparison.Ordinal));
        // The path begins with "&" because the address already has a query holding the token;
        // "&url=/profile" simply adds a second parameter.
        var (status, body) = await Open(answer.url.value! + path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(title, body);
        Assert.Contains(c.Model.prefsData.NickName, body);
    }

    [Fact]
    public async Task The_pay_page_address_opens_the_pay_page_of_the_account_and_its_credit_shows_in_the_next_refresh()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();

        var answer = c.Request(c.Client.dataPayURLSignal, s => s.GetPayURL(), "pay page");

        AssertOnSandbox(answer!.url!.value);
        Assert.DoesNotContain(c.Test.Logs.Entries, e => e.Message.Contains(TokenOf(answer.url.value!), StringComparison.Ordinal));
        Assert.Equal(["rnd", "scheme"], Assert.Single(sandbox.Control.RequestsOf("getbankiframe")).Query.Select(p => p.Key));
        var (status, body) = await Open(answer.url.value!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(c.Model.prefsData.NickName, body);

        // The payment also goes out without the session cookie, so the token alone ties it to the
        // account. Paying 50 must give exactly 5000 hundredths, which holds only while a new guest
        // starts with no real money.
        var token = TokenOf(answer.url.value!);
        using var http = new HttpClient();
        var paid = await http.PostAsync(new Uri(sandbox.Server.BaseAddress, "pay"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["amount"] = "50" }));
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);
        var refresh = c.Request(c.Client.dataRefreshSignal, s => s.Refresh(), "refresh after paying");
        Assert.Equal(5000, refresh!.userinfo!.cash!.ToHundredths());
    }

    /// <summary>
    /// No start is made, so there is no session. The answers themselves must arrive, as a failed
    /// request would give a null record; only their url is null.
    /// </summary>
    [Fact]
    public void Without_a_session_neither_address_is_handed_out()
    {
        using var c = new SandboxClient(sandbox);

        var token = c.Request(c.Client.dataAuthTokenSignal, s => s.GetAuthToken(), "auth token without session");
        var pay = c.Request(c.Client.dataPayURLSignal, s => s.GetPayURL(), "pay page without session");

        Assert.Null(token!.url);
        Assert.Null(pay!.url);
    }
}
