using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zelvor.Bench.ServerLoad;

/// <summary>What one run of the load test measured.</summary>
internal sealed record LoadResult(string Setup, int Clients, double Seconds, long Requests, double P50Ms, double P99Ms,
    double PostP50Ms, double PostP99Ms, long ScoresAccepted, long ScoresRefused, long Lost, long Duplicated, long StoredUnanswered, long Errors);

/// <summary>
/// Many players at once on loopback: each client has its own install, reads the board (top and its own
/// place) again and again, and now and then posts a verified score, retrying with the same submission
/// id when an answer is lost. Afterwards the store is compared with what the server acknowledged.
/// </summary>
internal static class LoadRun
{
    public const string Board = "Points - Infinity Mode";

    public static async Task<LoadResult> RunAsync(string setup, IReadOnlyList<Uri> nodes, int clients, TimeSpan duration, TimeSpan scoreEvery,
        ReplayPool replays, Func<Task<List<string>>> storedSubmissions)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        var tokens = new string[clients];
        await Parallel.ForAsync(0, clients, async (i, ct) =>
        {
            var r = await http.PostAsync(new Uri(nodes[i % nodes.Count], "v1/installs"), null, ct);
            r.EnsureSuccessStatusCode();
            tokens[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("token").GetString()!;
        });

        var reads = new ConcurrentBag<double[]>();
        var posts = new ConcurrentBag<double[]>();
        var accepted = new ConcurrentBag<string>();
        long refused = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        var end = duration;

        async Task Client(int i)
        {
            var myReads = new List<double>();
            var myPosts = new List<double>();
            var node = nodes[i % nodes.Count];
            var boardUri = new Uri(node, "v1/boards/" + Uri.EscapeDataString(Board) + "?top=10");
            // clients start their posts spread over the first interval, so posts do not come in waves
            var nextPost = TimeSpan.FromTicks(scoreEvery.Ticks * i / clients);
            while (clock.Elapsed < end)
            {
                if (clock.Elapsed >= nextPost && replays.TryTake(out var run))
                {
                    nextPost += scoreEvery;
                    var submission = Guid.NewGuid().ToString("D");
                    var body = JsonSerializer.Serialize(new { submission, board = Board, name = "player " + i, score = run.Score, replay = Convert.ToBase64String(run.Bytes) });
                    for (int attempt = 0; attempt < 3; attempt++)
                    {
                        var t0 = clock.Elapsed;
                        try
                        {
                            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(node, "v1/scores")) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                            using var resp = await http.SendAsync(req);
                            myPosts.Add((clock.Elapsed - t0).TotalMilliseconds);
                            // queued (202) is accepted: the run is the server's now, judged by its workers
                            if ((int)resp.StatusCode is 200 or 201 or 202) accepted.Add(submission);
                            else Interlocked.Increment(ref refused);
                            break;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    continue;
                }
                var s0 = clock.Elapsed;
                try
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, boardUri);
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                    using var resp = await http.SendAsync(req);
                    await resp.Content.ReadAsByteArrayAsync();
                    if (!resp.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    myReads.Add((clock.Elapsed - s0).TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref errors); }
            }
            reads.Add(myReads.ToArray());
            posts.Add(myPosts.ToArray());
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))));
        double seconds = clock.Elapsed.TotalSeconds;

        var all = reads.SelectMany(x => x).Concat(posts.SelectMany(x => x)).ToArray();
        var postTimes = posts.SelectMany(x => x).ToArray();
        var stored = await storedSubmissions();
        var acknowledged = accepted.ToHashSet();
        var storedSet = new HashSet<string>();
        long duplicated = 0;
        foreach (var s in stored) if (!storedSet.Add(s)) duplicated++;
        long lost = acknowledged.Count(s => !storedSet.Contains(s));
        long unanswered = storedSet.Count(s => !acknowledged.Contains(s));
        return new LoadResult(setup, clients, seconds, all.Length, Percentile(all, 0.5), Percentile(all, 0.99),
            Percentile(postTimes, 0.5), Percentile(postTimes, 0.99), acknowledged.Count, refused, lost, duplicated, unanswered, errors);
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        Array.Sort(values);
        return values[Math.Min(values.Length - 1, (int)Math.Ceiling(p * values.Length) - 1)];
    }

    /// <summary>Waits (two minutes at most) until the workers have judged every run posted.</summary>
    private static async Task Judged(System.Data.Common.DbConnection c)
    {
        for (int i = 0; i < 1200; i++)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM score_jobs WHERE state IN ('queued', 'running');";
            if (Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 0) return;
            await Task.Delay(100);
        }
    }

    public static Func<Task<List<string>>> SqliteSubmissions(string file) => async () =>
    {
        var list = new List<string>();
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly }.ToString());
        await c.OpenAsync();
        await Judged(c);
        await using var cmd = new SqliteCommand("SELECT submission FROM scores;", c);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    };

    public static Func<Task<List<string>>> PostgresSubmissions(string cs) => async () =>
    {
        var list = new List<string>();
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await Judged(c);
        await using var cmd = new NpgsqlCommand("SELECT submission FROM scores;", c);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    };
}
