using System.Numerics;

namespace Zelvor.Engine;

/// <summary>Where a UI element hangs in its parent: a point of the parent (the pivot goes there too) or
/// a stretch over the whole parent or one of its edges.</summary>
public enum UiAnchor
{
    Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight,
    /// <summary>Fills the parent; position and size then inset/extend it.</summary>
    Stretch,
    /// <summary>Full width along the top edge; size.Y is the height.</summary>
    StretchTop,
    /// <summary>Full width along the bottom edge; size.Y is the height.</summary>
    StretchBottom,
}

/// <summary>
/// Builds UI in code. Every element is a child scene object with a <see cref="RectTransform"/>; positions
/// and sizes are in canvas units (1080 × 1920 reference). Works while a scene is being built, at run time,
/// and on template trees.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root object with a screen-space canvas (covering the screen) in the scene being built
    /// or the active scene; under <paramref name="parent"/> when given.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A world-space canvas under <paramref name="parent"/> (e.g. a label riding on a rocket):
    /// <paramref name="size"/> is in world units about its centre, children lay out in world units too.</summary>
    public static Canvas CreateWorldCanvas(string name, SceneObject parent, Vector2 size, Vector3 localPosition = default, int sortOrder = 0)
    {
        var o = SceneObject.CreateChild(name, parent);
        o.Transform.LocalPosition = localPosition;
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var c = o.AddComponent<Canvas>();
        c.WorldSpace = true;
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A bare rectangle (a container).</summary>
    public static RectTransform CreateRect(string name, SceneObject parent, Vector2 position, Vector2 size, UiAnchor anchor = UiAnchor.Center)
    {
        var o = SceneObject.CreateChild(name, parent);
        var rt = o.AddComponent<RectTransform>();
        Place(rt, anchor, position, size);
        return rt;
    }

    /// <summary>A rectangle filled with a colour; by default it covers its parent.</summary>
    public static Image CreatePanel(string name, SceneObject parent, Color color, UiAnchor anchor = UiAnchor.Stretch,
        Vector2 position = default, Vector2 size = default, Sprite? sprite = null)
    {
        var rt = CreateRect(name, parent, position, size, anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Image CreateImage(string name, SceneObject parent, Sprite? sprite, Vector2 position, Vector2 size,
        UiAnchor anchor = UiAnchor.Center, Color? color = null, bool preserveAspect = false)
    {
        var rt = CreateRect(name, parent, position, size, anchor);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.PreserveAspect = preserveAspect;
        return img;
    }

    /// <summary>A text label; it lets presses through unless <paramref name="raycastTarget"/>.</summary>
    public static TextLabel CreateLabel(string name, SceneObject parent, string text, float fontSize, Vector2 position, Vector2 size,
        UiAnchor anchor = UiAnchor.Center, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool raycastTarget = false)
    {
        var rt = CreateRect(name, parent, position, size, anchor);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = align;
        label.Bold = bold;
        label.RaycastTarget = raycastTarget;
        return label;
    }

    /// <summary>A button: a background image that takes presses and, unless <paramref name="caption"/> is
    /// null, a child label "Text" filling it.</summary>
    public static Button CreateButton(string name, SceneObject parent, string? caption, Vector2 position, Vector2 size,
        Action? onClick = null, UiAnchor anchor = UiAnchor.Center, Sprite? sprite = null, Color? color = null,
        float fontSize = 48f, Color? textColor = null)
    {
        var img = CreateImage(name, parent, sprite, position, size, anchor, color);
        var button = img.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (caption is not null)
        {
            var label = CreateLabel("Text", img.SceneObject, caption, fontSize, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch,
                textColor ?? Color.Black);
            label.RaycastTarget = false;
        }
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A switch: a background image that takes presses and a child mark "Checkmark" shown while on;
    /// with a caption, a child label "Label" to its right.</summary>
    public static Toggle CreateToggle(string name, SceneObject parent, bool isOn, Vector2 position, Vector2 size,
        Action<bool>? onChanged = null, UiAnchor anchor = UiAnchor.Center, string? caption = null,
        Sprite? background = null, Sprite? checkmark = null, float fontSize = 40f)
    {
        var bg = CreateImage(name, parent, background, position, size, anchor, background is null ? new Color(0.85f, 0.85f, 0.85f) : Color.White);
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        var markSize = size * 0.7f;
        var mark = CreateImage("Checkmark", bg.SceneObject, checkmark, Vector2.Zero, markSize, UiAnchor.Center,
            checkmark is null ? new Color(0.1f, 0.6f, 0.2f) : Color.White);
        mark.RaycastTarget = false;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Graphic = mark;
        if (caption is not null)
        {
            var label = CreateLabel("Label", bg.SceneObject, caption, fontSize, new Vector2(size.X + 20f, 0), new Vector2(600f, size.Y),
                UiAnchor.Left, Color.White, TextAlign.Left);
            label.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        }
        if (onChanged is not null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A horizontal slider: a background image that takes presses and drags, and a child "Fill"
    /// image whose fill follows the value.</summary>
    public static Slider CreateSlider(string name, SceneObject parent, float min, float max, float value, Vector2 position, Vector2 size,
        Action<float>? onChanged = null, UiAnchor anchor = UiAnchor.Center, Color? background = null, Color? fill = null)
    {
        var bg = CreateImage(name, parent, null, position, size, anchor, background ?? new Color(0.3f, 0.3f, 0.3f));
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = bg;
        var fillImg = CreatePanel("Fill", bg.SceneObject, fill ?? new Color(0.2f, 0.7f, 1f));
        fillImg.RaycastTarget = false;
        slider.Fill = fillImg;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        if (onChanged is not null) slider.OnValueChanged.AddListener(onChanged);
        return slider;
    }

    /// <summary>Adds (or returns the existing) canvas group on <paramref name="o"/> with the given settings.</summary>
    public static CanvasGroup AddGroup(SceneObject o, float alpha = 1f, bool interactable = true, bool blocksPointer = true)
    {
        var g = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.Interactable = interactable;
        g.BlocksPointer = blocksPointer;
        return g;
    }

    /// <summary>Anchors, pivot, position and size of <paramref name="rt"/> for an anchor preset.</summary>
    public static void Place(RectTransform rt, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        switch (anchor)
        {
            case UiAnchor.Stretch:
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 0.5f);
                break;
            case UiAnchor.StretchTop:
                rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f, 1f);
                break;
            case UiAnchor.StretchBottom:
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0f);
                break;
            default:
                rt.SetAnchor(PointOf(anchor));
                break;
        }
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    private static Vector2 PointOf(UiAnchor a) => a switch
    {
        UiAnchor.Top => new(0.5f, 1f),
        UiAnchor.Bottom => new(0.5f, 0f),
        UiAnchor.Left => new(0f, 0.5f),
        UiAnchor.Right => new(1f, 0.5f),
        UiAnchor.TopLeft => new(0f, 1f),
        UiAnchor.TopRight => new(1f, 1f),
        UiAnchor.BottomLeft => new(0f, 0f),
        UiAnchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };
}
