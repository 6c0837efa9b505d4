/*
 * Tests the write path of SandboxDb and AccountStore against a database file: rollback, reused
 * statements, concurrent and queued writes, and log size. xUnit builds a new instance for each
 * test, so the constructor gives each one its own migrated database and Dispose deletes it. Tests
 * write through the store, or pass WriteAsync a callback that gets the connection and transaction,
 * and then read the balances back.
 */
using Microsoft.Data.Sqlite;
using Sandbox.Storage;

namespace Sandbox.Tests;

/// <summary>Writes share one kept connection with prepared statements; a failed write must leave nothing behind and spoil nothing.</summary>
public sealed class StorageWriteTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-tests", Guid.NewGuid().ToString("N"));
    private readonly SandboxDb _db;
    private readonly AccountStore _store;

    public StorageWriteTests()
    {
        _db = new SandboxDb(Path.Combine(_dir, "w.db"));
        _db.Migrate();
        _store = new AccountStore(_db);
    }

    public void Dispose()
    {
        // The database is closed before its directory goes, since Windows refuses to delete an
        // open file. One test has already disposed _db by this point, so a second Dispose has to
        // be harmless.
        _db.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The third argument comes back as FunCents, which the balance checks start from.
    /// </summary>
    private Task<Account> Guest(long fun = 1000) => _store.CreateGuestAsync("h", "EUR", fun, 0, 0, 100);

    [Theory]
    [InlineData(true)]  // a duplicate key: the connection is replaced
    [InlineData(false)] // the handler gives up: the connection stays
    public async Task A_failed_write_is_rolled_back_and_the_next_writes_still_work(bool databaseError)
    {
        var a = await Guest();

        // The update runs before either failure, so 500 is pending when the exception comes.
        // Without a rollback the balance read below would be 1500, not 1000.
        var thrown = await Assert.ThrowsAnyAsync<Exception>(() => _db.WriteAsync<int>((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "UPDATE accounts SET fun_cents = fun_cents + $d WHERE id = $id", ("$d", 500L), ("$id", a.Id));
            if (databaseError)
                SandboxDb.Exec(c, tx, "INSERT INTO accounts (id, login, nickname, password_hash, currency, created_at) VALUES ($id, 'x', 'y', 'h', 'EUR', 0)", ("$id", a.Id));
            else
                throw new InvalidOperationException("the handler gave up");
            return 0;
        }));
        // IsType wants the exact type, so the caller must get the exception itself and not a
        // wrapper around it.
        Assert.IsType(databaseError ? typeof(SqliteException) : typeof(InvalidOperationException), thrown);

        Assert.Equal(1000, _store.GetAccount(a.Id)!.FunCents);
        // The same statements again, on whatever connection now writes.
        await _db.WriteAsync((c, tx) =>
        {
            SandboxDb.Exec(c, tx, "UPDATE accounts SET fun_cents = fun_cents + $d WHERE id = $id", ("$d", 7L), ("$id", a.Id));
            return 0;
        });
        var b = await Guest(2000);
        // 1000 + 7. A result of 1507 would mean that the failed update was committed along with
        // the later one.
        Assert.Equal(1007, _store.GetAccount(a.Id)!.FunCents);
        Assert.Equal(2000, _store.GetAccount(b.Id)!.FunCents);
    }

    [Fact]
    public async Task A_kept_statement_takes_new_values_nulls_and_other_parameter_names_each_time()
    {
        var a = await Guest();

        // The same update with a field left alone (null), then set, then cleared again.
        Assert.True(await _store.UpdateAccountAsync(a.Id, mode: null, clearMode: false, funCents: 5, realCents: null, errorLog: null, rating: null, nextBonusAt: null));
        // A null argument keeps the stored value: funCents is null here, yet 5 from the call
        // before is expected below. That is why emptying Mode needs clearMode.
        Assert.True(await _store.UpdateAccountAsync(a.Id, mode: 2, clearMode: false, funCents: null, realCents: 9, errorLog: 1, rating: 4, nextBonusAt: 77));
        var set = _store.GetAccount(a.Id)!;
        Assert.Equal((5L, 9L, 2, 1, 4, 77L), (set.FunCents, set.RealCents, set.Mode, set.ErrorLog, set.Rating, set.NextBonusAt));
        Assert.True(await _store.UpdateAccountAsync(a.Id, mode: null, clearMode: true, funCents: null, realCents: null, errorLog: null, rating: null, nextBonusAt: null));
        Assert.Null(_store.GetAccount(a.Id)!.Mode);
        // No account has this id, so no row changes and the result is false.
        Assert.False(await _store.UpdateAccountAsync(a.Id + 100, null, false, 1, null, null, null, null));

        // One text used with other names: the values go where the names say.
        const string sql = "UPDATE accounts SET fun_cents = $x + 0 * $y WHERE id = $id";
        await _db.WriteAsync((c, tx) => { SandboxDb.Exec(c, tx, sql, ("$x", 11L), ("$y", 0L), ("$id", a.Id)); return 0; });
        // Bound by position, this order would put the id into $x and 12 into $id, and the balance
        // would not become 12.
        await _db.WriteAsync((c, tx) => { SandboxDb.Exec(c, tx, sql, ("$id", a.Id), ("$y", 0L), ("$x", 12L)); return 0; });
        Assert.Equal(12, _store.GetAccount(a.Id)!.FunCents);
    }

    [Fact]
    public async Task Concurrent_writes_are_all_counted()
    {
        var a = await Guest(0);

        await Task.WhenAll(Enumerable.Range(0, 200).Select(i => _store.CreditRealAsync(a.Id, i)));

        // The sum of 0 to 199 is 19,900. Two credits that both started from the same old balance
        // would lose one amount.
        Assert.Equal(Enumerable.Range(0, 200).Sum(), _store.GetAccount(a.Id)!.RealCents);
    }

    [Fact]
    public async Task Writes_queued_before_dispose_are_done_and_later_ones_refused()
    {
        var a = await Guest(0);
        // ToArray starts all 50 writes now. A lazy sequence would start them only after the
        // Dispose below.
        var queued = Enumerable.Range(1, 50).Select(i => _store.CreditRealAsync(a.Id, i)).ToArray();

        _db.Dispose();

        await Task.WhenAll(queued);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => Guest());
        using var check = new SandboxDb(Path.Combine(_dir, "w.db"));
        // A second SandboxDb reads the file, so the total of 1275 must have reached the disk. The
        // guest is the only account, so the total is that account's balance.
        Assert.Equal(50 * 51 / 2, new AccountStore(check).BalanceTotals().Real);
    }

    [Fact]
    public async Task The_log_file_stays_bounded_under_a_long_stream_of_writes()
    {
        var a = await Guest(0);

        // Far more commits than one log file of 1,000 pages holds.
        for (int round = 0; round < 30; round++)
            await Task.WhenAll(Enumerable.Range(0, 100).Select(i => _store.CreditRealAsync(a.Id, 1)));

        Assert.Equal(3000, _store.GetAccount(a.Id)!.RealCents);
        // Measured while _db is still open, because SQLite normally removes this file when the
        // last connection closes.
        long wal = new FileInfo(Path.Combine(_dir, "w.db-wal")).Length;
        // The limit is 8,292,000 bytes: two logs of 1,000 pages at 4,096 bytes, plus some room. If
        // 3,000 commits each added just one page and the log never restarted, it would pass 12
        // million.
        Assert.True(wal < 2 * 1000 * 4096 + 100_000, $"log file {wal} bytes");
    }
}
