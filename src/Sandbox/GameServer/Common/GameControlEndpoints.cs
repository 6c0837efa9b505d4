/*
 * Lets a test steer the game server over HTTP by turning small JSON posts into calls on one
 * GameControl. A handler that takes a body reads it through Read, checks its values, answers 400
 * with the expected shape when a check fails, and otherwise passes the values on and answers 204.
 * No settings are kept here: they go to the control given to Map, from which GameServer takes
 * faults, scripts and stops as it handles requests.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Sandbox.GameServer.Common;

/// <summary>
/// HTTP face of <see cref="GameControl"/>, mapped only with --test-control:
/// POST /test/game/fault {"cmd","kind","delayMs","times"} (cmd "*" for any), POST /test/game/script
/// {"cmd","answer"}, POST /test/game/stops {"stops":[5 ints]}, POST /test/game/odds {"free","bonus"}
/// (chances 0-1 per spin of a feature trigger), POST /test/game/seed {"seed"}, POST /test/game/reset.
/// </summary>
public static class GameControlEndpoints
{
    /// <summary>
    /// Enum names are read in camel case, so a fault kind is posted as "emptyBody" or
    /// "dropAfterProcessing".
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// Absent members take the defaults: {"cmd":"spin","kind":"notJson"} means no delay and one
    /// use.
    /// </summary>
    public sealed record FaultBody(string Cmd, GameFaultKind Kind, int DelayMs = 0, int Times = 1);
    public sealed record ScriptBody(string Cmd, string Answer);
    public sealed record StopsBody(int[] Stops);
    public sealed record SeedBody(int Seed);
    public sealed record OddsBody(double Free, double Bonus);

    public static void Map(IEndpointRouteBuilder app, GameControl control)
    {
        var g = app.MapGroup("/test/game");
        g.MapPost("/fault", async (HttpContext http) =>
        {
            var b = await Read<FaultBody>(http).ConfigureAwait(false);
            if (b is null || string.IsNullOrEmpty(b.Cmd) || b.Times < 1 || b.DelayMs < 0)
                return Results.BadRequest(new { error = "expected {cmd, kind, delayMs, times >= 1}" });
            control.Fault(b.Cmd, new GameFault(b.Kind, b.DelayMs, b.Times));
            return Results.NoContent();
        });
        g.MapPost("/script", async (HttpContext http) =>
        {
            var b = await Read<ScriptBody>(http).ConfigureAwait(false);
            if (b is null || string.IsNullOrEmpty(b.Cmd) || b.Answer is null)
                return Results.BadRequest(new { error = "expected {cmd, answer}" });
            control.Script(b.Cmd, b.Answer);
            return Results.NoContent();
        });
        g.MapPost("/stops", async (HttpContext http) =>
        {
            var b = await Read<StopsBody>(http).ConfigureAwait(false);
            // One pattern refuses a missing body, missing stops and any length but five.
            if (b?.Stops is not { Length: 5 })
                return Results.BadRequest(new { error = "expected {stops: [five ints]}" });
            control.ForceStops(b.Stops);
            return Results.NoContent();
        });
        g.MapPost("/odds", async (HttpContext http) =>
        {
            var b = await Read<OddsBody>(http).ConfigureAwait(false);
            // The sum is checked too: 0.6 and 0.5 are each valid chances, but together make 1.1
            // and are refused.
            if (b is null || !(b.Free >= 0 && b.Bonus >= 0 && b.Free + b.Bonus <= 1))
                return Results.BadRequest(new { error = "expected {free, bonus}: chances from 0 to 1, together at most 1" });
            control.FeatureOdds(b.Free, b.Bonus);
            return Results.NoContent();
        });
        g.MapPost("/seed", async (HttpContext http) =>
        {
            var b = await Read<SeedBody>(http).ConfigureAwait(false);
            if (b is null) return Results.BadRequest(new { error = "expected {seed}" });
            control.Seed(b.Seed);
            return Results.NoContent();
        });
        g.MapPost("/reset", () => { control.Reset(); return Results.NoContent(); });
    }

    private static async Task<T?> Read<T>(HttpContext http) where T : class
    {
        // Malformed JSON raises JsonException and a content type that is not JSON raises
        // InvalidOperationException; both become null, which the handlers answer with 400.
        try { return await http.Request.ReadFromJsonAsync<T>(Json).ConfigureAwait(false); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }
}
