using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Replays;

/// <summary>
/// Shows a playback's game what the recorded attempt's game saw of its services, at the same frames: each
/// service screen as a stand-in that takes presses as the real one did (a full-screen shade with a way back,
/// or the banner's strip), the recorded answers of the review prompt, the ad network ("is one ready?") and the
/// game-services kit ("logged in?"), and the recorded callbacks of the ad network and the kit's logins. A
/// screen the game opened by asking (the rating card, an ad, the leaderboard) comes up in that call, as the
/// real one did; the rest come, go and call back where the services keep time in the frame. Until <see cref="Begin"/> (the warm-up)
/// the services are quiet: no answer is yes and nothing calls back.
/// </summary>
internal sealed class ServicePlayback : IRuntimeSystem
{
    private readonly ServiceEvent[] _events;
    // answered where the game asks, which need not be where the recording's asked (an old file's ad manager kept its own time)
    private readonly ServiceEvent[] _answers;
    private readonly Canvas?[] _screens = new Canvas?[ServiceEvent.ScreenCount];
    private int _next, _nextAnswer;
    private long _start;
    private bool _on;

    public ServicePlayback(ServiceEvent[] events)
    {
        _events = events.Where(e => !e.IsAnswer).ToArray();
        _answers = events.Where(e => e.IsAnswer).ToArray();
        Review = new TapeReview(this);
        Ads = new TapeAds(this);
        Kit = new TapeKit(this);
    }

    public IReviewPrompt Review { get; }
    public IAdNetwork Ads { get; }
    public IGameServicesKit Kit { get; }

    public int Order => PlatformServiceSet.TickOrder;

    /// <summary>What the game asked that the recording does not answer, or null while it asks as recorded.</summary>
    public string? OffRecord { get; private set; }

    /// <summary>Whether every recorded event has been shown to the game.</summary>
    public bool AllPlayed => _next >= _events.Length;

    private int FrameNow => (int)(GameTime.FrameCount - _start);

    /// <summary>The attempt's scene has loaded: screens up as it opened come up now, the rest at their frames.</summary>
    public void Begin(long frameNow)
    {
        _start = frameNow;
        _on = true;
        while (_next < _events.Length && _events[_next].Frame == 0) Play(_events[_next++]);
    }

    public void Frame(float dt)
    {
        if (!_on) return;
        int frame = FrameNow;
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next];
            // an answer waits for its question, asked where the game asks it
            if (e.Kind is ServiceEventKind.AskedYes or ServiceEventKind.AskedNo)
            {
                if (e.Frame == frame) break;
                OffRecord ??= $"the review prompt's answer of frame {e.Frame} was never asked for";
            }
            else Play(e);
            _next++;
        }
    }

    private bool Asked()
    {
        if (!_on) return false;
        int frame = FrameNow;
        if (_next < _events.Length && _events[_next] is { Kind: ServiceEventKind.AskedYes or ServiceEventKind.AskedNo } e && e.Frame == frame)
        {
            _next++;
            return e.Kind == ServiceEventKind.AskedYes;
        }
        OffRecord ??= $"the game asked the review prompt at frame {frame}, which the recording does not answer";
        return false;
    }

    /// <summary>
    /// Whether an ad of <paramref name="adType"/> is ready, as the recording's network said in this frame. Asked
    /// where the recording did not ask, the answer is no: the game then shows nothing, and what it showed in the
    /// recording still comes as recorded.
    /// </summary>
    private bool Loaded(int adType)
    {
        int kind = Array.IndexOf(ServiceEvent.AdKinds, adType);
        return kind >= 0 && Answer(new ServiceEvent(0, ServiceEventKind.LoadedYes, (byte)kind));
    }

    /// <summary>The recorded answer to <paramref name="question"/> (its kind and what it is about) in this frame; no when there is none.</summary>
    private bool Answer(ServiceEvent question)
    {
        if (!_on) return false;
        int frame = FrameNow;
        while (_nextAnswer < _answers.Length && _answers[_nextAnswer].Frame < frame) _nextAnswer++;
        if (_nextAnswer < _answers.Length && _answers[_nextAnswer] is var e && e.Frame == frame && e.SameQuestion(question))
        {
            _nextAnswer++;
            return e.Yes;
        }
        return false;
    }

    /// <summary>The game asked for a screen (the rating card, an ad): it comes up now if the recording has it coming up in this frame.</summary>
    private void Presented(string screen)
    {
        if (!_on) return;
        int code = ServiceScreens.Code(screen);
        if (_next < _events.Length && _events[_next] is { Kind: ServiceEventKind.Opened } e && e.What == code && e.Frame == FrameNow)
        {
            _next++;
            Play(e);
        }
    }

    private void Play(ServiceEvent e)
    {
        switch (e.Kind)
        {
            case ServiceEventKind.Opened:
                _screens[e.What] = StandIn(ServiceScreens.All[e.What]);
                break;
            case ServiceEventKind.Closed:
                if (_screens[e.What].IsAlive()) SceneObject.Destroy(_screens[e.What]!.SceneObject);
                _screens[e.What] = null;
                break;
            case ServiceEventKind.Called:
                ((TapeAds)Ads).Call((AdCallback)e.What);
                break;
            case ServiceEventKind.LoginAnswered:
                ((TapeKit)Kit).Answer(e.What == 1);
                break;
        }
    }

    private static readonly Color Shade = new(0.02f, 0.02f, 0.06f, 0.88f);

    /// <summary>A screen that takes presses where the real one did; it reads as what it stands for.</summary>
    private static Canvas StandIn(string name)
    {
        Canvas canvas;
        if (name == ServiceScreens.Banner)
        {
            canvas = UiBuilder.CreateCanvas("Replayed " + name, ServiceScreens.BannerOrder);
            var strip = UiBuilder.CreateButton("Banner", canvas.SceneObject, null, Vector2.Zero, new Vector2(0, ServiceScreens.BannerHeight),
                null, UiAnchor.StretchBottom, null, Color.FromHex("#f5f1e6"));
            UiBuilder.CreateLabel("Text", strip.SceneObject, "(" + name + ", as recorded)", 40, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch, Color.FromHex("#1c1a33"));
        }
        else
        {
            canvas = UiBuilder.CreateCanvas("Replayed " + name, ServiceScreens.ScreenOrder);
            UiBuilder.CreatePanel("Shade", canvas.SceneObject, Shade).RaycastTarget = true;
            UiBuilder.CreateLabel("Title", canvas.SceneObject, "(" + name + ", as recorded)", 56, new Vector2(0, 120), new Vector2(900, 100));
            // every real screen has a way back; Escape and Enter find this one, as they found that
            var back = UiBuilder.CreateButton("Back", canvas.SceneObject, "…", new Vector2(0, -120), new Vector2(300, 120));
            back.SceneObject.AddComponent<BackButton>();
        }
        canvas.SceneObject.DontDestroyOnLoad();
        return canvas;
    }

    private sealed class TapeReview(ServicePlayback tape) : IReviewPrompt
    {
        public bool CanAsk => tape.Asked();
        public void Ask() => tape.Presented(ServiceScreens.RatingCard);
        public void AskNow() => tape.Presented(ServiceScreens.RatingCard);
    }

    /// <summary>Logs in and answers as recorded; shows the board where the recording's came up.</summary>
    private sealed class TapeKit(ServicePlayback tape) : IGameServicesKit
    {
        public bool IsRuntimeInitialized { get; private set; }
        public void InitializeRuntime() => IsRuntimeInitialized = true;
        public event Action? UserLoginSucceeded;
        public event Action? UserLoginFailed;
        // the outcome comes from the recording, in its frame
        public void ManagedInitialization() { }
        public bool IsInitialized => tape.Answer(new ServiceEvent(0, ServiceEventKind.LoggedInYes));
        public void ShowLeaderboardUI() => tape.Presented(ServiceScreens.Leaderboard);
        // scores are reported after an attempt's end, which a playback never reaches
        public void ReportScore(long score, string leaderboardName, Action<bool> completion) { }

        public void Answer(bool succeeded)
        {
            if (succeeded) UserLoginSucceeded?.Invoke();
            else UserLoginFailed?.Invoke();
        }
    }

    /// <summary>Holds the game's listeners and calls them as recorded; never has an ad of its own.</summary>
    private sealed class TapeAds(ServicePlayback tape) : IAdNetwork
    {
        private IRewardedVideoAdListener? _rewarded;
        private IBannerAdListener? _banner;
        private IInterstitialAdListener? _interstitial;

        public void SetLogLevel(AdLogLevel level) { }
        public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) => _rewarded = listener;
        public void SetBannerCallbacks(IBannerAdListener listener) => _banner = listener;
        public void SetInterstitialCallbacks(IInterstitialAdListener listener) => _interstitial = listener;
        public void SetMrecCallbacks(IMrecAdListener listener) { }
        public void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener) { }
        public void SetAutoCache(int adType, bool autoCache) { }
        public void MuteVideosIfCallsMuted(bool mute) { }
        public void Initialize(string appKey, int adTypes, bool hasConsent) { }
        public bool IsLoaded(int adType) => tape.Loaded(adType);

        public void Show(int adType) => tape.Presented(adType switch
        {
            AdTypes.Banner or AdTypes.BannerBottom => ServiceScreens.Banner,
            AdTypes.Interstitial => ServiceScreens.Interstitial,
            AdTypes.RewardedVideo => ServiceScreens.RewardedVideo,
            _ => "",
        });
        public void OnResume() { }

        public void Call(AdCallback c)
        {
            switch (c)
            {
                case AdCallback.RewardedLoaded: _rewarded?.OnRewardedVideoLoaded(false); break;
                case AdCallback.RewardedLoadedPrecache: _rewarded?.OnRewardedVideoLoaded(true); break;
                case AdCallback.RewardedFailedToLoad: _rewarded?.OnRewardedVideoFailedToLoad(); break;
                case AdCallback.RewardedShown: _rewarded?.OnRewardedVideoShown(); break;
                // the reward's amount and name are not kept: the game reads only whether the video was watched through
                case AdCallback.RewardedFinished: _rewarded?.OnRewardedVideoFinished(0, ""); break;
                case AdCallback.RewardedClosed: _rewarded?.OnRewardedVideoClosed(false); break;
                case AdCallback.RewardedClosedFinished: _rewarded?.OnRewardedVideoClosed(true); break;
                case AdCallback.RewardedExpired: _rewarded?.OnRewardedVideoExpired(); break;
                case AdCallback.BannerLoaded: _banner?.OnBannerLoaded(false); break;
                case AdCallback.BannerLoadedPrecache: _banner?.OnBannerLoaded(true); break;
                case AdCallback.BannerFailedToLoad: _banner?.OnBannerFailedToLoad(); break;
                case AdCallback.BannerShown: _banner?.OnBannerShown(); break;
                case AdCallback.BannerClicked: _banner?.OnBannerClicked(); break;
                case AdCallback.BannerExpired: _banner?.OnBannerExpired(); break;
                case AdCallback.InterstitialLoaded: _interstitial?.OnInterstitialLoaded(false); break;
                case AdCallback.InterstitialLoadedPrecache: _interstitial?.OnInterstitialLoaded(true); break;
                case AdCallback.InterstitialFailedToLoad: _interstitial?.OnInterstitialFailedToLoad(); break;
                case AdCallback.InterstitialShown: _interstitial?.OnInterstitialShown(); break;
                case AdCallback.InterstitialClosed: _interstitial?.OnInterstitialClosed(); break;
                case AdCallback.InterstitialClicked: _interstitial?.OnInterstitialClicked(); break;
                case AdCallback.InterstitialExpired: _interstitial?.OnInterstitialExpired(); break;
            }
        }
    }
}
