using System.Numerics;
using Zelvor.Tools.Autopilot;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

public class HumanPilotTests
{
    // a shaft whose line swings side to side, so the pilot has to steer all the way up
    private static LinePlanner.Line Zigzag()
    {
        var xs = Enumerable.Range(0, 400).Select(i => 1.5f * MathF.Sin(i * LinePlanner.Step / 6f)).ToArray();
        return new LinePlanner.Line(0, xs, 3, 0, xs.Select(x => (x - 1.5f, x + 1.5f)).ToArray());
    }

    /// <summary>Flies the rocket's copy with a human pilot: the finger each frame from the launch at t = 1.</summary>
    private static List<(float T, Hold Hold)> Fly(SkillBand band, int seed)
    {
        var model = FlightSimulator.DefaultRocket;
        var pilot = new Pilot(Zigzag(), model) { ShortestHold = band.ShortestTap };
        var human = new HumanPilot(pilot, band, seed);
        human.Launched(1, ProveRunner.SteeringLock);
        Vector2 p = new(0, 5), v = Vector2.Zero, fd = new(0, 1);
        float rot = 0, thrust = model.MinSpeed, dt = 1 / 60f;
        var fingers = new List<(float, Hold)>();
        for (int f = 60; f < 60 + 8 * 60; f++)
        {
            float t = f * dt;
            var hold = human.Frame(t, p, v, rot, null);
            fingers.Add((t, hold));
            var h = t < 1 + ProveRunner.SteeringLock ? Hold.None : hold;
            pilot.Predict(ref p, ref v, ref rot, ref fd, ref thrust, dt, _ => h);
            pilot.Observe(dt, rot, v);
        }
        return fingers;
    }

    public static TheoryData<string> Bands => new(SkillBand.All.Select(b => b.Name));

    [Theory, MemberData(nameof(Bands))]
    public void A_person_presses_late_never_shorter_than_a_tap_and_not_before_the_steering_works(string name)
    {
        var band = SkillBand.Named(name)!;
        var fingers = Fly(band, seed: 3);
        var changes = fingers.Where((f, i) => i > 0 && f.Hold != fingers[i - 1].Hold).ToList();
        Assert.True(changes.Count >= 6, "the zigzag needs steering: " + changes.Count + " changes");
        Assert.DoesNotContain(fingers, f => f.Hold != Hold.None && f.T < 1 + ProveRunner.SteeringLock - 1e-3f);
        // the finger moves only a reaction time after a decision (decisions a period apart from the first,
        // which lands as the lock ends), or later when a tap is not over yet; decisions and presses fall on frames, so up to two late
        float first = 1 + ProveRunner.SteeringLock;
        foreach (var (t, _) in changes)
        {
            float k = (t - first) / band.Period;
            float late = (k - MathF.Floor(k)) * band.Period;
            bool onGrid = late < 2 / 60f + 1e-3f || band.Period - late < 1e-3f;
            Assert.True(onGrid || changes.Any(c => c.T < t && c.Hold != Hold.None && t - (c.T + band.ShortestTap) is > -1e-3f and < 2 / 60f + 1e-3f),
                $"{band.Name}: the finger moved at {t:0.000}, off its decisions");
        }
        // every press lasts at least the shortest tap
        for (int i = 0; i + 1 < changes.Count; i++)
            if (changes[i].Hold != Hold.None)
                Assert.True(changes[i + 1].T - changes[i].T >= band.ShortestTap - 1 / 60f - 1e-3f, $"{band.Name}: a press of {changes[i + 1].T - changes[i].T:0.000} s");
        // the eyes are the attempt's own: the same seed sees the same, another seed otherwise
        Assert.Equal(fingers, Fly(band, seed: 3));
        Assert.NotEqual(fingers, Fly(band, seed: 4));
    }
}
