using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>Logs the install attribution the attribution service reports. Lives with its scene.</summary>
public sealed class AttributionManager : BaseBehaviour
{
    protected override void OnFirstActivation() => logTag = "AttributionManager";

    public void OnAttributionChanged(string text) => Log("Attribution " + text);
}
