using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>The local stand-ins, as installed for one session.</summary>
public sealed class LocalPlatform
{
    internal LocalServicePlatform ServicePlatform { get; }
    internal LocalRemoteConfig RemoteConfig { get; }
    internal JsonLinesAnalytics Analytics { get; }
    internal JsonLinesProgression Progression { get; }
    internal DemoAdNetwork Ads { get; }
    internal LocalGameServices GameServices { get; }
    internal LocalReviewPrompt Review { get; }
    internal LocalShareSheet Share { get; }
    internal LocalPush Push { get; }
    internal LocalAttribution Attribution { get; }
    internal AsyncWork Work { get; }

    /// <summary>The online mode, when the settings name a server.</summary>
    public Online.OnlineServices? Online { get; }

    public LocalPlatformOptions Options { get; }
    public string InstallId { get; }

    private LocalPlatform(LocalPlatformOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        InstallId = Local.InstallId.Load(options.DataDir);
        Work = new AsyncWork { WaitEachFrame = options.WaitForServiceWork };
        if (options.ServerAddress is not null && !options.Offline) Online = new Online.OnlineServices(options);
        ServicePlatform = new LocalServicePlatform(options, InstallId, Work);
        RemoteConfig = new LocalRemoteConfig(options, Work);
        Analytics = new JsonLinesAnalytics(options.DataDir, Online?.Analytics);
        Progression = new JsonLinesProgression(options.DataDir, InstallId, options.Settings, Online?.Analytics);
        Ads = new DemoAdNetwork(options);
        GameServices = new LocalGameServices(options, Online);
        Review = new LocalReviewPrompt(options);
        Share = new LocalShareSheet(options);
        Push = new LocalPush(options);
        Attribution = new LocalAttribution(options);
    }

    /// <summary>
    /// Puts the local stand-ins behind <see cref="PlatformServices"/> and ticks them with the current
    /// runtime. Call once per session, after the runtime exists and before the start-up scene loads.
    /// </summary>
    public static LocalPlatform Install(LocalPlatformOptions options)
    {
        var p = new LocalPlatform(options);
        PlatformServices.Settings = options.Settings;
        PlatformServices.ServicePlatform = p.ServicePlatform;
        PlatformServices.RemoteConfig = p.RemoteConfig;
        PlatformServices.Analytics = p.Analytics;
        PlatformServices.ProgressionAnalytics = p.Progression;
        PlatformServices.Social = new LocalSocialSdk();
        PlatformServices.Ads = p.Ads;
        PlatformServices.GameServices = p.GameServices;
        PlatformServices.Review = p.Review;
        PlatformServices.Share = p.Share;
        PlatformServices.Push = p.Push;
        PlatformServices.Attribution = p.Attribution;

        var system = new LocalServicesSystem(p.Online);
        system.Add(p.Work);
        system.Add(p.Ads);
        system.Add(p.GameServices);
        system.Add(p.Push);
        system.Add(p.Attribution);
        Runtime.Current.AddSystem(system);
        return p;
    }
}
