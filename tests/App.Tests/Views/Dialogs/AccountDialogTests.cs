/*
 * Drives the dialogs for storing an e-mail, registering and restoring a password over an open
 * lobby. A test sets the server's answer for an endpoint, opens the dialog, types into its fields,
 * taps a button and runs until a message, another dialog or a model change shows up. What was sent
 * is then looked up by endpoint name. The helpers and the Modal path prefix come in through the
 * static using of DialogHost. Tests that compare texts set the static CurrentLang first.
 */
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.Scenarios;
using App.Views;
using App.Views.Controls;
using Engine.Testing.Fakes;
using Engine.UI;
using static App.Tests.Views.Dialogs.DialogHost;

namespace App.Tests.Views.Dialogs;

/// <summary>The e-mail account dialog and the registration dialog: what they send and how they read the answers.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class StoreEMailModalTests
{
    /// <summary>
    /// Used both as the view id to open and as the object name in paths below Modal.
    /// </summary>
    private const string Id = "StoreEMailModal";

    /// <summary>
    /// A guest's start answer that offers two currencies, USD with id 10 and RUB with id 20. The
    /// newuser block has a user id, so its password "guestpass" is stored and later sent by the
    /// dialog. The currency inside userinfo is the player's own; the list is the one at the root.
    /// </summary>
    private const string StartWithCurrencies = """
        <xml><sfgameserver value="http://127.0.0.1:9/gs"/><options value="1"/>
        <userinfo><cash value="0"/><cash_fun value="10"/><currency value="USD"/><rating value="3"/><nickname value="guest7"/><user_id value="7"/></userinfo>
        <newuser><userid value="7"/><nickname value="guest7"/><email value="guest7"/><pass value="guestpass"/></newuser>
        <cash_fun_time_left value="10"/><currency><item name="USD" id="10"/><item name="RUB" id="20"/></currency><prizes/><files/></xml>
        """;

    [Theory]
    [InlineData("a.b-c_7@example.com", "abc7")]
    [InlineData("@a.b-c@example.com", "abcexamplecom")]
    [InlineData("no-at-sign_here", "noatsignhere")]
    [InlineData("иван@example.com", "")]
    [InlineData("x@y@z", "x")]
    [InlineData("", "")]
    public void The_nickname_is_the_ascii_letters_and_digits_before_the_first_at_sign(string email, string nickname) =>
        Assert.Equal(nickname, StoreEMailModal.DeriveNickname(email));

    [Fact]
    public async Task Ending_the_e_mail_edit_overwrites_the_nickname_and_the_selected_entry_sends_its_currency_id()
    {
        await using var host = AtLobby(StartWithCurrencies);
        // The refusal only serves to end the request with a message the test can wait for; its
        // text isn't checked here.
        host.Answer("storeemail", FakeHttpAnswer.Ok("<xml><error text=\"x\" code=\"4\"/></xml>"));
        host.Open<StoreEMailModal>(Id);
        var dropdown = host.Pointer.Resolve(Modal + Id + "/ddCurrency").GetComponent<Dropdown>()!;
        Assert.Equal(["USD", "RUB"], dropdown.Options);

        // The order matters: the nickname is typed first, so that the end of the e-mail edit has
        // something to overwrite. "ivan.p" loses its dot and becomes "ivanp".
        host.Type(Id, "textNickname", "typed");
        host.Type(Id, "textMail", "ivan.p@example.com");
        Assert.Equal("ivanp", host.Field(Id, "textNickname").Value);

        // Index 1 is RUB, and the request must carry the id 20 from the start answer, neither the
        // name nor the index.
        dropdown.Value = 1;
        host.TapIn(Id, "btnRegister");
        host.RunUntil(() => host.Message() is not null);
        var sent = Assert.Single(host.Sent("storeemail"));
        Assert.Equal("20", Param(sent, "currency"));
        Assert.Equal("guestpass", Param(sent, "password"));
        Assert.Equal("ivanp", Param(sent, "nickname"));
    }

    /// <summary>
    /// Pairs of error code and expected English text. An empty code stands for an error element
    /// without a code attribute, which reads like code 10. Code 7 has an empty text, and the two
    /// spaces in the text of code 3 are part of what is compared.
    /// </summary>
    public static TheoryData<string, string> Codes()
    {
        var data = new TheoryData<string, string>();
        foreach (var (code, text) in new[]
                 {
                     ("1", "invalid email"), ("2", "password is too short"), ("3", "invalid  nickname"), ("4", "invalid currency"),
                     ("5", "email already used"), ("6", "nickname already used"), ("7", ""), ("8", "profile data unavailable"),
                     ("9", "error while saving email data"), ("10", "unknown error"), ("", "unknown error"),
                 })
            data.Add(code, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public async Task A_refused_store_names_the_code_lifts_spinner_and_lock_and_keeps_the_dialog(string code, string reason)
    {
        await using var host = AtLobby(StartWithCurrencies);
        LangStatics.CurrentLang = LangStatics.EN;
        var error = code.Length > 0 ? $"<error text=\"refused\" code=\"{code}\"/>" : "<error text=\"refused\"/>";
        // The delay of 0.3 seconds keeps the request open long enough to see the lock and the
        // spinner right after the tap.
        host.Answer("storeemail", FakeHttpAnswer.Ok($"<xml>{error}</xml>").After(0.3));
        var dialog = host.Open<StoreEMailModal>(Id);
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnRegister");
        Assert.True(dialog.lockedForExternalClose);
        Assert.True(host.SpinnerShown());
        host.RunUntil(() => host.Message() is not null);

        // This dialog puts a fixed prefix before the code's text, so code 7 leaves the prefix
        // alone.
        Assert.Equal("An error occurred: " + reason, host.Message()!.Message);
        Assert.False(dialog.lockedForExternalClose);
        Assert.False(host.SpinnerShown());
        Assert.Same(dialog, host.Dialog());
        // A login is a start request with an e-mail parameter. After a refusal none may have been
        // sent, while the guest's own start request has no such parameter and doesn't count.
        Assert.DoesNotContain(host.Sent("start"), r => Param(r, "email") is not null);
    }

    /// <summary>
    /// Three requests follow one another: storeemail, then a start request with the new e-mail and
    /// the guest's password, then a refresh. Each has its own answer set before the dialog is
    /// opened.
    /// </summary>
    [Fact]
    public async Task A_stored_e_mail_logs_in_with_the_guest_password_applies_the_answer_and_refreshes_a_second_later()
    {
        await using var host = AtLobby(StartWithCurrencies);
        host.Answer("storeemail", FakeHttpAnswer.Ok("<xml><result ok=\"1\"/></xml>"));
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer(options: 1)));
        host.Answer("refresh", FakeHttpAnswer.Ok("<xml><userinfo><cash value=\"0\"/><cash_fun value=\"0.29\"/><rating value=\"42\"/></userinfo><messages/></xml>"));
        host.Open<StoreEMailModal>(Id);
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnRegister");

        host.RunUntil(() => host.Model.NickName == "ivan", what: "the login answer is applied");
        var login = Assert.Single(host.Sent("start"), r => Param(r, "email") is not null);
        Assert.Equal(("ivan@example.com", "guestpass"), (Param(login, "email"), Param(login, "password")));
        Assert.Equal("ivan@example.com", host.Model.prefsData.Login);
        Assert.Equal(1234, host.Model.Balance);
        Assert.Equal(1, host.Model.Options);
        // The answer is in account mode 1, and only mode 0 counts as logged in, even though the
        // login has gone through.
        Assert.False(host.Model.IsLogin);
        Assert.NotNull(host.Dialog());
        // At this moment the login answer is applied but the dialog is still open and no refresh
        // is out. Both follow a second later, which the run of 1.1 seconds covers.
        Assert.Empty(host.Sent("refresh"));

        host.Run(1.1);
        Assert.Null(host.Dialog());
        Assert.Single(host.Sent("refresh"));
    }

    /// <summary>
    /// A null row stands for a request that fails on the network. An answer with neither a result
    /// nor an error element ends in the same message, so the player can't be left with a spinner
    /// that stays.
    /// </summary>
    [Theory]
    [InlineData("<xml/>", "An error occurred: unknown error")]
    [InlineData(null, "An error occurred: unknown error")]
    public async Task An_answer_with_neither_element_or_none_at_all_is_an_unknown_failure(string? xml, string message)
    {
        await using var host = AtLobby(StartWithCurrencies);
        LangStatics.CurrentLang = LangStatics.EN;
        host.Answer("storeemail", xml is null ? FakeHttpAnswer.NetworkFailure() : FakeHttpAnswer.Ok(xml));
        // Only a row with a network failure has a reason to log a warning, so the warning is
        // allowed but not demanded.
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        host.Open<StoreEMailModal>(Id);
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnRegister");
        host.RunUntil(() => host.Message() is not null);
        Assert.Equal(message, host.Message()!.Message);
        Assert.False(host.SpinnerShown());
    }

    [Fact]
    public async Task Without_a_currency_the_dialog_cannot_register_and_says_so_instead_of_failing()
    {
        await using var host = AtLobby(); // its start answer offers no currency
        LangStatics.CurrentLang = LangStatics.EN;
        host.Open<StoreEMailModal>(Id);
        Assert.False(host.Pointer.Resolve(Modal + Id + "/btnRegister").GetComponent<Button>()!.Interactable);
        host.Type(Id, "textMail", "ivan@example.com");
        // The disabled button can't be used to get here, so the click handler is called directly.
        // It has to check for a currency by itself, show the message and send nothing.
        host.Views.GetLayerById(UILayerStatics.UI_LAYER_MODAL).CurrentView!.GetComponent<StoreEMailModal>()!.onClick("registerButton");
        Assert.Equal(LangStatics.getString("RegView.noCurrency"), host.Message()?.Message);
        Assert.Empty(host.Sent("storeemail"));
        Assert.False(host.SpinnerShown());
    }

    [Fact]
    public async Task Already_registered_opens_the_login_dialog_without_automatic_login()
    {
        await using var host = AtLobby(StartWithCurrencies);
        host.Open<StoreEMailModal>(Id);
        host.TapIn(Id, "btnLogin");
        // The player has yet to enter the details of the existing account, so the dialog must wait
        // for them; a successful registration opens the same dialog with automatic login instead.
        Assert.False(Assert.IsType<LoginModal>(host.Dialog()).autoLogin);
    }
}

/// <summary>
/// Registration differs from storing an e-mail in two ways seen here: the player types a password
/// of their own, and an error code's text is shown without the prefix.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class RegisterModalTests
{
    private const string Id = "RegisterModal";

    /// <summary>
    /// Fills in the mail and the password only. The currency is left as the switch shows it, which
    /// is RUB until it is tapped.
    /// </summary>
    private static void Fill(AppHost host)
    {
        host.Type(Id, "textMail", "ivan@example.com");
        host.Type(Id, "textPassword", "secret77");
    }

    [Theory]
    [InlineData(false, "RUB")]
    [InlineData(true, "USD")]
    public async Task The_currency_switch_sends_the_chosen_currency_and_success_opens_the_automatic_login(bool usd, string currency)
    {
        await using var host = AtLobby();
        host.Answer("register", FakeHttpAnswer.Ok("<xml><result ok=\"1\"/></xml>"));
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer()));
        host.Open<RegisterModal>(Id);
        Fill(host);
        // The password field shows one star for each character, eight for "secret77", while the
        // real value is what gets stored further down.
        Assert.Equal("********", host.Field(Id, "textPassword").DisplayText);
        if (usd) host.TapIn(Id, "rowCurrency/btnCurrency");
        Assert.Equal(usd ? "USD" : "RUB", host.Text(Modal + Id + "/rowCurrency/btnCurrency"));
        host.TapIn(Id, "btnRegister");

        host.RunUntil(() => host.Dialog() is LoginModal);
        Assert.Equal(currency, Param(Assert.Single(host.Sent("register")), "currency"));
        Assert.Equal("ivan@example.com", host.Model.prefsData.Login);
        Assert.Equal("secret77", host.Secrets.Get("password"));
        // The automatic login may already have begun by the time the dialog is seen, so either the
        // flag or a start request with an e-mail parameter is accepted as proof.
        Assert.True(((LoginModal)host.Dialog()!).autoLogin || host.Sent("start").Any(r => Param(r, "email") is not null));
    }

    [Fact]
    public async Task A_register_refused_by_the_busy_client_lifts_spinner_and_lock_and_asks_to_try_again()
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        // The leaders request is answered only after five seconds. Until then the client is busy
        // and turns the registration down on the spot.
        host.Answer("get_winnings", FakeHttpAnswer.Ok("<xml><winnings/></xml>").After(5));
        var dialog = host.Open<RegisterModal>(Id);
        Fill(host);
        host.Get<global::App.LobbyCore.Signals.GetDataLeadersSignal>().Dispatch(); // the client is now busy for five seconds
        host.TapIn(Id, "btnRegister");

        // No time is run between the tap and these checks: the refusal comes back within the tap,
        // so lock and spinner must already be lifted again.
        Assert.Empty(host.Sent("register"));
        Assert.False(host.SpinnerShown());
        Assert.False(dialog.lockedForExternalClose);
        Assert.Equal("The server is busy. Please try again.", host.Message()?.Message);
    }

    /// <summary>
    /// An error element gives the text of its code alone, and for code 7 a dialog with an empty
    /// message. Only an answer without an error or result element gets the prefixed text.
    /// </summary>
    [Theory]
    [InlineData("<error text=\"x\" code=\"5\"/>", "email already used")]
    [InlineData("<error text=\"x\" code=\"10\"/>", "unknown error")]
    [InlineData("<error text=\"x\" code=\"7\"/>", "")]
    [InlineData("", "An error occurred: unknown error")]
    public async Task Refusals_show_the_code_text_alone_and_keep_the_dialog(string error, string message)
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        host.Answer("register", FakeHttpAnswer.Ok($"<xml>{error}</xml>"));
        var dialog = host.Open<RegisterModal>(Id);
        Fill(host);
        host.TapIn(Id, "btnRegister");
        host.RunUntil(() => host.Message() is not null);
        Assert.Equal(message, host.Message()!.Message);
        Assert.Same(dialog, host.Dialog());
        Assert.False(host.SpinnerShown());
        // The typed e-mail becomes the stored login only when registration succeeds, so a refusal
        // leaves it unset.
        Assert.Equal("", host.Model.prefsData.Login);
    }
}

/// <summary>
/// The restore dialog sends only the address. It closes when the server takes the request and stays
/// open otherwise, so the player can correct the address or try again.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class RestoreModalTests
{
    private const string Id = "RestoreModal";

    [Fact]
    public async Task An_empty_address_is_not_sent_and_says_why()
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        host.Open<RestoreModal>(Id);
        // Spaces alone count as an empty address, and the check happens before anything is sent.
        host.Type(Id, "textMail", "   ");
        host.TapIn(Id, "btnRestore");
        Assert.Equal("Please enter your e-mail address.", host.Message()?.Message);
        Assert.Empty(host.Sent("restore_password"));
    }

    [Fact]
    public async Task A_taken_request_closes_the_dialog_and_shows_the_servers_message()
    {
        await using var host = AtLobby();
        host.Answer("restore_password", FakeHttpAnswer.Ok("<xml><result ok=\"1\"/><msg type=\"restore\" notice_msg=\"Check your mail.\"/></xml>"));
        host.Open<RestoreModal>(Id);
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnRestore");
        // Waits for the dialog to close, by which time the message must be up; its text is the
        // notice_msg of the answer, not one of the client's own.
        host.RunUntil(() => host.Dialog() is null);
        Assert.Equal("ivan@example.com", Param(Assert.Single(host.Sent("restore_password")), "email"));
        Assert.Equal("Check your mail.", host.Message()?.Message);
    }

    /// <summary>
    /// A failed connection and an answer with neither result nor error share one message. An error
    /// with a code shows that code's text instead, so code 1 gives "invalid email".
    /// </summary>
    [Theory]
    [InlineData(null, "The request could not be sent. Check the connection and try again.")]
    [InlineData("<xml><error text=\"x\" code=\"1\"/></xml>", "invalid email")]
    [InlineData("<xml/>", "The request could not be sent. Check the connection and try again.")]
    public async Task A_lost_or_refused_request_keeps_the_dialog_and_shows_an_error(string? xml, string message)
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        host.Answer("restore_password", xml is null ? FakeHttpAnswer.NetworkFailure() : FakeHttpAnswer.Ok(xml));
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        var dialog = host.Open<RestoreModal>(Id);
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnRestore");
        host.RunUntil(() => host.Message() is not null);
        Assert.Equal(message, host.Message()!.Message);
        Assert.Same(dialog, host.Dialog());
    }

    [Fact]
    public async Task Texts_in_both_languages()
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.RU;
        host.Open<RestoreModal>(Id);
        Assert.Equal(("ПАРОЛЬ", "почта:", "ВОССТАНОВИТЬ"),
            (host.Text(Modal + Id + "/txtCaption"), host.Text(Modal + Id + "/labelMail"), host.Text(Modal + Id + "/btnRestore/txt")));
        LangStatics.CurrentLang = LangStatics.EN;
        // The dialog is already open at this point, so the new language reaches its texts through
        // SetLang on the views.
        host.Views.SetLang();
        Assert.Equal(("PASSWORD", "email:"), (host.Text(Modal + Id + "/txtCaption"), host.Text(Modal + Id + "/labelMail")));
    }
}
