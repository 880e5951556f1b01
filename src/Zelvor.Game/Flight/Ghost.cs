using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// A translucent copy of the rocket flying a remembered flight beside the player. It waits on the pad
/// until the player launches, then keeps the path's own time; it has no body or collider, so it touches
/// nothing, and it fades out where its flight ended.
/// </summary>
public sealed class Ghost : BaseBehaviour
{
    public const float Alpha = 0.4f;
    public const float FadeSeconds = 0.5f;

    /// <summary>The world's best run is drawn in this colour, its holder's name beside it.</summary>
    public static readonly Color WorldTint = Color.FromHex("#ffb347");
    public const float WorldAlpha = 0.6f;

    public GhostPath? path;
    private SpriteRenderer? _sprite;
    private float _launchedAt = -1;
    private Color _tint = Color.White;
    private float _alpha = Alpha;

    /// <summary>The name shown beside the ghost (the world's best run's holder), if any.</summary>
    public TextLabel? HolderLabel { get; private set; }

    /// <summary>This ghost flies the world's best run (not the player's own).</summary>
    public bool IsWorld => HolderLabel is not null;

    /// <summary>Flies the world's best run: in <see cref="WorldTint"/>, with its holder's name riding beside it.</summary>
    public static Ghost? FlyBest(WorldGhost best)
    {
        var ghost = Fly(best.Path);
        if (ghost is null) return null;
        ghost._tint = WorldTint;
        ghost._alpha = WorldAlpha;
        ghost._sprite!.Color = WorldTint.WithAlpha(WorldAlpha);
        // the tag rides above the ghost upright, not turned with its nose (an object of the level, gone with it)
        var tag = new SceneObject("GhostTag");
        var canvas = UiBuilder.CreateWorldCanvas("GhostTagCanvas", tag, new Vector2(6f, 1f), sortOrder: -1);
        ghost.HolderLabel = UiBuilder.CreateLabel("Holder", canvas.SceneObject, best.Holder, 0.55f, Vector2.Zero, new Vector2(6f, 1f),
            UiAnchor.Center, WorldTint.WithAlpha(0.9f), TextAlign.Center);
        ghost.HolderLabel.Ellipsis = true;
        ghost._tagObject = tag;
        ghost.PlaceTag();
        return ghost;
    }

    private SceneObject? _tagObject;

    /// <summary>Flies <paramref name="flight"/> in the active level, drawn like the player's rocket; null without a rocket.</summary>
    public static Ghost? Fly(GhostPath flight)
    {
        if (flight.Count == 0 || !PlayerRocketController.HasInstance) return null;
        var rocket = PlayerRocketController.Instance;
        var look = rocket.GetComponent<SpriteRenderer>();
        if (look is null) return null;
        var o = new SceneObject("Ghost");
        o.Transform.LocalScale = rocket.Transform.LocalScale;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = look.Sprite;
        sprite.Size = look.Size;
        sprite.Color = Color.White.WithAlpha(Alpha);
        // under the player's rocket, so the player's own is always the one on top
        sprite.SortingOrder = look.SortingOrder - 1;
        var ghost = o.AddComponent<Ghost>();
        ghost.path = flight;
        ghost._sprite = sprite;
        ghost.Place(0);
        return ghost;
    }

    protected override void OnCreate() => logTag = "Ghost";

    protected override void OnFrame()
    {
        if (path is null || _sprite is null) return;
        if (_launchedAt < 0)
        {
            if (!PlayerRocketController.HasInstance || !PlayerRocketController.Instance.Started) return;
            _launchedAt = GameTime.Time;
        }
        float t = GameTime.Time - _launchedAt;
        Place(t);
        float over = t - path.Duration;
        if (over > 0)
        {
            float fade = Math.Max(0, 1 - over / FadeSeconds);
            _sprite.Color = _tint.WithAlpha(_alpha * fade);
            if (HolderLabel is not null) HolderLabel.Color = _tint.WithAlpha(0.9f * fade);
        }
        PlaceTag();
    }

    private void PlaceTag()
    {
        if (_tagObject is null) return;
        _tagObject.Transform.Position = Transform.Position + new Vector3(0, 1.25f, 0);
    }

    private void Place(float t)
    {
        path!.At(t, out var p, out float rotation);
        Transform.Position = new Vector3(p, 0);
        Transform.Rotation = rotation;
    }
}
