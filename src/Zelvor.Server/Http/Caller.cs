using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Http;

/// <summary>Who is asking: the install behind the bearer token.</summary>
public static class Caller
{
    public const string InstallKey = "zelvor.install";

    /// <summary>The install, null when no token was given; a token that is not known is a refusal.</summary>
    /// <param name="reading">the request's own read connection, to look the token up on (else one of its own)</param>
    public static async Task<long?> InstallAsync(HttpContext context, InstallTokens tokens, bool required, DbConnection? reading = null)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.Length == 0)
        {
            if (required) throw Refusal.Unauthorized("no install token");
            return null;
        }
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) throw Refusal.Unauthorized("the authorization is not a bearer token");
        var token = header["Bearer ".Length..].Trim();
        var found = reading is null ? await tokens.FindAsync(token, context.RequestAborted) : await InstallTokens.FindAsync(reading, token, context.RequestAborted);
        if (found is not { } install) throw Refusal.Unauthorized("unknown install token");
        context.Items[InstallKey] = install.Id;
        // a banned install may still look at the boards; nothing it posts is taken
        if (install.Banned && HttpMethods.IsPost(context.Request.Method)) throw Refusal.Forbidden(Bans.Reason);
        return install.Id;
    }

    public static string Address(HttpContext context) => "address:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
