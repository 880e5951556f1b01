using System.Globalization;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Autopilot;

namespace Zelvor.Tools.Courses;

/// <summary>
/// Finds where each generated level should sit on the curve: draws it at a place, flies it as the practised
/// band, and moves the place until the finish rate meets <see cref="Difficulty.TargetRate"/> with the deaths
/// spread over the level (a draw whose deaths crowd on one piece is drawn again). The autopilot must still
/// finish what is chosen.
/// </summary>
public static class CurveTuner
{
    /// <summary>One draw tried. Rate and Target: finish percent for a level, deaths per 100 units for an endless block.</summary>
    public sealed record Choice(int Level, float Curve, int Redraw, float Rate, float Target, float TopShare, bool Block = false)
    {
        /// <summary>How much too easy the draw is, in points of finish rate (a block's deaths count 40 points for their whole target).</summary>
        public float Ease => Block ? (Target - Rate) / Target * 40 : Rate - Target;
        public bool Saturated => Block ? Rate == 0 : Rate is 0 or 100;
    }

    /// <summary>Within this many points of the target a draw is kept.</summary>
    public const float Tolerance = 4;
    /// <summary>A draw with more of its deaths on one piece than this counts as one gate killing most attempts.</summary>
    public const float MaxShare = 0.5f;

    private sealed class Search(int level, bool block)
    {
        public readonly int Level = level;
        public readonly bool Block = block;
        public readonly List<Choice> Tried = new();
        public float Curve;
        public int Redraw;
        public bool Done;
    }

    public static List<Choice> Tune(CourseGenerator gen, IReadOnlyList<int> levels, IReadOnlyList<int> blocks, int jobs, int rounds, Action<string>? progress)
    {
        var searches = levels.Select(n => new Search(n, false)
        {
            Curve = Difficulty.Tuned.TryGetValue(n, out var t) ? t.Curve : Difficulty.CurveOf(n),
            Redraw = Difficulty.Tuned.TryGetValue(n, out t) ? t.Redraw : 0,
        }).Concat(blocks.Select(b => new Search(b, true) { Curve = Difficulty.ForBlock(b).Curve, Redraw = Difficulty.TunedBlocks.TryGetValue(b, out var t) ? t.Redraw : 0 })).ToList();
        var dir = Directory.CreateTempSubdirectory("zelvor-tune").FullName;
        try
        {
            for (int round = 0; round < rounds && searches.Any(s => !s.Done); round++)
            {
                var open = searches.Where(s => !s.Done).ToList();
                // a draw that lost its set piece on the way is no candidate: the next draw at the same place is
                foreach (var s in open.Where(s => !s.Block))
                    while (Difficulty.ForLevel(s.Level, s.Curve).Motif is >= 0 and var meant
                           && gen.Level(s.Level, CourseGenerator.SeedForLevel(s.Level, s.Redraw), Difficulty.ForLevel(s.Level, s.Curve)).SetPiece != meant)
                        s.Redraw++;
                var courses = open.Select(s => Candidate(gen, s, s.Curve, s.Redraw, dir)).ToList();
                var measured = HumanDifficulty.Measure(courses, [SkillBand.Practised], jobs, line => progress?.Invoke($"round {round + 1}: {line}"));
                for (int i = 0; i < open.Count; i++)
                {
                    var s = open[i];
                    var b = measured[i].Bands[0];
                    // a block is short: one piece may well hold its deaths
                    float share = b.Deaths < 5 || s.Block ? 0 : (float)b.Clusters[0].Deaths / b.Deaths;
                    var c = s.Block
                        ? new Choice(s.Level, s.Curve, s.Redraw, b.DeathsPer100, Difficulty.TargetBlockDeaths(s.Level), 0, Block: true)
                        : new Choice(s.Level, s.Curve, s.Redraw, b.Rate * 100, Difficulty.TargetRate(s.Level), share);
                    s.Tried.Add(c);
                    progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{courses[i].Name}: curve {c.Curve:0.000} draw {c.Redraw}: {c.Rate:0.00} (target {c.Target:0.00}), top cluster {share * 100:0}%"));
                    if (MathF.Abs(c.Ease) <= Tolerance * (s.Block ? 2 : 1) && share <= MaxShare) { s.Done = true; continue; }
                    Next(s, round);
                }
            }
            // the best of what was tried, as long as the autopilot finishes it
            var chosen = new List<Choice>();
            foreach (var s in searches)
            {
                Choice? pick = null;
                foreach (var c in s.Tried.OrderBy(Score))
                {
                    var course = Candidate(gen, s, c.Curve, c.Redraw, dir);
                    var r = course.Fly(new ProveRunner { Record = false }, Path.Combine(dir, "prove-" + course.Name));
                    if (r.Finished) { pick = c; break; }
                    progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"level {s.Level:00}: curve {c.Curve:0.000} draw {c.Redraw}: the autopilot {r}"));
                }
                if (pick is not null) chosen.Add(pick);
            }
            return chosen;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Draws of a block tried at its place before the nearest is moved along the curve.</summary>
    public const int BlockDraws = 8;

    private static float Score(Choice c) => MathF.Abs(c.Ease) + (c.TopShare > MaxShare ? 10 : 0);

    /// <summary>The next place to try: between the closest places above and below the target when there are both, else a step towards it; a crowded draw is drawn again.</summary>
    private static void Next(Search s, int round)
    {
        var last = s.Tried[^1];
        // a block has three rows: which features its draw brings matters more than where it sits, so a block
        // is first drawn a few times at its place, then the draw nearest its target is moved along the curve
        if (s.Block && s.Tried.Count < BlockDraws)
        {
            s.Redraw++;
            return;
        }
        if (s.Block && s.Tried.Count == BlockDraws)
        {
            // a draw too deadly eases as it moves down the curve; a nearly deathless one often stays so however
            // high it is placed (its line misses every piece), so the gentlest of the deadly draws goes first
            var nearest = s.Tried.Where(c => c.Rate > c.Target).MinBy(c => c.Rate)
                ?? s.Tried.MinBy(c => MathF.Abs(MathF.Log((c.Rate + 0.02f) / c.Target)))!;
            s.Redraw = nearest.Redraw;
            last = nearest;
        }
        if (MathF.Abs(last.Ease) <= Tolerance && last.TopShare > MaxShare)
        {
            s.Redraw++;
            return;
        }
        var same = s.Tried.Where(c => c.Redraw == s.Redraw).ToList();
        var easy = same.Where(c => c.Ease > 0).MaxBy(c => c.Curve);
        var hard = same.Where(c => c.Ease < 0).MinBy(c => c.Curve);
        if (easy is not null && hard is not null)
        {
            // along the line between them, kept off their ends
            float k = Math.Clamp(easy.Ease / (easy.Ease - hard.Ease), 0.2f, 0.8f);
            s.Curve = easy.Curve + (hard.Curve - easy.Curve) * k;
            if (MathF.Abs(hard.Curve - easy.Curve) < 0.01f) { s.Redraw++; s.Curve = (easy.Curve + hard.Curve) / 2; }
        }
        else
        {
            float err = last.Ease;
            // about a hundredth of the curve per point to go, at least a few hundredths
            float step = last.Saturated ? 0.2f : Math.Clamp(MathF.Abs(err) * 0.008f, 0.03f, 0.3f);
            s.Curve = Math.Clamp(s.Curve + MathF.Sign(err) * step, -0.5f, 1.4f);
        }
    }

    /// <summary>A level or block drawn at a place on the curve, written and read back as the game would load it.</summary>
    private static HumanDifficulty.Course Candidate(CourseGenerator gen, Search s, float curve, int redraw, string dir)
    {
        var draft = s.Block
            ? gen.Block(s.Level, CourseGenerator.SeedForBlock(s.Level, redraw), Difficulty.ForBlock(s.Level, curve))
            : gen.Level(s.Level, CourseGenerator.SeedForLevel(s.Level, redraw), Difficulty.ForLevel(s.Level, curve));
        string name = string.Create(CultureInfo.InvariantCulture, $"{(s.Block ? "block" : "level")}{s.Level:00}-{curve:0.0000}-{redraw}");
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, CourseFileMapping.ToCompactJson(CourseFileMapping.ToCourseFile(draft)));
        var file = CourseFile.Load(path);
        var flown = CourseFileMapping.ToDraft(file);
        if (s.Block) return HumanDifficulty.Block(s.Level, flown) with { Name = name };
        int level = s.Level;
        return new HumanDifficulty.Course(name, flown, flown.Start.Y, flown.FinishY, (runner, d) => runner.FlyCourse(file, level, d));
    }

    /// <summary>The chosen places as the entries of <see cref="Difficulty.Tuned"/> and <see cref="Difficulty.TunedBlocks"/>.</summary>
    public static string AsCode(IEnumerable<Choice> choices) => string.Join("\n", choices.OrderBy(c => c.Block).ThenBy(c => c.Level).Select(c => c.Block
        ? string.Create(CultureInfo.InvariantCulture, $"        [{c.Level}] = ({c.Curve:0.0000}f, {c.Redraw}), // block: {c.Rate:0.00} deaths per 100 u for {c.Target:0.00}")
        : string.Create(CultureInfo.InvariantCulture, $"        [{c.Level}] = ({c.Curve:0.0000}f, {c.Redraw}), // {c.Rate:0}% for {c.Target:0}%")));
}
