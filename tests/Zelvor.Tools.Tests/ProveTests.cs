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
    public void The_endless_report_says_how_high_each_run_got_and_which_blocks_it_met()
    {
        var replays = Directory.CreateTempSubdirectory("zelvor-endless-replays-").FullName;
        var output = new StringWriter();
        int code = ToolsCli.Run(["prove", "--levels", "none", "--endless", "--endless-runs", "1", "--time-limit", "25", "--replays", replays], output, new StringWriter());
        var text = output.ToString();
        // the run stops at its time limit still flying; its recording is kept all the same, flown on to an end
        var verified = new StringWriter();
        Assert.Equal(0, ToolsCli.Run(["replay", "verify", Path.Combine(replays, "endless-1.replay")], verified, new StringWriter()));
        Assert.Contains("reproduces: died at frame", verified.ToString());
        Directory.Delete(replays, true);
        // a death or the time limit ends the run; either way the report stands and only levels decide the exit code
        Assert.True(code == 0, text);
        var m = System.Text.RegularExpressions.Regex.Match(text, @"endless seed 1: .* at height (\d+) in [\d.]+ s, \d+ points; met (\d+) blocks, highest (\d+): ([\d ]+)");
        Assert.True(m.Success, text);
        var met = m.Groups[4].Value.Split(' ').Select(int.Parse).ToList();
        Assert.Equal(int.Parse(m.Groups[2].Value), met.Count);
        Assert.True(int.Parse(m.Groups[1].Value) > 30, text);
        // link i draws from i + 1 to i + 6
        for (int i = 0; i < met.Count; i++) Assert.InRange(met[i], i + 2, i + 7);
        Assert.Contains("endless: 1 runs", text);
    }
}
