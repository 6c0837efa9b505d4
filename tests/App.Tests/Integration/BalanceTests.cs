/*
 * Checks that the balances the client shows and the money the sandbox server holds stay in step
 * through refreshes, bonuses, purchases and prize claims. A test starts a guest, prepares the
 * account directly in sandbox.Store, acts through the client or a command, and lets Settle or
 * RunUntil finish the traffic before it compares the model, the answers, the store and the
 * recorded requests. Store balances are in hundredths, while purchase, bonus and prize amounts are
 * passed in whole units, hence the factors of 100.
 */
using System.Globalization;
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using App.Tests.LobbyCore;
using App.Views;
using Sandbox.Storage;

namespace App.Tests.Integration;

/// <summary>Refresh, the fun bonus, fun-money purchases and gift prizes, end to end against the sandbox.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class BalanceTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>
    /// Goes through the command and not straight to the client, then waits, so the model already
    /// holds the server's figures when this returns.
    /// </summary>
    private static void Refresh(SandboxClient c)
    {
        new GetRefreshCommand { lobbyService = c.Client }.Execute();
        c.Settle("refresh");
    }

    [Fact]
    public async Task Refresh_sets_both_balances_and_the_rating_and_hands_each_server_message_to_the_model_once()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // Written straight to the store, so the client can learn the new balances and rating only
        // from the next refresh.
        await sandbox.Store.UpdateAccountAsync(c.AccountId, null, false, 12345678, 10, null, 4, null);
        // The markup characters and quotes here and the Cyrillic text below must survive being
        // written as XML and read back.
        await sandbox.Store.AddMessageAsync(c.AccountId, new ServerMessage("Notice", "info", 30, "first <one> & \"quoted\""));
        await sandbox.Store.AddMessageAsync(c.AccountId, new ServerMessage("Приз", "warn", 5, "второе"));
        // A second account with a waiting message shows that a refresh delivers only the messages
        // of its own account.
        var other = await sandbox.Store.CreateGuestAsync("x", "USD", 0, 0, 0, 0);
        await sandbox.Store.AddMessageAsync(other.Id, new ServerMessage("Other", "info", 1, "not for this account"));
        var changed = 0;
        c.Model.messagesChangedSignal.AddListener(() => changed++);

        Refresh(c);

        Assert.Equal(12345678, c.Model.FunBalance);
        Assert.Equal(10, c.Model.Balance);
        Assert.Equal(4, c.Model.Rating);
        Assert.Equal(1, changed);
        Assert.Equal(["Notice", "Приз"], c.Model.messages.Select(m => m.type));
        Assert.Equal(["first <one> & \"quoted\"", "второе"], c.Model.messages.Select(m => m.message));
        Assert.Equal([30, 5], c.Model.messages.Select(m => m.timeout));
        Assert.Equal(["info", "warn"], c.Model.messages.Select(m => m.noticeType));

        // No new message waits now: the signal stays silent and the two messages already in the
        // model are neither repeated nor cleared.
        Refresh(c);
        Assert.Equal(1, changed);
        Assert.Equal(2, c.Model.messages.Count);
        Assert.Equal(0, c.ConnectionErrors);
    }

    [Fact]
    public async Task A_message_with_a_control_character_still_reaches_the_model()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // XML 1.0 does not allow U+0007 and U+0001 even in escaped form, but it does allow the
        // tab. The first two must therefore arrive as U+FFFD and the tab unchanged.
        await sandbox.Store.AddMessageAsync(c.AccountId, new ServerMessage("Bell\u0007", "info", 3, "line\u0001one\ttab"));

        Refresh(c);

        var message = Assert.Single(c.Model.messages);
        Assert.Equal(0, c.ConnectionErrors);
        Assert.Equal("Bell\uFFFD", message.type);
        Assert.Equal("line\uFFFDone\ttab", message.message);
    }

    [Fact]
    public void A_refresh_without_a_session_is_a_lost_connection_and_reaches_no_refresh_listener()
    {
        using var c = new SandboxClient(sandbox);
        var refreshed = 0;
        c.Client.dataRefreshSignal.AddListener(_ => refreshed++);

        // The call is accepted although no session was started; the failure shows only after
        // settling, as one connection error and no refresh answer.
        Assert.True(c.Client.Refresh());
        c.Settle("refresh without session");

        Assert.Equal(0, refreshed);
        Assert.Equal(1, c.ConnectionErrors);
    }

    [Fact]
    public void The_fun_bonus_is_granted_once_with_its_amount_and_countdown_and_then_refused_until_due()
    {
        using var c = new SandboxClient(sandbox);
        var start = c.StartAsGuest();
        // Taken from the start answer, before the grant, as the base for the sum below.
        var before = start.userinfo!.cash_fun!.ToHundredths();

        var bonus = c.Request(c.Client.dataBonusSignal, s => s.GetBonus(), "bonus");

        Assert.Null(bonus!.error);
        Assert.Equal(sandbox.Server.Options.BonusAmount, bonus.bonus!.value);
        Assert.Equal(before + sandbox.Server.Options.BonusAmount * 100, bonus.cash_fun!.ToHundredths());
        // The lower bound leaves five seconds for the time that passes between the grant and the
        // answer.
        Assert.InRange(bonus.time_left!.value, sandbox.Server.Options.BonusIntervalSeconds - 5, sandbox.Server.Options.BonusIntervalSeconds);

        var again = c.Request(c.Client.dataBonusSignal, s => s.GetBonus(), "bonus again");
        Assert.False(string.IsNullOrEmpty(again!.error?.text));
        // A refusal still carries the fun balance, and it must be the stored one, so the client
        // can show it without another request.
        Assert.Equal(sandbox.Store.GetAccount(c.AccountId)!.FunCents, again.cash_fun!.ToHundredths());

        // The start answer's countdown agrees with the bonus answer's.
        var restart = c.Start();
        // A countdown can only fall, so the earlier value is the upper limit; a higher one would
        // mean that the interval had started again.
        Assert.InRange(restart!.cash_fun_time_left!.value, bonus.time_left.value - 5, bonus.time_left.value);
    }

    [Fact]
    public void A_fun_money_purchase_is_signed_and_credited_once()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var before = sandbox.Store.GetAccount(c.AccountId)!.FunCents;
        var bought = new List<CashierFunLDO?>();
        c.Client.dataCashierFunSignal.AddListener(bought.Add);

        Assert.True(c.Client.Buy(7500));
        c.Settle("purchase");

        var answer = Assert.Single(bought);
        Assert.Null(answer!.error);
        // 7500 whole units are 750000 hundredths. The answer and the store are checked separately,
        // since the client shows the one and the server keeps the other.
        Assert.Equal(before + 750000, answer.userinfo!.cash_fun!.ToHundredths());
        Assert.Equal(before + 750000, sandbox.Store.GetAccount(c.AccountId)!.FunCents);
        var requests = sandbox.Control.RequestsOf("cashier_fun");
        // A purchase takes two requests to the same address: the first, with only rnd, asks for a
        // version, and the second sends the amount signed with that version.
        Assert.Equal(2, requests.Count);
        Assert.Equal(["rnd"], requests[0].Query.Select(p => p.Key));
        Assert.Equal(["rnd", "cash", "key", "v", "act"], requests[1].Query.Select(p => p.Key));
        var v = requests[1].Param("v")!;
        Assert.Equal(c.Model.cashFunVersion.ToString(CultureInfo.InvariantCulture), v);
        // The key is the SHA1 of user id, amount, version and salt joined without separators. For
        // user 42 and version 3 the text is "4275003" followed by the salt, so the order of the
        // parts matters.
        Assert.Equal(StringUtils.SHA1(c.Model.prefsData.UserID + "7500" + v + AppStatics.SALT), requests[1].Param("key"));

        // A second purchase takes a new version and is credited on its own.
        Assert.True(c.Client.Buy(100));
        c.Settle("second purchase");
        // The total after both purchases: 750000 for the first and 10000 for the second.
        Assert.Equal(before + 760000, sandbox.Store.GetAccount(c.AccountId)!.FunCents);
        Assert.Equal(2, bought.Count);
    }

    [Fact]
    public void Every_bank_pack_is_accepted_and_credited_in_full()
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var expected = sandbox.Store.GetAccount(c.AccountId)!.FunCents;
        var answers = new List<CashierFunLDO?>();
        c.Client.dataCashierFunSignal.AddListener(answers.Add);

        // Waits for each pack before buying the next and keeps a running sum, so a pack credited
        // wrongly fails at its own step.
        foreach (var pack in BankItemData.DefaultOffers())
        {
            c.Client.Buy(pack.total);
            c.Settle("pack of " + pack.total);
            expected += pack.total * 100L;
            Assert.Null(answers[^1]!.error);
            Assert.Equal(expected, answers[^1]!.userinfo!.cash_fun!.ToHundredths());
        }
    }

    /// <summary>
    /// The last row buys the same amount twice: equal purchases are separate ones and must not be
    /// merged as duplicates.
    /// </summary>
    [Theory]
    [InlineData(7500, 11500)]
    [InlineData(7500, 11500, 20000)]
    [InlineData(7500, 7500)]
    public void Store_purchases_that_complete_while_another_is_on_its_way_are_each_credited_once(params int[] totals)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var before = sandbox.Store.GetAccount(c.AccountId)!.FunCents;
        var answers = new List<CashierFunLDO?>();
        c.Client.dataCashierFunSignal.AddListener(answers.Add);

        // Nothing is awaited between the calls, so the later purchases are made while the first is
        // still on its way.
        foreach (var total in totals) c.Client.Buy(total);
        c.Settle("purchases");

        Assert.Equal(before + totals.Sum() * 100L, sandbox.Store.GetAccount(c.AccountId)!.FunCents);
        Assert.Equal(totals.Length, answers.Count);
        Assert.All(answers, a => Assert.Null(a!.error));
        // The last answer must already include all purchases: for 7500 and 11500 it shows 1900000
        // hundredths more than before.
        Assert.Equal(before + totals.Sum() * 100L, answers[^1]!.userinfo!.cash_fun!.ToHundredths());
        // One after the other: each version request is followed by the signed purchase of its own amount.
        var sent = sandbox.Control.RequestsOf("cashier_fun").Select(r => r.Param("cash")).ToList();
        // A version request has no cash parameter and reads as null, so 7500 and 11500 must give
        // null, 7500, null, 11500. Two version requests in a row would break this pattern.
        Assert.Equal(totals.SelectMany(t => new string?[] { null, t.ToString(CultureInfo.InvariantCulture) }), sent);
    }

    [Theory]
    [InlineData(Sandbox.TestControl.FaultAction.Status)]
    [InlineData(Sandbox.TestControl.FaultAction.Garble)]
    public void A_purchase_whose_version_request_fails_does_not_hold_up_the_next_one(Sandbox.TestControl.FaultAction fault)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        var before = sandbox.Store.GetAccount(c.AccountId)!.FunCents;
        // Permits a warning without demanding one, because the test is about the purchase that
        // follows and not about how the failure is logged.
        c.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        // Scripted before the first Buy, so the fault meets the version request of the 7500
        // purchase.
        sandbox.Control.Script("cashier_fun", new Sandbox.TestControl.Fault(fault));

        c.Client.Buy(7500);
        c.Client.Buy(11500);
        c.Settle("purchases after a failed version request");

        // Only the 11500 purchase is credited, as 1150000 hundredths; the failed one adds nothing.
        Assert.Equal(before + 1150000, sandbox.Store.GetAccount(c.AccountId)!.FunCents);
    }

    [Fact]
    public void A_purchase_without_a_session_ends_after_the_version_request_with_nothing_credited()
    {
        using var c = new SandboxClient(sandbox);
        var answers = new List<App.LobbyCore.Service.Records.CashierFunLDO?>();
        c.Client.dataCashierFunSignal.AddListener(answers.Add);
        c.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "purchase version", required: false);

        c.Client.Buy(7500);
        c.Settle("purchase without session");

        // The purchase failed as a whole: its owner hears it once, without a record.
        Assert.Null(Assert.Single(answers));
        // The one request is the version request. Without a version there is nothing to sign, so
        // no purchase is sent.
        Assert.Single(sandbox.Control.RequestsOf("cashier_fun"));
    }

    [Fact]
    public void A_purchase_signed_with_another_salt_is_refused_and_credits_nothing()
    {
        // Only the client's setting is changed, so its key no longer matches the one the server
        // computes.
        using var c = new SandboxClient(sandbox, LobbySettings.ForApi(sandbox.ApiUrl) with { PurchaseSalt = new string('x', 32) });
        c.StartAsGuest();
        var before = sandbox.Store.GetAccount(c.AccountId)!.FunCents;
        CashierFunLDO? answer = null;
        c.Client.dataCashierFunSignal.AddListener(a => answer = a);

        c.Client.Buy(7500);
        c.Settle("tampered purchase");

        Assert.False(string.IsNullOrEmpty(answer!.error?.text));
        // The refusal brings no user record, so the unchanged balance has to be read from the
        // store.
        Assert.Null(answer.userinfo);
        Assert.Equal(before, sandbox.Store.GetAccount(c.AccountId)!.FunCents);
    }

    /// <summary>
    /// What a claim run leaves for the checks: Dialogs fills through the signal listener while the
    /// claims proceed, and ClaimPrizes sets Command before it returns the object.
    /// </summary>
    private sealed class PrizeRun
    {
        public readonly List<MessageModalData> Dialogs = [];
        public GetAllPrizesCommand Command = null!;
    }

    private static PrizeRun ClaimPrizes(SandboxClient c, StartAppLDO start)
    {
        // An empty prize list is put into the model as null; the wait below takes null and empty
        // alike as nothing left to claim.
        c.Model.prizes = start.prizes.Count > 0 ? start.prizes : null;
        var run = new PrizeRun();
        var shown = new ShowMessageModalSignal();
        // Connected before Execute, so a dialog raised during the command is not missed.
        shown.AddListener(d => run.Dialogs.Add((MessageModalData)d));
        run.Command = new GetAllPrizesCommand { lobbyService = c.Client, showMessageModalSignal = shown };
        run.Command.Execute();
        // Both conditions are needed: the model's list must be used up and the service ready
        // again, or the checks could run while a claim is still on its way.
        c.RunUntil(() => c.Model.prizes is not { Count: > 0 } && c.Client.state == App.LobbyCore.Service.LobbyService.STATE_READY, "prize claims");
        return run;
    }

    [Theory]
    [InlineData(5000, 5000)]
    [InlineData(100, 250)]
    public async Task Gift_prizes_are_claimed_with_signatures_both_ways_and_the_credit_matches_the_next_refresh(int first, int second)
    {
        using var c = new SandboxClient(sandbox);
        c.StartAsGuest();
        // The prizes are added after the guest start, and prizes arrive with a start answer, so
        // the client has to start again to see them.
        var ids = new[] { await sandbox.Store.AddPrizeAsync(c.AccountId, first), await sandbox.Store.AddPrizeAsync(c.AccountId, second) };
        var start = c.Start()!;
        Assert.Equal(ids, start.prizes.Select(p => (long)p.id));
        var realBefore = start.userinfo!.cash!.ToHundredths();
        // The model begins from the server's figure; otherwise the balance shown after the claims
        // could not be compared with the refreshed one at the end.
        c.Model.Balance = realBefore;

        var run = ClaimPrizes(c, start);

        var dialog = Assert.Single(run.Dialogs);
        Assert.Contains("10000", dialog.Message);
        Assert.Equal(realBefore + 2 * 500000, c.Model.Balance);
        var claims = sandbox.Control.RequestsOf("getprize");
        // One claim for each prize, sent in the order in which the start answer listed them.
        Assert.Equal(ids.Select(i => i.ToString(CultureInfo.InvariantCulture)), claims.Select(r => r.Param("prizeid")));
        Assert.All(claims, r => Assert.Equal(["rnd", "prizeid", "tracker", "device", "signature"], r.Query.Select(p => p.Key)));
        // The signature is the MD5 of user id, prize id and prize salt joined in this order, so it
        // holds for one user and one prize only.
        Assert.Equal(StringUtils.Md5Sum(c.Model.prefsData.UserID + claims[0].Param("prizeid") + AppStatics.PRIZE_SALT), claims[0].Param("signature"));

        var shownBalance = c.Model.Balance;
        Refresh(c);
        // The refresh overwrites the model with the server's balance, so equality means that the
        // client had added up the same credit.
        Assert.Equal(shownBalance, c.Model.Balance);
        // Another start lists no prizes, so the claimed ones are also used up on the server.
        Assert.Empty(c.Start()!.prizes);
    }

    [Fact]
    public async Task A_prize_claim_signed_with_another_salt_is_refused_and_nothing_is_shown_or_credited()
    {
        using var c = new SandboxClient(sandbox, LobbySettings.ForApi(sandbox.ApiUrl) with { PrizeSalt = "0000000" });
        c.StartAsGuest();
        await sandbox.Store.AddPrizeAsync(c.AccountId, 5000);
        var start = c.Start()!;
        var realBefore = sandbox.Store.GetAccount(c.AccountId)!.RealCents;

        var run = ClaimPrizes(c, start);

        Assert.Empty(run.Dialogs);
        Assert.Equal(realBefore, sandbox.Store.GetAccount(c.AccountId)!.RealCents);
        // The refused prize is still listed by a new start: the claim emptied the client's list
        // but did not use up the prize on the server.
        Assert.Single(c.Start()!.prizes);
    }
}
