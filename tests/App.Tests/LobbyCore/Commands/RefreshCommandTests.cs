/*
 * Checks how a refresh answer reaches LobbyModel: balances, rating, messages and the payment flag.
 * Most of the work runs through Guest, which opens a session on the sandbox, and Refresh, which
 * dispatches the signal and settles until the answer has been applied. Tests change the account in
 * the sandbox store between the two, so the next answer carries known values. Several tests also
 * watch the once-listeners of dataRefreshSignal, because a handler left behind by a refused or
 * lost refresh would apply a later answer twice. The last test scripts its answer on the fake
 * instead.
 */
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using Sandbox.Storage;
using Sandbox.TestControl;

namespace App.Tests.LobbyCore.Commands;

/// <summary>The refresh command against the sandbox: what an answer changes, and that each answer is applied once.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class RefreshCommandTests(CommandSandbox sandbox) : IClassFixture<CommandSandbox>
{
    /// <summary>
    /// Not null here because CommandSandbox starts the server with TestControl switched on.
    /// </summary>
    private SandboxControl Control => sandbox.Server.Control!;

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which is why the tests bind it to
    /// a using variable.
    /// </summary>
    private (CommandWorld World, long AccountId) Guest()
    {
        var w = new CommandWorld(sandbox.Server, sandbox.Transport);
        var start = w.StartGuest();
        // Forgets the session start, so later request checks see only the test's own traffic.
        Control.ClearRequests();
        return (w, start.userinfo!.user_id!.value);
    }

    /// <summary>
    /// Adds the texts one after another, so the stored order is the argument order that the tests
    /// expect back.
    /// </summary>
    private async Task AddMessages(long account, params string[] texts)
    {
        foreach (var text in texts)
            await Control.Store.AddMessageAsync(account, new ServerMessage("notice", "info", 5, text));
    }

    private static void Refresh(CommandWorld w)
    {
        w.Get<GetDataRefreshSignal>().Dispatch();
        w.Settle();
    }

    [Fact]
    public async Task An_answer_sets_rating_and_exact_balances_and_appends_its_messages_once()
    {
        var (w, account) = Guest();
        using var _ = w;
        // Amounts are set in cents and expected back as the same integers, realCents in Balance
        // and funCents in FunBalance, with no rounding on the way.
        await Control.Store.UpdateAccountAsync(account, null, false, funCents: 12_345_678, realCents: 10, null, rating: 7, null);
        await AddMessages(account, "first", "second");
        // A message already in the list shows that the answer appends to it rather than replacing
        // it.
        w.Model.messages.Add(new MessageDO { message = "older" });
        var changed = 0;
        w.Model.messagesChangedSignal.AddListener(() => changed++);

        Refresh(w);

        Assert.Equal((10, 12_345_678, 7), (w.Model.Balance, w.Model.FunBalance, w.Model.Rating));
        Assert.Equal(["older", "first", "second"], w.Model.messages.Select(m => m.message));
        // Two messages arrived, but the signal fires once per answer, not once per message.
        Assert.Equal(1, changed);

        Refresh(w);
        Assert.Equal(1, changed); // an answer without messages signals nothing
    }

    [Fact]
    public async Task A_refused_refresh_leaves_no_handler_so_the_next_answer_is_applied_once()
    {
        var (w, account) = Guest();
        using var _ = w;
        await AddMessages(account, "hello", "again");
        var changed = 0;
        w.Model.messagesChangedSignal.AddListener(() => changed++);

        w.Get<GetDataLeadersSignal>().Dispatch(); // the client is busy with this one...
        w.Get<GetDataRefreshSignal>().Dispatch(); // ...so the client refuses this refresh
        w.Settle();
        // The refused refresh is dropped, not queued: it never reaches the server even after the
        // client is idle again.
        Assert.Empty(Control.RequestsOf("refresh"));
        // A handler left over here would run beside the one of the next refresh and append "hello"
        // and "again" twice.
        Assert.Equal(0, w.Client.dataRefreshSignal.OnceListenerCount);

        Refresh(w);

        Assert.Single(Control.RequestsOf("refresh"));
        Assert.Equal(["hello", "again"], w.Model.messages.Select(m => m.message));
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// Covers a lost connection, an error status, an unreadable body and an error answer; each must
    /// end in the same way.
    /// </summary>
    [Theory]
    [InlineData(FaultAction.Drop, null)]
    [InlineData(FaultAction.Status, null)]
    [InlineData(FaultAction.Garble, null)]
    [InlineData(FaultAction.Error, "9")]
    public async Task A_lost_refresh_raises_the_connection_error_and_stops_waiting(FaultAction fault, string? errorText)
    {
        var (w, account) = Guest();
        using var _ = w;
        w.Model.Balance = 4321;
        // Rows without a text of their own pass "3". The fault is used up by one request, so the
        // second refresh below succeeds.
        Control.Script("refresh", new Fault(fault, ErrorText: errorText ?? "3"));

        Refresh(w);

        // Filtering first and comparing with a one-element list proves the error was raised
        // exactly once, whatever other events were recorded.
        Assert.Equal(["ConnectionError"], w.Events.Where(e => e == "ConnectionError"));
        Assert.Equal(4321, w.Model.Balance);
        Assert.Equal(0, w.Client.dataRefreshSignal.OnceListenerCount);

        // Added only after the loss, so the second refresh alone can deliver it; finding it once
        // shows the lost refresh left no handler behind.
        await AddMessages(account, "after the loss");
        Refresh(w);
        Assert.Single(w.Model.messages, m => m.message == "after the loss");
    }

    /// <summary>
    /// A payment refresh needs both GameView and the flag. With the flag up in LobbyView, the
    /// setters already see it down, and the message is taken as in a plain refresh.
    /// </summary>
    [Theory]
    [InlineData("GameView", true, new[] { true, true }, 0)]
    [InlineData("LobbyView", true, new[] { false, false }, 1)]
    [InlineData("GameView", false, new[] { false, false }, 1)]
    public async Task A_payment_refresh_keeps_the_flag_up_while_balances_change_and_drops_messages(
        string currentView, bool inPaymentRefresh, bool[] flagSeenBySetters, int messagesTaken)
    {
        var (w, account) = Guest();
        using var _ = w;
        await Control.Store.UpdateAccountAsync(account, null, false, funCents: 500, realCents: 123_456, null, null, null);
        await AddMessages(account, "paid");
        w.Model.CurrentView = w.MainView(currentView);
        w.Model.inPaymentRefresh = inPaymentRefresh;
        var seen = new List<bool>();
        // Fires once for each of the two balances, so every row expects two samples of the flag,
        // taken while the values change.
        w.Model.balanceChangedSignal.AddListener(_ => seen.Add(w.Model.inPaymentRefresh));

        Refresh(w);

        Assert.Equal(flagSeenBySetters, seen);
        // The flag ends down in every row; in the payment case it falls only after both balances
        // are set.
        Assert.False(w.Model.inPaymentRefresh);
        Assert.Equal((123_456, 500), (w.Model.Balance, w.Model.FunBalance));
        // The payment refresh still applies the balances but discards the one message, giving 0;
        // the other rows keep it, giving 1.
        Assert.Equal(messagesTaken, w.Model.messages.Count);
    }

    [Fact]
    public void An_answer_without_userinfo_changes_nothing()
    {
        using var w = new CommandWorld();
        // The answer carries a message but no userinfo, so an untouched list shows that the whole
        // answer is ignored, not just its balances.
        w.Fake.Enqueue(Engine.Testing.Fakes.FakeHttpAnswer.Ok(
            """<xml><messages><message type="t" notice_type="i" notice_timeout="1" notice_msg="m"/></messages></xml>"""));
        w.Model.Balance = 99;

        Refresh(w);

        Assert.Equal(99, w.Model.Balance);
        Assert.Empty(w.Model.messages);
    }
}
