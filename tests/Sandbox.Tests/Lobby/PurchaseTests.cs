/*
 * Tests buying fun coins through cashier_fun, which takes two steps. A client first calls it
 * without purchase parameters to be issued a version, then sends the amount, that version and a
 * key signed over user, amount and version. The tests check that a valid purchase is credited once
 * however often it is sent, and that wrong keys, malformed parameters and unissued versions credit
 * nothing. Balances are read from the store in cents, and a new guest starts with 100,000.
 */
using System.Xml.Linq;
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Lobby;

public class PurchaseTests
{
    /// <summary>
    /// Asking for the version is not a plain read: every call issues a new one, so a test must keep
    /// the value it means to sign.
    /// </summary>
    private static async Task<long> VersionAsync(LobbyClient c)
    {
        var d = await c.GetAsync("cashier_fun");
        var cashier = AnswerShape.Child(d.Root!, "cashier");
        AnswerShape.Int(AnswerShape.Child(cashier, "cash_version"));
        AnswerShape.Int(AnswerShape.Child(cashier, "cash_fun_version"));
        return long.Parse(V(cashier, "cash_fun_version"));
    }

    private static Task<XDocument> BuyAsync(LobbyClient c, long cash, string key, long v) =>
        c.GetAsync("cashier_fun", ("cash", cash), ("key", key), ("v", v), ("act", "buy"));

    [Fact]
    public async Task A_signed_purchase_credits_the_coins_and_answers_the_new_balance()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();

        long v = await VersionAsync(c);
        var d = await BuyAsync(c, 7500, PurchaseKey(id, 7500, v), v);

        Assert.Null(d.ErrorText());
        AnswerShape.Int(AnswerShape.Child(d.Root!, "cash_fun"));
        // The same balance appears in three forms: 1000 + 7500 coins is 8500 in the answer's own
        // element, 8500.00 in the user info and 850,000 cents in the store.
        Assert.Equal("8500", V(d.Root!, "cash_fun"));
        AnswerShape.UserInfo(d.UserInfo());
        Assert.Equal("8500.00", V(d.UserInfo(), "cash_fun"));
        Assert.Equal(850_000, f.Balances(id).Fun);
    }

    [Fact]
    public async Task Each_version_step_hands_out_a_new_version()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, _, _) = await f.NewGuestAsync();

        long v1 = await VersionAsync(c);
        long v2 = await VersionAsync(c);

        Assert.True(v2 > v1);
    }

    /// <summary>
    /// Each row changes one ingredient of the key and leaves the rest right. The rows hold
    /// functions because the user id and the version are known only once the test has its guest.
    /// </summary>
    public static TheoryData<string, Func<long, long, string>> WrongKeys => new()
    {
        { "other salt", (id, v) => PurchaseKey(id, 7500, v, "not-the-salt") },
        { "other amount", (id, v) => PurchaseKey(id, 75000, v) },
        { "other user", (id, v) => PurchaseKey(id + 1, 7500, v) },
        { "other version", (id, v) => PurchaseKey(id, 7500, v + 1) },
        { "fields reordered", (id, v) => Security.Digests.Sha1Hex($"7500{id}{v}{SandboxOptions.DefaultPurchaseSalt}") },
    };

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task A_wrong_signature_is_refused_and_credits_nothing(string why, Func<long, long, string> key)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        long v = await VersionAsync(c);

        var d = await BuyAsync(c, 7500, key(id, v), v);

        // The row's description is passed as the failure message, so a failing case names itself.
        Assert.True(d.ErrorText() == "2", why);
        Assert.Equal(100_000, f.Balances(id).Fun);
        // The refused version can still be used with the right signature.
        Assert.Null((await BuyAsync(c, 7500, PurchaseKey(id, 7500, v), v)).ErrorText());
    }

    /// <summary>
    /// Each row pairs a query with the parameter its error message must name. The placeholders are
    /// filled in by the test, since key and version exist only at run time.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "cash=abc&key={key}&v={v}&act=buy", "cash" },
        { "cash=0&key={key}&v={v}&act=buy", "cash" },
        { "cash=-5&key={key}&v={v}&act=buy", "cash" },
        { "cash=12.5&key={key}&v={v}&act=buy", "cash" },
        { "cash=99999999999&key={key}&v={v}&act=buy", "cash" },
        { "cash=7500&key={key}&act=buy", "'v'" },
        { "cash=7500&key=xyz&v={v}&act=buy", "key" },
        { "cash=7500&v={v}&act=buy", "key" },
        { "cash=7500&key={key}&v={v}&act=sell", "act" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_purchase_is_an_error_naming_the_parameter(string query, string parameter)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        long v = await VersionAsync(c);
        // The key is always signed for 7500, so in the rows with another amount it does not match
        // either. The expected error is still 1 and not 2, so the parameters must be checked
        // before the signature.
        query = query.Replace("{key}", PurchaseKey(id, 7500, v)).Replace("{v}", v.ToString());

        var d = XDocument.Parse(await c.GetRawAsync(f.Server.ApiAddress + "cashier_fun?rnd=123456&" + query));

        Assert.Equal("1", d.ErrorText());
        Assert.Contains(parameter.Trim('\''), d.Root!.Element("error")!.Attribute("message")!.Value);
        Assert.Equal(100_000, f.Balances(id).Fun);
    }

    [Fact]
    public async Task A_repeated_signed_request_credits_once_and_an_unissued_version_is_refused()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        long v = await VersionAsync(c);

        Assert.Null((await BuyAsync(c, 100, PurchaseKey(id, 100, v), v)).ErrorText());
        // An exact repeat is answered as a success with the balance after the first credit, so a
        // client that lost the answer can safely send it again.
        var repeat = await BuyAsync(c, 100, PurchaseKey(id, 100, v), v);
        // This key is valid for 200, but the version was already spent on 100, so the refusal is
        // error 5 and not the signature error 2. The version v + 5 below is also signed correctly
        // and fails only because it was never issued.
        var otherAmount = await BuyAsync(c, 200, PurchaseKey(id, 200, v), v);
        var unissued = await BuyAsync(c, 100, PurchaseKey(id, 100, v + 5), v + 5);

        Assert.Null(repeat.ErrorText());
        Assert.Equal("1100.00", V(repeat.UserInfo(), "cash_fun"));
        Assert.Equal("5", otherAmount.ErrorText());
        Assert.Equal("5", unissued.ErrorText());
        // Of the four requests only the first counts: 1000 + 100 = 1100.00.
        Assert.Equal(110_000, f.Balances(id).Fun);
    }

    [Fact]
    public async Task Two_concurrent_purchases_on_one_account_both_count_exactly_once()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c1, id, login, password) = await f.NewGuestAsync();
        var c2 = f.NewClient();
        await c2.LoginAsync(login, password);

        for (int round = 0; round < 5; round++)
        {
            long[] versions = await Task.WhenAll(VersionAsync(c1), VersionAsync(c2));
            // Versions requested at the same moment for one account must differ, or one of the two
            // purchases would be taken for a repeat of the other.
            Assert.NotEqual(versions[0], versions[1]);
            // Each purchase is also sent twice at once, as a client retrying a lost answer would.
            var sends = new[]
            {
                BuyAsync(c1, 500, PurchaseKey(id, 500, versions[0]), versions[0]),
                BuyAsync(c2, 700, PurchaseKey(id, 700, versions[1]), versions[1]),
                BuyAsync(f.NewClientWithCookie(c1), 500, PurchaseKey(id, 500, versions[0]), versions[0]),
                BuyAsync(f.NewClientWithCookie(c2), 700, PurchaseKey(id, 700, versions[1]), versions[1]),
            };
            // All four answers must be successes, the duplicates included, whichever copy arrives
            // first.
            foreach (var d in await Task.WhenAll(sends))
                Assert.Null(d.ErrorText());
        }

        // Each round adds 500 + 700 = 1200 coins once, so five rounds add 600,000 cents to the
        // starting 100,000.
        Assert.Equal(100_000 + 5 * (500 + 700) * 100, f.Balances(id).Fun);
    }
}

internal static class ClientCopies
{
    /// <summary>
    /// The new client sends the same cookie and so acts in the source's session without logging in.
    /// The cookie is read at the moment of the call, so the source must be logged in before that.
    /// </summary>
    public static LobbyClient NewClientWithCookie(this SandboxFixture f, LobbyClient source) => new(f.Server.ApiAddress) { Cookie = source.Cookie };
}
