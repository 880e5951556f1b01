using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zelvor.Bench.ServerLoad;

/// <summary>What the store holds after a run, against what the server acknowledged (latencies in ms).</summary>
internal sealed record StoreCheck(long Verified, long Refused, long StillQueued, double DrainSeconds, double VerifyP50, double VerifyP99, double VerifyMax,
    long Late, long Lost, long Duplicated, long Inconsistent, string Integrity, IReadOnlyList<string> Reasons, long LastVerdict, long VerifyMs);

/// <summary>
/// Reads a node's database directly once the clients have stopped: waits (bounded) for the workers to judge
/// every queued job, then counts what was lost, stored twice or left inconsistent.
/// </summary>
internal sealed class StoreProbe(Func<DbConnection> open, bool sqlite, TimeSpan drainLimit)
{
    /// <summary>A run counts as late when its verdict came more than this long after its post.</summary>
    public static readonly TimeSpan VerdictWithin = TimeSpan.FromSeconds(30);

    public static StoreProbe Sqlite(string file, TimeSpan drainLimit) =>
        new(() => new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly }.ToString()), true, drainLimit);

    public static StoreProbe Postgres(string cs, TimeSpan drainLimit) => new(() => new NpgsqlConnection(cs), false, drainLimit);

    // every verified job has its score, every score its verified job, every install's board line is its best score
    private const string Consistency = """
        SELECT (SELECT COUNT(*) FROM score_jobs j WHERE j.state = 'verified' AND NOT EXISTS
                  (SELECT 1 FROM scores s WHERE s.install_id = j.install_id AND s.submission = j.submission))
             + (SELECT COUNT(*) FROM scores s WHERE NOT EXISTS
                  (SELECT 1 FROM score_jobs j WHERE j.install_id = s.install_id AND j.submission = s.submission AND j.state = 'verified'))
             + (SELECT COUNT(*) FROM board_entries b WHERE b.score <> COALESCE(
                  (SELECT MAX(s.score) FROM scores s WHERE s.board = b.board AND s.install_id = b.install_id), -1))
             + (SELECT COUNT(*) FROM (SELECT DISTINCT board, install_id FROM scores) s WHERE NOT EXISTS
                  (SELECT 1 FROM board_entries b WHERE b.board = s.board AND b.install_id = s.install_id));
        """;

    /// <summary>When (Unix ms) the first of <paramref name="queued"/> queued jobs was taken; now, if none was within <paramref name="most"/>.</summary>
    public async Task<long> FirstTakeAsync(long queued, TimeSpan most)
    {
        await using var c = open();
        await c.OpenAsync();
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < most && Long(await Scalar(c, "SELECT COUNT(*) FROM score_jobs WHERE state = 'queued';")) >= queued)
            await Task.Delay(5);
        return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    public async Task<StoreCheck> CheckAsync(HashSet<string> acknowledged)
    {
        await using var c = open();
        await c.OpenAsync();
        var drain = Stopwatch.StartNew();
        long waiting;
        while ((waiting = Long(await Scalar(c, "SELECT COUNT(*) FROM score_jobs WHERE state IN ('queued', 'running');"))) > 0 && drain.Elapsed < drainLimit)
            await Task.Delay(250);
        double drainSeconds = drain.Elapsed.TotalSeconds;
        if (waiting > 0) await TellWaiting(c);

        var jobs = new Dictionary<string, int>();
        var latencies = new List<double>();
        var reasons = new Dictionary<string, int>();
        long verified = 0, refused = 0, duplicated = 0;
        long firstPost = long.MaxValue, lastVerdict = 0;
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT submission, state, created_at, judged_at, reason FROM score_jobs;";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                var sub = r.GetString(0);
                jobs[sub] = jobs.GetValueOrDefault(sub) + 1;
                if (jobs[sub] == 2) duplicated++;
                var state = r.GetString(1);
                long created = Long(r.GetValue(2));
                firstPost = Math.Min(firstPost, created);
                if (r.IsDBNull(3)) continue;
                long judged = Long(r.GetValue(3));
                lastVerdict = Math.Max(lastVerdict, judged);
                latencies.Add(judged - created);
                if (state == "verified") verified++;
                else if (state == "refused")
                {
                    refused++;
                    var why = r.IsDBNull(4) ? "?" : r.GetString(4);
                    reasons[why] = reasons.GetValueOrDefault(why) + 1;
                }
            }
        }
        var scores = new Dictionary<string, int>();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT submission FROM scores;";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                var sub = r.GetString(0);
                scores[sub] = scores.GetValueOrDefault(sub) + 1;
                if (scores[sub] == 2) duplicated++;
            }
        }
        long inconsistent = Long(await Scalar(c, Consistency));
        // what the workers charged to the installs' budgets: the time they spent re-simulating
        long verifyMs = Long(await Scalar(c, "SELECT COALESCE(SUM(used), 0) FROM usage_counters WHERE subject LIKE 'verify:install:%';"));
        string integrity = sqlite ? Convert.ToString(await Scalar(c, "PRAGMA integrity_check;"), CultureInfo.InvariantCulture)! : (inconsistent == 0 ? "consistent" : "INCONSISTENT");
        // an acknowledged run is lost when the server holds no job for it at all
        long lost = acknowledged.Count(s => !jobs.ContainsKey(s));
        var lat = latencies.ToArray();
        long late = lat.Count(x => x > VerdictWithin.TotalMilliseconds) + waiting;
        return new StoreCheck(verified, refused, waiting, drainSeconds, LoadRun.Percentile(lat, 0.5), LoadRun.Percentile(lat, 0.99), lat.Length == 0 ? double.NaN : lat.Max(),
            late, lost, duplicated, inconsistent, integrity, reasons.OrderByDescending(x => x.Value).Take(3).Select(x => x.Value + "× " + x.Key).ToList(),
            lastVerdict, verifyMs);
    }

    /// <summary>What was still not judged when the drain gave up: the few oldest jobs, their state, attempts and lease.</summary>
    private static async Task TellWaiting(DbConnection c)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, state, attempts, created_at, lease_until FROM score_jobs WHERE state IN ('queued', 'running') ORDER BY id LIMIT 5;";
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"not judged: job {Long(r.GetValue(0))} {r.GetString(1)}, {Long(r.GetValue(2))} attempts, posted {(now - Long(r.GetValue(3))) / 1000.0:0.0} s ago{(r.IsDBNull(4) ? "" : $", lease ends in {(Long(r.GetValue(4)) - now) / 1000.0:0.0} s")}"));
    }

    private static async Task<object?> Scalar(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    private static long Long(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
}
