using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Prometheus;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Metrics;

public static class MetricsEndpoints
{
    public const string Path = "/metrics";

    /// <summary>Requests counted and timed by route template (never the raw path), method and status.</summary>
    public static void CountRequests(WebApplication app)
    {
        var registry = app.Services.GetRequiredService<ServerMetrics>().Registry;
        app.UseHttpMetrics(o => o.SetMetricFactory(Prometheus.Metrics.WithCustomRegistry(registry)));
    }

    /// <summary>For the operator's scraper, on every node (a worker node too); limited like any read, since each scrape counts the queue.</summary>
    public static void Map(WebApplication app, ServerOptions options)
    {
        app.UseWhen(context => context.Request.Path == Path, branch => branch.Use(async (context, next) =>
        {
            var limits = context.RequestServices.GetRequiredService<RateLimiter>();
            if (!limits.AllowLocal(Caller.Address(context), options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            await next(context);
        }));
        app.MapMetrics(Path, app.Services.GetRequiredService<ServerMetrics>().Registry);
    }
}
