using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Every value of the rocket, effect and level templates that the game's rules leave open, in one place,
/// each with the reason it has this value. Tuned so the game plays well at the default remote values
/// (min thrust 1200, max 2000, acc 1000, turn 360°/s, lag 3/s, camera 8 u/s, knock-back 10).
/// </summary>
public static class TemplateValues
{
    // ---- broken pieces of a breakable ----
    /// <summary>Light, so the small kick below sends them flying.</summary>
    public const float DebrisMass = 0.2f;
    /// <summary>Full gravity: the pieces drop out of the shaft within a second or two.</summary>
    public const float DebrisGravityScale = 1f;
    /// <summary>Sideways speed outward from the obstacle's middle, so the two halves part.</summary>
    public const float DebrisSideSpeed = 2.5f;
    /// <summary>A little upward speed first, so the break reads as a burst rather than a drop.</summary>
    public const float DebrisUpSpeed = 2f;
    /// <summary>Degrees per second the pieces tumble.</summary>
    public const float DebrisSpin = 240f;
}
