using System.Globalization;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Config;

/// <summary>
/// The remote configuration lives in the database, so every server process answers the same document
/// and a change made through one of them (or the command) is seen by all at their next request.
/// </summary>
public sealed class RemoteConfigStore(Database db, TimeProvider clock)
{
    public async Task<IReadOnlyDictionary<string, long>> ReadAsync(CancellationToken ct = default)
    {
        var values = new Dictionary<string, long>(RemoteConfigDocument.BuiltIn);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.Command("SELECT key, value FROM remote_config;");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            var key = r.GetString(0);
            if (RemoteConfigDocument.IsKey(key)) values[key] = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        }
        return values;
    }

    public async Task<bool> IsEmptyAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM remote_config;").ConfigureAwait(false), CultureInfo.InvariantCulture) == 0;
    }

    /// <summary>Writes the given keys (all of them or some) in one transaction.</summary>
    public async Task WriteAsync(IReadOnlyDictionary<string, long> values, CancellationToken ct = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        foreach (var (key, value) in values)
        {
            if (!RemoteConfigDocument.IsKey(key)) throw new ArgumentException("unknown remote configuration key " + key);
            await c.ExecAsync("""
                INSERT INTO remote_config (key, value, updated_at) VALUES (@k, @v, @t)
                ON CONFLICT (key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
                """, tx, ("@k", key), ("@v", value), ("@t", now)).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }
}
