namespace Zelvor.Replays;

/// <summary>Reproduced, played to a different end, refused unplayed, or stopped before its end (out of time, or the caller gave up).</summary>
public enum ReplayVerdictKind { Reproduced, Differs, Refused, Stopped }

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
    /// <summary>Longest endless run verified: half an hour at 60 frames a second.</summary>
    public const int MaxEndlessFrames = 60 * 60 * 30;

    /// <summary>Longest attempt at a numbered level verified: ten minutes at 60 frames a second.</summary>
    public const int MaxLevelFrames = 60 * 60 * 10;

    /// <summary>
    /// The most frames an attempt of this mode is played for. Playing costs by the frame, and a file of
    /// empty frames packs millions into a few KB: the bound comes from the mode, never from the file.
    /// </summary>
    public static int MaxFramesOf(int level) => level == CourseHash.EndlessLevel ? MaxEndlessFrames : MaxLevelFrames;

    /// <param name="file">The replay file's bytes.</param>
    /// <param name="contentRoot">The game's content folder (levels/, blocks/, art/ …).</param>
    /// <param name="maxFrames">Longest attempt this caller will spend time on (never more than its mode's).</param>
    /// <param name="wallLimit">Most wall time one file may take to play; past it the playback stops.</param>
    /// <param name="ct">The caller gave up (a client hung up): the playback stops.</param>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, string contentRoot, int maxFrames = ReplayFile.MaxFrames, TimeSpan? wallLimit = null, CancellationToken ct = default)
    {
        Replay replay;
        try { replay = ReplayFile.Read(file); }
        catch (ReplayFormatException e) { return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: " + e.Message); }
        return Verify(replay, contentRoot, maxFrames, wallLimit, ct);
    }

    public static ReplayVerdict Verify(Replay replay, string contentRoot, int maxFrames = ReplayFile.MaxFrames, TimeSpan? wallLimit = null, CancellationToken ct = default)
    {
        var h = replay.Header;
        if (h.Result.Outcome == ReplayOutcome.None)
            return new ReplayVerdict(ReplayVerdictKind.Refused, "refused: the attempt has no recorded end", h);
        int mode = MaxFramesOf(h.Level);
        if (replay.FrameCount > mode)
            return new ReplayVerdict(ReplayVerdictKind.Refused, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"refused: {replay.FrameCount} frames is longer than {(h.Level == CourseHash.EndlessLevel ? "an endless run" : "a level's attempt")} may be ({mode} frames)"), h);
        ReplayResult got;
        string? flight = null;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var playback = ReplayPlayback.Start(replay, contentRoot, Math.Min(maxFrames, mode), unheard: true);
            while (playback.Step())
            {
                if (playback.Frame % 64 != 0) continue;
                if (ct.IsCancellationRequested)
                    return new ReplayVerdict(ReplayVerdictKind.Stopped, $"stopped: given up at frame {playback.Frame} of {replay.FrameCount}", h);
                if (wallLimit is { } limit && clock.Elapsed > limit)
                    return new ReplayVerdict(ReplayVerdictKind.Stopped,
                        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stopped: playing it took longer than {limit.TotalSeconds:0.#} s (at frame {playback.Frame} of {replay.FrameCount})"), h);
            }
            got = playback.Result!.Value;
            if (got == h.Result)
            {
                // the launch and the drawn path are not played, only kept: they must be the ones flown
                if (playback.LaunchFrame != h.LaunchFrame)
                    return new ReplayVerdict(ReplayVerdictKind.Differs, $"does not reproduce: launched at frame {playback.LaunchFrame}, recorded at frame {h.LaunchFrame}", h, got);
                if (!ReplayFile.AsWritten(playback.FlownPath()).AsSpan().SequenceEqual(replay.Path))
                    return new ReplayVerdict(ReplayVerdictKind.Differs, "does not reproduce: the recorded path is not the one flown", h, got);
                // what the services did is played, not only kept: all of it, as the game asked for it
                if (playback.ServicesDiffer is { } services)
                    return new ReplayVerdict(ReplayVerdictKind.Differs, "does not reproduce: " + services, h, got);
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
