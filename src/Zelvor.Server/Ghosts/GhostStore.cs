using System.Data.Common;
using System.Globalization;
using Zelvor.Game.Core;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Ghosts;

/// <summary>One of a level's best runs as anyone may see it: no token, no install id (only whether it is the asker's).</summary>
public sealed record GhostLine(long Rank, string Name, long Points, long FinishFrame, bool Mine);

/// <summary>
/// Each numbered level's best verified runs, the ghosts players race: ranked by points, then by the
/// earlier finish, then by who got there first. An install holds one line a level (its best run), a
/// flight is kept once whoever posts it, and only the best <see cref="Kept"/> of a level are kept.
/// </summary>
public sealed class GhostStore(Database db)
{
    /// <summary>Runs kept a level; the rest are dropped as better ones come.</summary>
    public const int Kept = 100;

    /// <summary>Verified runs at one finish time: the fixed frame the game steps at.</summary>
    public const double FramesPerSecond = 60;

    private const string BoardPrefix = "ghosts of level ";
    private const string Order = "ORDER BY points DESC, finish_frame, achieved_at, install_id";

    /// <summary>What a ghost's verification job names as its board; never one of the score boards.</summary>
    public static string BoardOf(int level) => BoardPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level of a ghost job's board; null for a score board.</summary>
    public static int? LevelOf(string board) =>
        board.StartsWith(BoardPrefix, StringComparison.Ordinal)
        && int.TryParse(board.AsSpan(BoardPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : null;

    public static bool IsLevel(int level) => level >= PlayerData.FirstLevel && level < PlayerData.EndlessLevel;

    /// <summary>
    /// Keeps a verified run inside the caller's transaction: the install's line of the level when it beats
    /// it, then the level cut to its best <see cref="Kept"/>. False when this flight is already kept.
    /// </summary>
    public static async Task<bool> StoreAsync(DbConnection c, DbTransaction tx, int level, long install, string name, long points, long frame, byte[] replay, string run, long now)
    {
        if (await c.ScalarAsync("SELECT 1 FROM ghost_runs WHERE run_key = @k;", tx, ("@k", run)).ConfigureAwait(false) is not null) return false;
        await c.ExecAsync("""
            INSERT INTO ghost_runs (level, install_id, display_name, points, finish_frame, run_key, replay, achieved_at)
            VALUES (@l, @i, @n, @p, @f, @k, @r, @t)
            ON CONFLICT (level, install_id) DO UPDATE SET
                display_name = excluded.display_name, points = excluded.points, finish_frame = excluded.finish_frame,
                run_key = excluded.run_key, replay = excluded.replay, achieved_at = excluded.achieved_at
            WHERE excluded.points > ghost_runs.points OR (excluded.points = ghost_runs.points AND excluded.finish_frame < ghost_runs.finish_frame);
            """, tx, ("@l", level), ("@i", install), ("@n", name), ("@p", points), ("@f", frame), ("@k", run), ("@r", replay), ("@t", now)).ConfigureAwait(false);
        await c.ExecAsync($"""
            DELETE FROM ghost_runs WHERE level = @l AND install_id NOT IN
                (SELECT install_id FROM ghost_runs WHERE level = @l {Order} LIMIT @n);
            """, tx, ("@l", level), ("@n", (long)Kept)).ConfigureAwait(false);
        return true;
    }

    /// <summary>The level's best <paramref name="count"/> runs, best first (one statement).</summary>
    public async Task<IReadOnlyList<GhostLine>> TopAsync(int level, int count, long? asking, CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT display_name, points, finish_frame, install_id FROM ghost_runs WHERE level = @l " + Order + " LIMIT @n;", null,
            ("@l", level), ("@n", (long)count));
        var lines = new List<GhostLine>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            lines.Add(new GhostLine(lines.Count + 1, r.GetString(0), Long(r.GetValue(1)), Long(r.GetValue(2)), asking == Long(r.GetValue(3))));
        return lines;
    }

    /// <summary>The replay file of the level's run at <paramref name="rank"/> (1 = the best), or null.</summary>
    public async Task<byte[]?> ReplayAsync(int level, int rank, CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        return await c.ScalarAsync("SELECT replay FROM ghost_runs WHERE level = @l " + Order + " LIMIT 1 OFFSET @o;", null,
            ("@l", level), ("@o", (long)rank - 1)).ConfigureAwait(false) as byte[];
    }

    private static long Long(object v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
}
