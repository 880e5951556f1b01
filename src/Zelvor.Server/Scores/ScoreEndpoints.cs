using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Scores;

public static class ScoreEndpoints
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public static void Map(WebApplication app, ServerOptions options)
    {
        // re-simulation is the expensive part: each playback is a game of its own, so runs go side by side, one
        // a core; posts past that wait here without holding a thread, so board reads never starve
        var simulations = new SemaphoreSlim(options.VerifyWorkers);

        app.MapPost("/v1/scores", async (HttpContext context, InstallTokens tokens, RateLimiter limits, ScoreStore scores,
            RemoteConfigStore config, IRunVerifier verifier, UsageBudget budgets, ILoggerFactory logs) =>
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
            if (await scores.FindSubmissionAsync(install, submission, context.RequestAborted) is { } earlier)
            {
                if (earlier.FileHash != file) throw Refusal.Conflict("submission id already used for another replay");
                return Results.Json(new { result = "already stored", score = earlier.Score }, statusCode: StatusCodes.Status200OK);
            }

            // re-simulation time is budgeted per install and per address, so one client cannot hold it
            var installBudget = "verify:install:" + install;
            var addressBudget = "verify:" + Caller.Address(context);
            if (await budgets.UsedAsync(installBudget, Hour, context.RequestAborted) >= options.VerifyTimePerInstall.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerInstall.TotalSeconds + " s of verification an hour for one install");
            if (await budgets.UsedAsync(addressBudget, Hour, context.RequestAborted) >= options.VerifyTimePerAddress.TotalMilliseconds)
                throw Refusal.TooMany("more than " + options.VerifyTimePerAddress.TotalSeconds + " s of verification an hour from one address");

            var values = await config.ReadAsync(context.RequestAborted);
            await simulations.WaitAsync(context.RequestAborted);
            RunVerdict verdict;
            var spent = System.Diagnostics.Stopwatch.StartNew();
            try { verdict = await Task.Run(() => verifier.Verify(replay, values, context.RequestAborted), context.RequestAborted); }
            finally
            {
                simulations.Release();
                // charged whatever the end, a client that hung up included
                long ms = Math.Max(1, spent.ElapsedMilliseconds);
                await budgets.AddAsync(installBudget, Hour, ms, CancellationToken.None);
                await budgets.AddAsync(addressBudget, Hour, ms, CancellationToken.None);
            }
            if (verdict.NotJudged) throw Refusal.Unavailable("the run could not be verified now (" + verdict.Problem + "); try later");
            if (!verdict.Reproduced) throw Refusal.Unprocessable("replay refused: " + verdict.Problem);
            if (verdict.Board != board) throw Refusal.Unprocessable("the replay is a run of another board");
            if (verdict.Score != claimed) throw Refusal.Unprocessable("the replay reproduces " + verdict.Score + " points, not the " + claimed + " claimed");

            // one flight is one run, however its file is dressed up
            var run = ScoreStore.RunKey(verdict.Flight ?? throw Refusal.Unprocessable("replay refused: the run has no flight"));
            var outcome = await scores.StoreAsync(install, submission, board, name, claimed, replay, run, context.RequestAborted);
            if (outcome == ScoreOutcome.ReplayTaken) throw Refusal.Conflict("this run is already on the board");
            if (outcome == ScoreOutcome.AlreadyStored)
                return Results.Json(new { result = "already stored", score = claimed }, statusCode: StatusCodes.Status200OK);
            logs.CreateLogger("Zelvor.Server").LogInformation("stored score {Score} on {Board} for install {Install}", claimed, board, install);
            return Results.Json(new { result = "stored", score = claimed }, statusCode: StatusCodes.Status201Created);
        });
    }
}
