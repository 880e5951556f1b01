/*
 * Runs the game in a real window and yields figures for its frame work, CPU, memory, start-up and
 * allocation, most of them beside the bare loop's. Measure is a lazy iterator that finishes every
 * run before it yields a result: Record flies and saves the autopilot's flights, then WindowRun
 * starts the programs one after another and keeps what they printed and used. Recordings, script
 * and game data share one temporary folder, which has to outlive the last run. BuiltProgram also
 * serves PublishedStart, which asks it for project paths instead of programs.
 */
using System.Reflection;
using Zelvor.Replays;
using Zelvor.Tools.Autopilot;

namespace Zelvor.Bench.Quick;

/// <summary>
/// The real window at 540×960 against a bare MonoGame loop (a full-screen fill and 300 small sprites),
/// both on one Xvfb with its software renderer: the bare loop runs before and after the game, so load
/// from elsewhere on the machine lands on both sides. The game flies level 1 by keys with its crashes and
/// restarts, then plays back autopilot flights of level 1 and level 41 recorded at the window's size, which
/// are in flight the whole time (the CPU figures are theirs).
/// </summary>
public static class Window
{
    /// <summary>
    /// Each press is released before the next one starts, and the last release, at 11.6, falls
    /// within the 15 seconds the scripted run is given.
    /// </summary>
    private const string Script = """
        # launch, weave, crash, and fly again after each restart
        1 down 0.5 0.6
        1.1 up
        2 down 0.8 0.5
        2.6 up
        3 down 0.2 0.5
        3.5 up
        6 down 0.5 0.6
        6.1 up
        7 down 0.8 0.5
        7.4 up
        10 down 0.5 0.6
        10.1 up
        11 down 0.2 0.5
        11.6 up
        """;

    /// <summary>
    /// The same size as Width and Height below: the programs get this text, the autopilot gets the
    /// numbers. Change them together, or flights are no longer recorded at the window's size; the
    /// figure titles spell the size out as well.
    /// </summary>
    private const string Screen = "540x960";
    private const int Width = 540, Height = 960;
    /// <summary>
    /// Each level here adds one recording, one playback and one CPU figure.
    /// </summary>
    private static readonly int[] FlownLevels = [1, 41];
    // a flight is played back at most this long; the CPU is sampled from the third second
    private const float FlightSeconds = 15;
    // both programs leave their first 3 s out of the spreads; the bare loop then still gives 420 frames
    private const string BareSeconds = "10";

    /// <summary>A program built beside the bench (never referenced), found through the path its build recorded.</summary>
    internal static string BuiltProgram(string key) =>
        Path.GetFullPath(typeof(Window).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == key).Value!.Replace('\\', '/'));

    public static IEnumerable<Figure> Measure()
    {
        var zelvor = BuiltProgram("ZelvorProgram");
        var bare = BuiltProgram("BareLoopProgram");
        // Checked before the X server starts, since the programs are not built here.
        if (!File.Exists(zelvor) || !File.Exists(bare))
        {
            yield return Figure.Missing("window frame time", "", "needs the built zelvor and bare-loop programs");
            yield break;
        }
        using var x = XServer.Start(out var why);
        if (x is null)
        {
            yield return Figure.Missing("window frame time", "", why);
            yield break;
        }

        var dir = Directory.CreateTempSubdirectory("zelvor-bench-window").FullName;
        WindowRun before, game, after;
        var flights = new List<(int Level, LevelResult Flown, WindowRun? Run)>();
        try
        {
            var script = Path.Combine(dir, "flight.txt");
            File.WriteAllText(script, Script);
            // ToList makes the autopilot fly now. Left lazy, the flights would be computed inside
            // the loop below, between the window runs that are being compared.
            var recorded = FlownLevels.Select(level => Record(level, dir)).ToList();
            before = WindowRun.Start(x.Display, "dotnet", [bare, "--seconds", BareSeconds, "--screen", Screen]);
            game = WindowRun.Start(x.Display, "dotnet", [zelvor, "--seconds", "15", "--seed", "3", "--screen", Screen,
                "--input", script, "--data-dir", Path.Combine(dir, "data"), "--verbose"]);
            // A flight without a recording stays in the list with a null run, so that its figure
            // is reported as missing rather than dropped. Playback stops at the shorter of the
            // flight and FlightSeconds: a 9 s flight plays for 9 s, a 40 s one for 15 s, so the
            // CPU samples fall while the rocket is flying.
            foreach (var (level, flown, replay) in recorded)
                flights.Add((level, flown, replay is null ? null : WindowRun.Start(x.Display, "dotnet", [zelvor, "--replay", replay,
                    "--seconds", Figure.Fmt(Math.Min(flown.Seconds, FlightSeconds)), "--data-dir", Path.Combine(dir, "play" + level), "--verbose"])));
            after = WindowRun.Start(x.Display, "dotnet", [bare, "--seconds", BareSeconds, "--screen", Screen]);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }

        // Both bare runs must have a median, because the floor is their mean: 2.0 ms before and
        // 2.4 ms after give 2.2 ms.
        if (game.FrameMedian is not { } median || before.FrameMedian is not { } b1 || after.FrameMedian is not { } b2)
        {
            var who = game.FrameMedian is null ? "the game" : "the bare loop";
            yield return Figure.Missing("window frame time", "", who + " gave no frame-time line: " + Tail(game.FrameMedian is null ? game.Output : before.Output + after.Output));
            yield break;
        }
        yield return Figure.AgainstFloor("window 540×960: frame work, median", median, (b1 + b2) / 2, "ms", 1.5,
            $"a frame's time less its wait for the 60 Hz cap, after the first 3 s; floor: bare loop, {Figure.Fmt(b1)} ms before and {Figure.Fmt(b2)} ms after");
        if (game.Frame99th is { } p99)
            yield return Figure.AgainstFloor("window 540×960: frame work, 99th percentile", p99, ((before.Frame99th ?? double.NaN) + (after.Frame99th ?? double.NaN)) / 2, "ms", 1.5,
                "a stutter check, after the first 3 s (start-up has its own figure); the game's slowest frames are its deaths and reloads");
        // CPU milliseconds per second of wall time; divided by 60 below they become a cost per
        // frame, so 180 ms a second is 3 ms a frame. A run with fewer than ten samples gives NaN,
        // and one NaN makes the whole mean NaN.
        double bareCpu = (before.CpuMsPerSecond() + after.CpuMsPerSecond()) / 2;
        foreach (var (level, flown, run) in flights)
        {
            string name = $"window, level {level} in flight: process CPU (all threads), per frame";
            // Only this level is skipped; the remaining flights still get their figures.
            if (run is null) { yield return Figure.Missing(name, "≤ 1.3 ×", $"the autopilot's flight of level {level} kept no recording ({flown})"); continue; }
            string work = run.FrameMedian is { } w ? $"main thread's frame work {Figure.Fmt(w)} ms (bare loop {Figure.Fmt((b1 + b2) / 2)} ms)" : "no frame-work line";
            yield return Figure.AgainstFloor(name, run.CpuMsPerSecond() / 60, bareCpu / 60, "ms", 1.3,
                $"the autopilot's flight played back in the window ({flown.Seconds:0} s, {(flown.Finished ? "finished" : "died")}), the whole process's CPU (user and system, every thread: the main thread, the GL driver's, the runtime's) from the third second, per 60 Hz frame; {work}; {run.DrawnLine ?? "no drawing line"}; floor: the bare loop's, before and after");
        }
        // Memory is taken from the scripted run, not from the playbacks.
        double mem = game.ResidentMiB(), bareMem = (before.ResidentMiB() + after.ResidentMiB()) / 2;
        yield return Figure.AgainstFloor("window: resident memory, median", mem, bareMem, "MiB", 1.3, "sampled from /proc every 100 ms after the third second");
        // Info takes no floor, so it is set on the returned figure. If either bare run printed no
        // first frame, the floor becomes NaN instead of resting on one run.
        if (game.FirstFrame is { } first)
            yield return Figure.Info("window: process start to first drawn frame", first, "s",
                "built program started with dotnet (the budget is the published build's, below); floor: the bare loop's") with { Floor = ((before.FirstFrame ?? double.NaN) + (after.FirstFrame ?? double.NaN)) / 2 };
        if (game.Playable is { } playable)
            yield return Figure.Info("window: process start to level 1 drawn, ready to launch", playable, "s",
                "the first frame is the splash; built program started with dotnet (the budget is the published build's, below); floor: the bare loop's first frame") with { Floor = ((before.FirstFrame ?? double.NaN) + (after.FirstFrame ?? double.NaN)) / 2 };
        // The figure without scene-building frames is preferred, as loads would swamp a per-frame
        // average. When the game prints n/a for it, the plain average is held to the same 300 B.
        if (game.AllocatedLeavingOutLoads is { } played && game.AllocatedPerFrame is { } all)
            yield return Figure.AtMost("window: allocation per frame, drawing included", played.PerFrame, "B", 300,
                $"engine, game and drawing after the first 3 s, the {played.Frames} frames that built a scene (and made its textures) left out (they took {Figure.Fmt(played.KiB)} KB; with them {Figure.Fmt(all)} B a frame)");
        else if (game.AllocatedPerFrame is { } alloc)
            yield return Figure.AtMost("window: allocation per frame, drawing included", alloc, "B", 300, "engine, game and drawing; after the first 3 s");
        // This is a share of the average over all frames, including those that built a scene, so
        // it can't be subtracted from the figure above when that one leaves them out.
        if (game.AllocatedOutsideFrames is { } own)
            yield return Figure.Info("window: allocation per frame outside the game's frames", own, "B", "input, the unchanged-frame check and drawing, after the first 3 s");
    }

    /// <summary>The autopilot's flight of a level at the window's size, and its recording (null when it kept none).</summary>
    private static (int Level, LevelResult Flown, string? Replay) Record(int level, string dir)
    {
        // Each level records into a folder of its own, apart from the playback's data folder, so
        // the best run found there is this flight.
        var data = Path.Combine(dir, "record" + level);
        var flown = new ProveRunner { ScreenWidth = Width, ScreenHeight = Height }.Fly(level, data);
        var file = ReplayStore.InDataFolder(data).BestPath(level);
        return (level, flown, File.Exists(file) ? file : null);
    }

    /// <summary>
    /// The end is kept because WindowRun appends its timed-out mark last. Up to 300 characters pass
    /// whole; longer text keeps its last 300 behind an ellipsis.
    /// </summary>
    private static string Tail(string s) => s.Length <= 300 ? s.Trim() : "…" + s[^300..].Trim();
}
