/*
 * Steps a Runtime by hand and checks the values that tweens write, mostly against results worked
 * out from the easing curve. FloatTween animates the shared field _value, and Advance ticks the
 * runtime in fixed steps, so time passes only when a test asks for it. Further tests cover tweens
 * bound to scene objects: what destroying, scene loading, killing and leaving the camera's view do
 * to them. The runtime is entered in the constructor and left in Dispose, as tweens and objects
 * are made without being handed one.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class TweenTests : IDisposable
{
    private readonly TestCatalog _catalog = new();
    private readonly Runtime _rt;
    /// <summary>
    /// Read and written by the tweens from FloatTween; a test may also set it directly to see
    /// whether a tween still writes.
    /// </summary>
    private float _value;

    private readonly Runtime.Scope _entered;


    public TweenTests()

    {

        _rt = new Runtime(_catalog);

        _entered = _rt.Enter();

    }

    public void Dispose()

    {

        _rt.Dispose();

        _entered.Dispose();

    }

    private Tween FloatTween(float end, float duration, EngineObject? target = null)
        => Tweens.To(() => _value, v => _value = v, end, duration, target);

    /// <summary>
    /// Runs whole steps until the time is covered, so 0.5 s at 0.25 is two ticks, and a time that
    /// is no multiple of the step runs over. The small margin stops float rounding in the sum from
    /// adding a tick.
    /// </summary>
    private void Advance(float seconds, float step = 0.25f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _rt.Tick(step, Frames.NoInput);
    }

    [Fact]
    public void Default_easing_is_out_quad_and_the_end_value_is_exact_with_one_completion()
    {
        int completions = 0;
        var t = FloatTween(10f, 1f).OnComplete(() => completions++);
        Advance(0.5f);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75, and 0.75 of 10 is 7.5.
        Assert.Equal(7.5f, _value, 4);
        Assert.True(t.IsPlaying);
        // Runs 0.25 s past the end: the value must stop at exactly 10 and not overshoot.
        Advance(0.75f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        // A value set by hand after the end must stay, which shows that the finished tween no
        // longer writes.
        _value = 3f;
        Advance(1f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_it_ends()
    {
        FloatTween(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Advance(0.25f);
        Assert.Equal(0f, _value);
        _value = 2f; // changed during the delay: the tween starts from here
        Advance(0.25f);
        Assert.Equal(2f, _value);
        Advance(0.5f);
        // Halfway from the late start of 2 to 10 is 6; a start read at creation would have given
        // 5.
        Assert.Equal(6f, _value, 4);
    }

    [Fact]
    public void Leftover_delay_time_is_played_in_the_same_frame()
    {
        FloatTween(1f, 1f).SetDelay(0.1f).SetEase(Ease.Linear);
        _rt.Tick(0.3f, Frames.NoInput);
        // Of the 0.3 s tick the delay takes 0.1, and the other 0.2 s move a one-second linear
        // tween to 0.2.
        Assert.Equal(0.2f, _value, 4);
    }

    [Fact]
    public void A_tween_started_from_a_frame_hook_begins_advancing_the_next_frame()
    {
        var o = new SceneObject("starter");
        var s = o.AddComponent<StartsTween>();
        s.Owner = this;
        _rt.Tick(0.25f, Frames.NoInput);
        Assert.Equal(0f, _value);
        _rt.Tick(0.25f, Frames.NoInput);
        Assert.Equal(0.25f, _value, 4);
    }

    private sealed class StartsTween : Behaviour
    {
        public TweenTests? Owner;
        /// <summary>
        /// Without this flag a new tween would start in each frame and the values would no longer
        /// tell of a single one.
        /// </summary>
        private bool _done;
        protected override void OnFrame()
        {
            if (_done) return;
            _done = true;
            Owner!.FloatTween(1f, 1f).SetEase(Ease.Linear);
        }
    }

    private sealed class RunsInFrame : Behaviour
    {
        public Action? Action;
        protected override void OnFrame() => Action?.Invoke();
    }

    [Fact]
    public void A_tween_given_its_start_starts_there_though_an_older_tween_still_writes_the_value()
    {
        _rt.GetSystem<TweenSystem>(); // running before the frame, as in a game that has tweened already
        var hook = new SceneObject("pop").AddComponent<RunsInFrame>();
        Action pop = () => FloatTween(0.6f, 0.25f).From(0.3f).SetEase(Ease.Linear);
        hook.Action = pop;
        _rt.Tick(0.05f, Frames.NoInput); // made in this frame: it holds its start at once
        Assert.Equal(0.3f, _value);
        hook.Action = null;
        _rt.Tick(0.1f, Frames.NoInput);
        // 0.1 s of 0.25 is 0.4 of the way: 0.3 + 0.4 * 0.3 = 0.42. The frame that made the tween
        // did not count.
        Assert.Equal(0.42f, _value, 4);
        hook.Action = pop; // the first is still running and writes 0.48 first
        _rt.Tick(0.05f, Frames.NoInput);
        Assert.Equal(0.3f, _value);
        hook.Action = null;
        _rt.Tick(0.05f, Frames.NoInput);
        // The older tween writes 0.54 in this frame and the newer 0.3 + 0.2 * 0.3 = 0.36 after it,
        // so the order of running decides what is seen.
        Assert.Equal(0.36f, _value, 4);
        Advance(0.5f);
        Assert.Equal(0.6f, _value);
    }

    [Fact]
    public void A_given_start_is_held_through_the_delay_and_an_angle_turns_the_shortest_way_from_it()
    {
        FloatTween(1f, 1f).From(5f).SetDelay(0.5f).SetEase(Ease.Linear);
        var dial = new SceneObject("dial");
        dial.Transform.Rotation = 90f;
        // From 350 to 10 the short way is 20 degrees forward through 0, not 340 back.
        dial.Transform.TweenRotation(10f, 1f).From(350f).SetEase(Ease.Linear);
        Advance(0.25f);
        Assert.Equal(5f, _value);
        _value = 2f; // written during the delay: the given start still wins
        Advance(0.25f);
        Assert.Equal(5f, _value);
        // Comparing by DeltaAngle lets 0 and 360 count as the same angle.
        Assert.Equal(0f, Tween.DeltaAngle(0f, dial.Transform.Rotation), 3);
        Advance(0.5f);
        // The delay ended at 0.5 s, so this is halfway from the given 5 to 1; starting from the 2
        // written meanwhile would give 1.5.
        Assert.Equal(3f, _value, 4);
    }

    [Theory]
    // linear yoyo 0 -> 1 over 1 s: there, back, there...
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.25f, 0.75f)]
    [InlineData(1.75f, 0.25f)]
    [InlineData(2.25f, 0.25f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(1000.25f, 0.25f)]
    public void Endless_yoyo_goes_back_and_forth_for_ever(float at, float expected)
    {
        bool completed = false;
        FloatTween(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // At 1.25 s the second loop is a quarter done on the way back, hence 0.75. At 1000.25 s an
        // even number of loops has passed, so it is a quarter up again: 0.25, with no drift after
        // some 4000 ticks.
        Advance(at);
        Assert.Equal(expected, _value, 3);
        Assert.False(completed);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Yoyo_plays_the_way_back_as_the_way_there_reversed()
    {
        FloatTween(1f, 1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo);
        Advance(0.25f);
        float there = _value;
        Advance(1.5f); // 1.75 s: a quarter before the end of the way back
        // The way back at 0.75 mirrors to 0.25 on the curve, 0.25 squared = 0.0625. Easing the way
        // back afresh would give 1 - 0.5625 = 0.4375.
        Assert.Equal(there, _value, 4);
        Assert.Equal(0.0625f, there, 4);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 1f)]
    [InlineData(3, LoopType.Restart, 1f)]
    public void Finite_loops_end_where_the_last_loop_ends(int loops, LoopType type, float end)
    {
        int completions = 0;
        FloatTween(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        // Three loops of 0.5 s last 1.5 s; stopping at 1.25 s is the middle of the third. The
        // middle is 0.5 in either direction, so one check serves all the cases.
        Advance(0.5f * loops - 0.25f);
        Assert.Equal(0.5f, _value, 3); // halfway through the last loop
        Advance(1f);
        // Two yoyo loops end back at 0 and three at 1, so the final value follows the last loop's
        // direction, not the tween's end value.
        Assert.Equal(end, _value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start()
    {
        // No loop type is given, so this also pins the default: at 1.25 s a restart gives 0.25
        // where a yoyo would give 0.75.
        FloatTween(1f, 1f).SetEase(Ease.Linear).SetLoops(3);
        Advance(1.25f);
        Assert.Equal(0.25f, _value, 4);
    }

    [Fact]
    public void Snapping_writes_whole_units_only()
    {
        var seen = new List<float>();
        // The setter records each value it is given, so a fraction written in passing is caught
        // and not only the last one.
        Tweens.To(() => _value, v => { _value = v; seen.Add(v); }, 10f, 1f).SetEase(Ease.Linear).SetSnapping(true);
        Advance(1f, 0.1f);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Contains(5f, seen);
        Assert.Equal(10f, _value);
    }

    [Fact]
    public void Death_of_the_target_stops_the_tween_and_untargeted_tweens_go_on()
    {
        var target = new SceneObject("box");
        var label = target.AddComponent<TextLabel>();
        var onLabel = label.TweenFontSize(10f, 1f);
        float free = 0;
        var untargeted = Tweens.To(() => free, v => free = v, 1f, 2f);
        Advance(0.25f);
        SceneObject.Destroy(target);
        _rt.Tick(0.25f, Frames.NoInput); // destruction happens at the end of this frame
        // Read after the frame that destroys the target, because the tween may still write during
        // that frame.
        float size = label.FontSize;
        Advance(0.5f);
        Assert.Equal(size, label.FontSize);
        Assert.False(onLabel.IsActive);
        Assert.True(untargeted.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        // One second of two is half time, where the default out-quad stands at 0.75.
        Assert.True(free > 0.5f);
    }

    [Fact]
    public void Scene_load_ends_tweens_on_the_old_scene_but_not_on_surviving_objects()
    {
        _catalog.Builders[1] = _ => { };
        var doomed = new SceneObject("doomed");
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        doomed.Transform.TweenPosition(new Vector3(5, 0, 0), 1f);
        var keptTween = kept.Transform.TweenPosition(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear);
        Advance(0.25f);
        _rt.LoadSceneNow(1);
        Advance(0.25f);
        // Only the tween on the kept object is left; the one on the doomed object went with its
        // scene.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(keptTween.IsActive);
        // Two steps of 0.25 s take a linear move to 5 halfway, so the scene load neither paused
        // nor restarted it.
        Assert.Equal(2.5f, kept.Transform.Position.X, 3);
    }

    [Fact]
    public void Kill_by_object_reaches_its_transform_and_components_and_can_complete()
    {
        var o = new SceneObject("o");
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        int completions = 0;
        group.TweenAlpha(1f, 1f).OnComplete(() => completions++);
        o.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1f);
        var other = new SceneObject("other").Transform.TweenScale(Vector3.Zero, 1f);
        Advance(0.25f);
        Assert.True(Tweens.IsTweening(o));
        // The count covers the object's tweens on its CanvasGroup and its Transform. With complete
        // set, both values jump to their ends and the completion callback runs once.
        Assert.Equal(2, Tweens.Kill(o, complete: true));
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(4f, o.Transform.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.True(other.IsActive);
        Assert.False(Tweens.IsTweening(o));
        // Killing again finds nothing and returns 0; it doesn't throw.
        Assert.Equal(0, Tweens.Kill(o));
    }

    [Fact]
    public void Of_two_tweens_on_one_value_the_newer_wins_and_leaves_its_own_end()
    {
        var panel = new SceneObject("panel").AddComponent<RectTransform>();
        panel.AnchoredPosition = new Vector2(-800, 0);
        panel.TweenAnchoredPositionX(0f, 0.5f).SetEase(Ease.InCubic);
        Advance(0.25f);
        panel.TweenAnchoredPositionX(-800f, 0.5f).SetEase(Ease.OutCubic); // closed again before the opening ended
        Advance(0.25f); // the opening ends in this frame; the closing, run after it, has the last word
        // The closing tween reads its start in this frame, after the opening has written its end
        // of 0. Out-cubic at half time is 0.875, and 0.875 of the way from 0 to -800 is -700. Run
        // in the other order, the panel would stand at 0.
        Assert.Equal(-700f, panel.AnchoredPosition.X, 2);
        Advance(0.5f);
        Assert.Equal(-800f, panel.AnchoredPosition.X);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Plain_kill_leaves_the_value_and_skips_completion()
    {
        bool completed = false;
        var t = FloatTween(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Advance(0.5f);
        t.Kill();
        Advance(1f);
        // The value stays at the halfway point where Kill found it, though another second has
        // passed.
        Assert.Equal(0.5f, _value, 4);
        Assert.False(completed);
    }

    [Fact]
    public void Rotation_turns_the_shortest_way()
    {
        var o = new SceneObject("dial");
        o.Transform.Rotation = 350f;
        o.Transform.TweenRotation(10f, 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        // Halfway through the 20 degrees from 350 to 10 is 0; the long way round would be at 180.
        Assert.Equal(0f, Tween.DeltaAngle(0f, o.Transform.Rotation), 3);
        Advance(0.5f);
        Assert.Equal(0f, Tween.DeltaAngle(10f, o.Transform.Rotation), 3);
    }

    [Fact]
    public void Failing_setter_is_logged_and_stops_only_its_own_tween()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The getter works and only the setter throws, so the failure comes while the frame is
            // running and not when the tween is made.
            var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            var good = FloatTween(1f, 1f);
            Advance(0.5f);
            Assert.False(bad.IsActive);
            Assert.True(good.IsActive);
            Assert.Contains(sink.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Vector_and_colour_tweens_move_every_component()
    {
        var o = new SceneObject("o");
        var img = o.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 1);
        img.TweenColor(new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(0, 7);
        rt.TweenAnchoredPositionX(100f, 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        // Alpha falls from 1 to 0 while red and green rise, so the components move each in their
        // own direction.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), img.Color);
        // X is halfway to 100 and Y keeps its 7, as the tween is for X alone.
        Assert.Equal(new Vector2(50, 7), rt.AnchoredPosition);
    }
    [Fact]
    public void An_endless_tween_out_of_play_writes_nothing_and_comes_back_and_stops_exactly_where_its_clock_is()
    {
        // Both values follow the same curve with the same timing but have their areas 100 units
        // apart. The near one stays in view and serves as the measure of where the far one should
        // be.
        float near = 0, far = 0;
        var nearTween = Tweens.To(() => near, v => near = v, 10f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .SetIdleWhenFar(new Vector2(-1), new Vector2(1));
        var holder = new SceneObject("holder");
        Tweens.To(() => far, v => far = v, 10f, 0.7f, holder).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .SetIdleWhenFar(new Vector2(-1, 99), new Vector2(1, 101));
        // no camera: everything is in play
        Advance(0.3f, 1 / 60f);
        // Makes sure the tweens are moving at all, or the equality that follows could hold with
        // both still at 0.
        Assert.NotEqual(0f, far);
        Assert.Equal(near, far);

        var eye = new SceneObject("eye");
        eye.AddComponent<Camera>();
        float left = far;
        Advance(1.1f, 1 / 60f);
        // The camera at the origin doesn't see the area around y = 100, so far keeps the value it
        // had, while near goes on.
        Assert.Equal(left, far);
        Assert.NotEqual(left, near);
        // An idle tween still counts as active and is still found through its target, so Kill can
        // reach it.
        Assert.Equal(2, Tweens.ActiveCount);
        Assert.True(Tweens.IsTweening(holder));

        // a view over both
        eye.Transform.Position = new Vector3(0, 50, 0);
        eye.GetComponent<Camera>()!.OrthographicSize = 60;
        // One frame in view is enough to catch up: the value comes from a clock that ran on, not
        // from the place where writing stopped.
        Advance(1 / 60f, 1 / 60f);
        Assert.Equal(near, far);

        // killed while out of play: left as if it had written every frame
        eye.GetComponent<Camera>()!.OrthographicSize = 5;
        eye.Transform.Position = Vector3.Zero;
        Advance(0.45f, 1 / 30f);
        // Both are killed at the same moment, with no tick between, so their values may be
        // compared exactly.
        nearTween.Kill();
        Assert.Equal(1, Tweens.Kill(holder));
        // Kill itself must have written the value the clock had reached, as far had not been
        // written since leaving the view.
        Assert.NotEqual(left, far);
        Assert.Equal(near, far);
    }
}
