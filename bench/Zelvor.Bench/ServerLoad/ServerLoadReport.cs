/*
 * Runs the load against up to two server setups and turns the outcome into a table and an exit
 * code. RunAsync records all replays up front, then for each chosen setup starts the server
 * processes, hands LoadRun its share of the replays and cleans up the temporary folders and
 * database. The setups run one after the other, so they do not compete for the machine. Progress
 * goes to standard error and the results to standard output, so the table can be redirected alone.
 */
using System.Globalization;
using Npgsql;

namespace Zelvor.Bench.ServerLoad;

/// <summary>
/// `--server-load`: the bounded load test of the online server on loopback — SQLite with one process,
/// PostgreSQL with two processes on one database. Prints requests per second, p50/p99 latency and the
/// scores lost or duplicated (both must be 0).
/// </summary>
public static class ServerLoadReport
{
    public static async Task<int> RunAsync(string[] args)
    {
        int clients = IntArg(args, "--clients", 200);
        var duration = TimeSpan.FromSeconds(IntArg(args, "--seconds", 60));
        var scoreEvery = TimeSpan.FromSeconds(IntArg(args, "--score-every", 10));
        // The command line wins over the environment variable; with neither, the PostgreSQL part
        // is skipped with a notice.
        var postgres = Arg(args, "--postgres") ?? Environment.GetEnvironmentVariable("ZELVOR_BENCH_POSTGRES");
        var only = Arg(args, "--only");

        // One post per interval and client, plus one spare each: 200 clients, 60 s and a post
        // every 10 s give 200 × (6 + 1) = 1400. Both setups then need 2800, and the extra quarter
        // of one run brings the recording to 3150.
        int perRun = (int)Math.Ceiling(clients * (duration / scoreEvery + 1));
        // a few more than needed: the odd recorded run does not reproduce and is left out
        int wanted = (only is null ? 2 : 1) * perRun + perRun / 4;
        Console.Error.WriteLine($"recording {wanted} endless runs for the replays the clients post …");
        var runs = ReplayPool.Record(wanted);

        var results = new List<LoadResult>();
        var refusals = new List<string>();
        // Both setups draw from this one queue, so no replay is used twice. If recording kept
        // fewer than wanted, the later setup gets the shorter share.
        var pool = new Queue<RecordedRun>(runs);
        if (only is null or "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("zelvor-load-sqlite-").FullName;
            try
            {
                // Declared inside the try, so the server is stopped before the finally block
                // deletes the folder it works in.
                using var node = await ServerNode.StartAsync(dir, null, ServerNode.FreePort());
                Console.Error.WriteLine("SQLite, one process …");
                results.Add(await LoadRun.RunAsync("SQLite, 1 process", [node.Address], clients, duration, scoreEvery,
                    ReplayPool.Take(pool, perRun), LoadRun.SqliteSubmissions(Path.Combine(dir, "zelvor-server.db"))));
                refusals.AddRange(node.Refusals);
            }
            finally { TryDelete(dir); }
        }
        if (only is null or "postgres")
        {
            if (postgres is null)
                Console.Error.WriteLine("PostgreSQL skipped: give --postgres CONNSTR or ZELVOR_BENCH_POSTGRES (bench/server-load.sh starts a throwaway one)");
            else
            {
                var db = await CreateDatabase(postgres);
                // Each process has a data folder of its own; the database is what they share.
                var dirs = new[] { Directory.CreateTempSubdirectory("zelvor-load-pg-a-").FullName, Directory.CreateTempSubdirectory("zelvor-load-pg-b-").FullName };
                try
                {
                    using var a = await ServerNode.StartAsync(dirs[0], db, ServerNode.FreePort());
                    using var b = await ServerNode.StartAsync(dirs[1], db, ServerNode.FreePort());
                    Console.Error.WriteLine("PostgreSQL, two processes …");
                    results.Add(await LoadRun.RunAsync("PostgreSQL, 2 processes", [a.Address, b.Address], clients, duration, scoreEvery,
                        ReplayPool.Take(pool, perRun), LoadRun.PostgresSubmissions(db)));
                    refusals.AddRange(a.Refusals.Concat(b.Refusals));
                }
                finally
                {
                    foreach (var d in dirs) TryDelete(d);
                    // Runs after both servers have been disposed, and also when the load test
                    // threw, so the temporary database does not stay behind.
                    await DropDatabase(postgres, db);
                }
            }
        }
        Print(results, scoreEvery);
        foreach (var line in refusals) Console.WriteLine("  refused: " + line.Trim());
        // Only lost or duplicated scores fail the run; refusals, errors and slow answers are
        // reported but leave the exit code at 0.
        return results.All(r => r.Lost == 0 && r.Duplicated == 0) ? 0 : 1;
    }

    /// <summary>
    /// Rows use the invariant culture, so decimals have a point on any machine. The post columns
    /// show NaN when no post was answered.
    /// </summary>
    private static void Print(List<LoadResult> results, TimeSpan scoreEvery)
    {
        Console.WriteLine($"server load on loopback: each client reads the board (top 10 and its own place) in a loop and posts a verified endless score every {scoreEvery.TotalSeconds:0} s");
        Console.WriteLine($"{"setup",-24} | clients | seconds | requests/s | p50 ms | p99 ms | post p50 | post p99 | scores ok | refused | lost | duplicated | stored unanswered | errors");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Setup,-24} | {r.Clients,7} | {r.Seconds,7:0.0} | {r.Requests / r.Seconds,10:0} | {r.P50Ms,6:0.0} | {r.P99Ms,6:0.0} | {r.PostP50Ms,8:0.0} | {r.PostP99Ms,8:0.0} | {r.ScoresAccepted,9} | {r.ScoresRefused,7} | {r.Lost,4} | {r.Duplicated,10} | {r.StoredUnanswered,17} | {r.Errors,6}"));
    }

    /// <summary>
    /// A database name cannot be passed as a parameter, so it is joined into the statement; the
    /// GUID in "N" form is only hex digits and needs no quoting. The result is the admin connection
    /// string pointed at the new database.
    /// </summary>
    private static async Task<string> CreateDatabase(string admin)
    {
        var name = "zelvor_load_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand("CREATE DATABASE " + name + ";", c)) await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ConnectionString;
    }

    /// <summary>
    /// Connects through the admin string because PostgreSQL cannot drop the database a session is
    /// using. Clearing the pools closes the idle connections this process kept from reading the
    /// submissions, and FORCE ends any other session still open.
    /// </summary>
    private static async Task DropDatabase(string admin, string db)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(db).Database + " WITH (FORCE);", c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the word after the first occurrence of the name, or null when the name is missing or
    /// comes last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Takes plain digits above zero only: "0", "-5", "1e3" and numbers too large for an int all
    /// give the fallback. The callers divide by the client count and the post interval, so neither
    /// may be zero.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is { } v && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
}
