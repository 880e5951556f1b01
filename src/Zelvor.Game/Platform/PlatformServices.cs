namespace Zelvor.Game.Platform;

/// <summary>
/// Where the game finds the outside services. The host fills these in before the start-up scene loads;
/// until then each one is a quiet stand-in, so tests run without a platform.
/// </summary>
public static class PlatformServices
{
    public static ServiceSettings Settings { get; set; } = new();
    public static IServicePlatform ServicePlatform { get; set; } = new NullServicePlatform();
    public static IRemoteConfigService RemoteConfig { get; set; } = new NullRemoteConfigService();
    public static IAnalyticsService Analytics { get; set; } = new NullAnalyticsService();
    public static IProgressionAnalytics ProgressionAnalytics { get; set; } = new NullProgressionAnalytics();
    public static ISocialSdk Social { get; set; } = new NullSocialSdk();
    public static IAdNetwork Ads { get; set; } = new NullAdNetwork();
    public static IGameServicesKit GameServices { get; set; } = new NullGameServicesKit();
    public static IReviewPrompt Review { get; set; } = new NullReviewPrompt();
    public static IShareSheet Share { get; set; } = new NullShareSheet();
    public static IPushSdk Push { get; set; } = new NullPushSdk();
    public static IAttributionSdk Attribution { get; set; } = new NullAttributionSdk();

    /// <summary>Raised by a stand-in when one of its screens opens ("banner", "interstitial", "rewarded video",
    /// "leaderboard", "rating card", "share sheet", "alert").</summary>
    public static event Action<string>? OverlayOpened;

    public static void RaiseOverlayOpened(string name) => OverlayOpened?.Invoke(name);

    /// <summary>Puts every quiet stand-in back (tests, and a host shutting down).</summary>
    public static void Reset()
    {
        Settings = new();
        ServicePlatform = new NullServicePlatform();
        RemoteConfig = new NullRemoteConfigService();
        Analytics = new NullAnalyticsService();
        ProgressionAnalytics = new NullProgressionAnalytics();
        Social = new NullSocialSdk();
        Ads = new NullAdNetwork();
        GameServices = new NullGameServicesKit();
        Review = new NullReviewPrompt();
        Share = new NullShareSheet();
        Push = new NullPushSdk();
        Attribution = new NullAttributionSdk();
    }
}
