/*
 * Checks how InputMapper turns mouse, button events and keys into the touches and key presses the
 * engine sees, with y counted from the bottom. Most tests go through Frame, which fills a fresh
 * InputState, ticks a fresh Runtime with it and reads Input.Touches back as text such as "left 100
 * 899". Since engine state is new in each Frame call, whatever lasts from one frame to the next (a
 * drag, a queued click, a held finger) lives in the mapper, so a test about several frames must
 * pass the same mapper each time. Events and queued keys have to be given before the frame that
 * should show them.
 */
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Zelvor.Desktop;
using Zelvor.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zelvor.Desktop.Tests;

public class InputMapperTests
{
    /// <summary>
    /// The expected numbers follow from this size. A window y of 60 becomes 959 - 60 = 899, the
    /// left steering finger sits at 540 / 4 = 135, the right one at 405, and both at half height,
    /// 480.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// Coordinates are window pixels with y from the top, and down sets the left button alone.
    /// Tests that want no mouse touch pass -1, -1 with the button up.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool down) =>
        new(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>What the engine sees after one frame of the given window state.</summary>
    private static List<string> Frame(InputMapper mapper, MouseState mouse, KeyboardState keys, bool active = true)
    {
        // The order matters: the runtime is entered before Fill and Tick, and the touches are
        // copied into a list before it is left and disposed, because Input is read through static
        // members.
        var state = new InputState();
        using var rt = new Runtime();
        using var entered = rt.Enter();
        mapper.Fill(state, W, H, active, mouse, keys, default, new TouchCollection([]));
        rt.Tick(1f / 60, state);
        return Input.Touches.Select(t => $"{(t.Position.X < W / 2f ? "left" : "right")} {t.Position.X:0} {t.Position.Y:0}").ToList();
    }

    /// <summary>
    /// The last row also fixes the order of touches: the mouse comes first, then the left finger,
    /// then the right one. Its mouse y is 959 - 900 = 59.
    /// </summary>
    public static TheoryData<string, int, int, bool, XnaKeys[], string[]> Cases => new()
    {
        { "mouse held, y from the bottom", 100, 60, true, [], ["left 100 899"] },
        { "mouse up is no touch", 100, 60, false, [], [] },
        { "mouse outside the window", 600, 60, true, [], [] },
        { "left arrow", -1, -1, false, [XnaKeys.Left], ["left 135 480"] },
        { "A", -1, -1, false, [XnaKeys.A], ["left 135 480"] },
        { "right arrow", -1, -1, false, [XnaKeys.Right], ["right 405 480"] },
        { "D", -1, -1, false, [XnaKeys.D], ["right 405 480"] },
        { "both sides with the mouse", 500, 900, true, [XnaKeys.A, XnaKeys.Right], ["right 500 59", "left 135 480", "right 405 480"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mouse_and_steering_keys_become_touches(string why, int x, int y, bool down, XnaKeys[] keys, string[] expected)
    {
        // The trailing part of each expected string is compared in order, and why goes into the
        // message so that a failing row can be told from the others.
        var seen = Frame(new InputMapper(), Mouse(x, y, down), new KeyboardState(keys));
        Assert.True(expected.SequenceEqual(seen), $"{why}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_drag_that_leaves_the_window_stays_a_touch_but_a_press_outside_does_not_start_one()
    {
        var mapper = new InputMapper();
        Assert.Single(Frame(mapper, Mouse(100, 100, true), new KeyboardState()));
        // The held drag is clamped to the window instead of dropped: x 900 becomes 539, and y -40
        // becomes the top row, which is 959 from the bottom.
        Assert.Equal(["right 539 959"], Frame(mapper, Mouse(900, -40, true), new KeyboardState()));
        Assert.Empty(Frame(mapper, Mouse(900, -40, false), new KeyboardState()));
        // The release in the frame before ended the drag, so the same position with the button
        // down is now a new press outside and gives nothing.
        Assert.Empty(Frame(mapper, Mouse(900, -40, true), new KeyboardState()));
        // A new mapper is used so that no earlier drag plays a part. The press lies well inside
        // the window, which leaves active: false as the reason for no touch.
        Assert.Empty(Frame(new InputMapper(), Mouse(100, 100, true), new KeyboardState(), active: false));
    }

    [Fact]
    public void A_virtual_finger_goes_down_beside_the_ui_and_stays_there_while_held()
    {
        // a button covers the middle of the left half
        bool OverButton(System.Numerics.Vector2 p) => p.X < W / 2f && p.Y > 380 && p.Y < 580;
        // The usual left finger at 135, 480 falls inside this region, so the mapper has to find
        // another place in the left half.
        var mapper = new InputMapper(OverButton);
        var first = Frame(mapper, Mouse(-1, -1, false), new KeyboardState(XnaKeys.Left));
        var at = first.Single().Split(' ').Skip(1).Select(float.Parse).ToArray();
        Assert.False(OverButton(new(at[0], at[1])), $"the finger went down on the button at {at[0]},{at[1]}");
        Assert.True(at[0] < W / 2f);
        // The second frame holds the same key and must give the same text, so the finger neither
        // moves back nor wanders while held.
        Assert.Equal(first, Frame(mapper, Mouse(-1, -1, false), new KeyboardState(XnaKeys.Left)));
    }

    // what the window's events told between frames ("down X Y", "up", "move X Y"), then the button as sampled at the frame
    public static TheoryData<string, string[][], bool[], string[]> Clicks => new()
    {
        { "a click between two frames is down in one frame at its place", [["down 100 60", "up"], []], [false, false], ["100 899", "-"] },
        { "two clicks between two frames are two presses", [["down 100 60", "up", "down 200 60", "up"], [], [], []], [false, false, false, false], ["100 899", "-", "200 899", "-"] },
        // the window's own sampling may keep an old place while a button is held
        { "a press still held follows the pointer's moves", [["down 100 60"], ["move 200 160"], []], [true, true, true], ["100 899", "200 799", "200 799"] },
        { "a release and a new press before the frame still let go in between", [["down 100 60"], ["up", "down 300 260"], []], [true, true, true], ["100 899", "-", "300 699"] },
        { "without events the sampled state is the button", [[], []], [true, false], ["300 699", "-"] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Every_click_the_window_heard_is_down_for_a_frame_however_short(string why, string[][] events, bool[] sampled, string[] expected)
    {
        var mapper = new InputMapper();
        var seen = new List<string>();
        // One pass is one frame: its events reach the mapper first, then FrameMouse combines them
        // with the sampled button. In the two clicks row all four changes arrive before the first
        // frame, yet they show one per frame: down at 100, up, down at 200, up.
        for (int f = 0; f < events.Length; f++)
        {
            foreach (var e in events[f])
            {
                var parts = e.Split(' ');
                // An "up" carries no coordinates, so 0, 0 is passed. The expected rows show no
                // touch there.
                if (parts[0] == "move") mapper.ButtonChanges.Moved(int.Parse(parts[1]), int.Parse(parts[2]));
                else mapper.ButtonChanges.Add(parts[0] == "down", parts.Length > 1 ? int.Parse(parts[1]) : 0, parts.Length > 1 ? int.Parse(parts[2]) : 0);
            }
            // the pointer rests at 300,260 when the frame samples it
            var touches = Frame(mapper, mapper.FrameMouse(Mouse(300, 260, sampled[f])), new KeyboardState());
            // The side word is cut off, leaving "100 899", and a frame without touches is written
            // as "-" so that gaps keep their place in the sequence.
            seen.Add(touches.Count == 0 ? "-" : string.Join(",", touches.Select(t => t[(t.IndexOf(' ') + 1)..])));
        }
        Assert.True(expected.SequenceEqual(seen), $"{why}: {string.Join(" | ", seen)}");
    }

    [Fact]
    public void A_steering_key_tapped_between_two_frames_steers_for_one_frame()
    {
        var mapper = new InputMapper();
        mapper.QueueKeyDown(XnaKeys.Left);
        // The sampled keyboard is empty here, so the finger can come from the queued press alone.
        // The next frame finds the queue used up.
        Assert.Equal(["left 135 480"], Frame(mapper, Mouse(-1, -1, false), new KeyboardState()));
        Assert.Empty(Frame(mapper, Mouse(-1, -1, false), new KeyboardState()));
    }

    [Fact]
    public void A_right_arrow_whose_press_moved_the_focus_steers_only_after_it_is_let_go()
    {
        // the focus has one control to its right: the first press moves there, after that Right has nowhere to go
        bool somewhereRight = true;
        // The delegate gets the direction, above zero for right, and answers whether the focus
        // would take that arrow.
        var mapper = new InputMapper { ArrowNavigates = dx => dx > 0 && somewhereRight };
        var right = new KeyboardState(XnaKeys.Right);
        Assert.Empty(Frame(mapper, Mouse(-1, -1, false), right));
        somewhereRight = false;
        // The focus no longer wants the arrow, but this is still the press that moved it. Steering
        // now would launch the rocket from a menu key, so the empty frame after it is needed
        // before Right counts again.
        Assert.Empty(Frame(mapper, Mouse(-1, -1, false), right));
        Assert.Empty(Frame(mapper, Mouse(-1, -1, false), new KeyboardState()));
        Assert.Equal(["right 405 480"], Frame(mapper, Mouse(-1, -1, false), right));
    }

    [Fact]
    public void Queued_key_presses_count_once_even_when_released_before_the_frame()
    {
        var mapper = new InputMapper();
        mapper.QueueKeyDown(XnaKeys.Space);
        mapper.QueueKeyDown(XnaKeys.Q);
        // This test keeps one state and one runtime over both frames, unlike Frame, because it
        // asks whether the key counts as newly pressed a second time.
        var state = new InputState();
        using var rt = new Runtime();
        using var entered = rt.Enter();
        mapper.Fill(state, W, H, true, default, new KeyboardState(), default, new TouchCollection([]));
        rt.Tick(1f / 60, state);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        // The state is reused, so the first frame's input is cleared out before the mapper fills
        // it again.
        state.Clear();
        mapper.Fill(state, W, H, true, default, new KeyboardState(), default, new TouchCollection([]));
        rt.Tick(1f / 60, state);
        Assert.False(Input.GetKeyDown(Key.Space));
    }
}
