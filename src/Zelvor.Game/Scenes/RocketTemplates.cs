/*
 * Builds the player's rocket as a template for a given skin number, with its flight tuning taken
 * from TemplateValues. Register hands Resources one factory per skin path, and each factory calls
 * Build. Build makes the body, hull and sprite first, then the controller, and last wires in what
 * Exhaust, Trail and SparkController return. Those helpers hang children on the root, so the root
 * must exist before they run. The collision and death effects are looked up by path during Build,
 * so they must be resolvable by then.
 */
using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Game.Scenes.TemplateValues;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The rocket skins "Player0" … "Player13": body, hull collider, sprite, exhaust and trails, the
/// "SparkController" child tagged "Spark" with its detection area and spark scorer, and the effects.
/// All skins fly alike; only the picture and the trail colour differ.
/// </summary>
public static class RocketTemplates
{
    public const int Count = MenuLayout.SkinCount;

    /// <summary>Trail colour per skin, picked from each picture's main colour.</summary>
    private static readonly string[] TrailColors =
    [
        "#ff5a4d", "#ff9a3d", "#b6ff4d", "#6ad0ff", "#b07cff", "#ffe14d", "#ff4d6a",
        "#6dffc8", "#ff7ad9", "#4dfff0", "#d8e0f0", "#ff6a2d", "#9a7cff", "#ffd34d",
    ];

    public static void Register()
    {
        for (int i = 0; i < Count; i++)
        {
            // A for loop has one variable shared by all its lambdas, so each factory needs its own
            // copy. Capturing i directly would make a factory run after the loop build skin number
            // Count, whatever path it was asked for.
            int skin = i;
            Resources.RegisterTemplate(MenuLayout.SkinTemplatePath(i), () => Build(skin));
        }
    }

    public static SceneObject Build(int skin)
    {
        // The name doubles as the picture's file name: skin 3 becomes "Player3" and shows
        // "Rockets/Player3". Renaming one without the other loses the art.
        string name = "Player" + skin.ToString(CultureInfo.InvariantCulture);
        var root = SceneObject.CreateTemplate(name);
        root.Tag = "Player";

        var body = root.AddComponent<RigidBody2D>();
        body.BodyType = BodyType2D.Dynamic;
        body.Mass = RocketMass;
        body.LinearDrag = RocketLinearDrag;
        body.AngularDrag = 0;
        body.GravityScale = RocketGravityScale;
        body.FreezeRotation = RocketFreezeRotation;
        // The outline is 0.48 wide and runs from -0.52 to 0.58, so it sits inside the 0.6 × 1.2
        // picture.
        root.AddComponent<PolygonCollider2D>().Points = RocketOutline;
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Rockets/" + name, RocketSize);
        sprite.SortingOrder = 20;

        var rocket = root.AddComponent<PlayerRocketController>();
        rocket.minSpeed = MinSpeed;
        rocket.maxSpeed = MaxSpeed;
        rocket.acc = Acc;
        rocket.angle = Angle;
        rocket.rotDumping = RotDumping;
        rocket.cameraSpeed = CameraSpeed;
        rocket.wallKnockBackForce = WallKnockBackForce;
        rocket.collisionFXPrefab = Resources.LoadTemplate(EffectTemplates.CollisionPath);
        rocket.deathFXPrefab = Resources.LoadTemplate(EffectTemplates.DeathPath);

        // The remainder wraps skins beyond the colour list back to its start, so with 14 colours
        // skin 14 gets the colour of skin 0. A negative skin still throws, because the remainder
        // keeps its sign.
        var trail = Color.FromHex(TrailColors[skin % TrailColors.Length]);
        rocket.trails = [Exhaust(root), Trail(root, "TrailLeft", -0.17f, trail), Trail(root, "TrailRight", 0.17f, trail)];
        rocket._sparks = SparkController(root);
        return root;
    }

    private static SceneObject Exhaust(SceneObject root)
    {
        var o = SceneObject.CreateChild("Exhaust", root);
        // Half the picture's height of 1.2 below the centre, which is the tail edge.
        o.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        o.Transform.LocalRotation = 180; // the emitter sends particles along its up axis: out of the nozzle
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = true;
        // Particles stay where they were emitted, so the flame streams behind a moving rocket
        // instead of being carried along with it.
        ps.WorldSpace = true;
        ps.RateOverTime = 70;
        // At speed 4 a typical particle travels about 1.1 units before it dies, and 70 a second
        // keeps about 20 alive.
        ps.StartLifetime = 0.28f;
        ps.LifetimeSpread = 0.1f;
        ps.StartSpeed = 4f;
        ps.SpeedSpread = 1.5f;
        ps.StartSize = 0.32f;
        ps.SizeSpread = 0.1f;
        ps.EndSizeScale = 0.2f;
        ps.StartColor = Color.FromHex("#fff0a0");
        ps.EndColor = Color.FromHex("#ff4d1a").WithAlpha(0);
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 12;
        ps.ShapeRadius = 0.08f;
        // Keeps the flame straight where a force field pulls other particles about, as the finish
        // does.
        ps.ReactsToForceFields = false;
        ps.Sprite = EffectTemplates.Art("FX/particle_round");
        ps.SortingOrder = 18;
        return o;
    }

    /// <summary>
    /// The ribbon narrows to nothing and fades out over its 0.45 s of life, so its length follows
    /// speed: at 8 units a second it is about 3.6 units long.
    /// </summary>
    private static SceneObject Trail(SceneObject root, string name, float x, Color color)
    {
        var o = SceneObject.CreateChild(name, root);
        o.Transform.LocalPosition = new Vector3(x, -0.45f, 0);
        var t = o.AddComponent<TrailRenderer>();
        t.Time = 0.45f;
        t.StartWidth = 0.12f;
        t.EndWidth = 0f;
        t.StartColor = color.WithAlpha(0.85f);
        t.EndColor = color.WithAlpha(0f);
        t.SortingOrder = 17;
        return o;
    }

    private static Sparks SparkController(SceneObject root)
    {
        var o = SceneObject.CreateChild("SparkController", root);
        o.Tag = "Spark";
        // A trigger reports overlaps without pushing the rocket. With its offset the circle
        // reaches from 1.25 ahead to 0.95 behind the centre, about 0.67 past the hull's nose and
        // 0.43 past its tail.
        var area = o.AddComponent<CircleCollider2D>();
        area.Radius = SparkRadius;
        area.Offset = SparkOffset;
        area.IsTrigger = true;

        var effect = SceneObject.CreateChild("SparksEffect", o);
        // Switched off before the particle system is added, so no sparks show until the object is
        // activated; Sparks receives both the object and its particle system.
        effect.SetActive(false);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.WorldSpace = true;
        ps.RateOverTime = 1; // driven through the rate multiplier
        ps.StartLifetime = 0.3f;
        ps.LifetimeSpread = 0.12f;
        ps.StartSpeed = 3.5f;
        ps.SpeedSpread = 2f;
        ps.StartSize = 0.07f;
        ps.SizeSpread = 0.03f;
        ps.StartColor = Color.FromHex("#fff6c0");
        ps.EndColor = Color.FromHex("#ff8a2d").WithAlpha(0);
        ps.GravityModifier = 0.8f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.05f;
        ps.Sprite = EffectTemplates.Art("FX/spark");
        ps.SortingOrder = 25;

        var labelRoot = SceneObject.CreateChild("SparkLabel", o);
        var rt = labelRoot.AddComponent<RectTransform>();
        // This canvas lives in the world, so the box and the font size below are in world units,
        // not reference pixels.
        rt.SizeDelta = new Vector2(3f, 1f);
        var canvas = labelRoot.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        canvas.SortOrder = 4;
        labelRoot.AddComponent<UprightFollow>().offset = SparkLabelOffset;
        var text = SceneObject.CreateChild("Text", labelRoot);
        var textRt = text.AddComponent<RectTransform>();
        textRt.Stretch();
        var label = text.AddComponent<TextLabel>();
        label.Text = "";
        label.FontSize = 0.3f;
        label.Bold = true;
        // Starts fully transparent as well as empty, so showing a count takes both a text and a
        // raised alpha.
        label.Color = Color.FromHex("#ffe14d").WithAlpha(0);
        label.RaycastTarget = false;

        var sparks = o.AddComponent<Sparks>();
        sparks.wallPointsMultiplier = WallPointsMultiplier;
        sparks.destroyOnCollisionPointsMultiplier = DeadlyPointsMultiplier;
        sparks.me = area;
        sparks.sparksEffect = effect;
        sparks.sparksEffectPS = ps;
        sparks.timerText = label;
        return sparks;
    }
}
