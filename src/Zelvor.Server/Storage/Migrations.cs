/*
 * Creates and upgrades the tables the server's stores work on, for SQLite and PostgreSQL from one
 * set of texts. ApplyAsync compares Steps with the versions recorded in schema_migrations, runs
 * what is missing with the dialect's column types filled in, and records each step in the same
 * transaction. ServerApp awaits it before the host starts, so the rest of the server can rely on
 * the newest schema. CurrentAsync only reads the recorded version, and IsUniqueViolation lets
 * callers recognise a refused duplicate on either database.
 */
using System.Globalization;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zelvor.Server.Storage;

/// <summary>
/// The schema as numbered steps. A database remembers which steps it has; a server applies the missing
/// ones in order at start, inside one transaction, under a lock so that two processes starting together
/// on one PostgreSQL do not both apply a step. Steps are never edited once shipped: a change is a new step.
/// </summary>
public static class Migrations
{
    /// <summary>Each step's text uses {id} for an auto-numbered key and {blob} for bytes.</summary>
    public static readonly IReadOnlyList<(int Version, string Name, string Sql)> Steps =
    [
        (1, "installs, scores, boards, analytics, rate limits, remote configuration", """
            CREATE TABLE installs (
                id {id},
                token_hash TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE scores (
                id {id},
                install_id BIGINT NOT NULL REFERENCES installs(id),
                submission TEXT NOT NULL,
                board TEXT NOT NULL,
                display_name TEXT NOT NULL,
                score BIGINT NOT NULL,
                replay_hash TEXT NOT NULL UNIQUE,
                replay {blob} NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (install_id, submission)
            );
            CREATE TABLE board_entries (
                board TEXT NOT NULL,
                install_id BIGINT NOT NULL REFERENCES installs(id),
                display_name TEXT NOT NULL,
                score BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (board, install_id)
            );
            CREATE INDEX board_entries_rank ON board_entries (board, score DESC, achieved_at, install_id);
            CREATE TABLE analytics_events (
                id {id},
                install_id BIGINT NOT NULL REFERENCES installs(id),
                event_id TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                body TEXT NOT NULL,
                UNIQUE (install_id, event_id)
            );
            CREATE TABLE rate_counters (
                subject TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL,
                PRIMARY KEY (subject, window_start)
            );
            CREATE TABLE remote_config (
                key TEXT PRIMARY KEY,
                value BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            """),
        (2, "usage budgets (verification time, analytics bytes)", """
            CREATE TABLE usage_counters (
                subject TEXT NOT NULL,
                period_start BIGINT NOT NULL,
                used BIGINT NOT NULL,
                PRIMARY KEY (subject, period_start)
            );
            """),
        (3, "verification jobs", """
            CREATE TABLE score_jobs (
                id {id},
                install_id BIGINT NOT NULL REFERENCES installs(id),
                submission TEXT NOT NULL,
                board TEXT NOT NULL,
                display_name TEXT NOT NULL,
                claimed BIGINT NOT NULL,
                replay {blob} NOT NULL,
                file_hash TEXT NOT NULL,
                address TEXT NOT NULL,
                state TEXT NOT NULL,
                lease TEXT,
                lease_until BIGINT,
                attempts INTEGER NOT NULL,
                reason TEXT,
                created_at BIGINT NOT NULL,
                judged_at BIGINT,
                UNIQUE (install_id, submission)
            );
            CREATE INDEX score_jobs_waiting ON score_jobs (state, id);
            CREATE INDEX score_jobs_file ON score_jobs (file_hash);
            """),
        (4, "ghost runs (each numbered level's best verified runs)", """
            CREATE TABLE ghost_runs (
                level INTEGER NOT NULL,
                install_id BIGINT NOT NULL REFERENCES installs(id),
                display_name TEXT NOT NULL,
                points BIGINT NOT NULL,
                finish_frame BIGINT NOT NULL,
                run_key TEXT NOT NULL UNIQUE,
                replay {blob} NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (level, install_id)
            );
            CREATE INDEX ghost_runs_rank ON ghost_runs (level, points DESC, finish_frame, achieved_at, install_id);
            """),
        (5, "banned installs", """
            ALTER TABLE installs ADD COLUMN banned_at BIGINT;
            """),
    ];

    /// <summary>
    /// Takes the last element, not the largest number, so Steps must stay in ascending order; with
    /// the five steps above it is 5.
    /// </summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>
    /// Returns how many steps it applied, 0 when the database is up to date. A database holding 1,
    /// 2 and 3 gets 4 and 5, and the result is 2.
    /// </summary>
    public static async Task<int> ApplyAsync(Database db, Action<string> log, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Done before the transaction begins, because SQLite cannot switch to WAL inside one.
        if (db.Dialect == Dialect.Sqlite)
        {
            // WAL lets board reads go on while a score is written; the setting stays with the file
            await c.ExecAsync("PRAGMA journal_mode=WAL;").ConfigureAwait(false);
        }
        // Both databases can roll back schema changes, so if step 5 fails after step 4 has run,
        // neither the tables of step 4 nor its record remain.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // A second process waits here until the first commits or rolls back, which releases the
        // lock by itself. It must come before the versions are read: the waiting process then sees
        // the steps just recorded and skips them. The number has to be the same in each server
        // that shares the database, or they would not wait for each other.
        if (db.Dialect == Dialect.Postgres)
            await c.ExecAsync("SELECT pg_advisory_xact_lock(7231017);", tx).ConfigureAwait(false);
        // Cannot be a numbered step, since it is the table in which steps are recorded; IF NOT
        // EXISTS makes it harmless on later starts.
        await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL);", tx).ConfigureAwait(false);
        var have = new HashSet<int>();
        // The reader is closed at the end of this statement, before the next command uses the
        // connection; Npgsql refuses a second command while one is open. Convert is needed because
        // SQLite returns the integer as a long and PostgreSQL as an int.
        await using (var cmd = c.Command("SELECT version FROM schema_migrations;", tx))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            while (await r.ReadAsync(ct).ConfigureAwait(false)) have.Add(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
        int newest = have.Count == 0 ? 0 : have.Max();
        // Checked before any step runs. A database at version 6 met by a server whose Latest is 5
        // is refused, and leaving by the exception rolls the transaction back.
        if (newest > Latest)
            throw new InvalidOperationException("the database's schema is at version " + newest + ", newer than this server knows (" + Latest + "); run a newer server");
        int applied = 0;
        foreach (var (version, name, text) in Steps)
        {
            // Tests each version by itself instead of comparing with the newest, so a database
            // that has 1, 2 and 4 would still get 3.
            if (have.Contains(version)) continue;
            // Plain text replacement, so the two markers must not appear in a step with any other
            // meaning. On SQLite "replay {blob} NOT NULL" becomes "replay BLOB NOT NULL", on
            // PostgreSQL "replay BYTEA NOT NULL".
            var sql = text.Replace("{id}", db.IdColumn).Replace("{blob}", db.BlobType);
            await c.ExecAsync(sql, tx).ConfigureAwait(false);
            // Written in the step's own transaction, so a step and its record are kept or lost
            // together; without the record the next start would run the step again and fail on
            // tables that already exist.
            await c.ExecAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t);", tx,
                ("@v", version), ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            log("storage: applied schema step " + version + " (" + name + ")");
            applied++;
        }
        // Makes all the steps visible at once and, on PostgreSQL, lets a waiting process go on.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return applied;
    }

    /// <summary>The newest step the database has (0 for an empty one).</summary>
    public static async Task<int> CurrentAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // MAX over no rows gives NULL, which ScalarAsync turns into null and the next line into 0.
        // The table itself must already exist, and ApplyAsync is what creates it; without it the
        // query fails.
        var v = await c.ScalarAsync("SELECT MAX(version) FROM schema_migrations;").ConfigureAwait(false);
        return v is null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>A unique or primary-key constraint refused the write.</summary>
    public static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is Npgsql.PostgresException { SqlState: "23505" };
}
