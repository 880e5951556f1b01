using System.Globalization;
using Zelvor.Engine;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Bench.Quick;

/// <summary>
/// Whether a frame's cost grows with the course: the autopilot flies the first seconds of courses laid by the
/// level builder at level 50's difficulty, 1, 2, 4 and 8 times its length, headless, timing only the game's
/// frames (not the pilot); the 1× course is the floor. Then the endless mode (a whole chain in the world)
/// against level 41, as game seconds per wall second.
/// </summary>
public static class CourseLength
{
    private const int Level = 50;
    private const float Seconds = 40;
    // in rounds, each course beside the 1× flown just before it: a loaded machine shifts both alike
    private const int Rounds = 7;
    private static readonly int[] Lengths = [1, 2, 4, 8];
    // a chain the autopilot finds a line up
    private const int EndlessSeed = 2;

    public static IEnumerable<Figure> Measure()
    {
        var gen = new CourseGenerator(ChunkCatalogue.CreateDefault());
        var d = Difficulty.ForLevel(Level);
        // laid side by side: the long ones take the builder a while
        var courses = Lengths.AsParallel().AsOrdered()
            .Select(k => CourseFileMapping.ToCourseFile(gen.Level(Level, CourseGenerator.SeedForLevel(Level), d with { Rows = d.Rows * k }))).ToArray();
        var dataDir = Directory.CreateTempSubdirectory("zelvor-bench-length").FullName;
        try
        {
            // a first flight of each kind compiles what it runs
            MsPerGameSecond(r => r.FlyCourse(courses[0], Level, Fresh(dataDir)));
            MsPerGameSecond(r => r.FlyEndlessRun(Fresh(dataDir), EndlessSeed));
            var cost = new List<double>[Lengths.Length];
            for (int i = 0; i < cost.Length; i++) cost[i] = new();
            var endless = new List<double>();
            var level41 = new List<double>();
            // in rounds, so load from elsewhere lands on every course alike
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < Lengths.Length; i++)
                {
                    var course = courses[i];
                    cost[i].Add(MsPerGameSecond(r => r.FlyCourse(course, Level, Fresh(dataDir))));
                }
                endless.Add(MsPerGameSecond(r => r.FlyEndlessRun(Fresh(dataDir), EndlessSeed)));
                level41.Add(MsPerGameSecond(r => r.Fly(41, Fresh(dataDir))));
            }
            if (Measures.Detail)
                for (int i = 0; i < Lengths.Length; i += Lengths.Length - 1)
                {
                    FrameProfiler? profile = null;
                    var runner = new ProveRunner { TimeLimit = Seconds, Started = rt => rt.Profiler = profile = new FrameProfiler() };
                    runner.FlyCourse(courses[i], Level, Fresh(dataDir));
                    foreach (var (who, t) in profile!.Ticks.OrderByDescending(kv => kv.Value).Take(15))
                        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Lengths[i]}×: {t * 1e6 / System.Diagnostics.Stopwatch.Frequency / runner.FramesRun,8:0.00} µs/frame  {who}"));
                }
            double floor = Median(cost[0]);
            for (int i = 0; i < Lengths.Length; i++)
            {
                int pieces = courses[i].Pieces.Count();
                string name = string.Create(CultureInfo.InvariantCulture, $"course {Lengths[i]}× level {Level}'s length: frame cost");
                double paired = Median(cost[i].Select((c, r) => c / cost[0][r]).ToList());
                string note = string.Create(CultureInfo.InvariantCulture,
                    $"{pieces} pieces; the game's frames only, ms per game second over the first {Seconds:0} s of an autopilot flight, median of {Rounds}; floor: the 1× course; round by round {paired:0.00} ×");
                yield return i == 0 ? Figure.Info(name, floor, "ms/s", note) : Figure.AgainstFloor(name, Median(cost[i]), floor, "ms/s", 1.2, note);
            }
            double endlessSpeed = 1000 / Median(endless), level41Speed = 1000 / Median(level41);
            yield return new Figure("endless mode: headless speed", endlessSpeed, "× real time", "≥ 1 × level 41", endlessSpeed >= level41Speed,
                string.Create(CultureInfo.InvariantCulture, $"game seconds per wall second of the game's frames over {Seconds:0} s of an autopilot climb, median of {Rounds}; floor: level 41's; ratio {endlessSpeed / level41Speed:0.00}; round by round {Median(level41.Select((c, r) => c / endless[r]).ToList()):0.00}"))
                { Floor = level41Speed };
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    private static string Fresh(string root) => Directory.CreateDirectory(Path.Combine(root, Guid.NewGuid().ToString("N"))).FullName;

    private static double MsPerGameSecond(Func<ProveRunner, object> fly)
    {
        var runner = new ProveRunner { TimeLimit = Seconds };
        var result = fly(runner);
        if (Measures.Detail) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {result}; {runner.FramesRun} frames, {runner.FrameTime.TotalMilliseconds:0} ms"));
        return runner.FrameTime.TotalMilliseconds / (runner.FramesRun / ProveRunner.Fps);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
