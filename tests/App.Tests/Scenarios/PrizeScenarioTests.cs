/*
 * Checks that gifts stored on the server for an account are claimed by the lobby, credited to the
 * model's balance and announced in a dialog. Each test first reaches the lobby to learn the
 * account id, adds gifts straight to the sandbox's store, then dispatches the start signal again
 * so that a new start answer delivers them.
 */
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using Sandbox.TestControl;

namespace App.Tests.Scenarios;

[Collection(LobbyStaticsCollection.Name)]
public class PrizeScenarioTests
{
    [Fact]
    public async Task Three_gifts_give_three_claims_one_dialog_and_the_credit_once()
    {
        await using var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();
        var account = long.Parse(host.Model.prefsData.UserID);
        foreach (var amount in new[] { 100, 200, 300 }) await host.Control.Store.AddPrizeAsync(account, amount);
        // Read before the restart, so that the later difference is the gifts' credit alone.
        var balance = host.Model.Balance;

        // A restart brings the gifts with the start answer; the lobby claims them when it opens.
        host.Get<StartSignal>().Dispatch();
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is MessageModal, maxFrames: 2400, what: "gift dialog");
        host.Run(1);

        var claims = host.Requests("getprize");
        Assert.Equal(3, claims.Count);
        Assert.Equal(3, claims.Select(c => c.Param("prizeid")).Distinct().Count());
        Assert.Equal("БОНУС", StartScenarioTests.TextAt(host, StartScenarioTests.MessageLayer + "/txtCaption"));
        Assert.Equal("Вы получили бонус за приглашение друга в размере 15000 монет!",
            StartScenarioTests.TextAt(host, StartScenarioTests.MessageLayer + "/txtMessage"));
        // The credit does not follow the numbers stored above: three gifts give 1,500,000, and the
        // single successful claim in the other test gives 500,000. The model counts hundredths,
        // hence 15000 in the dialog's text.
        Assert.Equal(balance + 1_500_000, host.Model.Balance);
        Assert.Null(host.Model.prizes is { Count: > 0 } ? host.Model.prizes : null);
    }

    [Fact]
    public async Task A_lost_claim_counts_nothing_and_the_others_still_credit()
    {
        await using var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();
        var account = long.Parse(host.Model.prefsData.UserID);
        await host.Control.Store.AddPrizeAsync(account, 100);
        await host.Control.Store.AddPrizeAsync(account, 200);
        host.Control.Script("getprize", new Fault(FaultAction.Status, Status: 500));
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Error, "", required: false);
        var balance = host.Model.Balance;

        host.Get<StartSignal>().Dispatch();
        // Needs both requests sent and the list null or empty, so the failed claim must leave the
        // list too.
        host.RunUntil(() => host.Requests("getprize").Count == 2 && host.Model.prizes is not { Count: > 0 }, maxFrames: 2400, what: "both claims");
        host.Run(1);
        Assert.Equal(balance + 500_000, host.Model.Balance);
        Assert.Contains("5000 монет", StartScenarioTests.TextAt(host, StartScenarioTests.MessageLayer + "/txtMessage"));
    }
}
