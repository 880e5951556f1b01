/*
 * Plays out deaths and level finishes in the real game content and checks what they leave in the
 * log, the prefs, the labels and the active scene. Each test loads a level, ticks a few frames,
 * triggers the event and then ticks the time the effect needs. Die hands GameManager's
 * DieAndRestart routine to a throwaway Runner, so the part before its first wait runs at once and
 * the rest needs frames. Finishes go through NextLevelOnCollision, either by a direct
 * LoadNextLevel call or by flying the rocket over the line. Prefs are read with a default that
 * differs from the expected value where a write has to be proved.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Tests.Level;

public class DeathAndFinishTests : IDisposable
{
    private readonly TestGame _game = RealGame.Create();
    public void Dispose() => _game.Dispose();

    private sealed class Runner : Behaviour
    {
        public void Run(IEnumerator routine) => StartSequence(routine);
    }

    /// <summary>
    /// Tests read the log and the stored count straight after this call, without a tick, so
    /// DieAndRestart has to do its counting and storing before its first wait.
    /// </summary>
    private void Die()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        _game.Frames(1);
        runner.Run(GameManager.Instance.DieAndRestart());
    }

    private bool Logged(string line) => _game.Log.Snapshot().Any(l => l.Message == line);

    [Fact]
    public void A_death_is_counted_stored_and_the_level_reloads_after_the_pause()
    {
        _game.Load(1);
        _game.Frames(2);
        var firstScene = _game.Runtime.ActiveScene;
        LevelManager.Instance.AddPoints(12);
        // The 12 points come before the death because DieAndRestart is what stores them as the
        // level's record.
        Die();
        Assert.True(Logged("[GameManager] DieAndRestart deaths:1"));
        Assert.True(Logged("[GameManager] deathsAtCurrentLevel:1"));
        Assert.Equal(1, _game.Prefs.GetInt("player_deaths", 0));
        Assert.Equal(12, _game.Prefs.GetInt("max_points_1", 0));
        // The two waits bracket the pause: the same scene after 2.9 s and another one after 3.1 s
        // puts the reload at about 3 s.
        _game.Seconds(2.9f);
        Assert.Same(firstScene, _game.Runtime.ActiveScene);
        _game.Seconds(0.2f);
        Assert.NotSame(firstScene, _game.Runtime.ActiveScene);
        // A different scene object with the same build index means a reload of level 1, not a move
        // to another level.
        Assert.Equal(1, _game.Runtime.ActiveScene.BuildIndex);
        Assert.Equal("Deaths: 1", LevelManager.Instance.triesLabel!.Text);
        Assert.Equal("Record: 12", LevelManager.Instance.maxPointsLabel!.Text);
    }

    [Theory]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue, int.MaxValue)] // stays put: a negative count would take back every skin won by deaths
    public void The_stored_count_not_the_one_in_memory_is_the_base_and_it_never_wraps(int stored, int after)
    {
        _game.Load(1);
        _game.Frames(2);
        // Written after the level has loaded, so the count GameManager holds in memory is out of
        // step with the stored one. Ending at 42 from 41 shows that the stored value was the base.
        _game.Prefs.SetInt("player_deaths", stored);
        // The per-level count lives in RunState, apart from the prefs, and is logged on its own
        // line, so it gets the same starting value to test its own limit.
        _game.Runtime.GetSystem<RunState>().DeathsAtCurrentLevel = stored;
        Die();
        Assert.True(Logged($"[GameManager] DieAndRestart deaths:{after}"));
        Assert.True(Logged($"[GameManager] deathsAtCurrentLevel:{after}"));
        Assert.Equal(after, GameManager.Instance.playerDeaths);
        Assert.Equal(after, _game.Prefs.GetInt("player_deaths", 0));
    }

    [Fact]
    public void Points_stop_at_the_largest_count_and_are_kept_as_the_record()
    {
        _game.Load(1);
        _game.Frames(2);
        LevelManager.Instance.AddPoints(int.MaxValue - 1);
        // 2147483646 + 5 is 4 past the int limit and would wrap to a negative number; the sum has
        // to stop at 2147483647 instead.
        LevelManager.Instance.AddPoints(5);
        Assert.Equal(int.MaxValue, LevelManager.Instance.CurrentPoints);
        Assert.Equal("Points: 2147483647", LevelManager.Instance.pointsLabel!.Text);
        Die();
        _game.Frames(1);
        Assert.Equal(int.MaxValue, _game.Prefs.GetInt("max_points_1", 0));
    }

    /// <summary>
    /// Lock keys carry the number of the level being opened, padded to two digits: finishing 1
    /// writes 02_locked and finishing 9 writes 10_locked. The last case steps from 50 into the
    /// endless level, 51.
    /// </summary>
    [Theory]
    [InlineData(1, "02_locked", 2)]
    [InlineData(9, "10_locked", 10)]
    [InlineData(50, "51_locked", 51)]
    public void Loading_the_next_level_opens_it_and_loads_it_at_once(int level, string lockKey, int next)
    {
        _game.Load(level);
        _game.Frames(1);
        var finish = new SceneObject("finish").AddComponent<NextLevelOnCollision>();
        _game.Frames(1);
        finish.LoadNextLevel(false);
        _game.Frames(1);
        // The default is "true", so reading "false" proves that the key was written.
        Assert.Equal("false", _game.Prefs.GetString(lockKey, "true"));
        Assert.Equal(next, _game.Runtime.ActiveScene.BuildIndex);
        // The finished level's own key still reads as locked: finishing opens the next level and
        // leaves this one's lock alone.
        Assert.Equal("true", _game.Prefs.GetString(PlayerData.LockKey(level), "true"));
    }

    [Fact]
    public void Nothing_lies_past_the_endless_level()
    {
        _game.Load(51);
        _game.Frames(1);
        var finish = new SceneObject("finish").AddComponent<NextLevelOnCollision>();
        _game.Frames(1);
        finish.LoadNextLevel(true);
        _game.Frames(1);
        Assert.Equal(51, _game.Runtime.ActiveScene.BuildIndex);
        // This passes if the key is absent or still "true"; it fails if finishing level 51 opens a
        // level 52.
        Assert.Equal("true", _game.Prefs.GetString("52_locked", "true"));
    }

    [Fact]
    public void A_rocket_that_coasts_on_past_the_finish_and_falls_back_finishes_once()
    {
        _game.Load(1);
        _game.Frames(2);
        // One frame with a finger down launches the rocket; its position and speed are then
        // overwritten to set up the flight.
        _game.Frames(1, input: RealGame.Finger(_game, 0.5f, 0.3f));
        var finish = SceneObject.FindObjectOfType<NextLevelOnCollision>()!;
        var body = PlayerRocketController.Instance.GetComponent<RigidBody2D>()!;
        // Starting 2 units under the line at 15 units a second upwards carries the rocket through
        // the finish on the way up, and gravity brings it back.
        body.Position = new System.Numerics.Vector2(0, finish.Transform.Position.Y - 2);
        body.Velocity = new System.Numerics.Vector2(0, 15);
        // it rises well past the line, stops and falls back through it before the next level loads
        _game.Seconds(2.9f);
        // Guards the test itself: unless the rocket really came back below the line, a single
        // finish message would prove nothing about the second crossing.
        Assert.True(body.Position.Y < finish.Transform.Position.Y, "fell back through the line: " + body.Position.Y);
        Assert.Single(_game.Log.Snapshot(), l => l.Message == "[AnalyticsManager] SendFinishedLevel Level_1");
    }
}
