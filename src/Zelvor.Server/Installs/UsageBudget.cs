using System.Data.Common;
using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Installs;

/// <summary>
/// What a subject (an install, an address) has used of a budget in the current period: milliseconds of
/// verification an hour, bytes of analytics a day. Kept in the database, so every process sharing it
/// counts against one budget.
/// </summary>
public sealed class UsageBudget(Database db, TimeProvider clock)
{
    /// <summary>Periods older than this are swept now and then by whoever passes.</summary>
    private static readonly TimeSpan Kept = TimeSpan.FromDays(2);

    private long PeriodStart(TimeSpan period)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long length = (long)period.TotalMilliseconds;
        return now / length * length;
    }

    public async Task<long> UsedAsync(string subject, TimeSpan period, CancellationToken ct = default)
    {
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        var used = await c.ScalarAsync("SELECT used FROM usage_counters WHERE subject = @s AND period_start = @p;", null,
            ("@s", subject), ("@p", PeriodStart(period))).ConfigureAwait(false);
        return used is null ? 0 : Convert.ToInt64(used, CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="amount"/> and returns what is used now, this amount included.</summary>
    public async Task<long> AddAsync(string subject, TimeSpan period, long amount, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        return await AddAsync(c, null, subject, period, amount).ConfigureAwait(false);
    }

    /// <summary>The same inside a caller's transaction, so what is charged and what is stored commit together.</summary>
    public async Task<long> AddAsync(DbConnection c, DbTransaction? tx, string subject, TimeSpan period, long amount)
    {
        var used = await c.ScalarAsync("""
            INSERT INTO usage_counters (subject, period_start, used) VALUES (@s, @p, @n)
            ON CONFLICT (subject, period_start) DO UPDATE SET used = usage_counters.used + excluded.used
            RETURNING used;
            """, tx, ("@s", subject), ("@p", PeriodStart(period)), ("@n", amount)).ConfigureAwait(false);
        if (Random.Shared.Next(200) == 0)
            await c.ExecAsync("DELETE FROM usage_counters WHERE period_start < @old;", tx,
                ("@old", clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)Kept.TotalMilliseconds)).ConfigureAwait(false);
        return Convert.ToInt64(used, CultureInfo.InvariantCulture);
    }
}
