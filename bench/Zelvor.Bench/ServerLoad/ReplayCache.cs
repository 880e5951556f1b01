using System.Collections.Concurrent;
using System.Security.Cryptography;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Bench.ServerLoad;

/// <summary>
/// Recorded runs kept between runs of the load test, in a folder outside the repository, one file for each
/// build of the simulation (engine, game, replays and physics assemblies — the game version among them — and the endless blocks): a
/// run of another build may not reproduce, so it is never offered. A full load needs thousands of distinct
/// runs; they are recorded once, and later runs only add what is missing.
/// </summary>
internal static class ReplayCache
{
    private static ReadOnlySpan<byte> Magic => "zelvor-load-runs 1\n"u8;

    /// <summary>How many cached runs are played again before they are used, to catch a change the key misses.</summary>
    private const int Sampled = 16;

    /// <summary>The folder: <c>--replay-cache DIR</c>, else <c>$XDG_CACHE_HOME/zelvor-bench</c>, else <c>~/.cache/zelvor-bench</c>.</summary>
    public static string Folder(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : xdg;
        return Path.Combine(root, "zelvor-bench");
    }

    /// <summary>What decides whether a recorded run plays the same again: the code and content of the simulation.</summary>
    public static string Key()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var assemblies = new[] { typeof(Zelvor.Engine.Runtime).Assembly, typeof(PlayerData).Assembly, typeof(ReplayFile).Assembly }
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Aether", StringComparison.Ordinal) == true))
            .Distinct().OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(a.GetName().Name + "\n"));
            sha.AppendData(File.ReadAllBytes(a.Location));
        }
        sha.AppendData(CourseHash.Of(PlayerData.EndlessLevel));
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }

    /// <summary>
    /// At least <paramref name="count"/> distinct runs when recording them takes no longer than
    /// <paramref name="most"/>: the cached ones, then new ones recorded and added to the cache.
    /// </summary>
    public static List<RecordedRun> Get(int count, TimeSpan most, string folder)
    {
        var file = Path.Combine(folder, "endless-runs-" + Key() + ".bin");
        var cached = Read(file);
        if (cached.Count > 0 && !StillReproduce(cached, file)) cached.Clear();
        if (cached.Count >= count)
        {
            Console.Error.WriteLine($"{cached.Count} distinct runs cached in {file}");
            return cached.Take(count).ToList();
        }
        Console.Error.WriteLine($"{cached.Count} distinct runs cached in {file}; recording {count - cached.Count} more (at most {most.TotalSeconds:0} s) …");
        var fresh = ReplayPool.Record(count - cached.Count, most, cached.Select(r => r.Flight).ToHashSet());
        cached.AddRange(fresh);
        if (fresh.Count > 0) Write(file, cached);
        return cached;
    }

    private static bool StillReproduce(List<RecordedRun> cached, string file)
    {
        var sample = Enumerable.Range(0, Math.Min(Sampled, cached.Count)).Select(i => cached[(int)((long)i * cached.Count / Math.Min(Sampled, cached.Count))]).ToList();
        var failures = new ConcurrentQueue<string>();
        if (ReplayPool.Reproducing(sample, failures).Count == sample.Count) return true;
        Console.Error.WriteLine($"the runs cached in {file} do not reproduce on this build ({string.Join("; ", failures)}); recording afresh");
        return false;
    }

    /// <summary>The cached runs; none when there is no file or it is damaged (it is then recorded over).</summary>
    private static List<RecordedRun> Read(string file)
    {
        var runs = new List<RecordedRun>();
        if (!File.Exists(file)) return runs;
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a file of cached runs");
            int n = r.ReadInt32();
            for (int i = 0; i < n; i++)
            {
                var bytes = r.ReadBytes(r.ReadInt32());
                if (RecordedRun.Of(ReplayFile.Read(bytes), bytes) is { } run) runs.Add(run);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ReplayFormatException or ArgumentException)
        {
            Console.Error.WriteLine($"the cached runs in {file} could not be read ({e.Message}); recording afresh");
            runs.Clear();
        }
        return runs;
    }

    /// <summary>Written aside and moved into place, so a bench stopped halfway leaves the old file whole.</summary>
    private static void Write(string file, List<RecordedRun> runs)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var aside = file + "." + Environment.ProcessId + ".tmp";
            using (var w = new BinaryWriter(File.Create(aside)))
            {
                w.Write(Magic);
                w.Write(runs.Count);
                foreach (var run in runs)
                {
                    w.Write(run.Bytes.Length);
                    w.Write(run.Bytes);
                }
            }
            File.Move(aside, file, overwrite: true);
            Console.Error.WriteLine($"{runs.Count} distinct runs kept in {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the recorded runs could not be kept in {file}: {e.Message}");
        }
    }
}
