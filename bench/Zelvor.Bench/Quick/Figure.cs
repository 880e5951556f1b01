namespace Zelvor.Bench.Quick;

/// <summary>
/// One measured figure and the budget it is held to. A figure with a floor (what the libraries alone
/// cost for the same work, measured in the same run) is held to its ratio to that floor.
/// </summary>
public sealed record Figure(string Name, double Value, string Unit, string Budget, bool? Met, string Note = "")
{
    public double Floor { get; init; } = double.NaN;

    public double Ratio => Value / Floor;

    public static Figure AtMost(string name, double value, string unit, double limit, string note = "") =>
        new(name, value, unit, "≤ " + Fmt(limit) + " " + unit, value <= limit, note);

    public static Figure AtLeast(string name, double value, string unit, double limit, string note = "") =>
        new(name, value, unit, "≥ " + Fmt(limit) + " " + unit, value >= limit, note);

    /// <summary>Held to at most <paramref name="maxRatio"/> times its floor.</summary>
    public static Figure AgainstFloor(string name, double value, double floor, string unit, double maxRatio, string note = "") =>
        new(name, value, unit, "≤ " + Fmt(maxRatio) + " ×", value / floor <= maxRatio, note) { Floor = floor };

    /// <summary>Shown beside its floor and held to an absolute limit (where the ratio is not the goal).</summary>
    public static Figure AtMostBesideFloor(string name, double value, double floor, string unit, double limit, string note = "") =>
        AtMost(name, value, unit, limit, note) with { Floor = floor };

    public static Figure Info(string name, double value, string unit, string note = "") =>
        new(name, value, unit, "—", null, note);

    public static Figure Missing(string name, string budget, string why) =>
        new(name, double.NaN, "", budget, null, why);

    public static string Fmt(double v) =>
        double.IsNaN(v) ? "n/a" : Math.Abs(v) >= 100 ? v.ToString("0") : Math.Abs(v) >= 10 ? v.ToString("0.0") : v.ToString("0.###");
}
