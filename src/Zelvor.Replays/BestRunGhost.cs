using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>Flies the best run kept of a numbered level beside the player's rocket as the level loads.</summary>
public sealed class BestRunGhost(ReplayStore store, ReplayRecorder recorder) : IRuntimeSystem
{
    public bool On { get; set; }

    public int Order => int.MaxValue;

    void IRuntimeSystem.SceneLoaded(Scene scene)
    {
        int level = scene.BuildIndex;
        if (!On || !AttemptEnd.IsAttemptScene(level) || level == PlayerData.EndlessLevel) return;
        // the ghost is the best run so far, the attempt just ended included
        recorder.WaitKept();
        if (store.GhostFor(level) is { } path) Ghost.Fly(path);
    }
}
