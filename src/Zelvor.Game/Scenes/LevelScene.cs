using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;
using static Zelvor.Game.Scenes.TemplateValues;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Builds a numbered level's scene: camera with its follower, backdrop and banner backdrop, the course
/// from content/levels, launch pad, finish line with its celebration, HUD, level and game managers, and
/// the menu (which brings the skin manager that creates the rocket).
/// </summary>
public static class LevelScene
{
    /// <summary>The piece of each level group, after its backdrop: dawn hills, dusk mountains, a night town,
    /// aurora, deep space.</summary>
    public static readonly string[] GroupMusic = ["music/dawn", "music/dusk", "music/night", "music/aurora", "music/nebula"];

    public static void Register(Runtime runtime)
    {
        if (ZelvorScenes.Of(runtime) is { } scenes) scenes.Level = Build;
        EffectTemplates.Register();
        RocketTemplates.Register();
        for (int g = 0; g < 5; g++)
        {
            string path = "BG/Background" + g.ToString(CultureInfo.InvariantCulture);
            // bottom-pivoted so the parallax heights name the picture's lower edge
            Resources.RegisterSprite(path, new Sprite(path, BackgroundSize) { Pivot = new Vector2(0.5f, 0f) });
        }
    }


    public static void Build(Scene scene)
    {
        var course = CourseLoader.TryLoadLevel(scene.BuildIndex, out var error);
        Compose(scene, course, error);
    }

    /// <summary>A level scene around <paramref name="course"/> (the endless scene brings its own); null shows <paramref name="error"/>.</summary>
    public static CameraParts Compose(Scene scene, CourseFile? course, string? error)
    {
        int n = scene.BuildIndex;
        int group = PlayerData.GroupOf(n);
        var camera = BuildCamera();

        if (course is not null)
        {
            CourseLoader.Build(course, null, "Course", group);
            BuildLaunchPad(course.Start);
        }
        else
        {
            Log.Error("[LevelScene] " + error);
            // the rocket still waits on a pad: without one it would fall, and deaths would count by themselves
            BuildLaunchPad(new Vector2(0, 5));
        }

        var hud = HudLayout.AddTo();
        var lm = new SceneObject("LevelManager").AddComponent<LevelManager>();
        lm.hudCanvasGroup = hud.FadeGroup;
        lm.levelText = hud.LevelText;
        lm.triesLabel = hud.Tries;
        lm.pointsLabel = hud.Points;
        lm.maxPointsLabel = hud.Record;
        lm.levelCompleteProgressBar = hud.Progress;
        lm.background = camera.Background;
        lm.fundoBanner = camera.BannerBackdrop;
        lm.color1 = DeadlyColors;
        lm.color2 = DeadlyChildColors;
        lm.wallColors = WallColors;
        var start = course?.Start ?? new Vector2(0, 5);
        lm.levelIniTitle = HudLayout.WorldTitle("LevelIniTitle", start + new Vector2(0, 4.5f), 2.4f, new Color(1, 1, 1, 0.55f));
        if (course is not null)
        {
            lm.camMinY = course.CamMinY;
            lm.camMaxY = course.CamMaxY;
            if (course.Finish is { } f)
            {
                BuildFinish(f, TopOf(course));
                lm.levelFimTitle = HudLayout.WorldTitle("LevelFimTitle", new Vector2(f.X, f.Y + 3.2f), 2.4f, new Color(1, 1, 1, 0.55f));
            }
        }
        else
        {
            hud.Message.Text = "This level could not be loaded.\n" + error;
            hud.Message.SceneObject.SetActive(true);
        }

        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.timeToRestart = TimeToRestart;

        if (FirstRunHint.Applies(n)) FirstRunHint.AddTo(hud.FadeRect);
        MenuLayout.AddTo(scene, n, hud.FadeRect);
        new SceneObject("SceneMusic").AddComponent<SceneMusic>().clip = AudioClips.Load(GroupMusic[group]);
        return camera;
    }

    /// <summary>The highest point of any piece's shape (world units), or the finish height for an empty course.</summary>
    public static float TopOf(CourseFile course)
    {
        float top = course.Finish?.Y ?? course.CamMaxY;
        foreach (var p in course.Pieces) top = MathF.Max(top, TopOf(p, Matrix3x2.Identity));
        return top;
    }

    private static float TopOf(CoursePiece p, Matrix3x2 parent)
    {
        var scale = p.Scale ?? Vector2.One;
        var world = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position) * parent;
        float top = float.NegativeInfinity;
        foreach (var q in CourseLoader.Outline(p)) top = MathF.Max(top, Vector2.Transform(q, world).Y);
        // a mover can carry its shape up by as much as its path climbs
        if (p.Move is { } m) top += MathF.Max(0, Vector2.Transform(m.To, world).Y - Vector2.Transform(Vector2.Zero, world).Y);
        foreach (var c in p.Children ?? []) top = MathF.Max(top, TopOf(c, world));
        return top;
    }

    public sealed record CameraParts(CameraController Controller, Transform Background, Transform BannerBackdrop);

    public static CameraParts BuildCamera()
    {
        float size = LevelCamera.SizeFor(Screen.Width, Screen.Height);
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, size, -10);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.BackgroundColor = CameraBackground;
        var ctrl = o.AddComponent<CameraController>();
        ctrl.maxYDist = CameraMaxYDist;

        var bg = SceneObject.CreateChild("Background", o);
        bg.Transform.LocalPosition = new Vector3(0, -12, 10);
        var bgSprite = bg.AddComponent<SpriteRenderer>();
        bgSprite.SortingOrder = -100;

        var banner = SceneObject.CreateChild("FundoBanner", o);
        banner.Transform.LocalPosition = new Vector3(0, -(size + 2.43f), 10);
        var strip = banner.AddComponent<ShapeRenderer>();
        strip.SetBox(BannerBackdropSize);
        strip.Color = BannerBackdropColor;
        strip.SortingOrder = 90;

        var floor = SceneObject.CreateChild(Sparks.CameraFloorName, o);
        floor.Tag = CourseLoader.DeadlyTag;
        floor.Transform.LocalPosition = new Vector3(0, -size - CameraFloorBelowView - 0.5f, 10);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        return new CameraParts(ctrl, bg.Transform, banner.Transform);
    }

    private static void BuildLaunchPad(Vector2 start)
    {
        var pad = new SceneObject("LaunchPad");
        pad.Transform.Position = new Vector3(start.X, start.Y - 0.6f - LaunchPadSize.Y * 0.5f, 0);
        var look = pad.AddComponent<ShapeRenderer>();
        look.SetBox(LaunchPadSize);
        look.Color = LaunchPadColor;
        pad.AddComponent<LaunchPad>().start = start;
    }

    /// <summary>How far the finish trigger reaches above the course's highest piece.</summary>
    public const float FinishReachAboveTop = 20f;

    /// <summary>
    /// The finish line: a band drawn at the line, with a trigger that reaches from the line to well above the
    /// course's top. The rocket coasts on after the finish and falls back; in a band one unit tall it would
    /// leave and re-enter it and finish twice. Inside this one it can only leave through the bottom, falling.
    /// </summary>
    public static NextLevelOnCollision BuildFinish(CourseFinish f, float courseTop = float.NegativeInfinity)
    {
        var o = new SceneObject("Finish");
        o.Transform.Position = new Vector3(f.X, f.Y, 0);
        var area = o.AddComponent<BoxCollider2D>();
        float bottom = -f.Height / 2, reach = MathF.Max(courseTop, f.Y) + FinishReachAboveTop - f.Y;
        area.Size = new Vector2(f.Width, reach - bottom);
        area.Offset = new Vector2(0, (bottom + reach) / 2);
        area.IsTrigger = true;
        var band = o.AddComponent<SpriteRenderer>();
        band.Sprite = new Sprite("FX/finish_flag", new Vector2(f.Width, MathF.Min(f.Height, f.Width / 8f)));
        band.Color = new Color(1, 1, 1, 0.85f);
        band.SortingOrder = 4;

        var glow = SceneObject.CreateChild("FinishGlow", o);
        var glowPs = glow.AddComponent<ParticleSystem>();
        glowPs.Loop = true;
        glowPs.WorldSpace = true;
        glowPs.RateOverTime = 18;
        glowPs.StartLifetime = 1.4f;
        glowPs.StartSpeed = 1.2f;
        glowPs.SpeedSpread = 0.6f;
        glowPs.StartSize = 0.16f;
        glowPs.StartColor = new Color(1, 0.95f, 0.6f, 0.9f);
        glowPs.EndColor = new Color(1, 0.8f, 0.3f, 0);
        glowPs.Shape = ParticleShape.Cone;
        glowPs.ShapeRadius = f.Width * 0.5f;
        glowPs.ShapeAngle = 8;
        glowPs.ReactsToForceFields = false;
        glowPs.Sprite = EffectTemplates.Art("FX/particle_round");
        glowPs.SortingOrder = 3;

        var fieldObj = SceneObject.CreateChild("ForceField", o);
        fieldObj.SetActive(false);
        var field = fieldObj.AddComponent<ParticleForceField>();
        field.Radius = FinishForceRadius;
        field.Gravity = FinishForceGravity;
        field.RotationSpeed = FinishForceRotation;
        field.Drag = FinishForceDrag;

        var explosion = SceneObject.CreateChild("Explosion", o);
        explosion.SetActive(false);
        EffectTemplates.Burst(explosion, 90, 1.6f, 10f, 0.22f, Color.FromHex("#ffe14d"), Color.FromHex("#ff4dd2").WithAlpha(0), "FX/white_square", 0.2f, 40);
        var ring = SceneObject.CreateChild("Ring", explosion);
        EffectTemplates.Burst(ring, 40, 1.1f, 14f, 0.16f, Color.FromHex("#6ad0ff"), Color.FromHex("#ffffff").WithAlpha(0), "FX/spark", 0, 41);

        var stars = SceneObject.CreateChild("StarsAndFireworks", o);
        stars.SetActive(false);
        var starBurst = SceneObject.CreateChild("Stars", stars);
        starBurst.Transform.LocalPosition = new Vector3(0, 2, 0);
        EffectTemplates.Burst(starBurst, 24, 2.2f, 6f, 0.5f, Color.FromHex("#ffd34d"), Color.FromHex("#ffd34d").WithAlpha(0), "FX/firework_star", 0.6f, 42);
        var colours = new[] { "#ff4d5e", "#6ad0ff", "#b6ff4d", "#ff7ad9" };
        var spots = new[] { new Vector2(-3, 4), new Vector2(3, 5.5f), new Vector2(-1.5f, 7), new Vector2(2, 2.5f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var fw = SceneObject.CreateChild("Firework" + i.ToString(CultureInfo.InvariantCulture), stars);
            fw.Transform.LocalPosition = new Vector3(spots[i], 0);
            var ps = EffectTemplates.Burst(fw, 50, 1.3f, 5.5f, 0.12f, Color.FromHex(colours[i]), Color.FromHex(colours[i]).WithAlpha(0), "FX/spark", 0.5f, 43);
            // one burst now and one a little later, so the sky keeps popping until the next level loads
            ps.Bursts = [new ParticleBurst(0.15f * i, 50), new ParticleBurst(0.15f * i + 1.1f, 40)];
            ps.Duration = 2.6f;
            ps.ReactsToForceFields = false;
        }

        var finish = o.AddComponent<NextLevelOnCollision>();
        finish.forceField = field;
        finish.explosion = explosion;
        finish.starsAndFireworks = stars;
        finish.emmitersGOs = [glow];
        return finish;
    }
}
