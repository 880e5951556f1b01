using Zelvor.Engine;

namespace Zelvor.Game.Platform;

/// <summary>
/// Where game code finds the outside services: the <see cref="PlatformServiceSet"/> of the game current on
/// the calling thread. Work finishing on another thread reads the set it captured (<see cref="Current"/>).
/// </summary>
public static class PlatformServices
{
    /// <summary>The services of <paramref name="runtime"/>'s game.</summary>
    public static PlatformServiceSet Of(Runtime runtime) => runtime.GetSystem<PlatformServiceSet>();

    public static PlatformServiceSet Current => Of(Runtime.Current);

    public static ServiceSettings Settings { get => Current.Settings; set => Current.Settings = value; }
    public static IServicePlatform ServicePlatform { get => Current.ServicePlatform; set => Current.ServicePlatform = value; }
    public static IRemoteConfigService RemoteConfig { get => Current.RemoteConfig; set => Current.RemoteConfig = value; }
    public static IAnalyticsService Analytics { get => Current.Analytics; set => Current.Analytics = value; }
    public static IProgressionAnalytics ProgressionAnalytics { get => Current.ProgressionAnalytics; set => Current.ProgressionAnalytics = value; }
    public static ISocialSdk Social { get => Current.Social; set => Current.Social = value; }
    public static IAdNetwork Ads { get => Current.Ads; set => Current.Ads = value; }
    public static IGameServicesKit GameServices { get => Current.GameServices; set => Current.GameServices = value; }
    public static IReviewPrompt Review { get => Current.Review; set => Current.Review = value; }
    public static IShareSheet Share { get => Current.Share; set => Current.Share = value; }
    public static IPushSdk Push { get => Current.Push; set => Current.Push = value; }
    public static IAttributionSdk Attribution { get => Current.Attribution; set => Current.Attribution = value; }

    /// <inheritdoc cref="PlatformServiceSet.OverlayOpened"/>
    public static event Action<string>? OverlayOpened
    {
        add => Current.OverlayOpened += value;
        remove => Current.OverlayOpened -= value;
    }

    public static void RaiseOverlayOpened(string name) => Current.RaiseOverlayOpened(name);

    public static void RaiseOverlayClosed(string name) => Current.RaiseOverlayClosed(name);
}
