/*
 * Answers a health probe by querying the database for its schema version and the depth of the job
 * queue, so a good reply shows that queries work and not merely that the process is up. The
 * address's read limit is checked first, so a refused probe runs no query.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Health;

public static class HealthEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        // for the operator's monitor: 200 while the database answers at the schema this server knows, else 503
        app.MapGet("/healthz", async (HttpContext context, Database db, ScoreJobs jobs, RateLimiter limits) =>
        {
            if (!limits.AllowLocal(Caller.Address(context), options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            int schema;
            long queue;
            try
            {
                // Both queries sit in the try, so a DbException from either reports the database
                // as unreachable; other exceptions pass through.
                schema = await Migrations.CurrentAsync(db, context.RequestAborted);
                queue = await jobs.DepthAsync(context.RequestAborted);
            }
            catch (DbException e)
            {
                return Results.Json(new { database = "unreachable", reason = e.Message }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            // Equality is required, so a schema newer than this server knows also gives 503. The
            // queue depth is reported but never changes the status.
            bool current = schema == Migrations.Latest;
            return Results.Json(new { database = "ok", schema, latest = Migrations.Latest, migrations = current ? "current" : "not current", queue },
                statusCode: current ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }
}
