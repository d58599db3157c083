using System.Data.Common;
using Npgsql;

namespace Akkhor.Server.Storage;

/// <summary>All reads and writes of the services. Every statement is parameterised; every
/// multi-statement write runs in one transaction.</summary>
internal sealed class AkkhorStore(Database db)
{
    public Database Db => db;

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // ---- accounts ----

    /// <summary>Creates a guardian; null when the e-mail is taken.</summary>
    public async Task<long?> CreateGuardianAsync(NewGuardian g, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        var norm = NormaliseEmail(g.Email);
        if (await c.ScalarAsync("SELECT id FROM guardians WHERE email_norm = @e", tx, ct, ("@e", norm)) != null)
            return null;
        try
        {
            var player = await NewPlayerAsync(c, tx, "guardian", ct);
            var id = await c.ScalarAsync("""
                INSERT INTO guardians (player_id, name, email, email_norm, dob, gender_id, country_id, city_id, phone, password_hash, created_at)
                VALUES (@p, @n, @e, @en, @d, @g, @co, @ci, @ph, @h, @t) RETURNING id
                """, tx, ct, ("@p", player), ("@n", g.Name), ("@e", g.Email), ("@en", norm), ("@d", g.Dob),
                ("@g", g.GenderId), ("@co", g.CountryId), ("@ci", g.CityId), ("@ph", g.Phone), ("@h", g.PasswordHash), ("@t", Now));
            await tx.CommitAsync(ct);
            return Convert.ToInt64(id);
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            return null;
        }
    }

    /// <summary>Creates a student; null when the user name is taken.</summary>
    public async Task<long?> CreateStudentAsync(NewStudent s, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        var norm = NormaliseUsername(s.Username);
        if (await c.ScalarAsync("SELECT id FROM students WHERE username_norm = @u", tx, ct, ("@u", norm)) != null)
            return null;
        try
        {
            var player = await NewPlayerAsync(c, tx, "student", ct);
            var id = await c.ScalarAsync("""
                INSERT INTO students (guardian_id, player_id, name, username, username_norm, dob, gender_id, password_hash, created_at)
                VALUES (@g, @p, @n, @u, @un, @d, @ge, @h, @t) RETURNING id
                """, tx, ct, ("@g", s.GuardianId), ("@p", player), ("@n", s.Name), ("@u", s.Username), ("@un", norm),
                ("@d", s.Dob), ("@ge", s.GenderId), ("@h", s.PasswordHash), ("@t", Now));
            await tx.CommitAsync(ct);
            return Convert.ToInt64(id);
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            return null;
        }
    }

    private static async Task<long> NewPlayerAsync(DbConnection c, DbTransaction tx, string kind, CancellationToken ct)
    {
        var id = await c.ScalarAsync("INSERT INTO players (kind, created_at) VALUES (@k, @t) RETURNING id", tx, ct, ("@k", kind), ("@t", Now));
        return Convert.ToInt64(id);
    }

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
    public static string NormaliseUsername(string username) => username.Trim().ToLowerInvariant();

    public async Task<GuardianAccount?> FindGuardianByEmailAsync(string email, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT id, player_id, name, email, password_hash FROM guardians WHERE email_norm = @e", null, ("@e", NormaliseEmail(email)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new GuardianAccount(r.Long(0), r.Long(1), r.Str(2), r.Str(3), r.Str(4)) : null;
    }

    public async Task<bool> GuardianExistsAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ScalarAsync("SELECT id FROM guardians WHERE id = @i", null, ct, ("@i", id)) != null;
    }

    private const string StudentColumns = "id, guardian_id, player_id, name, username, dob, gender_id, password_hash";

    private static StudentAccount ReadStudent(DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.Long(2), r.Str(3), r.Str(4), r.Str(5), r.Int(6), r.Str(7));

    public async Task<StudentAccount?> FindStudentByUsernameAsync(string username, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command($"SELECT {StudentColumns} FROM students WHERE username_norm = @u", null, ("@u", NormaliseUsername(username)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadStudent(r) : null;
    }

    public async Task<StudentAccount?> FindStudentAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command($"SELECT {StudentColumns} FROM students WHERE id = @i", null, ("@i", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadStudent(r) : null;
    }

    public async Task<List<StudentAccount>> ListStudentsAsync(long guardianId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command($"SELECT {StudentColumns} FROM students WHERE guardian_id = @g ORDER BY id", null, ("@g", guardianId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StudentAccount>();
        while (await r.ReadAsync(ct)) list.Add(ReadStudent(r));
        return list;
    }

    /// <summary>Sets a student's password and ends the student's open sessions.</summary>
    public async Task SetStudentPasswordAsync(StudentAccount s, string hash, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        await c.ExecAsync("UPDATE students SET password_hash = @h WHERE id = @i", tx, ct, ("@h", hash), ("@i", s.Id));
        await c.ExecAsync("DELETE FROM sessions WHERE player_id = @p", tx, ct, ("@p", s.PlayerId));
        await tx.CommitAsync(ct);
    }

    // ---- sessions ----

    /// <summary>Opens a session; the account keeps only its <paramref name="maxPerAccount"/> newest ones.</summary>
    public async Task CreateSessionAsync(string tokenHash, long playerId, string kind, long accountId, long expiresAt, int maxPerAccount, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        // Expired sessions are swept whenever a new one is made.
        await c.ExecAsync("DELETE FROM sessions WHERE expires_at <= @t", tx, ct, ("@t", Now));
        await c.ExecAsync("""
            INSERT INTO sessions (token_hash, player_id, kind, account_id, created_at, expires_at)
            VALUES (@h, @p, @k, @a, @c, @e)
            """, tx, ct, ("@h", tokenHash), ("@p", playerId), ("@k", kind), ("@a", accountId), ("@c", Now), ("@e", expiresAt));
        // Logins of one account do not pile up: the oldest sessions beyond the cap end.
        await c.ExecAsync("""
            DELETE FROM sessions WHERE player_id = @p AND token_hash NOT IN (
                SELECT token_hash FROM sessions WHERE player_id = @p ORDER BY created_at DESC, expires_at DESC LIMIT @n)
            """, tx, ct, ("@p", playerId), ("@n", Math.Max(1, maxPerAccount)));
        await tx.CommitAsync(ct);
    }

    public async Task<long> CountSessionsAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @p", null, ct, ("@p", playerId)));
    }

    // ---- login failures ----

    /// <summary>
    /// Counts a login attempt of one account from one address, atomically: the row is locked
    /// (SQLite: the write lock) while the count is read, judged and written. Returns null when the
    /// attempt may go ahead (it is then counted as a failure until cleared), or the milliseconds
    /// to wait. A count older than <paramref name="windowMs"/> starts again.
    /// </summary>
    public async Task<long?> CountLoginAttemptAsync(string pairKey, long nowMs, long windowMs, Func<int, long> delayMs, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        // One statement makes the row if needed, locks it and reads it: a right password clearing the
        // row between a separate insert and read would leave nothing to read.
        int failures; long last;
        await using (var cmd = c.Command(
                         "INSERT INTO login_failures (pair_key, failures, last_at) VALUES (@k, 0, 0) " +
                         "ON CONFLICT (pair_key) DO UPDATE SET pair_key = excluded.pair_key RETURNING failures, last_at", tx, ("@k", pairKey)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException("login count row not returned");
            (failures, last) = (r.Int(0), r.Long(1));
        }
        if (nowMs - last >= windowMs) failures = 0;
        // Only a due wait refuses: a parallel attempt may have written a moment later than this one's clock.
        var delay = delayMs(failures);
        if (failures > 0 && delay > 0 && nowMs < last + delay)
        {
            await tx.RollbackAsync(ct);
            return last + delay - nowMs;
        }
        await c.ExecAsync("UPDATE login_failures SET failures = @f, last_at = @t WHERE pair_key = @k", tx, ct,
            ("@f", failures + 1), ("@t", Math.Max(nowMs, last)), ("@k", pairKey));
        // Now and then, counts nobody added to for a whole window go.
        if (Random.Shared.Next(64) == 0)
            await c.ExecAsync("DELETE FROM login_failures WHERE last_at < @old", tx, ct, ("@old", nowMs - windowMs));
        await tx.CommitAsync(ct);
        return null;
    }

    public async Task ClearLoginFailuresAsync(string pairKey, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await c.ExecAsync("DELETE FROM login_failures WHERE pair_key = @k", null, ct, ("@k", pairKey));
    }

    /// <summary>The live session of a token hash, or null when unknown or expired.</summary>
    public async Task<SessionInfo?> FindSessionAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenForReadingAsync(ct);
        // The student's guardian comes along: the progress reply names it, and this spares a second lookup.
        await using var cmd = c.Command("""
            SELECT s.player_id, s.kind, s.account_id, s.expires_at, st.guardian_id
            FROM sessions s LEFT JOIN students st ON s.kind = 'student' AND st.id = s.account_id
            WHERE s.token_hash = @h AND s.expires_at > @t
            """, null, ("@h", tokenHash), ("@t", Now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new SessionInfo(r.Long(0), r.Str(1), r.Long(2), r.Long(3), r.IsDBNull(4) ? 0 : r.Long(4)) : null;
    }

    /// <summary>For tests and tools: move a session's expiry.</summary>
    public async Task SetSessionExpiryAsync(string tokenHash, long expiresAt, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await c.ExecAsync("UPDATE sessions SET expires_at = @e WHERE token_hash = @h", null, ct, ("@e", expiresAt), ("@h", tokenHash));
    }

    // ---- progress ----

    public async Task<ProgressRecord?> GetProgressAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenForReadingAsync(ct);
        int lvl, stg; long total, xp;
        await using (var cmd = c.Command("SELECT last_unlock_level, last_unlock_stage, total_score, xp FROM progress WHERE player_id = @p", null, ("@p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            lvl = r.Int(0); stg = r.Int(1); total = r.Long(2); xp = r.Long(3);
        }

        // Levels with their stages in one read; stage rows of a level with no level row are not sent.
        var levels = new List<LevelRecord>();
        await using (var cmd = c.Command("""
                         SELECT l.level, l.star, s.stage, s.time, s.score, s.gem, s.star
                         FROM level_records l LEFT JOIN stage_records s ON s.player_id = l.player_id AND s.level = l.level
                         WHERE l.player_id = @p ORDER BY l.level, s.stage
                         """, null, ("@p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            List<StageRecord>? scores = null;
            var level = 0;
            while (await r.ReadAsync(ct))
            {
                if (scores == null || r.Int(0) != level)
                {
                    level = r.Int(0);
                    scores = new List<StageRecord>(9);
                    levels.Add(new LevelRecord(level, r.Int(1), scores));
                }
                if (!r.IsDBNull(2)) scores.Add(new StageRecord(r.Int(2), r.Int(3), r.Int(4), r.Int(5), r.Int(6)));
            }
        }
        return new ProgressRecord(lvl, stg, total, xp, levels);
    }

    /// <summary>
    /// Merges a progress record into the player's stored one so that nothing goes backwards:
    /// each stage value keeps its best, the unlocked (level, stage) pair only moves forward,
    /// total score and XP only grow, and a level's star is the integer mean of its stored
    /// stage stars (the same rule the game uses). Sending a record twice, or an old one late,
    /// changes nothing.
    /// Values are first held to what the stages can award (<paramref name="limits"/>): an
    /// adventure stage's score to its maximum, the lesson's score and the XP to what one upload
    /// can add, and the total score to the sum of the stored stage scores. Returns false when
    /// something had to be held back.
    /// </summary>
    public async Task<bool> MergeProgressAsync(long playerId, ProgressRecord rec, AkkhorOptions.ProgressLimits limits, CancellationToken ct)
    {
        if (db.Dialect == SqlDialect.Sqlite) return await QueueMergeAsync(playerId, rec, limits, ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        var within = await MergeInAsync(c, tx, playerId, rec, limits, ct);
        await tx.CommitAsync(ct);
        return within;
    }

    // ---- merges on SQLite: one writer, many merges per transaction ----
    //
    // SQLite writes one transaction at a time, and most of a small transaction's cost is its
    // commit. Merges that arrive while one is being written wait in a queue; the writer then
    // takes them all into the next transaction, each inside a savepoint of its own, so a merge
    // that fails is undone alone and reported to its own caller.

    private sealed record MergeJob(long PlayerId, ProgressRecord Record, AkkhorOptions.ProgressLimits Limits)
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private const int MaxMergesPerTransaction = 64;
    private readonly System.Collections.Concurrent.ConcurrentQueue<MergeJob> _merges = new();
    private int _writing; // 1 while a writer drains the queue

    private async Task<bool> QueueMergeAsync(long playerId, ProgressRecord rec, AkkhorOptions.ProgressLimits limits, CancellationToken ct)
    {
        var job = new MergeJob(playerId, rec, limits);
        _merges.Enqueue(job);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = Task.Run(DrainMergesAsync, CancellationToken.None);
        // A caller that goes away does not take the merge back: it is written all the same.
        return await job.Done.Task.WaitAsync(ct);
    }

    private async Task DrainMergesAsync()
    {
        while (true)
        {
            try
            {
                await WriteQueuedMergesAsync();
            }
            catch (Exception e)
            {
                // Opening the database failed (the file is gone, the disk is full): every waiting merge hears it.
                while (_merges.TryDequeue(out var job)) job.Done.TrySetException(e);
            }
            Volatile.Write(ref _writing, 0);
            // A merge queued after the last look, while the flag was still up, needs a writer.
            if (_merges.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        }
    }

    private async Task WriteQueuedMergesAsync()
    {
        await using var c = await db.OpenAsync();
        await using var keep = new PreparedStatements();
        var batch = new List<(MergeJob Job, bool Within)>(MaxMergesPerTransaction);
        while (!_merges.IsEmpty)
        {
            batch.Clear();
            using (await db.WriteLockAsync())
            {
                await using var tx = await db.BeginAsync(c);
                MergeJob? current = null;
                try
                {
                    for (int i = 0; i < MaxMergesPerTransaction && _merges.TryDequeue(out var job); i++)
                    {
                        current = job;
                        await tx.SaveAsync("merge");
                        try
                        {
                            var within = await MergeInAsync(c, tx, job.PlayerId, job.Record, job.Limits, CancellationToken.None, keep);
                            await tx.ReleaseAsync("merge");
                            batch.Add((job, within));
                        }
                        catch (Exception e) when (!Database.IsBusy(e))
                        {
                            await tx.RollbackAsync("merge");
                            job.Done.TrySetException(e);
                        }
                        current = null;
                    }
                    await tx.CommitAsync();
                }
                catch (Exception e)
                {
                    // Nothing of this transaction was written: its merges fail, the queue goes on.
                    foreach (var (job, _) in batch) job.Done.TrySetException(e);
                    current?.Done.TrySetException(e);
                    batch.Clear();
                    if (Database.IsBusy(e)) throw;
                }
            }
            foreach (var (job, within) in batch) job.Done.TrySetResult(within);
        }
    }

    /// <summary>The statements of a merge in either dialect, made once: a writer that merges
    /// thousands of records a second looks its prepared statements up by this text.</summary>
    private sealed class MergeStatements(string g)
    {
        // The total is left as it is here: it is set to the sum of the stage scores at the end.
        public readonly string Progress = $"""
            INSERT INTO progress (player_id, last_unlock_level, last_unlock_stage, total_score, xp, updated_at)
            VALUES (@p, @l, @s, @ts, @xp, @t)
            ON CONFLICT (player_id) DO UPDATE SET
                last_unlock_level = {g}(progress.last_unlock_level, excluded.last_unlock_level),
                last_unlock_stage = CASE
                    WHEN excluded.last_unlock_level > progress.last_unlock_level THEN excluded.last_unlock_stage
                    WHEN excluded.last_unlock_level = progress.last_unlock_level THEN {g}(progress.last_unlock_stage, excluded.last_unlock_stage)
                    ELSE progress.last_unlock_stage END,
                xp = {g}(progress.xp, excluded.xp),
                updated_at = excluded.updated_at
            """;

        public readonly string Level = $"""
            INSERT INTO level_records (player_id, level, star) VALUES (@p, @l, @st)
            ON CONFLICT (player_id, level) DO UPDATE SET star = {g}(level_records.star, excluded.star)
            """;

        public readonly string Stage = $"""
            INSERT INTO stage_records (player_id, level, stage, time, score, gem, star)
            VALUES (@p, @l, @s, @ti, @sc, @ge, @st)
            ON CONFLICT (player_id, level, stage) DO UPDATE SET
                time = {g}(stage_records.time, excluded.time),
                score = {g}(stage_records.score, excluded.score),
                gem = {g}(stage_records.gem, excluded.gem),
                star = {g}(stage_records.star, excluded.star)
            """;

        public const string LevelStar = """
            UPDATE level_records SET star = COALESCE(
                (SELECT SUM(s.star) / COUNT(*) FROM stage_records s WHERE s.player_id = @p AND s.level = @l), star)
            WHERE player_id = @p AND level = @l
            """;

        public const string Total = """
            UPDATE progress SET total_score = (SELECT COALESCE(SUM(s.score), 0) FROM stage_records s WHERE s.player_id = @p)
            WHERE player_id = @p RETURNING total_score
            """;

        public const string Stored = "SELECT xp, total_score FROM progress WHERE player_id = @p";
        public const string StoredLesson = "SELECT score FROM stage_records WHERE player_id = @p AND level = @l AND stage = 1";
    }

    private static readonly MergeStatements SqliteMerge = new("MAX");
    private static readonly MergeStatements PostgresMerge = new("GREATEST");

    /// <summary>The statements of one merge, inside the caller's transaction.</summary>
    private async Task<bool> MergeInAsync(DbConnection c, DbTransaction tx, long playerId, ProgressRecord rec, AkkhorOptions.ProgressLimits limits, CancellationToken ct, PreparedStatements? keep = null)
    {
        var sql = db.Dialect == SqlDialect.Sqlite ? SqliteMerge : PostgresMerge;
        (rec, var withinLimits, var storedTotal) = await HoldToLimitsAsync(c, tx, playerId, rec, limits, ct, keep);
        var writes = new List<(string Sql, (string, object?)[] Args)>(3 + 3 * rec.Data.Count)
        {
            (sql.Progress, [("@p", playerId), ("@l", rec.LastUnlockLevel), ("@s", rec.LastUnlockStage), ("@ts", rec.TotalScore), ("@xp", rec.Xp), ("@t", Now)]),
        };
        foreach (var level in rec.Data)
        {
            writes.Add((sql.Level, [("@p", playerId), ("@l", level.Level), ("@st", level.Star)]));
            foreach (var s in level.Scores)
                writes.Add((sql.Stage, [("@p", playerId), ("@l", level.Level), ("@s", s.Stage), ("@ti", s.Time), ("@sc", s.Score), ("@ge", s.Gem), ("@st", s.Star)]));
            writes.Add((MergeStatements.LevelStar, [("@p", playerId), ("@l", level.Level)]));
        }
        // The total is the sum of the best stage scores, the same figure the game's character screen
        // shows: never more than the stage scores it is made of, and never less (an upload's own total
        // may be counted from an older one).
        writes.Add((MergeStatements.Total, [("@p", playerId)]));
        var sum = c is NpgsqlConnection pg ? await RunAsBatchAsync(pg, (NpgsqlTransaction)tx, writes, ct) : await RunInTurnAsync(c, tx, writes, keep, ct);
        // Held back when the total sent, or the one stored, was more than the stages hold.
        var held = Math.Max(storedTotal, rec.TotalScore) > sum;
        return withinLimits && !held;
    }

    /// <summary>Runs the statements one after another; the value the last one returns.</summary>
    private static async Task<long> RunInTurnAsync(DbConnection c, DbTransaction tx, List<(string Sql, (string, object?)[] Args)> writes, PreparedStatements? keep, CancellationToken ct)
    {
        for (var i = 0; i < writes.Count - 1; i++) await c.ExecAsync(keep, writes[i].Sql, tx, ct, writes[i].Args);
        return Convert.ToInt64(await c.ScalarAsync(keep, writes[^1].Sql, tx, ct, writes[^1].Args) ?? 0L);
    }

    /// <summary>
    /// Sends the statements to PostgreSQL together, in order, in one round trip (each one apart
    /// would wait for the database's answer to the one before); the value the last one returns.
    /// </summary>
    private static async Task<long> RunAsBatchAsync(NpgsqlConnection c, NpgsqlTransaction tx, List<(string Sql, (string, object?)[] Args)> writes, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(c, tx);
        foreach (var (text, args) in writes)
        {
            var command = new NpgsqlBatchCommand(text);
            foreach (var (name, value) in args) command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            batch.BatchCommands.Add(command);
        }
        await using var r = await batch.ExecuteReaderAsync(ct);
        // Only the last statement returns a row.
        do
        {
            if (r.FieldCount > 0 && await r.ReadAsync(ct)) return Convert.ToInt64(r.GetValue(0));
        } while (await r.NextResultAsync(ct));
        throw new InvalidOperationException("the merge's total was not returned");
    }

    private static async Task<(ProgressRecord, bool Within, long StoredTotal)> HoldToLimitsAsync(DbConnection c, DbTransaction tx, long playerId, ProgressRecord rec,
        AkkhorOptions.ProgressLimits limits, CancellationToken ct, PreparedStatements? keep)
    {
        var within = true;
        long storedXp = 0, storedTotal = 0;
        var stored = keep?.For(c, MergeStatements.Stored, tx, [("@p", playerId)]) ?? c.Command(MergeStatements.Stored, tx, ("@p", playerId));
        try
        {
            await using var r = await stored.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct)) (storedXp, storedTotal) = (r.Long(0), r.Long(1));
        }
        finally
        {
            if (keep == null) await stored.DisposeAsync();
        }
        var xp = Math.Min(rec.Xp, storedXp + Math.Max(0, limits.MaxXpGain));
        within &= xp == rec.Xp;

        var levels = new List<LevelRecord>(rec.Data.Count);
        foreach (var level in rec.Data)
        {
            var stages = new List<StageRecord>(level.Scores.Count);
            foreach (var st in level.Scores)
            {
                long cap;
                if (st.Stage == 1)
                {
                    // The lesson's score adds a few points per reward to what is already stored.
                    var lesson = Convert.ToInt64(await c.ScalarAsync(keep, MergeStatements.StoredLesson, tx, ct, ("@p", playerId), ("@l", level.Level)) ?? 0L);
                    cap = lesson + Math.Max(0, limits.MaxLessonScoreGain);
                }
                else cap = limits.MaxAdventureStageScore;
                var score = (int)Math.Min(st.Score, cap);
                within &= score == st.Score;
                stages.Add(st with { Score = score });
            }
            levels.Add(level with { Scores = stages });
        }
        return (rec with { Xp = xp, Data = levels }, within, storedTotal);
    }

    // ---- leaderboard ----

    /// <summary>Players who have sent progress, best first; ties share a rank (1, 2, 2, 4).</summary>
    public async Task<List<LeaderboardRow>> LeaderboardAsync(bool byXp, int limit, CancellationToken ct)
    {
        var order = byXp ? "p.xp DESC, p.player_id" : "p.total_score DESC, p.player_id";
        await using var c = await db.OpenForReadingAsync(ct);
        await using var cmd = c.Command($"""
            SELECT p.player_id, p.total_score, p.xp, COALESCE(g.name, ''), s.username
            FROM progress p
            LEFT JOIN students s ON s.player_id = p.player_id
            LEFT JOIN guardians g ON g.player_id = p.player_id
            ORDER BY {order}
            LIMIT @n
            """, null, ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<LeaderboardRow>();
        long? lastValue = null;
        var rank = 0;
        while (await r.ReadAsync(ct))
        {
            var total = r.Long(1);
            var xp = r.Long(2);
            var value = byXp ? xp : total;
            if (lastValue != value) { rank = rows.Count + 1; lastValue = value; }
            rows.Add(new LeaderboardRow(rank, r.Long(0), r.Str(3), r.IsDBNull(4) ? null : r.GetString(4), total, xp));
        }
        return rows;
    }

    // ---- content ----

    // Question sets change only when the content is seeded again: they are served from memory.
    // An entry is read again after a while, so a set replaced by another server on the same
    // database shows here too.
    private static readonly TimeSpan QuestionSetLifetime = TimeSpan.FromMinutes(5);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), (string? Json, long ReadAt)> _questionSets = new();

    public ValueTask<string?> GetQuestionSetAsync(int stage, int set, int level, CancellationToken ct)
    {
        // read recently: answered without a task (the same sets are asked for by every player)
        if (_questionSets.TryGetValue((stage, set, level), out var known) && Environment.TickCount64 - known.ReadAt < QuestionSetLifetime.TotalMilliseconds)
            return ValueTask.FromResult(known.Json);
        return new ValueTask<string?>(ReadQuestionSetAsync(stage, set, level, ct));
    }

    private async Task<string?> ReadQuestionSetAsync(int stage, int set, int level, CancellationToken ct)
    {
        var key = (stage, set, level);
        long now = Environment.TickCount64;
        await using var c = await db.OpenForReadingAsync(ct);
        var json = (string?)await c.ScalarAsync("SELECT data FROM question_sets WHERE stage = @s AND set_no = @n AND level = @l", null, ct,
            ("@s", stage), ("@n", set), ("@l", level));
        _questionSets[key] = (json, now);
        return json;
    }

    public async Task<long> CountAsync(string table, CancellationToken ct)
    {
        // Table names come from code, never from input.
        if (table is not ("question_sets" or "choices" or "players" or "progress")) throw new ArgumentException("unknown table", nameof(table));
        await using var c = await db.OpenAsync(ct);
        return Convert.ToInt64(await c.ScalarAsync($"SELECT COUNT(*) FROM {table}", null, ct));
    }

    public async Task ReplaceQuestionSetsAsync(IReadOnlyList<(int Stage, int Set, int Level, string Json)> sets, string fingerprint, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        await c.ExecAsync("DELETE FROM question_sets", tx, ct);
        foreach (var (stage, set, level, json) in sets)
            await c.ExecAsync("""
                INSERT INTO question_sets (stage, set_no, level, data) VALUES (@s, @n, @l, @d)
                ON CONFLICT (stage, set_no, level) DO UPDATE SET data = excluded.data
                """, tx, ct,
                ("@s", stage), ("@n", set), ("@l", level), ("@d", json));
        await SetMetaAsync(c, tx, "questions_fingerprint", fingerprint, ct);
        await tx.CommitAsync(ct);
        _questionSets.Clear();
    }

    public async Task ReplaceChoicesAsync(ChoiceLists lists, CancellationToken ct)
    {
        using var writing = await db.WriteLockAsync(ct);
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginAsync(c, ct);
        await c.ExecAsync("DELETE FROM choices", tx, ct);
        foreach (var (kind, list) in new[] { ("gender", lists.Genders), ("country", lists.Countries), ("city", lists.Cities) })
            for (var i = 0; i < list.Count; i++)
                await c.ExecAsync("""
                    INSERT INTO choices (kind, id, name, parent_id, sort) VALUES (@k, @i, @n, @p, @s)
                    ON CONFLICT (kind, id) DO UPDATE SET name = excluded.name, parent_id = excluded.parent_id, sort = excluded.sort
                    """, tx, ct,
                    ("@k", kind), ("@i", list[i].Id), ("@n", list[i].Name), ("@p", list[i].ParentId), ("@s", i));
        await tx.CommitAsync(ct);
    }

    public async Task<ChoiceLists> GetChoicesAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = c.Command("SELECT kind, id, name, parent_id FROM choices ORDER BY kind, sort", null);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var g = new List<Choice>(); var co = new List<Choice>(); var ci = new List<Choice>();
        while (await r.ReadAsync(ct))
        {
            var choice = new Choice(r.Int(1), r.Str(2), r.IsDBNull(3) ? null : r.Int(3));
            (r.GetString(0) switch { "gender" => g, "country" => co, _ => ci }).Add(choice);
        }
        return new ChoiceLists(g, co, ci);
    }

    public async Task<string?> GetMetaAsync(string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (string?)await c.ScalarAsync("SELECT value FROM meta WHERE key = @k", null, ct, ("@k", key));
    }

    private static Task SetMetaAsync(DbConnection c, DbTransaction tx, string key, string value, CancellationToken ct) =>
        c.ExecAsync("INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", tx, ct,
            ("@k", key), ("@v", value));
}
