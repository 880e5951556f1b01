using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Scores;

/// <summary>
/// What every posted run goes through before a worker re-simulates it (a score, a level's ghost): the
/// replay's size and encoding, its submission id once, the cheap look at the file, a file posted before,
/// the install's and address's verification budgets and its runs waiting; then it is queued.
/// </summary>
public static class RunPost
{
    /// <summary>The posting install (its token required, its posts a minute counted) and the post's body, bounded.</summary>
    public static async Task<(long Install, JsonDocument Body)> OpenAsync(HttpContext context, InstallTokens tokens, RateLimiter limits, ServerOptions options)
    {
        long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
        if (!await limits.AllowSharedAsync("install:" + install, options.WritesPerMinute, context.RequestAborted))
            throw Refusal.TooMany("more than " + options.WritesPerMinute + " posts a minute");
        return (install, await BoundedJson.ReadObjectAsync(context.Request, options.MaxBodyBytes));
    }

    /// <summary>The posted replay's bytes, refused when it is not base64 or larger than the server takes.</summary>
    public static byte[] Replay(JsonElement body, ServerOptions options)
    {
        var replayText = BoundedJson.Text(body, "replay", int.MaxValue);
        if (replayText.Length > (options.MaxReplayBytes + 2) / 3 * 4) throw Refusal.TooLarge("replay larger than " + options.MaxReplayBytes + " bytes");
        byte[] replay;
        try { replay = Convert.FromBase64String(replayText); }
        catch (FormatException) { throw Refusal.BadRequest("the replay is not base64"); }
        if (replay.Length == 0 || replay.Length > options.MaxReplayBytes) throw Refusal.TooLarge("replay of " + replay.Length + " bytes");
        return replay;
    }

    /// <param name="check">The verifier's cheap look at the file (null when it is worth playing).</param>
    /// <param name="taken">What a file posted before (and not refused) is told.</param>
    /// <param name="answer">Where the run stands, as this kind of post answers it, with the status code.</param>
    public static async Task<IResult> QueueAsync(HttpContext context, ServerOptions options, ScoreJobs jobs, UsageBudget budgets,
        long install, string submission, string board, string name, long claimed, byte[] replay,
        Func<Task<string?>> check, string taken, Func<JobStatus, int, IResult> answer)
    {
        var ct = context.RequestAborted;
        var file = ScoreStore.ReplayHash(replay);
        if (await jobs.FindSubmissionAsync(install, submission, ct) is { } earlier)
        {
            // the answer to an earlier post was lost: the same answer again
            if (earlier.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
            return answer(earlier, StatusCodes.Status200OK);
        }
        if (await check() is { } problem) throw Refusal.Unprocessable("replay refused: " + problem);
        if (await jobs.FileTakenAsync(file, ct)) throw Refusal.Conflict(taken);

        // re-simulation time is budgeted per install and per address, so one client cannot hold the workers
        if (await budgets.UsedAsync("verify:install:" + install, VerificationWorkers.Hour, ct) >= options.VerifyTimePerInstall.TotalMilliseconds)
            throw Refusal.TooMany("more than " + options.VerifyTimePerInstall.TotalSeconds + " s of verification an hour for one install");
        if (await budgets.UsedAsync("verify:" + Caller.Address(context), VerificationWorkers.Hour, ct) >= options.VerifyTimePerAddress.TotalMilliseconds)
            throw Refusal.TooMany("more than " + options.VerifyTimePerAddress.TotalSeconds + " s of verification an hour from one address");
        if (await jobs.WaitingAsync(install, ct) >= ScoreEndpoints.MaxWaitingPerInstall)
            throw Refusal.TooMany("more than " + ScoreEndpoints.MaxWaitingPerInstall + " runs of one install waiting to be verified");

        var id = await jobs.EnqueueAsync(install, submission, board, name, claimed, replay, Caller.Address(context), ct);
        if (id is null)
        {
            // the same submission posted twice at once: the other post queued it
            var other = (await jobs.FindSubmissionAsync(install, submission, ct))!;
            if (other.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
            return answer(other, StatusCodes.Status200OK);
        }
        return answer(new JobStatus(id.Value, ScoreJobs.Queued, board, claimed, null, file), StatusCodes.Status202Accepted);
    }
}
