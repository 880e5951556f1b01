using System.Collections.Concurrent;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Hosting;
using Zelvor.Replays;

namespace Zelvor.Bench.ServerLoad;

/// <summary>A recorded endless run: the points it reached and its replay file.</summary>
internal sealed record RecordedRun(long Score, byte[] Bytes);

/// <summary>Distinct runs for the clients to post; each replay can be on the board once only.</summary>
internal sealed class ReplayPool
{
    private readonly ConcurrentQueue<RecordedRun> _runs;

    private ReplayPool(IEnumerable<RecordedRun> runs) => _runs = new(runs);

    public bool TryTake(out RecordedRun run) => _runs.TryDequeue(out run!);

    /// <summary>The same runs for every setup: each setup has a database of its own.</summary>
    public static ReplayPool Of(IEnumerable<RecordedRun> runs) => new(runs);

    /// <summary>
    /// Endless attempts flown headless one after another in one session (each death reloads the mode with
    /// the random numbers moved on, so every attempt is a run of its own), with a finger that turns the rocket
    /// now one way, now the other. Only attempts a verifier would play are kept.
    /// </summary>
    /// <param name="most">recording stops after this long with the runs it has (flights repeat, so distinct ones grow slowly)</param>
    public static List<RecordedRun> Record(int count, TimeSpan most)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var runs = new List<RecordedRun>();
        var seen = new HashSet<string>();
        var dir = Directory.CreateTempSubdirectory("zelvor-load-replays-").FullName;
        int next = 0;
        try
        {
            // sessions side by side (each game keeps its state to its own thread), a few more until there are enough
            Parallel.For(0, Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2)), _ =>
            {
                while (true)
                {
                    lock (runs) if (runs.Count >= count || clock.Elapsed > most) return;
                    int session = Interlocked.Increment(ref next);
                    RecordSession(dir, session, () => { lock (runs) return runs.Count >= count || clock.Elapsed > most; }, (key, run) =>
                    {
                        lock (runs) if (runs.Count < count && seen.Add(key)) runs.Add(run);
                    });
                }
            });
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // the clients post runs that reproduce, so every refusal the test sees is the server's own doing
        var content = Zelvor.Game.Scenes.GameContent.ContentRoot;
        var reproduced = new bool[runs.Count];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var v = ReplayVerifier.Verify(runs[i].Bytes, content);
            reproduced[i] = v.Reproduced;
            if (!v.Reproduced && failures.Count < 3) failures.Enqueue("run " + i + ": " + v.Message);
        });
        var kept = runs.Where((_, i) => reproduced[i]).ToList();
        if (kept.Count < runs.Count)
            Console.Error.WriteLine($"{runs.Count - kept.Count} of {runs.Count} recorded runs do not reproduce on playback and are left out ({string.Join("; ", failures)})");
        return kept;
    }

    private static void RecordSession(string dir, int session, Func<bool> enough, Action<string, RecordedRun> add)
    {
        using var game = new GameSession(new ZelvorOptions { Headless = true, DataDir = Path.Combine(dir, "s" + session), Seed = 1000 + session,
            FirstScene = PlayerData.EndlessLevel, Ghosts = false }, 1080, 1920);
        using var entered = game.Runtime.Enter();
        game.Replays!.Recorded += run =>
        {
            if (run.Header.Level != PlayerData.EndlessLevel || run.Header.Result.Outcome != ReplayOutcome.Died || ReplayPlayback.RefusalOf(run) is not null) return;
            // the server knows a run by its flight: attempts that flew alike are one run there
            add(FlightIdentity.Of(run.Header.Level, run.Header.CourseHash, run.Header.Result, run.Path), new RecordedRun(run.Header.Result.Points, ReplayFile.Write(run)));
        };
        game.Start();
        var input = new InputState();
        const float dt = 1f / 60f;
        // a few hundred attempts per session, then a fresh one (so no session's state grows without bound)
        for (int frame = 0; frame < 60 * 60 * 20 && (frame % 600 != 0 || !enough()); frame++)
        {
            input.Clear();
            int phase = frame % 150;
            if (phase < 30) input.SetPointer(0, 1080 * 0.8f, 1920 * 0.4f);
            else if (phase is >= 75 and < 100) input.SetPointer(0, 1080 * 0.2f, 1920 * 0.4f);
            game.Runtime.Tick(dt, input);
        }
    }
}
