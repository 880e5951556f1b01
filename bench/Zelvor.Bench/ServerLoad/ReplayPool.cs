using System.Collections.Concurrent;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Hosting;
using Zelvor.Replays;

namespace Zelvor.Bench.ServerLoad;

/// <summary>A recorded endless run: the points it reached, its length, its flight (the server knows a run by it) and its replay file.</summary>
internal sealed record RecordedRun(long Score, int Frames, string Flight, byte[] Bytes)
{
    /// <summary>The run of an ended attempt; null when it is none a verifier would play (a level, a finish, a voided run).</summary>
    public static RecordedRun? Of(Replay run, byte[]? file = null) =>
        run.Header.Level != PlayerData.EndlessLevel || run.Header.Result.Outcome != ReplayOutcome.Died || ReplayPlayback.RefusalOf(run) is not null ? null
            : new RecordedRun(run.Header.Result.Points, run.FrameCount, FlightIdentity.Of(run.Header.Level, run.Header.CourseHash, run.Header.Result, run.Path), file ?? ReplayFile.Write(run));
}

/// <summary>Distinct runs for the clients to post; each replay can be on the board once only.</summary>
internal sealed class ReplayPool
{
    private readonly ConcurrentQueue<RecordedRun> _runs;

    private ReplayPool(IEnumerable<RecordedRun> runs) => _runs = new(runs);

    public bool TryTake(out RecordedRun run) => _runs.TryDequeue(out run!);

    /// <summary>The same runs for every setup: each setup has a database of its own.</summary>
    public static ReplayPool Of(IEnumerable<RecordedRun> runs) => new(runs);

    /// <summary>
    /// Endless attempts flown headless one after another in sessions side by side (each death reloads the mode
    /// with the random numbers moved on, so every attempt is a run of its own), with a finger that turns the
    /// rocket at random now one way, now the other, so nearly every attempt flies a flight of its own. Only
    /// attempts a verifier would play are kept, and only runs that reproduce on playback.
    /// </summary>
    /// <param name="known">flights already held (the cached runs): not recorded again</param>
    /// <param name="most">recording stops after this long with the runs it has</param>
    public static List<RecordedRun> Record(int count, TimeSpan most, IReadOnlySet<string> known)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var runs = new List<RecordedRun>();
        var seen = new HashSet<string>(known);
        var dir = Directory.CreateTempSubdirectory("zelvor-load-replays-").FullName;
        int next = 0, attempts = 0;
        // sessions of an earlier recording must not fly the same fingers again
        int seeds = Random.Shared.Next();
        int sessions = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2));
        try
        {
            // each game keeps its state to its own thread
            Parallel.For(0, sessions, new ParallelOptions { MaxDegreeOfParallelism = sessions }, _ =>
            {
                while (true)
                {
                    lock (runs) if (runs.Count >= count || clock.Elapsed > most) return;
                    int session = Interlocked.Increment(ref next);
                    RecordSession(dir, unchecked(seeds + session), () => { lock (runs) return runs.Count >= count || clock.Elapsed > most; }, run =>
                    {
                        lock (runs)
                        {
                            attempts++;
                            if (run is { } r && runs.Count < count && seen.Add(r.Flight)) runs.Add(r);
                        }
                    });
                }
            });
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.Error.WriteLine($"recorded {runs.Count} distinct runs from {attempts} attempts in {clock.Elapsed.TotalSeconds:0.0} s ({runs.Count / clock.Elapsed.TotalSeconds:0.0} a second, {next} sessions, {sessions} side by side)");
        // the clients post runs that reproduce, so every refusal the test sees is the server's own doing
        var failures = new ConcurrentQueue<string>();
        clock.Restart();
        var kept = Reproducing(runs, failures);
        Console.Error.WriteLine($"played them again in {clock.Elapsed.TotalSeconds:0.0} s");
        if (kept.Count < runs.Count)
            Console.Error.WriteLine($"{runs.Count - kept.Count} of {runs.Count} recorded runs do not reproduce on playback and are left out ({string.Join("; ", failures.Take(3))})");
        return kept;
    }

    /// <summary>The runs that reproduce their own result on playback, in their order; why the first few did not.</summary>
    public static List<RecordedRun> Reproducing(IReadOnlyList<RecordedRun> runs, ConcurrentQueue<string> failures)
    {
        var content = Zelvor.Game.Scenes.GameContent.ContentRoot;
        var reproduced = new bool[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var v = ReplayVerifier.Verify(runs[i].Bytes, content);
            reproduced[i] = v.Reproduced;
            if (!v.Reproduced && failures.Count < 3) failures.Enqueue("run " + i + ": " + v.Message);
        });
        return runs.Where((_, i) => reproduced[i]).ToList();
    }

    /// <param name="ended">each ended attempt: the run, or null when it is none a verifier would play</param>
    private static void RecordSession(string dir, int seed, Func<bool> enough, Action<RecordedRun?> ended)
    {
        using var game = new GameSession(new ZelvorOptions { Headless = true, DataDir = Path.Combine(dir, "s" + seed), Seed = seed,
            FirstScene = PlayerData.EndlessLevel, Ghosts = false }, 1080, 1920);
        using var entered = game.Runtime.Enter();
        game.Replays!.Recorded += run => ended(RecordedRun.Of(run));
        game.Start();
        var input = new InputState();
        var fingers = new Random(seed);
        const float dt = 1f / 60f;
        int hold = 0, until = 0;
        // a few hundred attempts per session, then a fresh one (so no session's state grows without bound)
        for (int frame = 0; frame < 60 * 60 * 20 && (frame % 600 != 0 || !enough()); frame++)
        {
            // now no finger, now one on the left or the right half, for a random few frames each
            if (frame >= until)
            {
                hold = fingers.Next(3);
                until = frame + fingers.Next(6, 60);
            }
            input.Clear();
            if (hold == 1) input.SetPointer(0, 1080 * 0.2f, 1920 * 0.4f);
            else if (hold == 2) input.SetPointer(0, 1080 * 0.8f, 1920 * 0.4f);
            game.Runtime.Tick(dt, input);
        }
    }
}
