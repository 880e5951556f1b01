using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>Spark scoring: points for skimming walls and deadly obstacles with the detection area.</summary>
public sealed class Sparks : Behaviour
{
    public float wallPointsMultiplier;
    public float destroyOnCollisionPointsMultiplier;

    /// <summary>Shows "ohh" and stops tracking; the run's points are kept until the next contact ends.</summary>
    public void Cancel() { }
}
