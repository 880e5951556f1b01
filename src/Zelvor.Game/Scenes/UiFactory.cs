/*
 * Creates menu objects in layers: Canvas gives a root, Rect and Fill place children under it,
 * Image and Label add something visible, and the button and panel helpers combine these. Every
 * helper that places an object takes a parent RectTransform, so a canvas or another rectangle must
 * exist first. Positions are offsets from an anchor that is also the pivot, except in Fill, which
 * follows its parent's size. The class keeps no state beyond its constant colours and anchors.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>Small helpers that build the menus' UI objects in code (reference resolution 1080×1920).</summary>
internal static class UiFactory
{
    public static readonly Color Ink = Color.FromHex("#1c1a33");
    public static readonly Color Gold = Color.FromHex("#ffd34d");
    public static readonly Color Dim = new(0.04f, 0.04f, 0.1f, 0.62f);
    public static readonly Color MutedButton = new(0.55f, 0.6f, 0.75f);

    /// <summary>
    /// Anchors run from 0 at the left and bottom to 1 at the right and top, so an offset from a top
    /// anchor needs a negative y to move inward.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// A picture that cannot be loaded yields a 1 × 1 sprite carrying the same path, so callers get
    /// a usable sprite instead of null.
    /// </summary>
    public static Sprite Art(string path) => Resources.LoadSprite(path) ?? new Sprite(path, Vector2.One);

    /// <summary>A screen-space canvas filling the screen.</summary>
    public static RectTransform Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        // Without a parent the canvas becomes a root object of its own.
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        var rt = o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return rt;
    }

    /// <summary>A rectangle anchored at one point of its parent (anchor = pivot), placed and sized in reference pixels.</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.CreateChild(name, parent.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the actual size, whatever the parent
        // measures. For example, a 110-pixel square at TopRight with offset (-30, -30) covers the
        // strip from 140 to 30 pixels in from the right edge.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform Fill(string name, RectTransform parent)
    {
        var o = SceneObject.CreateChild(name, parent.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        // Anchors on opposite corners make SizeDelta a difference from the parent's size, so zero
        // means an exact fit that follows the parent when it resizes.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Centre;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// A null sprite leaves a plain block of colour, and a null colour becomes white, which leaves
    /// the art untinted. Taps pass through unless raycast is set, so decoration does not block what
    /// lies under it.
    /// </summary>
    public static Image Image(RectTransform rt, string? sprite, Color? color = null, bool raycast = false, bool preserveAspect = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        if (sprite is not null) img.Sprite = Art(sprite);
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        img.PreserveAspect = preserveAspect;
        return img;
    }

    public static TextLabel Label(RectTransform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        bool bold = false, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var rt = Rect(name, parent, anchor, position, box);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color ?? Color.White;
        label.Alignment = align;
        // Text ignores taps, so a caption lying on a button does not swallow the press.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A round icon button; the object carries the plain name a script can press it by.</summary>
    public static Button IconButton(RectTransform parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var rt = Rect(name, parent, anchor, position, new Vector2(size, size));
        Image(rt, "UI/button_round", raycast: true);
        // The glyph scales with the button: at size 110 it is 66 pixels square and sits 3.3 above
        // the middle. It is not a tap target, so a tap on it reaches the plate that carries the
        // button.
        var glyph = Rect("Icon", rt, Centre, new Vector2(0, size * 0.03f), new Vector2(size * 0.6f, size * 0.6f));
        Image(glyph, icon, preserveAspect: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A wide captioned button (its caption is what a script presses it by).</summary>
    public static Button TextButton(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? tint = null, float fontSize = 56)
    {
        var rt = Rect(name, parent, anchor, position, size);
        Image(rt, "UI/button", tint, raycast: true);
        // The caption box is inset by 20 at each side and 10 at top and bottom, then raised by 4%
        // of the height: a 390 × 140 button gets a 350 × 120 box, 5.6 up. A button must be larger
        // than 40 × 20 for the box to have any size.
        Label(rt, "Label", caption, fontSize, Centre, new Vector2(0, size.Y * 0.04f), new Vector2(size.X - 40, size.Y - 20), bold: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Keeps a centred panel inside narrow screens.</summary>
    public static void Fit(RectTransform rt)
    {
        var fit = rt.SceneObject.AddComponent<FitWidth>();
        // The width is read once, here, so call this after the rectangle has its final size. A
        // rectangle from Fill would record 0, since its SizeDelta is only a difference.
        fit.designWidth = rt.SizeDelta.X;
    }

    /// <summary>A dark panel with a title and a close button in its top-right corner.</summary>
    public static RectTransform Panel(RectTransform parent, string name, string title, Vector2 position, Vector2 size, string closeName, Action onClose)
    {
        var rt = Rect(name, parent, Centre, position, size);
        Image(rt, "UI/panel", raycast: true);
        Fit(rt);
        // Centred and 260 narrower than the panel, which leaves 130 on each side, about the 140
        // that the close button and its margin take up at the right.
        Label(rt, "Title", title, 76, Top, new Vector2(0, -36), new Vector2(size.X - 260, 100), bold: true, color: Gold);
        var close = IconButton(rt, closeName, "Icons/close", TopRight, new Vector2(-30, -30), 110, onClose);
        // Lets Escape close the panel through the same button, so onClose runs either way.
        close.SceneObject.AddComponent<BackButton>();
        return rt;
    }
}
