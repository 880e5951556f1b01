using System.Globalization;
using System.Security.Cryptography;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Scores;

public enum ScoreOutcome { Stored, AlreadyStored, ReplayTaken }

/// <summary>
/// Verified scores. Each post names a submission id chosen by the client, so a post repeated after a
/// lost answer (the same file again) is recognised and stored once; a run already stored (by this or
/// another install) is refused, so a run cannot be claimed twice. A run is known by its flight, kept in
/// <c>replay_hash</c>.
/// </summary>
public sealed class ScoreStore(Database db, TimeProvider clock)
{
    public static string ReplayHash(ReadOnlySpan<byte> replay) => Convert.ToHexString(SHA256.HashData(replay));

    /// <summary>What a stored score is known by: the run's flight, hashed once more so every key has one form.</summary>
    public static string RunKey(string identity) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identity)));

    /// <summary>What an earlier post of this submission stored, if any, with the hash of its file (a retry needs no re-simulation).</summary>
    public async Task<(string FileHash, long Score)?> FindSubmissionAsync(long install, string submission, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT replay, score FROM scores WHERE install_id = @i AND submission = @s;", null,
            ("@i", install), ("@s", submission));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return (ReplayHash((byte[])r.GetValue(0)), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
    }

    public async Task<ScoreOutcome> StoreAsync(long install, string submission, string board, string name, long score, byte[] replay, string run, CancellationToken ct = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var id = await c.ScalarAsync("""
            INSERT INTO scores (install_id, submission, board, display_name, score, replay_hash, replay, created_at)
            VALUES (@i, @s, @b, @n, @p, @h, @r, @t)
            ON CONFLICT DO NOTHING
            RETURNING id;
            """, tx, ("@i", install), ("@s", submission), ("@b", board), ("@n", name), ("@p", score), ("@h", run), ("@r", replay), ("@t", now)).ConfigureAwait(false);
        if (id is null)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            var earlier = await FindSubmissionAsync(install, submission, ct).ConfigureAwait(false);
            return earlier is { } e && e.FileHash == ReplayHash(replay) ? ScoreOutcome.AlreadyStored : ScoreOutcome.ReplayTaken;
        }
        // the board keeps each install's best run, under the name it posted last
        await c.ExecAsync("""
            INSERT INTO board_entries (board, install_id, display_name, score, achieved_at) VALUES (@b, @i, @n, @p, @t)
            ON CONFLICT (board, install_id) DO UPDATE SET
                display_name = excluded.display_name,
                achieved_at = CASE WHEN excluded.score > board_entries.score THEN excluded.achieved_at ELSE board_entries.achieved_at END,
                score = CASE WHEN excluded.score > board_entries.score THEN excluded.score ELSE board_entries.score END;
            """, tx, ("@b", board), ("@i", install), ("@n", name), ("@p", score), ("@t", now)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return ScoreOutcome.Stored;
    }

    /// <summary>Every stored score of a board (bench and tests count them).</summary>
    public async Task<long> CountAsync(string board, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM scores WHERE board = @b;", null, ("@b", board)).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }
}
