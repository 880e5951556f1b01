using System.Globalization;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Server.Scores;

/// <summary>
/// Re-simulates a posted replay headless on the server's own copy of the game's content. The run must be
/// an endless attempt made by this game version on these endless blocks (or, offered as a ghost, a finished
/// attempt at a numbered level on its course), with the remote values this server serves now, and must end
/// on playback exactly as it ended for the player.
/// </summary>
/// <param name="wallLimit">Most wall time one run may take to re-simulate; past it the run is not judged (try later).</param>
public sealed class ReplayRunVerifier(string contentRoot, int maxFrames, TimeSpan wallLimit) : IRunVerifier
{
    public const string EndlessBoard = "Points - Infinity Mode";

    /// <summary>Half an hour of play at 60 frames a second (the endless mode's own bound).</summary>
    public const int DefaultMaxFrames = ReplayVerifier.MaxEndlessFrames;

    /// <summary>A half-hour run takes about 5 s alone on one core; four times that leaves room for a busy machine.</summary>
    public static readonly TimeSpan DefaultWallLimit = TimeSpan.FromSeconds(20);

    public string? Check(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues) =>
        Read(replay, remoteValues, PlayerData.EndlessLevel, out _);

    public string? CheckLevel(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, int level) =>
        level == PlayerData.EndlessLevel ? "the endless mode has a board, not a ghost" : Read(replay, remoteValues, level, out _);

    /// <summary>The board a verified run of this level belongs to: the endless board, or the level's ghosts.</summary>
    public static string BoardOf(int level) => level == PlayerData.EndlessLevel ? EndlessBoard : Ghosts.GhostStore.BoardOf(level);

    /// <summary>The run, read and held against what this server serves for <paramref name="level"/>; the problem when it is not one to play.</summary>
    private static string? Read(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, int? level, out Replay run)
    {
        run = null!;
        try { run = ReplayFile.Read(replay.Span); }
        catch (ReplayFormatException e) { return "not a readable replay (" + e.Message + ")"; }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException or InvalidOperationException)
        { return "not a readable replay (" + e.GetType().Name + ")"; }
        var h = run.Header;
        bool endless = h.Level == PlayerData.EndlessLevel;
        if (level == PlayerData.EndlessLevel && !endless) return "a run of level " + h.Level + ", which has no board";
        if (level is { } want && h.Level != want) return "a run of level " + h.Level + ", not of level " + want;
        if (!endless && !Ghosts.GhostStore.IsLevel(h.Level)) return "a run of scene " + h.Level + ", which is no level";
        if (!ReplayPlayback.IsRemoteList(h.Remote)) return "the remote values are not the game's ten keys, each once in its order";
        foreach (var (key, value) in remoteValues)
        {
            int i = Array.FindIndex(h.Remote, r => r.Key == key);
            if (i < 0) return "the replay does not say which " + key + " it flew with";
            if (h.Remote[i].Value != value)
                return string.Create(CultureInfo.InvariantCulture, $"flown with {key} = {h.Remote[i].Value}; this server serves {value}");
        }
        if (endless && h.Result.Outcome != ReplayOutcome.Died) return "the endless run did not end";
        if (!endless && h.Result.Outcome != ReplayOutcome.Finished) return "the run did not finish the level";
        int most = ReplayVerifier.MaxFramesOf(h.Level);
        if (run.FrameCount > most)
            return string.Create(CultureInfo.InvariantCulture, $"{run.FrameCount} frames is longer than {(endless ? "an endless run" : "a run of a level")} may be ({most} frames)");
        return ReplayPlayback.RefusalOf(run);
    }

    public RunVerdict Verify(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, CancellationToken ct)
    {
        // the run is held against its own level; the worker holds that against the board it was posted to
        if (Read(replay, remoteValues, null, out var run) is { } problem) return RunVerdict.Refused(problem);
        ReplayVerdict verdict;
        // whatever a hostile file makes the game do on playback is a refusal, never a server fault
        try { verdict = ReplayVerifier.Verify(run, contentRoot, maxFrames, wallLimit, ct); }
        catch (Exception e) when (e is not OutOfMemoryException) { return RunVerdict.Refused("the run could not be re-simulated (" + e.GetType().Name + ")"); }
        if (verdict.Kind == ReplayVerdictKind.Stopped) return RunVerdict.Stopped(verdict.Message);
        if (!verdict.Reproduced) return RunVerdict.Refused(verdict.Message);
        var result = verdict.Replayed!.Value;
        int level = run.Header.Level;
        if (level == PlayerData.EndlessLevel ? result.Outcome != ReplayOutcome.Died : result.Outcome != ReplayOutcome.Finished)
            return RunVerdict.Refused(level == PlayerData.EndlessLevel ? "the endless run did not end" : "the run did not finish the level");
        return new RunVerdict(true, BoardOf(level), result.Points, null, verdict.Flight, Frame: result.Frame);
    }
}
