namespace Zelvor.Game.Platform;

/// <summary>Install attribution; reports the attribution data as text on the main thread.</summary>
public interface IAttributionSdk
{
    event Action<string>? AttributionChanged;
}
