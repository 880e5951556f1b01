namespace Zelvor.Replays;

public enum ReplayVerdictKind { Reproduced, Differs, Refused }

/// <summary>What re-simulating a replay showed. <see cref="Message"/> is one line for a person.</summary>
/// <param name="Flight">What the run flew, when it reproduces: two files with one flight are one run.</param>
public sealed record ReplayVerdict(ReplayVerdictKind Kind, string Message, ReplayHeader? Header = null, ReplayResult? Replayed = null, string? Flight = null)
{
    public bool Reproduced => Kind == ReplayVerdictKind.Reproduced;
    public ReplayResult? Recorded => Header?.Result;
}

/// <summary>
/// Re-simulates a replay headless and says whether it reproduces its own recorded result. A damaged or
/// hostile file, another game version, another course, or an attempt that cannot be re-simulated is
/// refused with the reason; nothing is ever played on content it was not made for.
/// </summary>
public static class ReplayVerifier
{
    /// <param name="file">The replay file's bytes.</param>
    /// <param name="contentRoot">The game's content folder (levels/, blocks/, art/ …).</param>
    /// <param name="maxFrames">Longest attempt this caller will spend time on.</param>
    /// <param name="wallLimit">Most wall time one file may take to play; past it the file is refused.</param>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, string contentRoot, int maxFrames = ReplayFile.MaxFrames, TimeSpan? wallLimit = null)
    {
        Replay replay;
        try { replay = ReplayFile.Read(file); }
        catch (ReplayFormatException e) { return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: " + e.Message); }
        return Verify(replay, contentRoot, maxFrames, wallLimit);
    }

    public static ReplayVerdict Verify(Replay replay, string contentRoot, int maxFrames = ReplayFile.MaxFrames, TimeSpan? wallLimit = null)
    {
        var h = replay.Header;
        if (h.Result.Outcome == ReplayOutcome.None)
            return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: the attempt has no recorded end", h);
        ReplayResult got;
        string? flight = null;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var playback = ReplayPlayback.Start(replay, contentRoot, maxFrames);
            while (playback.Step())
                if (wallLimit is { } limit && playback.Frame % 64 == 0 && clock.Elapsed > limit)
                    return new ReplayVerdict(ReplayVerdictKind.Refused,
                        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"refused: playing it took longer than {limit.TotalSeconds:0.#} s (stopped at frame {playback.Frame} of {replay.FrameCount})"), h);
            got = playback.Result!.Value;
            if (got == h.Result)
            {
                // the launch and the drawn path are not played, only kept: they must be the ones flown
                if (playback.LaunchFrame != h.LaunchFrame)
                    return new ReplayVerdict(ReplayVerdictKind.Differs, $"does not reproduce: launched at frame {playback.LaunchFrame}, recorded at frame {h.LaunchFrame}", h, got);
                if (!ReplayFile.AsWritten(playback.FlownPath()).AsSpan().SequenceEqual(replay.Path))
                    return new ReplayVerdict(ReplayVerdictKind.Differs, "does not reproduce: the recorded path is not the one flown", h, got);
                flight = playback.Flight;
            }
        }
        catch (ReplayRefusedException e) { return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: " + e.Message, h); }
        catch (ReplayFormatException e) { return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: " + e.Message, h); }
        return got == h.Result
            ? new ReplayVerdict(ReplayVerdictKind.Reproduced, "reproduces: " + got, h, got, flight)
            : new ReplayVerdict(ReplayVerdictKind.Differs, $"does not reproduce: recorded {h.Result}, replayed {got}", h, got);
    }
}
