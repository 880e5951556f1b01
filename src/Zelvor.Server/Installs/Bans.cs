using System.Data.Common;
using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Installs;

/// <summary>
/// Installs the operator has banned: their posts are refused, their runs waiting to be verified are
/// refused, and their lines leave the boards and the ghost lists. The scores they posted stay stored.
/// </summary>
public static class Bans
{
    public const string Reason = "the install is banned";

    public static async Task<bool> IsBannedAsync(DbConnection c, DbTransaction? tx, long install) =>
        await c.ScalarAsync("SELECT banned_at FROM installs WHERE id = @i;", tx, ("@i", install)).ConfigureAwait(false) is not null;

    /// <summary>What a ban took away.</summary>
    public sealed record Outcome(bool WasBanned, int BoardLines, int GhostRuns, int Waiting);

    /// <summary>Bans the install in one transaction; null when there is no install of that number.</summary>
    public static async Task<Outcome?> BanAsync(Database db, long install, long now, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // a write first: on SQLite a transaction that read first could not take the write lock from a server writing meanwhile
        var at = await c.ScalarAsync("UPDATE installs SET banned_at = COALESCE(banned_at, @t) WHERE id = @i RETURNING banned_at;", tx,
            ("@t", now), ("@i", install)).ConfigureAwait(false);
        if (at is null) return null;
        bool was = Convert.ToInt64(at, CultureInfo.InvariantCulture) != now;
        // a job a worker holds loses its lease with it, so that worker's verdict is dropped, never stored
        int waiting = await c.ExecAsync("""
            UPDATE score_jobs SET state = 'refused', reason = @r, judged_at = @t, lease = NULL, lease_until = NULL, replay = @empty, address = ''
            WHERE install_id = @i AND state IN ('queued', 'running');
            """, tx, ("@r", Reason), ("@t", now), ("@empty", Array.Empty<byte>()), ("@i", install)).ConfigureAwait(false);
        int lines = await c.ExecAsync("DELETE FROM board_entries WHERE install_id = @i;", tx, ("@i", install)).ConfigureAwait(false);
        int ghosts = await c.ExecAsync("DELETE FROM ghost_runs WHERE install_id = @i;", tx, ("@i", install)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new Outcome(was, lines, ghosts, waiting);
    }
}
