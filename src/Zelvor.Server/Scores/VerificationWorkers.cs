using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Scores;

/// <summary>
/// Re-simulates queued runs, one worker a core (<see cref="ServerOptions.VerifyWorkers"/>; none on a node
/// that only answers requests). Each playback is a game of its own, so workers never wait for each other.
/// The time each run costs is charged to its install and its address.
/// </summary>
public sealed class VerificationWorkers(ScoreJobs jobs, IRunVerifier verifier, RemoteConfigStore config, UsageBudget budgets,
    RefusalLog refusals, ServerOptions options, ILoggerFactory logs) : BackgroundService
{
    public static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>How often an idle worker looks for jobs queued on other nodes.</summary>
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(250);

    private readonly ILogger _log = logs.CreateLogger("Zelvor.Server");

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, options.VerifyWorkers).Select(_ => Task.Run(() => Work(stoppingToken), CancellationToken.None)));

    private async Task Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = await jobs.TakeAsync(stop);
                if (job is null)
                {
                    await jobs.WaitForWorkAsync(Idle, stop);
                    continue;
                }
                await Judge(job, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // the database is away for a moment: the job's lease runs out and it is taken again
                _log.LogError("verification: {Problem}", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task Judge(ScoreJob job, CancellationToken stop)
    {
        if (job.Attempts > ScoreJobs.MaxAttempts)
        {
            await Verdict(job, null, null, "the run could not be verified (tried " + ScoreJobs.MaxAttempts + " times)");
            return;
        }
        var values = await config.ReadAsync(stop);
        var spent = Stopwatch.StartNew();
        RunVerdict verdict;
        try { verdict = verifier.Verify(job.Replay, values, stop); }
        finally
        {
            long ms = Math.Max(1, spent.ElapsedMilliseconds);
            await budgets.AddAsync("verify:install:" + job.Install, Hour, ms, CancellationToken.None);
            await budgets.AddAsync("verify:" + job.Address, Hour, ms, CancellationToken.None);
        }
        if (verdict.NotJudged)
        {
            // stopped by the node's own shutdown: no fault of the run's; out of time: one attempt used
            await jobs.ReturnAsync(job, counted: !stop.IsCancellationRequested, CancellationToken.None);
            return;
        }
        if (!verdict.Reproduced) await Verdict(job, null, null, "replay refused: " + verdict.Problem);
        else if (verdict.Board != job.Board) await Verdict(job, null, null, "the replay is a run of another board");
        else if (verdict.Score != job.Claimed) await Verdict(job, null, null, "the replay reproduces " + verdict.Score + " points, not the " + job.Claimed + " claimed");
        else if (verdict.Flight is null) await Verdict(job, null, null, "replay refused: the run has no flight");
        // one flight is one run, however its file is dressed up
        else await Verdict(job, verdict.Score, ScoreStore.RunKey(verdict.Flight), null, verdict.Frame);
    }

    private async Task Verdict(ScoreJob job, long? score, string? run, string? reason, int frame = 0)
    {
        var (written, state, why) = await jobs.JudgeAsync(job, score, run, reason, frame, CancellationToken.None);
        if (!written) return;
        if (state == ScoreJobs.Verified)
            _log.LogInformation("stored score {Score} on {Board} for install {Install}", job.Claimed, job.Board, job.Install);
        else
        {
            var route = Ghosts.GhostStore.LevelOf(job.Board) is null ? "/v1/scores/" : "/v1/ghosts/runs/";
            refusals.Refused("VERIFY", route + "{id}", route + job.Id, "install " + job.Install, StatusCodes.Status422UnprocessableEntity, why!);
        }
    }
}
