using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>Logs the install attribution the attribution service reports. Lives for the run, so a late report is still heard.</summary>
public sealed class AttributionManager : BaseBehaviour
{
    protected override void OnFirstActivation() => logTag = "AttributionManager";

    public void OnAttributionChanged(string text) => Log("Attribution " + text);
}
