using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zelvor.Bench.Quick;

/// <summary>
/// The real window under Xvfb's software renderer at 540×960: a scripted flight of level 1 with its
/// crashes and restarts, then the frame-time spread, the start-up time and the window's allocation per
/// frame, as the program itself reports them when it closes.
/// </summary>
public static partial class Window
{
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

    public static IEnumerable<Figure> Measure()
    {
        const string frameBudget = "99th ≤ 16 ms";
        // the program is built beside this project, not copied into it
        var zelvor = Path.GetFullPath(System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(Window).Assembly)
            .Single(a => a.Key == "ZelvorProgram").Value!.Replace('\\', '/'));
        if (!File.Exists(zelvor) || FindOnPath("xvfb-run") is null)
        {
            yield return Figure.Missing("window frame time", frameBudget, "needs xvfb-run and the built zelvor program");
            yield break;
        }
        var dir = Directory.CreateTempSubdirectory("zelvor-bench-window").FullName;
        string output;
        try
        {
            var script = Path.Combine(dir, "flight.txt");
            File.WriteAllText(script, Script);
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", zelvor, "--seconds", "15", "--seed", "3",
                         "--input", script, "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) { p.Kill(true); output += "\n(timed out)"; }
            output += stderr.Result;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }

        var spread = Spread().Match(output);
        var first = FirstFrame().Match(output);
        var alloc = Allocation().Match(output);
        if (!spread.Success)
        {
            yield return Figure.Missing("window frame time", frameBudget, "the window gave no frame-time line");
            yield break;
        }
        yield return Figure.Info("window 540×960: frame time, median", Num(spread.Groups[1].Value), "ms", "Xvfb, software GL; vsync does not throttle there");
        yield return Figure.AtMost("window 540×960: frame time, 99th percentile", Num(spread.Groups[2].Value), "ms", 16);
        if (first.Success) yield return Figure.AtMost("window: process start to first drawn frame", Num(first.Groups[1].Value), "s", 1.5);
        if (alloc.Success) yield return Figure.AtMost("window: allocation per frame, drawing included", Num(alloc.Groups[1].Value), "B", 500,
            "engine, game and drawing; after the first 3 s");
    }

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"frame time median ([\d.]+) ms, 99th percentile ([\d.]+) ms")]
    private static partial Regex Spread();

    [GeneratedRegex(@"first frame drawn ([\d.]+) s after")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"([\d.]+) B allocated a frame")]
    private static partial Regex Allocation();
}
