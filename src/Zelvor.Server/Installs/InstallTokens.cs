using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Installs;

/// <summary>
/// A new install gets a random secret token; only its hash is stored, so a copy of the database cannot
/// post as anyone. The token carries 256 random bits, so a plain SHA-256 is enough (no password stretching
/// is needed for a secret nobody chose).
/// </summary>
public sealed class InstallTokens(Database db, TimeProvider clock)
{
    public const int TokenBytes = 32;

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A well-formed token: 43 base64url characters.</summary>
    public static bool IsTokenForm(string token)
    {
        if (token.Length != 43) return false;
        foreach (char c in token)
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return false;
        return true;
    }

    public async Task<(long Id, string Token)> CreateAsync(CancellationToken ct = default)
    {
        var token = NewToken();
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        using var turn = await db.WriteTurnAsync(ct).ConfigureAwait(false);
        var id = await c.ScalarAsync("INSERT INTO installs (token_hash, created_at) VALUES (@h, @t) RETURNING id;", null,
            ("@h", Hash(token)), ("@t", clock.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return (Convert.ToInt64(id, CultureInfo.InvariantCulture), token);
    }

    /// <summary>The install the token belongs to and whether the operator banned it, or null.</summary>
    public async Task<(long Id, bool Banned)?> FindAsync(string token, CancellationToken ct = default)
    {
        if (!IsTokenForm(token)) return null;
        await using var c = await db.OpenReadAsync(ct).ConfigureAwait(false);
        return await FindAsync(c, token, ct).ConfigureAwait(false);
    }

    /// <summary>The same on a connection the request reads with anyway.</summary>
    public static async Task<(long Id, bool Banned)?> FindAsync(DbConnection c, string token, CancellationToken ct = default)
    {
        if (!IsTokenForm(token)) return null;
        await using var cmd = c.Command("SELECT id, banned_at FROM installs WHERE token_hash = @h;", null, ("@h", Hash(token)));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return (Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), !r.IsDBNull(1));
    }
}
