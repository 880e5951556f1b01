/*
 * Serves the two score routes: a POST that stores a run as a job, and a GET that tells where that
 * job stands. The POST validates the body's fields, then hands over to RunPost.QueueAsync, which
 * calls back for the verifier's cheap check and for the reply built by Answer. The job id in that
 * reply is what the GET takes. Both routes resolve the install from its token before they look at
 * a job.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Boards;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Storage;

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
            var (install, doc) = await RunPost.OpenAsync(context, tokens, limits, options);
            // The body is a view into this document, so it must stay undisposed until the last
            // field is read; this also releases it when a Refusal is thrown.
            using var _ = doc;
            var body = doc.RootElement;
            var submission = BoundedJson.Id(body, "submission");
            var board = BoundedJson.Text(body, "board", 100);
            if (!options.Boards.Contains(board)) throw Refusal.NotFound("no board of that name");
            var name = BoundedJson.Text(body, "name", 200);
            if (DisplayName.Problem(name) is { } nameProblem) throw Refusal.BadRequest("display name " + nameProblem);
            long claimed = BoundedJson.Integer(body, "score");
            var replay = RunPost.Replay(body, options);
            // The check is passed as a lambda so that a repeated submission id is answered before
            // the config is read or the replay parsed.
            return await RunPost.QueueAsync(context, options, jobs, budgets, install, submission, board, name, claimed, replay,
                async () => verifier.Check(replay, await config.ReadAsync(context.RequestAborted)), "this run is already on the board",
                (job, status) => Answer(context, job, status));
        });

        app.MapGet("/v1/scores/{id:long}", async (long id, HttpContext context, Database db, InstallTokens tokens, RateLimiter limits, ScoreJobs jobs) =>
        {
            await using var c = await db.OpenReadAsync(context.RequestAborted);
            long install = (await Caller.InstallAsync(context, tokens, required: true, c))!.Value;
            if (!limits.AllowLocal("install:" + install, options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            // The lookup matches id and install together, so another install's job gives the same
            // 404 as an unknown id.
            var job = await jobs.StatusAsync(id, install, context.RequestAborted) ?? throw Refusal.NotFound("no run of this install by that number");
            // Place is looked up by board and install, not by job id, and stays null until the job
            // is verified.
            long? place = job.State == ScoreJobs.Verified ? await BoardStore.PlaceAsync(c, job.Board, install, context.RequestAborted) : null;
            return Results.Json(new { id = job.Id, status = job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State, score = job.Claimed, place, reason = job.Reason });
        });
    }

    /// <summary>Where a run stands, and where to ask again (also in Location).</summary>
    private static IResult Answer(HttpContext context, JobStatus job, int status)
    {
        string url = "/v1/scores/" + job.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.Location = url;
        // A running job is reported as queued, so clients see only queued, verified or refused.
        var state = job.State == ScoreJobs.Running ? ScoreJobs.Queued : job.State;
        return Results.Json(new { id = job.Id, status = state, url, score = job.Claimed, reason = job.Reason }, statusCode: status);
    }
}
