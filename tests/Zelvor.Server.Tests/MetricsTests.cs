/*
 * Reads /metrics as text after a known set of requests and checks single samples through Sample.
 * The first test makes one accepted run, two runs refused by verification, one malformed post and
 * two 404s, then looks for their counts and for any text that came from outside. The second posts
 * to one server and reads the queue from another on the same store.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvor.Server.Tests;

public class MetricsTests
{
    /// <summary>The value of the one sample with this name and these labels (in the exporter's order), or null.</summary>
    private static double? Sample(string text, string series) =>
        text.Split('\n').Where(l => l.StartsWith(series + " ", StringComparison.Ordinal))
            .Select(l => (double?)double.Parse(l[(series.Length + 1)..], CultureInfo.InvariantCulture)).SingleOrDefault();

    [Theory, SqliteStore, PostgresStore]
    public async Task Metrics_count_requests_by_route_and_runs_refused_by_kind_with_no_outside_text_in_a_label(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        var ana = await s.NewTokenAsync();
        Assert.Equal(201, await s.PostScoreAsync(ana, 50));
        // claims more than its replay reproduces
        Assert.Equal(422, await s.PostScoreAsync(ana, 70, FakeVerifier.Replay(60)));
        // refused by its re-simulation with the replay's own words
        Assert.Equal(422, await s.PostScoreAsync(ana, 80, FakeVerifier.Replay(80, problem: "evil\"} 1e9\nzelvor_x 1")));
        Assert.Equal(400, (int)(await s.PostJsonAsync("/v1/scores", ana, "{\"junk-label\": 1}")).StatusCode);
        Assert.Equal(404, (int)(await s.Http.GetAsync("/v1/boards/raw-board-name")).StatusCode);
        Assert.Equal(404, (int)(await s.Http.GetAsync("/raw-path-nobody-mapped")).StatusCode);

        var r = await s.Http.GetAsync("/metrics");
        Assert.Equal(200, (int)r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType!.ToString());
        var text = await r.Content.ReadAsStringAsync();

        // This is the run that claimed 70 with a replay worth 60.
        Assert.Equal(1, Sample(text, "zelvor_runs_refused_total{stage=\"verification\",kind=\"wrong_score\"}"));
        // The replay's own words hold a quote, a brace and a line break, which could end the label
        // and start a sample called zelvor_x. The kind must therefore be a fixed word.
        Assert.Equal(1, Sample(text, "zelvor_runs_refused_total{stage=\"verification\",kind=\"not_reproduced\"}"));
        Assert.Equal(1, Sample(text, "zelvor_runs_refused_total{stage=\"post\",kind=\"malformed\"}"));
        // Three runs reached the verifier: the accepted 50 and the refused 70 and 80. The
        // malformed post was turned away before that.
        Assert.Equal(3, Sample(text, "zelvor_verification_seconds_count"));
        // Sample gives null for a missing series, so this fails if the gauge is not exported at
        // all.
        Assert.Equal(0, Sample(text, "zelvor_verification_queue"));
        // The label is the route's pattern, so made-up board names share one series and do not add
        // a new one each.
        Assert.Contains("endpoint=\"/v1/boards/{board}\"", text);
        Assert.Matches(new Regex("http_request_duration_seconds_bucket\\{[^}]*code=\"404\"[^}]*endpoint=\"/v1/boards/\\{board\\}\""), text);
        foreach (var outside in new[] { "raw-board-name", "raw-path-nobody-mapped", "evil", "zelvor_x", "junk-label" })
            Assert.DoesNotContain(outside, text);
    }

    [Fact]
    public async Task A_worker_node_shows_the_queue_every_node_shares()
    {
        await using var web = await TestServer.StartAsync("sqlite", o => o with { VerifyWorkers = 0 });
        // Neither server has a verify worker, so nothing can take the run off the queue before it
        // is read.
        await using var worker = await web.SecondNodeAsync(o => o with { WorkerOnly = true, VerifyWorkers = 0 });
        var ana = await web.NewTokenAsync();
        Assert.Equal(202, (int)(await web.PostJsonAsync("/v1/scores", ana, TestServer.ScoreBody(10, FakeVerifier.Replay(10)))).StatusCode);
        Assert.Equal(1, Sample(await worker.Http.GetStringAsync("/metrics"), "zelvor_verification_queue"));
    }
}
