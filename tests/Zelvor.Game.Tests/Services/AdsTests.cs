/*
 * Checks how AdsManager starts the ad network, spaces out banners and interstitials, and turns a
 * video offer into a Rewarded or NotRewarded event. The tests set up the fake ads and fake remote
 * configuration first, then call Start, which loads scene 0 and runs frames until the network is
 * reported as initialised. Events and dialog titles are collected in two lists, so their order and
 * number can be compared. Video results are fed in by calling the manager's callbacks directly.
 */
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Game.Tests.Services;

public class AdsTests : IDisposable
{
    private readonly FakeAds _ads = new();
    private readonly FakeRemote _remote = new();
    private readonly TestGame _game;
    private readonly List<string> _outcomes = new();
    private readonly List<string> _dialogs = new();

    public AdsTests()
    {
        _game = ServiceScenes.WithServices(_ => new SceneObject("AdsManager").AddComponent<AdsManager>());
        PlatformServices.Current.Ads = _ads;
        PlatformServices.Current.RemoteConfig = _remote;
        AdsManager.Rewarded += OnRewarded;
        AdsManager.NotRewarded += OnNotRewarded;
        Popup.DialogShown += OnDialog;
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    private void OnRewarded() => _outcomes.Add("Rewarded");
    private void OnNotRewarded() => _outcomes.Add("NotRewarded");
    private void OnDialog(string title, string message) => _dialogs.Add(title);

    private static AdsManager Ads => AdsManager.Instance;

    /// <summary>
    /// Remote values must be set before this call, because start-up reads them. The tests also
    /// measure banner times from the moment it returns.
    /// </summary>
    private void Start()
    {
        _game.Load(0);
        _game.FramesUntil(() => _game.Log.Contains("[AdsManager] MobileAds Initialized"));
    }

    private int BannerAttempts => _game.Log.Count("[AdsManager] ShowBannerIfAvailable");

    /// <summary>
    /// The first attempt comes 0.5 s after ready and the next ones one interval apart. For 30 they
    /// fall at 0.5, 30.5 and 60.5 s, which gives 0, 1, 1, 2, 3 at the sampled times. Zero or a
    /// negative interval leaves the first attempt and no repeats.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 0, 1, 1, 2, 3 })]   // at 0.4 s, 0.6 s, 30.4 s, 30.6 s, 60.6 s after ready
    [InlineData(7, new[] { 0, 1, 5, 5, 9 })]    // a served interval, not the default: 0.5, 7.5, 14.5 … s
    [InlineData(1, new[] { 0, 1, 30, 31, 61 })]
    [InlineData(0, new[] { 0, 1, 1, 1, 1 })]
    [InlineData(-5, new[] { 0, 1, 1, 1, 1 })]
    public void Banner_attempts_follow_the_remote_interval(int interval, int[] expected)
    {
        _remote.Remote["banner_refresh_interval"] = interval;
        Start();
        var seen = new List<int>();
        // These are steps, not times of day: their running sums are 0.4, 0.6, 30.4, 30.6 and 60.6
        // s.
        foreach (var t in new[] { 0.4f, 0.2f, 29.8f, 0.2f, 30f })
        {
            _game.Seconds(t);
            seen.Add(BannerAttempts);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_network_is_initialised_for_three_kinds_with_the_key_from_settings()
    {
        Start();
        // 135 is 128 + 4 + 3, where 3 and 128 are the values that the tests below see for an
        // interstitial and a rewarded video.
        Assert.Equal((ServiceSettings.PlaceholderAdAppKey, 135, true), _ads.Init);
        Assert.DoesNotContain(_game.Log.Messages(), l => l.Contains(ServiceSettings.PlaceholderAdAppKey));
    }

    [Fact]
    public void Every_second_interstitial_request_tries_and_a_missed_turn_is_lost()
    {
        Start();
        _ads.Loaded.Add(AdTypes.Interstitial);
        // Requests 1 and 3 try and show, 2 and 4 only pass the turn on, so four calls give two
        // ads.
        for (int i = 0; i < 4; i++) Ads.ShowInterstitialIfAvailable();
        Assert.Equal([3, 3], _ads.Shown);

        _ads.Loaded.Clear();
        Ads.ShowInterstitialIfAvailable();   // 5th: tries, none loaded
        _ads.Loaded.Add(AdTypes.Interstitial);
        Ads.ShowInterstitialIfAvailable();   // 6th: does not try
        Assert.Equal([3, 3], _ads.Shown);
        Assert.Contains("[AdsManager] INTERSTITIAL loaded:False", _game.Log.Messages());
        // The last five characters are either "False" or ":True", and trimming the colon leaves
        // the bare word.
        Assert.Equal(["True", "False", "True", "False", "True", "False"],
            _game.Log.Messages().Where(l => l.StartsWith("[AdsManager] ShowInterstitialIfAvailable:shownow:")).Select(l => l[^5..].TrimStart(':')));
    }

    [Fact]
    public void A_request_before_the_start_up_finished_shows_nothing()
    {
        _remote.Fetch = () => new TaskCompletionSource().Task;  // remote configuration never ready
        _ads.Loaded.Add(AdTypes.Interstitial);
        _game.Load(0);
        _game.Frames(3);
        // A first request is one that tries, and an ad is loaded, so only the unfinished start-up
        // can keep it from showing.
        Ads.ShowInterstitialIfAvailable();
        Assert.Empty(_ads.Shown);
    }

    [Fact]
    public void Offer_without_a_loaded_video_ends_at_once_without_a_dialog()
    {
        Start();
        // No frame runs after this call, so the event must be raised within it.
        Ads.ShowRewaredIfAvailable();
        Assert.Equal(["NotRewarded"], _outcomes);
        Assert.Empty(_dialogs);
    }

    [Theory]
    [InlineData(true, "Rewarded")]
    [InlineData(false, "NotRewarded")]
    public void Accepted_offer_clears_the_deaths_before_the_video_and_the_close_decides(bool watched, string outcome)
    {
        Start();
        _ads.Loaded.Add(AdTypes.RewardedVideo);
        Ads.ShowRewaredIfAvailable();
        Assert.Equal(["Show Video"], _dialogs);
        // Set after the offer has opened, so a zero afterwards can only come from accepting it.
        SetDeaths(4);
        Popup.Instance.Confirm();                      // "YES, Please!"
        Assert.Equal([128], _ads.Shown);
        Assert.Equal(0, GameManager.DeathsAtCurrentLevel);
        Assert.Empty(_outcomes);
        Ads.OnRewardedVideoFinished(1, "x");          // finishing grants nothing by itself
        Assert.Empty(_outcomes);
        Ads.OnRewardedVideoClosed(watched);
        Assert.Equal([outcome], _outcomes);
    }

    [Fact]
    public void Declined_offer_is_not_rewarded_and_the_question_waits_without_a_limit()
    {
        Start();
        _ads.Loaded.Add(AdTypes.RewardedVideo);
        Ads.ShowRewaredIfAvailable();
        // The Sorry dialog gives up after about 5 s; 30 s without an outcome shows that the offer
        // has no such limit.
        _game.Seconds(30);
        Assert.Empty(_outcomes);
        Popup.Instance.Cancel();                       // "No, thanks"
        Assert.Equal(["NotRewarded"], _outcomes);
        Assert.Empty(_ads.Shown);
    }

    [Fact]
    public void Video_gone_after_accepting_says_sorry_and_raises_not_rewarded_twice()
    {
        Start();
        _ads.Loaded.Add(AdTypes.RewardedVideo);
        Ads.ShowRewaredIfAvailable();
        // Loading is checked twice, for the offer and again on accepting; emptying the set in
        // between makes the second check fail.
        _ads.Loaded.Clear();
        SetDeaths(4);
        Popup.Instance.Confirm();
        Assert.Equal(["Show Video", "Sorry"], _dialogs);
        Assert.Equal(["NotRewarded"], _outcomes);
        // The deaths are cleared only when a video really starts, so a failed one keeps the count
        // at 4.
        Assert.Equal(4, GameManager.DeathsAtCurrentLevel);
        _game.Seconds(5.2f);                           // the Sorry dialog's time limit runs its OK
        Assert.Equal(["NotRewarded", "NotRewarded"], _outcomes);
    }

    [Fact]
    public void Failed_or_expired_banners_are_asked_for_again_and_focus_resumes_the_network()
    {
        Start();
        // The timer may already have made attempts, so the test compares with a baseline. No frame
        // runs in between, so both extra attempts come straight from the callbacks.
        int before = BannerAttempts;
        Ads.OnBannerFailedToLoad();
        Ads.OnBannerExpired();
        Assert.Equal(before + 2, BannerAttempts);
        Assert.Contains((LogLevel.Error, "[AdsManager] BannerFailedToLoad"), _game.Log.Snapshot());

        _game.Runtime.SetFocus(false);
        Assert.Equal(0, _ads.Resumes);
        _game.Runtime.SetFocus(true);
        Assert.Equal(1, _ads.Resumes);
    }

    // the counter has no public setter; it is the game's run state
    private static void SetDeaths(int n) => Zelvor.Game.Core.RunState.Current.DeathsAtCurrentLevel = n;
}
