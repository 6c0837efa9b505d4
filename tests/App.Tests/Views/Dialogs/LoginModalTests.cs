/*
 * Checks signing in through the login dialog, from typed or prefilled fields to the values applied
 * to the model. A login goes out as a "start" request that carries an email parameter, which is
 * how the tests pick it out of the host's request log. AnswerLogin scripts its answer, Submit
 * fills in and sends the form, and RunUntil or Settle lets the answer arrive. The outcomes differ
 * in what remains: success closes the dialog and applies the data, a refusal keeps it open under a
 * message, and a transport failure closes it without applying anything.
 */
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using Engine.Testing.Fakes;
using Engine.UI;
using static App.Tests.Views.Dialogs.DialogHost;

namespace App.Tests.Views.Dialogs;

[Collection(LobbyStaticsCollection.Name)]
public class LoginModalTests
{
    private const string Id = "LoginModal";

    /// <summary>
    /// Fills both fields and taps login, then returns without waiting for the answer, so a caller
    /// can inspect the waiting state first. The dialog must already be open.
    /// </summary>
    private static void Submit(Scenarios.AppHost host, string mail = "ivan@example.com", string password = "secret77")
    {
        host.Type(Id, "textMail", mail);
        host.Type(Id, "textPassword", password);
        host.TapIn(Id, "btnLogin");
    }

    [Fact]
    public async Task A_successful_login_is_applied_in_order_stored_and_closes_the_dialog_with_spinner_and_lock_lifted()
    {
        await using var host = AtLobby();
        // The delay keeps the request pending long enough for the lock, the spinner and the masked
        // password to be observed.
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer()).After(0.5));
        var dialog = host.Open<LoginModal>(Id);
        Assert.False(host.Pointer.Resolve(Modal + Id + "/btnRegister").ActiveSelf);

        // The listeners are attached after the lobby and the dialog are up, so the list holds only
        // what the login itself raises.
        var events = new List<string>();
        host.Model.balanceChangedSignal.AddListener(v => events.Add("balance " + v));
        host.Model.expChangedSignal.AddListener(_ => events.Add("rating " + host.Model.Rating));
        host.Model.isLoginChangedSignal.AddListener(v => events.Add("login " + v + " options " + host.Model.Options));

        Submit(host);
        // The lock and the spinner cover the time the answer is pending; both must be lifted again
        // on every way out, or the player would be stuck.
        Assert.True(dialog.lockedForExternalClose);
        Assert.True(host.SpinnerShown());
        // The password is masked on screen and kept as typed.
        Assert.Equal("********", host.Field(Id, "textPassword").DisplayText);

        host.RunUntil(() => host.Dialog() is null, what: "the dialog closes");
        Assert.False(host.SpinnerShown());
        var login = Assert.Single(host.Sent("start"), r => Param(r, "email") is not null);
        Assert.Equal("ivan@example.com", Param(login, "email"));
        Assert.Equal("secret77", Param(login, "password"));

        var m = host.Model;
        Assert.Equal("http://127.0.0.1:9/gs2", m.GameServer);
        Assert.Equal("ivan@example.com", m.prefsData.Login);
        // The password goes to the secret store, while the mail address goes to the ordinary
        // preferences.
        Assert.Equal("secret77", host.Secrets.Get("password"));
        Assert.Equal("RUB", m.Currency);
        Assert.Equal(32, m.BonusTime);
        Assert.Equal(29, m.FunBalance);
        Assert.Equal(1234, m.Balance);
        Assert.Equal("ivan", m.prefsData.NickName);
        Assert.Equal("77", m.prefsData.UserID);
        Assert.True(m.IsLogin);
        // Order matters to listeners: both balances come first, then the rating, which the model
        // must already hold when the experience signal fires. The login state is raised last, as
        // False and then True, with Options already 0 at both, so a listener to the login finds
        // the model filled.
        Assert.Equal(["balance 29", "balance 1234", "rating 42", "login False options 0", "login True options 0"], events);
    }

    /// <summary>
    /// The text attribute picks the wording: 8 has its own sentence, while an unlisted, missing or
    /// empty text becomes "unknown error". A code makes the answer a refusal even when the text is
    /// empty. The third column only tells the cases apart in the test list.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // error element, reason filled into the frame (English)
        { """<error text="8"/>""", "Incorrect login or password.", "text 8" },
        { """<error text="3" code="3"/>""", "unknown error", "other text" },
        { """<error code="5"/>""", "unknown error", "no text" },
        { """<error text="" code="5"/>""", "unknown error", "empty text with a code" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_shows_the_reason_signs_out_keeps_the_fields_and_applies_nothing(string error, string reason, string _)
    {
        await using var host = AtLobby();
        LangStatics.CurrentLang = LangStatics.EN;
        // Starting signed in makes the later check meaningful: the refusal itself has to clear the
        // flag.
        host.Model.IsLogin = true;
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer(error)));
        var dialog = host.Open<LoginModal>(Id);
        Submit(host);
        host.RunUntil(() => host.Message() is not null, what: "the refusal message");

        Assert.Equal("ERROR", host.Message()!.Caption);
        Assert.Equal("An error occurred: " + reason, host.Message()!.Message);
        Assert.Same(dialog, host.Dialog());
        Assert.False(dialog.lockedForExternalClose);
        Assert.False(host.SpinnerShown());
        Assert.False(host.Model.IsLogin);
        Assert.Equal("", host.Model.prefsData.Login);
        // The scripted answer still carries the user data next to the error, so this shows that
        // the balance in it was not taken over.
        Assert.NotEqual(1234, host.Model.Balance);
        Assert.Equal("ivan@example.com", host.Field(Id, "textMail").Value);
    }

    [Fact]
    public async Task An_answer_without_userinfo_is_a_refusal_and_an_empty_error_text_without_code_is_a_success()
    {
        // Each case gets its own host in its own block, so the first is disposed before the second
        // is built and leaves no request or model state behind.
        await using (var host = AtLobby())
        {
            host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer(userinfo: false)));
            host.Open<LoginModal>(Id);
            Submit(host);
            host.RunUntil(() => host.Message() is not null);
            Assert.NotNull(host.Dialog());
            Assert.Equal(0, host.Model.Balance);
        }
        await using (var host = AtLobby())
        {
            // An error element alone does not refuse: with an empty text and no code the login
            // counts as successful and the user data is applied.
            host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer("""<error text=""/>""")));
            host.Open<LoginModal>(Id);
            Submit(host);
            host.RunUntil(() => host.Dialog() is null);
            Assert.Null(host.Message());
            Assert.Equal(1234, host.Model.Balance);
        }
    }

    [Fact]
    public async Task A_transport_failure_closes_the_dialog_and_lifts_the_spinner_without_a_message_of_its_own()
    {
        await using var host = AtLobby();
        host.AnswerLogin(FakeHttpAnswer.WithStatus(500, "Server Error"));
        host.Test.ExpectLog(Engine.Diagnostics.LogKind.Warning, "", required: false);
        host.Open<LoginModal>(Id);
        Submit(host);
        host.RunUntil(() => host.Dialog() is null);
        Assert.False(host.SpinnerShown());
        // An empty stored login shows that nothing was remembered from an attempt the server did
        // not answer properly.
        Assert.Equal("", host.Model.prefsData.Login);
        // What shows is the lobby client's connection dialog, not a login refusal.
        Assert.Equal(LangStatics.getString("Message.error.connectionText"), host.Message()?.Message);
    }

    [Fact]
    public async Task Empty_fields_send_nothing_and_a_double_tap_handles_one_answer_once()
    {
        await using var host = AtLobby();
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer()).After(1));
        host.Open<LoginModal>(Id);
        // Only the mail is filled in, so the tap must stop before a request is made; the dialog
        // stays open and is completed below.
        host.Type(Id, "textMail", "ivan@example.com");
        host.TapIn(Id, "btnLogin");
        host.Settle(5);
        Assert.DoesNotContain(host.Sent("start"), r => Param(r, "email") is not null);

        var applied = 0;
        // Only True is counted, because one successful login raises the signal twice, first with
        // False and then with True.
        host.Model.isLoginChangedSignal.AddListener(v => { if (v) applied++; });
        host.Type(Id, "textPassword", "secret77");
        host.TapIn(Id, "btnLogin");
        host.TapIn(Id, "btnLogin");
        host.RunUntil(() => host.Dialog() is null);
        // The extra time gives an answer to a second request the chance to show up and raise the
        // count to 2.
        host.Settle(60);
        Assert.Equal(1, applied);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public async Task Automatic_login_submits_the_prefilled_values_once_and_only_in_the_real_money_mode(int mode, int expected)
    {
        await using var host = AtLobby();
        host.Model.Options = mode;
        host.Model.prefsData.Login = "ivan@example.com";
        host.Model.prefsData.Password = "secret77";
        // The refusal keeps the dialog open after the answer, which is what could lead to a second
        // automatic attempt. Clearing autoLogin limits it to one request.
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer("""<error text="3"/>""")));
        var dialog = host.Open<LoginModal>(Id, true);
        host.Settle(30);
        Assert.Equal(expected, host.Sent("start").Count(r => Param(r, "email") is not null));
        Assert.False(dialog.autoLogin);
        // Outside the real money mode the stored login is not even put into the field, so there is
        // nothing to submit.
        Assert.Equal(mode == 0 ? "ivan@example.com" : "", host.Field(Id, "textMail").Value);
    }

    [Fact]
    public async Task A_dialog_closed_while_waiting_takes_its_spinner_along_and_its_late_answer_changes_nothing()
    {
        await using var host = AtLobby();
        host.AnswerLogin(FakeHttpAnswer.Ok(LoginAnswer()).After(1));
        var dialog = host.Open<LoginModal>(Id);
        Submit(host);
        Assert.True(host.SpinnerShown());
        dialog.CloseView(); // replaced or closed from elsewhere while the answer is on its way
        host.Step();
        Assert.False(host.SpinnerShown());
        // The wait runs past the one-second answer, so it arrives after the dialog has gone;
        // neither the stored login nor the login state may change.
        host.Settle(150);
        Assert.Single(host.Sent("start"), r => Param(r, "email") is not null);
        Assert.Equal("", host.Model.prefsData.Login);
        Assert.False(host.Model.IsLogin);

        // The abandoned attempt must not block a new dialog, whose restore button leads on to the
        // password recovery.
        host.Open<LoginModal>(Id);
        host.TapIn(Id, "btnRestore");
        Assert.IsType<RestoreModal>(host.Dialog());
    }

    [Fact]
    public async Task Texts_follow_the_language()
    {
        await using var host = AtLobby();
        // Set before opening, so these labels come from the dialog's own start; the English ones
        // further down come from relabelling it while open.
        LangStatics.CurrentLang = LangStatics.RU;
        host.Open<LoginModal>(Id);
        Assert.Equal("ВХОД", host.Text(Modal + Id + "/txtCaption"));
        Assert.Equal("пароль", host.Text(Modal + Id + "/labelPassword"));
        Assert.Equal("ВОССТАНОВИТЬ", host.Text(Modal + Id + "/btnRestore/txt"));
        LangStatics.CurrentLang = LangStatics.EN;
        host.Views.SetLang();
        Assert.Equal("LOGIN", host.Text(Modal + Id + "/txtCaption"));
        Assert.Equal("email", host.Text(Modal + Id + "/labelMail"));
    }
}
