/*
 * Follows a Sparks run from first contact to payout. Build makes a scene with a level, a trigger
 * area of radius 1 and tagged bars; the tests then step frames and read the counters, the label
 * and the effect. Points gather on Sparks while an obstacle overlaps the area and reach
 * LevelManager when the contact ends. Build must come first in a test, since it fills _sparks and
 * _level.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Tests.Flight;

public class SparksTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    private Sparks _sparks = null!;
    private LevelManager _level = null!;

    private static SceneObject Obstacle(string tag, Vector2 at, Vector2 size)
    {
        // The tag also serves as the name, which is how the tests find an obstacle again with
        // SceneObject.Find.
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    /// <summary>A detection area of radius 1 at the origin (on a weightless body, as on the rocket) and the obstacles.</summary>
    private void Build(float wallMultiplier, float deadlyMultiplier, params (string Tag, Vector2 At)[] obstacles)
    {
        // The callback runs during Load(1) below, so _level and _sparks are set only once Build
        // returns.
        _game.Scene(1, _ =>
        {
            _level = new SceneObject("LevelManager").AddComponent<LevelManager>();
            _level.pointsLabel = new SceneObject("points").AddComponent<TextLabel>();
            new SceneObject("GameManager").AddComponent<GameManager>();
            var o = new SceneObject("SparkController") { Tag = "Spark" };
            var body = o.AddComponent<RigidBody2D>();
            body.GravityScale = 0;
            body.FreezeRotation = true;
            var area = o.AddComponent<CircleCollider2D>();
            area.Radius = 1;
            area.IsTrigger = true;
            var effect = SceneObject.CreateChild("effect", o);
            // The effect starts switched off, so finding it active later shows that a run has
            // begun.
            effect.SetActive(false);
            _sparks = o.AddComponent<Sparks>();
            _sparks.me = area;
            _sparks.sparksEffect = effect;
            _sparks.sparksEffectPS = effect.AddComponent<ParticleSystem>();
            _sparks.timerText = new SceneObject("label").AddComponent<TextLabel>();
            _sparks.wallPointsMultiplier = wallMultiplier;
            _sparks.destroyOnCollisionPointsMultiplier = deadlyMultiplier;
            // Bars are 0.4 wide, so a bar centred at x = 1.1 has its near edge at 0.9 and overlaps
            // the area of radius 1 by 0.1.
            foreach (var (tag, at) in obstacles) Obstacle(tag, at, new Vector2(0.4f, 4));
        });
        _game.Load(1);
    }

    [Fact]
    public void Skimming_a_wall_at_60_fps_counts_the_first_point_at_the_13th_frame_and_pays_when_it_leaves()
    {
        Build(1, 2, ("Wall", new Vector2(1.1f, 0)));
        // the contact is reported from the frame after the bodies join the world
        _game.Frames(1);
        Assert.Equal(0, _sparks.OthersCount);
        var counts = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            _game.Frames(1);
            Assert.Equal(1, _sparks.OthersCount);
            counts.Add(_sparks.AccumulatedPoints);
        }
        // A point takes 0.2 s at multiplier 1, which is 12 frames, and it is counted one frame
        // after that. Index 11 is the 12th frame and still 0, index 12 is the 13th and has the
        // first point. After 60 frames, five times 0.2 s have passed, but the fifth point is still
        // a frame away, hence 4.
        Assert.Equal(0, counts[11]);
        Assert.Equal(1, counts[12]);
        Assert.Equal(2, counts[24]);
        Assert.Equal(4, counts[59]);
        Assert.Equal("+4!", _sparks.timerText!.Text);
        Assert.True(_sparks.sparksEffect!.ActiveSelf);
        Assert.Equal(0, _level.CurrentPoints);

        // Switching the wall off ends the contact, and that is what pays: the level had 0 points
        // until here. Two frames leave time for the end to be reported.
        SceneObject.Find("Wall")!.SetActive(false);
        _game.Frames(2);
        Assert.Equal(4, _level.CurrentPoints);
        Assert.Equal(0, _sparks.AccumulatedPoints);
        Assert.False(_sparks.sparksEffect.ActiveSelf);
    }

    [Fact]
    public void Every_point_and_the_ohh_pop_the_label_from_its_start_though_the_last_pop_still_runs()
    {
        Build(1, 2, ("Wall", new Vector2(1.1f, 0)));
        var label = _sparks.timerText!;
        var seen = new List<(string Text, float Size, float Alpha)>();
        string last = label.Text;
        // Six points need about 1.2 s, or some 73 frames, so the limit of 90 leaves room and still
        // ends the loop if the label stops changing.
        for (int i = 0; i < 90 && seen.Count < 6; i++)
        {
            _game.Frames(1);
            // Size and alpha are read only in the frame where the text changes, so they show the
            // start of a pop and not its middle.
            if (label.Text == last) continue;
            last = label.Text;
            seen.Add((label.Text, label.FontSize, label.Color.A));
        }
        Assert.Equal(new[] { "+1!", "+2!", "+3!", "+4!", "+5!", "+6!" }, seen.Select(s => s.Text));
        Assert.All(seen, s => Assert.Equal((0.3f, 1f), (s.Size, s.Alpha)));

        _sparks.Cancel();
        _game.Frames(1);
        Assert.Equal("ohh", label.Text);
        // The pop may already have moved by one frame here, so ranges near the start values 1 and
        // 0.3 are checked.
        Assert.InRange(label.Color.A, 0.95f, 1f);
        Assert.InRange(label.FontSize, 0.3f, 0.35f);
        // By 1.1 s the pop has finished: the label has grown to 0.6 and faded out.
        _game.Seconds(1.1f);
        Assert.Equal((0.6f, 0f), (label.FontSize, label.Color.A));
    }

    [Theory]
    [InlineData(0f, 0.3f, 0)]  // multiplier 0: sparks but no points
    [InlineData(1f, 0.3f, 1)]  // a 0.3 s frame counts one point, not one and a half
    [InlineData(2f, 0.25f, 1)] // 0.5 s of multiplied time: still one
    public void One_slow_frame_counts_at_most_one_point(float multiplier, float frame, int expected)
    {
        Build(multiplier, 0, ("Wall", new Vector2(1.1f, 0)));
        // The first short frame brings the bodies into the world and the second reports the
        // contact, which leaves 0.01 s on the timer before the slow frame. With multiplier 2 and a
        // frame of 0.25 s the timer reaches 2 × 0.26 = 0.52; one point takes 0.2 and 0.32 stays,
        // although that is enough for another.
        _game.Frames(2, 0.01f);
        Assert.Equal(1, _sparks.OthersCount);
        _game.Frames(1, frame);
        Assert.Equal(expected, _sparks.AccumulatedPoints);
        Assert.True(_sparks.sparksEffect!.ActiveSelf);
        if (expected > 0)
        {
            // the remainder carries over to the next frames
            Assert.Equal(multiplier * (0.01f + frame) - 0.2f, _sparks.AccumulatedTimer, 4);
        }
    }

    [Fact]
    public void The_nearest_of_two_obstacles_sets_the_place_and_the_multiplier_and_the_run_goes_on_when_one_leaves()
    {
        // The wall's near edge is at 0.95, an overlap of 0.05. The deadly bar's is at -0.7, an
        // overlap of 0.3, so it is the nearest: it gives multiplier 3, draws the effect to the
        // left and adds the 0.3 in the spark size below.
        Build(1, 3, ("Wall", new Vector2(1.15f, 0)), ("DestroyOnCollision", new Vector2(-0.9f, 0)));
        _game.Frames(2);
        Assert.Equal(2, _sparks.OthersCount);
        Assert.Equal(3f, _sparks.CurrentPointMultiplier);
        Assert.True(_sparks.sparksEffect!.Transform.Position.X < -0.5f);
        // the deeper overlap makes bigger sparks
        Assert.Equal(1.6f + 0.3f, _sparks.SparkSize, 3);

        // With the deeper obstacle gone, the wall takes over multiplier and place without the
        // effect being switched off.
        SceneObject.Find("DestroyOnCollision")!.SetActive(false);
        _game.Frames(2);
        Assert.Equal(1, _sparks.OthersCount);
        Assert.Equal(1f, _sparks.CurrentPointMultiplier);
        Assert.True(_sparks.sparksEffect.ActiveSelf);
        Assert.True(_sparks.sparksEffect.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void A_cancelled_run_shows_ohh_keeps_its_points_and_hands_them_over_at_the_next_contact_end()
    {
        Build(1, 2, ("Wall", new Vector2(1.1f, 0)));
        // The contact lasts 29 of these frames, with points at the 13th and the 25th, hence at
        // least 2.
        _game.Frames(30);
        int kept = _sparks.AccumulatedPoints;
        Assert.True(kept >= 2);
        // Cancel drops the count of others to 0 although the wall still overlaps. The ten frames
        // after it show that the run does not restart and that nothing is paid yet.
        _sparks.Cancel();
        _game.Frames(10);
        Assert.Equal("ohh", _sparks.timerText!.Text);
        Assert.Equal(kept, _sparks.AccumulatedPoints);
        Assert.Equal(0, _sparks.OthersCount);
        Assert.True(_sparks.sparksEffect!.ActiveSelf);
        Assert.Equal(0, _level.CurrentPoints);

        SceneObject.Find("Wall")!.SetActive(false);
        _game.Frames(2);
        Assert.Equal(kept, _level.CurrentPoints);
        Assert.False(_sparks.sparksEffect.ActiveSelf);
    }

    [Fact]
    public void Other_tags_never_start_a_run()
    {
        Build(1, 2, ("Untagged", new Vector2(1.1f, 0)), ("Destroyable", new Vector2(-1.1f, 0)));
        _game.Frames(30);
        Assert.Equal(0, _sparks.OthersCount);
        Assert.False(_sparks.sparksEffect!.ActiveSelf);
    }

    [Fact]
    public void The_deadly_bar_under_the_view_earns_no_sparks()
    {
        Build(1, 2, ("DestroyOnCollision", new Vector2(1.1f, 0)));
        // Renamed before the first frame is stepped, so the name is in place when the contact is
        // reported. With the old name this bar would start a run, as its tag does in the test of
        // two obstacles.
        SceneObject.Find("DestroyOnCollision")!.Name = Sparks.CameraFloorName;
        _game.Frames(30);
        Assert.Equal(0, _sparks.OthersCount);
        Assert.Equal(0, _sparks.AccumulatedPoints);
        Assert.False(_sparks.sparksEffect!.ActiveSelf);
    }
}
