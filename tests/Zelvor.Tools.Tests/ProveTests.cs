namespace Zelvor.Tools.Tests;

public class ProveTests
{
    [Fact]
    public void The_autopilot_finishes_a_level_from_each_group_through_touches_alone()
    {
        // one hand-built level that needs timing, then one generated level from each group of ten
        var output = new StringWriter();
        int code = ToolsCli.Run(["prove", "--levels", "4,9,17,26,38,47", "--time-limit", "90"], output, new StringWriter());
        var text = output.ToString();
        Assert.True(code == 0, text);
        Assert.Contains("proved 6/6 levels: 6 finished, 0 died", text);
        Assert.Matches(@"level 47: finished in \d+\.\d s, \d+ points", text);
    }

    [Fact]
    public void In_the_endless_mode_the_autopilot_climbs_the_whole_chain_and_the_course_wraps()
    {
        var output = new StringWriter();
        int code = ToolsCli.Run(["prove", "--levels", "none", "--endless", "--time-limit", "120"], output, new StringWriter());
        Assert.True(code == 0, output.ToString());
        Assert.Contains("endless: finished", output.ToString());
        Assert.Contains("(1 wrap)", output.ToString());
    }
}
