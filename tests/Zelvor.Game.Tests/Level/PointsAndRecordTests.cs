/*
 * Checks how flight time turns into points, when the HUD announces a record and what is stored as
 * the best attempt. Build makes a bare scene with only a LevelManager, two labels and a
 * GameManager, so no rocket or course adds points. Points go in through the LevelManager, and
 * UpdateRecord then compares them with the stored record.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Tests.Level;

public class PointsAndRecordTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    private sealed class Runner : Behaviour
    {
        public bool Done;
        public void Run(IEnumerator routine) => StartSequence(Wrap(routine));
        /// <summary>
        /// Done is set only after the inner routine has run to its end, so it tells a finished
        /// sequence from one still waiting.
        /// </summary>
        private IEnumerator Wrap(IEnumerator routine) { yield return routine; Done = true; }
    }

    private LevelManager Build(int level, int storedRecord = 0)
    {
        // A record has to be stored before the load to be picked up; 0 leaves the key unwritten,
        // as for a level not yet played.
        if (storedRecord != 0) _game.Prefs.SetInt(PlayerData.RecordKey(level), storedRecord);
        _game.Scene(level, _ =>
        {
            var lm = new SceneObject("LevelManager").AddComponent<LevelManager>();
            lm.pointsLabel = new SceneObject("points").AddComponent<TextLabel>();
            lm.maxPointsLabel = new SceneObject("record").AddComponent<TextLabel>();
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        _game.Load(level);
        _game.Frames(1);
        return LevelManager.Instance;
    }

    [Theory]
    [InlineData(new[] { 0.6f, 0.6f }, new[] { 0, 1 }, 0.2f)]
    [InlineData(new[] { 2.5f }, new[] { 2 }, 0.5f)]
    [InlineData(new[] { 0.5f, 0.5f, 0.25f }, new[] { 0, 0, 1 }, 0.25f)] // a sum of exactly 1.0 waits
    public void Flight_time_becomes_whole_points_and_the_fraction_carries(float[] deltas, int[] pointsAfter, float rest)
    {
        var lm = Build(3);
        for (int i = 0; i < deltas.Length; i++)
        {
            lm.AddTimerPoints(deltas[i]);
            Assert.Equal(pointsAfter[i], lm.CurrentPoints);
        }
        // Fills the carried fraction up to 0.999, then past 1: a rest of 0.2 takes 0.799 without a
        // point, and 0.002 more gives one.
        lm.AddTimerPoints(1f - rest - 0.001f);
        Assert.Equal(pointsAfter[^1], lm.CurrentPoints);
        lm.AddTimerPoints(0.002f);
        Assert.Equal(pointsAfter[^1] + 1, lm.CurrentPoints);
    }

    [Fact]
    public void Only_beating_the_record_flags_it_on_the_hud()
    {
        var lm = Build(3, storedRecord: 120);
        lm.maxPointsLabel!.Text = "Record: 120";
        // Equalling the record is not beating it: 120 leaves the label alone, 121 changes it.
        lm.AddPoints(120);
        Assert.Equal("Points: 120", lm.pointsLabel!.Text);
        Assert.Equal("Record: 120", lm.maxPointsLabel.Text);
        lm.AddPoints(1);
        Assert.Equal("NEW Record!", lm.maxPointsLabel.Text);
        lm.AddPoints(0);
        Assert.Equal("Points: 121", lm.pointsLabel.Text);
    }

    [Theory]
    [InlineData(3, 0, 0, 0)]
    [InlineData(3, 0, 57, 57)]
    [InlineData(7, 120, 120, 120)]
    [InlineData(7, 120, 119, 120)]
    [InlineData(7, 120, 121, 121)]
    [InlineData(51, 40, 90, 90)]
    public void The_record_keeps_the_best_attempt(int level, int stored, int points, int expected)
    {
        var lm = Build(level, stored);
        lm.AddPoints(points);
        var runner = new SceneObject("runner").AddComponent<Runner>();
        _game.Frames(1);
        runner.Run(GameManager.Instance.UpdateRecord());
        _game.Frames(2);
        // the endless mode goes on to post a new record to the leaderboard, which may ask to log in first
        if (level != 51 || points <= stored) Assert.True(runner.Done);
        // The -1 stands for a missing key and is read as 0, so the first row passes whether or not
        // a 0 was written.
        Assert.Equal(expected, _game.Prefs.GetInt(PlayerData.RecordKey(level), -1) is var v && v == -1 ? 0 : v);
        // The value in memory stays at the record the level began with, even when a better one is
        // stored.
        Assert.Equal(stored, GameManager.Instance.maxPoints);
    }
}
