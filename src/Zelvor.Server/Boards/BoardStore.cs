using System.Globalization;
using System.Data.Common;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Boards;

/// <summary>One line of a board as anyone may see it: no token, no install id.</summary>
public sealed record BoardLine(long Rank, string Name, long Score, bool Mine);

/// <summary>
/// Boards ranked by score, then by who got there first. The asking install sees the top and the lines
/// around its own place. Each read runs on the connection its request reads with (<see cref="Database.OpenReadAsync"/>).
/// </summary>
public static class BoardStore
{
    private const string Order = "ORDER BY score DESC, achieved_at, install_id";

    public static async Task<IReadOnlyList<BoardLine>> TopAsync(DbConnection c, string board, int count, long? asking, CancellationToken ct = default)
    {
        return await ReadLines(c, "SELECT install_id, display_name, score FROM board_entries WHERE board = @b " + Order + " LIMIT @n;",
            1, asking, ct, ("@b", board), ("@n", count)).ConfigureAwait(false);
    }

    /// <summary>
    /// The asking install's place and the <paramref name="around"/> lines above and below it; empty when it
    /// has no entry. One statement, so it reads one moment of the board and takes no lock a write waits
    /// for (nor waits for one): its place is the count of lines ahead, the lines beside it two short walks
    /// of the board's index from its own line.
    /// </summary>
    public static async Task<IReadOnlyList<BoardLine>> AroundAsync(DbConnection c, string board, long install, int around, CancellationToken ct = default)
    {
        const string Ahead = "(e.score > me.score OR (e.score = me.score AND (e.achieved_at < me.achieved_at OR (e.achieved_at = me.achieved_at AND e.install_id < me.install_id))))";
        const string Behind = "(e.score < me.score OR (e.score = me.score AND (e.achieved_at > me.achieved_at OR (e.achieved_at = me.achieved_at AND e.install_id > me.install_id))))";
        await using var cmd = c.Command($"""
            WITH me AS (SELECT install_id, display_name, score, achieved_at FROM board_entries WHERE board = @b AND install_id = @i),
            ahead AS (SELECT COUNT(*) AS n FROM board_entries e, me WHERE e.board = @b AND {Ahead}),
            above AS (SELECT e.install_id, e.display_name, e.score, e.achieved_at FROM board_entries e, me
                      WHERE e.board = @b AND {Ahead} ORDER BY e.score, e.achieved_at DESC, e.install_id DESC LIMIT @n),
            below AS (SELECT e.install_id, e.display_name, e.score, e.achieved_at FROM board_entries e, me
                      WHERE e.board = @b AND {Behind} ORDER BY e.score DESC, e.achieved_at, e.install_id LIMIT @n)
            SELECT install_id, display_name, score, achieved_at, (SELECT n FROM ahead) FROM above
            UNION ALL SELECT install_id, display_name, score, achieved_at, (SELECT n FROM ahead) FROM me
            UNION ALL SELECT install_id, display_name, score, achieved_at, (SELECT n FROM ahead) FROM below;
            """, null, ("@b", board), ("@i", install), ("@n", (long)around));
        var rows = new List<(long Install, string Name, long Score, long At)>();
        long ahead = 0;
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                rows.Add((Long(r.GetValue(0)), r.GetString(1), Long(r.GetValue(2)), Long(r.GetValue(3))));
                ahead = Long(r.GetValue(4));
            }
        if (!rows.Exists(x => x.Install == install)) return [];
        rows.Sort((x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.At != y.At ? x.At.CompareTo(y.At) : x.Install.CompareTo(y.Install));
        long first = ahead + 1 - rows.FindIndex(x => x.Install == install);
        return rows.Select((x, k) => new BoardLine(first + k, x.Name, x.Score, x.Install == install)).ToList();
    }

    /// <summary>The install's place on the board, or null when it has none.</summary>
    public static async Task<long?> PlaceAsync(DbConnection c, string board, long install, CancellationToken ct = default)
    {
        var ahead = await c.ScalarAsync("""
            SELECT (SELECT COUNT(*) FROM board_entries e WHERE e.board = @b AND
                (e.score > me.score OR (e.score = me.score AND (e.achieved_at < me.achieved_at OR (e.achieved_at = me.achieved_at AND e.install_id < me.install_id)))))
            FROM board_entries me WHERE me.board = @b AND me.install_id = @i;
            """, null, ("@b", board), ("@i", install)).ConfigureAwait(false);
        return ahead is null ? null : Long(ahead) + 1;
    }

    private static long Long(object v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    private static async Task<IReadOnlyList<BoardLine>> ReadLines(DbConnection c, string sql, long firstRank, long? asking, CancellationToken ct, params (string, object?)[] args)
    {
        var lines = new List<BoardLine>();
        await using var cmd = c.Command(sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        long rank = firstRank;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            lines.Add(new BoardLine(rank++, r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), asking == Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture)));
        return lines;
    }
}
