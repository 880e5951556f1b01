/*
 * Plays the game headless from start-up through launch, steering, crash, finish and reload, and
 * checks what a player would notice. A test builds a PlayedGame, mostly on small courses of its
 * own, waits in EnterLevel for a rocket on its pad, then taps, holds or presses captions while
 * game time advances frame by frame. Outcomes are read from three places: the narration lines, the
 * preference file on disk and the static Instance singletons. Those singletons follow the running
 * game, so a second game is started only after the first is disposed, and a rocket kept from
 * before a reload is a different object from the current one.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>One attempt after another as a player lives it: start-up, launch, crash, reload, finish, next level.</summary>
public sealed class MainRoadTests
{
    /// <summary>
    /// Pad position on the courses used here; X = 0 is also the straight line that an unsteered
    /// flight follows.
    /// </summary>
    private static readonly Vector2 Start = new(0, 5);

    /// <summary>
    /// Needs a rocket that is enabled and not yet started, so it returns only when level n is ready
    /// for a launch. It advances at least one frame, because RunUntil steps before it checks.
    /// </summary>
    private static void EnterLevel(PlayedGame game, int n)
    {
        Assert.True(game.RunUntil(() => game.InLevel(n), 15), $"level {n} never loaded; scene {game.Scene}");
        // the deaths-in-a-row count outlives scenes on purpose; a test starts its own streak
        GameManager.Instance.ClearDeathsAtCurrentLevel();
        // Twelve frames at 1/60 s pass before a test reads labels or touches the screen.
        game.Run(0.2f);
    }

    /// <summary>
    /// Looks up the current rocket on each read, so after a reload it gives the new attempt's
    /// position.
    /// </summary>
    private static Vector2 RocketAt => PlayerRocketController.Instance.Transform.Position.AsVector2();

    [Fact]
    public void Start_up_goes_straight_to_level_1_where_the_rocket_waits_on_its_pad()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        // Compares the whole sequence, so a repeated load or a detour through another level fails
        // as well.
        Assert.Equal(["scene: 0", "scene: 1"], game.Lines.Where(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
        Assert.Equal("1", LevelManager.Instance.levelText!.Text);

        // nobody touches: nothing flies, falls or dies
        game.Run(3);
        Assert.False(PlayerRocketController.Instance.Started);
        Assert.True(Vector2.Distance(Start, RocketAt) < 0.05f, $"rocket drifted to {RocketAt}");
        Assert.DoesNotContain(game.Lines, l => l.Contains("DieAndRestart", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
        // the rocket flies with the tuning fetched at start-up, and that tuning is cached for the next run
        float acc = PlayerRocketController.Instance.acc;
        Assert.True(acc > 0, "the rocket has no thrust growth");
        // Stored opens the preference file afresh, so this proves the value reached the disk and
        // not just memory. The default 0 cannot pass, since acc was found positive above.
        Assert.Equal(acc, game.Stored().GetInt("player_acc", 0));
    }

    [Fact]
    public void A_touch_on_the_course_launches_the_rocket_and_the_camera_climbs_with_it()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        // Taken before the launch, as the climb is measured against it.
        float camera0 = Camera.Main!.Transform.Position.Y;

        // Fractions count from the top-left, so 0.7 is 70 % of the way down; Step turns it into
        // 0.3 of the height from the bottom. The finger is lifted after one frame, which leaves
        // the rest of the flight unsteered.
        game.Tap(0.5f, 0.7f);
        game.Run(1.5f);

        var rocket = PlayerRocketController.Instance;
        Assert.True(rocket.Started);
        Assert.True(RocketAt.Y > Start.Y + 3, $"rocket only reached {RocketAt}");
        Assert.True(Camera.Main!.Transform.Position.Y > camera0 + 1, "the camera stayed behind");
        Assert.True(LevelManager.Instance.hudCanvasGroup!.Alpha < 0.5f, "the HUD did not fade at the launch");
    }

    /// <summary>
    /// The turn sign and the sideways travel are opposite: x = 0.8 expects turn -1, so -turn * X
    /// &gt; 0.5 asks for X &gt; 0.5, while x = 0.2 expects turn 1 and asks for X &lt; -0.5.
    /// </summary>
    [Theory]
    [InlineData(0.8f, -1)]
    [InlineData(0.2f, 1)]
    public void Holding_a_half_of_the_screen_turns_the_rocket_toward_that_side(float x, int turn)
    {
        using var game = new PlayedGame(courses: Courses.Levels(Courses.FinishFar));
        EnterLevel(game, 1);

        game.Tap(0.5f, 0.7f);
        game.Run(0.6f);
        Assert.True(Math.Abs(RocketAt.X) < 0.05f, "the rocket left the straight line before any steering");
        // Unlike a tap, a held finger stays down until Release; here that is 9 frames of steering.
        game.Hold(x, 0.6f);
        game.Run(0.15f);
        game.Release();
        // Half a second of flight on the new heading lets the turn show as a sideways distance.
        game.Run(0.5f);

        // counter-clockwise is positive: the right half turns the nose right (clockwise) and the flight follows
        Assert.Equal(turn, Math.Sign(PlayerRocketController.Instance.CurrentAngle));
        Assert.True(-turn * RocketAt.X > 0.5f, $"rocket at {RocketAt} after holding x = {x}");
    }

    [Fact]
    public void A_touch_on_a_menu_button_opens_its_panel_and_does_not_launch()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        var handler = SceneObject.FindObjectOfType<MenuButtonsHandler>()!;

        // A real touch at the button's centre, not Press, which would invoke the click directly
        // and could not show whether the touch also reaches the course.
        game.Tap(UI.FindButtonByCaption("Settings")!.GetComponent<RectTransform>()!);
        game.Run(1);

        Assert.True(handler.ConfigMenuOpened);
        Assert.False(PlayerRocketController.Instance.Started);
    }

    [Fact]
    public void Crashing_into_a_deadly_obstacle_counts_a_death_and_replays_the_level_from_its_pad()
    {
        using var game = new PlayedGame(courses: Courses.Levels(Courses.DeadlyAhead));
        EnterLevel(game, 1);

        for (int death = 1; death <= 2; death++)
        {
            // Lines before the mark belong to earlier attempts; without it the scene line of a
            // former load would be found again.
            int mark = game.Lines.Count;
            // Keeps the crashing rocket, so its state can be read after the crash and the reload
            // recognised by a different instance.
            var attempt = PlayerRocketController.Instance;
            game.Tap(0.5f, 0.7f);
            Assert.True(game.RunUntilLine($"[GameManager] DieAndRestart deaths:{death}", 3, mark), string.Join("\n", game.LinesSince(mark)));
            Assert.False(attempt.Started);
            Assert.Equal(death, game.Stored().GetInt("player_deaths", 0));

            // the same level comes back after the pause, as a fresh attempt
            game.Run(2.5f);
            Assert.DoesNotContain("scene: 1", game.LinesSince(mark));
            Assert.True(game.RunUntil(() => game.InLevel(1) && PlayerRocketController.Instance != attempt, 1.5f), "the level was not reloaded");
            game.Run(0.2f);
            Assert.Equal($"Deaths: {death}", LevelManager.Instance.triesLabel!.Text);
            Assert.False(PlayerRocketController.Instance.Started);
            Assert.True(Vector2.Distance(Start, RocketAt) < 0.05f, $"new attempt starts at {RocketAt}");
        }
        // The start-up load is counted too: three scene lines less one give the two reloads.
        Assert.Equal(2, game.Count("scene: 1") - 1);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Five_deaths_in_a_row_bring_the_video_offer_and_a_refusal_starts_the_count_again()
    {
        // Lines are compared whole, so this must match the narration letter for letter, both
        // question marks included.
        const string Offer = "dialog: \"Show Video\" \"Would you like to watch an Ads and get this level completed??\"";
        using var game = new PlayedGame(courses: Courses.Levels(Courses.DeadlyAhead));
        EnterLevel(game, 1);

        // Ten deaths cover two rounds. The offer is expected at 5 and 10 only; one at death 6
        // would mean the refusal had not restarted the streak.
        for (int death = 1; death <= 10; death++)
        {
            int mark = game.Lines.Count;
            game.Tap(0.5f, 0.7f);
            Assert.True(game.RunUntilLine($"[GameManager] DieAndRestart deaths:{death}", 3, mark), $"death {death}");
            // Waits up to a second for the offer. Without one the whole second is used up, so the
            // 3.3 s allowed for the reload below ends about 4.3 s after the crash.
            bool offered = game.RunUntilLine(Offer, 1, mark);
            Assert.True(offered == (death % 5 == 0), $"death {death}: offer {offered}");
            if (offered)
            {
                Assert.True(game.Press("No, thanks"));
                // refused: the level comes back after half the usual pause
                Assert.True(game.RunUntil(() => game.InLevel(1), 1.7f), $"death {death}: no quick reload after the refusal");
            }
            else Assert.True(game.RunUntil(() => game.InLevel(1), 3.3f), $"death {death}: no reload");
            game.Run(0.2f);
        }
        // The stored total keeps growing through the refusals, while the streak behind the offer
        // starts over.
        Assert.Equal(10, game.Stored().GetInt("player_deaths", 0));
        Assert.Equal(1, game.Scene);
    }

    [Fact]
    public void A_wall_knocks_the_rocket_aside_and_it_flies_on()
    {
        using var game = new PlayedGame(courses: Courses.Levels(Courses.WallAhead));
        EnterLevel(game, 1);

        game.Tap(0.5f, 0.7f);
        game.Run(3);

        // past the narrowing, which the straight line from the pad runs into
        Assert.True(PlayerRocketController.Instance.Started, string.Join("\n", game.Lines));
        // The pad lies at X = 0, so X above 0.8 shows the knock to the side and Y above 15 that
        // the flight went on.
        Assert.True(RocketAt.Y > 15 && RocketAt.X > 0.8f, $"rocket at {RocketAt}");
        Assert.DoesNotContain(game.Lines, l => l.Contains("DieAndRestart", StringComparison.Ordinal));
        Assert.Equal(0, game.Stored().GetInt("player_deaths", 0));
    }

    [Fact]
    public void Finishing_level_1_opens_level_2_after_the_celebration_and_loads_it()
    {
        using var game = new PlayedGame(courses: Courses.Levels(Courses.FinishAhead, Courses.FinishAhead));
        EnterLevel(game, 1);
        // The default "true" makes a missing key read as locked, so this holds whether or not the
        // key was ever written.
        Assert.Equal("true", game.Stored().GetString("02_locked", "true"));

        game.Tap(0.5f, 0.7f);
        Assert.True(game.RunUntil(() => !PlayerRocketController.Instance.Enabled, 2), "the finish line did not stop the rocket");
        // Still in level 1 and level 2 still locked after 2.5 s; the next wait allows one second
        // more, which puts the change between 2.5 and 3.5 s after the finish.
        game.Run(2.5f);
        Assert.Equal(1, game.Scene);
        Assert.Equal("true", game.Stored().GetString("02_locked", "true"));

        Assert.True(game.RunUntil(() => game.InLevel(2), 1), "level 2 did not load 3 s after the finish");
        // With the default "true" only a "false" really written to the file can pass.
        Assert.Equal("false", game.Stored().GetString("02_locked", "true"));
        game.Run(0.2f);
        Assert.Equal("2", LevelManager.Instance.levelText!.Text);
        Assert.False(PlayerRocketController.Instance.Started);
        Assert.DoesNotContain(game.Lines, l => l.Contains("DieAndRestart", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Finishing_level_50_leads_into_the_endless_level()
    {
        var courses = Courses.Levels(Courses.FinishAhead);
        courses["level50.json"] = Courses.FinishAhead;
        // The callback fills the preference file before the session starts. Keys have two digits,
        // from "02_locked" to "50_locked"; 51 is left out, so its unlocking must come from
        // finishing level 50.
        using var game = new PlayedGame(courses: courses,
            stored: s => { for (int l = 2; l <= 50; l++) s.SetString($"{l:00}_locked", "false"); });
        // with every level open the game starts at level 1; the player picks 50 on the last page
        EnterLevel(game, 1);
        Assert.True(game.Press("Levels"));
        game.Run(0.5f);
        Assert.True(game.Press("41-50"));
        game.Run(0.5f);
        Assert.True(game.Press("50"));
        EnterLevel(game, 50);

        // The result is ignored because the dialog may not be there; Press then returns false and
        // changes nothing but the log.
        game.Press("No");
        game.Tap(0.5f, 0.7f);
        // Waits for the scene number alone; the check that the rocket is ready follows once a
        // possible ad has been closed.
        Assert.True(game.RunUntil(() => game.Scene == 51, 5), $"scene {game.Scene}");
        game.Press("Close ad");
        Assert.True(game.RunUntil(() => game.InLevel(51), 1));
        game.Run(0.2f);
        Assert.Equal("∞", LevelManager.Instance.levelText!.Text);
        Assert.Equal("∞", LevelManager.Instance.levelIniTitle!.Text);
        Assert.Equal("-", LevelManager.Instance.levelFimTitle!.Text);
        Assert.Equal("false", game.Stored().GetString("51_locked", ""));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_next_run_starts_at_the_level_reached_and_keeps_deaths_and_records()
    {
        // Passed in by the caller, this folder is not removed when a PlayedGame is disposed, so
        // the second run finds what the first one saved.
        var data = Directory.CreateTempSubdirectory("zelvor-runs-").FullName;
        try
        {
            var courses = Courses.Levels(Courses.FinishFar, Courses.DeadlyAhead);
            string record;
            // The block disposes the first game before the second opens the same folder.
            using (var first = new PlayedGame(courses: courses, dataDir: data))
            {
                EnterLevel(first, 1);
                first.Tap(0.5f, 0.7f);
                Assert.True(first.RunUntil(() => !PlayerRocketController.Instance.Enabled, 6), "level 1 was not finished");
                // Read before level 2 loads, while Instance still belongs to level 1.
                int points = LevelManager.Instance.CurrentPoints;
                Assert.True(points > 0, "no points for a climb of several seconds");
                record = $"Record: {points}";
                EnterLevel(first, 2);
                // reaching level 2 earns a skin; its question covers the course until answered
                first.Tap(0.5f, 0.7f);
                first.Run(0.5f);
                Assert.False(PlayerRocketController.Instance.Started, "a touch on the dialog launched the rocket");
                Assert.True(first.Press("Cancel"));
                first.Tap(0.5f, 0.7f);
                Assert.True(first.RunUntilLine("[GameManager] DieAndRestart deaths:1", 3));
                // quit during the pause before the reload
            }

            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var second = new PlayedGame(courses: courses, dataDir: data);
            EnterLevel(second, 2);
            // The second run goes from the start scene straight to level 2, without loading level
            // 1.
            Assert.Equal(["scene: 0", "scene: 2"], second.Lines.Where(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
            Assert.Equal("Deaths: 1", LevelManager.Instance.triesLabel!.Text);
            second.Press("Levels");
            second.Run(0.5f);
            Assert.True(second.Press("01"));
            EnterLevel(second, 1);
            Assert.Equal(record, LevelManager.Instance.maxPointsLabel!.Text);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Past_level_5_every_second_completion_shows_an_interstitial_the_player_closes()
    {
        var open = new[] { "02", "03", "04", "05" };
        // The loop plays levels 5 to 7 and the last finish must lead on to level 8, hence four
        // courses.
        using var game = new PlayedGame(
            courses: Courses.Levels(5, Courses.FinishAhead, Courses.FinishAhead, Courses.FinishAhead, Courses.FinishAhead),
            stored: s => { foreach (var l in open) s.SetString(l + "_locked", "false"); });

        // Collects the levels whose completion brought an ad. Expected is 6 alone: 5 is not past
        // the threshold, 6 shows one and 7 is skipped.
        var shownAfter = new List<int>();
        for (int level = 5; level <= 7; level++)
        {
            EnterLevel(game, level);
            // the review question may stand over the course; a player answers it first
            game.Press("No");
            int mark = game.Lines.Count;
            game.Tap(0.5f, 0.7f);
            Assert.True(game.RunUntil(() => game.InLevel(level + 1), 5), $"level {level} did not lead to {level + 1}:\n" + string.Join("\n", game.LinesSince(mark)));
            if (!game.LinesSince(mark).Contains("overlay: interstitial")) continue;
            shownAfter.Add(level);
            // the ad takes every touch until the player closes it
            game.Tap(0.5f, 0.7f);
            game.Run(0.5f);
            Assert.False(PlayerRocketController.Instance.Started, "a touch on the ad launched the rocket");
            Assert.True(game.Press("Close ad"));
        }
        // the first ask after start-up shows one, the next one skips
        Assert.Equal([6], shownAfter);
    }

    [Fact]
    public void Skimming_walls_and_deadly_obstacles_earns_spark_points_deadly_ones_more()
    {
        // Flies one course unsteered in a game of its own and returns the points. The game is
        // disposed on return, so the three runs never overlap.
        int PointsAtFinish(string course)
        {
            using var game = new PlayedGame(courses: Courses.Levels(course));
            EnterLevel(game, 1);
            game.Tap(0.5f, 0.7f);
            Assert.True(game.RunUntil(() => !PlayerRocketController.Instance.Enabled, 6), "the finish was not reached");
            // Rules out that the rocket was stopped by a crash instead of the finish.
            Assert.Equal(0, game.Stored().GetInt("player_deaths", 0));
            return LevelManager.Instance.CurrentPoints;
        }

        int open = PointsAtFinish(Courses.FinishFar);
        int walls = PointsAtFinish(Courses.FinishFarPast("wall"));
        int deadly = PointsAtFinish(Courses.FinishFarPast("deadly"));
        Assert.True(walls > open, $"walls {walls}, open shaft {open}");
        Assert.True(deadly > walls, $"deadly {deadly}, walls {walls}");
    }

    [Fact]
    public void The_endless_level_keeps_and_posts_its_best_score_and_never_offers_the_video()
    {
        using var game = new PlayedGame();
        EnterLevel(game, 1);
        Assert.True(game.Press("Infinity"));

        int best = 0;
        // one run more than the deaths in a row that bring the offer in a numbered level
        for (int run = 1; run <= 6; run++)
        {
            // Does not use EnterLevel, which would clear the deaths in a row; the streak has to
            // build up over all six runs for the missing offer to mean something.
            Assert.True(game.RunUntil(() => game.InLevel(51), 10), $"run {run}: the endless level did not come back; scene {game.Scene}");
            game.Run(0.3f);
            Assert.Equal("∞", LevelManager.Instance.levelText!.Text);
            // the review question or the last run's score notice may still stand
            game.Press("No");
            game.Press("Ok");
            int mark = game.Lines.Count;
            game.Tap(0.5f, 0.7f);
            // Matches the prefix only, as the death number after it changes from run to run.
            bool Ended() => game.LinesSince(mark).Any(l => l.StartsWith("[GameManager] DieAndRestart", StringComparison.Ordinal));
            // a straight line may thread the blocks for ever; a player who keeps turning ends the run
            if (!game.RunUntil(Ended, 6))
            {
                // The finger stays down through the wait below and must be released, or it would
                // carry over into the next run.
                game.Hold(0.8f, 0.6f);
                Assert.True(game.RunUntil(Ended, 30), $"run {run} never ended:\n" + string.Join("\n", game.LinesSince(mark)));
                game.Release();
            }
            int points = LevelManager.Instance.CurrentPoints;
            // Only a strictly higher score must be posted. After runs of 30 and then 20 points no
            // new notice is awaited and the stored best stays 30.
            if (points > best)
            {
                best = points;
                Assert.True(game.RunUntilLine("dialog: \"Congratulations!\" \"Your score was successfully submitted\"", 2, mark), $"run {run}: record {points} not posted");
            }
            Assert.Equal(best, game.Stored().GetInt("max_points_51", 0));
        }
        // Without this, runs that all scored nothing would pass, since the stored default is 0
        // too.
        Assert.True(best > 0);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("dialog: \"Show Video\"", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, so distances to the pad are measured in the plane of flight.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
