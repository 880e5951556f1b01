/*
 * Reads ranked lines of a board from the database, either from the top or around one install.
 * Ranks are not stored: both queries sort by the same order, and ReadLines numbers the rows as
 * they arrive, starting from the rank its caller passes. AroundAsync first works out that starting
 * rank by counting the entries ahead of the install.
 */
using System.Globalization;
using System.Data.Common;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Boards;

/// <summary>One line of a board as anyone may see it: no token, no install id.</summary>
public sealed record BoardLine(long Rank, string Name, long Score, bool Mine);

/// <summary>
/// Boards ranked by score, then by who got there first. The asking install sees the top and the lines
/// around its own place.
/// </summary>
public sealed class BoardStore(Database db)
{
    /// <summary>
    /// The install id settles equal scores reached at the same time. The count in AroundAsync
    /// spells out this same order as conditions, so change both together or the ranks and the
    /// window will be off.
    /// </summary>
    private const string Order = "ORDER BY score DESC, achieved_at, install_id";

    public async Task<IReadOnlyList<BoardLine>> TopAsync(string board, int count, long? asking, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await ReadLines(c, "SELECT install_id, display_name, score FROM board_entries WHERE board = @b " + Order + " LIMIT @n;",
            1, asking, ct, ("@b", board), ("@n", count)).ConfigureAwait(false);
    }

    /// <summary>The asking install's place and the <paramref name="around"/> lines above and below it; empty when it has no entry.</summary>
    public async Task<IReadOnlyList<BoardLine>> AroundAsync(string board, long install, int around, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using var mine = c.Command("SELECT score, achieved_at FROM board_entries WHERE board = @b AND install_id = @i;", tx, ("@b", board), ("@i", install));
        long score, at;
        // The inner block closes the reader before the next command runs on the same connection.
        await using (var r = await mine.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            // Returning here leaves the transaction uncommitted, which loses nothing because it
            // has only read.
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return [];
            score = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture);
            at = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        }
        // Counts the entries that sort before this one, which is also its zero-based position: 0
        // means first place.
        long ahead = Convert.ToInt64(await c.ScalarAsync("""
            SELECT COUNT(*) FROM board_entries WHERE board = @b AND
                (score > @s OR (score = @s AND (achieved_at < @a OR (achieved_at = @a AND install_id < @i))));
            """, tx, ("@b", board), ("@s", score), ("@a", at), ("@i", install)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        // Clamped at the top of the board. With around = 3, ahead = 12 gives first = 9 and a limit
        // of 7, so ranks 10 to 16 with the install at 13; ahead = 1 gives first = 0 and a limit of
        // 5, ranks 1 to 5. Near the bottom the query just returns fewer rows.
        long first = Math.Max(0, ahead - around);
        var lines = await ReadLines(c, "SELECT install_id, display_name, score FROM board_entries WHERE board = @b " + Order + " LIMIT @n OFFSET @o;",
            first + 1, install, tx, ct, ("@b", board), ("@n", (long)(ahead - first + around + 1)), ("@o", first)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return lines;
    }

    private static Task<IReadOnlyList<BoardLine>> ReadLines(DbConnection c, string sql, long firstRank, long? asking, CancellationToken ct, params (string, object?)[] args) =>
        ReadLines(c, sql, firstRank, asking, null, ct, args);

    /// <summary>
    /// The SQL must select install id, display name and score in that order, since columns are read
    /// by position, and must sort by Order for the ranks to hold.
    /// </summary>
    private static async Task<IReadOnlyList<BoardLine>> ReadLines(DbConnection c, string sql, long firstRank, long? asking, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        var lines = new List<BoardLine>();
        await using var cmd = c.Command(sql, tx, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Rank follows row position, so equal scores still get different, consecutive ranks. A
        // null asking equals no id, leaving Mine false on each line.
        long rank = firstRank;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            lines.Add(new BoardLine(rank++, r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), asking == Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture)));
        return lines;
    }
}
