namespace Zelvor.Server.Scores;

/// <summary>What re-simulating a replay showed.</summary>
/// <param name="Reproduced">The replay ran to its end on the server's course and values.</param>
/// <param name="Board">The board the run belongs to (the endless mode's board for an endless run).</param>
/// <param name="Score">The score the run reached when re-simulated.</param>
/// <param name="Problem">Why it did not reproduce (wrong version, other course, damaged file …).</param>
/// <param name="Flight">
/// What the run flew, when it reproduced: the same for two files that fly the same flight however else they
/// differ, so a run is on the boards once however its file is dressed up.
/// </param>
/// <param name="NotJudged">The re-simulation stopped before the run's end (out of time, or the client gone): no verdict on the run.</param>
/// <param name="Frame">The frame the run ended in when re-simulated (a ghost's finish).</param>
public sealed record RunVerdict(bool Reproduced, string? Board, long Score, string? Problem, string? Flight = null, bool NotJudged = false, int Frame = 0)
{
    public static RunVerdict Refused(string problem) => new(false, null, 0, problem);
    public static RunVerdict Stopped(string problem) => new(false, null, 0, problem, NotJudged: true);
}

/// <summary>Re-simulates a posted replay headless with the server's own content and remote values.</summary>
public interface IRunVerifier
{
    /// <summary>What is wrong with the run that needs no playing to see (unreadable, another mode or tuning, too long); null when it is worth playing.</summary>
    string? Check(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues);

    /// <summary>The same for a run offered as the ghost of numbered level <paramref name="level"/>: it must be a finished run of that level.</summary>
    string? CheckLevel(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, int level) => Check(replay, remoteValues);

    RunVerdict Verify(ReadOnlyMemory<byte> replay, IReadOnlyDictionary<string, long> remoteValues, CancellationToken ct);
}
