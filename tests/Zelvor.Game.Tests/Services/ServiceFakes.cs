using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Game.Tests.Services;

/// <summary>A service platform whose dependency check the test completes by hand.</summary>
internal sealed class ManualServicePlatform : IServicePlatform
{
    /// <summary>
    /// Continuations run asynchronously, so SetResult returns without executing the waiting code
    /// inside the test's own call.
    /// </summary>
    public readonly TaskCompletionSource<DependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Task<DependencyStatus> CheckDependenciesAsync() => Check.Task;
    public object DefaultApp { get; } = new();
    public string DeviceUniqueIdentifier => "install-1";
}

/// <summary>A remote configuration service with a scripted fetch outcome.</summary>
internal sealed class FakeRemote : IRemoteConfigService
{
    /// <summary>
    /// These values are visible through GetLong only after an activation that succeeded.
    /// </summary>
    public Dictionary<string, long> Remote = new();
    /// <summary>
    /// Completes at once by default; tests replace it with a task that faults, never ends or ends
    /// on another thread.
    /// </summary>
    public Func<Task> Fetch = () => Task.CompletedTask;
    public bool Activates = true;
    public IReadOnlyDictionary<string, object>? Defaults;
    public int Fetches;
    /// <summary>
    /// Holds the outcome of the latest ActivateFetched call, so a refused activation hides the
    /// remote values again.
    /// </summary>
    private bool _active;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults) => Defaults = defaults;
    public Task FetchAsync(TimeSpan maxCacheAge) { Fetches++; return Fetch(); }
    public bool ActivateFetched() => _active = Activates;
    /// <summary>
    /// An activated remote value wins, otherwise the default is converted to long. With a remote 3
    /// and a default 5 the result is 3 after activation and 5 before. It throws if SetDefaults was
    /// not called or the key has no default.
    /// </summary>
    public long GetLong(string key) =>
        _active && Remote.TryGetValue(key, out var v) ? v : Convert.ToInt64(Defaults![key], System.Globalization.CultureInfo.InvariantCulture);
    public string LastFetchFailureReason => "Throttled";
}

/// <summary>
/// Implements both analytics interfaces but keeps separate lists, so a test can tell which one
/// received an event.
/// </summary>
internal sealed class RecordingAnalytics : IAnalyticsService, IProgressionAnalytics
{
    public readonly List<string> Events = new();
    public readonly List<string> Progression = new();
    public string? User;

    /// <summary>
    /// Writes the parameters in brackets after the name, as in "post_score(score=1234)"; without
    /// parameters the name stands alone.
    /// </summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Events.Add(parameters.Length == 0 ? name : name + "(" + string.Join(", ", parameters) + ")");
    public void SetUserId(string userId) => User = userId;
    public void Initialize() { }
    public void AddProgressionEvent(ProgressionStatus status, string progression) => Progression.Add(status + " " + progression);
    public void AddProgressionEvent(ProgressionStatus status, string progression, int score) => Progression.Add(status + " " + progression + " " + score);
    /// <summary>
    /// Design events share the Progression list but carry no status in front, so they appear as
    /// plain ids such as "UI:Share".
    /// </summary>
    public void AddDesignEvent(string eventId) => Progression.Add(eventId);
}

/// <summary>An ad network whose loaded kinds the test sets; it records shows and resumes.</summary>
internal sealed class FakeAds : IAdNetwork
{
    public readonly HashSet<int> Loaded = new();
    /// <summary>Every ad type counts as loaded.</summary>
    public bool AllLoaded;
    public readonly List<int> Shown = new();
    public int Resumes;
    /// <summary>
    /// Stays null until Initialize is called, and a later call overwrites it.
    /// </summary>
    public (string Key, int Types, bool Consent)? Init;

    public void SetLogLevel(AdLogLevel level) { }
    /// <summary>
    /// The listeners are not kept, so the fake never calls back; tests call the manager's listener
    /// methods themselves.
    /// </summary>
    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) { }
    public void SetBannerCallbacks(IBannerAdListener listener) { }
    public void SetInterstitialCallbacks(IInterstitialAdListener listener) { }
    public void SetMrecCallbacks(IMrecAdListener listener) { }
    public void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener) { }
    public void SetAutoCache(int adType, bool autoCache) { }
    public void MuteVideosIfCallsMuted(bool mute) { }
    public void Initialize(string appKey, int adTypes, bool hasConsent) => Init = (appKey, adTypes, hasConsent);
    public bool IsLoaded(int adType) => AllLoaded || Loaded.Contains(adType);
    /// <summary>
    /// Records the request even for a kind that is not loaded, so a missing IsLoaded check in the
    /// caller becomes visible.
    /// </summary>
    public void Show(int adType) => Shown.Add(adType);
    public void OnResume() => Resumes++;
}

/// <summary>A game-services kit whose login and score outcomes the test sets; callbacks come when the test says.</summary>
internal sealed class FakeKit : IGameServicesKit
{
    public bool LoginWorks = true;
    public bool ScoreAccepted = true;
    public readonly List<long> Reported = new();
    public int LoginAttempts;
    public int LeaderboardShown;
    /// <summary>
    /// Holds one callback at a time: a new login or score request replaces one that was not
    /// answered.
    /// </summary>
    private Action? _pending;

    public bool IsRuntimeInitialized { get; private set; }
    public void InitializeRuntime() => IsRuntimeInitialized = true;
    public event Action? UserLoginSucceeded;
    public event Action? UserLoginFailed;
    public bool IsInitialized { get; set; }

    public void ManagedInitialization()
    {
        LoginAttempts++;
        _pending = () =>
        {
            // The flag is set before the event, so handlers already see the user as logged in.
            if (LoginWorks) { IsInitialized = true; UserLoginSucceeded?.Invoke(); }
            else UserLoginFailed?.Invoke();
        };
    }

    public void ShowLeaderboardUI() => LeaderboardShown++;

    public void ReportScore(long score, string leaderboardName, Action<bool> completion)
    {
        // Fails inside the caller's request when the leaderboard name differs, so tests need not
        // check it themselves.
        Assert.Equal("Points - Infinity Mode", leaderboardName);
        _pending = () =>
        {
            // Keeps accepted scores only, so an empty list does not prove that nothing was sent.
            if (ScoreAccepted) Reported.Add(score);
            completion(ScoreAccepted);
        };
    }

    /// <summary>Delivers the callback the kit owes, as a real kit does a moment later.</summary>
    public void Answer()
    {
        // The slot is emptied before the callback runs, so a request made from within the callback
        // is kept for the next Answer. With nothing pending the call does nothing.
        var p = _pending;
        _pending = null;
        p?.Invoke();
    }
}

internal sealed class FakeShare : IShareSheet
{
    /// <summary>
    /// Null until Share is called; the test invokes it to close the sheet.
    /// </summary>
    public Action<ShareResult>? Finished;
    public ShareContent? Content;
    public void Share(ShareContent content, Vector2 anchor, Action<ShareResult> finished) { Content = content; Finished = finished; }
}

internal sealed class FakeReview : IReviewPrompt
{
    public int AskedNow;
    public bool CanAsk => false;
    public void Ask() { }
    public void AskNow() => AskedNow++;
}

/// <summary>A test game with a start-up scene holding the popup and the given service managers.</summary>
internal static class ServiceScenes
{
    /// <summary>
    /// The builder runs when scene 0 is loaded, not here, so callers can still set up services
    /// afterwards. The popup is created first and the caller's own objects last.
    /// </summary>
    public static TestGame WithServices(Action<Scene>? extra = null, bool all = false)
    {
        var game = new TestGame();
        game.Scene(0, s =>
        {
            new SceneObject("Popup").AddComponent<Popup>();
            if (all) ServiceObjects.AddTo(s);
            else
            {
                new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
                new SceneObject("RemoteConfigurationManager").AddComponent<RemoteConfigurationManager>();
            }
            extra?.Invoke(s);
        });
        game.Scene(1, _ => new SceneObject("level"));
        return game;
    }

    /// <summary>
    /// Tests the condition before the first frame, so it may run none. The limit is real time,
    /// which gives worker threads a chance to finish, while game time advances by a sixtieth of a
    /// second per frame however fast the loop runs.
    /// </summary>
    public static void FramesUntil(this TestGame game, Func<bool> done, float maxSeconds = 20f)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            game.Frames(1);
        }
    }
}
