namespace Zelvor.Engine;

/// <summary>The game clock (game time, not wall time).</summary>
public static class GameTime
{
    /// <summary>Fixed physics step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Most game time one frame may cover; longer frames are cut to this.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    private static Runtime Rt => Runtime.Current;

    /// <summary>Game time of the current frame.</summary>
    public static float DeltaTime => Rt.Clock.Delta;

    /// <summary>Seconds per physics step.</summary>
    public static float PhysicsDeltaTime => PhysicsStep;

    /// <summary>Seconds of game time since start.</summary>
    public static float Time => Rt.Clock.Now;

    /// <summary>Seconds of game time since the active scene loaded.</summary>
    public static float TimeSinceSceneLoad => Rt.Clock.Now - Rt.Clock.SceneLoadedAt;

    public static long FrameCount => Rt.Clock.Frame;

    /// <summary>True while physics-step hooks and the world step run.</summary>
    public static bool InPhysicsStep => Rt.Clock.InPhysics;
}

internal sealed class Clock
{
    public float Delta;
    public float Now;
    public float SceneLoadedAt;
    public long Frame;
    public float Accumulator;
    public bool InPhysics;
}
