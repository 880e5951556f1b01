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

    public GhostPath? path;
    private SpriteRenderer? _sprite;
    private float _launchedAt = -1;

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
        if (over > 0) _sprite.Color = Color.White.WithAlpha(Alpha * Math.Max(0, 1 - over / FadeSeconds));
    }

    private void Place(float t)
    {
        path!.At(t, out var p, out float rotation);
        Transform.Position = new Vector3(p, 0);
        Transform.Rotation = rotation;
    }
}
