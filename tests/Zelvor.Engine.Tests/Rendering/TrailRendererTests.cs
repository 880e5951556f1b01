/*
 * Flies an object that carries a TrailRenderer through a private Runtime and checks which points
 * the trail keeps. Fly moves the object and then runs one frame per step, so a point can be
 * recorded at each new position; Points copies the result out, oldest first. Points leave the
 * trail by age, by a full ring or by deactivation, and the tests set Time and MaxPoints so that
 * one cause acts at a time.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Rendering;

public class TrailRendererTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt = new(new TestCatalog());
    private readonly Runtime.Scope _entered;
    public TrailRendererTests() => _entered = _rt.Enter();

    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    private static TrailRenderer Trail(float time = 1f, float minDistance = 0.1f)
    {
        var t = new SceneObject("trail").AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = minDistance;
        return t;
    }

    /// <summary>
    /// The move comes before the frame, so the starting position is not recorded unless a frame ran
    /// earlier: three steps of 1 from 0 give points 1, 2 and 3.
    /// </summary>
    private void Fly(TrailRenderer t, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Transform.Position += step;
            _rt.Run(1, Dt);
        }
    }

    private static Vector3[] Points(TrailRenderer t)
    {
        var pts = new Vector3[t.PositionCount];
        t.GetPositions(pts);
        return pts;
    }

    [Fact]
    public void Records_a_point_each_time_the_object_has_moved_far_enough_oldest_first()
    {
        var t = Trail(minDistance: 0.25f);
        _rt.Run(5, Dt); // standing still: one point
        Assert.Equal(1, t.PositionCount);
        Fly(t, 10, new Vector3(0, 0.1f, 0));
        var pts = Points(t);
        // Steps of 0.1 reach the 0.25 spacing only at every third frame. The head at 1.0 is just
        // 0.1 past the last point, so it is reported by HeadPosition but not recorded.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f], pts.Select(p => MathF.Round(p.Y, 3)));
        Assert.Equal(1.0f, t.HeadPosition.Y, 4);
    }

    [Fact]
    public void Points_drop_off_the_tail_after_the_trail_time_and_stop_coming_while_not_emitting()
    {
        var t = Trail(time: 0.5f);
        Fly(t, 60, new Vector3(0.2f, 0, 0));
        // Half a second of points at 60 frames per second.
        Assert.InRange(t.PositionCount, 30, 31);
        Assert.InRange(t.GetAge(0), 0.48f, 0.5f);
        // The object ends at X = 12 and the oldest point is about 30 frames behind, so near 12 - 6
        // = 6.
        Assert.InRange(t.GetPosition(0).X, 12 - 0.2f * 31, 12 - 0.2f * 29);

        t.Emitting = false;
        // Ageing goes on without emission: ten frames take about ten points off the tail, and the
        // next thirty outlast the remainder.
        Fly(t, 10, new Vector3(0.2f, 0, 0));
        Assert.InRange(t.PositionCount, 20, 21);
        Fly(t, 30, new Vector3(0.2f, 0, 0));
        Assert.Equal(0, t.PositionCount);
    }

    [Fact]
    public void A_full_ring_gives_up_its_oldest_points()
    {
        var t = Trail(time: 100);
        t.MaxPoints = 8;
        Fly(t, 20, new Vector3(0, 1, 0));
        Assert.Equal(8, t.PositionCount);
        // Twenty steps record 1 to 20, and a ring of 8 keeps 13 to 20. The long trail time rules
        // out loss by age.
        Assert.Equal(Enumerable.Range(13, 8).Select(i => (float)i), Points(t).Select(p => p.Y));
    }

    [Fact]
    public void Rewritten_points_stay_rewritten_and_the_trail_goes_on_from_the_moved_object()
    {
        var t = Trail(time: 100);
        t.MaxPoints = 8;
        Fly(t, 12, new Vector3(0, 1, 0)); // the ring has wrapped: points 5..12
        const float offset = 20;
        for (int i = 0; i < t.PositionCount; i++)
        {
            var p = t.GetPosition(i);
            // Index 0 means the oldest point even though the ring has wrapped. Points 5..12 become
            // -15..-8, and the object is moved by the same offset so that its next steps continue
            // the line.
            t.SetPosition(i, new Vector3(p.X, p.Y - offset, p.Z));
        }
        t.Transform.Position -= new Vector3(0, offset, 0);
        Fly(t, 2, new Vector3(0, 1, 0));
        // Two new points, -7 and -6, push out the two oldest, leaving -13 to -6, which is 7..14
        // minus 20.
        Assert.Equal(Enumerable.Range(7, 8).Select(i => i - offset), Points(t).Select(p => p.Y));

        t.Translate(new Vector3(1, 0, 0));
        Assert.All(Points(t), p => Assert.Equal(1f, p.X));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Reading_or_writing_outside_the_recorded_points_throws(int index)
    {
        var t = Trail();
        Fly(t, 3, new Vector3(0, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPosition(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPosition(index, Vector3.Zero));
    }

    [Fact]
    public void Reactivation_starts_a_fresh_trail_and_a_copy_has_its_own_points()
    {
        var t = Trail(time: 100);
        Fly(t, 5, new Vector3(0, 1, 0));
        var copy = SceneObject.Instantiate(t.SceneObject).GetComponent<TrailRenderer>()!;
        Assert.Equal(0, copy.PositionCount);

        t.SceneObject.SetActive(false);
        Fly(t, 5, new Vector3(0, 1, 0)); // inactive trails record nothing
        t.SceneObject.SetActive(true);
        // Read before a frame runs, because the next frame records a point at the new position, Y
        // = 10. The copy stayed active at Y = 5 all along.
        Assert.Equal(0, t.PositionCount);
        _rt.Run(1, Dt);
        Assert.Equal(10f, t.GetPosition(0).Y);
        Assert.True(copy.PositionCount >= 1);
        Assert.Equal(5f, copy.GetPosition(0).Y);
    }

    [Fact]
    public void Width_and_colour_run_from_head_to_tail()
    {
        var t = Trail();
        t.StartWidth = 0.4f;
        t.EndWidth = 0;
        t.StartColor = Color.White;
        t.EndColor = Color.White.WithAlpha(0);
        Assert.Equal(0.2f, t.WidthAt(0.5f), 5);
        // The argument runs from 0 at the head to 1 at the tail and is clamped, so 2 gives the
        // tail width.
        Assert.Equal(0f, t.WidthAt(2f), 5);
        Assert.Equal(0.25f, t.ColorAt(0.75f).A, 5);
    }
}
