/*
 * Yields up to three figures by running the real program in child processes on one virtual X
 * display. Measure is a lazy iterator: each run happens when the caller asks for the next figure,
 * and the display and temporary folder last until the enumeration ends. IdleShare samples the
 * built program's CPU time first; then Publish makes a self-contained build, which WindowRun
 * starts. A figure that can't be measured is yielded as missing with its reason, and without a
 * display, a built program or a successful publish the sequence stops there.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zelvor.Bench.Quick;

/// <summary>
/// What the window costs a player's desktop: the idle menu's share of one core under Xvfb's software
/// renderer (a fresh data folder, level 1 waiting for the launch), and how soon the published,
/// self-contained build shows its first frame.
/// </summary>
public static class Desktop
{
    public static IEnumerable<Figure> Measure()
    {
        var zelvor = Window.BuiltProgram("ZelvorProgram");
        using var x = XServer.Start(out var why);
        if (x is null || !File.Exists(zelvor))
        {
            yield return Figure.Missing("window: idle menu CPU share", "≤ 15 %", x is null ? why : "needs the built zelvor program");
            yield break;
        }
        var dir = Directory.CreateTempSubdirectory("zelvor-bench-desktop").FullName;
        // The finally block also runs when the caller stops enumerating early, so the published
        // build does not stay behind on that path either.
        try
        {
            var idle = IdleShare(x.Display, "dotnet", [zelvor], Path.Combine(dir, "idle"), out var idleOutput);
            yield return idle is { } share
                ? Figure.AtMost("window: idle menu CPU share", share, "% core", 15, "level 1 waiting, 8th to 20th second; Xvfb, software GL")
                : Figure.Missing("window: idle menu CPU share", "≤ 15 %", "no CPU time read: " + Tail(idleOutput));

            var published = Path.Combine(dir, "published");
            var (ok, log) = Publish(published);
            if (!ok)
            {
                yield return Figure.Missing("published build: start to first frame", "≤ 1.5 s", "dotnet publish failed: " + Tail(log));
                yield break;
            }
            var run = WindowRun.Start(x.Display, Path.Combine(published, "zelvor"),
                ["--seconds", "3", "--data-dir", Path.Combine(dir, "published-data"), "--verbose"]);
            yield return run.FirstFrame is { } first
                ? Figure.AtMost("published build: start to first frame", first, "s", 1.5, "self-contained folder, started from elsewhere, its content beside it")
                : Figure.Missing("published build: start to first frame", "≤ 1.5 s", "no first-frame line: " + Tail(run.Output));
            // An extra row, yielded only on this message: a first frame can be drawn and timed
            // although the content was not found.
            if (run.Output.Contains("no content folder", StringComparison.Ordinal))
                yield return Figure.Missing("published build: content beside the program", "", "the published folder could not find its content");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>CPU time (user + system, all threads) between the 8th and the 20th second, as a share of one core.</summary>
    private static double? IdleShare(string display, string program, string[] args, string data, out string output)
    {
        // The child starts in the temp folder, so a relative path in the arguments or the data
        // folder would resolve against that and not against the caller's folder.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--seconds", "22", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // OpenAL Soft's null driver, so the run needs no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start; a child that filled one while nobody read it
        // would block, and its CPU share would drop.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        double? share = null;
        Thread.Sleep(8000);
        if (CpuSeconds(p.Id) is { } t0)
        {
            var clock = Stopwatch.StartNew();
            Thread.Sleep(12000);
            // Divided by the time measured, since a sleep may overrun: 1.2 CPU seconds over 12 s
            // is 10 %. Several busy threads together can pass 100 %.
            if (CpuSeconds(p.Id) is { } t1) share = (t1 - t0) / clock.Elapsed.TotalSeconds * 100;
        }
        // The child is told to stop at 22 s, soon after the second reading. One still running a
        // minute later is killed with its children, which also lets the reads below finish.
        if (!p.WaitForExit(60_000)) p.Kill(true);
        output = stdout.Result + stderr.Result;
        return share;
    }

    private static double? CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // the fields after the command name, which is in parentheses and may hold spaces
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The split starts at the process state, field 3 of the stat line, so indexes 11 and
            // 12 are fields 14 and 15: user and system time in clock ticks. At 100 ticks a second,
            // 150 + 50 ticks give 2.0 s.
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (IOException) { return null; }
    }

    /// <summary>The README's install command, into <paramref name="folder"/>.</summary>
    private static (bool Ok, string Log) Publish(string folder)
    {
        // Five levels up from the built program's folder must be the repository root, because the
        // project path passed to publish is relative to it. A change in the build output's depth
        // breaks this.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Window.BuiltProgram("ZelvorProgram"))!, "..", "..", "..", "..", ".."));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", "src/Zelvor.Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", folder, "--nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(true); return (false, "timed out"); }
        // A zero exit code is not enough: the executable Measure starts next must be there too.
        return (p.ExitCode == 0 && File.Exists(Path.Combine(folder, "zelvor")), o.Result + e.Result);
    }

    private static string Tail(string s) => s.Length <= 300 ? s.Trim() : "…" + s[^300..].Trim();
}
