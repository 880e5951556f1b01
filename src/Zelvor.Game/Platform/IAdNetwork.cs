/*
 * Defines the boundary between the game and an ad network. Requests go out through IAdNetwork, and
 * outcomes come back through the listener registered for each kind of ad, since loading and
 * showing return no result of their own.
 */
namespace Zelvor.Game.Platform;

/// <summary>Integer codes the game and the ad network use for the kinds of ad.</summary>
public static class AdTypes
{
    /// <summary>
    /// The codes share no bits, so several kinds can be joined in one integer and still be told
    /// apart: 3 | 8 | 128 is 139.
    /// </summary>
    public const int Interstitial = 3;
    public const int Banner = 4;
    public const int BannerBottom = 8;
    public const int RewardedVideo = 128;
}

public enum AdLogLevel { None, Debug, Verbose }

public interface IRewardedVideoAdListener
{
    void OnRewardedVideoLoaded(bool isPrecache);
    void OnRewardedVideoFailedToLoad();
    void OnRewardedVideoShown();
    /// <summary>
    /// The reward's amount and name arrive only here; the closing callback carries just a flag, so
    /// a listener that pays out on closing must keep them.
    /// </summary>
    void OnRewardedVideoFinished(double amount, string name);
    void OnRewardedVideoClosed(bool finished);
    void OnRewardedVideoExpired();
}

public interface IBannerAdListener
{
    void OnBannerLoaded(bool isPrecache);
    void OnBannerFailedToLoad();
    void OnBannerShown();
    void OnBannerClicked();
    void OnBannerExpired();
}

public interface INonSkippableVideoAdListener
{
    void OnNonSkippableVideoLoaded(bool isPrecache);
    void OnNonSkippableVideoFailedToLoad();
    void OnNonSkippableVideoShown();
    void OnNonSkippableVideoFinished();
    void OnNonSkippableVideoClosed(bool finished);
    void OnNonSkippableVideoExpired();
}

/// <summary>
/// Closing carries no finished flag, unlike the two video listeners.
/// </summary>
public interface IInterstitialAdListener
{
    void OnInterstitialLoaded(bool isPrecache);
    void OnInterstitialFailedToLoad();
    void OnInterstitialShown();
    void OnInterstitialClosed();
    void OnInterstitialClicked();
    void OnInterstitialExpired();
}

public interface IMrecAdListener
{
    void OnMrecLoaded(bool isPrecache);
    void OnMrecFailedToLoad();
    void OnMrecShown();
    void OnMrecClicked();
    void OnMrecExpired();
}

/// <summary>The ad network: it loads ads by itself once auto-caching is on and calls its listeners on the main thread.</summary>
public interface IAdNetwork
{
    void SetLogLevel(AdLogLevel level);
    void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener);
    void SetBannerCallbacks(IBannerAdListener listener);
    void SetInterstitialCallbacks(IInterstitialAdListener listener);
    void SetMrecCallbacks(IMrecAdListener listener);
    void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener);
    void SetAutoCache(int adType, bool autoCache);
    void MuteVideosIfCallsMuted(bool mute);
    /// <summary>
    /// Consent is passed only here, so it must be known before the network is started.
    /// </summary>
    void Initialize(string appKey, int adTypes, bool hasConsent);
    bool IsLoaded(int adType);
    /// <summary>
    /// Returns nothing: ask IsLoaded beforehand, and learn from the listener whether the ad was
    /// shown.
    /// </summary>
    void Show(int adType);
    void OnResume();
}
