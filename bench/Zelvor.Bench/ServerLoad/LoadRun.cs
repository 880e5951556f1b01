using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zelvor.Bench.ServerLoad;

/// <summary>What one run of the load test measured (latencies in ms; load is the machine's 1-minute load average).</summary>
internal sealed record LoadResult(string Setup, int Clients, double Seconds, long Reads, double ReadP50, double ReadP99, long Posts, double PostP50, double PostP99,
    long Accepted, IReadOnlyDictionary<int, long> RefusedByStatus, long Errors, long Unanswered, StoreCheck Store, double LoadMean, double LoadMax);

/// <summary>
/// Many players at once on loopback: each client has its own install, reads the board (top and its own
/// place) once every read interval and posts a verified run every score interval, posting again with the
/// same submission id on the next tick while a post goes unanswered (a node is down, its answer was lost).
/// Afterwards the store is compared with what the server acknowledged.
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// Goes both into the read address, escaped for its spaces, and into the posted body, so the
    /// board that is read is the one being written.
    /// </summary>
    public const string Board = "Points - Infinity Mode";

    /// <param name="fault">run once halfway through (a node killed and started again), or null</param>
    public static async Task<LoadResult> RunAsync(string setup, IReadOnlyList<Uri> nodes, int clients, TimeSpan duration, TimeSpan readEvery, TimeSpan scoreEvery,
        ReplayPool replays, StoreProbe store, Func<Task>? fault = null)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5),
        }) { Timeout = TimeSpan.FromSeconds(30) };
        var tokens = new string[clients];
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            var r = await http.PostAsync(new Uri(nodes[i % nodes.Count], "v1/installs"), null, ct);
            r.EnsureSuccessStatusCode();
            tokens[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("token").GetString()!;
        });

        var reads = new ConcurrentBag<double[]>();
        var posts = new ConcurrentBag<double[]>();
        var accepted = new ConcurrentBag<string>();
        var refused = new ConcurrentDictionary<int, long>();
        long errors = 0, unanswered = 0;
        var clock = Stopwatch.StartNew();
        using var stopLoad = new CancellationTokenSource();
        var load = LoadAverage.SampleAsync(stopLoad.Token);
        var faultDone = fault is null ? Task.CompletedTask : Task.Run(async () => { await Task.Delay(duration / 2); await fault(); });

        async Task Client(int i)
        {
            var myReads = new List<double>();
            var myPosts = new List<double>();
            var node = nodes[i % nodes.Count];
            var boardUri = new Uri(node, "v1/boards/" + Uri.EscapeDataString(Board) + "?top=10");
            // clients are spread over the intervals, so neither reads nor posts come in waves
            var nextRead = TimeSpan.FromTicks(readEvery.Ticks * i / clients);
            var nextPost = TimeSpan.FromTicks(scoreEvery.Ticks * i / clients);
            string? pending = null, pendingBody = null;
            while (clock.Elapsed < duration)
            {
                var wait = nextRead - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                if (clock.Elapsed >= duration) break;
                nextRead += readEvery;
                if (nextRead < clock.Elapsed) nextRead = clock.Elapsed; // behind: the next tick at once, not a burst of them
                if (pending is null && clock.Elapsed >= nextPost && replays.TryTake(out var run))
                {
                    nextPost += scoreEvery;
                    pending = Guid.NewGuid().ToString("D");
                    pendingBody = PostBody(pending, "player " + i, run);
                }
                if (pending is not null)
                {
                    var t0 = clock.Elapsed;
                    try
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(node, "v1/scores")) { Content = new StringContent(pendingBody!, Encoding.UTF8, "application/json") };
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                        using var resp = await http.SendAsync(req);
                        int code = (int)resp.StatusCode;
                        if (code >= 500) Interlocked.Increment(ref errors);
                        else
                        {
                            myPosts.Add((clock.Elapsed - t0).TotalMilliseconds);
                            // queued (202) is accepted: the run is the server's now, judged by its workers
                            if (code is 200 or 201 or 202) accepted.Add(pending);
                            else refused.AddOrUpdate(code, 1, (_, n) => n + 1);
                            pending = null;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref errors); }
                }
                var s0 = clock.Elapsed;
                try
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, boardUri);
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                    using var resp = await http.SendAsync(req);
                    await resp.Content.ReadAsByteArrayAsync();
                    if (resp.IsSuccessStatusCode) myReads.Add((clock.Elapsed - s0).TotalMilliseconds);
                    else Interlocked.Increment(ref errors);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref errors); }
            }
            if (pending is not null) Interlocked.Increment(ref unanswered);
            reads.Add(myReads.ToArray());
            posts.Add(myPosts.ToArray());
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))));
        double seconds = clock.Elapsed.TotalSeconds;
        await faultDone;
        var check = await store.CheckAsync(accepted.ToHashSet());
        stopLoad.Cancel();
        var (loadMean, loadMax) = await load;
        var readTimes = reads.SelectMany(x => x).ToArray();
        var postTimes = posts.SelectMany(x => x).ToArray();
        return new LoadResult(setup, clients, seconds, readTimes.Length, Percentile(readTimes, 0.5), Percentile(readTimes, 0.99),
            postTimes.Length, Percentile(postTimes, 0.5), Percentile(postTimes, 0.99), accepted.Count, refused, errors, unanswered, check, loadMean, loadMax);
    }

    /// <summary>The body of a run's post to the endless board.</summary>
    public static string PostBody(string submission, string name, RecordedRun run) =>
        JsonSerializer.Serialize(new { submission, board = Board, name, score = run.Score, replay = Convert.ToBase64String(run.Bytes) });

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[Math.Min(values.Length - 1, (int)Math.Ceiling(p * values.Length) - 1)];
    }
}

/// <summary>The machine's 1-minute load average, read once a second while a run goes on: its mean and its peak.</summary>
internal static class LoadAverage
{
    public static async Task<(double Mean, double Max)> SampleAsync(CancellationToken stop)
    {
        var samples = new List<double>();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var first = (await File.ReadAllTextAsync("/proc/loadavg", CancellationToken.None)).Split(' ')[0];
                samples.Add(double.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException) { break; }
            try { await Task.Delay(1000, stop); } catch (TaskCanceledException) { }
        }
        return samples.Count == 0 ? (double.NaN, double.NaN) : (samples.Average(), samples.Max());
    }
}
