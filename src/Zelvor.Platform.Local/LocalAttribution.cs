using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>Reports the install's attribution once per run, a moment after start (so the scene's listener is connected).</summary>
internal sealed class LocalAttribution(LocalPlatformOptions options) : IAttributionSdk, ILocalTicker
{
    public const float ReportAfter = 1f;

    private float _elapsed;
    private bool _reported;

    public event Action<string>? AttributionChanged;

    public void Tick(float dt)
    {
        if (_reported) return;
        _elapsed += dt;
        if (_elapsed < ReportAfter) return;
        _reported = true;
        AttributionChanged?.Invoke(options.Attribution);
    }
}
