using System.Diagnostics;
using System.Globalization;

namespace Zelvor.Bench.Quick;

/// <summary>
/// What the window costs a desktop while nobody plays: level 1 waiting for the launch on a fresh data
/// folder, its process's CPU time (every thread, the software renderer's included) over twelve seconds,
/// as a share of one core, under Xvfb at the first window size the game picks for a 1280×1024 screen.
/// </summary>
public static class IdleMenu
{
    public static IEnumerable<Figure> Measure()
    {
        const string name = "window: idle menu CPU share";
        var zelvor = Window.BuiltProgram("ZelvorProgram");
        using var x = XServer.Start(out var why);
        if (x is null || !File.Exists(zelvor))
        {
            yield return Figure.Missing(name, "≤ 15 % core", x is null ? why : "needs the built zelvor program");
            yield break;
        }
        var dir = Directory.CreateTempSubdirectory("zelvor-bench-idle").FullName;
        double? share;
        string output;
        try { share = IdleShare(x.Display, zelvor, Path.Combine(dir, "data"), out output); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        var drawn = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) window frames \((\d+) drawn");
        yield return share is { } s
            ? Figure.AtMost(name, s, "% core", 15, "8th to 20th second; Xvfb, software GL" + (drawn.Success ? $"; {drawn.Groups[2].Value} of {drawn.Groups[1].Value} frames drawn" : ""))
            : Figure.Missing(name, "≤ 15 % core", "no CPU time read: " + (output.Length <= 300 ? output.Trim() : "…" + output[^300..].Trim()));
    }

    /// <summary>CPU time (user + system, all threads) between the 8th and the 20th second, as a share of one core.</summary>
    private static double? IdleShare(string display, string zelvor, string data, out string output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { zelvor, "--seconds", "22", "--data-dir", data, "--verbose" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        double? share = null;
        Thread.Sleep(8000);
        if (CpuSeconds(p.Id) is { } t0)
        {
            var clock = Stopwatch.StartNew();
            Thread.Sleep(12000);
            if (CpuSeconds(p.Id) is { } t1) share = (t1 - t0) / clock.Elapsed.TotalSeconds * 100;
        }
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
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (IOException) { return null; }
    }
}
