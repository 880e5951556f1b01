using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;
using static Zelvor.Game.Scenes.MenuStyle;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Scene 52, opened from the level screen's Practice icon or the command line: a short shaft flown with the punch controller. Taps punch
/// the ball up to the tapped side; a deadly obstacle restarts the scene, and so does falling out of the view.
/// The shaft is closed: a lid at its top, and the camera stops where the lid is at the top of the view.
/// It carries the service managers a death reaches (opened straight from the command line, no start-up
/// scene made them), and no level manager: no points, no record, no review question.
/// </summary>
public static class PracticeScene
{
    /// <summary>Punch speed: each tap sets the velocity to (±7, 7), about 2.5 units of climb under gravity 1.</summary>
    public const float PunchSpeed = 7f;
    /// <summary>Full gravity after the first tap, so the ball arcs rather than floats.</summary>
    public const float PunchGravity = 1f;
    /// <summary>The camera climbs slower than a tap a second lifts the ball, so a steady rhythm stays in view.</summary>
    public const float CameraClimb = 2f;
    public const float BallRadius = 0.35f;

    public static string CoursePath => Path.Combine(GameContent.ContentRoot, "blocks", "practice.json");

    public static void Register(Runtime runtime)
    {
        _ = runtime;
        if (ZelvorScenes.Of(runtime) is { } scenes) scenes.Practice = Build;
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 10, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 10;
        camera.BackgroundColor = Color.FromHex("#10162e");
        var follow = cam.AddComponent<CameraController>();
        // a ball the camera leaves behind dies instead of falling on unseen
        var floor = SceneObject.CreateChild(Sparks.CameraFloorName, cam);
        floor.Tag = CourseLoader.DeadlyTag;
        floor.Transform.LocalPosition = new Vector3(0, -camera.OrthographicSize - TemplateValues.CameraFloorBelowView - 0.5f, 10);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);

        // a copy in a scene after the start-up scene removes itself; opened directly, these are the ones
        StartupScene.AddPopup();
        StartupScene.AddSoundManager();
        PauseButton.Ensure();
        ServiceObjects.AddTo(scene);
        new SceneObject("GameManager").AddComponent<GameManager>();

        var start = new Vector2(0, 5);
        float top = 64;
        try
        {
            var course = CourseFile.Load(CoursePath);
            CourseLoader.Build(course, null, "Practice Course");
            start = course.Start;
            top = course.Finish?.Y ?? course.CamMaxY;
        }
        catch (CourseFormatException e)
        {
            Log.Error(e.Message);
        }
        var lid = new SceneObject("Lid") { Tag = CourseLoader.WallTag };
        lid.Transform.Position = new Vector3(0, top + 0.5f, 0);
        lid.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
        var lidLook = lid.AddComponent<ShapeRenderer>();
        lidLook.SetBox(new Vector2(20, 1));
        lidLook.Color = TemplateValues.GroundColor;
        follow.maxY = top + 1 - camera.OrthographicSize;

        var ball = new SceneObject("Player");
        ball.Transform.Position = new Vector3(start, 0);
        var body = ball.AddComponent<RigidBody2D>();
        body.BodyType = BodyType2D.Dynamic;
        body.Mass = 1;
        body.FreezeRotation = true;
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider2D>().Radius = BallRadius;
        var look = ball.AddComponent<ShapeRenderer>();
        look.Points = ShapeRenderer.Circle(BallRadius);
        look.Color = Gold;
        look.SortingOrder = 10;
        var ctrl = ball.AddComponent<PlayerMoveController>();
        ctrl.speed = PunchSpeed;
        ctrl.gravity = PunchGravity;
        ctrl.cameraSpeed = CameraClimb;
        ctrl.cameraCtrl = follow;
        ctrl.collisionFXPrefab = ImpactTemplate();
        follow.target = ball.Transform;

        var hud = UiBuilder.CreateCanvas("Practice HUD", 5).SceneObject.GetComponent<RectTransform>()!;
        // on a dark plate, so the words stay readable over whatever the shaft shows behind them
        UiBuilder.CreatePanel("HowToPlate", hud.SceneObject, new Color(0.04f, 0.05f, 0.12f, 0.72f), UiAnchor.Top, new Vector2(0, -100), new Vector2(1040, 250));
        UiBuilder.CreateLabel("Hint", hud.SceneObject, "Tap left or right", 56, new Vector2(0, -120), new Vector2(1000, 90), UiAnchor.Top, color: new Color(1, 1, 1, 0.9f));
        // the way back to the levels, for Escape too
        var back = IconButton(hud, "Back to levels", "Icons/close", UiAnchor.TopRight, new Vector2(-90, -330), 110,
            () => SceneManager.LoadScene(PlayerData.ContinueLevel(out _)));
        back.SceneObject.AddComponent<BackButton>();
        UiBuilder.CreateLabel("HowTo", hud.SceneObject, "Each tap throws the ball up to that side.\nStay in view and off the spiky pieces; climb to the lid.", 36, new Vector2(0, -220), new Vector2(1000, 110), UiAnchor.Top, color: new Color(1, 1, 1, 0.8f));
    }

    /// <summary>A one-off puff of sparks where the ball hits something.</summary>
    private static SceneObject ImpactTemplate()
    {
        var t = SceneObject.CreateTemplate("PracticeImpact");
        var ps = t.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.EmissionEnabled = true;
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, 14)];
        ps.StartLifetime = 0.45f;
        ps.StartSpeed = 3.5f;
        ps.SpeedSpread = 1.5f;
        ps.StartSize = 0.14f;
        ps.StartColor = Gold;
        ps.EndColor = new Color(1, 0.5f, 0.1f, 0);
        ps.WorldSpace = true;
        ps.SortingOrder = 20;
        return t;
    }
}
