/*
 * Simulates an ad service inside the game: a slot per ad kind moves from idle through loading to
 * loaded, and returns to idle when its ad expires, is closed or, for a banner, is shown. Tick
 * drives the slots and the running video, but only after Initialize has been called. Show acts on
 * a loaded slot and draws the ad, with interstitial and rewarded video sharing one full-screen
 * canvas. Listener calls are put in a queue that Tick empties last, so they arrive in the order
 * the events happened.
 */
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// A demo ad network drawn in the window. Once initialised, every kind with auto-caching on loads by
/// itself after <see cref="LocalPlatformOptions.AdLoadDelay"/> game seconds (filling at the configured
/// rate), expires after <see cref="LocalPlatformOptions.AdExpiry"/>, and reloads after it is shown.
/// Notifications are queued and delivered on the main thread at the next frame, in the order they happen.
/// </summary>
internal sealed class DemoAdNetwork : IAdNetwork, ILocalTicker
{
    /// <summary>
    /// Showing is used by the full-screen kinds only. Advance has no case for it, so such a slot
    /// starts no new load until its ad is closed.
    /// </summary>
    private enum State { Idle, Loading, Loaded, Showing }

    private sealed class Slot(int type)
    {
        /// <summary>
        /// Also tested as a bit mask against the kinds given to Initialize.
        /// </summary>
        public readonly int Type = type;
        public bool AutoCache;
        public State State;
        /// <summary>
        /// Game seconds left: until the load is decided while Loading, until expiry while Loaded.
        /// It has no meaning in the other states.
        /// </summary>
        public float Timer;
        /// <summary>
        /// Failed loads in a row. A filled load sets it back to zero, and RetryWait turns it into
        /// the next wait.
        /// </summary>
        public int Failures;
    }

    private readonly LocalPlatformOptions _options;
    /// <summary>
    /// One seeded generator serves all three slots, so the order in which loads complete decides
    /// which slot gets which draw. Changing that order changes the outcome of a seeded run.
    /// </summary>
    private readonly Random _fill;
    private readonly Slot _banner = new(AdTypes.Banner);
    private readonly Slot _interstitial = new(AdTypes.Interstitial);
    private readonly Slot _rewarded = new(AdTypes.RewardedVideo);
    /// <summary>
    /// The queued actions read the listener field when they run, not when they are queued. A
    /// listener set in between still gets the call, and with none set the call is dropped.
    /// </summary>
    private readonly Queue<Action> _pending = new();

    private IRewardedVideoAdListener? _rewardedListener;
    private IBannerAdListener? _bannerListener;
    private IInterstitialAdListener? _interstitialListener;
    private bool _initialized;
    private int _types;
    /// <summary>
    /// Shared by all kinds, so the number in the banner's text can jump when other ads are shown
    /// between two banners.
    /// </summary>
    private int _shownCount;

    private Canvas? _bannerStrip;
    private TextLabel? _bannerText;
    /// <summary>
    /// Holds either the interstitial or the video, never both; the slot in state Showing tells
    /// which.
    /// </summary>
    private Canvas? _fullScreen;
    private TextLabel? _countdown;
    private RectTransform? _progress;
    private float _videoLeft;
    private bool _videoFinished;
    private float _endCardLeft;

    public DemoAdNetwork(LocalPlatformOptions options)
    {
        _options = options;
        _fill = new Random(options.AdSeed);
    }

    public AdLogLevel LogLevel { get; private set; }
    public bool VideosMutedWithCalls { get; private set; }
    public bool HasConsent { get; private set; }
    public int ResumeCount { get; private set; }
    public bool BannerOnScreen => _bannerStrip.IsAlive();
    public bool FullScreenOnScreen => _fullScreen.IsAlive();

    public void SetLogLevel(AdLogLevel level) => LogLevel = level;
    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener) => _rewardedListener = listener;
    public void SetBannerCallbacks(IBannerAdListener listener) => _bannerListener = listener;
    public void SetInterstitialCallbacks(IInterstitialAdListener listener) => _interstitialListener = listener;
    // never requested by the game: accepted, never served
    public void SetMrecCallbacks(IMrecAdListener listener) { }
    public void SetNonSkippableVideoCallbacks(INonSkippableVideoAdListener listener) { }

    public void SetAutoCache(int adType, bool autoCache)
    {
        if (SlotOf(adType) is { } slot) slot.AutoCache = autoCache;
    }

    public void MuteVideosIfCallsMuted(bool mute) => VideosMutedWithCalls = mute;

    public void Initialize(string appKey, int adTypes, bool hasConsent)
    {
        // the key is checked for its form only and never printed
        if (!ServiceSettings.IsAdAppKeyForm(appKey)) Log.Error("ads: the application key does not have the form of a key; the demo network serves anyway");
        // Only the mask is replaced: a second call leaves the slots' states, timers and failure
        // counts as they are.
        _types = adTypes;
        HasConsent = hasConsent;
        _initialized = true;
    }

    public bool IsLoaded(int adType) => SlotOf(adType) is { State: State.Loaded };

    public void Show(int adType)
    {
        var slot = SlotOf(adType);
        // An unknown kind or an ad that is not loaded is ignored without any notification, so
        // callers learn the outcome beforehand through IsLoaded.
        if (slot is not { State: State.Loaded }) return;
        _shownCount++;
        switch (slot.Type)
        {
            case AdTypes.Banner:
                // A banner is used up at once, so the next one loads while this one is still on
                // screen.
                slot.State = State.Idle;
                ShowBanner();
                break;
            case AdTypes.Interstitial:
                // The slot stays Loaded here, so the ad is not lost and can be shown once the
                // screen is free.
                if (FullScreenOnScreen) return;
                slot.State = State.Showing;
                ShowInterstitial();
                break;
            case AdTypes.RewardedVideo:
                // the game counts on a shown video reporting back, so it takes the screen from an interstitial
                if (FullScreenOnScreen && _interstitial.State == State.Showing) CloseInterstitial();
                if (FullScreenOnScreen) return;
                slot.State = State.Showing;
                ShowRewardedVideo();
                break;
        }
    }

    public void OnResume() => ResumeCount++;

    /// <summary>
    /// Both banner constants share one slot. A value outside these cases gives null, which callers
    /// treat as nothing to do or not loaded.
    /// </summary>
    private Slot? SlotOf(int adType) => adType switch
    {
        AdTypes.Banner or AdTypes.BannerBottom => _banner,
        AdTypes.Interstitial => _interstitial,
        AdTypes.RewardedVideo => _rewarded,
        _ => null,
    };

    // ---- the clock ----

    public void Tick(float dt)
    {
        if (_initialized)
        {
            // The fixed order of these three calls sets the order of fill draws and of
            // notifications when several loads end in the same frame.
            Advance(_banner, dt);
            Advance(_interstitial, dt);
            Advance(_rewarded, dt);
        }
        // Runs before the queue is emptied, so a reward or a close reached in this frame is also
        // delivered in it.
        if (_rewarded.State == State.Showing && _fullScreen.IsAlive()) AdvanceVideo(dt);
        while (_pending.Count > 0) _pending.Dequeue()();
    }

    /// <summary>Longest wait before another load once loads keep failing.</summary>
    public const float MaxRetrySeconds = 60f;

    /// <summary>
    /// After failures the wait doubles, up to a minute, as a real network backs off: offline, a failure
    /// (an error line) every second for as long as the game runs helps no one.
    /// </summary>
    internal static float RetryWait(float loadDelay, int failures) =>
        failures == 0 ? loadDelay : Math.Min(MaxRetrySeconds, Math.Max(loadDelay, 0.5f) * (1 << Math.Min(failures, 8)));

    private void Advance(Slot s, float dt)
    {
        // With auto-caching off, or for a kind not asked for at Initialize, the slot is frozen: no
        // load starts or proceeds, and a loaded ad does not expire.
        if (!s.AutoCache || (_types & s.Type) != s.Type) return;
        switch (s.State)
        {
            case State.Idle:
                s.State = State.Loading;
                // With a load delay of 2 s the waits after successive failures are 4, 8, 16, 32
                // and then 60 s. The countdown starts on the next tick, since one call handles one
                // state.
                s.Timer = RetryWait(_options.AdLoadDelay, s.Failures);
                break;
            case State.Loading:
                s.Timer -= dt;
                if (s.Timer > 0) break;
                // NextDouble is at least 0 and below 1, so a fill rate of 1 always fills and 0
                // never does. Offline is tested first and uses up no draw.
                if (!_options.Offline && _fill.NextDouble() < _options.AdFill)
                {
                    s.State = State.Loaded;
                    s.Failures = 0;
                    s.Timer = _options.AdExpiry;
                    Notify(s.Type, loaded: true);
                }
                else
                {
                    s.State = State.Idle;
                    s.Failures++;
                    Notify(s.Type, loaded: false);
                }
                break;
            case State.Loaded:
                // An expiry of zero or less means a loaded ad is kept until it is shown.
                if (_options.AdExpiry <= 0) break;
                s.Timer -= dt;
                if (s.Timer > 0) break;
                // Set before the notification is delivered, so a listener that asks IsLoaded from
                // its expiry call gets false.
                s.State = State.Idle;
                Expired(s.Type);
                break;
        }
    }

    private void Notify(int type, bool loaded)
    {
        switch (type)
        {
            case AdTypes.Banner:
                _pending.Enqueue(loaded ? () => _bannerListener?.OnBannerLoaded(false) : () => _bannerListener?.OnBannerFailedToLoad());
                break;
            case AdTypes.Interstitial:
                _pending.Enqueue(loaded ? () => _interstitialListener?.OnInterstitialLoaded(false) : () => _interstitialListener?.OnInterstitialFailedToLoad());
                break;
            case AdTypes.RewardedVideo:
                _pending.Enqueue(loaded ? () => _rewardedListener?.OnRewardedVideoLoaded(false) : () => _rewardedListener?.OnRewardedVideoFailedToLoad());
                break;
        }
    }

    private void Expired(int type)
    {
        switch (type)
        {
            case AdTypes.Banner: _pending.Enqueue(() => _bannerListener?.OnBannerExpired()); break;
            case AdTypes.Interstitial: _pending.Enqueue(() => _interstitialListener?.OnInterstitialExpired()); break;
            case AdTypes.RewardedVideo: _pending.Enqueue(() => _rewardedListener?.OnRewardedVideoExpired()); break;
        }
    }

    // ---- banner ----

    private void ShowBanner()
    {
        string text = "Demo ad #" + _shownCount.ToString(CultureInfo.InvariantCulture) + " — your ad here";
        if (!_bannerStrip.IsAlive())
        {
            _bannerStrip = UiBuilder.CreateCanvas("Ad Banner", Overlays.BannerOrder);
            // The strip has to survive scene loads, because later banners reuse it and only change
            // its text.
            _bannerStrip.SceneObject.DontDestroyOnLoad();
            var strip = UiBuilder.CreateButton("Banner", _bannerStrip.SceneObject, null, Vector2.Zero, new Vector2(0, ServiceScreens.BannerHeight),
                () => _pending.Enqueue(() => _bannerListener?.OnBannerClicked()), UiAnchor.StretchBottom, null, Color.FromHex("#f5f1e6"));
            _bannerText = UiBuilder.CreateLabel("Text", strip.SceneObject, text, 44, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch, Color.FromHex("#1c1a33"));
            UiBuilder.CreateLabel("Tag", strip.SceneObject, "AD", 30, new Vector2(20, -10), new Vector2(80, 44), UiAnchor.TopLeft, Color.FromHex("#8a8294"), bold: true);
            // Raised only when the strip is created; OnBannerShown below is queued for each
            // banner, reused strip or not.
            PlatformServices.RaiseOverlayOpened(ServiceScreens.Banner);
        }
        else if (_bannerText is not null)
        {
            _bannerText.Text = text;
        }
        _pending.Enqueue(() => _bannerListener?.OnBannerShown());
    }

    // ---- interstitial ----

    private void ShowInterstitial()
    {
        _fullScreen = Overlays.OpenScreen("Ad Interstitial", "interstitial");
        var card = Overlays.CardOn(_fullScreen, new Vector2(900, 1300));
        Overlays.Label(card, "Tag", "AD", 36, new Vector2(-380, 600), new Vector2(100, 60), Color.FromHex("#8a8294"), bold: true);
        var body = UiBuilder.CreateButton("Advert", card, null, new Vector2(0, 80), new Vector2(780, 900),
            () => _pending.Enqueue(() => _interstitialListener?.OnInterstitialClicked()), UiAnchor.Center, null, Color.FromHex("#3b3670"));
        Overlays.Label(body.SceneObject, "Headline", "Demo interstitial", 72, new Vector2(0, 120), new Vector2(740, 120), Overlays.Accent, bold: true);
        Overlays.Label(body.SceneObject, "Copy", "A full-screen ad from the local demo network.", 44, new Vector2(0, -60), new Vector2(700, 200));
        Overlays.BackButton(card, "Close ad", new Vector2(0, -540), new Vector2(500, 130), CloseInterstitial);
        _pending.Enqueue(() => _interstitialListener?.OnInterstitialShown());
    }

    /// <summary>
    /// Reached from the close button and from Show when a rewarded video takes over. In the second
    /// case the closed call is queued before the video's shown call.
    /// </summary>
    private void CloseInterstitial()
    {
        Overlays.Close(_fullScreen);
        _fullScreen = null;
        _interstitial.State = State.Idle;
        _pending.Enqueue(() => _interstitialListener?.OnInterstitialClosed());
    }

    // ---- rewarded video ----

    /// <summary>Seconds the end card stays before the video closes by itself.</summary>
    public const float EndCardSeconds = 1f;

    private void ShowRewardedVideo()
    {
        // These three must be reset before the screen is built, since CountdownText reads the
        // first two for its label.
        _videoLeft = _options.RewardedVideoLength;
        _videoFinished = false;
        _endCardLeft = EndCardSeconds;
        _fullScreen = Overlays.OpenScreen("Ad Rewarded Video", "rewarded video");
        var card = Overlays.CardOn(_fullScreen, new Vector2(900, 1300));
        Overlays.Label(card, "Headline", "Demo video", 80, new Vector2(0, 420), new Vector2(760, 130), Overlays.Accent, bold: true);
        Overlays.Label(card, "Copy", "Watch to the end to get your reward.", 46, new Vector2(0, 250), new Vector2(760, 140));
        _countdown = Overlays.Label(card, "Countdown", CountdownText(), 64, new Vector2(0, 0), new Vector2(760, 120));
        var track = UiBuilder.CreatePanel("Progress", card, new Color(1, 1, 1, 0.15f), UiAnchor.Center, new Vector2(0, -120), new Vector2(700, 28));
        _progress = UiBuilder.CreatePanel("Fill", track.SceneObject, Overlays.Accent, UiAnchor.Left, Vector2.Zero, new Vector2(0, 28)).RectTransform;
        // With the pivot on the left edge, widening the bar in AdvanceVideo makes it grow to the
        // right only.
        _progress!.Pivot = new Vector2(0f, 0.5f);
        Overlays.BackButton(card, "Close video", new Vector2(0, -540), new Vector2(500, 130), CloseVideoByPlayer, Color.FromHex("#c9c6d6"));
        _pending.Enqueue(() => _rewardedListener?.OnRewardedVideoShown());
    }

    /// <summary>
    /// Rounded up, so 4.2 seconds left reads "5 s" and the last part of a second still reads "1 s".
    /// </summary>
    private string CountdownText() => _videoFinished
        ? "Reward earned!"
        : "Reward in " + ((int)MathF.Ceiling(_videoLeft)).ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Works in two phases: the video runs down, then the end card. The tick that finishes the
    /// video does not touch the end card's time, so finished and closed are reported on separate
    /// ticks.
    /// </summary>
    private void AdvanceVideo(float dt)
    {
        if (!_videoFinished)
        {
            _videoLeft -= dt;
            if (_videoLeft <= 0)
            {
                _videoFinished = true;
                _pending.Enqueue(() => _rewardedListener?.OnRewardedVideoFinished(1.0, "level"));
            }
        }
        else
        {
            _endCardLeft -= dt;
            // CloseVideo has cleared the label and the bar, so there is nothing left to update.
            if (_endCardLeft <= 0) { CloseVideo(); return; }
        }
        if (_countdown is not null) _countdown.Text = CountdownText();
        if (_progress is not null)
        {
            // For a 15 s video with 6 s left, done is 0.6 and the bar is 420 units wide. A length
            // of zero or less counts as done, which avoids dividing by zero.
            float done = _options.RewardedVideoLength <= 0 ? 1 : Math.Clamp(1 - _videoLeft / _options.RewardedVideoLength, 0, 1);
            _progress.SizeDelta = new Vector2(700 * done, 28);
        }
    }

    private void CloseVideoByPlayer() => CloseVideo();

    private void CloseVideo()
    {
        // The player and the end card's timer can both ask for the close; only the first request
        // is reported.
        if (_rewarded.State != State.Showing) return;
        // Copied now because the queued call runs later and the field is reset by the next video.
        // It is false when the player closes before the end, true from the end card on.
        bool finished = _videoFinished;
        Overlays.Close(_fullScreen);
        _fullScreen = null;
        _countdown = null;
        _progress = null;
        _rewarded.State = State.Idle;
        _pending.Enqueue(() => _rewardedListener?.OnRewardedVideoClosed(finished));
    }
}
