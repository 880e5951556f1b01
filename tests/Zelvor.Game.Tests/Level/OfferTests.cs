/*
 * Checks what follows a death, a reward or a finished level: the video offer, the next level, an
 * interstitial or the review question. Each test loads a level in a TestGame, starts deaths
 * through Die, advances simulated time, and then reads the popup, the log, the fake ads and the
 * active scene. Pauses are checked by stepping to just before and just after the expected moment.
 * The constructor puts the fake ads in place before a test loads its level, and Dispose ends the
 * game.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Platform;
using Zelvor.Game.Tests.Services;

namespace Zelvor.Game.Tests.Level;

public class OfferTests : IDisposable
{
    private sealed class AlwaysAsk : IReviewPrompt
    {
        public bool CanAsk => true;
        public void Ask() { }
        public void AskNow() { }
    }

    /// <summary>
    /// DieAndRestart only returns a routine, so a Behaviour in the scene has to start it before any
    /// of it runs.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public void Run(IEnumerator routine) => StartSequence(routine);
    }

    private readonly TestGame _game = RealGame.Create();
    private readonly FakeAds _ads = new() { AllLoaded = true };

    public OfferTests() => PlatformServices.Current.Ads = _ads;

    public void Dispose()
    {
        _game.Dispose();
    }

    private int Count(string line) => _game.Log.Snapshot().Count(l => l.Message == line);

    private void Die()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        _game.Frames(1);
        runner.Run(GameManager.Instance.DieAndRestart());
    }

    [Fact]
    public void The_fifth_death_in_a_row_offers_the_video_and_declining_reloads_after_half_the_pause()
    {
        _game.Load(3);
        // Four deaths stay below the threshold of five. Each round waits 3.05 s, just over the 3 s
        // pause, so the level is back before the next death.
        for (int d = 1; d <= 4; d++)
        {
            _game.Frames(2);
            Die();
            Assert.False(Popup.Instance.IsPopupShown);
            _game.Seconds(3.05f);
            Assert.Equal(3, _game.Runtime.ActiveScene.BuildIndex);
        }
        _game.Frames(2);
        Die();
        Assert.Equal(1, Count("[GameManager] deathsAtCurrentLevel:5"));
        // The offer opens between 0.6 s and 0.75 s after the death, and the two steps enclose that
        // moment.
        _game.Seconds(0.6f);
        Assert.False(Popup.Instance.IsPopupShown);
        _game.Seconds(0.15f);
        Assert.True(Popup.Instance.IsPopupShown);
        Assert.Equal("Show Video", Popup.Instance.CurrentTitle);

        // The reload brings back build index 3 again, so only the scene reference can show that it
        // happened.
        var scene = _game.Runtime.ActiveScene;
        Popup.Instance.Cancel();
        Assert.Equal(1, Count("[GameManager] Cancelou RV(?)"));
        Assert.Equal(0, GameManager.DeathsAtCurrentLevel);
        // Half of the 3 s pause is 1.5 s: at 1.4 s the old scene is still active, at 1.55 s it has
        // been replaced.
        _game.Seconds(1.4f);
        Assert.Same(scene, _game.Runtime.ActiveScene);
        _game.Seconds(0.15f);
        Assert.NotSame(scene, _game.Runtime.ActiveScene);

        // a late event after the offer closed reaches no handler of the old scene
        AdsManager.Instance.OnRewardedVideoClosed(true);
        _game.Frames(2);
        Assert.Equal(0, Count("[GameManager] RV Liberou proximo level"));
        Assert.Equal(3, _game.Runtime.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_watched_video_opens_and_loads_the_next_level_at_once_without_an_interstitial()
    {
        // four deaths in level 2, then level 7 opened from the menu: the count is not tied to a level
        _game.Load(2);
        for (int d = 0; d < 4; d++)
        {
            _game.Frames(2);
            Die();
            _game.Seconds(3.05f);
        }
        _game.Load(7);
        _game.Frames(2);
        Die();
        _game.Seconds(0.75f);
        Popup.Instance.Confirm();
        Assert.Equal([AdTypes.RewardedVideo], _ads.Shown);
        // Accepting clears the count, before the close event tells whether the video was watched.
        Assert.Equal(0, GameManager.DeathsAtCurrentLevel);
        AdsManager.Instance.OnRewardedVideoClosed(true);
        _game.Frames(1);
        Assert.Equal(1, Count("[GameManager] RV Liberou proximo level"));
        // Level 7 unlocks 7 + 1 = 8, stored under a two-digit key. The fallback is "true", so
        // reading "false" proves that the key was written.
        Assert.Equal("false", _game.Prefs.GetString("08_locked", "true"));
        Assert.Equal(8, _game.Runtime.ActiveScene.BuildIndex);
        Assert.Equal([AdTypes.RewardedVideo], _ads.Shown);
    }

    [Fact]
    public void The_endless_mode_never_offers_the_video_and_clears_the_deaths_in_a_row()
    {
        // four deaths in a level, then more in the endless mode than the threshold
        _game.Load(3);
        for (int d = 0; d < 4; d++)
        {
            _game.Frames(2);
            Die();
            _game.Seconds(3.05f);
        }
        _game.Load(51);
        for (int d = 0; d < 6; d++)
        {
            _game.Frames(2);
            Die();
            // One second is past the 0.75 s by which a level would have shown the offer; the 2.05
            // s below complete the pause.
            _game.Seconds(1f);
            Assert.False(Popup.Instance.IsPopupShown);
            _game.Seconds(2.05f);
            Assert.Equal(51, _game.Runtime.ActiveScene.BuildIndex);
        }
        Assert.Empty(_ads.Shown);
        Assert.Equal(0, GameManager.DeathsAtCurrentLevel);

        // back in a level the count starts again from nothing
        _game.Load(3);
        _game.Frames(2);
        Die();
        _game.Seconds(1f);
        Assert.False(Popup.Instance.IsPopupShown);
        // The deaths before the endless mode logged counts too, from 1 to 4, so only the last such
        // line tells.
        Assert.Equal("[GameManager] deathsAtCurrentLevel:1", _game.Log.Messages().Last(m => m.StartsWith("[GameManager] deathsAtCurrentLevel:")));
    }

    [Fact]
    public void A_reward_in_the_endless_mode_restarts_it_rather_than_loading_a_level_past_it()
    {
        _game.Load(51);
        _game.Frames(2);
        var gm = GameManager.Instance;
        // No death has run here, so the test subscribes the handler itself before the close event
        // raises Rewarded.
        AdsManager.Rewarded += gm.AdsManager_Rewarded;
        AdsManager.Instance.OnRewardedVideoClosed(true);
        _game.Frames(1);
        Assert.Equal(51, _game.Runtime.ActiveScene.BuildIndex);
        Assert.Equal("true", _game.Prefs.GetString("52_locked", "true"));
    }

    /// <summary>
    /// The ads level itself is excluded: finishing 5 asks for nothing, finishing 6 asks once.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    public void Finishing_past_the_ads_level_asks_for_an_interstitial(int level, int asks)
    {
        _game.Load(level);
        _game.Frames(2);
        new SceneObject("finish").AddComponent<NextLevelOnCollision>();
        _game.Frames(1);
        SceneObject.FindObjectOfType<NextLevelOnCollision>()!.LoadNextLevel();
        _game.Frames(1);
        Assert.Equal(asks, _game.Log.Snapshot().Count(l => l.Message.StartsWith("[AdsManager] ShowInterstitialIfAvailable")));
        Assert.Equal(level + 1, _game.Runtime.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(51, true)]
    public void The_review_question_comes_from_level_five_on(int level, bool asked)
    {
        // With a platform that agrees every time, the level alone decides whether the question
        // comes.
        PlatformServices.Current.Review = new AlwaysAsk();
        _game.Load(level);
        _game.Frames(2);
        Assert.Equal(asked, Popup.Instance.IsPopupShown && Popup.Instance.CurrentTitle == "Question");
        if (asked) Assert.Equal("Do you like to play Zelvor??", Popup.Instance.CurrentMessage);
    }
}
