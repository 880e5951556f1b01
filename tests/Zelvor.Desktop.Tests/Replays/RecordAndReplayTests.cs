using Xunit.Abstractions;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;
using Zelvor.Hosting.Replays;

namespace Zelvor.Desktop.Tests.Replays;

public class RecordAndReplayTests
{
    private readonly ITestOutputHelper _out;
    public RecordAndReplayTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_level_flown_in_uneven_real_frames_replays_headless_to_the_same_frame_and_points()
    {
        byte[] file;
        Replay second;
        using (var run = new RecordedRun())
        {
            // the second attempt starts from a clock, random state and physics world a first one has worn
            var first = run.FlyZigzag(1, swing: 0.45f);
            second = run.FlyZigzag(1, swing: 0.8f);
            _out.WriteLine("first " + first.Header.Result + ", second " + second.Header.Result);
            file = File.ReadAllBytes(Path.Combine(run.DataDir, ReplayStore.FolderName, ReplayStore.LastFile));
        }
        Assert.NotEqual(ReplayOutcome.None, second.Header.Result.Outcome);
        var verdict = ReplayVerifier.Verify(file, GameContent.ContentRoot);
        _out.WriteLine(verdict.Message + " (" + file.Length + " bytes)");
        Assert.Equal(ReplayVerdictKind.Reproduced, verdict.Kind);
        Assert.Equal(second.Header.Result, verdict.Replayed);
    }

    [Fact]
    public void Endless_runs_replay_with_their_seed_and_the_blocks_used_before_them()
    {
        var runs = new List<Replay>();
        using (var run = new RecordedRun(firstScene: ZelvorScenes.EndlessIndex) { UnevenGameFrames = true })
        {
            runs.Add(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.5f));
            // the chain after a death draws around the blocks the first one used
            runs.Add(run.FlyZigzag(ZelvorScenes.EndlessIndex, swing: 0.9f));
        }
        Assert.NotEmpty(runs[1].Header.UsedBlocks);
        foreach (var r in runs)
        {
            var verdict = ReplayVerifier.Verify(ReplayFile.Write(r), GameContent.ContentRoot);
            _out.WriteLine(verdict.Message + ", seed " + r.Header.Seed + ", " + r.Header.UsedBlocks.Length + " blocks used before");
            Assert.Equal(ReplayVerdictKind.Reproduced, verdict.Kind);
        }
    }
}
