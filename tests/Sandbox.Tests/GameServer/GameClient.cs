/*
 * Posts JSON commands to the game server and hands back the status, the raw text or a parsed
 * element. Spins and inits go through SendAsync, which adds the request id and session and
 * requires HTTP 200, while PostRawAsync sends a body untouched. InitAsync must run before commands
 * that need a session, because it stores the id they carry.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Sandbox.GameServer.Common;

namespace Sandbox.Tests.GameServer;

/// <summary>Speaks to "/gs" the way the game client does: JSON in the body and the lobby's cookie as received.</summary>
public sealed class GameClient(Uri address, string? cookie)
{
    /// <summary>
    /// Shared by all instances, so the handler keeps no cookie jar; otherwise one guest's cookies
    /// could reach another guest's requests.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public string? Cookie => cookie;

    public string? SessionId { get; set; }
    public int Rid { get; set; }

    public async Task<(HttpStatusCode Status, string Text)> PostRawAsync(string body, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(body, Encoding.UTF8) };
        req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        if (cookie is not null) req.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var resp = await Http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request with the next id (or <paramref name="rid"/>) and returns the answer text.</summary>
    public async Task<string> SendAsync(string cmd, int? rid = null, params (string Name, object? Value)[] members)
    {
        // An explicit rid leaves the counter alone, so passing the current Rid repeats the last
        // numbered request.
        var id = rid ?? ++Rid;
        var o = new Dictionary<string, object?> { ["cmd"] = cmd, ["gid"] = 3, ["lobby_game_session_id"] = SessionId, ["rid"] = id };
        // Written last, so a member named like a default replaces it.
        foreach (var (n, v) in members) o[n] = v;
        var (status, text) = await PostRawAsync(JsonSerializer.Serialize(o));
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    public async Task<JsonElement> InitAsync(string slot)
    {
        var answer = Parse(await SendAsync("init", null, ("game_type", "fun"), ("slot_name", slot), ("game_cat", null)));
        SessionId = answer.GetProperty("lobby_game_session_id").GetString();
        return answer;
    }

    public async Task<JsonElement> SpinAsync(int coin, int lines, int? rid = null)
        => Parse(await SendAsync("spin", rid, ("coin", coin), ("lines", lines)));

    public static JsonElement Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }
}
