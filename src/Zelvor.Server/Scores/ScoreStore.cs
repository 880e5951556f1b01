using System.Data.Common;
using System.Security.Cryptography;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Scores;

/// <summary>
/// Verified scores. A run is known by its flight (kept in <c>replay_hash</c>), so one run is stored once
/// however its file is dressed up and whoever posts it; each install's best run of a board is its line.
/// </summary>
public static class ScoreStore
{
    public static string ReplayHash(ReadOnlySpan<byte> replay) => Convert.ToHexString(SHA256.HashData(replay));

    /// <summary>What a stored score is known by: the run's flight, hashed once more so every key has one form.</summary>
    public static string RunKey(string identity) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identity)));

    /// <summary>Stores a verified run inside the caller's transaction; false when its flight is already stored.</summary>
    public static async Task<bool> StoreAsync(DbConnection c, DbTransaction tx, long install, string submission, string board, string name, long score, byte[] replay, string run, long now)
    {
        var id = await c.ScalarAsync("""
            INSERT INTO scores (install_id, submission, board, display_name, score, replay_hash, replay, created_at)
            VALUES (@i, @s, @b, @n, @p, @h, @r, @t)
            ON CONFLICT DO NOTHING
            RETURNING id;
            """, tx, ("@i", install), ("@s", submission), ("@b", board), ("@n", name), ("@p", score), ("@h", run), ("@r", replay), ("@t", now)).ConfigureAwait(false);
        if (id is null) return false;
        // the board keeps each install's best run, under the name it posted last
        await c.ExecAsync("""
            INSERT INTO board_entries (board, install_id, display_name, score, achieved_at) VALUES (@b, @i, @n, @p, @t)
            ON CONFLICT (board, install_id) DO UPDATE SET
                display_name = excluded.display_name,
                achieved_at = CASE WHEN excluded.score > board_entries.score THEN excluded.achieved_at ELSE board_entries.achieved_at END,
                score = CASE WHEN excluded.score > board_entries.score THEN excluded.score ELSE board_entries.score END;
            """, tx, ("@b", board), ("@i", install), ("@n", name), ("@p", score), ("@t", now)).ConfigureAwait(false);
        return true;
    }
}
