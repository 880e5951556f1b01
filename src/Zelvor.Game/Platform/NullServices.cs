/*
 * Gives the service properties of PlatformServiceSet their initial objects, so callers can use
 * them without null checks before a host assigns its own. Members that owe an answer give it
 * inside the call: completed tasks for the dependency check and the fetch, direct callbacks for a
 * failed login, score reports and sharing. State is limited to the remote defaults, the app
 * handle, the runtime flag and the login failure handlers.
 */
using System.Numerics;

namespace Zelvor.Game.Platform;

// Harmless stand-ins used until a host installs a platform: everything answers at once and quietly.

internal sealed class NullServicePlatform : IServicePlatform
{
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public object DefaultApp { get; } = new();
    public string DeviceUniqueIdentifier => "no-install-id";
}

internal sealed class NullRemoteConfigService : IRemoteConfigService
{
    /// <summary>
    /// Starts empty rather than null, so GetLong can answer 0 before SetDefaults is called.
    /// </summary>
    private IReadOnlyDictionary<string, object> _defaults = new Dictionary<string, object>();
    /// <summary>
    /// Keeps the caller's dictionary itself, so later changes to it show in GetLong; a second call
    /// replaces the whole set and merges nothing.
    /// </summary>
    public void SetDefaults(IReadOnlyDictionary<string, object> defaults) => _defaults = defaults;
    public Task FetchAsync(TimeSpan maxCacheAge) => Task.CompletedTask;
    public bool ActivateFetched() => true;
    /// <summary>
    /// Reads the defaults alone, since nothing is fetched. Conversion rounds halves to the even
    /// number (2.5 gives 2, 3.5 gives 4) and parses numeric text; other text throws
    /// FormatException.
    /// </summary>
    public long GetLong(string key) => _defaults.TryGetValue(key, out var v) ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    public string LastFetchFailureReason => "NoFetchYet";
}

internal sealed class NullAnalyticsService : IAnalyticsService
{
    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
    public void SetUserId(string userId) { }
}

internal sealed class NullProgressionAnalytics : IProgressionAnalytics
{
    public void Initialize() { }
    public void AddProgressionEvent(ProgressionStatus status, string progression) { }
    public void AddProgressionEvent(ProgressionStatus status, string progression, int score) { }
    public void AddDesignEvent(string eventId) { }
}

internal sealed class NullSocialSdk : ISocialSdk
{
    public void Initialize() { }
}

/// <summary>
/// Drops its listeners, so no ad callback arrives; code that waits for one should ask IsLoaded
/// first, which answers false.
/// </summary>
internal sealed class NullAdNetwork : IAdNetwork
{
    public void SetLogLevel(AdLogLevel level) { }
    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) { }
    public void SetBannerCallbacks(IBannerAdListener listener) { }
    public void SetInterstitialCallbacks(IInterstitialAdListener listener) { }
    public void SetMrecCallbacks(IMrecAdListener listener) { }
    public void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener) { }
    public void SetAutoCache(int adType, bool autoCache) { }
    public void MuteVideosIfCallsMuted(bool mute) { }
    public void Initialize(string appKey, int adTypes, bool hasConsent) { }
    public bool IsLoaded(int adType) => false;
    public void Show(int adType) { }
    public void OnResume() { }
}

internal sealed class NullGameServicesKit : IGameServicesKit
{
    public bool IsRuntimeInitialized { get; private set; }
    public void InitializeRuntime() => IsRuntimeInitialized = true;
    /// <summary>
    /// Discards handlers because a login here can only fail.
    /// </summary>
    public event Action? UserLoginSucceeded { add { } remove { } }
    public event Action? UserLoginFailed;
    /// <summary>
    /// Raises the failure before returning, so subscribe first; a handler that retries directly
    /// would recurse without end.
    /// </summary>
    public void ManagedInitialization() => UserLoginFailed?.Invoke();
    public bool IsInitialized => false;
    public void ShowLeaderboardUI() { }
    /// <summary>
    /// Runs the completion before returning, so the caller's state must be ready beforehand.
    /// </summary>
    public void ReportScore(long score, string leaderboardName, Action<bool> completion) => completion(false);
}

internal sealed class NullReviewPrompt : IReviewPrompt
{
    public bool CanAsk => false;
    public void Ask() { }
    public void AskNow() { }
}

internal sealed class NullShareSheet : IShareSheet
{
    public void Share(ShareContent content, Vector2 anchor, Action<ShareResult> finished) => finished(ShareResult.Closed);
}

/// <summary>
/// Acts as its own builder: each chained call returns this same object, and the handlers are
/// dropped without being called.
/// </summary>
internal sealed class NullPushSdk : IPushSdk, IPushInitBuilder
{
    public void SetLogLevel(PushLogLevel deviceLog, PushLogLevel visualAlerts) { }
    public void SetRequiresUserPrivacyConsent(bool required) { }
    public IPushInitBuilder StartInit(string appId, string? senderProjectNumber) => this;
    public void ProvideUserConsent(bool consent) { }
    public IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler) => this;
    public IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler) => this;
    public IPushInitBuilder Settings(bool requiresUserPrivacyConsent) => this;
    public IPushInitBuilder InFocusDisplaying(PushDisplayType display) => this;
    public void EndInit() { }
}

internal sealed class NullAttributionSdk : IAttributionSdk
{
    public event Action<string>? AttributionChanged { add { } remove { } }
}
