/*
 * Maps the one endpoint that registers an install, limited per network address because the caller
 * has no token to be counted by yet.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;

namespace Zelvor.Server.Installs;

public static class InstallEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        // a new install is given its token once; nothing about the player is asked or kept
        app.MapPost("/v1/installs", async (HttpContext context, InstallTokens tokens, RateLimiter limits) =>
        {
            // Counted before CreateAsync, so a refused request adds no install; with a limit of
            // 30, the 31st in one window gets 429.
            if (!await limits.AllowSharedAsync(Caller.Address(context), options.InstallsPerMinute, context.RequestAborted))
                throw Refusal.TooMany("more than " + options.InstallsPerMinute + " new installs a minute from one address");
            var (_, token) = await tokens.CreateAsync(context.RequestAborted);
            return Results.Json(new { token }, statusCode: StatusCodes.Status201Created);
        });
    }
}
