using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// An orthographic camera looking down the +z axis from its object's position. It shows
/// 2 × <see cref="OrthographicSize"/> world units of height and <see cref="Aspect"/> times that of width,
/// centred on its world (x, y). Screen pixels count from the bottom-left corner, like touches. The
/// object's rotation and scale are ignored.
/// </summary>
public sealed class Camera : RegistryListed
{
    public const string MainCameraTag = "MainCamera";


    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the host clears the screen to before drawing the world.</summary>
    public Color BackgroundColor { get; set; } = new(0.11f, 0.1f, 0.2f);

    /// <summary>The camera tagged "MainCamera", else the first live camera of the current runtime.</summary>
    public static Camera? Main => Runtime.Current.FindSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Screen width over height.</summary>
    public float Aspect => ScreenHeight > 0 ? (float)ScreenWidth / ScreenHeight : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 ? ScreenHeight / (2f * OrthographicSize) : 0f;

    /// <summary>Visible world width.</summary>
    public float ViewWidth => 2f * OrthographicSize * Aspect;

    /// <summary>Visible world area: bottom-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) ViewRect
    {
        get
        {
            var size = new Vector2(ViewWidth, 2f * OrthographicSize);
            return (RenderRegistry.Xy(Transform.Position) - size * 0.5f, size);
        }
    }

    public Vector2 ScreenToWorld(Vector2 px)
    {
        var c = Transform.Position;
        float h = 2f * OrthographicSize;
        float sw = Math.Max(1, ScreenWidth), sh = Math.Max(1, ScreenHeight);
        return new Vector2(c.X + (px.X / sw - 0.5f) * h * Aspect, c.Y + (px.Y / sh - 0.5f) * h);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float h = 2f * OrthographicSize;
        if (h == 0) return new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.5f);
        return new Vector2(((world.X - c.X) / (h * Aspect) + 0.5f) * ScreenWidth, ((world.Y - c.Y) / h + 0.5f) * ScreenHeight);
    }

    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(new Vector3(world, 0));

    private protected override void AddTo(RenderRegistry registry) => registry.Add(this);
    private protected override void RemoveFrom(RenderRegistry registry) => registry.Remove(this);
}
