namespace Zelvor.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>Something the UI draws inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic catches pointer presses (and counts for the pointer-over-UI test).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            Canvas.HitsChanged(OwnerObject?.Transform);
        }
    }

    private bool _raycastTarget = true;

    public RectTransform? RectTransform => OwnerObject?.GetComponent<RectTransform>();

    /// <summary>Colour alpha times every enabled canvas group above.</summary>
    public float EffectiveAlpha => UI.EffectiveAlpha(this);
}

public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown part from left to right, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draw the sprite at its own aspect ratio, fitted inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public sealed class TextLabel : Graphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>One line, cut with an ellipsis where it would leave its box (names beside a column), instead of wrapping.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>
    /// A flat plate drawn behind the text, grown to hold every line it wraps to at the text scale it is
    /// drawn at (larger text wraps to more lines than a fixed box holds) and kept on the screen.
    /// </summary>
    public Color? Plate { get; set; }

    /// <summary>Room between the plate's edge and the text, in canvas units.</summary>
    public float PlatePadding { get; set; } = 30f;
}
