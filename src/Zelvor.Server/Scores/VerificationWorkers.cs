using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zelvor.Server.Config;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Metrics;

namespace Zelvor.Server.Scores;

/// <summary>
/// Re-simulates queued runs, one worker a core (<see cref="ServerOptions.VerifyWorkers"/>; none on a node
/// that only answers requests). Each playback is a game of its own, so workers never wait for each other.
/// The time each run costs is charged to its install and its address.
/// </summary>
public sealed class VerificationWorkers(ScoreJobs jobs, IRunVerifier verifier, RemoteConfigStore config, UsageBudget budgets,
    RefusalLog refusals, ServerMetrics metrics, ServerOptions options, ILoggerFactory logs) : BackgroundService
{
    public static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>How often an idle worker looks for jobs queued on other nodes.</summary>
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(250);

    private readonly ILogger _log = logs.CreateLogger("Zelvor.Server");

    /// <summary>
    /// Each worker is a thread of its own, never one of the pool's: a playback holds its thread for seconds,
    /// and workers on pool threads left requests waiting for the pool to grow (posts p99 2.5 s under load).
    /// Below the request threads (`WorkerPriority`), so a node that also answers requests answers them first.
    /// </summary>
    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var done = new List<Task>();
        for (int i = 0; i < options.VerifyWorkers; i++)
        {
            var finished = new TaskCompletionSource();
            var thread = new Thread(() =>
            {
                try
                {
                    // a worker-only node has nothing to put first, and its workers would yield to the machine's other processes
                    if (!options.WorkerOnly) WorkerPriority.LowerCurrent();
                    Work(stoppingToken);
                }
                finally { finished.SetResult(); }
            }) { IsBackground = true, Name = "verification worker " + i };
            thread.Start();
            done.Add(finished.Task);
        }
        return Task.WhenAll(done);
    }

    private void Work(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = jobs.TakeAsync(stop).GetAwaiter().GetResult();
                if (job is null)
                {
                    jobs.WaitForWorkAsync(Idle, stop).GetAwaiter().GetResult();
                    continue;
                }
                Judge(job, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // the database is away for a moment: the job's lease runs out and it is taken again
                _log.LogError("verification: {Problem}", e.Message);
                if (stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(1))) return;
            }
        }
    }

    /// <remarks>Synchronous on purpose: the playback must run on this worker's own thread, not on whichever
    /// pool thread an awaited database call would resume on.</remarks>
    private void Judge(ScoreJob job, CancellationToken stop)
    {
        if (job.Attempts > ScoreJobs.MaxAttempts)
        {
            Verdict(job, null, null, null, "the run could not be verified (tried " + ScoreJobs.MaxAttempts + " times)");
            return;
        }
        var values = config.ReadAsync(stop).GetAwaiter().GetResult();
        var spent = Stopwatch.StartNew();
        RunVerdict verdict;
        try { verdict = verifier.Verify(job.Replay, values, stop); }
        catch
        {
            // a playback that threw still cost its time
            long ms = Spent(spent);
            budgets.AddAsync("verify:install:" + job.Install, Hour, ms, CancellationToken.None).GetAwaiter().GetResult();
            budgets.AddAsync("verify:" + job.Address, Hour, ms, CancellationToken.None).GetAwaiter().GetResult();
            throw;
        }
        var charge = ChargeOf(job, Spent(spent));
        if (verdict.NotJudged)
        {
            // stopped by the node's own shutdown: no fault of the run's; out of time: one attempt used
            jobs.ReturnAsync(job, counted: !stop.IsCancellationRequested, charge, CancellationToken.None).GetAwaiter().GetResult();
            return;
        }
        if (!verdict.Reproduced) Verdict(job, charge, null, null, "replay refused: " + verdict.Problem);
        else if (verdict.Board != job.Board) Verdict(job, charge, null, null, "the replay is a run of another board");
        else if (verdict.Score != job.Claimed) Verdict(job, charge, null, null, "the replay reproduces " + verdict.Score + " points, not the " + job.Claimed + " claimed");
        else if (verdict.Flight is null) Verdict(job, charge, null, null, "replay refused: the run has no flight");
        // one flight is one run, however its file is dressed up
        else Verdict(job, charge, verdict.Score, ScoreStore.RunKey(verdict.Flight), null, verdict.Frame);
    }

    private long Spent(Stopwatch spent)
    {
        metrics.Verified(spent.Elapsed);
        return Math.Max(1, spent.ElapsedMilliseconds);
    }

    /// <summary>The time a run cost, charged to its install and its address in the transaction that writes what came of it.</summary>
    private Charge ChargeOf(ScoreJob job, long ms) => async (c, tx) =>
    {
        await budgets.AddAsync(c, tx, "verify:install:" + job.Install, Hour, ms).ConfigureAwait(false);
        await budgets.AddAsync(c, tx, "verify:" + job.Address, Hour, ms).ConfigureAwait(false);
    };

    private void Verdict(ScoreJob job, Charge? charge, long? score, string? run, string? reason, int frame = 0)
    {
        var (written, state, why) = jobs.JudgeAsync(job, score, run, reason, frame, charge, CancellationToken.None).GetAwaiter().GetResult();
        if (!written) return;
        if (state == ScoreJobs.Verified)
            _log.LogInformation("stored score {Score} on {Board} for install {Install} (run {Run})", job.Claimed, job.Board, job.Install, job.Id);
        else
        {
            metrics.VerificationRefused(why!);
            var route = Ghosts.GhostStore.LevelOf(job.Board) is null ? "/v1/scores/" : "/v1/ghosts/runs/";
            refusals.Refused("VERIFY", route + "{id}", route + job.Id, "install " + job.Install, StatusCodes.Status422UnprocessableEntity, why!);
        }
    }
}
