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
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!await limits.AllowSharedAsync("install:" + install, options.WritesPerMinute, context.RequestAborted))
                throw Refusal.TooMany("more than " + options.WritesPerMinute + " posts a minute");

            using var doc = await BoundedJson.ReadObjectAsync(context.Request, options.MaxBodyBytes);
            var body = doc.RootElement;
            var submission = BoundedJson.Id(body, "submission");
            long level = BoundedJson.Integer(body, "level");
            if (level > int.MaxValue || !GhostStore.IsLevel((int)level)) throw Refusal.NotFound("no numbered level " + level);
            var name = BoundedJson.Text(body, "name", 200);
            if (DisplayName.Problem(name) is { } nameProblem) throw Refusal.BadRequest("display name " + nameProblem);
            long claimed = BoundedJson.Integer(body, "points");
            var replayText = BoundedJson.Text(body, "replay", int.MaxValue);
            if (replayText.Length > (options.MaxReplayBytes + 2) / 3 * 4) throw Refusal.TooLarge("replay larger than " + options.MaxReplayBytes + " bytes");
            byte[] replay;
            try { replay = Convert.FromBase64String(replayText); }
            catch (FormatException) { throw Refusal.BadRequest("the replay is not base64"); }
            if (replay.Length == 0 || replay.Length > options.MaxReplayBytes) throw Refusal.TooLarge("replay of " + replay.Length + " bytes");

            var board = GhostStore.BoardOf((int)level);
            var file = ScoreStore.ReplayHash(replay);
            if (await jobs.FindSubmissionAsync(install, submission, context.RequestAborted) is { } earlier)
            {
                if (earlier.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
                return Answer(context, earlier, StatusCodes.Status200OK);
            }
            if (verifier.CheckLevel(replay, await config.ReadAsync(context.RequestAborted), (int)level) is { } problem)
                throw Refusal.Unprocessable("replay refused: " + problem);
            if (await jobs.FileTakenAsync(file, context.RequestAborted)) throw Refusal.Conflict("this run was posted before");

            if (await budgets.UsedAsync("verify:install:" + install, VerificationWorkers.Hour, context.RequestAborted) >= options.VerifyTimePerInstall.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerInstall.TotalSeconds + " s of verification an hour for one install");
            if (await budgets.UsedAsync("verify:" + Caller.Address(context), VerificationWorkers.Hour, context.RequestAborted) >= options.VerifyTimePerAddress.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerAddress.TotalSeconds + " s of verification an hour from one address");
            if (await jobs.WaitingAsync(install, context.RequestAborted) >= ScoreEndpoints.MaxWaitingPerInstall)
                throw Refusal.TooMany("more than " + ScoreEndpoints.MaxWaitingPerInstall + " runs of one install waiting to be verified");

            var id = await jobs.EnqueueAsync(install, submission, board, name, claimed, replay, Caller.Address(context), context.RequestAborted);
            if (id is null)
            {
                var other = (await jobs.FindSubmissionAsync(install, submission, context.RequestAborted))!;
                if (other.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
                return Answer(context, other, StatusCodes.Status200OK);
            }
            return Answer(context, new JobStatus(id.Value, ScoreJobs.Queued, board, claimed, null, file), StatusCodes.Status202Accepted);
        });

        app.MapGet("/v1/ghosts/runs/{id:long}", async (long id, HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs) =>
        {
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!limits.AllowLocal("install:" + install, options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            var job = await jobs.StatusAsync(id, install, context.RequestAborted) ?? throw Refusal.NotFound("no ghost of this install by that number");
            return Results.Json(new { id = job.Id, status = State(job), points = job.Claimed, reason = job.Reason });
        });

        app.MapGet("/v1/ghosts/{level:int}", async (int level, HttpContext context, InstallTokens tokens, RateLimiter limits, GhostStore ghosts) =>
        {
            Read(context, await Caller.InstallAsync(context, tokens, required: false), limits, options);
            if (!GhostStore.IsLevel(level)) throw Refusal.NotFound("no numbered level " + level);
            int top = options.DefaultTop;
            var topText = context.Request.Query["top"].ToString();
            if (topText.Length > 0 && (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.MaxTop))
                throw Refusal.BadRequest("top must be 1 to " + options.MaxTop);
            var lines = await ghosts.TopAsync(level, top, context.RequestAborted);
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

    private static void Read(HttpContext context, long? install, RateLimiter limits, ServerOptions options)
    {
        var subject = install is { } i ? "install:" + i : Caller.Address(context);
        if (!limits.AllowLocal(subject, options.ReadsPerMinute))
            throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
    }

    private static string State(JobStatus job) => job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State;

    /// <summary>Where a posted ghost stands, and where to ask again (also in Location).</summary>
    private static IResult Answer(HttpContext context, JobStatus job, int status)
    {
        string url = "/v1/ghosts/runs/" + job.Id.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers.Location = url;
        return Results.Json(new { id = job.Id, status = State(job), url, points = job.Claimed, reason = job.Reason }, statusCode: status);
    }
}
