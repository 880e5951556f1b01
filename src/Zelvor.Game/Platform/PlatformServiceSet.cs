using Zelvor.Engine;

namespace Zelvor.Game.Platform;

/// <summary>
/// The outside services one game uses. The host fills them in before the start-up scene loads; until
/// then each one is a quiet stand-in, so tests run without a platform. Disposed with the game.
/// </summary>
public sealed class PlatformServiceSet : IRuntimeSystem
{
    public ServiceSettings Settings { get; set; } = new();
    public IServicePlatform ServicePlatform { get; set; } = new NullServicePlatform();
    public IRemoteConfigService RemoteConfig { get; set; } = new NullRemoteConfigService();
    public IAnalyticsService Analytics { get; set; } = new NullAnalyticsService();
    public IProgressionAnalytics ProgressionAnalytics { get; set; } = new NullProgressionAnalytics();
    public ISocialSdk Social { get; set; } = new NullSocialSdk();
    public IAdNetwork Ads { get; set; } = new NullAdNetwork();
    public IGameServicesKit GameServices { get; set; } = new NullGameServicesKit();
    public IReviewPrompt Review { get; set; } = new NullReviewPrompt();
    public IShareSheet Share { get; set; } = new NullShareSheet();
    public IPushSdk Push { get; set; } = new NullPushSdk();
    public IAttributionSdk Attribution { get; set; } = new NullAttributionSdk();

    /// <summary>Raised by a stand-in when one of its screens opens ("banner", "interstitial", "rewarded video",
    /// "leaderboard", "rating card", "share sheet", "alert").</summary>
    public event Action<string>? OverlayOpened;

    public void RaiseOverlayOpened(string name) => OverlayOpened?.Invoke(name);

    /// <summary>Raised by a stand-in when one of its screens is closed (it is gone at the end of that frame).</summary>
    public event Action<string>? OverlayClosed;

    public void RaiseOverlayClosed(string name) => OverlayClosed?.Invoke(name);

    /// <summary>Where in the frame the stand-ins keep time and call back: after the behaviours' frame hooks.</summary>
    public const int TickOrder = 500;
}
