using Zelvor.Server.Storage;

namespace Zelvor.Server.Analytics;

/// <summary>
/// Analytics events, stored as the game sent them. Each event carries an id chosen by the game when it
/// queued it; a batch sent again after a lost answer adds only the events not stored yet.
/// </summary>
public sealed class AnalyticsStore(Database db, TimeProvider clock)
{
    public async Task<(int Stored, int Duplicates)> StoreAsync(long install, IReadOnlyList<(string Id, string Body)> events, CancellationToken ct = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int stored = 0;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (id, body) in events)
        {
            stored += await c.ExecAsync("""
                INSERT INTO analytics_events (install_id, event_id, received_at, body) VALUES (@i, @e, @t, @b)
                ON CONFLICT (install_id, event_id) DO NOTHING;
                """, tx, ("@i", install), ("@e", id), ("@t", now), ("@b", body)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (stored, events.Count - stored);
    }

    /// <summary>The stored bodies of one install, oldest first (tests and the operator's own tools).</summary>
    public async Task<IReadOnlyList<(string Id, string Body)>> ReadAsync(long install, CancellationToken ct = default)
    {
        var list = new List<(string, string)>();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT event_id, body FROM analytics_events WHERE install_id = @i ORDER BY id;", null, ("@i", install));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }
}
