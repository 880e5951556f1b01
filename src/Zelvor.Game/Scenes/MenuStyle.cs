using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The menus' look, built with <see cref="UiBuilder"/> (reference resolution 1080×1920): the palette, the
/// game's art on a rectangle, and the styled buttons and panels every menu shares.
/// </summary>
internal static class MenuStyle
{
    public static readonly Color Ink = Color.FromHex("#1c1a33");
    public static readonly Color Gold = Color.FromHex("#ffd34d");
    public static readonly Color Dim = new(0.04f, 0.04f, 0.1f, 0.62f);
    public static readonly Color MutedButton = new(0.55f, 0.6f, 0.75f);

    public static Sprite Art(string path) => Resources.LoadSprite(path) ?? new Sprite(path, Vector2.One);

    /// <summary>Gives <paramref name="rt"/> an image of the game's art <paramref name="sprite"/> (or a plain colour).</summary>
    public static Image Image(RectTransform rt, string? sprite, Color? color = null, bool raycast = false, bool preserveAspect = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        if (sprite is not null) img.Sprite = Art(sprite);
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        img.PreserveAspect = preserveAspect;
        return img;
    }

    /// <summary>A round icon button; the object carries the plain name a script can press it by.</summary>
    public static Button IconButton(RectTransform parent, string name, string icon, UiAnchor anchor, Vector2 position, float size, Action onClick)
    {
        var rt = UiBuilder.CreateRect(name, parent.SceneObject, position, new Vector2(size, size), anchor);
        Image(rt, "UI/button_round", raycast: true);
        var glyph = UiBuilder.CreateRect("Icon", rt.SceneObject, new Vector2(0, size * 0.03f), new Vector2(size * 0.6f, size * 0.6f));
        Image(glyph, icon, preserveAspect: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.Round = true;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A wide captioned button (its caption is what a script presses it by).</summary>
    public static Button TextButton(RectTransform parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size,
        Action onClick, Color? tint = null, float fontSize = 56)
    {
        var rt = UiBuilder.CreateRect(name, parent.SceneObject, position, size, anchor);
        Image(rt, "UI/button", tint, raycast: true);
        UiBuilder.CreateLabel("Label", rt.SceneObject, caption, fontSize, new Vector2(0, size.Y * 0.04f), new Vector2(size.X - 40, size.Y - 20), bold: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Keeps a centred panel inside narrow screens, and never above <paramref name="maxScale"/>.</summary>
    public static void Fit(RectTransform rt, float maxScale = 1f)
    {
        var fit = rt.SceneObject.AddComponent<FitWidth>();
        fit.designWidth = rt.SizeDelta.X;
        fit.maxScale = maxScale;
    }

    /// <summary>A dark panel with a title and a close button in its top-right corner.</summary>
    public static RectTransform Panel(RectTransform parent, string name, string title, Vector2 position, Vector2 size, string closeName, Action onClose,
        float maxScale = 1f)
    {
        var rt = UiBuilder.CreateRect(name, parent.SceneObject, position, size);
        Image(rt, "UI/panel", raycast: true);
        Fit(rt, maxScale);
        UiBuilder.CreateLabel("Title", rt.SceneObject, title, 76, new Vector2(0, -36), new Vector2(size.X - 260, 100), UiAnchor.Top, Gold, bold: true);
        var close = IconButton(rt, closeName, "Icons/close", UiAnchor.TopRight, new Vector2(-30, -30), 110, onClose);
        close.SceneObject.AddComponent<BackButton>();
        return rt;
    }
}
