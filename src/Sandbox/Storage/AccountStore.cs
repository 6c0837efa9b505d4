/*
 * Turns lobby operations into SQL on the accounts table and the tables around it, and maps the
 * rows back to records. Reads use either db.Read, a kept connection with prepared statements and
 * positional $p0, $p1 values, or db.Open, a connection of their own with named values. Writes are
 * lambdas given to db.WriteAsync, which runs them one at a time in a transaction and rolls back if
 * they throw; a check and the write that depends on it therefore belong in the same lambda. The
 * account queries share one column list and one row mapper. SandboxDb.Migrate must have created
 * the tables before the first call.
 */
using Microsoft.Data.Sqlite;

namespace Sandbox.Storage;

/// <summary>
/// Every query of the lobby side. All values travel as parameters; balances change only inside
/// write transactions with relative updates, so concurrent requests never lose a credit.
/// </summary>
public sealed class AccountStore(SandboxDb db)
{
    /// <summary>
    /// The order is a contract with ReadAccount, which reads by position 0 to 10. A query that
    /// selects more appends its columns after these, so its first extra column is 11. The "a."
    /// prefix obliges each query to alias accounts as a.
    /// </summary>
    private const string AccountColumns =
        "a.id, a.login, a.nickname, a.currency, a.real_cents, a.fun_cents, a.rating, a.mode, a.error_log, a.is_guest, a.next_bonus_at";

    public SandboxDb Db => db;

    /// <summary>
    /// Reads eleven consecutive columns starting at o, in the order of AccountColumns. Only mode
    /// may be NULL and is tested for it; is_guest is stored as an integer, and any nonzero value
    /// counts as true.
    /// </summary>
    private static Account ReadAccount(SqliteDataReader r, int o = 0) => new(
        r.GetInt64(o), r.GetString(o + 1), r.GetString(o + 2), r.GetString(o + 3), r.GetInt64(o + 4), r.GetInt64(o + 5),
        r.GetInt32(o + 6), r.IsDBNull(o + 7) ? null : r.GetInt32(o + 7), r.GetInt32(o + 8), r.GetInt64(o + 9) != 0, r.GetInt64(o + 10));

    /// <summary>
    /// Reads inside the caller's transaction, so it sees changes that transaction has made but not
    /// yet committed. The where text becomes part of the SQL: keep it constant and pass values
    /// through args. Constant text also lets the write connection reuse its prepared command, which
    /// it looks up by the SQL string.
    /// </summary>
    private static Account? QueryAccount(SqliteConnection c, SqliteTransaction? tx, string where, params (string, object?)[] args)
    {
        using var cmd = SandboxDb.Command(c, tx, $"SELECT {AccountColumns} FROM accounts a {where}", args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    public Account? GetAccount(long id) => db.Read(h =>
    {
        // The reader is closed before Read puts the connection back, so the next user of this
        // prepared statement finds it idle.
        using var r = h.Command($"SELECT {AccountColumns} FROM accounts a WHERE a.id = $p0", id).ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    });

    /// <summary>The account and its stored password hash, found by login (case-insensitive).</summary>
    public (Account Account, string PasswordHash)? FindByLogin(string login)
    {
        using var c = db.Open();
        // Letter case is ignored because the login column is declared COLLATE NOCASE, which in
        // SQLite folds ASCII letters only.
        using var cmd = SandboxDb.Command(c, null, $"SELECT {AccountColumns}, a.password_hash FROM accounts a WHERE a.login = $l", ("$l", login));
        using var r = cmd.ExecuteReader();
        // Column 11 is password_hash, the first after the eleven account columns.
        return r.Read() ? (ReadAccount(r), r.GetString(11)) : null;
    }

    /// <summary>Creates a guest account whose login and nickname are "guest" followed by its id.</summary>
    public Task<Account> CreateGuestAsync(string passwordHash, string currency, long funCents, long realCents, int errorLog, long now) =>
        db.WriteAsync((c, tx) =>
        {
            // Login and nickname are NOT NULL and UNIQUE, but the final name needs the id that
            // only the insert yields. A random name fills both until the update below; other
            // connections never see it, since both steps commit together.
            string temp = "new-" + Guid.NewGuid().ToString("N");
            // Mode is not listed and so starts as NULL. The bonus time is set to now, which makes
            // the first bonus due at once.
            long id = (long)SandboxDb.Scalar(c, tx, """
                INSERT INTO accounts (login, nickname, password_hash, currency, real_cents, fun_cents, error_log, is_guest, next_bonus_at, created_at)
                VALUES ($t, $t, $h, $cur, $real, $fun, $log, 1, $now, $now) RETURNING id
                """, ("$t", temp), ("$h", passwordHash), ("$cur", currency), ("$real", realCents), ("$fun", funCents), ("$log", errorLog), ("$now", now))!;
            // Id 42 gives "guest42" for both names.
            SandboxDb.Exec(c, tx, "UPDATE accounts SET login = $n, nickname = $n WHERE id = $id", ("$n", "guest" + id), ("$id", id));
            // Read again after the rename, so the caller gets the final names and the defaults the
            // database filled in.
            return QueryAccount(c, tx, "WHERE a.id = $id", ("$id", id))!;
        });

    /// <summary>Creates a registered account; refuses a login or nickname already in use.</summary>
    public Task<(SaveOutcome Outcome, long Id)> RegisterAsync(string login, string nickname, string passwordHash, string currency, long funCents, int errorLog, long now) =>
        db.WriteAsync((c, tx) =>
        {
            // Self is 0 because the account has no id yet; generated ids start at 1, so no
            // existing row is left out of the check. No other write can come between this check
            // and the insert.
            SaveOutcome clash = Clash(c, tx, login, nickname, 0);
            if (clash != SaveOutcome.Saved)
                return (clash, 0L);
            // Unlike a guest, the account starts with mode 0, and real_cents is left to its column
            // default of 0.
            long id = (long)SandboxDb.Scalar(c, tx, """
                INSERT INTO accounts (login, nickname, password_hash, currency, fun_cents, mode, error_log, is_guest, next_bonus_at, created_at)
                VALUES ($l, $n, $h, $cur, $fun, 0, $log, 0, $now, $now) RETURNING id
                """, ("$l", login), ("$n", nickname), ("$h", passwordHash), ("$cur", currency), ("$fun", funCents), ("$log", errorLog), ("$now", now))!;
            return (SaveOutcome.Saved, id);
        });

    /// <summary>
    /// Gives a (guest) account an e-mail login, nickname, password and currency. A guest account
    /// in mode 1 becomes a real account (mode 0).
    /// </summary>
    public Task<SaveOutcome> StoreEmailAsync(long accountId, string login, string nickname, string passwordHash, string currency, int effectiveMode) =>
        db.WriteAsync((c, tx) =>
        {
            // Passing the account's own id lets it keep its present login or nickname without
            // clashing with itself.
            SaveOutcome clash = Clash(c, tx, login, nickname, accountId);
            if (clash != SaveOutcome.Saved)
                return clash;
            // The CASE tests the mode the caller passes, not the stored one: with effectiveMode 1
            // the stored mode becomes 0 even if it was NULL, and with any other value it stays as
            // it is, NULL included.
            SandboxDb.Exec(c, tx, """
                UPDATE accounts SET login = $l, nickname = $n, password_hash = $h, currency = $cur, is_guest = 0,
                    mode = CASE WHEN $m = 1 THEN 0 ELSE mode END
                WHERE id = $id
                """, ("$l", login), ("$n", nickname), ("$h", passwordHash), ("$cur", currency), ("$m", effectiveMode), ("$id", accountId));
            return SaveOutcome.Saved;
        });

    /// <summary>
    /// Looks for another account holding either name and returns Saved when there is none. Login is
    /// tested first, so when both are taken the answer is LoginTaken. Both columns ignore ASCII
    /// case, so "Bob" clashes with "bob". Testing before the write gives callers an outcome to
    /// report instead of a UNIQUE constraint exception.
    /// </summary>
    private static SaveOutcome Clash(SqliteConnection c, SqliteTransaction tx, string login, string nickname, long self)
    {
        if (SandboxDb.Scalar(c, tx, "SELECT 1 FROM accounts WHERE login = $l AND id <> $id", ("$l", login), ("$id", self)) is not null)
            return SaveOutcome.LoginTaken;
        if (SandboxDb.Scalar(c, tx, "SELECT 1 FROM accounts WHERE nickname = $n AND id <> $id", ("$n", nickname), ("$id", self)) is not null)
            return SaveOutcome.NicknameTaken;
        return SaveOutcome.Saved;
    }

    // ---- sessions and tokens (only hashes of tokens are stored) ----

    public Task CreateSessionAsync(string tokenHash, long accountId, long now, long expiresAt) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES ($t, $a, $now, $exp)",
                ("$t", tokenHash), ("$a", accountId), ("$now", now), ("$exp", expiresAt));
            // WriteAsync needs a result type; the 0 carries no meaning and is hidden by the plain
            // Task return type, here and in the similar methods below.
            return 0;
        });

    /// <summary>The account of a live session, or null.</summary>
    public Account? FindSession(string tokenHash, long now) => FindSession(tokenHash, now, out _);

    /// <summary>The account of a live session, or null; also whether messages wait for it (one query for both).</summary>
    public Account? FindSession(string tokenHash, long now, out bool messagesWaiting)
    {
        var found = db.Read(h =>
        {
            // Values bind by position: the hash is $p0 and the time is $p1, so their order must
            // follow the SQL text.
            using var r = h.Command(FindSessionSql, tokenHash, now).ExecuteReader();
            // Column 11 is the EXISTS result, 0 or 1. The cast gives the conditional a nullable
            // type, so that a missing session is null rather than a default tuple.
            return r.Read() ? (ReadAccount(r), r.GetInt64(11) != 0) : ((Account, bool)?)null;
        });
        messagesWaiting = found?.Item2 ?? false;
        return found?.Item1;
    }

    /// <summary>
    /// Expiry is strict: a session with expires_at 1000 is found at 999 and no longer at 1000. An
    /// expired row is only skipped here, not deleted. The constant text lets each kept connection
    /// prepare the statement once.
    /// </summary>
    private const string FindSessionSql =
        $"SELECT {AccountColumns}, EXISTS (SELECT 1 FROM messages m WHERE m.account_id = a.id AND m.delivered = 0) "
        + "FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $p0 AND s.expires_at > $p1";

    /// <summary>
    /// An unknown hash deletes no row and is not an error, so repeating the call is harmless.
    /// </summary>
    public Task DeleteSessionAsync(string tokenHash) =>
        db.WriteAsync((c, tx) => { SandboxDb.Exec(c, tx, "DELETE FROM sessions WHERE token_hash = $t", ("$t", tokenHash)); return 0; });

    public Task CreateAuthTokenAsync(string tokenHash, long accountId, string purpose, long expiresAt) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "INSERT INTO auth_tokens (token_hash, account_id, purpose, expires_at) VALUES ($t, $a, $p, $exp)",
                ("$t", tokenHash), ("$a", accountId), ("$p", purpose), ("$exp", expiresAt));
            return 0;
        });

    /// <summary>
    /// Hash, purpose and expiry must all match, so a token issued for one purpose is not found
    /// under another. Finding a token does not use it up; DeleteAuthTokenAsync removes it.
    /// </summary>
    public Account? FindAuthToken(string tokenHash, string purpose, long now)
    {
        using var c = db.Open();
        using var cmd = SandboxDb.Command(c, null,
            $"SELECT {AccountColumns} FROM auth_tokens t JOIN accounts a ON a.id = t.account_id WHERE t.token_hash = $t AND t.purpose = $p AND t.expires_at > $now",
            ("$t", tokenHash), ("$p", purpose), ("$now", now));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    public Task DeleteAuthTokenAsync(string tokenHash) =>
        db.WriteAsync((c, tx) => { SandboxDb.Exec(c, tx, "DELETE FROM auth_tokens WHERE token_hash = $t", ("$t", tokenHash)); return 0; });

    public Task SetPasswordAsync(long accountId, string passwordHash) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "UPDATE accounts SET password_hash = $h WHERE id = $id", ("$h", passwordHash), ("$id", accountId));
            return 0;
        });

    // ---- balances ----

    /// <summary>Hands out the next purchase version of the account.</summary>
    public Task<long> IssueFunVersionAsync(long accountId) =>
        db.WriteAsync((c, tx) => (long)SandboxDb.Scalar(c, tx,
            "UPDATE accounts SET fun_version = fun_version + 1 WHERE id = $id RETURNING fun_version", ("$id", accountId))!);

    /// <summary>
    /// Credits a signed purchase once per issued version: a repeat of the same version and amount
    /// credits nothing and reports <see cref="PurchaseOutcome.Repeated"/>; the same version with
    /// another amount is a conflict; a version never issued is refused.
    /// </summary>
    public Task<(PurchaseOutcome Outcome, Account Account)> CreditPurchaseAsync(long accountId, long version, long cash, long now) =>
        db.WriteAsync((c, tx) =>
        {
            Account account = QueryAccount(c, tx, "WHERE a.id = $id", ("$id", accountId))!;
            // The counter is not part of Account, hence the second query; IssueFunVersionAsync
            // raises it by one per call.
            long issued = (long)SandboxDb.Scalar(c, tx, "SELECT fun_version FROM accounts WHERE id = $id", ("$id", accountId))!;
            // With 3 versions issued, 1 to 3 pass in any order, while 0 and 4 are refused.
            if (version < 1 || version > issued)
                return (PurchaseOutcome.UnknownVersion, account);
            // Null means no purchase is recorded for this version; otherwise the value is a boxed
            // long, which the pattern below unpacks.
            object? earlier = SandboxDb.Scalar(c, tx, "SELECT cash FROM purchases WHERE account_id = $id AND version = $v", ("$id", accountId), ("$v", version));
            // If version 2 was credited with cash 5, sending 5 again is Repeated and sending 7 is
            // Conflict. Neither changes the balance.
            if (earlier is long earlierCash)
                return (earlierCash == cash ? PurchaseOutcome.Repeated : PurchaseOutcome.Conflict, account);
            // This row is what makes a later repeat recognisable. It commits together with the
            // credit below, so neither can exist without the other.
            SandboxDb.Exec(c, tx, "INSERT INTO purchases (account_id, version, cash, credited_at) VALUES ($id, $v, $cash, $now)",
                ("$id", accountId), ("$v", version), ("$cash", cash), ("$now", now));
            // Cash is in whole units and the balance in hundredths: 5 adds 500. An overflow in the
            // multiplication throws, which also rolls back the purchase row above.
            SandboxDb.Exec(c, tx, "UPDATE accounts SET fun_cents = fun_cents + $add WHERE id = $id", ("$add", checked(cash * 100)), ("$id", accountId));
            return (PurchaseOutcome.Credited, QueryAccount(c, tx, "WHERE a.id = $id", ("$id", accountId))!);
        });

    /// <summary>Grants the fun bonus when it is due; returns whether it was granted and the account after.</summary>
    public Task<(bool Granted, Account Account)> ClaimBonusAsync(long accountId, long now, long interval, long amountCents) =>
        db.WriteAsync((c, tx) =>
        {
            Account account = QueryAccount(c, tx, "WHERE a.id = $id", ("$id", accountId))!;
            // A bonus due exactly now is granted.
            if (account.NextBonusAt > now)
                return (false, account);
            // The next time counts from the claim, not from the old due time, so missed intervals
            // do not add up: due at 1000, claimed at 1500 with interval 600, the next is at 2100.
            SandboxDb.Exec(c, tx, "UPDATE accounts SET fun_cents = fun_cents + $add, next_bonus_at = $next WHERE id = $id",
                ("$add", amountCents), ("$next", now + interval), ("$id", accountId));
            return (true, QueryAccount(c, tx, "WHERE a.id = $id", ("$id", accountId))!);
        });

    public Task CreditRealAsync(long accountId, long cents) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "UPDATE accounts SET real_cents = real_cents + $add WHERE id = $id", ("$add", cents), ("$id", accountId));
            return 0;
        });

    // ---- messages, prizes, winnings ----

    /// <summary>Takes the account's waiting messages (oldest first) and marks them delivered.</summary>
    public async Task<IReadOnlyList<ServerMessage>> TakeMessagesAsync(long accountId)
    {
        // A read first: most refreshes find nothing and must not queue behind the write gate.
        if (!db.Read(h => h.Command("SELECT 1 FROM messages WHERE account_id = $p0 AND delivered = 0 LIMIT 1", accountId).ExecuteScalar() is not null))
            return [];
        // Another refresh may have taken the messages since the read above. The delivered = 0
        // condition is tested again inside the transaction, so a message goes to one caller and
        // the other gets an empty list.
        return await db.WriteAsync((c, tx) =>
        {
            var list = new List<ServerMessage>();
            using (var cmd = SandboxDb.Command(c, tx,
                "UPDATE messages SET delivered = 1 WHERE account_id = $id AND delivered = 0 RETURNING id, type, notice_type, notice_timeout, notice_msg",
                ("$id", accountId)))
            using (var r = cmd.ExecuteReader())
            {
                // SQLite does not promise an order for RETURNING rows, so the ids are kept beside
                // the messages and sorted here; ids rise with insertion, which gives oldest first.
                var rows = new List<(long, ServerMessage)>();
                while (r.Read())
                    rows.Add((r.GetInt64(0), new ServerMessage(r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4))));
                list.AddRange(rows.OrderBy(x => x.Item1).Select(x => x.Item2));
            }
            return (IReadOnlyList<ServerMessage>)list;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The delivered column defaults to 0, so the message counts as waiting once this commits.
    /// </summary>
    public Task AddMessageAsync(long accountId, ServerMessage m) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "INSERT INTO messages (account_id, type, notice_type, notice_timeout, notice_msg) VALUES ($a, $t, $nt, $to, $m)",
                ("$a", accountId), ("$t", m.Type), ("$nt", m.NoticeType), ("$to", m.Timeout), ("$m", m.Text));
            return 0;
        });

    /// <summary>
    /// An unclaimed prize is one whose claimed_at is NULL. The list is filled inside the callback
    /// because the reader is tied to a connection that goes back for reuse afterwards.
    /// </summary>
    public IReadOnlyList<Prize> PendingPrizes(long accountId) => db.Read(h =>
    {
        using var r = h.Command("SELECT id, amount FROM prizes WHERE account_id = $p0 AND claimed_at IS NULL ORDER BY id", accountId).ExecuteReader();
        var list = new List<Prize>();
        while (r.Read())
            list.Add(new Prize(r.GetInt64(0), r.GetInt32(1)));
        return list;
    });

    public Task<long> AddPrizeAsync(long accountId, int amount) =>
        db.WriteAsync((c, tx) => (long)SandboxDb.Scalar(c, tx, "INSERT INTO prizes (account_id, amount) VALUES ($a, $amt) RETURNING id",
            ("$a", accountId), ("$amt", amount))!);

    /// <summary>
    /// Claims a prize of the account once and credits <paramref name="creditCents"/> to the real
    /// balance; returns the prize's own amount, which the grant signature carries.
    /// </summary>
    public Task<(ClaimOutcome Outcome, int Amount)> ClaimPrizeAsync(long accountId, long prizeId, long now, long creditCents) =>
        db.WriteAsync((c, tx) =>
        {
            // Filtering by account as well makes another account's prize come back as NotFound.
            using var cmd = SandboxDb.Command(c, tx, "SELECT amount, claimed_at FROM prizes WHERE id = $p AND account_id = $a", ("$p", prizeId), ("$a", accountId));
            using var r = cmd.ExecuteReader();
            if (!r.Read())
                return (ClaimOutcome.NotFound, 0);
            int amount = r.GetInt32(0);
            // A repeated claim still returns the prize's amount but credits nothing.
            if (!r.IsDBNull(1))
                return (ClaimOutcome.AlreadyClaimed, amount);
            // Ends the SELECT before the updates start on the same connection. The early returns
            // above leave this to the using declaration, which closes the reader before the
            // transaction commits.
            r.Close();
            // The id alone is enough here: owner and unclaimed state were checked above in the
            // same transaction, and no other write can run in between.
            SandboxDb.Exec(c, tx, "UPDATE prizes SET claimed_at = $now WHERE id = $p", ("$now", now), ("$p", prizeId));
            // Adds creditCents, which the caller chooses independently of the prize's amount.
            SandboxDb.Exec(c, tx, "UPDATE accounts SET real_cents = real_cents + $add WHERE id = $a", ("$add", creditCents), ("$a", accountId));
            return (ClaimOutcome.Claimed, amount);
        });

    public IReadOnlyList<Winning> RecentWinnings(int limit)
    {
        using var c = db.Open();
        // The id settles the order of wins with the same won_at, newest insert first. A limit of 0
        // gives an empty list; SQLite treats a negative one as no limit.
        using var cmd = SandboxDb.Command(c, null, "SELECT user, amount_cents, currency FROM winnings ORDER BY won_at DESC, id DESC LIMIT $n", ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<Winning>();
        while (r.Read())
            list.Add(new Winning(r.GetString(0), r.GetInt64(1), r.GetString(2)));
        return list;
    }

    public Task AddWinningAsync(Winning w, long now) =>
        db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "INSERT INTO winnings (user, amount_cents, currency, won_at) VALUES ($u, $a, $c, $t)",
                ("$u", w.User), ("$a", w.AmountCents), ("$c", w.Currency), ("$t", now));
            return 0;
        });

    public Task AddRestoreRequestAsync(string login, long? accountId, long now) =>
        db.WriteAsync((c, tx) =>
        {
            // A null accountId is stored as NULL, so a request can be kept for a login without an
            // account.
            SandboxDb.Exec(c, tx, "INSERT INTO restore_requests (login, account_id, requested_at) VALUES ($l, $a, $t)",
                ("$l", login), ("$a", accountId), ("$t", now));
            return 0;
        });

    // ---- error reports ----

    public Task AddErrorReportsAsync(IReadOnlyList<(string Packet, string? Type, string Body)> packets, long? accountId, long now) =>
        db.WriteAsync((c, tx) =>
        {
            // The whole batch is one transaction: either all packets are stored or none. They
            // share one received_at, and their rising ids keep the order of the list; an empty
            // list stores nothing.
            foreach (var p in packets)
                SandboxDb.Exec(c, tx, "INSERT INTO error_reports (received_at, account_id, packet, type, body) VALUES ($t, $a, $p, $ty, $b)",
                    ("$t", now), ("$a", accountId), ("$p", p.Packet), ("$ty", p.Type), ("$b", p.Body));
            return 0;
        });

    public IReadOnlyList<ErrorReport> ErrorReports(int limit)
    {
        using var c = db.Open();
        // Sorted by id rather than time, because packets of one batch have equal received_at
        // values.
        using var cmd = SandboxDb.Command(c, null, "SELECT id, received_at, account_id, packet, type, body FROM error_reports ORDER BY id DESC LIMIT $n", ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<ErrorReport>();
        while (r.Read())
            list.Add(new ErrorReport(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5)));
        return list;
    }

    // ---- test control and checks ----

    /// <summary>Sum of all real and fun balances, in hundredths.</summary>
    public (long Real, long Fun) BalanceTotals()
    {
        using var c = db.Open();
        // SUM over no rows is NULL, and COALESCE turns that into 0. One statement computes both
        // totals, so they describe the same moment.
        using var cmd = SandboxDb.Command(c, null, "SELECT COALESCE(SUM(real_cents), 0), COALESCE(SUM(fun_cents), 0) FROM accounts");
        using var r = cmd.ExecuteReader();
        // An aggregate without GROUP BY yields exactly one row, even on an empty table, so the
        // result needs no test.
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>Changes the given fields of an account (null leaves a field alone).</summary>
    public Task<bool> UpdateAccountAsync(long id, int? mode, bool clearMode, long? funCents, long? realCents, int? errorLog, int? rating, long? nextBonusAt) =>
        db.WriteAsync((c, tx) =>
        {
            // A null parameter makes COALESCE keep the stored value. Since null cannot then also
            // mean "set mode to NULL", $clear does that, and it wins over a given mode. Balances
            // are replaced here, not added to as in the credit methods: $fun 500 leaves exactly
            // 500.
            using var cmd = SandboxDb.Command(c, tx, """
                UPDATE accounts SET
                    mode = CASE WHEN $clear = 1 THEN NULL ELSE COALESCE($mode, mode) END,
                    fun_cents = COALESCE($fun, fun_cents),
                    real_cents = COALESCE($real, real_cents),
                    error_log = COALESCE($log, error_log),
                    rating = COALESCE($rating, rating),
                    next_bonus_at = COALESCE($bonus, next_bonus_at)
                WHERE id = $id
                """, ("$clear", clearMode ? 1 : 0), ("$mode", mode), ("$fun", funCents), ("$real", realCents), ("$log", errorLog),
                ("$rating", rating), ("$bonus", nextBonusAt), ("$id", id));
            // SQLite counts matched rows, so the result is true for an existing id even when every
            // field was null, and false for an unknown id.
            return cmd.ExecuteNonQuery() == 1;
        });

    /// <summary>Deletes every row of every table (the schema stays).</summary>
    public Task DeleteAllAsync() =>
        db.WriteAsync((c, tx) =>
        {
            // Accounts comes last because sessions, purchases, messages, prizes and auth_tokens
            // reference it, and enforced foreign keys would reject deleting an account still in
            // use. AUTOINCREMENT counters are not reset, so new ids continue after the old ones.
            foreach (string t in new[] { "sessions", "purchases", "messages", "prizes", "auth_tokens", "winnings", "restore_requests", "error_reports", "accounts" })
                SandboxDb.Exec(c, tx, $"DELETE FROM {t}");
            return 0;
        });
}
