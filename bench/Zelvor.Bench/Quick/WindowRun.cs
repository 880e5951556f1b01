using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zelvor.Bench.Quick;

/// <summary>
/// One windowed program run to its end on a given display: what it printed, and its resident memory
/// sampled from /proc while it ran.
/// </summary>
public sealed partial class WindowRun
{
    public string Output { get; private set; } = "";
    public bool TimedOut { get; private set; }
    /// <summary>Resident set samples (bytes), one every 100 ms from the third second on.</summary>
    public List<long> Resident { get; } = new();
    /// <summary>The process's CPU time (all threads, user and system, in clock ticks) beside the wall time (ms), sampled with the memory.</summary>
    public List<(long WallMs, long CpuTicks)> Cpu { get; } = new();

    public static WindowRun Start(string display, string program, IEnumerable<string> args, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        var clock = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var run = new WindowRun();
        bool timedOut = false;
        while (!p.WaitForExit(100))
        {
            if (clock.ElapsedMilliseconds > timeoutMs) { p.Kill(true); timedOut = true; break; }
            if (clock.ElapsedMilliseconds >= 3000 && ResidentBytes(p.Id) is { } rss) run.Resident.Add(rss);
            if (clock.ElapsedMilliseconds >= 3000 && CpuTicks(p.Id) is { } cpu) run.Cpu.Add((clock.ElapsedMilliseconds, cpu));
        }
        p.WaitForExit();
        lock (output) run.Output = output.ToString() + (timedOut ? "\n(timed out)" : "");
        run.TimedOut = timedOut;
        return run;
    }

    /// <summary>The median resident memory in MiB, NaN when nothing was sampled.</summary>
    public double ResidentMiB()
    {
        if (Resident.Count == 0) return double.NaN;
        var sorted = Resident.Order().ToList();
        return sorted[sorted.Count / 2] / 1024.0 / 1024.0;
    }

    /// <summary>CPU milliseconds the whole process (every thread) spent per wall second from the third second
    /// on, NaN when too little was sampled.</summary>
    public double CpuMsPerSecond()
    {
        if (Cpu.Count < 10) return double.NaN;
        // the last samples can fall in the program's shutdown: leave the last tenth out
        var (w0, c0) = Cpu[0];
        var (w1, c1) = Cpu[Cpu.Count * 9 / 10];
        return w1 > w0 ? (c1 - c0) * (1000.0 / ClockTicksPerSecond) / ((w1 - w0) / 1000.0) : double.NaN;
    }

    // the kernel's USER_HZ, 100 on every Linux the bench runs on
    private const double ClockTicksPerSecond = 100;

    private static long? CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // fields after the command's closing parenthesis: state is the 3rd field, utime the 14th, stime the 15th
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (FormatException) { }
        return null;
    }

    private static long? ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>What a frame costs: the interval between frames less the wait for the frame cap.</summary>
    public double? FrameMedian => Spread().Match(Output) is { Success: true } m ? Num(m.Groups[1].Value) : null;
    public double? Frame99th => Spread().Match(Output) is { Success: true } m ? Num(m.Groups[2].Value) : null;
    public double? FirstFrame => FirstFrameLine().Match(Output) is { Success: true } m ? Num(m.Groups[1].Value) : null;
    /// <summary>When the first level was on the screen, its rocket waiting for a launch (the first frame is the splash).</summary>
    public double? Playable => PlayableLine().Match(Output) is { Success: true } m ? Num(m.Groups[1].Value) : null;
    public double? AllocatedPerFrame => Allocation().Match(Output) is { Success: true } m ? Num(m.Groups[1].Value) : null;
    /// <summary>The window's own share (input, fingerprint, drawing): what it allocated outside the game's frames.</summary>
    public double? AllocatedOutsideFrames => Allocation().Match(Output) is { Success: true } m ? Num(m.Groups[2].Value) : null;
    /// <summary>Per frame, the frames in which a scene was built left out, and how many those were and took.</summary>
    public (double PerFrame, int Frames, double KiB)? AllocatedLeavingOutLoads =>
        Allocation().Match(Output) is { Success: true } m && m.Groups[3].Success
            ? (Num(m.Groups[3].Value), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), Num(m.Groups[5].Value)) : null;

    /// <summary>What a drawn frame held (draw calls, items, pixels covered), as the window says it.</summary>
    public string? DrawnLine => DrawnFrame().Match(Output) is { Success: true } m ? m.Groups[1].Value : null;

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"frame work median ([\d.]+) ms, 99th percentile ([\d.]+) ms")]
    private static partial Regex Spread();

    [GeneratedRegex(@"zelvor: a drawn frame after the first \d+ s: (.*)$", RegexOptions.Multiline)]
    private static partial Regex DrawnFrame();

    [GeneratedRegex(@"first frame drawn ([\d.]+) s after")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"level \d+ drawn, ready to launch ([\d.]+) s after")]
    private static partial Regex PlayableLine();

    [GeneratedRegex(@"([\d.]+) B allocated a frame after the first \d+ s \(([\d.]+) B of it outside the game's frames; (?:([\d.]+) B leaving out the (\d+) frames that loaded a scene, ([\d.]+) KB|n/a)")]
    private static partial Regex Allocation();
}
