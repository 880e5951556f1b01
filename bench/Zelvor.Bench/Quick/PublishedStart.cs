/*
 * Publishes the game and the bare loop with the dotnet CLI, starts each several times and turns
 * the times they print into two start-up figures. Measure is a lazy iterator: nothing is published
 * or started until a caller enumerates it, and a failed publish or a missing X server ends it with
 * a single missing figure. Publish hands back a program path, which WindowRun starts and whose
 * output it parses. Both figures are set against the same floor, the bare loop's median first
 * frame.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zelvor.Bench.Quick;

/// <summary>
/// Start-up of a published build: the game and the bare loop published the same way (self-contained,
/// ReadyToRun as one composite image with the runtime's libraries, which measured best), started in turns on one Xvfb, to their first drawn frame; and the game
/// on to the first frame of level 1 with its rocket waiting for a launch (its first frame is the splash).
/// </summary>
public static class PublishedStart
{
    private const int Runs = 5;

    public static IEnumerable<Figure> Measure()
    {
        const string name = "published build: process start to first drawn frame";
        var root = Path.Combine(AppContext.BaseDirectory, "published");
        var zelvor = Publish(Window.BuiltProgram("ZelvorProject"), Path.Combine(root, "zelvor"), "zelvor", out var why);
        // The bare loop is published only once the game has been, so why still holds the reason of
        // whichever publish failed.
        var bare = zelvor is null ? null : Publish(Window.BuiltProgram("BareLoopProject"), Path.Combine(root, "bareloop"), "bareloop", out why);
        if (zelvor is null || bare is null)
        {
            yield return Figure.Missing(name, "≤ 0.3 s", why);
            yield break;
        }
        using var x = XServer.Start(out why);
        if (x is null)
        {
            yield return Figure.Missing(name, "≤ 0.3 s", why);
            yield break;
        }
        var dir = Directory.CreateTempSubdirectory("zelvor-bench-start").FullName;
        var game = new List<double>();
        var playable = new List<double>();
        var floor = new List<double>();
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                if (WindowRun.Start(x.Display, bare, ["--seconds", "1", "--screen", "540x960"]).FirstFrame is { } b) floor.Add(b);
                // A new data folder for each start keeps every one a first start. A run that lacks
                // a line adds nothing to that list, so the three lists can differ in length.
                var run = WindowRun.Start(x.Display, zelvor, ["--seconds", "1.5", "--screen", "540x960", "--data-dir", Path.Combine(dir, "data" + i), "--verbose"]);
                if (run.FirstFrame is { } g) game.Add(g);
                if (run.Playable is { } p) playable.Add(p);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        // The medians and ranges below index into these lists, so each needs at least one entry.
        if (game.Count == 0 || floor.Count == 0)
        {
            yield return Figure.Missing(name, "≤ 0.3 s", "a published program gave no first-frame line");
            yield break;
        }
        game.Sort();
        floor.Sort();
        // Count / 2 picks the third of five sorted times; with four it picks the upper of the two
        // middle ones.
        yield return Figure.AtMostBesideFloor(name, game[game.Count / 2], floor[floor.Count / 2], "s", 0.3,
            $"median of {game.Count} starts ({Figure.Fmt(game[0])}–{Figure.Fmt(game[^1])} s); floor: the bare loop published the same way");
        const string level = "published build: process start to level 1 drawn, ready to launch";
        // A start can report its first frame and still end before level 1 is ready, so this list
        // needs its own check.
        if (playable.Count == 0)
        {
            yield return Figure.Missing(level, "≤ 1.6 ×", "the published game never said level 1 was ready within 1.5 s");
            yield break;
        }
        playable.Sort();
        yield return Figure.AgainstFloor(level, playable[playable.Count / 2], floor[floor.Count / 2], "s", 1.6,
            $"a fresh install's first start, median of {playable.Count} ({Figure.Fmt(playable[0])}–{Figure.Fmt(playable[^1])} s); floor: the bare loop's first frame");
    }

    /// <summary>Publishes <paramref name="project"/> into <paramref name="output"/>; the program's path, or null and why.</summary>
    private static string? Publish(string project, string output, string program, out string why)
    {
        why = "";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained",
                     "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-o", output, "--nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could block dotnet on a full pipe and hang both sides.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var exe = Path.Combine(output, program);
        if (p.ExitCode == 0 && File.Exists(exe)) return exe;
        // Standard error is appended after standard output, so the last line comes from the errors
        // when there are any, otherwise from the normal output.
        why = $"dotnet publish {Path.GetFileName(project)} failed: " + (stdout + err.Result).Trim().Split('\n').LastOrDefault();
        return null;
    }
}
