using System.Diagnostics;
using Zelvor.Replays;

namespace Zelvor.Desktop.Tests.Replays;

[Collection("Staged X display")]
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-window-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public async Task A_replay_in_the_window_counts_its_seconds_from_playback_holds_its_last_frame_and_answers_on_a_quiet_console()
    {
        Replay second;
        using (var run = new RecordedRun(dataDir: Path.Combine(_dir, "recorded")))
        {
            run.FlyZigzag(1, swing: 0.45f);
            second = run.FlyZigzag(1, swing: 0.8f);
        }
        const float seconds = 6;
        // the attempt began well past the seconds asked for, and ends within them
        Assert.True(second.Header.Clock.Now > seconds + 1, $"the attempt began at {second.Header.Clock.Now} s");
        Assert.True(second.FrameCount * second.Header.FrameDelta < seconds - 1, $"the attempt lasts {second.FrameCount} frames");
        var file = Path.Combine(_dir, "second" + ReplayFile.Extension);
        File.WriteAllBytes(file, ReplayFile.Write(second));
        // two pictures past the attempt's end: a game left running on would have moved on between them
        float end = second.FrameCount * second.Header.FrameDelta;
        string early = Path.Combine(_dir, "early.png"), late = Path.Combine(_dir, "late.png");

        var (code, output, errors) = await WindowSmokeTests.RunInWindow(["--replay", file, "--seconds", "6", "--data-dir", Path.Combine(_dir, "data"),
            "--screenshot-at", (end + 0.3f).ToString(System.Globalization.CultureInfo.InvariantCulture), early, "--screenshot-at", "5.9", late],
            "the window did not exit within 90 s");
        Assert.True(code == 0, $"exit code {code}:\n{output}{errors}");
        var lines = (output + errors).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains($"replay: {second.Header.Result} (as recorded)", lines);
        // the replay's game has its service managers as the recorded one had them, none made on the spot
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.True(File.ReadAllBytes(early).SequenceEqual(File.ReadAllBytes(late)), "the window went on past the replay's end");
    }
}
