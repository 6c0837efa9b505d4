using Microsoft.Data.Sqlite;
using Sandbox.Storage;

namespace Sandbox.GameServer.Common;

/// <summary>A game session row: the account it belongs to, its game, the wallet it plays from and its state (JSON).</summary>
public sealed record GameSessionRow(string Id, long AccountId, string SlotName, string Wallet, string State);

/// <summary>
/// The game server's tables in the lobby's database: game sessions and the last answer per request id.
/// The wallet is the lobby account's own balance column, so every stake and win shows in the lobby at once.
/// All methods here run inside the caller's write transaction.
/// </summary>
public static class GameStore
{
    public const string Real = "real";
    public const string Fun = "fun";

    /// <summary>Creates the tables when missing (they only add to the lobby's schema).</summary>
    public static void EnsureSchema(SandboxDb db)
    {
        using var c = db.Open();
        SandboxDb.Exec(c, null, """
            CREATE TABLE IF NOT EXISTS game_sessions (
                id          TEXT PRIMARY KEY,
                account_id  INTEGER NOT NULL REFERENCES accounts(id),
                slot_name   TEXT NOT NULL,
                wallet      TEXT NOT NULL,
                state       TEXT NOT NULL,
                created_at  INTEGER NOT NULL,
                updated_at  INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS game_sessions_account ON game_sessions(account_id);
            CREATE TABLE IF NOT EXISTS game_answers (
                session_id  TEXT NOT NULL REFERENCES game_sessions(id),
                rid         INTEGER NOT NULL,
                fingerprint TEXT NOT NULL,
                answer      TEXT NOT NULL,
                PRIMARY KEY (session_id, rid)
            );
            """);
    }

    public static void CreateSession(SqliteConnection c, SqliteTransaction tx, GameSessionRow s, long now)
        => SandboxDb.Exec(c, tx,
            "INSERT INTO game_sessions (id, account_id, slot_name, wallet, state, created_at, updated_at) VALUES ($id, $a, $s, $w, $st, $now, $now)",
            ("$id", s.Id), ("$a", s.AccountId), ("$s", s.SlotName), ("$w", s.Wallet), ("$st", s.State), ("$now", now));

    public static GameSessionRow? FindSession(SqliteConnection c, SqliteTransaction tx, string id)
    {
        using var cmd = SandboxDb.Command(c, tx, "SELECT id, account_id, slot_name, wallet, state FROM game_sessions WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new GameSessionRow(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    public static void SaveState(SqliteConnection c, SqliteTransaction tx, string id, string state, long now)
        => SandboxDb.Exec(c, tx, "UPDATE game_sessions SET state = $st, updated_at = $now WHERE id = $id", ("$st", state), ("$now", now), ("$id", id));

    /// <summary>The stored answer of (session, rid) and the fingerprint of its request, or null.</summary>
    public static (string Fingerprint, string Answer)? FindAnswer(SqliteConnection c, SqliteTransaction tx, string session, int rid)
    {
        using var cmd = SandboxDb.Command(c, tx, "SELECT fingerprint, answer FROM game_answers WHERE session_id = $s AND rid = $r", ("$s", session), ("$r", rid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>The highest request id answered in the session, 0 when none.</summary>
    public static int MaxRid(SqliteConnection c, SqliteTransaction tx, string session)
        => SandboxDb.Scalar(c, tx, "SELECT MAX(rid) FROM game_answers WHERE session_id = $s", ("$s", session)) is long n ? (int)n : 0;

    public static void SaveAnswer(SqliteConnection c, SqliteTransaction tx, string session, int rid, string fingerprint, string answer)
        => SandboxDb.Exec(c, tx,
            "INSERT OR REPLACE INTO game_answers (session_id, rid, fingerprint, answer) VALUES ($s, $r, $f, $a)",
            ("$s", session), ("$r", rid), ("$f", fingerprint), ("$a", answer));

    /// <summary>The balance of the wallet in hundredths; null when the account is gone.</summary>
    public static long? Balance(SqliteConnection c, SqliteTransaction tx, long accountId, string wallet)
        => SandboxDb.Scalar(c, tx, $"SELECT {Column(wallet)} FROM accounts WHERE id = $id", ("$id", accountId)) as long?;

    /// <summary>Adds <paramref name="delta"/> (negative for a stake) to the wallet and returns the new balance.</summary>
    public static long Move(SqliteConnection c, SqliteTransaction tx, long accountId, string wallet, long delta)
    {
        var column = Column(wallet);
        return (long)SandboxDb.Scalar(c, tx, $"UPDATE accounts SET {column} = {column} + $d WHERE id = $id RETURNING {column}",
            ("$d", delta), ("$id", accountId))!;
    }

    // The column comes from this fixed pair, never from the request.
    private static string Column(string wallet) => wallet == Real ? "real_cents" : "fun_cents";
}
