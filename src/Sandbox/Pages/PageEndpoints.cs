/*
 * Serves the HTML pages that the game's links open, plus two administration views. The player
 * pages take a token from the query or form, and Find turns it into an account for one purpose
 * ("auth", "pay" or "reset"); no account means a 403 page. The pay and reset forms carry their
 * token in a hidden field, so the POST looks the account up again rather than relying on the
 * earlier GET. The administration views use no token and instead refuse clients that are not on
 * the loopback address. The HTML is assembled by Page, which inserts the body as given, so
 * handlers pass stored or submitted text through H first.
 */
using System.Net;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sandbox.Lobby;
using Sandbox.Security;
using Sandbox.Storage;

namespace Sandbox.Pages;

/// <summary>
/// The browser pages behind the addresses of "get_auth_token" (profile, support) and
/// "getbankiframe" (the pay page), and the loopback-only error-report view.
/// </summary>
public static class PageEndpoints
{
    /// <summary>Sandbox credits the pay page offers, in whole currency units.</summary>
    public static readonly int[] PayAmounts = [10, 50, 100];

    public static void Map(IEndpointRouteBuilder app, AccountStore store, LobbyApi api)
    {
        app.MapGet("/auth", (HttpContext http) =>
        {
            Account? a = Find(store, api, http.Request.Query["token"], "auth");
            if (a is null)
                return Page(StatusCodes.Status403Forbidden, "Link expired", "<p>This link is no longer valid. Open the page again from the game.</p>");
            // A missing "url" gives an empty string, which selects the profile page just as
            // "/profile" does.
            string url = http.Request.Query["url"].ToString();
            return url switch
            {
                "" or "/profile" => Page(200, "Your profile", $"""
                    <table>
                    <tr><th>Nickname</th><td>{H(a.Nickname)}</td></tr>
                    <tr><th>Login</th><td>{H(a.Login)}</td></tr>
                    <tr><th>Player number</th><td>{a.Id}</td></tr>
                    <tr><th>Balance</th><td>{LobbyXml.FormatMoney(a.RealCents)} {H(a.Currency)}</td></tr>
                    <tr><th>Coins</th><td>{LobbyXml.FormatMoney(a.FunCents)}</td></tr>
                    <tr><th>Level</th><td>{a.Rating}</td></tr>
                    </table>
                    """),
                "/message/go/1" => Page(200, "Support", $"""
                    <p>Need help, {H(a.Nickname)}? This is a local sandbox server: there is no support desk behind it.</p>
                    <p>Problems the game reported are listed on this machine at <code>/admin/errors</code>.</p>
                    """),
                _ => Page(StatusCodes.Status404NotFound, "Not found", "<p>There is no such page.</p>"),
            };
        });

        app.MapGet("/pay", (HttpContext http) =>
        {
            // Kept as a string because the form below has to send the same token back.
            string token = http.Request.Query["token"].ToString();
            Account? a = Find(store, api, token, "pay");
            if (a is null)
                return Page(StatusCodes.Status403Forbidden, "Link expired", "<p>This payment link is no longer valid. Open the cashier again from the game.</p>");
            // The button value is the plain number that the POST parses: 50 is sent as "50" and
            // labelled "Add 50.00" with the account's currency.
            string buttons = string.Concat(PayAmounts.Select(n =>
                $"""<button type="submit" name="amount" value="{n}">Add {n}.00 {H(a.Currency)}</button> """));
            return Page(200, "Add funds", $"""
                <p>Balance of {H(a.Nickname)}: {LobbyXml.FormatMoney(a.RealCents)} {H(a.Currency)}</p>
                <p>This sandbox takes no real payments; the buttons credit test money.</p>
                <form method="post" action="/pay"><input type="hidden" name="token" value="{H(token)}">{buttons}</form>
                <p>When you are done, return to the game and press OK.</p>
                """);
        });

        app.MapPost("/pay", async (HttpContext http) =>
        {
            // Checked first because ReadFormAsync throws on a body that is not a form.
            if (!http.Request.HasFormContentType)
                return Page(StatusCodes.Status400BadRequest, "Bad request", "<p>Expected a form.</p>");
            var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
            Account? a = Find(store, api, form["token"], "pay");
            if (a is null)
                return Page(StatusCodes.Status403Forbidden, "Link expired", "<p>This payment link is no longer valid.</p>");
            // The submitted amount need not come from one of the buttons, so it must match
            // PayAmounts again. A missing or non-numeric field fails the parse and gets the same
            // answer.
            if (!int.TryParse(form["amount"], out int amount) || !PayAmounts.Contains(amount))
                return Page(StatusCodes.Status400BadRequest, "Bad request", "<p>Unknown amount.</p>");
            // Balances are kept in hundredths while the form sends whole units: 50 becomes 5000,
            // which FormatMoney shows as "50.00". The long factor makes the multiplication 64-bit.
            await store.CreditRealAsync(a.Id, amount * 100L).ConfigureAwait(false);
            return Page(200, "Payment received", $"<p>{amount}.00 {H(a.Currency)} were added. Return to the game and press OK.</p>");
        });

        app.MapGet("/reset", (HttpContext http) =>
        {
            string token = http.Request.Query["token"].ToString();
            Account? a = Find(store, api, token, "reset");
            if (a is null)
                return Page(StatusCodes.Status403Forbidden, "Link expired", "<p>This reset link is no longer valid. Ask for a new one in the game.</p>");
            return Page(200, "New password", $"""
                <p>Choose a new password for {H(a.Login)} (6 to 32 letters and digits).</p>
                <form method="post" action="/reset"><input type="hidden" name="token" value="{H(token)}">
                <input type="password" name="password" minlength="6" maxlength="32"> <button type="submit">Save</button></form>
                """);
        });

        app.MapPost("/reset", async (HttpContext http) =>
        {
            if (!http.Request.HasFormContentType)
                return Page(StatusCodes.Status400BadRequest, "Bad request", "<p>Expected a form.</p>");
            var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
            // Needed twice: to find the account here and to delete the token once the password is
            // stored.
            string token = form["token"].ToString();
            Account? a = Find(store, api, token, "reset");
            if (a is null)
                return Page(StatusCodes.Status403Forbidden, "Link expired", "<p>This reset link is no longer valid.</p>");
            string password = form["password"].ToString();
            // The minlength and maxlength of the form bind only the browser, so the rule is
            // applied again here. A refusal returns before the token is deleted, which lets the
            // player go back and use the same link again.
            if (!LobbyApi.IsValidPassword(password))
                return Page(StatusCodes.Status400BadRequest, "Not accepted", "<p>The password must be 6 to 32 letters and digits. Go back and try again.</p>");
            // The form may have been read on a socket thread (InlineDispatch): the hash, tens of milliseconds, runs on the pool.
            string hash = await Task.Run(() => api.Hasher.Hash(password)).ConfigureAwait(false);
            // The password is stored before the token is deleted: if storing throws, the link has
            // not been used up and the player can retry. Swapping the two would lose the link
            // without changing the password.
            await store.SetPasswordAsync(a.Id, hash).ConfigureAwait(false);
            await store.DeleteAuthTokenAsync(Digests.Sha256Hex(token)).ConfigureAwait(false);
            return Page(200, "Password changed", "<p>Log in in the game with your new password.</p>");
        });

        app.MapGet("/admin/outbox", (HttpContext http) =>
        {
            if (!IsLoopback(http))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            // The getter returns a copy made under the outbox's lock, so messages added meanwhile
            // do not disturb the enumeration below.
            var messages = api.Outbox.Messages;
            if (http.Request.Query["format"] == "json")
                return Results.Json(messages);
            // The outbox lists its newest message last; the table turns that round, while the JSON
            // answer keeps the stored order. The "u" format prints UTC, so an At of 0 would read
            // "1970-01-01 00:00:00Z".
            string rows = string.Concat(messages.Reverse().Select(m =>
                $"<tr><td>{DateTimeOffset.FromUnixTimeSeconds(m.At):u}</td><td>{H(m.To)}</td><td><a href=\"{H(m.Link)}\">reset password</a></td></tr>"));
            return Page(200, "Outbox", $"<p>Messages this server would have mailed.</p><table>{rows}</table>");
        });

        app.MapGet("/admin/errors", (HttpContext http) =>
        {
            if (!IsLoopback(http))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            var reports = store.ErrorReports(500);
            if (http.Request.Query["format"] == "json")
                return Results.Json(reports);
            // The account cell stays empty for a report stored without a session. Packet, type and
            // body originate in uploads, so they are encoded before they enter the table.
            string rows = string.Concat(reports.Select(r =>
                $"<tr><td>{r.Id}</td><td>{DateTimeOffset.FromUnixTimeSeconds(r.ReceivedAt):u}</td><td>{r.AccountId}</td><td>{H(r.Packet)}</td><td>{H(r.Type ?? "")}</td><td><pre>{H(r.Body)}</pre></td></tr>"));
            return Page(200, "Error reports", $"<table><tr><th>#</th><th>received</th><th>account</th><th>packet</th><th>type</th><th>text</th></tr>{rows}</table>");
        });
    }

    /// <summary>
    /// A connection without a remote address counts as not loopback, so the administration views
    /// refuse it.
    /// </summary>
    internal static bool IsLoopback(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    /// <summary>
    /// Tokens are looked up by their SHA-256 hash, so the plain token is not handed to the store. A
    /// missing or empty token returns null without a lookup, and callers treat that like a token
    /// that was not found.
    /// </summary>
    private static Account? Find(AccountStore store, LobbyApi api, string? token, string purpose) =>
        string.IsNullOrEmpty(token) ? null : store.FindAuthToken(Digests.Sha256Hex(token), purpose, api.Now);

    /// <summary>
    /// Encodes for element text and quoted attribute values alike: "&lt;" becomes "&amp;lt;" and a
    /// double quote becomes "&amp;quot;".
    /// </summary>
    internal static string H(string s) => HtmlEncoder.Default.Encode(s);

    /// <summary>
    /// Only the title is encoded here; the body is inserted as markup, so callers must encode the
    /// values they put into it. The two dollar signs make double braces the placeholders, which
    /// lets the single braces of the CSS stand as plain text.
    /// </summary>
    internal static IResult Page(int status, string title, string body) => Results.Content($$"""
        <!doctype html>
        <html><head><meta charset="utf-8"><title>{{H(title)}}</title>
        <style>body{font-family:sans-serif;margin:2em;background:#1d1b2f;color:#eee} th{text-align:left;padding-right:1em}
        button{margin:.3em;padding:.5em 1em} pre{white-space:pre-wrap}</style>
        </head><body><h1>{{H(title)}}</h1>
        {{body}}
        </body></html>
        """, "text/html; charset=utf-8", null, status);
}
