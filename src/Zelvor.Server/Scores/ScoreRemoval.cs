using System.Data.Common;
using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Scores;

/// <summary>
/// The operator takes one verified run off its board, known by its number (the one in its status address
/// and the server's log). The install's line is then its best remaining run, or no line.
/// </summary>
public static class ScoreRemoval
{
    public const string Reason = "removed from the board by the server's operator";

    /// <summary>What came of it: null when removed, else why not.</summary>
    public static async Task<string?> RemoveAsync(Database db, long run, long now, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        string? board = null, submission = null;
        long install = 0;
        // the write first: on SQLite a transaction that read first could not take the write lock from a server writing meanwhile
        await using (var cmd = c.Command("""
            UPDATE score_jobs SET state = 'refused', reason = @r, judged_at = @t
            WHERE id = @id AND state = 'verified'
            RETURNING board, submission, install_id;
            """, tx, ("@r", Reason), ("@t", now), ("@id", run)))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            if (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                board = r.GetString(0);
                submission = r.GetString(1);
                install = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
            }
        if (board is null || Ghosts.GhostStore.LevelOf(board) is not null)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return await WhyNotAsync(c, run, ct).ConfigureAwait(false);
        }

        await c.ExecAsync("DELETE FROM scores WHERE install_id = @i AND submission = @s;", tx, ("@i", install), ("@s", submission)).ConfigureAwait(false);
        // the line again as the verdicts would have left it without this run: its best score, first reached
        // at, under the name it posted last
        await c.ExecAsync("DELETE FROM board_entries WHERE board = @b AND install_id = @i;", tx, ("@b", board), ("@i", install)).ConfigureAwait(false);
        await c.ExecAsync("""
            INSERT INTO board_entries (board, install_id, display_name, score, achieved_at)
            SELECT board, install_id,
                (SELECT display_name FROM scores n WHERE n.board = @b AND n.install_id = @i ORDER BY n.created_at DESC, n.id DESC LIMIT 1),
                score, created_at
            FROM scores WHERE board = @b AND install_id = @i ORDER BY score DESC, created_at, id LIMIT 1;
            """, tx, ("@b", board), ("@i", install)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return null;
    }

    private static async Task<string> WhyNotAsync(DbConnection c, long run, CancellationToken ct)
    {
        await using var cmd = c.Command("SELECT board, state FROM score_jobs WHERE id = @id;", null, ("@id", run));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return "no run numbered " + run;
        if (Ghosts.GhostStore.LevelOf(r.GetString(0)) is not null) return "run " + run + " is a ghost run, not a score (ban its install to take its runs away)";
        return "run " + run + " is not on a board (it is " + r.GetString(1) + ")";
    }
}
