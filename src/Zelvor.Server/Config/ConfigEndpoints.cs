using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Config;

public static class ConfigEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        // the game fetches this before it has a token, so it is open to anyone and limited per address
        app.MapGet("/v1/config", async (HttpContext context, RemoteConfigStore store, RateLimiter limits) =>
        {
            if (!limits.AllowLocal(Caller.Address(context), options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            var values = await store.ReadAsync(context.RequestAborted);
            return Results.Text(RemoteConfigDocument.ToJson(values), "application/json");
        });
    }
}
