/*
 * Checks InputScript.Parse, which turns script text into events sorted by time or throws a
 * ScriptException naming the source and line. Valid scripts are compared event by event; for
 * malformed ones the tests check the line number and the wording of the message.
 */
using Zelvor.Desktop;
using Zelvor.Engine;

namespace Zelvor.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Reads_every_action_in_time_order_skipping_comments()
    {
        var script = InputScript.Parse("""
            # launch, steer, then confirm the dialog
            2 press "YES, Please!"
            0.5 down 0.25 0.75

            0.5 move 1 0
            1.25 up
            1.5 key space
            3 press Infinity
            """);
        // The first number is the line in the text, counting comments and blank lines. Events are
        // sorted by time, and the two at 0.5 s keep their written order, so the finger goes down
        // before it moves.
        Assert.Equal(
        [
            new ScriptEvent(3, 0.5f, ScriptAction.Down, 0.25f, 0.75f),
            new ScriptEvent(5, 0.5f, ScriptAction.Move, 1f, 0f),
            new ScriptEvent(6, 1.25f, ScriptAction.Up),
            new ScriptEvent(7, 1.5f, ScriptAction.Key, Key: Key.Space),
            new ScriptEvent(2, 2f, ScriptAction.Press, Caption: "YES, Please!"),
            new ScriptEvent(8, 3f, ScriptAction.Press, Caption: "Infinity"),
        ], script.Events);
    }

    [Theory]
    [InlineData("x down 0 0", "'x' is not a time")]
    [InlineData("-1 up", "is not a time")]
    [InlineData("1", "missing action")]
    [InlineData("1 jump", "unknown action 'jump'")]
    [InlineData("1 down 0.5", "needs X and Y")]
    [InlineData("1 down 0.5 0.5 0.5", "needs X and Y")]
    [InlineData("1 move 1.5 0", "outside 0..1")]
    [InlineData("1 move a 0", "X 'a' is not a number")]
    [InlineData("1 up now", "'up' takes nothing")]
    [InlineData("1 key", "needs one key name")]
    [InlineData("1 key Banana", "unknown key 'Banana'")]
    [InlineData("1 key 3", "unknown key '3'")]
    [InlineData("1 key Left,Right", "unknown key 'Left,Right'")]
    [InlineData("1 key 0x25", "unknown key '0x25'")]
    [InlineData("1 press", "needs a caption")]
    [InlineData("1 press \"Ok", "closing quote")]
    [InlineData("1 press \"Ok\" now", "after the caption")]
    [InlineData("1 press \"\"", "empty caption")]
    public void A_malformed_line_is_an_error_naming_its_line(string badLine, string problem)
    {
        // The bad line comes third, after a comment and a valid line, so the comment must count
        // towards the number.
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse("# header\n0 down 0 0\n" + badLine + "\n5 up", "s.txt"));
        Assert.Equal(3, e.LineNumber);
        Assert.StartsWith("s.txt line 3: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void An_error_quotes_the_bad_line_with_control_characters_escaped()
    {
        // The escape character, the bell and U+202E, which reverses text direction, could disturb
        // a terminal. Inside the quoted line, quotes and backslashes are escaped as well.
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse("1 jump\u001b[2J\u0007 \"x\"\\ \u202e", "s.txt"));
        Assert.Equal("s.txt line 1: unknown action 'jump\\x1B[2J\\x07' (down, move, up, key, keydown, keyup, press) in \"1 jump\\x1B[2J\\x07 \\\"x\\\"\\\\ \\u202E\"", e.Message);
        // char.IsControl does not cover U+202E; the exact comparison above checks that one.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void Windows_line_ends_are_read_like_unix_ones()
    {
        // A carriage return left on the line would turn the second action into "up\r", which is
        // unknown.
        var script = InputScript.Parse("0 down 0 0\r\n1 up\r\n");
        Assert.Equal(2, script.Events.Count);
    }
}
