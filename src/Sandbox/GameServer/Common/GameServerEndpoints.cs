/*
 * Serves game requests from raw HTTP to stored answer. HandleAsync reads and parses the text,
 * applies a scripted fault or answer when a GameControl is set, and otherwise calls ProcessAsync,
 * which finds the account by its lobby cookie and runs Init or Play inside one write transaction.
 * Init must come first, because it creates the session id that Play looks up. SlotGame computes
 * the round, while this class stores state and answer through GameStore. The session cache is
 * updated only after the commit, so it does not run ahead of the database.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Sandbox.GameServer.Slots;
using Sandbox.Lobby;
using Sandbox.Security;
using Sandbox.Storage;

namespace Sandbox.GameServer.Common;

/// <summary>
/// The game server at the start answer's "sfgameserver" address ("/gs"). A request is the JSON of a
/// request record, in the POST body (any content type) or in the "request" query parameter. The
/// lobby's session cookie names the account; "init" opens a game session on it, and every later
/// request names that session. Each stake and win moves the account's balance (real or fun by the
/// account's mode) in the same transaction that stores the answer under (session, rid), so a repeated
/// request id gets the stored answer again and is never charged twice. Every answer is JSON with
/// status 200; a bad request gets an error answer, never a server error.
/// </summary>
public sealed class GameServer
{
    private readonly AccountStore _store;
    private readonly SandboxOptions _options;
    private readonly SlotDefinitions _slots;
    private readonly ILogger _log;
    /// <summary>
    /// One SlotGame per slot name serves all sessions of that slot; it holds only rules, and
    /// session state is handed to it on each call.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SlotGame> _games = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all sessions, so repeating a run from a seed needs the same requests in the same
    /// order. Not readonly, because a seed from the control replaces it.
    /// </summary>
    private Random _random;

    public GameServer(AccountStore store, SandboxOptions options, ILogger log, GameControl? control = null, SlotDefinitions? slots = null, int? seed = null)
    {
        _store = store;
        _options = options;
        _log = log;
        _slots = slots ?? new SlotDefinitions();
        _random = seed is { } s ? new Random(s) : new Random();
        Control = control;
        if (control != null) control.Seeded += s2 => _random = new Random(s2);
        // The tables must exist before the first request; creating them is repeatable, so it runs
        // at every start.
        GameStore.EnsureSchema(store.Db);
    }

    public GameControl? Control { get; }

    public SlotDefinitions Slots => _slots;

    public static void Map(IEndpointRouteBuilder app, GameServer server)
        => app.MapMethods("/gs", ["GET", "POST"], server.HandleAsync);

    public async Task HandleAsync(HttpContext http)
    {
        string? text;
        // BadHttpRequestException derives from IOException and so must be caught first: it gets
        // the "too large" answer, while any other IOException means the connection failed and
        // nothing is sent.
        try { text = await ReadRequestText(http).ConfigureAwait(false); }
        catch (BadHttpRequestException) { text = null; }
        catch (IOException) { return; }
        if (text is null)
        {
            await Send(http, SlotGame.Error(0, null, GameErrors.BadRequest, $"the request is larger than {GameRequest.MaxBytes} bytes").Text).ConfigureAwait(false);
            return;
        }
        var req = GameRequest.Parse(text, out var problem);
        if (req is null)
        {
            await Send(http, SlotGame.Error(0, null, GameErrors.BadRequest, problem).Text).ConfigureAwait(false);
            return;
        }
        // A missing id is echoed as 0 here; ProcessAsync is what refuses it.
        var rid = req.Rid ?? 0;

        var fault = Control?.TakeFault(req.Cmd ?? "");
        if (fault is { DelayMilliseconds: > 0 })
            await Task.Delay(fault.DelayMilliseconds, http.RequestAborted).ConfigureAwait(false);
        // The kinds handled here answer without calling ProcessAsync, so no balance moves and
        // nothing is stored. DropAfterProcessing and WrongRid match no case and take effect
        // further down, after the request has run.
        switch (fault?.Kind)
        {
            case GameFaultKind.Status500:
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await http.Response.WriteAsync("scripted failure").ConfigureAwait(false);
                return;
            case GameFaultKind.EmptyBody:
                http.Response.StatusCode = StatusCodes.Status200OK;
                http.Response.ContentLength = 0;
                return;
            case GameFaultKind.NotJson:
                await Send(http, "<html><body>scripted: not JSON</body></html>", "text/html; charset=utf-8").ConfigureAwait(false);
                return;
            case GameFaultKind.Error1:
                await Send(http, SlotGame.Error(rid, req.Cmd, 1, "scripted error").Text).ConfigureAwait(false);
                return;
            case GameFaultKind.Error100:
                await Send(http, SlotGame.Error(rid, req.Cmd, GameErrors.LowBalance, "scripted low balance").Text).ConfigureAwait(false);
                return;
        }
        // Reached only when no fault has answered, so such a fault leaves the script for a later
        // request. The script replaces processing altogether, and gets this request's rid only
        // when it is an object without one.
        if (Control?.TakeScript(req.Cmd ?? "") is { } script)
        {
            await Send(http, WithRid(script, rid, keep: true)).ConfigureAwait(false);
            return;
        }

        string answer;
        try { answer = await ProcessAsync(req, http.Request.Headers.Cookie).ConfigureAwait(false); }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            // The listed exceptions are logged and answered as an ordinary error with status 200;
            // other types pass on to the host.
            _log.LogError(ex, "game request {Cmd} failed", req.Cmd);
            answer = SlotGame.Error(rid, req.Cmd, GameErrors.BadRequest, "the request could not be processed").Text;
        }

        if (fault?.Kind == GameFaultKind.DropAfterProcessing)
        {
            // The round is already committed, so a client that repeats the same rid receives the
            // stored answer instead of playing again.
            http.Abort();
            return;
        }
        // Only the text being sent is altered: request 7 is answered as 8, while the stored answer
        // still says 7.
        if (fault?.Kind == GameFaultKind.WrongRid) answer = WithRid(answer, rid + 1, keep: false);
        await Send(http, answer).ConfigureAwait(false);
    }

    /// <summary>Runs one request against the store; the whole of it is one write transaction.</summary>
    public async Task<string> ProcessAsync(GameRequest req, IEnumerable<string?> cookieHeaders)
    {
        var rid = req.Rid ?? 0;
        var token = LobbyContext.ReadSessionToken(cookieHeaders);
        if (token is null)
            return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "no lobby session; send the lobby's cookie").Text;
        // Past this check Init and Play may read req.Rid!.Value.
        if (req.Rid is null)
            return SlotGame.Error(0, req.Cmd, GameErrors.BadRequest, "rid must be an int").Text;
        if (req.Cmd is not ("init" or "spin" or "bonus" or "double"))
            return SlotGame.Error(rid, req.Cmd, GameErrors.BadRequest, $"unknown command \"{req.Cmd}\"").Text;
        // The sessions table is searched by the token's hash, so the cookie value itself does not
        // reach the query.
        var hash = Digests.Sha256Hex(token);
        // Filled in by Init or Play inside the transaction, and left null when they refuse the
        // request or return a stored answer; it is published to the cache only after the commit.
        CachedSession? changed = null;
        string answer;
        try
        {
            answer = await _store.Db.WriteAsync((c, tx) =>
            {
                if (LobbyAccount(c, tx, hash) is not { } account)
                    return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "no lobby session; send the lobby's cookie").Text;
                return req.Cmd == "init" ? Init(c, tx, account, req, out changed) : Play(c, tx, account.Id, req, out changed);
            }).ConfigureAwait(false);
        }
        catch
        {
            if (req.SessionId != null) _sessions.TryRemove(req.SessionId, out _); // read it again from the file
            throw;
        }
        // Committed: the cached copy follows the file.
        if (changed != null) _sessions[changed.Id] = changed;
        return answer;
    }

    /// <summary>
    /// Unknown names yield null and are not cached, so invented slot names do not make the
    /// dictionary grow. Two first requests at once may both build a game, but GetOrAdd keeps one.
    /// </summary>
    private SlotGame? Game(string? slotName)
        => slotName is null ? null
            : _games.TryGetValue(slotName, out var g) ? g
            : _slots.Find(slotName) is { } rules ? _games.GetOrAdd(slotName, _ => new SlotGame(rules)) : null;

    /// <summary>
    /// Session expiry and row timestamps share this clock, in whole Unix seconds.
    /// </summary>
    private long Now => _options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A game session as the server keeps it between requests; the file holds the same.</summary>
    private sealed record CachedSession(string Id, long AccountId, string SlotName, string Wallet, string State, int MaxRid);

    /// <summary>
    /// Keyed by session id. An entry is dropped when a request naming it throws, and a miss is
    /// filled from the database in Play.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, CachedSession> _sessions = new(StringComparer.Ordinal);

    /// <summary>
    /// Null covers both an unknown token and an expired session; one whose expiry equals the
    /// current second has already ended. A null Mode means the account has none set, and Init then
    /// uses the default.
    /// </summary>
    private (long Id, int? Mode)? LobbyAccount(SqliteConnection c, SqliteTransaction tx, string tokenHash)
    {
        using var cmd = SandboxDb.Command(c, tx,
            "SELECT a.id, a.mode FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $t AND s.expires_at > $now",
            ("$t", tokenHash), ("$now", Now));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt32(1)) : null;
    }

    /// <summary>
    /// Opens a session, stores its row and its first answer, and reports the cache entry through
    /// changed. The id is new on each call, so two inits with the same rid open two sessions.
    /// </summary>
    private string Init(SqliteConnection c, SqliteTransaction tx, (long Id, int? Mode) account, GameRequest req, out CachedSession? changed)
    {
        changed = null;
        var rid = req.Rid!.Value;
        if (req.SlotName is null || Game(req.SlotName) is not { } game)
            return SlotGame.Error(rid, "init", GameErrors.BadParameter, $"no reel slot \"{req.SlotName}\"").Text;
        // Mode 0 plays from the real balance, any other from the fun one. The choice is stored
        // with the session, so a later change of mode does not move a running session to the other
        // balance.
        var wallet = (account.Mode ?? _options.DefaultAccountMode) == 0 ? GameStore.Real : GameStore.Fun;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Taken only after the slot name is accepted, so a refused init does not use up forced
        // stops.
        var stops = Control?.TakeStops() ?? game.Rules.RandomStops(_random);
        var balance = GameStore.Balance(c, tx, account.Id, wallet) ?? 0;
        var state = new SlotSessionState().ToJson();
        // The session row goes in before the answer, which refers to it by foreign key.
        GameStore.CreateSession(c, tx, new GameSessionRow(id, account.Id, req.SlotName, wallet, state), Now);
        var answer = game.Init(rid, id, balance, stops).Text;
        GameStore.SaveAnswer(c, tx, id, rid, req.Fingerprint, answer);
        changed = new CachedSession(id, account.Id, req.SlotName, wallet, state, rid);
        return answer;
    }

    /// <summary>
    /// Finds the session, checks its owner, looks for a repeated id and only then plays. The order
    /// matters: a repeat must return before the wallet or the random source is touched.
    /// </summary>
    private string Play(SqliteConnection c, SqliteTransaction tx, long accountId, GameRequest req, out CachedSession? changed)
    {
        changed = null;
        var rid = req.Rid!.Value;
        if (req.SessionId is null)
            return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "unknown game session").Text;
        // A session missing from the cache, as after a restart, is rebuilt from its row, with
        // MaxRid recomputed from the stored answers.
        if (!_sessions.TryGetValue(req.SessionId, out var session))
        {
            if (GameStore.FindSession(c, tx, req.SessionId) is not { } row)
                return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "unknown game session").Text;
            session = new CachedSession(row.Id, row.AccountId, row.SlotName, row.Wallet, row.State, GameStore.MaxRid(c, tx, row.Id));
        }
        // Another account's session gets the same answer as one that does not exist.
        if (session.AccountId != accountId)
            return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "unknown game session").Text;
        // Ids above every id answered so far are new; only the others can be repeats.
        if (rid <= session.MaxRid && GameStore.FindAnswer(c, tx, session.Id, rid) is { } stored)
            return stored.Fingerprint == req.Fingerprint ? stored.Answer
                : SlotGame.Error(rid, req.Cmd, GameErrors.RidReused, $"request id {rid} was used for another request").Text;
        if (Game(session.SlotName) is not { } game)
            return SlotGame.Error(rid, req.Cmd, GameErrors.SessionLost, "the game of this session is gone").Text;

        // Parsed anew for each request, so the game may change this object freely; the cached
        // record stays as it was if the transaction fails.
        var state = SlotSessionState.FromJson(session.State);
        var wallet = new DbWallet(c, tx, accountId, session.Wallet);
        // Forced stops win over feature stops, and when both are null Spin draws its own. The
        // default arm can only be "double": ProcessAsync admits four commands and sends "init"
        // elsewhere.
        var answer = req.Cmd switch
        {
            "spin" => game.Spin(rid, req, state, wallet, _random, Control?.TakeStops() ?? Control?.TakeFeatureStops(game.Rules, _random)),
            "bonus" => game.Bonus(rid, req, state, wallet, _random),
            _ => game.Double(rid, req, state, wallet, _random),
        };
        var json = state.ToJson();
        if (json != session.State) GameStore.SaveState(c, tx, session.Id, json, Now);
        // Refusals from the game are stored as well: a spin refused for low balance gets that same
        // answer when its rid is repeated, so trying again after a deposit needs a new rid.
        GameStore.SaveAnswer(c, tx, session.Id, rid, req.Fingerprint, answer.Text);
        // Ids may arrive out of order: after 5 and 9, an unused 7 is still played, and the maximum
        // has to stay 9.
        changed = session with { State = json, MaxRid = Math.Max(session.MaxRid, rid) };
        return answer.Text;
    }

    /// <summary>The account's balance column inside the open transaction; read at most once, then followed through the moves.</summary>
    private sealed class DbWallet(SqliteConnection c, SqliteTransaction tx, long account, string wallet) : IGameWallet
    {
        private long? _balance;
        public long Balance => _balance ??= GameStore.Balance(c, tx, account, wallet) ?? 0;
        public long Move(long delta) => (_balance = GameStore.Move(c, tx, account, wallet, delta)).Value;
    }

    /// <summary>The body when there is one (read up to the limit), else the "request" query parameter; null when too large.</summary>
    private static async Task<string?> ReadRequestText(HttpContext http)
    {
        // The one extra byte tells a body of exactly 16384 bytes, which is accepted, from a longer
        // one, which fills the buffer and gives null. A read may return only part of the body,
        // hence the loop.
        var buffer = new byte[GameRequest.MaxBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = await http.Request.Body.ReadAsync(buffer.AsMemory(total), http.RequestAborted).ConfigureAwait(false)) > 0)
            total += n;
        if (total > GameRequest.MaxBytes) return null;
        if (total > 0)
        {
            // The strict decoder throws on invalid UTF-8; the empty string returned then makes
            // Parse report an empty request.
            try { return new UTF8Encoding(false, true).GetString(buffer, 0, total); }
            catch (DecoderFallbackException) { return ""; }
        }
        return http.Request.Query["request"].FirstOrDefault() ?? "";
    }

    /// <summary>
    /// With keep, an existing rid stays; without it, the rid is overwritten. Text that is not a
    /// JSON object is returned unchanged, so a plain-text script goes out as written.
    /// </summary>
    private static string WithRid(string answer, int rid, bool keep)
    {
        try
        {
            if (JsonNode.Parse(answer) is not JsonObject o) return answer;
            if (keep && o.ContainsKey("rid")) return answer;
            o["rid"] = rid;
            return o.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return answer; }
    }

    private static Task Send(HttpContext http, string text, string contentType = "application/json; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = contentType;
        // Counted in encoded bytes, since a character outside ASCII takes more than one.
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }
}
