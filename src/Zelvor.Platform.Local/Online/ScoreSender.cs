using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Puts a reported endless score in the queue for the server with the recording of the run that made it,
/// asked of the game's recorder; it waits there until the server has taken it, then for its verdict. Without a recording of
/// that run (no recorder, or the run was not recorded) the score stays on this device.
/// </summary>
internal sealed class ScoreSender(Runtime game, OnlineServices online)
{
    private Replay? _sent;

    public void Send(long score, string board)
    {
        var run = game.FindSystem<ReplayRecorder>()?.LastRecorded;
        // a run already sent is not this score's, even with the same points
        if (run is null || run == _sent || run.Header.Level != PlayerData.EndlessLevel || run.Header.Result.Points != score)
        {
            Log.Warning("online: no replay of the run that scored " + score + "; the score stays on this device");
            return;
        }
        _sent = run;
        try { online.Scores.Enqueue(board, online.DisplayName, score, ReplayFile.Write(run)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("online: the score " + score + " cannot be queued (" + e.Message + "); it stays on this device");
            return;
        }
        online.Delivery.Wake();
    }
}
