/*
 * Checks how touches become clicks, toggles and slider values, and which element gets a touch when
 * several overlap. The tests feed touches through UiKit one frame at a time: a position passed to
 * Frame is a finger that is down, and a finger missing from the next call has been lifted. Drag
 * and Tap cover a whole touch from beginning to release, while Frame lets a test look at the state
 * in between. Results are read from click counters, or from lists filled by change callbacks,
 * which also show how often an event fired.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class PressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so each
    /// case gets its own kit and Dispose runs after it.
    /// </summary>
    private readonly UiKit _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The button spans x 400..600 and y 450..550. Both ends of the touch have to fall inside; the
    /// path between them may wander, as the second row does from (420, 460) to (580, 540).
    /// </summary>
    [Theory]
    [InlineData(500f, 500f, 500f, 500f, 1)]   // tap inside
    [InlineData(420f, 460f, 580f, 540f, 1)]   // moved but released inside
    [InlineData(500f, 500f, 900f, 500f, 0)]   // slid off before release
    [InlineData(900f, 500f, 500f, 500f, 0)]   // began outside, released inside
    public void A_click_is_a_touch_that_begins_and_ends_on_the_button(float x0, float y0, float x1, float y1, int clicks)
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var (_, count) = UiKit.CountingButton(canvas.SceneObject, "b", new Vector2(500, 500), new Vector2(200, 100));
        _ui.Drag(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(clicks, count());
    }

    [Fact]
    public void Sliding_from_one_button_to_another_clicks_neither_and_holding_clicks_nothing_yet()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var (_, a) = UiKit.CountingButton(canvas.SceneObject, "a", new Vector2(300, 500), new Vector2(200, 100));
        var (_, b) = UiKit.CountingButton(canvas.SceneObject, "b", new Vector2(700, 500), new Vector2(200, 100));
        // This touch begins on a and is released over b. The counters are first read further down,
        // so the zeros there cover this slide as well as the hold that follows.
        _ui.Drag(new Vector2(300, 500), new Vector2(700, 500));
        _ui.Frame(new Vector2(300, 500));
        _ui.Frame(new Vector2(300, 500));
        Assert.Equal((0, 0), (a(), b()));
        // No touches are passed, so the finger held on a is lifted where it began, and that
        // release is what counts as the click.
        _ui.Frame();
        Assert.Equal((1, 0), (a(), b()));
    }

    /// <summary>
    /// Two separate questions decide the outcome: blocking settles which button is hit, and
    /// interactability settles whether the hit button reacts. A press on a button that is hit but
    /// may not react is lost and does not fall through to the one behind.
    /// </summary>
    [Theory]
    // a front button inside a group overlaps a back button; what a tap on the overlap does
    [InlineData(true, true, true, "front")]
    [InlineData(false, true, true, "none")]   // not interactable but still catching: swallowed
    [InlineData(true, false, true, "back")]   // lets presses through
    [InlineData(false, false, true, "back")]
    [InlineData(true, true, false, "none")]   // the button itself switched off: swallowed
    public void Canvas_groups_decide_who_gets_the_press(bool interactable, bool blocks, bool frontInteractable, string expected)
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var (_, back) = UiKit.CountingButton(canvas.SceneObject, "back", new Vector2(500, 500), new Vector2(400, 400));
        var overlay = UiBuilder.CreateRect("overlay", canvas.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        UiBuilder.AddGroup(overlay.SceneObject, 1f, interactable, blocks);
        var (frontButton, front) = UiKit.CountingButton(overlay.SceneObject, "front", new Vector2(500, 500), new Vector2(200, 200));
        frontButton.Interactable = frontInteractable;
        _ui.Tap(500, 500);
        string got = front() > 0 ? "front" : back() > 0 ? "back" : "none";
        Assert.Equal(expected, got);
        // The raycast depends on blocking alone: with it on, the front button is found even when
        // it cannot be clicked; with it off, the back button is found instead.
        Assert.Equal(blocks, UI.Raycast(new Vector2(500, 500))?.SceneObject == frontButton.SceneObject);
    }

    [Fact]
    public void Group_settings_above_the_canvas_root_count_too()
    {
        var holder = new SceneObject("popup");
        var group = UiBuilder.AddGroup(holder, 0f, false, false);
        // The canvas is a child of the object that carries the group, so the settings have to be
        // looked up past the canvas root.
        var canvas = UiBuilder.CreateCanvas("c", 10, holder);
        var (_, ok) = UiKit.CountingButton(canvas.SceneObject, "ok", new Vector2(500, 500), new Vector2(200, 200));
        _ui.Tap(500, 500);
        Assert.False(UI.IsPointerOverUI(new Vector2(500, 500)));
        group.Alpha = 1; group.Interactable = true; group.BlocksPointer = true;
        _ui.Tap(500, 500);
        // The count covers both taps, so 1 also proves that the tap made while the group was
        // closed did nothing.
        Assert.Equal(1, ok());
    }

    [Fact]
    public void The_highest_sort_order_takes_the_press_even_when_made_first()
    {
        var top = UiBuilder.CreateCanvas("top", sortOrder: 5);
        var bottom = UiBuilder.CreateCanvas("bottom", sortOrder: 0);
        var (_, t) = UiKit.CountingButton(top.SceneObject, "t", new Vector2(500, 500), new Vector2(200, 200));
        var (_, b) = UiKit.CountingButton(bottom.SceneObject, "b", new Vector2(500, 500), new Vector2(200, 200));
        _ui.Tap(500, 500);
        // Raising the order from 0 to 9 puts this canvas above the one at 5, so the second tap
        // goes to b; a change of order must take effect without rebuilding anything.
        bottom.SortOrder = 9;
        _ui.Tap(500, 500);
        Assert.Equal((1, 1), (t(), b()));
        // The registry runs from the lowest order to the highest, so the canvas at 5 now comes
        // first and the topmost one last.
        Assert.Same(top, UiRegistry.Canvases[0]);
    }

    [Fact]
    public void Later_siblings_lie_on_top_and_a_plain_image_swallows_presses()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var (_, under) = UiKit.CountingButton(canvas.SceneObject, "under", new Vector2(500, 500), new Vector2(200, 200));
        // Made after the button under the same parent, so it lies above it. Its alpha of 0 makes
        // it invisible but does not stop it from catching presses.
        var cover = UiBuilder.CreatePanel("cover", canvas.SceneObject, Color.Black.WithAlpha(0));
        _ui.Tap(500, 500);
        Assert.Equal(0, under());
        cover.RaycastTarget = false;
        _ui.Tap(500, 500);
        Assert.Equal(1, under());
    }

    [Fact]
    public void Two_fingers_press_two_buttons_at_once()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var (_, a) = UiKit.CountingButton(canvas.SceneObject, "a", new Vector2(300, 500), new Vector2(200, 100));
        var (_, b) = UiKit.CountingButton(canvas.SceneObject, "b", new Vector2(700, 500), new Vector2(200, 100));
        _ui.Frame(new Vector2(300, 500), new Vector2(700, 500));
        // Only the first finger remains, so the second one is released over b and clicks it while
        // a is still held.
        _ui.Frame(new Vector2(300, 500));
        Assert.Equal((0, 1), (a(), b()));
        _ui.Frame();
        Assert.Equal((1, 1), (a(), b()));
    }

    [Fact]
    public void A_click_that_destroys_or_hides_its_button_is_taken_once()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        int clicks = 0;
        // Declared before the button is created because the callback refers to the variable, which
        // is filled by the time a click can run it.
        Button? button = null;
        button = UiBuilder.CreateButton("close", canvas.SceneObject, "X", Vector2.Zero, new Vector2(200, 200), () =>
        {
            clicks++;
            button!.SceneObject.SetActive(false);
        });
        _ui.Tap(540, 960);
        // The first tap's callback has already hidden the button, so this one finds nothing to
        // press at the same spot.
        _ui.Tap(540, 960);
        Assert.Equal(1, clicks);
        Assert.False(UI.IsPointerOverUI(new Vector2(540, 960)));
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var changes = new List<bool>();
        var toggle = UiBuilder.CreateToggle("sound", canvas.SceneObject, true, new Vector2(0, 0), new Vector2(120, 120), changes.Add);
        Assert.True(toggle.Graphic!.Enabled);
        _ui.Tap(540, 960);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
        toggle.IsOn = false; // no change, no event
        // Updates the state and the mark but bypasses the callback, so the list keeps the single
        // false that came from the tap.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.Graphic.Enabled);
        Assert.Equal([false], changes);
    }

    [Fact]
    public void Slider_follows_the_finger_along_its_width_within_its_range()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var values = new List<float>();
        var slider = UiBuilder.CreateSlider("volume", canvas.SceneObject, 0f, 10f, 5f, Vector2.Zero, new Vector2(1000, 100), values.Add);
        // (290 - 40) / 1000 is 0.25, and a quarter of the range 0..10 is 2.5. The value changes as
        // soon as the finger is down, without waiting for a release.
        _ui.Frame(new Vector2(290, 960));          // a quarter in (the slider spans x 40..1040)
        Assert.Equal(2.5f, slider.Value, 3);
        _ui.Frame(new Vector2(2000, 960));         // dragged past the end: clamped, even off the slider
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.Fill!.FillAmount);
        _ui.Frame();
        // Two entries mean that neither the starting value of 5 nor the release is reported.
        // Rounding hides float noise from the position arithmetic.
        Assert.Equal([2.5f, 10f], values.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// Covers both ends of the range, rounding to whole numbers (3.6 becomes 4), a range whose ends
    /// are equal, which leaves 2 as the only value, and NaN, which must end up as the minimum and
    /// not be stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -1f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(2f, 2f, false, 5f, 2f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void Slider_value_is_clamped(float min, float max, bool whole, float set, float expected)
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var slider = UiBuilder.CreateSlider("s", canvas.SceneObject, min, max, min, Vector2.Zero, new Vector2(100, 10));
        // Set before the value, so that the assignment below is the one that has to round.
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_reports_it()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var values = new List<float>();
        var slider = UiBuilder.CreateSlider("s", canvas.SceneObject, 0f, 10f, 8f, Vector2.Zero, new Vector2(100, 10), values.Add);
        // The value 8 no longer fits in 0..5, so it moves to 5, and the callback hears of it once
        // although nobody assigned the value.
        slider.MaxValue = 5f;
        Assert.Equal(5f, slider.Value);
        Assert.Equal([5f], values);
    }
}
