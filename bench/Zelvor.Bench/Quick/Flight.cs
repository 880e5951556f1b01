using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvor.Hosting;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Bench.Quick;

/// <summary>
/// The whole game headless, in this process, as the runner builds it: a session on a level with the
/// autopilot holding the screen halves. Deaths reload the level, as they do for a player.
/// </summary>
public sealed class Flight : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly GameSession _session;
    private readonly InputState _input = new();
    private readonly Pilot? _pilot;
    private readonly string _dataDir;
    private int _launchFrame = -1;
    private Vector2? _launchAt;

    /// <summary>A point in the middle column that no UI element covers, so the tap launches rather than clicks.</summary>
    private static Vector2 FreePoint()
    {
        for (float y = 300; y < 1700; y += 40)
            if (!UI.IsPointerOverUI(new Vector2(540, y))) return new Vector2(540, y);
        return new Vector2(540, 960);
    }

    public int Level { get; }
    public Runtime Runtime => _session.Runtime;

    public Flight(int level, bool record = true)
    {
        Level = level;
        _dataDir = Path.Combine(Path.GetTempPath(), "zelvor-bench-" + Guid.NewGuid().ToString("N"));
        _session = new GameSession(new ZelvorOptions { DataDir = _dataDir, Seed = level, Headless = true, Record = record }, 1080, 1920);
        _entered = _session.Enter();
        _pilot = PlanPilot(level);
        // the real start-up path, so the persistent services are there, then straight to the level
        _session.Start();
        for (int f = 0; f < 60 * 30 && Runtime.ActiveScene.BuildIndex == 0; f++) Runtime.Tick(Dt, _input);
        if (Runtime.ActiveScene.BuildIndex == 0) throw new InvalidOperationException("the start-up scene never opened a level");
        Runtime.LoadSceneNow(level);
    }

    private static Pilot? PlanPilot(int level)
    {
        if (level > PlayerDataLevels.Last) return null;
        try
        {
            var path = CourseLoader.LevelPath(level);
            var draft = CourseFileMapping.ToDraft(CourseFile.Load(path));
            var line = new LinePlanner().Plan(draft.Pieces, draft.Start, draft.FinishY + 4);
            return line is null ? null : new Pilot(line, FlightSimulator.DefaultRocket);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("bench: no autopilot line for level " + level + ": " + e.Message);
            return null;
        }
    }

    /// <summary>What the last frame's tick allocated (the autopilot's own thinking left out).</summary>
    public long LastFrameBytes { get; private set; }

    /// <summary>One frame of play: launch when the rocket waits, then steer like the autopilot.</summary>
    public void Frame(int frame, Stopwatch? tick = null) => Frame(frame, tick, null);

    /// <summary>
    /// One frame of play; with <paramref name="holds"/>, a flying frame holds what is recorded for it there
    /// (what an earlier flight's autopilot decided) instead of asking the autopilot; without, the autopilot's
    /// decision is recorded there when it is given.
    /// </summary>
    public void Frame(int frame, Stopwatch? tick, Hold[]? holds, bool replay = false)
    {
        _input.Clear();
        var rocket = PlayerRocketController.HasInstance ? PlayerRocketController.Instance : null;
        // deaths count across the process, so a later flight meets the video offer: a player turns it down
        if (rocket is not { Started: true } && frame % 20 == 15) UI.FindButtonByCaption("No, thanks")?.Press();
        if (rocket is not null && rocket.Enabled)
        {
            if (!rocket.Started)
            {
                // a player turns down the review question before flying
                if (frame % 20 == 10) UI.FindButtonByCaption("No")?.Press();
                // tap, release, tap: a held finger from the last attempt must not count as the launch
                if (frame % 20 == 0) _launchFrame = frame;
                _launchAt ??= FreePoint();
                if (frame - _launchFrame < 3) _input.SetPointer(0, _launchAt.Value.X, _launchAt.Value.Y);
            }
            else
            {
                Hold hold;
                if (replay) hold = holds is not null && frame < holds.Length ? holds[frame] : Hold.None;
                else
                {
                    var body = rocket.GetComponent<RigidBody2D>();
                    hold = _pilot?.Decide(rocket.Transform.Position2D, body?.Velocity ?? Vector2.Zero, rocket.Transform.Rotation)
                        ?? (frame / 40 % 2 == 0 ? Hold.Left : Hold.Right);
                    if (holds is not null && frame < holds.Length) holds[frame] = hold;
                }
                if (hold == Hold.Left) _input.SetPointer(0, 150, 900);
                else if (hold == Hold.Right) _input.SetPointer(0, 930, 900);
            }
        }
        // the allocation counter is read off the clock: the tick alone is timed
        long before = GC.GetAllocatedBytesForCurrentThread();
        tick?.Start();
        Runtime.Tick(Dt, _input);
        tick?.Stop();
        LastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static bool Flying() => PlayerRocketController.HasInstance && PlayerRocketController.Instance.Started;

    private readonly Runtime.Scope _entered;

    public void Dispose()
    {
        _session.Dispose();
        _entered.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Game seconds per wall second and steady-flight allocation for a 60 s flight.</summary>
    public static IEnumerable<Figure> Measure()
    {
        var medians = new Dictionary<string, double>();
        foreach (var (level, name, record) in new[]
        {
            (41, "level 41", true), (PlayerDataLevels.Endless, "endless", true),
            // each flight once more without recording and then again with it, both after the first (which pays for first use)
            (41, "level 41 unrecorded", false), (41, "level 41 recorded", true),
            (PlayerDataLevels.Endless, "endless unrecorded", false), (PlayerDataLevels.Endless, "endless recorded", true),
        })
        {
            using var flight = new Flight(level, record);
            for (int f = 0; f < 120; f++) flight.Frame(f);
            int frames = (int)(60 / Dt);
            long steadyBytes = 0;
            int steadyFrames = 0, loads = 0;
            var perFrame = new List<long>(frames);
            if (Measures.Detail) flight.Runtime.Profiler = new FrameProfiler();
            var tick = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                var scene = flight.Runtime.ActiveScene;
                // the launch frame is the attempt's start (the analytics event, trails switched on), not flight
                bool wasFlying = Flying();
                var profiled = flight.Runtime.Profiler?.Bytes.ToDictionary();
                flight.Frame(120 + f, tick);
                long bytes = flight.LastFrameBytes;
                bool flying = wasFlying && Flying();
                if (!ReferenceEquals(scene, flight.Runtime.ActiveScene)) loads++;
                else if (flying)
                {
                    steadyBytes += bytes;
                    steadyFrames++;
                    perFrame.Add(bytes);
                    if (profiled is not null && bytes >= 1024)
                        Console.Error.WriteLine($"  {name}: frame {f}, {bytes} B: " + string.Join(", ", flight.Runtime.Profiler!.Bytes
                            .Select(kv => (kv.Key, B: kv.Value - profiled.GetValueOrDefault(kv.Key))).Where(x => x.B > 0).OrderByDescending(x => x.B).Select(x => $"{x.Key} {x.B}")));
                }
            }
            if (flight.Runtime.Profiler is { } profile)
            {
                foreach (var (who, b) in profile.Bytes.OrderByDescending(kv => kv.Value).Take(15))
                    Console.Error.WriteLine($"  {name}: {b / (double)frames,8:0.0} B/frame  {who}");
                foreach (var (who, t) in profile.Ticks.OrderByDescending(kv => kv.Value).Take(15))
                    Console.Error.WriteLine($"  {name}: {t * 1e6 / Stopwatch.Frequency / frames,8:0.0} µs/frame  {who}");
            }
            double speed = 60 / tick.Elapsed.TotalSeconds;
            // the frame's cost is held by its ratio to bare physics (level frame); speed is shown for scale
            yield return Figure.Info($"sim speed, {name}", speed, "× real", $"{loads} reloads in the minute; engine and game only, the autopilot's own thinking left out");
            perFrame.Sort();
            double Pct(double q) => perFrame.Count == 0 ? double.NaN : perFrame[Math.Min(perFrame.Count - 1, (int)(perFrame.Count * q))];
            medians[name] = steadyFrames == 0 ? double.NaN : (double)steadyBytes / steadyFrames;
            if (!record) continue;
            if (name.EndsWith(" recorded", StringComparison.Ordinal))
            {
                // the same flight with every attempt recorded (the game's default) and without
                var bare = name.Replace(" recorded", " unrecorded", StringComparison.Ordinal);
                var what = name.Replace(" recorded", "", StringComparison.Ordinal);
                yield return Figure.AtMost($"recording's extra allocation per flying frame, {what} (mean)", Math.Max(0, medians[name] - medians[bare]), "B", 1,
                    FormattableString.Invariant($"recorded {medians[name]:0.0} B, unrecorded {medians[bare]:0.0} B a flying frame; median {Pct(0.5):0} B"));
                continue;
            }
            // steady flight is the typical frame; hits, wraps and effects are events and show in the mean
            yield return Figure.AtMost($"allocation per flying frame, {name}, median", Pct(0.5), "B", 0,
                $"{steadyFrames} flying frames");
            yield return Figure.AtMost($"allocation per flying frame, {name}, mean", steadyFrames == 0 ? double.NaN : (double)steadyBytes / steadyFrames, "B", 200,
                FormattableString.Invariant($"95th percentile {Pct(0.95):0} B; the mean carries the event frames"));
        }
    }
}

internal static class PlayerDataLevels
{
    public const int Last = Zelvor.Game.Core.PlayerData.LastLevel;
    public const int Endless = Zelvor.Game.Core.PlayerData.EndlessLevel;
}
