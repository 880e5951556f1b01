/*
 * Follows a death in the endless scene, build index 51, from GameManager.DieAndRestart to the
 * leaderboard entry, the dialog and the scene reload. StartEndless builds the scene and returns a
 * Dier, whose Die adds points and runs the death sequence. The tests then advance game time and
 * count reloads in _loads to see when the restart came.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Platform.Local.Tests;

/// <summary>A new endless record going through the real death handling and the local leaderboard.</summary>
public class EndlessRecordTests : IDisposable
{
    private readonly LocalWorld _world = new();
    private int _loads;

    public void Dispose()
    {
        _world.Game.Runtime.SceneLoaded -= OnLoaded;
        _world.Dispose();
    }

    private void OnLoaded(Scene s)
    {
        if (s.BuildIndex == 51) _loads++;
    }

    private sealed class Dier : Behaviour
    {
        /// <summary>
        /// Points are added before the sequence starts, so the death handling finds the full score.
        /// </summary>
        public void Die(int points)
        {
            LevelManager.Instance.AddPoints(points);
            StartSequence(Run());
        }

        private IEnumerator Run() { yield return GameManager.Instance.DieAndRestart(); }
    }

    private Dier StartEndless()
    {
        _world.Install(o => o with { PlayerName = "ana" }).Start();
        Dier dier = null!;
        // Comes after Install, which gave scene 51 only a bare object; loading 51 now builds these
        // managers instead.
        _world.Game.Scene(51, _ =>
        {
            new SceneObject("LevelManager").AddComponent<LevelManager>();
            new SceneObject("GameManager").AddComponent<GameManager>();
            dier = new SceneObject("Dier").AddComponent<Dier>();
        });
        _world.Game.Load(51);
        _world.Game.Frames(2);
        // Attached after the first load of 51, so _loads counts restarts only.
        _world.Game.Runtime.SceneLoaded += OnLoaded;
        return dier;
    }

    [Fact]
    public void With_sending_on_the_record_is_posted_congratulated_and_the_restart_waits_for_the_dialog()
    {
        var dier = StartEndless();
        dier.Die(500);
        _world.Game.Seconds(1.5f);
        Assert.Equal("Congratulations! / Your score was successfully submitted", _world.Dialogs[^1]);
        Assert.Equal([("ana", 500L)], _world.Platform.GameServices.Entries("Points - Infinity Mode").Select(e => (e.Player, e.Score)));

        // At 6.5 s after the death the dialog is still holding the restart; it is due at about 8
        // s, and the next wait ends at 10.5 s.
        _world.Game.Seconds(5f);      // a restart that did not wait would have come 3 s after the death
        Assert.Equal(0, _loads);
        _world.Game.Seconds(4f);      // dialog limit (5 s) + the restart pause (3 s)
        Assert.Equal(1, _loads);
    }

    [Fact]
    public void With_sending_off_nothing_is_posted_or_shown()
    {
        // Set before the game starts, so the preference is in place when the death is handled.
        _world.Game.Prefs.SetString("send_score", "False");
        var dier = StartEndless();
        dier.Die(500);
        // Without a dialog only the 3 s restart pause remains, so 3.5 s is enough for one reload.
        _world.Game.Seconds(3.5f);
        Assert.Equal(1, _loads);
        Assert.DoesNotContain(_world.Dialogs, d => d.StartsWith("Congratulations!") || d.StartsWith("Error"));
        Assert.Empty(_world.Platform.GameServices.Entries("Points - Infinity Mode"));
        Assert.Equal(500, _world.Game.Prefs.GetInt("max_points_51", 0));
    }
}
