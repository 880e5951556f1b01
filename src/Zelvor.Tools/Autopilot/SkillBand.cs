using System.Globalization;

namespace Zelvor.Tools.Autopilot;

/// <summary>
/// How well a person plays, for the human pilot: how often they decide, how late their decision reaches the
/// finger, how well they see where the rocket is and where its nose points, and how short a tap they can make.
/// </summary>
/// <param name="Period">seconds between two decisions</param>
/// <param name="Delay">seconds from seeing to the finger moving</param>
/// <param name="PositionNoise">standard deviation of the seen position (units, each axis)</param>
/// <param name="AngleNoise">standard deviation of the seen nose angle (degrees)</param>
/// <param name="ShortestTap">the shortest press the finger makes (seconds)</param>
public sealed record SkillBand(string Name, float Period, float Delay, float PositionNoise, float AngleNoise, float ShortestTap)
{
    public static readonly SkillBand Beginner = new("beginner", 0.12f, 0.25f, 0.15f, 4.5f, 0.12f);
    public static readonly SkillBand Practised = new("practised", 0.10f, 0.20f, 0.10f, 3f, 0.10f);
    public static readonly SkillBand Expert = new("expert", 0.06f, 0.14f, 0.05f, 1.5f, 0.07f);

    /// <summary>The bands in order of skill.</summary>
    public static readonly IReadOnlyList<SkillBand> All = [Beginner, Practised, Expert];

    public static SkillBand? Named(string name) => All.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: decides every {Period * 1000:0} ms, acts {Delay * 1000:0} ms later, sees ±{PositionNoise:0.00} units and ±{AngleNoise:0.#}°, taps at least {ShortestTap * 1000:0} ms");
}
