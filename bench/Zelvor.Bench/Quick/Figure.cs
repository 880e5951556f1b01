namespace Zelvor.Bench.Quick;

/// <summary>One measured figure and the budget it is held to.</summary>
public sealed record Figure(string Name, double Value, string Unit, string Budget, bool? Met, string Note = "")
{
    public static Figure AtMost(string name, double value, string unit, double limit, string note = "") =>
        new(name, value, unit, "≤ " + Fmt(limit) + " " + unit, value <= limit, note);

    public static Figure AtLeast(string name, double value, string unit, double limit, string note = "") =>
        new(name, value, unit, "≥ " + Fmt(limit) + " " + unit, value >= limit, note);

    public static Figure Info(string name, double value, string unit, string note = "") =>
        new(name, value, unit, "—", null, note);

    public static Figure Missing(string name, string budget, string why) =>
        new(name, double.NaN, "", budget, null, why);

    public static string Fmt(double v) =>
        double.IsNaN(v) ? "n/a" : Math.Abs(v) >= 100 ? v.ToString("0") : Math.Abs(v) >= 10 ? v.ToString("0.0") : v.ToString("0.###");
}
