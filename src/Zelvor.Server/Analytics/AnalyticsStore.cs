using Zelvor.Server.Installs;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Analytics;

/// <summary>
/// Analytics events, stored as the game sent them. Each event carries an id chosen by the game when it
/// queued it; a batch sent again after a lost answer adds only the events not stored yet. What an install
/// stores a day is budgeted in bytes; a batch that would pass the budget is stored not at all.
/// </summary>
public sealed class AnalyticsStore(Database db, TimeProvider clock, UsageBudget budgets)
{
    public static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>Stores the events not stored yet; null when their bytes would take the install past <paramref name="bytesPerDay"/> today.</summary>
    public async Task<(int Stored, int Duplicates)?> StoreAsync(long install, IReadOnlyList<(string Id, string Body)> events, long bytesPerDay, CancellationToken ct = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int stored = 0;
        long bytes = 0;
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (id, body) in events)
        {
            int added = await c.ExecAsync("""
                INSERT INTO analytics_events (install_id, event_id, received_at, body) VALUES (@i, @e, @t, @b)
                ON CONFLICT (install_id, event_id) DO NOTHING;
                """, tx, ("@i", install), ("@e", id), ("@t", now), ("@b", body)).ConfigureAwait(false);
            stored += added;
            if (added > 0) bytes += id.Length + body.Length;
        }
        // charged in the same transaction: concurrent batches of one install cannot both slip under the budget
        if (bytes > 0 && await budgets.AddAsync(c, tx, "analytics:install:" + install, Day, bytes).ConfigureAwait(false) > bytesPerDay)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return null;
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (stored, events.Count - stored);
    }

    /// <summary>The stored bodies of one install, oldest first (tests and the operator's own tools).</summary>
    public async Task<IReadOnlyList<(string Id, string Body)>> ReadAsync(long install, CancellationToken ct = default)
    {
        var list = new List<(string, string)>();
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT event_id, body FROM analytics_events WHERE install_id = @i ORDER BY id;", null, ("@i", install));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }
}
