namespace Zelvor.Engine.Tests;

public class LogTextTests
{
    [Theory]
    [InlineData("scene: 2", "scene: 2")]
    [InlineData("caf\u00e9 \U0001F680", "caf\u00e9 \U0001F680")]
    [InlineData("a\u001b[2Kb\u0007", @"a\x1B[2Kb\x07")]
    [InlineData("x\ry\tz", @"x\ry\tz")]
    [InlineData("name\u202Egnp.exe", @"name\u202Egnp.exe")]
    // a break the message holds stays, and what follows it is indented: it cannot pass for a line of its own
    [InlineData("failed: boom\n   at Game.Frame()", "failed: boom\n       at Game.Frame()")]
    [InlineData("v1\r\nreplay: finished (as recorded)", "v1\n    replay: finished (as recorded)")]
    [InlineData("\n", "\n    ")]
    public void A_printed_entry_has_no_control_character_and_no_line_of_its_own_after_a_break(string message, string printed)
    {
        Assert.Equal(printed, LogText.Printable(message));
        // on one line, a break is escaped like the rest
        Assert.DoesNotContain(LogText.Escape(message), char.IsControl);
    }
}
