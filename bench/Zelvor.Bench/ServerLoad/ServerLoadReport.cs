/*
 * Takes a load test from command line to exit code. RunAsync reads the options, gets one list of
 * recorded runs from ReplayCache, then works through the parts named by --only one after another,
 * so no two setups compete for the machine. Each setup gets its own folder or database and its own
 * queue over the same runs, and clears up after itself. Results collect in the lists load, scaling
 * and kills, which the local functions fill, and the tables are printed only after the last part
 * has ended. A part that throws therefore ends the test before a table is printed.
 */
using System.Globalization;
using System.Text;
using Npgsql;

namespace Zelvor.Bench.ServerLoad;

/// <summary>
/// `--server-load`: the bounded load test of the online server on loopback — SQLite with one node,
/// PostgreSQL with two web nodes and two worker nodes; verification throughput by worker count; and the
/// same load with a node killed (SIGKILL) and started again halfway. Prints one table for each.
/// </summary>
public static class ServerLoadReport
{
    /// <summary>
    /// Numbers in options and table rows are parsed and formatted alike on every machine, whatever
    /// its locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> RunAsync(string[] args)
    {
        int clients = IntArg(args, "--clients", 1000);
        var duration = TimeSpan.FromSeconds(IntArg(args, "--seconds", 60));
        var readEvery = TimeSpan.FromSeconds(IntArg(args, "--read-every", 1));
        var scoreEvery = TimeSpan.FromSeconds(IntArg(args, "--score-every", 10));
        var drain = TimeSpan.FromSeconds(IntArg(args, "--drain-seconds", 300));
        // The option wins over the environment variable. When both are missing this stays null,
        // and each PostgreSQL part below tests for that before it runs.
        var postgres = Arg(args, "--postgres") ?? Environment.GetEnvironmentVariable("ZELVOR_BENCH_POSTGRES");
        var only = (Arg(args, "--only") ?? "sqlite,postgres,cores,kills").Split(',');
        // Unlike the IntArg options, a word here that is no integer throws instead of falling
        // back. Split gives at least one item, so cores.Max() below has something to look at.
        var cores = (Arg(args, "--cores") ?? "1,2,4,8").Split(',').Select(x => int.Parse(x, Inv)).ToArray();
        int perCore = IntArg(args, "--runs-per-core", 300);
        int webNodes = IntArg(args, "--web-nodes", 2);

        // every setup has a database of its own, so all of them post the same runs
        int wanted = Math.Max((int)Math.Ceiling(clients * (duration / scoreEvery + 1)), only.Contains("cores") ? perCore * cores.Max() : 0);
        // --runs posts fewer distinct runs; the posts are then spread so they last the run
        wanted = Math.Min(wanted, IntArg(args, "--runs", wanted));
        // With the defaults wanted is the larger of 1000 × (60 / 10 + 1) = 7000 posts and 300 × 8
        // = 2400 runs for the biggest worker count, so 7000. The + 1 allows each client one post
        // beyond the full intervals. --runs can only lower the number. The list may still come
        // back shorter, when the recording time runs out, so the code below goes by runs.Count and
        // not by wanted.
        var runs = ReplayCache.Get(wanted, TimeSpan.FromSeconds(IntArg(args, "--record-seconds", 600)), ReplayCache.Folder(Arg(args, "--replay-cache")));
        // Average and Max throw on an empty list, hence the test. Frames become seconds at 60 a
        // second, the step the recording uses.
        if (runs.Count > 0) Console.Error.WriteLine($"the runs last {runs.Average(r => r.Frames) / 60:0.0} s of play on average (longest {runs.Max(r => r.Frames) / 60.0:0} s), {runs.Average(r => r.Bytes.Length) / 1024:0.0} KB a file");
        // The interval grows when there are too few runs to go round, because a run can be posted
        // once only. With 3500 runs, 60 s × 1000 / 3500 gives about 17.1 s in place of 10; with
        // 7000 it would be about 8.6 s, so the asked 10 s stands. Max(1, …) keeps an empty list
        // from dividing by zero.
        var postEvery = TimeSpan.FromTicks(Math.Max(scoreEvery.Ticks, (long)Math.Ceiling((double)duration.Ticks * clients / Math.Max(1, runs.Count))));

        var load = new List<LoadResult>();
        var kills = new List<LoadResult>();
        var scaling = new List<ThroughputResult>();
        var refusals = new List<string>();

        // One node and its database file in a temporary folder; the result goes to the list given
        // by the caller, so the plain load and the kill test share this code.
        async Task Sqlite(string setup, List<LoadResult> into, bool kill)
        {
            var dir = Directory.CreateTempSubdirectory("zelvor-load-sqlite-").FullName;
            try
            {
                // Declared inside the try, so the server process is stopped before the finally
                // block deletes the folder it writes to.
                using var node = await ServerNode.StartAsync(dir, null, ServerNode.FreePort());
                Console.Error.WriteLine(setup + " …");
                into.Add(await LoadRun.RunAsync(setup, [node.Address], clients, duration, readEvery, postEvery, ReplayPool.Of(runs),
                    StoreProbe.Sqlite(Path.Combine(dir, "zelvor-server.db"), drain), kill ? () => KillAndRestart(node) : null));
                refusals.AddRange(node.Refusals);
            }
            finally { TryDelete(dir); }
        }

        // kill: null, "web" or "worker" (the first of the two is killed and started again)
        async Task Postgres(string setup, List<LoadResult> into, string? kill)
        {
            // Created ahead of the try: if this fails there is no database to drop. The returned
            // connection string is what the nodes, the probe and the drop use.
            var db = await CreateDatabase(postgres!);
            var dirs = Enumerable.Range(0, webNodes + 2).Select(_ => Directory.CreateTempSubdirectory("zelvor-load-pg-").FullName).ToArray();
            var nodes = new List<ServerNode>();
            try
            {
                // Web nodes are started first and the two workers last, so indexes 0 to webNodes -
                // 1 are web nodes and nodes[webNodes] is the first worker. The choice of victim
                // and of client addresses below rests on this order.
                for (int i = 0; i < webNodes + 2; i++)
                    nodes.Add(await ServerNode.StartAsync(dirs[i], db, ServerNode.FreePort(), "--role", i < webNodes ? "web" : "worker"));
                Console.Error.WriteLine(setup + " …");
                var victim = kill == "web" ? nodes[0] : kill == "worker" ? nodes[webNodes] : null;
                // Clients get the addresses of the web nodes alone, as a worker node answers
                // nothing but /healthz. A killed node keeps its address, so this list stays right
                // after the restart.
                into.Add(await LoadRun.RunAsync(setup, nodes.Take(webNodes).Select(n => n.Address).ToList(), clients, duration, readEvery, postEvery, ReplayPool.Of(runs),
                    StoreProbe.Postgres(db, drain), victim is null ? null : () => KillAndRestart(victim)));
                foreach (var n in nodes) refusals.AddRange(n.Refusals);
            }
            finally
            {
                // The nodes go first, since they hold files in the folders and connections to the
                // database that are removed next. This also covers a start that failed partway,
                // for the nodes already in the list.
                foreach (var n in nodes) n.Dispose();
                foreach (var d in dirs) TryDelete(d);
                await DropDatabase(postgres!, db);
            }
        }

        if (only.Contains("sqlite")) await Sqlite("SQLite, 1 node", load, false);
        if (only.Contains("postgres") || only.Contains("kills"))
            if (postgres is null) Console.Error.WriteLine("PostgreSQL skipped: give --postgres CONNSTR or ZELVOR_BENCH_POSTGRES (bench/server-load.sh starts a throwaway one)");
        if (only.Contains("postgres") && postgres is not null) await Postgres($"PostgreSQL, {webNodes} web + 2 worker", load, null);
        if (only.Contains("cores"))
            foreach (int n in cores)
            {
                // The batch grows with the worker count, so each worker has about the same share:
                // 300 runs for one worker, 2400 for eight. Take gives fewer when the list is
                // shorter.
                var batch = runs.Take(perCore * n).ToList();
                Console.Error.WriteLine($"verification throughput, {n} workers, {batch.Count} runs …");
                scaling.Add(await VerifyThroughput.SqliteAsync(n, batch, drain));
                if (postgres is null) continue;
                // A new database for each worker count lets the same runs be queued again, as a
                // store takes each replay once only.
                var db = await CreateDatabase(postgres);
                try { scaling.Add(await VerifyThroughput.PostgresAsync(n, batch, drain, db)); }
                finally { await DropDatabase(postgres, db); }
            }
        if (only.Contains("kills"))
        {
            await Sqlite("SQLite: kill the only node", kills, true);
            if (postgres is not null)
            {
                await Postgres("PostgreSQL: kill a web node", kills, "web");
                await Postgres("PostgreSQL: kill a worker node", kills, "worker");
            }
        }

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load = its 1-minute load average during the run (mean / peak)");
        if (load.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"server load on loopback: {clients} clients for {duration.TotalSeconds:0} s, each reading the board (top 10 and its own place) every {readEvery.TotalSeconds:0} s and posting a verified endless run every {postEvery.TotalSeconds:0.#} s ({clients / postEvery.TotalSeconds:0.#} posts/s offered{(postEvery > scoreEvery ? $", {runs.Count} distinct runs recorded, so fewer than one every {scoreEvery.TotalSeconds:0} s" : "")})");
            Print(load);
        }
        if (scaling.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("verification throughput by worker count: the batch queued first, then one node with that many workers (PostgreSQL: a worker node), from its first take to its last verdict; ms a run = what the workers charged to the budgets");
            VerifyThroughput.Print(scaling.OrderBy(r => r.Store, StringComparer.Ordinal).ThenBy(r => r.Workers).ToList());
        }
        if (kills.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("the same load, one node killed with SIGKILL halfway through and started again at once");
            Print(kills);
        }
        // Reasons do not fit in a table cell, so they follow the tables, one line for each setup
        // that had some.
        foreach (var r in load.Concat(kills).Where(r => r.Store.Reasons.Count > 0))
            Console.WriteLine("  " + r.Setup + ", refused by the workers: " + string.Join("; ", r.Store.Reasons));
        foreach (var line in refusals.Take(10)) Console.WriteLine("  refused: " + line.Trim());
        var all = load.Concat(kills).ToList();
        // The exit code is 0 only if no load or kill setup lost, duplicated, garbled or left
        // queued a run. Throughput results, errors and refusals do not count towards it, and with
        // --only cores the list is empty, so All gives 0.
        return all.All(r => r.Store.Lost == 0 && r.Store.Duplicated == 0 && r.Store.Inconsistent == 0 && r.Store.Integrity is "ok" or "consistent" && r.Store.StillQueued == 0) ? 0 : 1;
    }

    /// <summary>
    /// Returns once the restarted node answers its health check, on the same port and with the same
    /// data as before.
    /// </summary>
    private static async Task KillAndRestart(ServerNode node)
    {
        node.Kill9();
        Console.Error.WriteLine("killed the node on " + node.Address + "; starting it again");
        await node.RestartAsync();
    }

    private static void Print(List<LoadResult> results)
    {
        Console.WriteLine("| setup | reads | read p50 ms | read p99 ms | posts | post p50 ms | post p99 ms | accepted | refused at post | verified | refused by workers | verdict p50 s | verdict p99 s | later than 30 s | still queued | lost | duplicated | integrity | errors | load |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|");
        foreach (var r in results)
        {
            var s = r.Store;
            // Shows count×status in order of status, such as 3×400 12×429, or a plain 0 when
            // nothing was refused.
            var refusedAtPost = r.RefusedByStatus.Count == 0 ? "0" : string.Join(" ", r.RefusedByStatus.OrderBy(x => x.Key).Select(x => x.Value + "×" + x.Key));
            Console.WriteLine(string.Create(Inv,
                $"| {r.Setup} | {r.Reads} | {r.ReadP50:0.0} | {r.ReadP99:0.0} | {r.Posts} | {r.PostP50:0.0} | {r.PostP99:0.0} | {r.Accepted} | {refusedAtPost} | {s.Verified} | {s.Refused} | {s.VerifyP50 / 1000:0.0} | {s.VerifyP99 / 1000:0.0} | {s.Late} | {s.StillQueued} | {s.Lost} | {s.Duplicated} | {s.Integrity}{(s.Inconsistent > 0 ? " (" + s.Inconsistent + " inconsistent)" : "")} | {r.Errors} | {r.LoadMean:0}/{r.LoadMax:0} |"));
        }
    }

    private static async Task<string> CreateDatabase(string admin)
    {
        // CREATE DATABASE takes no parameters, so the name is put into the text. A fixed prefix
        // and 32 lower-case hex digits need no quotes and, at 44 characters, stay below
        // PostgreSQL's limit of 63.
        var name = "zelvor_load_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand("CREATE DATABASE " + name + ";", c)) await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 60 }.ConnectionString;
    }

    private static async Task DropDatabase(string admin, string db)
    {
        // PostgreSQL will not drop a database with open sessions. Clearing the pools closes this
        // process's idle connections, and FORCE ends those left by others, such as a killed node.
        // The command runs over the admin connection because a session cannot drop its own
        // database.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(db).Database + " WITH (FORCE);", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A folder that is gone already or still has a file in use is left alone, so clearing up does
    /// not hide the result of the test.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the word after the first occurrence of name, or null when the name is absent or comes
    /// last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "1,000", "0" and a missing value all give the
    /// fallback. Results are thus at least 1 unless the fallback is less, which the divisions by
    /// clients and intervals rely on.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is { } v && int.TryParse(v, NumberStyles.None, Inv, out int n) && n > 0 ? n : fallback;
}
