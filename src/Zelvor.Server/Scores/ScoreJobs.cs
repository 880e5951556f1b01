using System.Data.Common;
using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Scores;

/// <summary>A posted run waiting for, or judged by, its re-simulation.</summary>
public sealed record ScoreJob(long Id, long Install, string Submission, string Board, string Name, long Claimed, byte[] Replay, string Address, int Attempts, string Lease);

/// <summary>Writes what judging a job cost (budget counters) inside the transaction that writes its verdict.</summary>
public delegate Task Charge(DbConnection connection, DbTransaction transaction);

/// <summary>What a job's post answers: where it stands.</summary>
public sealed record JobStatus(long Id, string State, string Board, long Claimed, string? Reason, string FileHash);

/// <summary>
/// Verification as work kept in the database. A post is stored as a queued job and answered at once;
/// workers on any node sharing the database take jobs one at a time under a lease (PostgreSQL skips rows
/// another worker holds; SQLite writes one at a time anyway). A job whose worker died is taken again once
/// its lease has run out, and only the worker holding the lease may write the verdict, so each job is
/// judged once and a verified run is stored once.
/// </summary>
public sealed class ScoreJobs(Database db, TimeProvider clock) : IDisposable
{
    public const string Queued = "queued", Running = "running", Verified = "verified", Refused = "refused";

    /// <summary>How long a worker holds a job before another may take it (well past a run's wall-clock limit).</summary>
    public static readonly TimeSpan LeaseTime = TimeSpan.FromMinutes(1);

    /// <summary>A job whose re-simulation never came to a verdict this often is refused.</summary>
    public const int MaxAttempts = 3;

    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);

    /// <summary>
    /// On SQLite this node's workers write one after another, in the order they came, with the requests that
    /// write: against each other they would wait in SQLite's busy sleeps instead (a verdict behind seven others waited ~70 ms).
    /// </summary>
    private Task<IDisposable?> WriteTurnAsync(CancellationToken ct) => db.WriteTurnAsync(ct);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Queues a run; null when this install already used this submission id (see <see cref="FindSubmissionAsync"/>).</summary>
    public async Task<long?> EnqueueAsync(long install, string submission, string board, string name, long claimed, byte[] replay, string address, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await WriteTurnAsync(ct).ConfigureAwait(false);
        var id = await c.ScalarAsync("""
            INSERT INTO score_jobs (install_id, submission, board, display_name, claimed, replay, file_hash, address, state, attempts, created_at)
            VALUES (@i, @s, @b, @n, @p, @r, @h, @a, 'queued', 0, @t)
            ON CONFLICT (install_id, submission) DO NOTHING
            RETURNING id;
            """, null, ("@i", install), ("@s", submission), ("@b", board), ("@n", name), ("@p", claimed), ("@r", replay),
            ("@h", ScoreStore.ReplayHash(replay)), ("@a", address), ("@t", Now)).ConfigureAwait(false);
        if (id is null) return null;
        _wake.Release();
        return Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task<JobStatus?> FindSubmissionAsync(long install, string submission, CancellationToken ct = default) =>
        await StatusWhere("install_id = @i AND submission = @s", ct, ("@i", install), ("@s", submission)).ConfigureAwait(false);

    /// <summary>A job of this install (another install's jobs are nobody else's business).</summary>
    public async Task<JobStatus?> StatusAsync(long id, long install, CancellationToken ct = default) =>
        await StatusWhere("id = @id AND install_id = @i", ct, ("@id", id), ("@i", install)).ConfigureAwait(false);

    private async Task<JobStatus?> StatusWhere(string where, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT id, state, board, claimed, reason, file_hash FROM score_jobs WHERE " + where + ";", null, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new JobStatus(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2),
            Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture), r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5));
    }

    /// <summary>Whether this file was posted before by anyone and not refused (it is on a board or waits to be).</summary>
    public async Task<bool> FileTakenAsync(string fileHash, CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        return await c.ScalarAsync("SELECT 1 FROM score_jobs WHERE file_hash = @h AND state <> 'refused' LIMIT 1;", null, ("@h", fileHash)).ConfigureAwait(false) is not null;
    }

    /// <summary>Jobs of this install not judged yet.</summary>
    public async Task<long> WaitingAsync(long install, CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM score_jobs WHERE install_id = @i AND state IN ('queued', 'running');", null,
            ("@i", install)).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>Jobs not judged yet, on every node.</summary>
    public async Task<long> DepthAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM score_jobs WHERE state IN ('queued', 'running');").ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>Waits until a job may be waiting: one was queued here, or <paramref name="most"/> passed (jobs queued on other nodes).</summary>
    public Task<bool> WaitForWorkAsync(TimeSpan most, CancellationToken ct) => _wake.WaitAsync(most, ct);

    /// <summary>Takes the oldest job nobody holds (a queued one, or one whose lease ran out), or null.</summary>
    public async Task<ScoreJob?> TakeAsync(CancellationToken ct = default)
    {
        long now = Now;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        const string Waiting = "(state = 'queued' OR (state = 'running' AND lease_until < @now))";
        // a plain read first: on SQLite an idle worker then never takes the write lock
        if (await c.ScalarAsync("SELECT 1 FROM score_jobs WHERE " + Waiting + " LIMIT 1;", null, ("@now", now)).ConfigureAwait(false) is null) return null;
        var lease = Guid.NewGuid().ToString("N");
        using var turn = await WriteTurnAsync(ct).ConfigureAwait(false);
        var skipLocked = db.Dialect == Dialect.Postgres ? " FOR UPDATE SKIP LOCKED" : "";
        await using var cmd = c.Command($"""
            UPDATE score_jobs SET state = 'running', lease = @l, lease_until = @u, attempts = attempts + 1
            WHERE id = (SELECT id FROM score_jobs WHERE {Waiting} ORDER BY id LIMIT 1{skipLocked})
            RETURNING id, install_id, submission, board, display_name, claimed, replay, address, attempts;
            """, null, ("@now", now), ("@l", lease), ("@u", now + (long)LeaseTime.TotalMilliseconds));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new ScoreJob(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture),
            r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt64(r.GetValue(5), CultureInfo.InvariantCulture), (byte[])r.GetValue(6),
            r.GetString(7), Convert.ToInt32(r.GetValue(8), CultureInfo.InvariantCulture), lease);
    }

    /// <summary>
    /// Hands a job back unjudged (its playback was stopped); false when its lease had run out. What the
    /// attempt cost (<paramref name="charge"/>) is written in the same transaction, lease or not.
    /// </summary>
    public async Task<bool> ReturnAsync(ScoreJob job, bool counted, Charge? charge = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await WriteTurnAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        bool mine = await c.ExecAsync("UPDATE score_jobs SET state = 'queued', lease = NULL, lease_until = NULL, attempts = attempts - @d WHERE id = @id AND lease = @l;", tx,
            ("@d", counted ? 0 : 1), ("@id", job.Id), ("@l", job.Lease)).ConfigureAwait(false) == 1;
        if (charge is not null) await charge(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return mine;
    }

    /// <summary>
    /// Writes the verdict: a verified run goes on its board in the same transaction, unless its flight is
    /// already there (then the job is refused). The job keeps neither the file (a verified run's is with its
    /// score) nor the address once judged. False when the lease had run out: the job is another
    /// worker's now, and this verdict is dropped.
    /// </summary>
    /// <param name="frame">The frame a verified ghost run finished in (ghost jobs only).</param>
    /// <param name="charge">What judging it cost, written in the verdict's transaction (one commit a run, not three);
    /// written alone when the lease had run out, since the time was spent all the same.</param>
    public async Task<(bool Written, string State, string? Reason)> JudgeAsync(ScoreJob job, long? verifiedScore, string? run, string? reason, int frame = 0,
        Charge? charge = null, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await WriteTurnAsync(ct).ConfigureAwait(false);
        long now = Now;
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        string state = verifiedScore is null ? Refused : Verified;
        int mine = await c.ExecAsync("UPDATE score_jobs SET state = @st, reason = @r, judged_at = @t, lease = NULL, lease_until = NULL, replay = @empty, address = '' WHERE id = @id AND lease = @l;", tx,
            ("@st", state), ("@r", reason), ("@t", now), ("@empty", Array.Empty<byte>()), ("@id", job.Id), ("@l", job.Lease)).ConfigureAwait(false);
        if (mine != 1)
        {
            if (charge is not null) await charge(c, tx).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            return (false, state, reason);
        }
        // banned while it waited (the ban refuses the jobs it finds; this is one posted as the ban was made)
        if (verifiedScore is not null && await Installs.Bans.IsBannedAsync(c, tx, job.Install).ConfigureAwait(false))
        {
            (verifiedScore, state, reason) = (null, Refused, Installs.Bans.Reason);
            await c.ExecAsync("UPDATE score_jobs SET state = @st, reason = @r WHERE id = @id;", tx, ("@st", state), ("@r", reason), ("@id", job.Id)).ConfigureAwait(false);
        }
        int? ghostLevel = Ghosts.GhostStore.LevelOf(job.Board);
        if (verifiedScore is { } score && !await (ghostLevel is { } level
                ? Ghosts.GhostStore.StoreAsync(c, tx, level, job.Install, job.Name, score, frame, job.Replay, run!, now)
                : ScoreStore.StoreAsync(c, tx, job.Install, job.Submission, job.Board, job.Name, score, job.Replay, run!, now)).ConfigureAwait(false))
        {
            state = Refused;
            reason = ghostLevel is null ? "this run is already on the board" : "this run is already among the level's ghosts";
            await c.ExecAsync("UPDATE score_jobs SET state = @st, reason = @r WHERE id = @id;", tx, ("@st", state), ("@r", reason), ("@id", job.Id)).ConfigureAwait(false);
        }
        // last, so the counters every worker adds to (one address for many installs) are held only for the commit
        if (charge is not null) await charge(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (true, state, reason);
    }

    public void Dispose() => _wake.Dispose();
}
