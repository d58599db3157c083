using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Akkhor.Server.Storage;

internal enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// One place that knows which database is behind the store. Everything above it speaks
/// parameterised SQL that both SQLite and PostgreSQL accept; the few differences
/// (identity columns, GREATEST) are asked from here.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _pg;

    public SqlDialect Dialect { get; }
    /// <summary>Where the SQLite file lives, for messages; null for PostgreSQL.</summary>
    public string? SqlitePath { get; }

    private Database(SqlDialect dialect, string? sqlite, string? sqlitePath, NpgsqlDataSource? pg)
    {
        Dialect = dialect;
        _sqliteConnectionString = sqlite;
        SqlitePath = sqlitePath;
        _pg = pg;
    }

    /// <summary>PostgreSQL when the connection string names a host, else a SQLite file in the data folder.
    /// A PostgreSQL pool with no size of its own stays below what the database allows
    /// (<paramref name="poolSize"/>, or half of the database's free connection slots).</summary>
    public static Database Create(string? connectionString, string dataFolder, int poolSize = 0)
    {
        if (!string.IsNullOrWhiteSpace(connectionString) &&
            connectionString.Contains("Host=", StringComparison.OrdinalIgnoreCase))
        {
            var csb = new NpgsqlConnectionStringBuilder(connectionString);
            if (!HasPoolSize(connectionString))
                csb.MaxPoolSize = poolSize > 0 ? poolSize : PoolSizeFor(csb);
            return new Database(SqlDialect.Postgres, null, null, NpgsqlDataSource.Create(csb.ConnectionString))
            {
                PoolSize = csb.MaxPoolSize,
                _lockConnectionString = new NpgsqlConnectionStringBuilder(csb.ConnectionString) { Pooling = false }.ConnectionString,
            };
        }

        string path;
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            // A SQLite connection string given outright ("Data Source=...").
            var b = new SqliteConnectionStringBuilder(connectionString);
            path = Path.GetFullPath(b.DataSource);
        }
        else
        {
            CreateFolder(dataFolder);
            path = Path.GetFullPath(Path.Combine(dataFolder, "akkhor.db"));
        }
        OwnerOnly(path);
        var sqlite = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(SqlDialect.Sqlite, sqlite.ToString(), path, null);
    }

    /// <summary>Makes the data folder when it is missing. Accounts and progress live there: it is the owner's alone.</summary>
    public static void CreateFolder(string dataFolder)
    {
        if (Directory.Exists(dataFolder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
        else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string? _lockConnectionString;

    /// <summary>Connections the PostgreSQL pool may open; 0 for SQLite.</summary>
    public int PoolSize { get; private init; }

    private static bool HasPoolSize(string connectionString) =>
        connectionString.Split(';').Select(p => p.Split('=')[0].Trim().Replace(" ", ""))
            .Any(k => k.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase) || k.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase));

    /// <summary>Half the slots the database leaves to ordinary users, between 2 and 100; 20 when it cannot be asked.</summary>
    private static int PoolSizeFor(NpgsqlConnectionStringBuilder csb)
    {
        var probe = new NpgsqlConnectionStringBuilder(csb.ConnectionString) { Pooling = false, Timeout = 5 };
        try
        {
            using var c = new NpgsqlConnection(probe.ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand("""
                SELECT current_setting('max_connections')::int
                     - current_setting('superuser_reserved_connections')::int
                     - COALESCE(current_setting('reserved_connections', true)::int, 0)
                """, c);
            var free = Convert.ToInt32(cmd.ExecuteScalar());
            return Math.Clamp(free / 2, 2, 100);
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or InvalidCastException or FormatException)
        {
            return 20;
        }
    }

    /// <summary>The database file and its companions (-wal, -shm) are readable by the owner only.</summary>
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // SQLite gives the -wal and -shm files the mode of the database file.
            if (!File.Exists(path))
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = mode })) { }
            foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
                if (File.Exists(file)) File.SetUnixFileMode(file, mode);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server made it at the same moment.
            File.SetUnixFileMode(path, mode);
        }
    }

    /// <summary>
    /// Held while the schema is brought up to date and the content is seeded, so servers that
    /// start together on one PostgreSQL database take turns. SQLite's write lock does the same there.
    /// </summary>
    public async Task<IAsyncDisposable> StartupLockAsync(CancellationToken ct = default)
    {
        if (_pg == null) return NoLock.Instance;
        // A connection of its own, outside the pool, so even a pool of one can migrate meanwhile.
        var c = new NpgsqlConnection(_lockConnectionString);
        await c.OpenAsync(ct);
        try
        {
            await c.ExecAsync("SELECT pg_advisory_lock(715003)", null, ct);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        return new AdvisoryLock(c);
    }

    private sealed class AdvisoryLock(DbConnection c) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try { await c.ExecAsync("SELECT pg_advisory_unlock(715003)", null, default); }
            finally { await c.DisposeAsync(); }
        }
    }

    /// <summary>
    /// True when the database is out of connections or busy, not broken: the request can be
    /// tried again shortly (503 with Retry-After), rather than a failure of ours (500).
    /// </summary>
    public static bool IsBusy(Exception e) => e switch
    {
        // too_many_connections, cannot_connect_now, admin/crash shutdown
        PostgresException p => p.SqlState is "53300" or "57P03" or "57P01" or "57P02" or "53000",
        // The pool stayed full for the whole wait.
        NpgsqlException n when n.InnerException is TimeoutException || n.Message.Contains("pool", StringComparison.OrdinalIgnoreCase) => true,
        // SQLITE_BUSY and SQLITE_LOCKED
        SqliteException s => s.SqliteErrorCode is 5 or 6,
        _ => e.InnerException != null && IsBusy(e.InnerException),
    };

    public string Greatest => Dialect == SqlDialect.Sqlite ? "MAX" : "GREATEST";

    private readonly SemaphoreSlim _writeGate = new(1, 1);

    /// <summary>
    /// SQLite has one writer at a time; queueing writers here is fairer and much faster than
    /// letting them collide on the file lock and back off. PostgreSQL needs no gate.
    /// </summary>
    public async Task<IDisposable> WriteLockAsync(CancellationToken ct = default)
    {
        if (Dialect != SqlDialect.Sqlite) return NoLock.Instance;
        await _writeGate.WaitAsync(ct);
        return new Releaser(_writeGate);
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        private int _done;
        public void Dispose() { if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release(); }
    }

    private sealed class NoLock : IDisposable, IAsyncDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await OpenAsync(forReading: false, ct);

    /// <summary>A connection for reads only. On SQLite it skips the settings that only writes heed
    /// (every write opens its connection with <see cref="OpenAsync(CancellationToken)"/>, which sets them).</summary>
    public Task<DbConnection> OpenForReadingAsync(CancellationToken ct = default) => OpenAsync(forReading: true, ct);

    private async Task<DbConnection> OpenAsync(bool forReading, CancellationToken ct)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(ct);
        if (forReading) return c;
        // Per connection: foreign keys are off by default in SQLite.
        using (var cmd = c.CreateCommand())
        {
            // NORMAL is the usual pairing with WAL: a crash of the process loses nothing committed.
            cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            cmd.ExecuteNonQuery();
        }
        return c;
    }

    /// <summary>Starts a write transaction. SQLite takes the write lock up front (BEGIN IMMEDIATE)
    /// so two writers never deadlock on a lock upgrade.</summary>
    public async Task<DbTransaction> BeginAsync(DbConnection c, CancellationToken ct = default)
    {
        if (c is SqliteConnection s) return s.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        return await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
    }

    /// <summary>True for a unique-key violation of either database.</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && (s.SqliteExtendedErrorCode == 2067 || s.SqliteExtendedErrorCode == 1555),
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        if (_sqliteConnectionString != null)
        {
            // Let go of the pooled handles so the file can be deleted or moved.
            SqliteConnection.ClearAllPools();
        }
    }
}

/// <summary>
/// Commands kept on one connection and run again with new values, so the database parses each
/// statement once: for a writer that runs the same few statements over and over.
/// </summary>
internal sealed class PreparedStatements : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new();

    public DbCommand For(DbConnection c, string sql, DbTransaction? tx, (string Name, object? Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd) || cmd.Parameters.Count != args.Length)
        {
            cmd = c.Command(sql, tx, args);
            _commands[sql] = cmd;
            return cmd;
        }
        cmd.Transaction = tx;
        for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var cmd in _commands.Values) await cmd.DisposeAsync();
        _commands.Clear();
    }
}

internal static class DbExtensions
{
    /// <summary>Runs a statement, through <paramref name="keep"/> when given (the command stays prepared).</summary>
    public static async Task<int> ExecAsync(this DbConnection c, PreparedStatements? keep, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        if (keep == null) return await c.ExecAsync(sql, tx, ct, args);
        return await keep.For(c, sql, tx, args).ExecuteNonQueryAsync(ct);
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, PreparedStatements? keep, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        if (keep == null) return await c.ScalarAsync(sql, tx, ct, args);
        var v = await keep.For(c, sql, tx, args).ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, tx, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    // SQLite's integers read as they are, with no boxed value on the way; other readers convert
    // whatever integer type the column has.
    public static long Long(this DbDataReader r, int i) => r is SqliteDataReader s ? s.GetInt64(i) : Convert.ToInt64(r.GetValue(i));
    public static int Int(this DbDataReader r, int i) => r is SqliteDataReader s ? checked((int)s.GetInt64(i)) : Convert.ToInt32(r.GetValue(i));
    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
