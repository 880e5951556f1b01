using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// The UI placement of a scene object inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle; the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset
/// from the anchor point and <see cref="SizeDelta"/> the size beyond the anchors' span (both in canvas units).
/// The object's local scale (x, y) scales it and its children about its pivot; rotation is drawn only.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        if (OwnerObject is { } o) Canvas.PlacementChanged(o.Transform);
    }

    /// <summary>Sets both anchors (and the pivot) to one point of the parent.</summary>
    public void SetAnchor(Vector2 point, bool movePivot = true)
    {
        AnchorMin = point;
        AnchorMax = point;
        if (movePivot) Pivot = point;
    }

    /// <summary>Fills the parent, inset by nothing.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Where this rectangle lies on the screen, in pixels from the bottom-left.</summary>
    public Rect GetScreenRect()
    {
        var f = Resolve(this);
        return f.ScreenRect;
    }

    /// <summary>This rectangle in canvas units, relative to the bottom-left of its parent's rectangle.</summary>
    public Rect GetLocalRect()
    {
        var parent = ParentFrame(this);
        var f = UiFrame.Child(parent, this);
        return new Rect(f.Layout.X - parent.Layout.X, f.Layout.Y - parent.Layout.Y, f.Layout.Width, f.Layout.Height);
    }

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    internal static UiFrame Resolve(RectTransform rt)
    {
        var canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas is not null) return UiFrame.ForCanvas(canvas);
        return UiFrame.Child(ParentFrame(rt), rt);
    }

    private static UiFrame ParentFrame(RectTransform rt)
    {
        for (var p = rt.Transform.Parent; p is not null; p = p.Parent)
        {
            var so = p.SceneObject;
            var c = so.GetComponent<Canvas>();
            if (c is not null) return UiFrame.ForCanvas(c);
            var prt = so.GetComponent<RectTransform>();
            if (prt is not null) return Resolve(prt);
        }
        return UiFrame.WholeScreen(rt);
    }
}

/// <summary>A laid-out rectangle (in its parent's layout units) and the map from those units to screen pixels.</summary>
internal readonly struct UiFrame
{
    public readonly Rect Layout;
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;

    public UiFrame(Rect layout, Vector2 scale, Vector2 offset)
    {
        Layout = layout;
        Scale = scale;
        Offset = offset;
    }

    public Vector2 ToScreen(Vector2 p) => p * Scale + Offset;

    public bool Same(in UiFrame other) => Layout == other.Layout && Scale == other.Scale && Offset == other.Offset;

    public Rect ScreenRect
    {
        get
        {
            var a = ToScreen(Layout.Min);
            var b = ToScreen(Layout.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public static UiFrame WholeScreen(Component of) => new(new Rect(0, 0, of.ScreenWidth, of.ScreenHeight), Vector2.One, Vector2.Zero);

    public static UiFrame ForCanvas(Canvas c)
    {
        if (c.WorldSpace) return ForWorldCanvas(c);
        float k = c.ScaleFactor;
        var size = c.Size;
        return new UiFrame(new Rect(0, 0, size.X, size.Y), new Vector2(k, k), Vector2.Zero);
    }

    /// <summary>Without a main camera a world canvas is placed nowhere (zero scale).</summary>
    private static UiFrame ForWorldCanvas(Canvas c)
    {
        var rt = c.SceneObject.GetComponent<RectTransform>();
        var size = rt?.SizeDelta ?? Vector2.One;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        var cam = c.MainCamera;
        if (cam is null) return new UiFrame(new Rect(0, 0, size.X, size.Y), Vector2.Zero, new Vector2(-1e6f, -1e6f));
        var ls = c.Transform.LossyScale;
        var scale = new Vector2(ls.X, ls.Y) * cam.PixelsPerUnit;
        var at = cam.WorldToScreen(c.Transform.Position);
        return new UiFrame(new Rect(0, 0, size.X, size.Y), scale, at - pivot * size * scale);
    }

    public static UiFrame Child(in UiFrame parent, RectTransform rt)
    {
        var pr = parent.Layout;
        var pMin = pr.Min;
        var pSize = pr.Size;
        var aMin = pMin + rt.AnchorMin * pSize;
        var aMax = pMin + rt.AnchorMax * pSize;
        var span = aMax - aMin;
        var size = span + rt.SizeDelta;
        var pivot = rt.Pivot;
        var pivotPoint = aMin + span * pivot + rt.AnchoredPosition;
        var min = pivotPoint - size * pivot;
        var ls = rt.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        // scale about the pivot, then the parent's map: screen = parent(pivot + (x - pivot) * s)
        var scale = parent.Scale * s;
        var offset = parent.Scale * pivotPoint + parent.Offset - pivotPoint * scale;
        return new UiFrame(new Rect(min.X, min.Y, size.X, size.Y), scale, offset);
    }
}
