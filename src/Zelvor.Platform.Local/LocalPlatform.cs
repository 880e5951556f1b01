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
    internal Online.GhostSender? GhostSender { get; }
    internal Online.WorldGhosts? WorldGhosts { get; }

    /// <summary>The online mode, when the settings name a server.</summary>
    public Online.OnlineServices? Online { get; }

    public LocalPlatformOptions Options { get; }
    public string InstallId { get; }

    /// <summary>The player's name on the boards, kept in the data folder.</summary>
    public Online.DisplayNames Names { get; }

    /// <summary>The board screen's "Change name" was pressed: the host opens its name entry.</summary>
    public event Action? RenameAsked;

    private LocalPlatform(Runtime runtime, LocalPlatformOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        InstallId = Local.InstallId.Load(options.DataDir);
        Work = new AsyncWork { WaitEachFrame = options.WaitForServiceWork, Game = runtime };
        Names = new Online.DisplayNames(options.DataDir, options.PlayerName);
        if (options.ServerAddress is not null && !options.Offline) Online = new Online.OnlineServices(options, Names);
        ServicePlatform = new LocalServicePlatform(options, InstallId, Work);
        RemoteConfig = new LocalRemoteConfig(options, Work);
        Analytics = new JsonLinesAnalytics(options.DataDir, Online?.Analytics);
        Progression = new JsonLinesProgression(options.DataDir, InstallId, options.Settings, Online?.Analytics);
        Ads = new DemoAdNetwork(options);
        GameServices = new LocalGameServices(options, Online, Work, Online is null ? null : new Online.ScoreSender(runtime, Online), Names,
            () => RenameAsked?.Invoke());
        Review = new LocalReviewPrompt(options);
        Share = new LocalShareSheet(options);
        Push = new LocalPush(options);
        Attribution = new LocalAttribution(options);
        if (Online is not null)
        {
            GhostSender = new Online.GhostSender(Online);
            WorldGhosts = new Online.WorldGhosts(Online, Work);
        }
    }

    /// <summary>Offers the store's new best runs of the numbered levels to the server's ghosts (online only).</summary>
    public void WatchReplays(Zelvor.Replays.ReplayStore store) => GhostSender?.Watch(store);

    /// <summary>
    /// Puts the local stand-ins behind <paramref name="runtime"/>'s <see cref="PlatformServices"/> and ticks
    /// them with it. Call once per session, after the runtime exists and before the start-up scene loads.
    /// </summary>
    public static LocalPlatform Install(Runtime runtime, LocalPlatformOptions options)
    {
        var p = new LocalPlatform(runtime, options);
        var services = PlatformServices.Of(runtime);
        services.Settings = options.Settings;
        services.ServicePlatform = p.ServicePlatform;
        services.RemoteConfig = p.RemoteConfig;
        services.Analytics = p.Analytics;
        services.ProgressionAnalytics = p.Progression;
        services.Social = new LocalSocialSdk();
        services.Ads = p.Ads;
        services.GameServices = p.GameServices;
        services.Review = p.Review;
        services.Share = p.Share;
        services.Push = p.Push;
        services.Attribution = p.Attribution;

        var system = new LocalServicesSystem(p.Online);
        system.Add(p.Work);
        system.Add(p.Ads);
        system.Add(p.GameServices);
        system.Add(p.Push);
        system.Add(p.Attribution);
        if (p.Online is not null) system.Add(p.Online.Verdicts);
        if (p.GhostSender is not null) system.Add(p.GhostSender);
        if (p.WorldGhosts is not null)
        {
            system.Add(p.WorldGhosts);
            runtime.AddSystem(p.WorldGhosts);
        }
        runtime.AddSystem(system);
        return p;
    }
}
