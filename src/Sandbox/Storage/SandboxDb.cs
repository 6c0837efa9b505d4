using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Sandbox.Storage;

/// <summary>
/// The SQLite database: connections, the schema (created or upgraded at start) and one writer.
/// Reads run concurrently (WAL); every write transaction runs on the writer thread, one at a time, so
/// two writers of this process never race for SQLite's lock, and a second process waits on the busy time-out.
/// The hot reads (session lookup, waiting messages, balances) go through <see cref="Read"/>: open
/// connections kept with their statements prepared, so a request compiles no SQL.
/// </summary>
public sealed class SandboxDb : IDisposable
{
    /// <summary>The schema version this build writes; older files are upgraded step by step.</summary>
    public const int SchemaVersion = 1;

    private readonly string _connectionString;

    public SandboxDb(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        FilePath = full;
    }

    public string FilePath { get; }

    private readonly ConcurrentBag<HotConnection> _hot = new();
    private readonly int _maxHot = Math.Max(4, Environment.ProcessorCount * 2);
    private int _hotCount;
    private volatile bool _disposed;

    /// <summary>
    /// Runs a read on a kept connection whose statements stay prepared between calls; the
    /// connection goes back for the next read unless the work threw (a broken connection is
    /// never handed out again). Each statement reads the latest committed data (WAL).
    /// </summary>
    public T Read<T>(Func<HotConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_hot.TryTake(out var hot))
        {
            hot = new HotConnection(Open());
            Interlocked.Increment(ref _hotCount);
        }
        T result;
        try
        {
            result = work(hot);
        }
        catch
        {
            Drop(hot);
            throw;
        }
        if (_disposed || Volatile.Read(ref _hotCount) > _maxHot)
            Drop(hot);
        else
            _hot.Add(hot);
        return result;
    }

    private void Drop(HotConnection hot)
    {
        Interlocked.Decrement(ref _hotCount);
        hot.Dispose();
    }

    /// <summary>Closes the kept connections (reads and writes after this throw); writes already queued finish first.</summary>
    public void Dispose()
    {
        _disposed = true;
        while (_hot.TryTake(out var hot))
            Drop(hot);
        Thread? thread;
        lock (_jobs)
        {
            _jobs.CompleteAdding();
            thread = _writerThread;
        }
        if (thread is null)
            _writer?.Dispose();
        else if (thread != Thread.CurrentThread)
            thread.Join();
        // Only this file's pooled connections close; other databases of the process keep theirs.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // With WAL, NORMAL keeps the file consistent and every commit survives a crash of this
        // process; only a power cut can lose the last commits. FULL would add a disk flush (several
        // milliseconds) to every write, and the game server writes once per spin.
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL;";
        pragma.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside one write transaction, committed when it returns (rolled
    /// back when it throws). Writes run one at a time, in the order asked, on this database's writer
    /// thread and its one kept connection, whose statements stay prepared (see <see cref="Command"/>);
    /// after a database error the connection is replaced. A queue and one thread rather than a lock
    /// that every request waits for in turn: the thread goes from one write to the next without a
    /// hand-over to the pool between them, which under a stream of spins is most of the wait.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new WriteJob<T>(work);
        lock (_jobs)
        {
            if (_disposed || _jobs.IsAddingCompleted)
                return Task.FromException<T>(new ObjectDisposedException(nameof(SandboxDb)));
            _jobs.Add(job);
            if (_writerThread is null)
            {
                _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "sandbox db writer" };
                _writerThread.Start();
            }
        }
        return job.Done.Task;
    }

    private readonly BlockingCollection<WriteJob> _jobs = new(new ConcurrentQueue<WriteJob>());
    private Thread? _writerThread;

    private void WriterLoop()
    {
        try
        {
            foreach (var job in _jobs.GetConsumingEnumerable())
                job.Run(this);
        }
        finally
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>One transaction on the writer connection (writer thread only).</summary>
    private T RunWrite<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var writer = _writer ??= new KeptWriter(Open());
        try
        {
            using var tx = writer.Connection.BeginTransaction(deferred: false);
            T result = work(writer.Connection, tx);
            tx.Commit();
            if (++_commitsSinceCheckpoint >= CheckpointEvery)
                CheckpointBeside();
            return result;
        }
        catch (SqliteException)
        {
            _writer = null;
            writer.Dispose();
            throw;
        }
    }

    // Commits go to the log file; a checkpoint copies the log back into the database file and flushes
    // both. SQLite does that inside the commit that fills the log (1,000 pages), which holds up every
    // write behind it for as long as copying and flushing megabytes takes. A checkpoint on a connection
    // of its own every CheckpointEvery commits does that copying beside the writes; the one in the
    // commit then finds little left, and it still restarts the log, so the file stays bounded.
    private const int CheckpointEvery = 100;
    private int _commitsSinceCheckpoint;
    private int _checkpointRunning;

    private void CheckpointBeside()
    {
        if (Interlocked.Exchange(ref _checkpointRunning, 1) != 0)
            return;
        _commitsSinceCheckpoint = 0;
        _ = Task.Run(() =>
        {
            try
            {
                if (_disposed)
                    return;
                using var c = Open();
                using var cmd = c.CreateCommand();
                // Passive: never waits for, nor blocks, a reader or the writer.
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // The commit's own checkpoint still runs; the next round tries again.
            }
            finally
            {
                Volatile.Write(ref _checkpointRunning, 0);
            }
        });
    }

    private abstract class WriteJob
    {
        public abstract void Run(SandboxDb db);
    }

    /// <summary>A queued write: its work, the caller's context (run under it), and the task the caller awaits.</summary>
    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> work) : WriteJob
    {
        private readonly ExecutionContext? _context = ExecutionContext.Capture();

        // The caller continues on the pool, never on the writer thread.
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SandboxDb db)
        {
            if (_context is null)
                RunHere(db);
            else
                ExecutionContext.Run(_context, static state => { var (job, d) = ((WriteJob<T>, SandboxDb))state!; job.RunHere(d); }, (this, db));
        }

        private void RunHere(SandboxDb db)
        {
            try
            {
                Done.SetResult(db.RunWrite(work));
            }
            catch (Exception e)
            {
                Done.SetException(e);
            }
        }
    }

    private KeptWriter? _writer;


    /// <summary>The write connection and its prepared statements, keyed by their text; used on the writer thread only.</summary>
    private sealed class KeptWriter : IDisposable
    {
        private const int MaxStatements = 256;

        public KeptWriter(SqliteConnection connection)
        {
            Connection = connection;
            Kept.AddOrUpdate(connection, this);
        }

        public SqliteConnection Connection { get; }

        public readonly Dictionary<string, SqliteCommand> Commands = new(StringComparer.Ordinal);

        public SqliteCommand Get(string sql)
        {
            if (Commands.TryGetValue(sql, out var cmd))
                return cmd;
            if (Commands.Count >= MaxStatements)
                DisposeCommands();
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            Commands[sql] = cmd;
            return cmd;
        }

        private void DisposeCommands()
        {
            foreach (var cmd in Commands.Values)
                cmd.Dispose();
            Commands.Clear();
        }

        public void Dispose()
        {
            Kept.Remove(Connection);
            DisposeCommands();
            Connection.Dispose();
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, KeptWriter> Kept = new();

    /// <summary>Creates the schema on a new file or upgrades an older one; throws on a newer file.</summary>
    public void Migrate()
    {
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode=WAL;");
        long version = (long)Scalar(c, null, "PRAGMA user_version;")!;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"database {FilePath} has schema {version}, newer than this server's {SchemaVersion}");
        using var tx = c.BeginTransaction();
        if (version < 1)
            Exec(c, tx, Schema1);
        Exec(c, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    internal static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// A command for <paramref name="sql"/> with the named values. On the write connection the
    /// command is kept with its statement prepared, and disposing the returned statement leaves it
    /// so; any other connection gets a new command, freed on dispose.
    /// </summary>
    internal static Statement Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        if (Kept.TryGetValue(c, out var writer))
        {
            var kept = writer.Get(sql);
            kept.Transaction = tx;
            SetParameters(kept.Parameters, args);
            return new Statement(kept, kept: true);
        }
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return new Statement(cmd, kept: false);
    }

    private static void SetParameters(SqliteParameterCollection parameters, (string Name, object? Value)[] args)
    {
        bool same = parameters.Count == args.Length;
        for (int i = 0; same && i < args.Length; i++)
            same = parameters[i].ParameterName == args[i].Name;
        if (!same)
        {
            parameters.Clear();
            foreach (var (name, value) in args)
                parameters.AddWithValue(name, value ?? DBNull.Value);
            return;
        }
        for (int i = 0; i < args.Length; i++)
            parameters[i].Value = args[i].Value ?? DBNull.Value;
    }

    /// <summary>A command from <see cref="Command"/>: disposing it frees a one-off command and leaves a kept one prepared.</summary>
    internal readonly struct Statement(SqliteCommand command, bool kept) : IDisposable
    {
        public SqliteDataReader ExecuteReader() => command.ExecuteReader();

        public int ExecuteNonQuery() => command.ExecuteNonQuery();

        public object? ExecuteScalar() => command.ExecuteScalar();

        public void Dispose()
        {
            if (!kept)
                command.Dispose();
        }
    }

    /// <summary>An open connection with its prepared statements, used by one read at a time.</summary>
    public sealed class HotConnection : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        internal HotConnection(SqliteConnection connection) => _connection = connection;

        /// <summary>
        /// The prepared statement for <paramref name="sql"/> (prepared on first use) with its
        /// parameters, named $p0, $p1, ... in the text, set to <paramref name="values"/> in order.
        /// </summary>
        public SqliteCommand Command(string sql, params object?[] values)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = _connection.CreateCommand();
                cmd.CommandText = sql;
                for (int i = 0; i < values.Length; i++)
                    cmd.Parameters.Add(new SqliteParameter("$p" + i, values[i] ?? DBNull.Value));
                cmd.Prepare();
                _commands[sql] = cmd;
            }
            if (cmd.Parameters.Count != values.Length)
                throw new ArgumentException($"the statement takes {cmd.Parameters.Count} values, {values.Length} given", nameof(values));
            for (int i = 0; i < values.Length; i++)
                cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values)
                cmd.Dispose();
            _commands.Clear();
            _connection.Dispose();
        }
    }

    private const string Schema1 = """
        CREATE TABLE accounts (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            login         TEXT NOT NULL UNIQUE COLLATE NOCASE,
            nickname      TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NOT NULL,
            currency      TEXT NOT NULL,
            real_cents    INTEGER NOT NULL DEFAULT 0,
            fun_cents     INTEGER NOT NULL DEFAULT 0,
            rating        INTEGER NOT NULL DEFAULT 1,
            mode          INTEGER NULL,
            error_log     INTEGER NOT NULL DEFAULT 0,
            is_guest      INTEGER NOT NULL DEFAULT 1,
            fun_version   INTEGER NOT NULL DEFAULT 0,
            next_bonus_at INTEGER NOT NULL DEFAULT 0,
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_account ON sessions(account_id);
        CREATE TABLE purchases (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            version    INTEGER NOT NULL,
            cash       INTEGER NOT NULL,
            credited_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, version)
        );
        CREATE TABLE messages (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id     INTEGER NOT NULL REFERENCES accounts(id),
            type           TEXT NOT NULL,
            notice_type    TEXT NOT NULL,
            notice_timeout INTEGER NOT NULL,
            notice_msg     TEXT NOT NULL,
            delivered      INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX messages_pending ON messages(account_id, delivered);
        CREATE TABLE prizes (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            amount     INTEGER NOT NULL,
            claimed_at INTEGER NULL
        );
        CREATE TABLE auth_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            purpose    TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE winnings (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            user         TEXT NOT NULL,
            amount_cents INTEGER NOT NULL,
            currency     TEXT NOT NULL,
            won_at       INTEGER NOT NULL
        );
        CREATE TABLE restore_requests (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            login        TEXT NOT NULL,
            account_id   INTEGER NULL,
            requested_at INTEGER NOT NULL
        );
        CREATE TABLE error_reports (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at INTEGER NOT NULL,
            account_id  INTEGER NULL,
            packet      TEXT NOT NULL,
            type        TEXT NULL,
            body        TEXT NOT NULL
        );
        """;
}
