/*
 * Three wrappers stand between the game and its platform services: calls are forwarded to the
 * inner service, and what the service answers or calls back goes into a ServiceLog. Answers are
 * logged as the game reads them, callbacks just before the game's handler runs, so whatever the
 * handler then causes is logged after its cause. ServiceLog drops events while no attempt is being
 * recorded, so the wrappers log without checking. ServicePlayback later hands the same events back
 * to the game by frame and order.
 */
using Zelvor.Game.Platform;

namespace Zelvor.Replays;

/// <summary>Passes the review prompt through and writes down each answer it gave the game.</summary>
internal sealed class ReviewWatch(IReviewPrompt inner, ServiceLog log) : IReviewPrompt
{
    /// <summary>
    /// Reading this has a side effect: it adds an AskedYes or AskedNo event at the current frame.
    /// Playback uses up one such event per read, in order, so an extra read while recording leaves
    /// an answer the played game never asks for.
    /// </summary>
    public bool CanAsk
    {
        get
        {
            // Read once into a local, so that the answer logged is the one the game gets; a second
            // read could differ.
            bool yes = inner.CanAsk;
            log.Asked(yes);
            return yes;
        }
    }

    /// <summary>
    /// Not logged as a call: playback matches it to the Opened event of the rating card in the same
    /// frame.
    /// </summary>
    public void Ask() => inner.Ask();
    public void AskNow() => inner.AskNow();
}

/// <summary>Passes the ad network through and writes down each callback it makes to the game.</summary>
internal sealed class AdsWatch(IAdNetwork inner, ServiceLog log) : IAdNetwork
{
    public void SetLogLevel(AdLogLevel level) => inner.SetLogLevel(level);
    /// <summary>
    /// The network is given the wrapper, not the game's listener, which must not be null because
    /// the wrapper calls it unchecked.
    /// </summary>
    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) => inner.SetRewardedVideoCallbacks(new Rewarded(listener, log));
    public void SetBannerCallbacks(IBannerAdListener listener) => inner.SetBannerCallbacks(new Banner(listener, log));
    public void SetInterstitialCallbacks(IInterstitialAdListener listener) => inner.SetInterstitialCallbacks(new Interstitial(listener, log));
    // never served to the game: what they could say only logs
    public void SetMrecCallbacks(IMrecAdListener listener) => inner.SetMrecCallbacks(listener);
    public void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener) => inner.SetNonSkippableVideoCallbacks(listener);
    public void SetAutoCache(int adType, bool autoCache) => inner.SetAutoCache(adType, autoCache);
    public void MuteVideosIfCallsMuted(bool mute) => inner.MuteVideosIfCallsMuted(mute);
    public void Initialize(string appKey, int adTypes, bool hasConsent) => inner.Initialize(appKey, adTypes, hasConsent);
    /// <summary>
    /// The game gets the answer for any type, but ServiceLog keeps it only for types listed in
    /// ServiceEvent.AdKinds; for the others playback answers no.
    /// </summary>
    public bool IsLoaded(int adType)
    {
        bool yes = inner.IsLoaded(adType);
        log.Loaded(adType, yes);
        return yes;
    }

    public void Show(int adType) => inner.Show(adType);
    public void OnResume() => inner.OnResume();

    private sealed class Rewarded(IRewardedVideoAdListener game, ServiceLog log) : IRewardedVideoAdListener
    {
        /// <summary>
        /// An event carries one byte and no separate flag, so the flag is folded into the callback
        /// code: true logs RewardedLoadedPrecache, which playback turns back into
        /// OnRewardedVideoLoaded(true).
        /// </summary>
        public void OnRewardedVideoLoaded(bool isPrecache) { log.Called(isPrecache ? AdCallback.RewardedLoadedPrecache : AdCallback.RewardedLoaded); game.OnRewardedVideoLoaded(isPrecache); }
        public void OnRewardedVideoFailedToLoad() { log.Called(AdCallback.RewardedFailedToLoad); game.OnRewardedVideoFailedToLoad(); }
        public void OnRewardedVideoShown() { log.Called(AdCallback.RewardedShown); game.OnRewardedVideoShown(); }
        /// <summary>
        /// The amount and name reach only the live game; playback passes 0 and an empty name, so
        /// game logic that came to depend on them would play back differently.
        /// </summary>
        public void OnRewardedVideoFinished(double amount, string name) { log.Called(AdCallback.RewardedFinished); game.OnRewardedVideoFinished(amount, name); }
        public void OnRewardedVideoClosed(bool finished) { log.Called(finished ? AdCallback.RewardedClosedFinished : AdCallback.RewardedClosed); game.OnRewardedVideoClosed(finished); }
        public void OnRewardedVideoExpired() { log.Called(AdCallback.RewardedExpired); game.OnRewardedVideoExpired(); }
    }

    private sealed class Banner(IBannerAdListener game, ServiceLog log) : IBannerAdListener
    {
        public void OnBannerLoaded(bool isPrecache) { log.Called(isPrecache ? AdCallback.BannerLoadedPrecache : AdCallback.BannerLoaded); game.OnBannerLoaded(isPrecache); }
        public void OnBannerFailedToLoad() { log.Called(AdCallback.BannerFailedToLoad); game.OnBannerFailedToLoad(); }
        public void OnBannerShown() { log.Called(AdCallback.BannerShown); game.OnBannerShown(); }
        public void OnBannerClicked() { log.Called(AdCallback.BannerClicked); game.OnBannerClicked(); }
        public void OnBannerExpired() { log.Called(AdCallback.BannerExpired); game.OnBannerExpired(); }
    }

    private sealed class Interstitial(IInterstitialAdListener game, ServiceLog log) : IInterstitialAdListener
    {
        public void OnInterstitialLoaded(bool isPrecache) { log.Called(isPrecache ? AdCallback.InterstitialLoadedPrecache : AdCallback.InterstitialLoaded); game.OnInterstitialLoaded(isPrecache); }
        public void OnInterstitialFailedToLoad() { log.Called(AdCallback.InterstitialFailedToLoad); game.OnInterstitialFailedToLoad(); }
        public void OnInterstitialShown() { log.Called(AdCallback.InterstitialShown); game.OnInterstitialShown(); }
        public void OnInterstitialClosed() { log.Called(AdCallback.InterstitialClosed); game.OnInterstitialClosed(); }
        public void OnInterstitialClicked() { log.Called(AdCallback.InterstitialClicked); game.OnInterstitialClicked(); }
        public void OnInterstitialExpired() { log.Called(AdCallback.InterstitialExpired); game.OnInterstitialExpired(); }
    }
}

/// <summary>Passes the game-services kit through and writes down its answers to the game: whether the player is
/// logged in, and each login's outcome.</summary>
internal sealed class KitWatch : IGameServicesKit
{
    private readonly IGameServicesKit _inner;
    private readonly ServiceLog _log;
    /// <summary>
    /// The game's handlers are kept here and not on the inner kit, so an outcome is logged once
    /// whether the game has added no handler or several.
    /// </summary>
    private Action? _succeeded, _failed;

    public KitWatch(IGameServicesKit inner, ServiceLog log)
    {
        (_inner, _log) = (inner, log);
        // Subscribed at construction and not removed, so the inner kit keeps this wrapper alive; a
        // second wrapper on the same kit and log would log each outcome twice.
        inner.UserLoginSucceeded += () => { log.LoginAnswered(true); _succeeded?.Invoke(); };
        inner.UserLoginFailed += () => { log.LoginAnswered(false); _failed?.Invoke(); };
    }

    public bool IsRuntimeInitialized => _inner.IsRuntimeInitialized;
    public void InitializeRuntime() => _inner.InitializeRuntime();
    public event Action? UserLoginSucceeded { add => _succeeded += value; remove => _succeeded -= value; }
    public event Action? UserLoginFailed { add => _failed += value; remove => _failed -= value; }
    public void ManagedInitialization() => _inner.ManagedInitialization();

    /// <summary>
    /// Each read during a recording adds an event and counts towards ServiceLog.MaxEvents, so
    /// polling it uses up the room an attempt has.
    /// </summary>
    public bool IsInitialized
    {
        get
        {
            bool yes = _inner.IsInitialized;
            _log.LoggedIn(yes);
            return yes;
        }
    }

    public void ShowLeaderboardUI() => _inner.ShowLeaderboardUI();
    /// <summary>
    /// Neither the score nor its completion is logged; in playback the call does nothing and the
    /// completion is not run.
    /// </summary>
    public void ReportScore(long score, string leaderboardName, Action<bool> completion) => _inner.ReportScore(score, leaderboardName, completion);
}
