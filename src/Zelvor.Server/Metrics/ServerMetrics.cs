using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Prometheus;
using Zelvor.Server.Scores;

namespace Zelvor.Server.Metrics;

/// <summary>
/// What <c>GET /metrics</c> shows besides the requests: the queue, the time re-simulation costs, and the
/// runs refused. A registry per process (two servers in one test host never mix their counts). Every label
/// value is one of a fixed few, never a path, a name or a reason's text: a client cannot grow the series.
/// </summary>
public sealed class ServerMetrics
{
    public CollectorRegistry Registry { get; } = Prometheus.Metrics.NewCustomRegistry();

    private readonly Histogram _verification;
    private readonly Counter _refused;

    public ServerMetrics(ScoreJobs jobs)
    {
        var f = Prometheus.Metrics.WithCustomRegistry(Registry);
        _verification = f.CreateHistogram("zelvor_verification_seconds", "Time one run's re-simulation took, whatever its verdict.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.01, 2, 14) });
        _refused = f.CreateCounter("zelvor_runs_refused_total", "Posted runs refused, when (at the post or by verification) and of what kind.",
            new CounterConfiguration { LabelNames = ["stage", "kind"] });
        var queue = f.CreateGauge("zelvor_verification_queue", "Runs waiting to be verified, on every node sharing the database.");
        Registry.AddBeforeCollectCallback(async ct =>
        {
            // a database that does not answer leaves the last figure; /healthz says it is away
            try { queue.Set(await jobs.DepthAsync(ct).ConfigureAwait(false)); }
            catch (DbException) { }
        });
    }

    public void Verified(TimeSpan spent) => _verification.Observe(spent.TotalSeconds);

    /// <summary>A post of a run answered with a refusal.</summary>
    public void PostRefused(int status) => _refused.WithLabels("post", status switch
    {
        StatusCodes.Status400BadRequest => "malformed",
        StatusCodes.Status401Unauthorized => "unauthorized",
        StatusCodes.Status403Forbidden => "banned",
        StatusCodes.Status404NotFound => "unknown_board",
        StatusCodes.Status409Conflict => "duplicate",
        StatusCodes.Status413PayloadTooLarge => "too_large",
        StatusCodes.Status422UnprocessableEntity => "unplayable",
        StatusCodes.Status429TooManyRequests => "over_limit",
        StatusCodes.Status503ServiceUnavailable => "unavailable",
        _ => "other",
    }).Inc();

    /// <summary>A queued run its re-simulation refused, counted by the verdict's kind (the server's own words, never the replay's).</summary>
    public void VerificationRefused(string reason) => _refused.WithLabels("verification", VerdictKind(reason)).Inc();

    /// <summary>The kind of a verdict's reason, told by how VerificationWorkers and ScoreJobs begin their reasons.</summary>
    public static string VerdictKind(string reason) => reason switch
    {
        "replay refused: the run has no flight" => "no_flight",
        _ when reason.StartsWith("replay refused: ", StringComparison.Ordinal) => "not_reproduced",
        _ when reason.StartsWith("the replay is a run of another board", StringComparison.Ordinal) => "other_board",
        _ when reason.StartsWith("the replay reproduces ", StringComparison.Ordinal) => "wrong_score",
        _ when reason.StartsWith("the run could not be verified", StringComparison.Ordinal) => "unverifiable",
        _ when reason.StartsWith("this run is already on the board", StringComparison.Ordinal) => "duplicate",
        _ when reason.StartsWith("the install is banned", StringComparison.Ordinal) => "banned",
        _ => "other",
    };
}
