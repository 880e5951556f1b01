using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Ready-made tweens on engine objects; each takes the object as its target.</summary>
public static class TweenExtensions
{
    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, end, duration, t);

    /// <summary>
    /// The end is an absolute local position, not an offset. All three axes are written each frame,
    /// so pass the current z to keep it.
    /// </summary>
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, t);

    /// <summary>World rotation about z, turning the shortest way round.</summary>
    public static Tween TweenRotation(this Transform t, float zDegrees, float duration)
        => Tweens.ToAngle(() => t.Rotation, v => t.Rotation = v, zDegrees, duration, t);

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration, t);

    /// <summary>Shakes the world position in the xy plane on top of any other movement (see <see cref="Tweens.Shake"/>).</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true)
        => Tweens.Shake(() => t.Position, v => t.Position = v, duration, strength, vibrato, randomness, snapping, fadeOut, t);

    /// <summary>Only the x of the anchored position; y stays free for anything else.</summary>
    public static Tween TweenAnchoredPositionX(this RectTransform r, float endX, float duration)
        => Tweens.To(() => r.AnchoredPosition.X, x => r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y), endX, duration, r);

    /// <summary>
    /// Snapping would round the alpha to whole numbers, leaving no gradual fade.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup g, float end, float duration)
        => Tweens.To(() => g.Alpha, v => g.Alpha = v, end, duration, g);

    /// <summary>
    /// Interpolates all four channels, so alpha moves towards the end colour's alpha too.
    /// </summary>
    public static Tween TweenColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.Color, v => g.Color = v, end, duration, g);

    /// <summary>Only the colour's alpha.</summary>
    public static Tween TweenAlpha(this Graphic g, float end, float duration)
        => Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), end, duration, g);

    /// <summary>
    /// Passes through fractional sizes: with the default OutQuad, 20 to 40 stands at 35 halfway
    /// through. SetSnapping(true) rounds each step.
    /// </summary>
    public static Tween TweenFontSize(this TextLabel l, float end, float duration)
        => Tweens.To(() => l.FontSize, v => l.FontSize = v, end, duration, l);
}

/// <summary>Colour tweens on world renderers.</summary>
public static class RendererTweenExtensions
{
    /// <summary>
    /// Snapping has no effect here, because colour tweens skip the rounding.
    /// </summary>
    public static Tween TweenColor(this SpriteRenderer r, Color end, float duration)
        => Tweens.To(() => r.Color, v => r.Color = v, end, duration, r);

    /// <summary>
    /// Rereads the colour at each write, so red, green and blue changes made meanwhile survive.
    /// </summary>
    public static Tween TweenAlpha(this SpriteRenderer r, float end, float duration)
        => Tweens.To(() => r.Color.A, a => r.Color = r.Color.WithAlpha(a), end, duration, r);

    /// <summary>
    /// With two Yoyo loops it finishes on the start colour.
    /// </summary>
    public static Tween TweenColor(this ShapeRenderer r, Color end, float duration)
        => Tweens.To(() => r.Color, v => r.Color = v, end, duration, r);

    /// <summary>
    /// A plain kill leaves the alpha where it stands; killing with complete writes the final value.
    /// </summary>
    public static Tween TweenAlpha(this ShapeRenderer r, float end, float duration)
        => Tweens.To(() => r.Color.A, a => r.Color = r.Color.WithAlpha(a), end, duration, r);
}
