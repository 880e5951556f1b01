/*
 * Drives the local ad network through AdsManager and PlatformServices.Ads and checks loading,
 * expiry, failed loads, overlays and the reward result. The tests install a LocalWorld, advance
 * game time by frames or seconds, then compare ad log lines, opened overlays and the outcomes
 * collected from the two AdsManager events. The waits rest on the 1 s load delay and 3 s video
 * that LocalWorld.Install sets unless a test changes them.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local.Tests;

public class DemoAdNetworkTests : IDisposable
{
    private readonly LocalWorld _world = new();
    /// <summary>
    /// Gets one entry per event, so comparing with a one-item list proves both that the expected
    /// event came once and that the other did not come.
    /// </summary>
    private readonly List<string> _outcomes = new();

    public DemoAdNetworkTests()
    {
        AdsManager.Rewarded += OnRewarded;
        AdsManager.NotRewarded += OnNotRewarded;
    }

    public void Dispose()
    {
        _world.Dispose();
    }

    private void OnRewarded() => _outcomes.Add("Rewarded");
    private void OnNotRewarded() => _outcomes.Add("NotRewarded");

    /// <summary>
    /// Drops banner lines in either spelling, because the banner loads on its own and would disturb
    /// comparisons of order, and cuts the prefix off the rest.
    /// </summary>
    private List<string> AdLines() => _world.Lines("[AdsManager] ")
        .Where(l => !l.Contains("Banner") && !l.Contains("BANNER")).Select(l => l["[AdsManager] ".Length..]).ToList();

    /// <summary>
    /// LocalWorld.Start returns once remote configuration is ready, when ads may still be loading;
    /// this waits up to 5 game seconds for both kinds and throws TimeoutException if they do not
    /// come.
    /// </summary>
    private void StartWithLoadedAds(Func<LocalPlatformOptions, LocalPlatformOptions>? configure = null)
    {
        _world.Install(configure).Start();
        _world.FramesUntil(() => PlatformServices.Ads.IsLoaded(AdTypes.RewardedVideo) && PlatformServices.Ads.IsLoaded(AdTypes.Interstitial), 5);
    }

    /// <summary>
    /// Probes a point that a full-screen overlay covers but the banner strip, tested at y = 40,
    /// does not.
    /// </summary>
    private static bool Blocked => UI.IsPointerOverUI(new Vector2(540, 960));

    /// <summary>
    /// Confirms the offer the way a player would, after checking that it is the latest dialog, and
    /// runs one frame so the video can open before the caller looks.
    /// </summary>
    private void AcceptOffer()
    {
        AdsManager.Instance.ShowRewaredIfAvailable();
        Assert.Equal("Show Video / Would you like to watch an Ads and get this level completed??", _world.Dialogs[^1]);
        Popup.Instance.Confirm();   // "YES, Please!"
        _world.Game.Frames(1);
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_shown_finished_closed_in_order_and_rewards()
    {
        StartWithLoadedAds();
        // Remembers how many lines the start-up loads wrote, so the check below sees only what
        // showing the video adds.
        int from = AdLines().Count;
        AcceptOffer();
        Assert.Contains("rewarded video", _world.Overlays);
        Assert.True(Blocked);   // the game underneath gets no presses

        // 2.5 s is still inside the 3 s video, so no outcome may exist yet; the 2 s after it bring
        // the total to 4.5 s.
        _world.Game.Seconds(2.5f);
        Assert.Empty(_outcomes);
        _world.Game.Seconds(2f);   // 3 s of video and the end card
        Assert.Equal(["Rewarded"], _outcomes);
        Assert.Equal(["REWARDED_VIDEO loaded:True", "RewardedVideoShown", "RewardedVideoFinished ", "RewardedVideoClosed (finished:True)"],
            AdLines().Skip(from).Where(l => !l.Contains("Loaded (") && !l.StartsWith("Interstitial")));
        Assert.False(Blocked);

        // the network loads the next one by itself
        _world.Game.Seconds(1.5f);
        Assert.True(PlatformServices.Ads.IsLoaded(AdTypes.RewardedVideo));
    }

    [Fact]
    public void Closing_the_video_early_is_not_rewarded()
    {
        StartWithLoadedAds();
        AcceptOffer();
        // One second into a 3 s video, so the press cuts it short.
        _world.Game.Seconds(1f);
        _world.Press("Close video");
        Assert.Equal(["NotRewarded"], _outcomes);
        Assert.Contains("RewardedVideoClosed (finished:False)", AdLines());
        Assert.DoesNotContain("RewardedVideoFinished ", AdLines());
    }

    [Fact]
    public void With_no_fill_loads_fail_and_the_offer_ends_at_once()
    {
        // StartWithLoadedAds cannot be used here: with no fill its wait for loaded ads would time
        // out.
        _world.Install(o => o with { AdFill = 0 }).Start();
        _world.Game.Seconds(4f);
        Assert.Contains("RewardedVideoFailedToLoad", AdLines());
        Assert.Contains((LogLevel.Error, "[AdsManager] InterstitialFailedToLoad"), _world.Game.Log.Snapshot());
        AdsManager.Instance.ShowRewaredIfAvailable();
        Assert.Equal(["NotRewarded"], _outcomes);
        Assert.DoesNotContain(_world.Dialogs, d => d.StartsWith("Show Video"));
    }

    [Fact]
    public void Offline_the_network_tries_less_and_less_often()
    {
        _world.Install(o => o with { Offline = true }).Start();
        _world.Game.Seconds(120f);
        // 0.25 s, then waits of 1, 2, 4, 8, 16, 32 and 60 s: seven tries in two minutes, not one a second
        Assert.InRange(_world.Game.Log.Count("[AdsManager] InterstitialFailedToLoad"), 6, 8);
    }

    [Fact]
    public void Loaded_ads_expire_and_are_loaded_again()
    {
        StartWithLoadedAds(o => o with { AdExpiry = 2f });
        // 2.2 s passes the 2 s expiry but not the 1 s reload after it, so the ad is gone here and
        // back after another 1.2 s.
        _world.Game.Seconds(2.2f);
        Assert.Contains("RewardedVideoExpired", AdLines());
        Assert.Contains("InterstitialExpired", AdLines());
        Assert.False(PlatformServices.Ads.IsLoaded(AdTypes.RewardedVideo));
        _world.Game.Seconds(1.2f);
        Assert.True(PlatformServices.Ads.IsLoaded(AdTypes.RewardedVideo));
    }

    [Fact]
    public void An_interstitial_covers_the_screen_until_closed()
    {
        StartWithLoadedAds();
        AdsManager.Instance.ShowInterstitialIfAvailable();
        _world.Game.Frames(1);
        Assert.Contains("interstitial", _world.Overlays);
        Assert.True(Blocked);
        _world.Game.SceneLoadKeepsOverlay();
        Assert.True(Blocked);
        _world.Press("Close ad");
        Assert.False(Blocked);
        var lines = AdLines();
        Assert.True(lines.IndexOf("InterstitialShown") < lines.IndexOf("InterstitialClosed"));
    }

    [Fact]
    public void An_accepted_video_takes_the_screen_from_an_interstitial_and_still_reports_back()
    {
        StartWithLoadedAds();
        AdsManager.Instance.ShowInterstitialIfAvailable();
        _world.Game.Frames(1);
        // The interstitial is still open at this point, so the video can only start once that one
        // has been closed.
        AcceptOffer();
        _world.Game.Seconds(4.5f);
        Assert.Equal(["Rewarded"], _outcomes);
        var lines = AdLines();
        Assert.True(lines.IndexOf("InterstitialClosed") < lines.IndexOf("RewardedVideoShown"));
        Assert.False(Blocked);
    }

    [Fact]
    public void The_banner_strip_shows_at_the_bottom_and_stays_across_scene_loads()
    {
        // with the network's own load time: the first request, 0.5 s after ready, finds the banner loaded
        var defaults = new LocalPlatformOptions { DataDir = _world.DataDir };
        // Install sets a load delay of 1 s for the other tests; reading the default from the
        // options type keeps this test in step with it.
        _world.Install(o => o with { AdLoadDelay = defaults.AdLoadDelay }).Start();
        _world.Game.Seconds(0.7f);
        Assert.Contains("[AdsManager] BANNER loaded:True", _world.Game.Log.Messages());
        Assert.Contains("[AdsManager] BannerShown", _world.Game.Log.Messages());
        Assert.Equal(["banner"], _world.Overlays);
        Assert.True(UI.IsPointerOverUI(new Vector2(540, 40)));
        Assert.False(Blocked);
        _world.Game.SceneLoadKeepsOverlay();
        Assert.True(UI.IsPointerOverUI(new Vector2(540, 40)));
    }
}

internal static class SceneLoadExtensions
{
    /// <summary>
    /// Loads the bare level scene 1 that LocalWorld.Install registers and runs a frame; it asserts
    /// nothing itself, the caller checks the overlay afterwards.
    /// </summary>
    public static void SceneLoadKeepsOverlay(this Zelvor.Game.Tests.TestGame game)
    {
        game.Load(1);
        game.Frames(1);
    }
}
