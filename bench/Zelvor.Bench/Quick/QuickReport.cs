/*
 * Runs the measurements listed in Measures one after another, gathers their figures and prints
 * them as one table on standard output. Progress goes to standard error, so the table can be
 * redirected alone. The return value is 0 whether or not the budgets are met; a missed one shows
 * as NO in its row.
 */
using System.Diagnostics;

namespace Zelvor.Bench.Quick;

/// <summary>Runs every quick measurement and prints one table with the budget beside each figure.</summary>
public static class QuickReport
{
    public static int Run(string[] args)
    {
        var figures = new List<Figure>();
        var total = Stopwatch.StartNew();
        // Set before the loop because measurements read it while they run.
        Measures.Detail = args.Contains("--detail");
        int only = Array.IndexOf(args, "--only");
        // An --only with nothing after it gives no filter, and everything runs.
        string? filter = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        foreach (var (title, measure) in Measures.All())
        {
            if (filter is not null && !title.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            Console.Error.WriteLine("measuring: " + title);
            // Measurements written as iterators do their work inside AddRange, so the try covers
            // it. Figures yielded before an exception stay, followed by a row naming the failure,
            // and the next measurement still runs.
            try { figures.AddRange(measure()); }
            catch (Exception e) { figures.Add(Figure.Missing(title, "", "failed: " + e.GetType().Name + ": " + e.Message)); }
        }
        Print(figures, Console.Out);
        Console.WriteLine($"({total.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    public static void Print(IReadOnlyList<Figure> figures, TextWriter w)
    {
        int nameW = Math.Max(6, figures.Max(f => f.Name.Length));
        w.WriteLine($"{"figure".PadRight(nameW)} | {"value",12} | {"floor",12} | {"ratio",7} | {"budget",14} | ok  | note");
        w.WriteLine(new string('-', nameW) + "-|-" + new string('-', 12) + "-|-" + new string('-', 12) + "-|-" + new string('-', 7) + "-|-" + new string('-', 14) + "-|-----|-----");
        foreach (var f in figures)
        {
            var value = (Figure.Fmt(f.Value) + " " + f.Unit).Trim();
            // A floor of NaN means there is none, and leaves both floor and ratio blank.
            var floor = double.IsNaN(f.Floor) ? "" : (Figure.Fmt(f.Floor) + " " + f.Unit).Trim();
            var ratio = double.IsNaN(f.Floor) ? "" : f.Ratio.ToString("0.00") + " ×";
            var ok = f.Met switch { true => "yes", false => "NO ", null => " - " };
            w.WriteLine($"{f.Name.PadRight(nameW)} | {value,12} | {floor,12} | {ratio,7} | {f.Budget,14} | {ok} | {f.Note}");
        }
    }
}
