/*
 * Lets a test drive the sandbox over HTTP by mapping routes under /test onto one SandboxControl,
 * its account store and the shared SandboxOptions. A handler with a JSON body gets it through
 * Read, which turns unreadable JSON into null, checks it, and only then changes state. Scripts
 * queued here are later taken by TestControlMiddleware, which also fills the request list returned
 * here. That middleware lets /test paths through untouched, so calls to these routes neither show
 * up in the list nor use up a script.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sandbox.Storage;

namespace Sandbox.TestControl;

/// <summary>
/// HTTP face of <see cref="SandboxControl"/>, mapped only with --test-control:
/// GET /test/requests[?kind=k], DELETE /test/requests, POST /test/script
/// {"kind","action","delayMs","status","errorText","errorCode","times"}, POST /test/reset[?data=true],
/// POST /test/accounts/{id} {"mode","defaultMode","funCents","realCents","errorLog","rating","bonusInSeconds"},
/// POST /test/accounts/{id}/messages {"type","noticeType","timeout","text"},
/// POST /test/accounts/{id}/prizes {"amount"}, POST /test/winnings {"user","amountCents","currency"},
/// POST /test/settings {"needUpdate","defaultAccountMode"}, GET /test/balances.
/// </summary>
public static class TestControlEndpoints
{
    /// <summary>
    /// Shared by Read and the JSON answers that list requests. The converter maps enum names in
    /// camel case, so "action":"drop" becomes FaultAction.Drop.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// The defaults repeat those of Fault, so keep the two in step. A body without "action" binds
    /// to the enum's zero value, Delay.
    /// </summary>
    public sealed record ScriptBody(string Kind, FaultAction Action, int DelayMs = 0, int Status = 500, string ErrorText = "3", string? ErrorCode = null, int Times = 1);
    /// <summary>
    /// An omitted nullable field reaches UpdateAccountAsync as null, which keeps "not given"
    /// distinct from an explicit 0.
    /// </summary>
    public sealed record AccountBody(int? Mode, bool DefaultMode = false, long? FunCents = null, long? RealCents = null, int? ErrorLog = null, int? Rating = null, long? BonusInSeconds = null);
    public sealed record MessageBody(string Type = "info", string NoticeType = "info", int Timeout = 10, string Text = "");
    public sealed record PrizeBody(int Amount);
    public sealed record WinningBody(string User, long AmountCents, string Currency = "USD");
    public sealed record SettingsBody(int? NeedUpdate, int? DefaultAccountMode);

    public static void Map(IEndpointRouteBuilder app, SandboxControl control, SandboxOptions options, Func<long> now)
    {
        var g = app.MapGroup("/test");
        g.MapGet("/requests", (HttpContext http) =>
        {
            // Without the parameter this is null and the full list is returned; "?kind=" gives an
            // empty string and filters on that.
            string? kind = http.Request.Query["kind"];
            var list = kind is null ? control.Requests : control.RequestsOf(kind);
            // Query pairs go out as two-element arrays, which keeps order and repeats: a=1&a=2
            // becomes [["a","1"],["a","2"]], where an object would need unique names.
            return Results.Json(list.Select(r => new
            {
                r.Sequence, r.Method, r.Path, r.Kind, r.RawQuery,
                Query = r.Query.Select(p => new[] { p.Key, p.Value }),
                r.Headers, r.Body,
            }), Json);
        });
        g.MapDelete("/requests", () => { control.ClearRequests(); return Results.NoContent(); });
        g.MapPost("/script", async (HttpContext http) =>
        {
            var b = await Read<ScriptBody>(http).ConfigureAwait(false);
            // TakeFault dequeues a script before it looks at Times, so a count of 0 would still be
            // served once; it is refused here.
            if (b is null || string.IsNullOrEmpty(b.Kind) || b.Times < 1)
                return Results.BadRequest(new { error = "expected {kind, action, ...} with times >= 1" });
            control.Script(b.Kind, new Fault(b.Action, b.DelayMs, b.Status, b.ErrorText, b.ErrorCode, b.Times));
            return Results.NoContent();
        });
        g.MapPost("/reset", async (HttpContext http) =>
        {
            // Only the exact text "true" deletes stored rows; "True" or "1" clears just the
            // recorded requests and scripts.
            await control.ResetAsync(http.Request.Query["data"] == "true").ConfigureAwait(false);
            return Results.NoContent();
        });
        g.MapPost("/accounts/{id:long}", async (HttpContext http, long id) =>
        {
            var b = await Read<AccountBody>(http).ConfigureAwait(false);
            if (b is null)
                return Results.BadRequest(new { error = "expected a JSON object" });
            // The bonus arrives as an offset and is stored as a point on the server's clock: with
            // now() at 1000, 60 becomes 1060.
            bool found = await control.Store.UpdateAccountAsync(id, b.Mode, b.DefaultMode, b.FunCents, b.RealCents, b.ErrorLog, b.Rating,
                b.BonusInSeconds is long s ? now() + s : null).ConfigureAwait(false);
            return found ? Results.NoContent() : Results.NotFound();
        });
        g.MapPost("/accounts/{id:long}/messages", async (HttpContext http, long id) =>
        {
            var b = await Read<MessageBody>(http).ConfigureAwait(false);
            // An unreadable body and an unknown account both answer 404 here. An empty object is
            // valid and takes the record's defaults.
            if (b is null || control.Store.GetAccount(id) is null)
                return Results.NotFound();
            await control.Store.AddMessageAsync(id, new ServerMessage(b.Type, b.NoticeType, b.Timeout, b.Text)).ConfigureAwait(false);
            return Results.NoContent();
        });
        g.MapPost("/accounts/{id:long}/prizes", async (HttpContext http, long id) =>
        {
            var b = await Read<PrizeBody>(http).ConfigureAwait(false);
            if (b is null || control.Store.GetAccount(id) is null)
                return Results.NotFound();
            // Returns the new prize's id so that the caller can refer to it later.
            return Results.Json(new { id = await control.Store.AddPrizeAsync(id, b.Amount).ConfigureAwait(false) });
        });
        g.MapPost("/winnings", async (HttpContext http) =>
        {
            var b = await Read<WinningBody>(http).ConfigureAwait(false);
            // The user is only checked for being non-empty, not looked up among the accounts.
            if (b is null || string.IsNullOrEmpty(b.User))
                return Results.BadRequest(new { error = "expected {user, amountCents, currency}" });
            await control.Store.AddWinningAsync(new Winning(b.User, b.AmountCents, b.Currency), now()).ConfigureAwait(false);
            return Results.NoContent();
        });
        g.MapPost("/settings", async (HttpContext http) =>
        {
            var b = await Read<SettingsBody>(http).ConfigureAwait(false);
            if (b is null)
                return Results.BadRequest(new { error = "expected a JSON object" });
            // Changes the shared options object in place. ResetAsync does not touch it, so a test
            // that changes a setting has to set it back itself.
            if (b.NeedUpdate is int u)
                options.NeedUpdate = u;
            if (b.DefaultAccountMode is int m)
                options.DefaultAccountMode = m;
            return Results.NoContent();
        });
        g.MapGet("/balances", () =>
        {
            var (real, fun) = control.Store.BalanceTotals();
            return Results.Json(new { realCents = real, funCents = fun });
        });
    }

    /// <summary>
    /// Null stands for malformed JSON, a content type that is not JSON (InvalidOperationException)
    /// and the literal null alike. Other failures, such as a broken connection, pass through to the
    /// caller.
    /// </summary>
    private static async Task<T?> Read<T>(HttpContext http) where T : class
    {
        try
        {
            return await http.Request.ReadFromJsonAsync<T>(Json).ConfigureAwait(false);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
