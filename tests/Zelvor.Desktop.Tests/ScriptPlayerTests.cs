/*
 * Tests how ScriptPlayer turns a timed text script into touches and keys. Play feeds each frame's
 * state through a real Runtime and logs what Input reports, along with the player's own messages,
 * so the expected lists show both content and order.
 */
using System.Numerics;
using Zelvor.Desktop;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

public class ScriptPlayerTests
{
    private const int W = 1000, H = 2000;

    /// <summary>Plays the script through a real engine frame by frame and records what the game saw.</summary>
    private static List<string> Play(string text, int frames, float dt = 0.1f)
    {
        var seen = new List<string>();
        using var rt = new Runtime();
        using var entered = rt.Enter();
        // Only "Ok" has a position; null for any other caption stands for a missing button.
        // Messages go to the same list as the touches.
        var player = new ScriptPlayer(InputScript.Parse(text), caption => caption == "Ok" ? new Vector2(100, 200) : null, seen.Add);
        var state = new InputState();
        for (int i = 0; i < frames; i++)
        {
            // Apply adds the script's input for time i * dt to an empty state, and Tick then shows
            // it to the game.
            state.Clear();
            player.Apply(i * dt, W, H, state);
            rt.Tick(dt, state);
            foreach (var t in Input.Touches) seen.Add($"{i}: {(t.FingerId == ScriptPlayer.PressFingerId ? "press " : "")}{t.Phase} {t.Position.X:0} {t.Position.Y:0}");
            if (Input.GetKeyDown(Key.Space)) seen.Add($"{i}: space");
            if (Input.GetKeyDown(Key.Right)) seen.Add($"{i}: right down");
            if (Input.GetKey(Key.Right)) seen.Add($"{i}: right held");
        }
        return seen;
    }

    [Fact]
    public void Fractions_from_the_top_left_become_pixels_from_the_bottom_left()
    {
        // On the 1000 by 2000 screen, 0.25 across gives 250, and 0.1 from the top gives 0.9 * 2000
        // = 1800.
        var seen = Play("0 down 0.25 0.1\n0.1 move 1 1\n0.2 up", 4);
        Assert.Equal(["0: Began 250 1800", "1: Moved 1000 0", "2: Ended 1000 0"], seen);
    }

    [Fact]
    public void A_tap_within_one_frame_is_held_for_that_frame()
    {
        // The release at 0.12 falls between frames 1 and 2, so it shows at frame 2.
        var seen = Play("0.1 down 0.5 0.5\n0.12 up", 4);
        Assert.Equal(["1: Began 500 1000", "2: Ended 500 1000"], seen);
    }

    [Fact]
    public void Keys_last_one_frame_and_presses_are_taps_of_their_own_finger_one_after_another()
    {
        // the press taps its button while the script's own finger holds on; the next press waits for the first
        var seen = Play("0.1 key Space\n0.1 down 0.5 0.5\n0.2 press \"Ok\"\n0.2 press \"Nope\"\n0.2 press \"Ok\"\n0.6 up", 7);
        Assert.Equal(
        [
            "1: Began 500 1000", "1: space",
            "press: \"Ok\"", "2: Stationary 500 1000", "2: press Began 100 200",
            "3: Stationary 500 1000", "3: press Ended 100 200",
            "press: no button \"Nope\"", "press: \"Ok\"", "4: Stationary 500 1000", "4: press Began 100 200",
            "5: Stationary 500 1000", "5: press Ended 100 200",
            "6: Ended 500 1000",
        ], seen);
    }

    [Fact]
    public void Keydown_holds_a_key_until_keyup_and_key_is_one_frame()
    {
        // The repeated keydown gives no second press, and from the keyup at frame 4 the key is no
        // longer held.
        var seen = Play("0.1 keydown Right\n0.1 keydown Right\n0.4 keyup Right\n0.5 key Right", 7);
        Assert.Equal(["1: right down", "1: right held", "2: right held", "3: right held", "5: right down", "5: right held"], seen);
    }
}
