using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Boards;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Scores;

public static class ScoreEndpoints
{
    /// <summary>Runs of one install waiting to be judged at most; more wait on the game's disk.</summary>
    public const int MaxWaitingPerInstall = 3;

    public static void Map(WebApplication app, ServerOptions options)
    {
        // only what is cheap is checked here; re-simulation is a job (VerificationWorkers), so a post is
        // answered at once however busy the workers are, and a client that hangs up costs nothing more
        app.MapPost("/v1/scores", async (HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs,
            RemoteConfigStore config, IRunVerifier verifier, UsageBudget budgets) =>
        {
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!await limits.AllowSharedAsync("install:" + install, options.WritesPerMinute, context.RequestAborted))
                throw Refusal.TooMany("more than " + options.WritesPerMinute + " posts a minute");

            using var doc = await BoundedJson.ReadObjectAsync(context.Request, options.MaxBodyBytes);
            var body = doc.RootElement;
            var submission = BoundedJson.Id(body, "submission");
            var board = BoundedJson.Text(body, "board", 100);
            if (!options.Boards.Contains(board)) throw Refusal.NotFound("no board of that name");
            var name = BoundedJson.Text(body, "name", 200);
            if (DisplayName.Problem(name) is { } nameProblem) throw Refusal.BadRequest("display name " + nameProblem);
            long claimed = BoundedJson.Integer(body, "score");
            var replayText = BoundedJson.Text(body, "replay", int.MaxValue);
            if (replayText.Length > (options.MaxReplayBytes + 2) / 3 * 4) throw Refusal.TooLarge("replay larger than " + options.MaxReplayBytes + " bytes");
            byte[] replay;
            try { replay = Convert.FromBase64String(replayText); }
            catch (FormatException) { throw Refusal.BadRequest("the replay is not base64"); }
            if (replay.Length == 0 || replay.Length > options.MaxReplayBytes) throw Refusal.TooLarge("replay of " + replay.Length + " bytes");

            var file = ScoreStore.ReplayHash(replay);
            if (await jobs.FindSubmissionAsync(install, submission, context.RequestAborted) is { } earlier)
            {
                // the answer to an earlier post was lost: the same answer again
                if (earlier.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
                return Answer(context, earlier, StatusCodes.Status200OK);
            }
            if (verifier.Check(replay, await config.ReadAsync(context.RequestAborted)) is { } problem)
                throw Refusal.Unprocessable("replay refused: " + problem);
            if (await jobs.FileTakenAsync(file, context.RequestAborted)) throw Refusal.Conflict("this run is already on the board");

            // re-simulation time is budgeted per install and per address, so one client cannot hold the workers
            if (await budgets.UsedAsync("verify:install:" + install, VerificationWorkers.Hour, context.RequestAborted) >= options.VerifyTimePerInstall.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerInstall.TotalSeconds + " s of verification an hour for one install");
            if (await budgets.UsedAsync("verify:" + Caller.Address(context), VerificationWorkers.Hour, context.RequestAborted) >= options.VerifyTimePerAddress.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerAddress.TotalSeconds + " s of verification an hour from one address");
            if (await jobs.WaitingAsync(install, context.RequestAborted) >= MaxWaitingPerInstall)
                throw Refusal.TooMany("more than " + MaxWaitingPerInstall + " runs of one install waiting to be verified");

            var id = await jobs.EnqueueAsync(install, submission, board, name, claimed, replay, Caller.Address(context), context.RequestAborted);
            if (id is null)
            {
                // the same submission posted twice at once: the other post queued it
                var other = (await jobs.FindSubmissionAsync(install, submission, context.RequestAborted))!;
                if (other.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
                return Answer(context, other, StatusCodes.Status200OK);
            }
            return Answer(context, new JobStatus(id.Value, ScoreJobs.Queued, board, claimed, null, file), StatusCodes.Status202Accepted);
        });

        app.MapGet("/v1/scores/{id:long}", async (long id, HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs, BoardStore boards) =>
        {
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!limits.AllowLocal("install:" + install, options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            var job = await jobs.StatusAsync(id, install, context.RequestAborted) ?? throw Refusal.NotFound("no run of this install by that number");
            long? place = job.State == ScoreJobs.Verified ? await boards.PlaceAsync(job.Board, install, context.RequestAborted) : null;
            return Results.Json(new { id = job.Id, status = job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State, score = job.Claimed, place, reason = job.Reason });
        });
    }

    /// <summary>Where a run stands, and where to ask again (also in Location).</summary>
    private static IResult Answer(HttpContext context, JobStatus job, int status)
    {
        string url = "/v1/scores/" + job.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.Location = url;
        var state = job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State;
        return Results.Json(new { id = job.Id, status = state, url, score = job.Claimed, reason = job.Reason }, statusCode: status);
    }
}
