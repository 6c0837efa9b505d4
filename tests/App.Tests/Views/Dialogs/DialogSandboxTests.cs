/*
 * Runs the account, recovery, profile and winnings dialogs against a live sandbox server, so
 * requests are judged by what the server stores as well as by what the app shows. Each test starts
 * its own host through AtLobby, works the dialogs by typing and tapping, and waits with RunUntil
 * for an answer to change the dialog or message layer. Host.Control reaches the server's store
 * directly, both to check accounts and to add data for the app to read.
 */
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.Scenarios;
using App.Views;
using Engine.UI;
using static App.Tests.Views.Dialogs.DialogHost;

namespace App.Tests.Views.Dialogs;

/// <summary>The dialogs against the sandbox: what the server makes of their requests, and how its answers show.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class DialogSandboxTests
{
    /// <summary>
    /// Inside this class the name hides the scripted AtLobby imported from DialogHost, so these
    /// tests reach the sandbox. The language is set before the start because the message checks
    /// compare English texts.
    /// </summary>
    private static async Task<AppHost> AtLobby()
    {
        var host = await AppHost.CreateAsync();
        LangStatics.CurrentLang = LangStatics.EN;
        host.Start();
        host.RunUntilLobby();
        return host;
    }

    [Fact]
    public async Task A_guest_stores_an_e_mail_account_logs_in_with_it_and_a_wrong_password_is_refused_with_code_8()
    {
        await using var host = await AtLobby();
        // Storing an e-mail account asks for no new password, so the guest's generated one must be
        // kept here for the login at the end.
        var guestPassword = host.Secrets.Get("password");
        Assert.NotEmpty(guestPassword);

        host.Open<StoreEMailModal>("StoreEMailModal");
        host.Type("StoreEMailModal", "textMail", "ivan.p@example.com");
        host.Pointer.Resolve(Modal + "StoreEMailModal/ddCurrency").GetComponent<Dropdown>()!.Value = 1; // RUB, id 2
        host.TapIn("StoreEMailModal", "btnRegister");
        host.RunUntil(() => host.Dialog() is null, what: "stored, logged in and refreshed");

        // The request sends the currency's id and not its position in the list: index 1 goes out
        // as 2.
        Assert.Equal("2", host.Requests("storeemail").Single().Param("currency"));
        var account = host.Control.Store.FindByLogin("ivan.p@example.com")!.Value.Account;
        // No nickname was typed, so it comes from the address: "ivan.p" loses its dot and becomes
        // "ivanp".
        Assert.Equal(("ivanp", "RUB"), (account.Nickname, account.Currency));
        Assert.Equal(("ivanp", "RUB"), (host.Model.NickName, host.Model.Currency));
        // The dialog can close before the refresh has reached the server, so the absence of an
        // error message is checked only after this wait.
        host.RunUntil(() => host.Requests("refresh").Count > 0, what: "the refresh reaches the server");
        Assert.Null(host.Message());

        // A nickname the server does not take is refused with its code 3.
        host.Open<StoreEMailModal>("StoreEMailModal");
        host.Type("StoreEMailModal", "textMail", "other@example.com");
        host.Field("StoreEMailModal", "textNickname").Value = "x!";
        host.TapIn("StoreEMailModal", "btnRegister");
        host.RunUntil(() => host.Message() is not null);
        Assert.Equal("An error occurred: invalid  nickname", host.Message()!.Message);
        // The message has to be closed, or the next wait for one would end at once on this old
        // text.
        host.Tap("Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL/MessageModal/btnClose");

        host.Open<LoginModal>("LoginModal");
        host.Type("LoginModal", "textMail", "ivan.p@example.com");
        host.Type("LoginModal", "textPassword", "wrongpass1");
        host.TapIn("LoginModal", "btnLogin");
        host.RunUntil(() => host.Message() is not null);
        Assert.Equal("An error occurred: Incorrect login or password.", host.Message()!.Message);
        host.Tap("Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL/MessageModal/btnClose");

        // The dialog stayed open after the refusal and still holds the address, so only the
        // password is replaced.
        host.Field("LoginModal", "textPassword").Value = guestPassword;
        host.TapIn("LoginModal", "btnLogin");
        host.RunUntil(() => host.Dialog() is null);
        Assert.Equal("ivan.p@example.com", host.Model.prefsData.Login);
        // The id shows that the login led back to the account made from the guest and did not
        // create another.
        Assert.Equal(account.Id.ToString(), host.Model.prefsData.UserID);
    }

    [Fact]
    public async Task Registration_creates_the_account_in_the_chosen_currency_and_recovery_shows_the_servers_answer()
    {
        await using var host = await AtLobby();
        host.Open<RegisterModal>("RegisterModal");
        host.Type("RegisterModal", "textMail", "olga@example.com");
        host.Type("RegisterModal", "textPassword", "secret77");
        host.TapIn("RegisterModal", "rowCurrency/btnCurrency"); // USD
        host.TapIn("RegisterModal", "btnRegister");
        // A successful registration replaces the dialog with the login dialog, from which the
        // recovery below starts.
        host.RunUntil(() => host.Dialog() is LoginModal);
        Assert.Equal("USD", host.Control.Store.FindByLogin("olga@example.com")!.Value.Account.Currency);

        host.TapIn("LoginModal", "btnRestore");
        host.Type("RestoreModal", "textMail", "olga@example.com");
        host.TapIn("RestoreModal", "btnRestore");
        // Both conditions are needed: the recovery dialog must have closed and the server's answer
        // must be on show.
        host.RunUntil(() => host.Dialog() is null && host.Message() is not null);
        Assert.Contains("new password", host.Message()!.Message);
        // A separate client reads the sandbox's outbox, which proves that a mail was produced and
        // not only announced in the app.
        using var http = new HttpClient();
        Assert.Contains("olga@example.com", await http.GetStringAsync(host.Sandbox.BaseAddress + "admin/outbox?format=json"));
    }

    [Fact]
    public async Task The_profile_page_the_account_dialog_opens_is_served_and_the_winnings_list_shows_the_servers_winners()
    {
        await using var host = await AtLobby();
        host.Open<ExitModal>("ExitModal");
        host.TapIn("ExitModal", "btnInfo");
        host.RunUntil(() => host.Browser.Opened.Count == 1);
        var url = host.Browser.Opened[0];
        Assert.EndsWith("&url=/profile", url);
        // The page is fetched by a fresh client that shares nothing with the app, so the address
        // alone must be enough to identify the player.
        using (var http = new HttpClient())
        {
            var page = await http.GetAsync(url);
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            Assert.Contains(host.Model.prefsData.NickName, await page.Content.ReadAsStringAsync());
        }

        // The amounts are hundredths: 120000 is shown as 1200.00 and 750 as 7.50, each with its
        // currency's sign. The winner added second is listed first.
        await host.Control.Store.AddWinningAsync(new Sandbox.Storage.Winning("anna", 120000, "RUB"), 1);
        await host.Control.Store.AddWinningAsync(new Sandbox.Storage.Winning("boris", 750, "USD"), 2);
        var dialog = host.Open<LeadersModal>("LeadersModal");
        host.RunUntil(() => dialog.leaderItems.Count == 2);
        Assert.Equal([("boris", "$7.50"), ("anna", "Р 1200.00")], dialog.leaderItems.Select(r => (r.Name, r.Value)));
    }
}
