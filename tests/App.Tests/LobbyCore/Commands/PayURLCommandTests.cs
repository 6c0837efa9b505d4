/*
 * Follows the pay page request from GetDataPayURLSignal through the opened browser address to the
 * dialog and its callback. Dispatching the signal sends the request, and Settle lets the answer
 * arrive, after which the tests read the opener, the recorded events and the single dialog. The
 * tests press a button by calling the dialog's callback with a button id. The first test uses the
 * sandbox's real answer; the others script theirs on the fake. The language is static state, so
 * tests that compare literal English texts set it before dispatching.
 */
using App.LobbyCore.Commands;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Views;
using Engine.Diagnostics;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Commands;

/// <summary>The pay page: opened only when it is a web address, the follow-up dialog, and what its OK asks for.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class PayURLCommandTests(CommandSandbox sandbox) : IClassFixture<CommandSandbox>
{
    [Fact]
    public void The_servers_pay_page_is_opened_and_the_dialog_shows_between_the_spinner_calls()
    {
        using var w = new CommandWorld(sandbox.Server, sandbox.Transport);
        w.StartGuest();
        LangStatics.CurrentLang = LangStatics.EN;

        w.Get<GetDataPayURLSignal>().Dispatch();
        // Checked before any frame is stepped: the spinner goes up during the dispatch itself, not
        // when the answer comes.
        Assert.Equal(["GetDataPayURL", "Spinner(True)"], w.Events);
        w.Settle();

        var page = Assert.Single(w.Opener.Opened);
        // Only the address up to the token is compared, since the token is issued by the server.
        Assert.StartsWith(sandbox.Server.BaseAddress + "pay?token=", page);
        // The dialog is shown before the spinner is taken down, so the order of these two events
        // matters here, not just their presence.
        Assert.Equal(["GetDataPayURL", "Spinner(True)", "Dialog", "Spinner(False)"], w.Events);
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal(("ADD FUNDS", "Please proceed with payment in your browser and press OK."), (dialog.Caption, dialog.Message));
        Assert.Equal((true, true, false), (dialog.autoClose, dialog.showCloseButton, dialog.controlled));
        var button = Assert.Single(dialog.Buttons!);
        Assert.Equal((GetPayURLCommand.BUTTON_PAID, "OK"), (button.ID, button.Caption));
        // Takes the text from "token=" to the end of the address and requires that no log entry
        // contains it.
        Assert.DoesNotContain(w.Test.Logs.Entries, e => e.Message.Contains(page[page.IndexOf("token=", StringComparison.Ordinal)..]));
    }

    /// <summary>
    /// A null url stands for an answer with no url element, and "" for an element with an empty
    /// value; both end in the purchase error.
    /// </summary>
    [Theory]
    [InlineData("https://pay.example/p?t=1", true)]
    [InlineData("http://127.0.0.1:8080/pay?token=x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("aircasinomoravel://pay", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_or_https_addresses_are_opened_and_anything_else_shows_the_purchase_error(string? url, bool opens)
    {
        using var w = new CommandWorld();
        LangStatics.CurrentLang = LangStatics.EN;
        // The warning is demanded for a refused address, the empty one included, but not when the
        // answer has no url element.
        w.Test.ExpectLog(LogKind.Warning, "pay page address is not opened", required: url != null && !opens);
        // Escaping keeps the answer well-formed XML whatever characters the row's address holds.
        w.Fake.Enqueue(FakeHttpAnswer.Ok(url == null ? "<xml/>" : $"<xml><url value=\"{System.Security.SecurityElement.Escape(url)}\"/></xml>"));

        w.Get<GetDataPayURLSignal>().Dispatch();
        w.Settle();

        Assert.Equal(opens ? [url!] : [], w.Opener.Opened);
        var dialog = Assert.Single(w.Dialogs);
        Assert.Equal(opens ? "Please proceed with payment in your browser and press OK."
            : "An error occurred during the purchase, please try again later!", dialog.Message);
        Assert.Equal(opens ? GetPayURLCommand.BUTTON_PAID : GetPayURLCommand.BUTTON_ERROR, Assert.Single(dialog.Buttons!).ID);
        // The spinner must come down last on both paths, or the lobby would stay covered after an
        // error.
        Assert.Equal("Spinner(False)", w.Events[^1]);
    }

    [Fact]
    public void A_failed_request_shows_the_purchase_error_and_its_ok_asks_for_nothing()
    {
        using var w = new CommandWorld();
        w.Fake.Enqueue(FakeHttpAnswer.NetworkFailure());
        w.Test.ExpectLog(LogKind.Warning, "WWW Error");

        w.Get<GetDataPayURLSignal>().Dispatch();
        w.Settle();
        var dialog = Assert.Single(w.Dialogs);
        // Looks the text up instead of quoting it, because this test sets no language and the
        // static one may be left from another test.
        Assert.Equal(LangStatics.getString("Message.error.buyText"), dialog.Message);

        // The error button has its own id, which is how the callback tells it from a confirmed
        // payment.
        dialog.callback!(GetPayURLCommand.BUTTON_ERROR);
        Assert.DoesNotContain("GetDataRefresh", w.Events);
        Assert.Empty(w.Opener.Opened);
    }

    /// <summary>
    /// The payment flag needs both the paid button and GameView. In LobbyView the paid button still
    /// refreshes but leaves the flag down, and the id -1 does neither.
    /// </summary>
    [Theory]
    [InlineData("GameView", GetPayURLCommand.BUTTON_PAID, true, true)]
    [InlineData("LobbyView", GetPayURLCommand.BUTTON_PAID, false, true)]
    [InlineData("GameView", -1, false, false)]
    public void The_dialogs_ok_asks_for_a_refresh_and_marks_a_payment_refresh_during_a_game(
        string currentView, int button, bool paymentRefresh, bool refreshes)
    {
        using var w = new CommandWorld();
        w.Fake.Enqueue(FakeHttpAnswer.Ok("<xml><url value=\"https://pay.example/\"/></xml>"));
        w.Get<GetDataPayURLSignal>().Dispatch();
        w.Settle();
        // The view is set after the dialog is already up, so the callback has to look at the view
        // current when the button is pressed.
        w.Model.CurrentView = w.MainView(currentView);
        var flagAtRefresh = new List<bool>();
        // Samples the flag during the dispatch, since it has to be up by the time the refresh is
        // asked for; a check afterwards could not show that order.
        w.Get<GetDataRefreshSignal>().AddListener(() => flagAtRefresh.Add(w.Model.inPaymentRefresh));

        Assert.Single(w.Dialogs).callback!(button);

        Assert.Equal(refreshes ? [paymentRefresh] : [], flagAtRefresh);
        // No Settle follows the callback, so the refresh request must go out at once; the client
        // is idle by then.
        Assert.Equal(refreshes ? ["getbankiframe", "refresh"] : ["getbankiframe"], w.FakeRequestNames);
        Assert.True(w.Test.Logs.Contains(LogKind.Log, "buttonID = " + button));
    }
}
