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

    public static ReplayPool Take(Queue<RecordedRun> from, int count)
    {
        var list = new List<RecordedRun>();
        while (list.Count < count && from.TryDequeue(out var r)) list.Add(r);
        return new ReplayPool(list);
    }

    /// <summary>
    /// Endless attempts flown headless one after another in one session (each death reloads the mode with
    /// the random numbers moved on, so every attempt is a run of its own), with a finger that turns the rocket
    /// now one way, now the other. Only attempts a verifier would play are kept.
    /// </summary>
    public static List<RecordedRun> Record(int count)
    {
        var runs = new List<RecordedRun>();
        var seen = new HashSet<string>();
        var dir = Directory.CreateTempSubdirectory("zelvor-load-replays-").FullName;
        try
        {
            for (int session = 0; runs.Count < count; session++)
            {
                using var game = new GameSession(new ZelvorOptions { Headless = true, DataDir = Path.Combine(dir, "s" + session), Seed = 1000 + session,
                    FirstScene = PlayerData.EndlessLevel, Ghosts = false }, 1080, 1920);
                using var entered = game.Runtime.Enter();
                game.Replays!.Recorded += run =>
                {
                    if (run.Header.Level != PlayerData.EndlessLevel || run.Header.Result.Outcome != ReplayOutcome.Died || ReplayPlayback.RefusalOf(run) is not null) return;
                    // the server knows a run by its flight: attempts that flew alike are one run there
                    if (seen.Add(FlightIdentity.Of(run.Header.Level, run.Header.CourseHash, run.Header.Result, run.Path)))
                        runs.Add(new RecordedRun(run.Header.Result.Points, ReplayFile.Write(run)));
                };
                game.Start();
                var input = new InputState();
                const float dt = 1f / 60f;
                // a few hundred attempts per session, then a fresh one (so no session's state grows without bound)
                for (int frame = 0; frame < 60 * 60 * 20 && runs.Count < count; frame++)
                {
                    input.Clear();
                    int phase = frame % 150;
                    if (phase < 30) input.SetPointer(0, 1080 * 0.8f, 1920 * 0.4f);
                    else if (phase is >= 75 and < 100) input.SetPointer(0, 1080 * 0.2f, 1920 * 0.4f);
                    game.Runtime.Tick(dt, input);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // the clients post runs that reproduce, so every refusal the test sees is the server's own doing
        var content = Zelvor.Game.Scenes.GameContent.ContentRoot;
        var kept = new List<RecordedRun>();
        var failures = new List<string>();
        for (int i = 0; i < runs.Count; i++)
        {
            var v = ReplayVerifier.Verify(runs[i].Bytes, content);
            if (v.Reproduced) kept.Add(runs[i]);
            else if (failures.Count < 3) failures.Add("run " + i + ": " + v.Message);
        }
        if (kept.Count < runs.Count)
            Console.Error.WriteLine($"{runs.Count - kept.Count} of {runs.Count} recorded runs do not reproduce on playback and are left out ({string.Join("; ", failures)})");
        return kept;
    }
}
