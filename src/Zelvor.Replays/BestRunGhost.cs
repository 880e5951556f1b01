using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Core;

namespace Zelvor.Replays;

/// <summary>
/// Flies a ghost beside the player's rocket as a numbered level loads: the world's best run when the
/// player races the best and the online services have one fit for this build and course, else the best
/// run kept of the level.
/// </summary>
public sealed class BestRunGhost(ReplayStore store, ReplayRecorder recorder) : IRuntimeSystem
{
    public bool On { get; set; }

    public int Order => int.MaxValue;

    void IRuntimeSystem.SceneLoaded(Scene scene)
    {
        int level = scene.BuildIndex;
        if (!On || !AttemptEnd.IsAttemptScene(level) || level == PlayerData.EndlessLevel) return;
        if (RaceTheBest.On && Runtime.Current.FindSystem<IWorldGhosts>() is { } world)
        {
            // the next level's best is asked for now, so it is at hand when this one is finished
            world.Prefetch(level + 1);
            if (world.Best(level) is { } best && Ghost.FlyBest(best) is not null) return;
        }
        // the ghost is the best run so far, the attempt just ended included
        recorder.WaitKept();
        if (store.GhostFor(level) is { } path) Ghost.Fly(path);
    }
}
