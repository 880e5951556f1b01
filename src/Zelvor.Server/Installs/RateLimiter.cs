using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Installs;

/// <summary>
/// Requests allowed per subject (an install, or an address asking for new installs) per minute. The
/// counters for writes live in the database, so two server processes share one allowance; reads are
/// counted per process, where a flood costs a second node's allowance at most and stores nothing.
/// </summary>
public sealed class RateLimiter(Database db, TimeProvider clock)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly Dictionary<string, (long Window, int Hits)> _local = new();

    private long WindowStart() => clock.GetUtcNow().ToUnixTimeMilliseconds() / (long)Window.TotalMilliseconds;

    /// <summary>Counts one hit; false when the subject is past <paramref name="limit"/> in this window.</summary>
    public async Task<bool> AllowSharedAsync(string subject, int limit, CancellationToken ct = default)
    {
        long w = WindowStart();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        var hits = await c.ScalarAsync("""
            INSERT INTO rate_counters (subject, window_start, hits) VALUES (@s, @w, 1)
            ON CONFLICT (subject, window_start) DO UPDATE SET hits = rate_counters.hits + 1
            RETURNING hits;
            """, null, ("@s", subject), ("@w", w)).ConfigureAwait(false);
        // old windows are swept now and then by whoever passes
        if (Random.Shared.Next(200) == 0)
            await c.ExecAsync("DELETE FROM rate_counters WHERE window_start < @w;", null, ("@w", w - 1)).ConfigureAwait(false);
        return Convert.ToInt64(hits, CultureInfo.InvariantCulture) <= limit;
    }

    public bool AllowLocal(string subject, int limit)
    {
        long w = WindowStart();
        lock (_gate)
        {
            if (_local.Count > 100_000) _local.Clear();
            var hit = _local.TryGetValue(subject, out var e) && e.Window == w ? (w, e.Hits + 1) : (w, 1);
            _local[subject] = hit;
            return hit.Item2 <= limit;
        }
    }
}
