using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zelvor.Bench.ServerLoad;

/// <summary>What one batch measured: runs judged per second from the first take to the last verdict, and what a run cost its worker.</summary>
internal sealed record ThroughputResult(string Store, int Workers, int Runs, double Seconds, double RunsPerSecond, double MsPerRun, StoreCheck Check, double LoadMean, double LoadMax);

/// <summary>
/// Verification throughput by worker count. A batch is queued first, on a node with no workers (SQLite: the
/// only node, started with none; PostgreSQL: a web node); then one node with that many workers starts on the
/// same store and the clock runs from its first take to its last verdict, so neither posting nor start-up
/// weighs in.
/// </summary>
internal static class VerifyThroughput
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<ThroughputResult> SqliteAsync(int workers, IReadOnlyList<RecordedRun> runs, TimeSpan drain)
    {
        var dir = Directory.CreateTempSubdirectory("zelvor-load-cores-").FullName;
        try
        {
            HashSet<string> posted;
            using (var web = await ServerNode.StartAsync(dir, null, ServerNode.FreePort(), "--verify-workers", "0"))
                posted = await PostAllAsync(web.Address, runs);
            return await MeasureAsync("SQLite", workers, posted, StoreProbe.Sqlite(Path.Combine(dir, "zelvor-server.db"), drain),
                () => ServerNode.StartAsync(dir, null, ServerNode.FreePort(), "--verify-workers", workers.ToString(Inv)));
        }
        finally { TryDelete(dir); }
    }

    /// <param name="db">an empty database of its own</param>
    public static async Task<ThroughputResult> PostgresAsync(int workers, IReadOnlyList<RecordedRun> runs, TimeSpan drain, string db)
    {
        var dirs = new[] { Directory.CreateTempSubdirectory("zelvor-load-cores-").FullName, Directory.CreateTempSubdirectory("zelvor-load-cores-").FullName };
        try
        {
            using var web = await ServerNode.StartAsync(dirs[0], db, ServerNode.FreePort(), "--role", "web");
            var posted = await PostAllAsync(web.Address, runs);
            return await MeasureAsync("PostgreSQL", workers, posted, StoreProbe.Postgres(db, drain),
                () => ServerNode.StartAsync(dirs[1], db, ServerNode.FreePort(), "--role", "worker", "--verify-workers", workers.ToString(Inv)));
        }
        finally
        {
            foreach (var d in dirs) TryDelete(d);
        }
    }

    private static async Task<ThroughputResult> MeasureAsync(string store, int workers, HashSet<string> posted, StoreProbe probe, Func<Task<ServerNode>> startWorkers)
    {
        using var stopLoad = new CancellationTokenSource();
        var load = LoadAverage.SampleAsync(stopLoad.Token);
        var firstTake = probe.FirstTakeAsync(posted.Count, TimeSpan.FromSeconds(60));
        using var node = await startWorkers();
        long t0 = await firstTake;
        var check = await probe.CheckAsync(posted);
        stopLoad.Cancel();
        var (loadMean, loadMax) = await load;
        long judged = check.Verified + check.Refused;
        double seconds = (check.LastVerdict - t0) / 1000.0;
        return new ThroughputResult(store, workers, (int)judged, seconds, seconds > 0 ? judged / seconds : double.NaN,
            judged > 0 ? check.VerifyMs / (double)judged : double.NaN, check, loadMean, loadMax);
    }

    /// <summary>Posts every run, each by an install of its own (an install may have only a few runs waiting); the submissions acknowledged.</summary>
    private static async Task<HashSet<string>> PostAllAsync(Uri node, IReadOnlyList<RecordedRun> runs)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForAsync(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            var r = await http.PostAsync(new Uri(node, "v1/installs"), null, ct);
            r.EnsureSuccessStatusCode();
            var token = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("token").GetString()!;
            var submission = Guid.NewGuid().ToString("D");
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(node, "v1/scores"))
            {
                Content = new StringContent(LoadRun.PostBody(submission, "player " + i, runs[i]), Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var resp = await http.SendAsync(req, ct);
            if ((int)resp.StatusCode is 200 or 201 or 202) acknowledged.Add(submission);
            else Console.Error.WriteLine($"a run for the throughput batch was refused at its post: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync(ct)}");
        });
        return acknowledged.ToHashSet();
    }

    public static void Print(List<ThroughputResult> results)
    {
        Console.WriteLine("| store | workers | runs | seconds | runs/s | × 1 worker | ms a run | still queued | lost | duplicated | load |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
        {
            var one = results.FirstOrDefault(x => x.Store == r.Store && x.Workers == 1);
            var ratio = one is null ? "" : (r.RunsPerSecond / one.RunsPerSecond).ToString("0.00", Inv);
            Console.WriteLine(string.Create(Inv,
                $"| {r.Store} | {r.Workers} | {r.Runs} | {r.Seconds:0.0} | {r.RunsPerSecond:0.0} | {ratio} | {r.MsPerRun:0} | {r.Check.StillQueued} | {r.Check.Lost} | {r.Check.Duplicated} | {r.LoadMean:0}/{r.LoadMax:0} |"));
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
