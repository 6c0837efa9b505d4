/*
 * Checks what the lobby reports and changes about an account's money: refresh, the timed fun
 * bonus, signed prize claims and the list of winnings. The tests prepare state directly in the
 * server's store, call the lobby as a client, and compare the decimal texts in the answer with the
 * cents in the store. HotReadTests turns to the store's read path, where a read must see the last
 * committed write and must still work after another read has failed.
 */
using System.Globalization;
using Sandbox.Security;
using Sandbox.Storage;
using static Sandbox.Tests.SandboxFixture;

namespace Sandbox.Tests.Lobby;

public class BalanceTests
{
    [Fact]
    public async Task Refresh_gives_balances_and_each_queued_message_once_in_order()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        // Amounts go in as cents: 123_456_78 is 12,345,678 cents and reads back as 123456.78,
        // while 1 cent reads as 0.01.
        await f.Server.Store.UpdateAccountAsync(id, null, false, 123_456_78, 1, null, 7, null);
        await f.Server.Store.AddMessageAsync(id, new ServerMessage("News", "info", 30, "first \"quoted\" & <odd>"));
        await f.Server.Store.AddMessageAsync(id, new ServerMessage("News", "info", 30, "second"));

        var d = await c.GetAsync("refresh");
        var again = await c.GetAsync("refresh");

        AnswerShape.UserInfo(d.UserInfo());
        Assert.Equal("123456.78", V(d.UserInfo(), "cash_fun"));
        Assert.Equal("0.01", V(d.UserInfo(), "cash"));
        Assert.Equal("7", V(d.UserInfo(), "rating"));
        var messages = d.Root!.Element("messages")!.Elements("message").ToList();
        Assert.Equal(["first \"quoted\" & <odd>", "second"], messages.Select(m => m.Attribute("notice_msg")!.Value));
        Assert.All(messages, m => AnswerShape.Int(m, "notice_timeout"));
        // The first refresh used up the queue. The second answer still has the messages element,
        // but with nothing in it.
        Assert.Empty(again.Root!.Element("messages")!.Elements());
    }

    [Fact]
    public async Task The_fun_bonus_is_granted_when_due_and_refused_until_the_countdown_ends()
    {
        await using var f = await SandboxFixture.StartAsync(o => { o.BonusAmount = 250; o.BonusIntervalSeconds = 3600; });
        var (c, id, _, _) = await f.NewGuestAsync();

        var first = await c.GetAsync("get_fun_bonus");
        // The test clock is moved by hand, so no real time passes. The bonus is granted at 0 s; at
        // 600 s there are 3600 - 600 = 3000 s left; at 600 + 3000 = 3600 s it is due again,
        // exactly on the boundary.
        f.Clock.Advance(TimeSpan.FromSeconds(600));
        var early = await c.GetAsync("get_fun_bonus");
        var start = await c.StartAsync();
        f.Clock.Advance(TimeSpan.FromSeconds(3000));
        var later = await c.GetAsync("get_fun_bonus");

        Assert.Null(first.ErrorText());
        // A new guest holds 1000.00, so the first bonus of 250 gives 1250.00.
        Assert.Equal(("250", "1250.00", "3600"), (V(first.Root!, "bonus"), V(first.Root!, "cash_fun"), V(first.Root!, "time_left")));
        Assert.Equal("5", early.ErrorText());
        // A refusal still carries the unchanged balance and the time left.
        Assert.Equal(("1250.00", "3000"), (V(early.Root!, "cash_fun"), V(early.Root!, "time_left")));
        Assert.Equal("3000", V(start.Root!, "cash_fun_time_left"));
        Assert.Null(later.ErrorText());
        // Two grants count and the early call does not: 1000 + 2 * 250 = 1500.00, or 150,000
        // cents.
        Assert.Equal(150_000, f.Balances(id).Fun);
    }

    /// <summary>
    /// A claim is signed over the user id, the prize id and the salt, joined in that order without
    /// separators.
    /// </summary>
    private static string PrizeSignature(long user, long prize) => Digests.Md5Hex($"{user}{prize}{SandboxOptions.DefaultPrizeSalt}");

    [Fact]
    public async Task A_signed_prize_claim_credits_the_fixed_prize_sum_once_and_answers_the_grant_signature_over_its_amount()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        long prize = await f.Server.Store.AddPrizeAsync(id, 100);
        var start = await c.StartAsync();
        Assert.Equal([prize.ToString(CultureInfo.InvariantCulture)], start.Root!.Element("prizes")!.Elements("prize").Select(p => p.Attribute("id")!.Value));

        var d = await c.GetAsync("getprize", ("prizeid", prize), ("tracker", "777"), ("device", "1234567"), ("signature", PrizeSignature(id, prize)));
        var again = await c.GetAsync("getprize", ("prizeid", prize), ("tracker", "777"), ("device", "1234567"), ("signature", PrizeSignature(id, prize)));

        // The answer's signature also covers the prize's amount, the 100 given to AddPrizeAsync,
        // placed before the salt. It therefore differs from the signature of the claim.
        Assert.Equal(Digests.Md5Hex($"{id}{prize}100{SandboxOptions.DefaultPrizeSalt}"), V(d.Root!, "sig"));
        Assert.Equal("5", again.ErrorText());
        // The credit is computed from DefaultPrizeCreditUnits, in whole units turned into cents,
        // and is counted once although the claim was sent twice.
        Assert.Equal(SandboxOptions.DefaultPrizeCreditUnits * 100L, f.Balances(id).Real);
        Assert.Empty((await c.StartAsync()).Root!.Element("prizes")!.Elements());
    }

    [Fact]
    public async Task A_prize_claim_with_a_wrong_signature_or_of_another_account_claims_nothing()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        var (_, otherId, _, _) = await f.NewGuestAsync();
        long mine = await f.Server.Store.AddPrizeAsync(id, 100);
        long theirs = await f.Server.Store.AddPrizeAsync(otherId, 100);

        // The two claims fail for different reasons. The first names the caller's own prize but is
        // signed with another user id, giving error 2; the second is signed correctly for the
        // caller but names another account's prize, giving error 4.
        var wrong = await c.GetAsync("getprize", ("prizeid", mine), ("tracker", "777"), ("device", "1234567"), ("signature", PrizeSignature(otherId, mine)));
        var foreign = await c.GetAsync("getprize", ("prizeid", theirs), ("tracker", "777"), ("device", "1234567"), ("signature", PrizeSignature(id, theirs)));

        Assert.Equal("2", wrong.ErrorText());
        Assert.Null(wrong.Root!.Element("sig"));
        Assert.Equal("4", foreign.ErrorText());
        Assert.Equal((0L, 0L), (f.Balances(id).Real, f.Balances(otherId).Real));
        // The refused claim did not use up the prize, which stays pending for its owner.
        Assert.Single(f.Server.Store.PendingPrizes(id));
    }

    [Fact]
    public async Task Winnings_list_the_latest_wins_first_with_decimal_amounts()
    {
        await using var f = await SandboxFixture.StartAsync();
        await f.Server.Store.AddWinningAsync(new Winning("anna", 150_000, "USD"), 1);
        await f.Server.Store.AddWinningAsync(new Winning("boris", 2_50, "RUB"), 2);

        var d = await f.NewClient().GetAsync("get_winnings", ("tracker", "777"), ("device", "1234567"));

        // boris was added last and comes first. The amounts are cents, so 150_000 is written as
        // 1500.00 and 2_50 as 2.50.
        Assert.Equal(["boris 2.50 RUB", "anna 1500.00 USD"], d.Root!.Element("winnings")!.Elements("winner")
            .Select(w => $"{w.Attribute("user")!.Value} {w.Attribute("amount")!.Value} {w.Attribute("currency")!.Value}"));
    }
}

public class HotReadTests
{
    [Fact]
    public async Task Kept_connections_see_every_committed_change_and_a_failing_read_does_not_poison_the_next()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        var store = f.Server.Store;
        for (int i = 0; i < 3; i++)
        {
            // Each round writes a new balance and reads it twice, from the store and over HTTP. A
            // reused connection still holding an older snapshot would return the previous round's
            // value.
            await store.UpdateAccountAsync(id, null, false, 1000L * (i + 1), null, null, null, null);
            Assert.Equal(1000L * (i + 1), store.GetAccount(id)!.FunCents);
            Assert.Equal(V((await c.GetAsync("refresh")).UserInfo(), "cash_fun"), (10m * (i + 1)).ToString("0.00", CultureInfo.InvariantCulture));
        }
        await store.AddMessageAsync(id, new ServerMessage("News", "info", 30, "after the reads"));
        Assert.Single((await c.GetAsync("refresh")).Root!.Element("messages")!.Elements("message"));

        // Reads are made to fail in two ways: SQL that cannot be prepared, and a statement with
        // one parameter that is given two values.
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(() => store.Db.Read(h => h.Command("SELECT nothing FROM nowhere").ExecuteScalar()));
        Assert.Throws<ArgumentException>(() => store.Db.Read(h =>
        {
            // The same SQL text first succeeds with one value and then fails with two, inside a
            // single read.
            Assert.Equal(7L, h.Command("SELECT $p0", 7L).ExecuteScalar());
            return h.Command("SELECT $p0", 1, 2);
        }));
        // An ordinary read after both failures shows that neither left a connection unusable.
        Assert.Equal(id, store.GetAccount(id)!.Id);

        // Many reads at once each get a connection of their own.
        var ids = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => store.GetAccount(id)!.Id)));
        Assert.All(ids, x => Assert.Equal(id, x));
    }
}
