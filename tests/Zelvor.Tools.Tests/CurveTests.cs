using System.Globalization;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

/// <summary>The curve as the committed table has it (another test keeps the table what the tool makes).</summary>
public class CurveTests
{
    private sealed record Row(int Level, float Beginner, float Practised, float Expert, float PractisedPer100, string Deaths);

    private static readonly Lazy<List<Row>> Levels = new(() =>
    {
        var text = File.ReadAllText(CourseCommands.DifficultyTablePath);
        var people = text[text.IndexOf(HumanDifficulty.Heading, StringComparison.Ordinal)..];
        return people.Split('\n').Where(l => l.StartsWith("| level ", StringComparison.Ordinal)).Select(l =>
        {
            var c = l.Split('|', StringSplitOptions.TrimEntries);
            float F(int i) => float.Parse(c[i], CultureInfo.InvariantCulture);
            return new Row(int.Parse(c[1][6..], CultureInfo.InvariantCulture), F(2), F(3), F(4), F(5), c[7]);
        }).ToList();
    });

    [Fact]
    public void The_practised_band_falls_smoothly_from_level_1_to_level_50_with_a_relief_at_each_group()
    {
        var rows = Levels.Value;
        Assert.Equal(Enumerable.Range(1, 50), rows.Select(r => r.Level));
        var rate = rows.Select(r => (double)r.Practised).ToArray();
        Assert.True(rate[0] >= 95, "level 1: " + rate[0]);
        Assert.InRange(rate[49], 5, 20);
        // a cubic fitted to the fifty rates: no level stands out of it by more than 12 points
        var fit = Cubic(rate);
        for (int i = 0; i < 50; i++)
            Assert.True(Math.Abs(rate[i] - fit(i)) <= 12, $"level {i + 1}: {rate[i]}% against the curve's {fit(i):0}%");
        for (int g = 1; g < 5; g++)
        {
            Assert.True(rate[g * 10] > rate[g * 10 - 1], $"level {g * 10 + 1} is no relief after level {g * 10}");
            Assert.True(rate[g * 10 + 9] < rate[g * 10], $"group {g} does not climb");
        }
    }

    private static readonly Lazy<Dictionary<int, float>> BlockDeaths = new(() =>
    {
        var text = File.ReadAllText(CourseCommands.DifficultyTablePath);
        var people = text[text.IndexOf(HumanDifficulty.Heading, StringComparison.Ordinal)..];
        return people.Split('\n').Where(l => l.StartsWith("| block ", StringComparison.Ordinal)).Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .ToDictionary(c => int.Parse(c[1][6..], CultureInfo.InvariantCulture), c => float.Parse(c[3], CultureInfo.InvariantCulture));
    });

    [Fact]
    public void The_endless_blocks_start_as_deadly_as_level_10_and_climb_past_level_50_without_a_wall()
    {
        var d = BlockDeaths.Value;
        Assert.Equal(Enumerable.Range(2, 57), d.Keys.Order());
        float level10 = Levels.Value[9].PractisedPer100, level50 = Levels.Value[49].PractisedPer100;
        Assert.InRange(d[2], level10 / 2, level10 * 2);
        // the last ten blocks together are deadlier than level 50, the first ten gentler than the last ten
        Assert.True(Enumerable.Range(49, 10).Average(b => d[b]) > level50, "the last blocks are no harder than level 50");
        Assert.True(Enumerable.Range(2, 10).Average(b => d[b]) < Enumerable.Range(49, 10).Average(b => d[b]));
        // no block more than twice as deadly as a neighbour, either way: neither a wall nor a deathless dip
        // in the climb (a few hundredths are the measure's grain)
        for (int b = 2; b < 58; b++)
        {
            float lo = MathF.Min(d[b], d[b + 1]), hi = MathF.Max(d[b], d[b + 1]);
            Assert.True(hi <= 2 * lo + 0.05f, $"blocks {b} and {b + 1}: {d[b]} and {d[b + 1]} deaths per 100 units");
        }
    }

    [Fact]
    public void The_bands_agree_on_the_order_and_deaths_spread_over_each_generated_level()
    {
        var rows = Levels.Value;
        // expert and practised rank the levels alike; a beginner is measured where it finishes anything
        Assert.True(Spearman(rows.Select(r => r.Practised), rows.Select(r => r.Expert)) > 0.8);
        var early = rows.Take(20).ToList();
        Assert.True(Spearman(early.Select(r => r.Practised), early.Select(r => r.Beginner)) > 0.5);
        // a level easy for one band and a wall for another says why
        Assert.DoesNotContain(HumanDifficulty.NoReason, File.ReadAllText(CourseCommands.DifficultyTablePath));
        foreach (var r in rows.Where(r => !CourseCommands.HandBuiltLevels.Contains(r.Level) && r.Practised <= 90))
        {
            int share = int.Parse(r.Deaths[..r.Deaths.IndexOf('%')], CultureInfo.InvariantCulture);
            Assert.True(share <= 50, $"level {r.Level}: {share}% of the deaths on one piece");
        }
    }

    private static Func<int, double> Cubic(double[] y)
    {
        // least squares on x in [0, 1] by the normal equations (4 × 4, solved by elimination)
        int n = y.Length;
        var a = new double[4, 5];
        for (int i = 0; i < n; i++)
        {
            double x = i / (n - 1.0);
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++) a[r, c] += Math.Pow(x, r + c);
                a[r, 4] += Math.Pow(x, r) * y[i];
            }
        }
        for (int p = 0; p < 4; p++)
            for (int r = 0; r < 4; r++)
            {
                if (r == p) continue;
                double f = a[r, p] / a[p, p];
                for (int c = p; c < 5; c++) a[r, c] -= f * a[p, c];
            }
        var k = Enumerable.Range(0, 4).Select(r => a[r, 4] / a[r, r]).ToArray();
        return i => { double x = i / (n - 1.0); return k[0] + k[1] * x + k[2] * x * x + k[3] * x * x * x; };
    }

    private static double Spearman(IEnumerable<float> a, IEnumerable<float> b)
    {
        static double[] Ranks(float[] v)
        {
            var order = v.Select((x, i) => (x, i)).OrderBy(t => t.x).ToArray();
            var r = new double[v.Length];
            for (int i = 0; i < order.Length;)
            {
                int j = i;
                while (j + 1 < order.Length && order[j + 1].x == order[i].x) j++;
                for (int k = i; k <= j; k++) r[order[k].i] = (i + j) / 2.0;
                i = j + 1;
            }
            return r;
        }
        double[] ra = Ranks(a.ToArray()), rb = Ranks(b.ToArray());
        double ma = ra.Average(), mb = rb.Average();
        double cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        return cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(y => (y - mb) * (y - mb)));
    }
}
