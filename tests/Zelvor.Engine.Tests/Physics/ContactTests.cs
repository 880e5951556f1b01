/*
 * Runs small physics scenes and compares the contact hooks that objects receive with exact lists
 * of lines. A test builds objects with the static helpers of PhysicsScene, adds a ContactLog to
 * those whose hooks matter, advances with Steps, then reads the log. Nothing is reported between
 * steps, so changes to transforms, colliders or activity are followed by a step before the log is
 * checked. Many positions and step counts are chosen so that shapes just reach or just miss each
 * other; change them together.
 */
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Engine.Tests.Physics.PhysicsScene;

namespace Zelvor.Engine.Tests.Physics;

public class ContactTests : IDisposable
{
    private readonly PhysicsScene _s = new();
    public void Dispose() => _s.Dispose();

    public static TheoryData<string> Floors => new() { "box", "polygon", "edge", "chain" };

    /// <summary>
    /// All four floors have their top at y = 0.5, so a ball of radius 0.5 comes to rest at y = 1
    /// and touches at y = 0.5 whichever kind is used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floors))]
    public void A_ball_dropped_on_a_floor_gets_one_collision_begin_with_the_normal_toward_each_receiver(string kind)
    {
        var floor = At("floor", 0, 0);
        switch (kind)
        {
            case "box": Box(floor, 4, 1); break;
            case "polygon": floor.AddComponent<PolygonCollider2D>().Points = [new(-2, -0.5f), new(2, -0.5f), new(1.5f, 0.5f), new(-1.5f, 0.5f)]; break;
            case "edge": floor.AddComponent<EdgeCollider2D>().Points = [new(-2, 0.5f), new(2, 0.5f)]; break;
            // The middle point lies right under the ball, which lands on the joint of two segments
            // and must still get a single begin.
            case "chain": floor.AddComponent<EdgeCollider2D>().Points = [new(-2, 0.5f), new(0, 0.5f), new(2, 0.5f)]; break;
        }
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = At("ball", 0, 3);
        Circle(ball, 0.5f);
        Body(ball);
        var log = ball.AddComponent<ContactLog>();

        _s.Steps(150);

        Assert.Equal(["collide floor"], log.Lines);
        Assert.Equal(["collide ball"], floorLog.Lines);
        var hit = log.Collisions[0];
        // OtherCollider is the receiver's own collider; Collider, which the log names, is the one
        // it met.
        Assert.Same(ball.GetComponent<Collider2D>(), hit.OtherCollider);
        Assert.Equal(0f, hit.GetContact(0).Normal.X, 3);
        Assert.Equal(1f, hit.GetContact(0).Normal.Y, 3);
        Assert.Equal(0.5f, hit.GetContact(0).Point.Y, 1);
        // Each receiver gets the normal pointing toward itself: up for the ball, down for the
        // floor.
        Assert.Equal(-1f, floorLog.Collisions[0].GetContact(0).Normal.Y, 3);
        // The ball moves down yet the value is positive, so it is the other side's velocity as
        // seen from the receiver.
        Assert.True(hit.RelativeVelocity.Y > 1, "the ball was falling onto the floor");
        Assert.Equal(1f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_sensor_reports_begin_then_stay_every_step_then_end_once_to_both_sides()
    {
        var zone = At("zone", 0, 0);
        Box(zone, 2, 1, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = At("ball", 0, -3);
        Circle(ball, 0.25f);
        Body(ball, gravityScale: 0, velocity: new Vector2(0, 5));
        var ballLog = ball.AddComponent<ContactLog>();

        // At 0.1 m per step the ball goes from y = -3 to about 5, well past 0.75, where it leaves
        // the zone.
        _s.Steps(80);

        // Overlap spans 1.5 m at 0.1 m per step: 15 steps inside, the first of them is the begin.
        var folded = zoneLog.Folded();
        Assert.Equal(3, folded.Count);
        Assert.Equal("begin ball", folded[0]);
        // Fifteen steps inside less the begin make 14 stays; one more or less is allowed for where
        // the step boundaries fall.
        Assert.Matches(@"^stay ball\*1[3-5]$", folded[1]);
        Assert.Equal("end ball", folded[2]);
        Assert.Equal(["begin zone", folded[1].Replace("ball", "zone"), "end zone"], ballLog.Folded());
        // A sensor must not slow what passes through it.
        Assert.Equal(5f, ball.GetComponent<RigidBody2D>()!.Velocity.Y, 3);
    }

    [Fact]
    public void A_child_trigger_of_a_moving_body_reports_to_the_child_and_to_the_body_object()
    {
        var rocket = At("rocket", 0, -3);
        Circle(rocket, 0.2f);
        var rb = Body(rocket, gravityScale: 0, velocity: new Vector2(0, 5));
        var rocketLog = rocket.AddComponent<ContactLog>();
        var spark = At("SparkController", 0, -3, rocket);
        // The area reaches x = 1.5 and overlaps the wall, which spans 1.0 to 1.4. The rocket's own
        // circle reaches only 0.2, so whatever the rocket logs comes from the child's trigger.
        var area = Box(spark, 3, 1, trigger: true);
        var sparkLog = spark.AddComponent<ContactLog>();
        var wall = At("wall", 1.2f, 0);
        Box(wall, 0.4f, 1);

        _s.Steps(80);

        Assert.Same(rb, area.AttachedBody);
        Assert.Null(wall.GetComponent<Collider2D>()!.AttachedBody);
        Assert.Equal("begin wall", sparkLog.Lines[0]);
        Assert.Equal("end wall", sparkLog.Lines[^1]);
        Assert.Equal(sparkLog.Lines, rocketLog.Lines);
        // The area overlaps the rocket's circle all the time, but colliders of one body do not
        // report each other.
        Assert.DoesNotContain(sparkLog.Lines, l => l.Contains("rocket"));
        // Overlapping the wall with a trigger must not push the rocket sideways.
        Assert.Equal(0f, rocket.Transform.Position.X, 4);
    }

    [Fact]
    public void Triggers_meet_triggers_when_one_body_is_dynamic_but_two_static_triggers_never_meet()
    {
        var finish = At("finish", 0, 0);
        Box(finish, 4, 1, trigger: true);
        var finishLog = finish.AddComponent<ContactLog>();
        // This one overlaps the finish from the first step, but neither has a rigid body, so no
        // begin is expected.
        var other = At("other static", 0, 0);
        Box(other, 1, 1, trigger: true);
        var spark = At("spark", 0, -2);
        Circle(spark, 0.5f, trigger: true);
        Body(spark, gravityScale: 0, velocity: new Vector2(0, 5));

        // Twenty steps bring the spark from y = -2 to about 0, still inside the finish, which it
        // first touches near y = -1.
        _s.Steps(20);

        Assert.Equal("begin spark", finishLog.Lines[0]);
        Assert.DoesNotContain(finishLog.Lines, l => l.Contains("other"));
    }

    /// <summary>
    /// Three ways out of the world must each give one end. For the two that can be undone, coming
    /// back must count as a new contact.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    public void Leaving_the_world_ends_a_trigger_contact_once(string how)
    {
        var zone = At("zone", 0, 0);
        Box(zone, 4, 4, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = At("ball", 0, 0);
        var col = Circle(ball, 0.5f);
        Body(ball, gravityScale: 0);
        _s.Steps(3);
        Assert.Equal(["begin ball", "stay ball*2"], zoneLog.Folded());
        // Cleared so that the lines checked below come from the removal alone.
        zoneLog.Lines.Clear();

        switch (how)
        {
            case "deactivate": ball.SetActive(false); break;
            case "disable collider": col.Enabled = false; break;
            case "destroy": SceneObject.Destroy(ball); break;
        }
        _s.Steps(3);

        // A destruction waits for the end of the frame, so that frame's step may still report a stay.
        Assert.Equal(["end ball"], zoneLog.Lines.Where(l => !l.StartsWith("stay")));
        // The end must also be the last line: no stay may follow it.
        Assert.Equal("end ball", zoneLog.Lines[^1]);
        // A disabled collider leaves its rigid body in the world, without shapes.
        Assert.Equal(how == "disable collider" ? 2 : 1, _s.World.BodyCount);
        // A destroyed ball cannot be brought back, so the return is tested for the other two ways
        // only.
        if (how == "destroy") return;

        zoneLog.Lines.Clear();
        if (how == "deactivate") ball.SetActive(true); else col.Enabled = true;
        _s.Steps(1);
        // The step that starts the contact again reports a begin and no stay.
        Assert.Equal(["begin ball"], zoneLog.Lines);
    }

    [Fact]
    public void Stays_come_in_the_order_pairs_began_and_a_pair_that_ends_and_begins_again_goes_last()
    {
        var zone = At("zone", 0, 0);
        Box(zone, 10, 10, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        SceneObject Ball(string name)
        {
            // The zone reaches x = 5, so at x = 20 all three start outside it and none begins
            // early.
            var o = At(name, 20, 0);
            Circle(o, 0.5f);
            Body(o, gravityScale: 0);
            return o;
        }
        var a = Ball("a");
        var b = Ball("b");
        // a concave outline is two fixtures, still one pair
        var c = At("c", 20, 0);
        c.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(1, 1), new(0.5f, 0.2f), new(0, 1)];
        Body(c, gravityScale: 0);
        _s.Steps(1);

        // The order b, a, c differs from the order of creation, so the log shows the order of
        // arrival and not of construction. The step after each move gives each pair a begin of its
        // own.
        foreach (var o in (SceneObject[])[b, a, c])
        {
            // The first letter sets the place: b goes to x = 0, a to -3 and c to 3, all inside the
            // zone.
            o.Transform.Position = new Vector3(3 * (o.Name[0] - 'b'), 0, 0);
            _s.Steps(1);
        }
        Assert.Equal(3, _s.World.TouchingPairCount);
        b.Transform.Position = new Vector3(20, 0, 0);
        _s.Steps(1);
        Assert.Equal(2, _s.World.TouchingPairCount);
        b.Transform.Position = new Vector3(0, 3, 0);
        // The first step begins b again; the second is needed to get a stay from all three pairs.
        _s.Steps(2);

        Assert.Equal(["begin b", "begin a", "begin c", "end b", "begin b"], zoneLog.Lines.Where(l => !l.StartsWith("stay")).ToList());
        // Before leaving, b was the oldest pair; having begun again it comes after a and c.
        Assert.Equal(["stay a", "stay c", "stay b"], zoneLog.Lines[^3..]);
        Assert.Equal(3, _s.World.TouchingPairCount);
    }

    /// <summary>
    /// A begin hook deactivates one body, moves another and builds a third. The step must finish
    /// its hooks first, then take these changes in without logging anything but Info.
    /// </summary>
    [Fact]
    public void Bodies_created_moved_and_removed_inside_contact_hooks_take_effect_after_the_hooks()
    {
        var sink = new MemoryLogSink();
        _s.Rt.AddLogSink(sink);
        try
        {
            var zone = At("zone", 0, 0);
            Box(zone, 2, 2, trigger: true);
            var zoneLog = zone.AddComponent<ContactLog>();
            var a = At("a", 0, -1.5f);
            Circle(a, 0.5f);
            Body(a, gravityScale: 0, velocity: new Vector2(0, 5));
            var b = At("b", 3, 0);
            Circle(b, 0.5f);
            Body(b, gravityScale: 0);
            SceneObject? spawned = null;
            zoneLog.OnBegin = other =>
            {
                // The begins of b and of the spawned ball call this hook too; without the check
                // each would spawn a further ball.
                if (other.Name != "a") return;
                other.SceneObject.SetActive(false);
                b.Transform.Position = new Vector3(0, 0, 0);
                spawned = At("spawned", 0, 0.5f);
                Circle(spawned, 0.5f);
                Body(spawned, gravityScale: 0);
            };

            _s.Steps(6);

            Assert.DoesNotContain(sink.Snapshot(), l => l.Level != LogLevel.Info);
            // The end of a comes before the begins its hook caused.
            Assert.Equal(["begin a", "end a", "begin b", "begin spawned"], zoneLog.Lines.Where(l => !l.StartsWith("stay")).ToList());
            Assert.Contains("stay spawned", zoneLog.Lines);
            // The zone, b and the spawned ball remain; the deactivated ball has left the world.
            Assert.Equal(3, _s.World.BodyCount);
        }
        finally { _s.Rt.RemoveLogSink(sink); }
    }

    [Fact]
    public void A_plain_collider_follows_its_transform_and_its_parents_moves_and_wakes_what_it_reaches()
    {
        var ball = At("ball", 0, 0);
        Circle(ball, 0.3f);
        Body(ball, gravityScale: 0);
        var ballLog = ball.AddComponent<ContactLog>();
        var mover = At("mover", 0, 2);
        var bar = At("bar", 0, 2, mover);
        var barCol = Box(bar, 4, 0.2f);
        bar.Tag = "DestroyOnCollision";
        var arm = At("arm", 6, 0);
        var armCol = Box(arm, 0.2f, 4, trigger: true);
        // The bar at y = 2 and the upright arm at x = 6 are both out of the ball's reach, so it
        // can fall asleep untouched.
        _s.Steps(40);
        Assert.False(ball.GetComponent<RigidBody2D>()!.IsAwake);   // a still body falls asleep
        Assert.Empty(ballLog.Lines);

        arm.Transform.Rotation = 90;                          // arm now horizontal, reaching x 4..8
        arm.Transform.Position = new Vector3(2.2f, 0, 0);     // and its left end over the ball
        _s.Steps(1);
        // The arm's left end is at 2.2 - 2 = 0.2, inside the ball's radius of 0.3. The ball was
        // asleep, so this begin shows that the moved collider woke it.
        Assert.Equal(["begin arm"], ballLog.Lines);

        mover.Transform.Position = new Vector3(0, 0, 0);    // bar now at y = 0
        _s.Steps(1);
        // Only the parent was moved, yet the bar arrives with it. Within that step the new
        // collision is logged before the stay of the older pair.
        Assert.Equal(["begin arm", "collide bar", "stay arm"], ballLog.Lines);
        Assert.Equal(new Vector2(0, 0), barCol.Bounds.Center);
        // The arm was 0.2 wide and 4 high; after the quarter turn its bounds are 4 wide.
        Assert.Equal(4f, armCol.Bounds.Size.X, 4);
    }

    // a piece moved by code far from every moving body waits in the library where it was; it must never be met
    // there, and must be met where its transform has it as soon as a body comes near
    [Fact]
    public void A_plain_collider_moved_far_from_every_body_is_met_only_where_it_stands()
    {
        var ball = At("ball", 0, 0);
        Circle(ball, 0.3f);
        var body = Body(ball, gravityScale: 0);
        var ballLog = ball.AddComponent<ContactLog>();
        var mover = At("mover", 0, 50);
        Box(mover, 2, 0.5f);
        _s.Steps(2);
        var host = mover.Transform.PhysicsHost!;

        mover.Transform.Position = new Vector3(0, 40, 0);
        _s.Steps(1);
        Assert.Equal(50f, host.Body.Position.Y);            // parked: nothing could reach it

        ball.Transform.Position = new Vector3(0, 49, 0);    // into where the library held it
        body.Velocity = new Vector2(0, 2);
        // At 2 m/s the ball climbs 0.04 m per step, so 40 steps take it from y = 49 to about 50.6.
        // Had it met the mover at its parked place, it would have stopped near 49.45.
        _s.Steps(40);
        Assert.True(ball.Transform.Position.Y > 50.5f);
        Assert.Empty(ballLog.Lines);

        // The gap is 1.5 less the mover's half height 0.25 and the radius 0.3, so 0.95 m. The 1.6
        // m the ball can cover in 40 steps is enough to close it.
        mover.Transform.Position = new Vector3(0, ball.Transform.Position.Y + 1.5f, 0);
        _s.Steps(40);
        Assert.Equal(["collide mover"], ballLog.Lines);
    }

    // a turning plain collider is only looked at again for what can reshape it: a new scale on it or above it,
    // or a new parent; each must still reach the library's shapes after many turns were taken as plain moves
    [Theory]
    [InlineData("itself scaled")]
    [InlineData("parent scaled")]
    [InlineData("parent scaled unevenly")]
    public void A_turning_plain_collider_rescaled_later_reaches_with_its_new_size(string how)
    {
        var ball = At("ball", 0, 3);
        Circle(ball, 0.3f);
        Body(ball, gravityScale: 0);
        var ballLog = ball.AddComponent<ContactLog>();
        var arm = At("arm", 0, 0);
        var bar = At("bar", 0, 0, arm);
        Box(bar, 1, 1);
        // Thirty turns of 12° make a full circle. A corner of the unit box reaches only 0.71 from
        // its centre and the ball's underside is at 2.7, so nothing touches yet.
        for (int i = 0; i < 30; i++)
        {
            bar.Transform.LocalRotation += 12;
            _s.Steps(1);
        }
        Assert.Empty(ballLog.Lines);
        switch (how)
        {
            // Six times the size gives a half height of 3, which reaches past 2.7.
            case "itself scaled": bar.Transform.LocalScale = new Vector3(6, 6, 1); break;
            case "parent scaled": arm.Transform.LocalScale = new Vector3(6, 6, 1); break;
            case "parent scaled unevenly": arm.Transform.LocalScale = new Vector3(1, 6, 1); break;
        }
        // The scale arrives together with one more turn, so the step must notice the new size and
        // not treat the change as another plain turn.
        bar.Transform.LocalRotation += 12;
        _s.Steps(2);
        Assert.Equal("collide bar", Assert.Single(ballLog.Lines));
    }

    /// <summary>
    /// A collider without a rigid body has a body of its own in the world. Under a parent that has
    /// one, it must give that up and attach to the parent's, even after many plain turns.
    /// </summary>
    [Fact]
    public void A_turning_plain_collider_put_under_a_body_joins_that_body()
    {
        var bar = At("bar", 0, 0);
        var box = Box(bar, 1, 1);
        var carrier = At("carrier", 5, 0);
        Body(carrier, gravityScale: 0);
        Circle(carrier, 0.2f);
        for (int i = 0; i < 20; i++)
        {
            bar.Transform.LocalRotation += 12;
            _s.Steps(1);
        }
        // One body for the bar alone and one for the carrier.
        Assert.Equal(2, _s.World.BodyCount);
        bar.Transform.SetParent(carrier.Transform);
        bar.Transform.LocalRotation += 12;
        _s.Steps(1);
        Assert.Equal(1, _s.World.BodyCount);
        Assert.Same(carrier.GetComponent<RigidBody2D>(), box.AttachedBody);
    }
}
