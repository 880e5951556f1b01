/*
 * Supplies the particle effects for impacts and explosions as templates built in code. Register
 * ties each path to a builder method, which it passes on without calling it itself. Both builders
 * create a template root and leave the particle settings to Burst, which adds one configured
 * system to the object it is given and returns it for further changes.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The effect templates: "FX/Collision" (the small impact of a knock-back) and "FX/Death" (the rocket's
/// explosion), plus the particle systems the finish celebration and the rocket use.
/// </summary>
public static class EffectTemplates
{
    public const string CollisionPath = "FX/Collision";
    public const string DeathPath = "FX/Death";

    public static void Register()
    {
        Resources.RegisterTemplate(CollisionPath, BuildCollision);
        Resources.RegisterTemplate(DeathPath, BuildDeath);
    }

    /// <summary>
    /// When no sprite loads for the path, a new one of size one by one takes its place, so the
    /// result is never null.
    /// </summary>
    public static Sprite Art(string path) => Resources.LoadSprite(path) ?? new Sprite(path, Vector2.One);

    /// <summary>A one-shot burst: <paramref name="count"/> particles at once, then the system goes quiet.</summary>
    public static ParticleSystem Burst(SceneObject o, int count, float lifetime, float speed, float size, Color start, Color end,
        string art = "FX/particle_round", float gravity = 0, int order = 30)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = false;
        // Runs 0.1 past the base lifetime: 0.45 for the collision's 0.35.
        ps.Duration = lifetime + 0.1f;
        ps.PlayOnAwake = true;
        ps.WorldSpace = true;
        // With no steady rate, the single burst at time 0 is the only source of particles.
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, count)];
        ps.StartLifetime = lifetime;
        // The spreads are fractions of their base values, so they scale with each effect: a
        // lifetime of 0.9 gets 0.36, a speed of 9 gets 5.4.
        ps.LifetimeSpread = lifetime * 0.4f;
        ps.StartSpeed = speed;
        ps.SpeedSpread = speed * 0.6f;
        ps.StartSize = size;
        ps.SizeSpread = size * 0.5f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.EndSizeScale = 0.3f;
        ps.GravityModifier = gravity;
        ps.Drag = 1.5f;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.1f;
        ps.RandomRotation = true;
        ps.Sprite = Art(art);
        ps.SortingOrder = order;
        return ps;
    }

    private static SceneObject BuildCollision()
    {
        var root = SceneObject.CreateTemplate("CollisionFX");
        Burst(root, 14, 0.35f, 6f, 0.14f, Color.FromHex("#fff3b0"), Color.FromHex("#ff7a2f").WithAlpha(0), "FX/spark");
        return root;
    }

    /// <summary>
    /// Three systems on separate objects, because each layer has its own sprite, gravity and
    /// sorting order: smoke 29, the root's blast at the default 30, debris 31.
    /// </summary>
    private static SceneObject BuildDeath()
    {
        var root = SceneObject.CreateTemplate("DeathFX");
        Burst(root, 60, 0.9f, 9f, 0.35f, Color.FromHex("#ffe14d"), Color.FromHex("#ff2d2d").WithAlpha(0), gravity: 0.3f);
        var smoke = SceneObject.CreateChild("Smoke", root);
        // Gravity here has the opposite sign to the blast's and the debris's.
        Burst(smoke, 18, 1.6f, 2.5f, 0.9f, new Color(0.8f, 0.8f, 0.85f, 0.8f), new Color(0.3f, 0.3f, 0.35f, 0), "FX/smoke", -0.1f, 29);
        var debris = SceneObject.CreateChild("Debris", root);
        Burst(debris, 16, 1.2f, 7f, 0.18f, Color.White, new Color(0.6f, 0.6f, 0.7f, 0), "FX/white_square", 1.5f, 31);
        return root;
    }
}
