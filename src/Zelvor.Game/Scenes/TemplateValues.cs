using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Every value of the rocket, effect and level templates that the game's rules leave open, in one place,
/// each with the reason it has this value. Tuned so the game plays well at the default remote values
/// (min thrust 1200, max 2000, acc 1000, turn 360°/s, lag 3/s, camera 8 u/s, knock-back 10): the thrust
/// is applied as thrust × 0.02 newtons a step, i.e. 24 to 40 N on the rocket.
/// </summary>
public static class TemplateValues
{
    // ---- rocket body ----
    /// <summary>1 kg keeps the remote numbers readable: 24–40 N of thrust is 24–40 m/s², knock-back 10 is 10 m/s.</summary>
    public const float RocketMass = 1f;
    /// <summary>Top speed straight up ≈ (40 − 4.9) / 2.2 ≈ 16 u/s at full thrust, ≈ 9 u/s right after a knock-back:
    /// a straight climb outruns the 8 u/s camera, a zigzag at 45° just keeps up.</summary>
    public const float RocketLinearDrag = 2.8f;
    /// <summary>Half gravity: the rocket sags when flying sideways without dropping like a stone.</summary>
    public const float RocketGravityScale = 0.5f;
    /// <summary>Rotation comes only from the commanded angle.</summary>
    public const bool RocketFreezeRotation = true;
    /// <summary>The art's 0.6 × 1.2 body, nose up; the collider is a little inside the fins so grazes feel fair.</summary>
    public static readonly Vector2 RocketSize = new(0.6f, 1.2f);
    public static readonly Vector2[] RocketOutline = [new(0, 0.58f), new(0.2f, 0.3f), new(0.24f, -0.52f), new(-0.24f, -0.52f), new(-0.2f, 0.3f)];
    /// <summary>The seven constants before the remote values arrive: the built-in remote defaults, so an
    /// offline first run flies exactly like an online one.</summary>
    public const float MinSpeed = 1200, MaxSpeed = 2000, Acc = 1000, Angle = 360, RotDumping = 3, CameraSpeed = 8, WallKnockBackForce = 10;

    // ---- sparks ----
    /// <summary>One point per 0.2 s of skimming a wall: about 5 points a second, worth more than flight time (1/s).</summary>
    public const float WallPointsMultiplier = 1f;
    /// <summary>Skimming a deadly obstacle is riskier, so it pays double.</summary>
    public const float DeadlyPointsMultiplier = 2f;
    /// <summary>Detection radius: about one rocket length beyond the hull, close enough to feel like a skim.</summary>
    public const float SparkRadius = 1.1f;
    /// <summary>Slightly toward the nose, where the rocket meets walls first.</summary>
    public static readonly Vector2 SparkOffset = new(0, 0.15f);
    /// <summary>The spark count hangs this far above the rocket's centre, clear of the nose.</summary>
    public static readonly Vector2 SparkLabelOffset = new(0, 1.3f);

    // ---- camera and level ----
    /// <summary>The leash: at full speed the rocket flies a unit below the view's centre, so about 11 units
    /// (0.9 s) of course show ahead of it and what it meets next stays below the HUD's quarter of the view.</summary>
    public const float CameraMaxYDist = -1f;
    /// <summary>Behind the backdrop (only seen at the very edges of wide screens).</summary>
    public static readonly Color CameraBackground = Color.FromHex("#1c1a33");
    /// <summary>The backdrop is 540 × 1920 art; 11.25 × 40 units covers the view from its parallax start (−12) to end (−26).</summary>
    public static readonly Vector2 BackgroundSize = new(11.25f, 40f);
    /// <summary>Banner backdrop: a strip whose centre the level manager puts 2.43 units under the view; 8 units tall
    /// shows its top ≈ 1.57 units (≈ 150 px) above the bottom edge, the banner's height.</summary>
    public static readonly Vector2 BannerBackdropSize = new(14f, 8f);
    public static readonly Color BannerBackdropColor = new(0.07f, 0.06f, 0.14f, 0.92f);
    /// <summary>A deadly bar this far below the bottom of the view: a rocket the camera leaves behind dies
    /// instead of flying on unseen.</summary>
    public const float CameraFloorBelowView = 1.5f;
    /// <summary>The launch pad drawn under the start point (the rocket hovers on it until launch).</summary>
    public static readonly Vector2 LaunchPadSize = new(1.6f, 0.3f);
    public static readonly Color LaunchPadColor = Color.FromHex("#8a8fb0");

    /// <summary>Deadly obstacles by level group: hot colours that read as danger on every backdrop, all of them
    /// reds, oranges and yellows: a deadly magenta turns the blue-violet of the switch plates under red-green
    /// colour blindness, and no light colour then stays apart from every deadly one.</summary>
    public static readonly Color[] DeadlyColors =
    [
        Color.FromHex("#ff4d5e"), Color.FromHex("#ff7a2f"), Color.FromHex("#ffa21f"), Color.FromHex("#ffe14d"), Color.FromHex("#ff2d2d"),
    ];
    /// <summary>Their direct children (cores, teeth) by group: a lighter shade of the same hue.</summary>
    public static readonly Color[] DeadlyChildColors =
    [
        Color.FromHex("#ffc2c8"), Color.FromHex("#ffd3b0"), Color.FromHex("#ffe0b0"), Color.FromHex("#fff6c2"), Color.FromHex("#ffb0b0"),
    ];
    /// <summary>Walls by group: cool, calm tones that stay apart from the deadly colours.</summary>
    public static readonly Color[] WallColors =
    [
        Color.FromHex("#3f6fb5"), Color.FromHex("#4a5a9e"), Color.FromHex("#3b8a8f"), Color.FromHex("#2f9e7a"), Color.FromHex("#5a6a8a"),
    ];
    public static readonly Color BreakableColor = Color.FromHex("#c9a16b");
    public static readonly Color SpeedupColor = new(0.3f, 1f, 0.6f, 0.28f);
    /// <summary>Colours a switch and its targets share, one per switch of a course in turn: light cyans and
    /// violets, which stay apart from the deadly colours and from the walls also under protanopia, deuteranopia
    /// and tritanopia (the greens, yellows and whites that would tell more switches apart do not).</summary>
    public static readonly Color[] LinkColors =
    [
        Color.FromHex("#00d2ff"), Color.FromHex("#c58cff"), Color.FromHex("#98a8e8"),
    ];
    /// <summary>A switch's faint fill until it is linked (the first link colour's).</summary>
    public static readonly Color SwitchColor = LinkColors[0].WithAlpha(0.22f);
    public static readonly Color GroundColor = Color.FromHex("#8a8fb0");
    public static readonly Color DecorColor = new(1f, 1f, 1f, 0.5f);

    // ---- broken pieces of a breakable ----
    /// <summary>Light, so the small kick below sends them flying.</summary>
    public const float DebrisMass = 0.2f;
    /// <summary>Full gravity: the pieces drop out of the shaft within a second or two.</summary>
    public const float DebrisGravityScale = 1f;
    /// <summary>Sideways speed outward from the obstacle's middle, so the halves part.</summary>
    public const float DebrisSideSpeed = 2.5f;
    /// <summary>A little upward speed first, so the break reads as a burst rather than a drop.</summary>
    public const float DebrisUpSpeed = 2f;
    /// <summary>Degrees per second the pieces tumble.</summary>
    public const float DebrisSpin = 240f;

    // ---- finish ----
    /// <summary>Pulls the celebration's particles toward the rocket, so the burst swirls around it.</summary>
    public const float FinishForceRadius = 6f, FinishForceGravity = 6f, FinishForceRotation = 2f, FinishForceDrag = 0.5f;
    /// <summary>Seconds the restart and finish pauses last (the default).</summary>
    public const float TimeToRestart = 3f;
}
