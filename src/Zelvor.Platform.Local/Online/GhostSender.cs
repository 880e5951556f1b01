using System.Collections.Concurrent;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Replays;

namespace Zelvor.Platform.Local.Online;

/// <summary>
/// Offers a numbered level's new best run to the server's ghosts, with its replay, when the player's
/// automatic score sending ("send_score") is on. The run comes from the replay store as it is kept (on the
/// game thread or the keeping worker) and is queued at the next frame, where the setting is read.
/// </summary>
internal sealed class GhostSender(OnlineServices online) : ILocalTicker
{
    private readonly ConcurrentQueue<Replay> _kept = new();

    /// <summary>Hears the store's new best runs.</summary>
    public void Watch(ReplayStore store) => store.BestKept += Offer;

    private void Offer(Replay run)
    {
        // a ghost finishes its level; the endless mode's runs go to its board as scores
        if (run.Header.Level is >= PlayerData.FirstLevel and < PlayerData.EndlessLevel && run.Header.Result.Outcome == ReplayOutcome.Finished)
            _kept.Enqueue(run);
    }

    public void Tick(float dt)
    {
        while (_kept.TryDequeue(out var run))
        {
            if (!PlayerData.GetBool(PlayerData.SendScoreKey, "true")) continue;
            int level = run.Header.Level, points = run.Header.Result.Points;
            try { online.Ghosts.EnqueueGhost(level, online.DisplayName, points, ReplayFile.Write(run)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("online: the best run of level " + level + " cannot be queued for the server (" + e.Message + ")");
                continue;
            }
            Log.Info("online: the best run of level " + level + " (" + points + " points) is queued for the level's best runs on the server");
            online.Delivery.Wake();
        }
    }
}
