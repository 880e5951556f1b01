/*
 * Advertising for the game runs through one persistent manager that passes itself to the network
 * as listener. Its start-up sequence registers callbacks, initialises the network, waits for the
 * remote configuration and only then schedules banners. Shows go through ShowAds, which checks
 * that an ad is loaded before asking for it. A rewarded offer goes from a dialog to the video, and
 * its outcome reaches the rest of the game as a signal on GameSignals.Current, raised from the
 * dialog or from the closing callback.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;
using Zelvor.Game.Platform;

namespace Zelvor.Game;

/// <summary>
/// The game's only contact with the ad network: banners on the remote interval, an interstitial on
/// every second request, and the rewarded-video offer whose outcome is <see cref="Rewarded"/> or
/// <see cref="NotRewarded"/>. Receives all of the network's notifications (on the main thread).
/// </summary>
public sealed class AdsManager : PersistentSingleton<AdsManager>,
    IRewardedVideoAdListener, IBannerAdListener, IInterstitialAdListener, IMrecAdListener, INonSkippableVideoAdListener
{
    /// <summary>
    /// Alternates on each request: once start-up has set it to true, requests one, two and three
    /// show, skip and show. Before that it is false, so an early request shows nothing.
    /// </summary>
    private bool showIntertestialNow;

    /// <summary>A rewarded video closed after being watched to the end.</summary>
    public static event Action? Rewarded
    {
        // Current is looked up at the moment of subscribing and again on removal, so a handler has
        // to be removed while the same signals object is current.
        add => GameSignals.Current.Rewarded += value;
        remove => GameSignals.Current.Rewarded -= value;
    }

    /// <summary>An offer ended without a reward.</summary>
    public static event Action? NotRewarded
    {
        add => GameSignals.Current.NotRewarded += value;
        remove => GameSignals.Current.NotRewarded -= value;
    }

    /// <summary>Types asked for at initialisation: rewarded video, banner, interstitial.</summary>
    public const int RequestedTypes = AdTypes.RewardedVideo | AdTypes.Banner | AdTypes.Interstitial;

    // a build setting; never logged
    private static string appKey => PlatformServices.Settings.AdAppKey;

    /// <summary>
    /// Keeps the start-up sequence to one run per instance; a second run would register the
    /// callbacks and schedule the banner again.
    /// </summary>
    private bool _started;

    private static IAdNetwork Network => PlatformServices.Ads;

    protected override void OnCreate()
    {
        base.OnCreate();
        logTag = "AdsManager";
    }

    protected override void OnFirstActivation()
    {
        // An instance that is not the singleton must not register itself as the network's
        // listener.
        if (Instance != this || _started) return;
        _started = true;
        StartSequence(StartUp());
    }

    protected override void OnFocus(bool focused)
    {
        // Only regaining focus is passed on; losing it is ignored.
        if (focused) Network.OnResume();
    }

    private IEnumerator StartUp()
    {
        Log("Initializing ad network..");
        var network = Network;
        network.SetLogLevel(AdLogLevel.Debug);
        // Callbacks are set before Initialize so that a notification raised during initialisation
        // already has a listener.
        network.SetRewardedVideoCallbacks(this);
        network.SetBannerCallbacks(this);
        network.SetInterstitialCallbacks(this);
        network.SetMrecCallbacks(this);
        network.SetNonSkippableVideoCallbacks(this);
        // These three types match RequestedTypes; a type added to one place needs adding to the
        // other.
        network.SetAutoCache(AdTypes.Banner, true);
        network.SetAutoCache(AdTypes.Interstitial, true);
        network.SetAutoCache(AdTypes.RewardedVideo, true);
        network.MuteVideosIfCallsMuted(true);
        network.Initialize(appKey, RequestedTypes, true);
        Log("Waiting RemoteConfig");
        while (!RemoteConfigurationManager.isInitialized) yield return null;
        Log("MobileAds Initialized");

        // Read only after the wait above, because until then the value may still be unset or a
        // cached one.
        int interval = RemoteConfigurationManager.Instance.Param_banner_refresh_interval;
        // An interval of zero or less gives a single offer after half a second. With 30, offers
        // fall at about 0.5, 30.5 and 60.5 seconds from here.
        if (interval < 1) Invoke(ShowBannerIfAvailable, 0.5f);
        else InvokeRepeating(ShowBannerIfAvailable, 0.5f, interval);
        showIntertestialNow = true;
        // Set last, so whoever sees true also finds the banner scheduled and the interstitial turn
        // set.
        Serving = true;
    }

    /// <summary>The network is set up and the remote values are final: the banner's turns are scheduled.</summary>
    public bool Serving { get; private set; }

    /// <summary>When the banner is next offered (game time), or null when no offer is pending.</summary>
    public float? NextBannerAt
    {
        // The timer is found by its method, so this must name the same method that StartUp
        // schedules.
        get => InvokeDue(ShowBannerIfAvailable);
        set => SetInvokeDue(ShowBannerIfAvailable, value);
    }

    /// <summary>Whether the next interstitial request shows one (every second request does).</summary>
    public bool InterstitialNext
    {
        get => showIntertestialNow;
        set => showIntertestialNow = value;
    }

    /// <summary>
    /// Used for log text only; both banner types share one name.
    /// </summary>
    private static string NameOf(int adType) => adType switch
    {
        AdTypes.Interstitial => "INTERSTITIAL",
        AdTypes.Banner or AdTypes.BannerBottom => "BANNER",
        AdTypes.RewardedVideo => "REWARDED_VIDEO",
        _ => "unknow",
    };

    private static string Flag(bool b) => b ? "True" : "False";

    /// <summary>
    /// Returns whether an ad was loaded when asked, not whether it was watched. A missing banner or
    /// interstitial is only logged, while a missing rewarded video also brings up a dialog.
    /// </summary>
    private bool ShowAds(int adType)
    {
        string name = NameOf(adType);
        bool loaded = Network.IsLoaded(adType);
        Log(name + " loaded:" + Flag(loaded));
        if (loaded)
        {
            Network.Show(adType);
        }
        else if (adType == AdTypes.RewardedVideo)
        {
            Popup.Instance.ShowPopup(true, "Sorry", "No Ads available at this time, try again later..", "Ok", "Cancel",
                RaiseNotRewarded, null, false);
        }
        return loaded;
    }

    public void ShowBannerIfAvailable()
    {
        Log("ShowBannerIfAvailable");
        ShowAds(AdTypes.BannerBottom);
    }

    public void ShowInterstitialIfAvailable()
    {
        Log("ShowInterstitialIfAvailable:shownow:" + Flag(showIntertestialNow));
        if (showIntertestialNow)
        {
            ShowAds(AdTypes.Interstitial);
            // The turn is used up even when no interstitial was loaded, so the following request
            // is still skipped.
            showIntertestialNow = false;
        }
        else
        {
            showIntertestialNow = true;
        }
    }

    /// <summary>The rewarded-video offer; ends with <see cref="Rewarded"/> or <see cref="NotRewarded"/>.</summary>
    public void ShowRewaredIfAvailable()
    {
        // Without a loaded video no dialog appears and NotRewarded is raised inside this call, so
        // listeners must subscribe before calling.
        if (!Network.IsLoaded(AdTypes.RewardedVideo))
        {
            RaiseNotRewarded();
            return;
        }
        Popup.Instance.ShowPopup(false, "Show Video", "Would you like to watch an Ads and get this level completed??",
            "YES, Please!", "No, thanks", AcceptOffer, RaiseNotRewarded, true);
    }

    /// <summary>
    /// ShowAds checks again because the video can expire while the dialog waits. The level's deaths
    /// are cleared once the video is asked to show; the reward signal comes later, from
    /// OnRewardedVideoClosed.
    /// </summary>
    private void AcceptOffer()
    {
        if (ShowAds(AdTypes.RewardedVideo)) GameManager.Instance.ClearDeathsAtCurrentLevel();
        else RaiseNotRewarded();
    }

    private static void RaiseRewarded() => GameSignals.Current.RaiseRewarded();

    /// <summary>
    /// DialogState recognises this method by delegate equality to name a dialog's button, so pass
    /// the method itself: a lambda around it would be classed as Other.
    /// </summary>
    internal static void RaiseNotRewarded() => GameSignals.Current.RaiseNotRewarded();

    // ---- rewarded video ----
    public void OnRewardedVideoLoaded(bool isPrecache) => Log("RewardedVideoLoaded (precache:" + Flag(isPrecache) + ")");
    public void OnRewardedVideoFailedToLoad() => Log("RewardedVideoFailedToLoad");
    public void OnRewardedVideoShown() => Log("RewardedVideoShown");
    /// <summary>
    /// Logs only; the outcome is decided when the video closes.
    /// </summary>
    public void OnRewardedVideoFinished(double amount, string name) => Log("RewardedVideoFinished ");

    public void OnRewardedVideoClosed(bool finished)
    {
        Log("RewardedVideoClosed (finished:" + Flag(finished) + ")");
        if (finished) RaiseRewarded();
        else RaiseNotRewarded();
    }

    public void OnRewardedVideoExpired() => Log("RewardedVideoExpired");

    // ---- banner ----
    public void OnBannerLoaded(bool isPrecache) => Log("BannerLoaded (isPrecache:" + Flag(isPrecache) + ")");

    /// <summary>
    /// Shows a banner only if one is still loaded, otherwise just logs, so a failure does not loop
    /// here. The repeating schedule is left as it was.
    /// </summary>
    public void OnBannerFailedToLoad()
    {
        LogError("BannerFailedToLoad");
        ShowBannerIfAvailable();
    }

    public void OnBannerShown() => Log("BannerShown");
    public void OnBannerClicked() => Log("BannerClicked");

    public void OnBannerExpired()
    {
        Log("BannerExpired");
        ShowBannerIfAvailable();
    }

    // ---- non-skippable video (never requested; only logged) ----
    public void OnNonSkippableVideoLoaded(bool isPrecache) => Log("NONSkippableVideoLoaded (isPrecache:" + Flag(isPrecache) + ")");
    public void OnNonSkippableVideoFailedToLoad() => LogError("NONSkippableVideoFailedToLoaded");
    public void OnNonSkippableVideoShown() => Log("NONSkippableVideoShown");
    public void OnNonSkippableVideoFinished() => Log("NONSkippableVideoFinished");
    public void OnNonSkippableVideoClosed(bool finished) => Log("NONSkippableVideoClosded (finished:" + Flag(finished) + ")");
    public void OnNonSkippableVideoExpired() => Log("NONSkippableVideoExpired");

    // ---- interstitial ----
    public void OnInterstitialLoaded(bool isPrecache) => Log("InterstitialLoaded (isPrecache:" + Flag(isPrecache) + ")");
    /// <summary>
    /// No retry is made here; the next attempt to show comes with a later request whose turn it is.
    /// </summary>
    public void OnInterstitialFailedToLoad() => LogError("InterstitialFailedToLoad");
    public void OnInterstitialShown() => Log("InterstitialShown");
    public void OnInterstitialClosed() => Log("InterstitialClosed");
    public void OnInterstitialClicked() => Log("InterstitialClicked");
    public void OnInterstitialExpired() => Log("InterstitialExpired");

    // ---- MREC (never requested; only logged) ----
    public void OnMrecLoaded(bool isPrecache) => Log("MrecLoaded (isPrecache:" + Flag(isPrecache) + ")");
    public void OnMrecFailedToLoad() => LogError("MrecFailedToLoad");
    public void OnMrecShown() => Log("MrecShown");
    public void OnMrecClicked() => Log("MrecClicked");
    public void OnMrecExpired() => Log("MrecExpired");
}
