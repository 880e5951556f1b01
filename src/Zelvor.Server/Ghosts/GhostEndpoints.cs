/*
 * Maps the HTTP routes through which ghost runs are posted, followed and fetched. A post has its
 * fields checked in turn and is then handed to the shared score job queue under a board name made
 * from its level, with a callback that verifies the replay. The answer carries the job's number,
 * and the status route takes that number back, only for the install that posted it. The two public
 * reads go to the ghost table instead: one lists a level's best runs, and the other returns the
 * replay at a rank from that list. A failed check throws a refusal, so later steps run only on
 * accepted input.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Scores;

namespace Zelvor.Server.Ghosts;

/// <summary>
/// The ghost exchange: a player's best run of a numbered level is posted like a score (the install's
/// token, its rate, the replay's size, the same verification jobs and budgets), and once re-simulated to
/// that level's finish with the points it claims it is among the runs anyone may race.
/// </summary>
public static class GhostEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        app.MapPost("/v1/ghosts", async (HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs,
            RemoteConfigStore config, IRunVerifier verifier, UsageBudget budgets) =>
        {
            var (install, doc) = await RunPost.OpenAsync(context, tokens, limits, options);
            // The body's elements read from this document's memory, so it is disposed only when
            // the handler ends.
            using var _ = doc;
            var body = doc.RootElement;
            var submission = BoundedJson.Id(body, "submission");
            long level = BoundedJson.Integer(body, "level");
            // The range is tested as a long before the cast, because a plain cast would wrap:
            // 4294967297 would become 1 and pass as a real level.
            if (level is < 1 or > int.MaxValue || !GhostStore.IsLevel((int)level)) throw Refusal.NotFound("no numbered level " + level);
            var name = BoundedJson.Text(body, "name", 200);
            if (DisplayName.Problem(name) is { } nameProblem) throw Refusal.BadRequest("display name " + nameProblem);
            long claimed = BoundedJson.Integer(body, "points");
            var replay = RunPost.Replay(body, options);
            // The board name carries the level through the shared queue: level 7 becomes "ghosts
            // of level 7", which GhostStore.LevelOf turns back into 7. The tuning values are read
            // inside the callback, so the check uses those stored when it runs.
            return await RunPost.QueueAsync(context, options, jobs, budgets, install, submission, GhostStore.BoardOf((int)level), name, claimed, replay,
                async () => verifier.CheckLevel(replay, await config.ReadAsync(context.RequestAborted), (int)level), "this run was posted before",
                (job, status) => Answer(context, job, status));
        });

        app.MapGet("/v1/ghosts/runs/{id:long}", async (long id, HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs) =>
        {
            // With required set, a missing token throws instead of giving null, so the value is
            // present here.
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!limits.AllowLocal("install:" + install, options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            var job = await jobs.StatusAsync(id, install, context.RequestAborted) ?? throw Refusal.NotFound("no ghost of this install by that number");
            return Results.Json(new { id = job.Id, status = State(job), points = job.Claimed, reason = job.Reason });
        });

        app.MapGet("/v1/ghosts/{level:int}", async (int level, HttpContext context, InstallTokens tokens, RateLimiter limits, GhostStore ghosts) =>
        {
            // No token is needed, but an unknown one is still refused. The install found picks the
            // rate limit's key and marks the asker's own run.
            var install = await Caller.InstallAsync(context, tokens, required: false);
            Read(context, install, limits, options);
            if (!GhostStore.IsLevel(level)) throw Refusal.NotFound("no numbered level " + level);
            int top = options.DefaultTop;
            var topText = context.Request.Query["top"].ToString();
            // An absent or empty top keeps the default. NumberStyles.None takes digits only, so
            // "+5", "-1" and " 5" are refused.
            if (topText.Length > 0 && (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.MaxTop))
                throw Refusal.BadRequest("top must be 1 to " + options.MaxTop);
            var lines = await ghosts.TopAsync(level, top, install, context.RequestAborted);
            // Seconds come from a division by a double, so frame 1234 gives 20.57. The replay path
            // names a rank, not a run: it returns whichever run holds that rank when it is
            // fetched.
            return Results.Json(new
            {
                level,
                runs = lines.Select(l => new
                {
                    rank = l.Rank,
                    name = l.Name,
                    points = l.Points,
                    frame = l.FinishFrame,
                    seconds = Math.Round(l.FinishFrame / GhostStore.FramesPerSecond, 2),
                    mine = l.Mine,
                    replay = "/v1/ghosts/" + level.ToString(CultureInfo.InvariantCulture) + "/" + l.Rank.ToString(CultureInfo.InvariantCulture) + ".replay",
                }),
            });
        });

        app.MapGet("/v1/ghosts/{level:int}/{rank:int}.replay", async (int level, int rank, HttpContext context, InstallTokens tokens, RateLimiter limits, GhostStore ghosts) =>
        {
            Read(context, await Caller.InstallAsync(context, tokens, required: false), limits, options);
            if (!GhostStore.IsLevel(level)) throw Refusal.NotFound("no numbered level " + level);
            if (rank < 1 || rank > GhostStore.Kept) throw Refusal.NotFound("ranks run from 1 to " + GhostStore.Kept);
            var replay = await ghosts.ReplayAsync(level, rank, context.RequestAborted) ?? throw Refusal.NotFound("level " + level + " has no run at rank " + rank);
            return Results.Bytes(replay, "application/octet-stream");
        });
    }

    /// <summary>
    /// Counts a read against the install when there is one, else against the address. The
    /// "install:" key is the one the status route uses too.
    /// </summary>
    private static void Read(HttpContext context, long? install, RateLimiter limits, ServerOptions options)
    {
        var subject = install is { } i ? "install:" + i : Caller.Address(context);
        if (!limits.AllowLocal(subject, options.ReadsPerMinute))
            throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
    }

    /// <summary>
    /// A running job is shown as queued, so a client has one waiting state to handle.
    /// </summary>
    private static string State(JobStatus job) => job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State;

    /// <summary>Where a posted ghost stands, and where to ask again (also in Location).</summary>
    private static IResult Answer(HttpContext context, JobStatus job, int status)
    {
        string url = "/v1/ghosts/runs/" + job.Id.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers.Location = url;
        return Results.Json(new { id = job.Id, status = State(job), url, points = job.Claimed, reason = job.Reason }, statusCode: status);
    }
}
