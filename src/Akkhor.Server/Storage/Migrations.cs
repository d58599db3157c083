/*
 * Brings a database's tables up to the newest schema step. ApplyAsync uses one connection
 * throughout: it creates the schema_migrations bookkeeping table in a transaction of its own, then
 * walks Steps in array order. A step checks whether its version is recorded, runs its statements
 * and records itself, all within one transaction, so running the whole thing again skips what is
 * already there. The dialect decides the identity column, the WAL setting and whether an advisory
 * lock is taken.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Akkhor.Server.Storage;

/// <summary>
/// Schema changes in order. Each step runs once, in its own transaction, and is recorded in
/// schema_migrations. "{ID}" stands for the dialect's identity column.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// The version number is what the database remembers, so editing the text of a step that has
    /// already been applied has no effect there; a schema change belongs in a new entry at the end
    /// with a higher number. The text is cut at every semicolon, so a step must not hold one inside
    /// a literal, a comment or a trigger body.
    /// </summary>
    private static readonly (int Version, string Sql)[] Steps =
    [
        (1, """
        CREATE TABLE players (
            id {ID},
            kind TEXT NOT NULL CHECK (kind IN ('guardian', 'student')),
            created_at BIGINT NOT NULL
        );
        CREATE TABLE guardians (
            id {ID},
            player_id BIGINT NOT NULL UNIQUE REFERENCES players(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            email_norm TEXT NOT NULL UNIQUE,
            dob TEXT NOT NULL,
            gender_id INTEGER NOT NULL,
            country_id INTEGER NOT NULL,
            city_id INTEGER NOT NULL,
            phone TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE students (
            id {ID},
            guardian_id BIGINT NOT NULL REFERENCES guardians(id) ON DELETE CASCADE,
            player_id BIGINT NOT NULL UNIQUE REFERENCES players(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            username TEXT NOT NULL,
            username_norm TEXT NOT NULL UNIQUE,
            dob TEXT NOT NULL,
            gender_id INTEGER NOT NULL,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX ix_students_guardian ON students(guardian_id);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            player_id BIGINT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            account_id BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX ix_sessions_expiry ON sessions(expires_at);
        CREATE INDEX ix_sessions_player ON sessions(player_id);
        CREATE TABLE progress (
            player_id BIGINT PRIMARY KEY REFERENCES players(id) ON DELETE CASCADE,
            last_unlock_level INTEGER NOT NULL,
            last_unlock_stage INTEGER NOT NULL,
            total_score BIGINT NOT NULL,
            xp BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE INDEX ix_progress_score ON progress(total_score DESC, player_id);
        CREATE INDEX ix_progress_xp ON progress(xp DESC, player_id);
        CREATE TABLE level_records (
            player_id BIGINT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
            level INTEGER NOT NULL,
            star INTEGER NOT NULL,
            PRIMARY KEY (player_id, level)
        );
        CREATE TABLE stage_records (
            player_id BIGINT NOT NULL,
            level INTEGER NOT NULL,
            stage INTEGER NOT NULL,
            time INTEGER NOT NULL,
            score INTEGER NOT NULL,
            gem INTEGER NOT NULL,
            star INTEGER NOT NULL,
            PRIMARY KEY (player_id, level, stage),
            FOREIGN KEY (player_id, level) REFERENCES level_records(player_id, level) ON DELETE CASCADE
        );
        CREATE TABLE question_sets (
            stage INTEGER NOT NULL,
            set_no INTEGER NOT NULL,
            level INTEGER NOT NULL,
            data TEXT NOT NULL,
            PRIMARY KEY (stage, set_no, level)
        );
        CREATE TABLE choices (
            kind TEXT NOT NULL,
            id INTEGER NOT NULL,
            name TEXT NOT NULL,
            parent_id INTEGER NULL,
            sort INTEGER NOT NULL,
            PRIMARY KEY (kind, id)
        );
        CREATE TABLE meta (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """),
        (2, """
        CREATE TABLE login_failures (
            pair_key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_at BIGINT NOT NULL
        );
        CREATE INDEX ix_login_failures_last ON login_failures(last_at);
        CREATE INDEX ix_sessions_player_created ON sessions(player_id, created_at)
        """),
    ];

    /// <summary>
    /// Takes the last element, not the largest number, so Steps must stay in ascending order. With
    /// versions 1 and 2 it gives 2.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>
    /// An error is thrown to the caller with the current step undone and the earlier ones kept. If
    /// step 2 fails, version 1 stays recorded and the next call resumes at step 2.
    /// </summary>
    public static async Task ApplyAsync(Database db, ILogger log, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // This comes before the first transaction because SQLite cannot switch into WAL mode
        // inside one.
        if (db.Dialect == SqlDialect.Sqlite)
        {
            // WAL is a property of the file; set once, kept from then on.
            await c.ExecAsync("PRAGMA journal_mode = WAL;", null, ct);
        }

        await using (var tx = await db.BeginAsync(c, ct))
        {
            if (db.Dialect == SqlDialect.Postgres)
            {
                // Two servers starting on one database take turns here.
                await c.ExecAsync("SELECT pg_advisory_xact_lock(715002)", tx, ct);
            }
            // Must be committed before the loop, which queries this table for its first step. IF
            // NOT EXISTS lets later starts pass through unchanged.
            await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", tx, ct);
            await tx.CommitAsync(ct);
        }

        foreach (var (version, sql) in Steps)
        {
            await using var tx = await db.BeginAsync(c, ct);
            // A transaction-level lock ends with its transaction, so it is taken anew for each
            // step. It has to come before the count: a server that waited here then sees the row
            // the other one committed and skips the step.
            if (db.Dialect == SqlDialect.Postgres)
                await c.ExecAsync("SELECT pg_advisory_xact_lock(715002)", tx, ct);
            var done = await c.ScalarAsync("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", tx, ct, ("@v", version));
            // The rollback ends the transaction, and with it the lock, before the next step
            // begins.
            if (Convert.ToInt64(done) > 0) { await tx.RollbackAsync(ct); continue; }

            // Both forms already contain PRIMARY KEY, so a table that uses {ID} must not declare
            // another one.
            var id = db.Dialect == SqlDialect.Sqlite
                ? "INTEGER PRIMARY KEY AUTOINCREMENT"
                : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
            // Statements run one by one in the order written, so a referenced table comes before
            // those that point to it. The empty piece after a final semicolon is dropped, so a
            // step may end with or without one.
            foreach (var statement in sql.Replace("{ID}", id).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await c.ExecAsync(statement, tx, ct);
            // Recorded in the same transaction as the schema change: either both are kept or
            // neither is, and a half-applied step is never marked as done. The time is in Unix
            // seconds.
            await c.ExecAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", tx, ct,
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            await tx.CommitAsync(ct);
            log.LogInformation("Database schema step {Version} applied", version);
        }
    }
}
