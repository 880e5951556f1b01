using Zelvor.Engine;

namespace Zelvor.Game.Platform;

/// <summary>
/// Where game code finds the outside services: the <see cref="PlatformServiceSet"/> of the game current on
/// the calling thread, read-only: a host installs services into a game's own set (<see cref="Of"/>). Work
/// finishing on another thread reads the set it captured (<see cref="Current"/>).
/// </summary>
public static class PlatformServices
{
    /// <summary>The services of <paramref name="runtime"/>'s game.</summary>
    public static PlatformServiceSet Of(Runtime runtime) => runtime.GetSystem<PlatformServiceSet>();

    public static PlatformServiceSet Current => Of(Runtime.Current);

    public static ServiceSettings Settings => Current.Settings;
    public static IServicePlatform ServicePlatform => Current.ServicePlatform;
    public static IRemoteConfigService RemoteConfig => Current.RemoteConfig;
    public static IAnalyticsService Analytics => Current.Analytics;
    public static IProgressionAnalytics ProgressionAnalytics => Current.ProgressionAnalytics;
    public static ISocialSdk Social => Current.Social;
    public static IAdNetwork Ads => Current.Ads;
    public static IGameServicesKit GameServices => Current.GameServices;
    public static IReviewPrompt Review => Current.Review;
    public static IShareSheet Share => Current.Share;
    public static IPushSdk Push => Current.Push;
    public static IAttributionSdk Attribution => Current.Attribution;

    /// <inheritdoc cref="PlatformServiceSet.OverlayOpened"/>
    public static event Action<string>? OverlayOpened
    {
        add => Current.OverlayOpened += value;
        remove => Current.OverlayOpened -= value;
    }

    public static void RaiseOverlayOpened(string name) => Current.RaiseOverlayOpened(name);

    public static void RaiseOverlayClosed(string name) => Current.RaiseOverlayClosed(name);
}
