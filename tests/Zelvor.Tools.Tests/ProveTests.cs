namespace Zelvor.Tools.Tests;

public class ProveTests
{
    [Fact]
    public void The_autopilot_finishes_a_level_from_each_group_through_touches_alone_and_its_flights_replay()
    {
        // one hand-built level that needs timing, then one generated level from each group of ten
        var replays = Directory.CreateTempSubdirectory("zelvor-prove-replays-").FullName;
        try
        {
            var output = new StringWriter();
            int code = ToolsCli.Run(["prove", "--levels", "4,9,17,26,38,47", "--time-limit", "90", "--replays", replays], output, new StringWriter());
            var text = output.ToString();
            Assert.True(code == 0, text);
            Assert.Contains("proved 6/6 levels: 6 finished, 0 died", text);
            Assert.Matches(@"level 47: finished in \d+\.\d s, \d+ points", text);

            var verified = new StringWriter();
            code = ToolsCli.Run(["replay", "verify", replays], verified, new StringWriter());
            Assert.True(code == 0, verified.ToString());
            Assert.Contains("6 of 6 replays reproduce their recorded result", verified.ToString());
            Assert.Matches(@"level-47\.replay \(level 47\): reproduces: finished at frame \d+, \d+ points", verified.ToString());

            // one damaged file among good ones: refused on its own line, and the run says not all reproduce
            var bytes = File.ReadAllBytes(Path.Combine(replays, "level-04.replay"));
            File.WriteAllBytes(Path.Combine(replays, "level-04.replay"), bytes[..^3]);
            verified = new StringWriter();
            code = ToolsCli.Run(["replay", "verify", replays], verified, new StringWriter());
            Assert.Equal(1, code);
            Assert.Contains("level-04.replay: refused: the file's length does not match its header (truncated or damaged)", verified.ToString());
            Assert.Contains("5 of 6 replays reproduce", verified.ToString());
        }
        finally { Directory.Delete(replays, true); }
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
