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
}
