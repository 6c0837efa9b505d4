/*
 * Runs GetAllPrizesCommand against the sandbox server or the scripted fake and checks what it
 * claims, shows and credits. Each test builds a CommandWorld, fills Model.prizes, calls Execute
 * and then Settle, because the claims are only finished once frames have been stepped. The user id
 * in prefsData is part of the signed text, so it must be set before the run: StartGuest stores it
 * in the sandbox test, and the fake tests set "42" by hand. The lobby model is reached through a
 * static instance, so the class joins the shared statics collection to keep xUnit from running it
 * in parallel with that collection's other classes.
 */
using System.Globalization;
using App.LobbyCore.Commands;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using Engine.Diagnostics;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Commands;

/// <summary>Gift prizes: claimed one at a time, each answer's signature checked, one dialog and one credit per run.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class GiftPrizeCommandTests(CommandSandbox sandbox) : IClassFixture<CommandSandbox>
{
    private const string Caption = "БОНУС";

    /// <summary>
    /// The text counts whole coins, while Model.Balance counts hundredths, so 15000 here goes with
    /// a credit of 1,500,000.
    /// </summary>
    private static string Message(int coins) => $"Вы получили бонус за приглашение друга в размере {coins} монет!";

    [Fact]
    public async Task Three_prizes_give_three_claims_in_order_ahead_of_a_queued_request_then_one_dialog_and_the_credit()
    {
        using var w = new CommandWorld(sandbox.Server, sandbox.Transport);
        var account = w.StartGuest().userinfo!.user_id!.value;
        var control = sandbox.Server.Control!;
        var ids = new List<long>();
        // The amounts differ and add up to 390, so the 15000 coins asserted below can only come
        // from a fixed 5000 for each accepted claim.
        foreach (var amount in new[] { 100, 250, 40 })
            ids.Add(await control.Store.AddPrizeAsync(account, amount));
        // The client's list is copied from the server's pending prizes, so the claims carry ids
        // that the server knows.
        w.Model.prizes = control.Store.PendingPrizes(account).Select(p => new PrizeDO { id = (int)p.Id, amount = p.Amount }).ToList();
        w.Model.Balance = 1000;
        // Drops the guest start from the recorder, so the request list below holds only what this
        // run sends.
        control.ClearRequests();

        w.Get<GetAllPrizesCommand>().Execute();
        w.Get<GetDataLeadersSignal>().Dispatch(); // queued behind the first claim
        w.Settle();

        // The leaders request was dispatched after only the first claim had gone out, yet it comes
        // last: the remaining claims go ahead of a waiting request.
        Assert.Equal(["getprize", "getprize", "getprize", "get_winnings"], control.Requests.Select(r => r.Kind));
        Assert.Equal(ids.Select(i => i.ToString(CultureInfo.InvariantCulture)), control.RequestsOf("getprize").Select(r => r.Param("prizeid")));
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal((Caption, Message(15000)), (dialog.Caption, dialog.Message));
        Assert.Empty(dialog.Buttons!);
        Assert.Null(dialog.callback);
        // Three claims of 5000 coins make 15000, or 1,500,000 hundredths, added to the starting
        // 1000 rather than replacing it.
        Assert.Equal(1000 + 1_500_000, w.Model.Balance);
        Assert.Empty(w.Model.prizes);
        // The server must have settled the prizes too; an empty client list alone would not show
        // that.
        Assert.Empty(control.Store.PendingPrizes(account));
    }

    // User 42 holds prize 7 (amount 100) and prize 8 (amount 50). Answer kinds: a good signature,
    // a wrong one, the good one in upper case, none at all, or a failed request.
    [Theory]
    [InlineData(new[] { "good", "good" }, 10000)]
    [InlineData(new[] { "wrong", "good" }, 5000)]
    [InlineData(new[] { "good", "upper" }, 5000)]
    [InlineData(new[] { "none", "fail" }, 0)]
    [InlineData(new[] { "upper" }, 0)]
    [InlineData(new[] { "good" }, 5000)]
    public void Only_answers_with_the_exact_signature_count(string[] answers, int coins)
    {
        using var w = new CommandWorld();
        // The warning is demanded only in the row with a failed request.
        w.Test.ExpectLog(LogKind.Warning, "WWW Error", required: answers.Contains("fail"));
        w.Model.prefsData.UserID = "42";
        PrizeDO[] prizes = [new() { id = 7, amount = 100 }, new() { id = 8, amount = 50 }];
        w.Model.prizes = prizes.Take(answers.Length).ToList();
        for (int i = 0; i < answers.Length; i++)
        {
            // Joins the parts as plain text without separators: prize 7 with amount 100 gives
            // "427100" before the salt, prize 8 with amount 50 gives "42850".
            var good = StringUtils.Md5Sum("42" + prizes[i].id + prizes[i].amount + AppStatics.PRIZE_SALT);
            // The "wrong" answer signs the 5000 coins that get credited instead of the listed
            // amount, "4275000" in place of "427100", so the check must use the prize's own
            // amount. The "upper" answer differs from the good one only in letter case.
            w.Fake.Enqueue(answers[i] switch
            {
                "good" => FakeHttpAnswer.Ok($"<xml><sig value=\"{good}\"/></xml>"),
                "wrong" => FakeHttpAnswer.Ok($"<xml><sig value=\"{StringUtils.Md5Sum("42" + prizes[i].id + 5000 + AppStatics.PRIZE_SALT)}\"/></xml>"),
                "upper" => FakeHttpAnswer.Ok($"<xml><sig value=\"{good.ToUpperInvariant()}\"/></xml>"),
                "none" => FakeHttpAnswer.Ok("<xml/>"),
                _ => FakeHttpAnswer.NetworkFailure(),
            });
        }

        w.Get<GetAllPrizesCommand>().Execute();
        w.Settle();

        // A refused or failed answer does not stop the run: the next prize is still claimed, and
        // no prize is asked for twice.
        Assert.Equal(Enumerable.Repeat("getprize", answers.Length), w.FakeRequestNames);
        // Prizes leave the list whatever their answer was, so a rejected one is not claimed again
        // by a later run.
        Assert.Empty(w.Model.prizes);
        // With no accepted answer there is no dialog at all, not one that announces 0 coins.
        Assert.Equal(coins == 0 ? [] : [Message(coins)], w.Dialogs.Select(d => d.Message));
        Assert.Equal(coins * 100, w.Model.Balance);
    }

    [Fact]
    public void The_expected_signature_is_the_md5_of_user_prize_amount_and_salt()
    {
        // Pins the order user, prize, amount with a literal, so the test does not lean only on the
        // same concatenation the command might use.
        Assert.Equal(StringUtils.Md5Sum("427100" + AppStatics.PRIZE_SALT), StringUtils.Md5Sum("42" + 7 + 100 + "" + AppStatics.PRIZE_SALT));
        using var w = new CommandWorld();
        w.Model.prefsData.UserID = "42";
        w.Model.prizes = [new PrizeDO { id = 7, amount = 100 }];
        w.Fake.Enqueue(FakeHttpAnswer.Ok($"<xml><sig value=\"{StringUtils.Md5Sum("427100" + AppStatics.PRIZE_SALT)}\"/></xml>"));

        w.Get<GetAllPrizesCommand>().Execute();
        w.Settle();

        Assert.Equal(Message(5000), Assert.Single(w.Dialogs).Message);
    }

    [Fact]
    public void A_second_run_started_while_the_client_is_busy_still_claims_each_prize_once()
    {
        using var w = new CommandWorld();
        w.Model.prefsData.UserID = "42";
        w.Model.prizes = [new PrizeDO { id = 7, amount = 100 }, new PrizeDO { id = 8, amount = 50 }, new PrizeDO { id = 9, amount = 1 }];
        // Answers every request without a signature, so nothing is credited and the test looks at
        // the claims alone.
        w.Fake.When(_ => true, FakeHttpAnswer.Ok("<xml/>"));
        var prizes = w.Get<GetAllPrizesCommand>();

        w.Get<GetDataLeadersSignal>().Dispatch(); // busy: both runs must wait for the client
        prizes.Execute();
        prizes.Execute();
        w.Settle();
        prizes.Execute(); // the list is empty now: nothing to claim

        Assert.Equal(["get_winnings", "getprize", "getprize", "getprize"], w.FakeRequestNames);
        // Request 0 is the leaders request, so the claims are requests 1 to 3. Single also fails
        // if a claim lacks its prizeid or carries it twice.
        Assert.Equal(["prizeid=7", "prizeid=8", "prizeid=9"], Enumerable.Range(1, 3).Select(i => "prizeid=" + w.FakeRequest(i).Query.Single(q => q.Key == "prizeid").Value));
        Assert.Empty(w.Dialogs);
        // Three Execute calls leave one listener; a second one would handle each prize answer
        // twice.
        Assert.Equal(1, w.Client.dataPrizeSignal.ListenerCount);
    }
}
