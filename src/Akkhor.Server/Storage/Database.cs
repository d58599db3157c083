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

    /// <summary>PostgreSQL when the connection string names a host, else a SQLite file in the data folder.</summary>
    public static Database Create(string? connectionString, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(connectionString) &&
            connectionString.Contains("Host=", StringComparison.OrdinalIgnoreCase))
        {
            return new Database(SqlDialect.Postgres, null, null, NpgsqlDataSource.Create(connectionString));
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
            Directory.CreateDirectory(dataFolder);
            path = Path.GetFullPath(Path.Combine(dataFolder, "akkhor.db"));
        }
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(SqlDialect.Sqlite, csb.ToString(), path, null);
    }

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

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();
        public void Dispose() { }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqliteConnectionString);
        await c.OpenAsync(ct);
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

internal static class DbExtensions
{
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

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
