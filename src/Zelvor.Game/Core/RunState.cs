using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>What one run of the game remembers across scene loads without storing it.</summary>
internal sealed class RunState : IRuntimeSystem
{
    public static RunState Current => Runtime.Current.GetSystem<RunState>();

    /// <summary>Deaths since the level was last started fresh (drives the rewarded-video offer).</summary>
    public int DeathsAtCurrentLevel;

    /// <summary>Endless block numbers handed out so far in this run; shared by every spawner and never cleared.</summary>
    public List<int>? UsedBlocks;

    /// <summary>The level course read last, with what its file looked like then.</summary>
    public KeptCourse? LastCourse;
}

internal sealed record KeptCourse(string Path, DateTime Written, long Length, Scenes.CourseFile Course);
