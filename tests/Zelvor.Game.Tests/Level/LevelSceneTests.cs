/*
 * Checks a level scene from its building to the first seconds of flight: titles and HUD, camera
 * fit, launch and steering input, theming, backdrop scrolling and skin changes. Most tests load
 * the real content into the shared game, run a couple of frames so that the level has started,
 * then feed input and read the LevelManager, the rocket or the log. The theming test makes a game
 * and a small scene of its own, so that it knows each coloured object. A finger acts only in the
 * frames it is passed to.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Tests.Level;

public class LevelSceneTests : IDisposable
{
    private readonly TestGame _game = RealGame.Create();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each use, so after a skin change it gives the current rocket and not one kept
    /// from before.
    /// </summary>
    private static SceneObject Rocket => PlayerRocketController.Instance.SceneObject;

    [Fact]
    public void Level_one_builds_its_course_rocket_hud_and_titles()
    {
        _game.Load(1);
        _game.Frames(2);
        Assert.Empty(RealGame.Errors(_game));
        var lm = LevelManager.Instance;
        Assert.Equal("1", lm.levelText!.Text);
        Assert.Equal("1", lm.levelIniTitle!.Text);
        Assert.Equal("2", lm.levelFimTitle!.Text);
        Assert.Equal("Deaths: 0", lm.triesLabel!.Text);
        Assert.Equal("Record: 0", lm.maxPointsLabel!.Text);
        Assert.Equal("Player0", Rocket.Name);
        Assert.Equal(new Vector2(0, 5), Rocket.Transform.Position2D);
        Assert.NotNull(SceneObject.Find("SparkController"));
        Assert.Equal("Spark", SceneObject.Find("SparkController")!.Tag);
        Assert.NotNull(SceneObject.FindObjectOfType<NextLevelOnCollision>());
        Assert.Equal("BG/Background0", lm.background!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.False(PlayerRocketController.Instance.Started);
    }

    [Theory]
    [InlineData(1080, 1920, 10.002666f, -12.432667f)]
    [InlineData(1536, 2048, 7.52f, -9.95f)]
    public void The_camera_fits_the_screen_and_the_banner_backdrop_sits_under_it(int w, int h, float size, float bannerY)
    {
        // The screen size must be set before the load, because the camera is fitted during it: no
        // frame runs between Load and the checks.
        _game.Runtime.ScreenWidth = w;
        _game.Runtime.ScreenHeight = h;
        _game.Load(1);
        var cam = Camera.Main!;
        Assert.Equal(size, cam.OrthographicSize, 4);
        // The camera's height equals its size, which is half the height of the view, so the view's
        // lower edge lies at Y 0.
        Assert.Equal(new Vector3(0, size, -10), cam.Transform.Position);
        Assert.Equal(bannerY, LevelManager.Instance.fundoBanner!.LocalPosition.Y, 4);
        var logged = _game.Log.Snapshot().Single(l => l.Message.StartsWith("[LevelManager] orthographicSize=")).Message;
        // Parsing with the invariant culture expects a decimal point, whatever the language
        // settings of the machine.
        Assert.Equal(size, float.Parse(logged["[LevelManager] orthographicSize=".Length..], System.Globalization.CultureInfo.InvariantCulture), 4);
    }

    [Fact]
    public void A_press_on_a_menu_button_does_not_launch_but_a_press_elsewhere_does()
    {
        _game.Load(1);
        _game.Frames(2);
        // the "Levels" corner button: 105 px from the left, 115 px from the top
        var onButton = new InputState();
        // Pointer positions count from the bottom of the screen, so 115 px from the top is 1920 -
        // 115 = 1805.
        onButton.SetPointer(1, 105, 1920 - 115);
        Assert.True(Zelvor.Engine.UI.IsPointerOverUI(new Vector2(105, 1920 - 115)));
        _game.Frames(1, input: onButton);
        // Two frames without the finger make sure that letting go of the button does not launch
        // either.
        _game.Frames(2);
        Assert.False(PlayerRocketController.Instance.Started);
        Assert.DoesNotContain(_game.Log.Snapshot(), l => l.Message.StartsWith("[AnalyticsManager] SendStartLevel"));

        _game.Frames(1, input: RealGame.Finger(_game, 0.5f, 0.3f));
        Assert.Contains(_game.Log.Snapshot(), l => l.Message == "[AnalyticsManager] SendStartLevel Level_1");
        var rocket = PlayerRocketController.Instance;
        Assert.True(rocket.Started);
        var hud = LevelManager.Instance.hudCanvasGroup!;
        Assert.False(hud.Interactable);
        var cam = SceneObject.FindObjectOfType<CameraController>()!;
        Assert.Same(rocket.Transform, cam.target);
        Assert.Equal(8f, cam.speed);
        // The HUD stops taking input at the launch but fades over time; after 1.1 s the fade has
        // to be complete.
        _game.Seconds(1.1f);
        Assert.Equal(0f, hud.Alpha, 3);
        Assert.True(SceneObject.Find("TrailLeft")!.ActiveSelf);
    }

    [Fact]
    public void Holding_a_half_of_the_screen_turns_after_the_cooldown_and_the_middle_turns_left()
    {
        _game.Load(1);
        _game.Frames(2);
        var rocket = PlayerRocketController.Instance;
        var right = RealGame.Finger(_game, 0.75f, 0.3f);
        // This press both launches and stays down. After 28 more frames the rocket must still be
        // straight; after 40, or 0.67 s, it must be past -30 degrees, so the cooldown ends in
        // between.
        _game.Frames(1, input: right);
        Assert.True(rocket.Started);
        _game.Frames(28, input: right); // 0.47 s after launch
        Assert.Equal(0f, rocket.CurrentAngle);
        _game.Frames(12, input: right);
        Assert.True(rocket.CurrentAngle < -30f, "clockwise after the cooldown: " + rocket.CurrentAngle);

        // One frame without input lifts the right-hand finger, so the next angle is due to the new
        // one alone.
        _game.Frames(1);
        float before = rocket.CurrentAngle;
        var middle = new InputState();
        // X 540 is exactly half of the 1080 px width, the one position that belongs to neither
        // half.
        middle.SetPointer(2, 540, 600);
        _game.Frames(6, input: middle);
        Assert.True(rocket.CurrentAngle > before, "a finger on the middle line turns counter-clockwise");
    }

    /// <summary>
    /// The group is (level - 1) / 10 in whole numbers: 10 gives 0, 11 gives 1, 41 and 50 give 4.
    /// The end title is the number of the next level, except at 50, where it is a dash.
    /// </summary>
    [Theory]
    [InlineData(10, "BG/Background0", 0, "11")]
    [InlineData(11, "BG/Background1", 1, "12")]
    [InlineData(41, "BG/Background4", 4, "42")]
    [InlineData(49, "BG/Background4", 4, "50")]
    [InlineData(50, "BG/Background4", 4, "-")]
    public void Theming_and_titles_follow_the_level_group(int level, string backdrop, int group, string endTitle)
    {
        using var game = new TestGame();
        Scenes.LevelScene.Register(game.Runtime);
        SceneObject spiky = null!, child = null!, grandchild = null!, wall = null!;
        game.Scene(level, _ =>
        {
            var cam = Scenes.LevelScene.BuildCamera();
            // Theming goes by tag and reaches one generation down: the tagged object takes color1,
            // its direct child color2, while the grandchild and the wall keep their white.
            spiky = new SceneObject("spiky") { Tag = "DestroyOnCollision" };
            spiky.AddComponent<SpriteRenderer>();
            child = SceneObject.CreateChild("core", spiky);
            child.AddComponent<SpriteRenderer>();
            grandchild = SceneObject.CreateChild("deep", child);
            grandchild.AddComponent<SpriteRenderer>();
            wall = new SceneObject("wall") { Tag = "Wall" };
            wall.AddComponent<SpriteRenderer>();
            var lm = new SceneObject("LevelManager").AddComponent<LevelManager>();
            lm.background = cam.Background;
            lm.color1 = Scenes.TemplateValues.DeadlyColors;
            lm.color2 = Scenes.TemplateValues.DeadlyChildColors;
            lm.levelFimTitle = Scenes.HudLayout.WorldTitle("end", Vector2.Zero, 1, Color.White);
            lm.levelText = Scenes.HudLayout.WorldTitle("text", Vector2.Zero, 1, Color.White);
        });
        game.Load(level);
        game.Frames(1);
        var lm = LevelManager.Instance;
        Assert.Equal(backdrop, lm.background!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal(endTitle, lm.levelFimTitle!.Text);
        Assert.Equal(level.ToString(), lm.levelText!.Text);
        Assert.Equal(lm.color1[group], spiky.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(lm.color2[group], child.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color.White, grandchild.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color.White, wall.GetComponent<SpriteRenderer>()!.Color);
    }

    /// <summary>
    /// The backdrop's Y is -12 - 14 * t, with t = (rocketY - min) / (max - min). A rocket at 145
    /// between 10 and 100 has t = 1.5 and gives -33, so t is not clamped at the upper end.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 10f, -12f)]
    [InlineData(10f, 100f, 100f, -26f)]
    [InlineData(10f, 100f, 145f, -33f)]
    [InlineData(20f, 20f, 50f, -12f)] // equal ends would divide by zero: the backdrop holds still
    public void The_backdrop_scrolls_with_the_rocket_between_the_course_ends(float min, float max, float rocketY, float backdropY)
    {
        _game.Load(1);
        _game.Frames(2);
        var lm = LevelManager.Instance;
        // The course ends are overwritten after the level has set itself up, so the real course's
        // values do not count.
        lm.camMinY = min;
        lm.camMaxY = max;
        Rocket.GetComponent<RigidBody2D>()!.Position = new Vector2(0, rocketY);
        _game.Frames(1);
        Assert.Equal(backdropY, lm.background!.LocalPosition.Y, 1);
        Assert.Equal(10f, lm.background.LocalPosition.Z);
    }

    [Fact]
    public void A_skin_changed_on_the_pad_waits_there_too_and_falls_only_after_launch()
    {
        _game.Load(1);
        _game.Frames(2);
        SkinManager.Instance.ChangeSkin(3);
        _game.Seconds(1);
        Assert.Equal("Player3", Rocket.Name);
        // A full second has passed without a launch, so any gravity on the new skin would show as
        // a drop from Y 5.
        Assert.Equal(5f, Rocket.Transform.Position.Y, 2);
        Assert.DoesNotContain(_game.Log.Snapshot(), l => l.Message.Contains("DieAndRestart"));
        _game.Frames(1, input: RealGame.Finger(_game, 0.5f, 0.3f));
        Assert.True(PlayerRocketController.Instance.Started);
        // Gravity is read one frame after the launch frame, not within it.
        _game.Frames(1);
        Assert.Equal(Scenes.TemplateValues.RocketGravityScale, Rocket.GetComponent<RigidBody2D>()!.GravityScale);
    }
}
