using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>Draws the screen-space UI: every canvas from the lowest sort order up, its graphics in tree order.</summary>
public sealed class UiDrawing
{
    private readonly List<UiDrawItem> _items = new();

    public void Draw(IDrawTarget d)
    {
        _items.Clear();
        UiRegistry.CollectAll(_items);
        float textScale = Runtime.CurrentOrNull?.TextScale ?? 1f;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // the item's alpha already holds the colour's own alpha times every group above
            switch (item.Graphic)
            {
                case Image img:
                    var color = img.Color.WithAlpha(1f);
                    if (img.Sprite is { } sprite)
                        d.Image(item.ScreenRect, sprite.Path, color, item.Alpha, img.FillAmount, img.PreserveAspect, item.Rotation);
                    else
                        d.Fill(FillPart(item.ScreenRect, img.FillAmount), color, item.Alpha);
                    break;
                case TextLabel label:
                    float size = label.FontSize * item.PixelScale * textScale;
                    var box = item.ScreenRect;
                    if (label.Plate is { } plateColor)
                    {
                        var plate = PlateFor(box, d.TextHeight(box.Width, label.Text, size, label.Bold, label.Ellipsis), label.PlatePadding * item.PixelScale, Screen.Width, Screen.Height);
                        d.Fill(plate, plateColor.WithAlpha(1f), label.Color.A > 0 ? item.Alpha / label.Color.A * plateColor.A : 0);
                        // the text moves with its plate when the screen's edge pushed the plate in
                        box = box with { X = plate.Center.X - box.Width / 2, Y = plate.Center.Y - box.Height / 2 };
                    }
                    d.Text(box, label.Text, size, label.Color.WithAlpha(1f), label.Alignment, label.Bold, item.Alpha, label.Ellipsis);
                    break;
            }
        }
        _items.Clear();
    }

    /// <summary>
    /// A label's plate: its box grown to hold its wrapped text, padded, then moved wholly onto the screen
    /// (wider or taller than the screen, it is cut to it).
    /// </summary>
    public static Rect PlateFor(Rect box, float textHeight, float padding, float screenWidth, float screenHeight)
    {
        float w = Math.Min(box.Width + 2 * padding, screenWidth);
        float h = Math.Min(Math.Max(box.Height, textHeight) + 2 * padding, screenHeight);
        float x = Math.Clamp(box.Center.X - w / 2, 0, screenWidth - w);
        float y = Math.Clamp(box.Center.Y - h / 2, 0, screenHeight - h);
        return new Rect(x, y, w, h);
    }

    private static readonly Color FocusColor = Color.FromHex("#ffd34d");
    private static readonly Color NameBack = new(0.08f, 0.07f, 0.16f, 0.9f);

    /// <summary>
    /// The keyboard focus as an outline, and the name of an icon under the resting mouse or under the
    /// focus beside it (icons carry no caption of their own).
    /// </summary>
    public void DrawFocusAndNames(IDrawTarget d, Vector2? pointer)
    {
        var nav = UiNavigation.Current;
        Selectable? focused = nav is { FocusVisible: true } ? nav.Focused : null;
        if (focused is { IsDestroyed: false } && focused.SceneObject.GetComponent<RectTransform>() is { } frt)
            DrawFocus(d, frt.GetScreenRect(), focused.Round);
        // the keyboard's focus names its icon; without one, the icon the mouse rests on
        HoverText? name = focused?.SceneObject.GetComponent<HoverText>();
        if (name is null && pointer is { } p && UI.Raycast(p) is { } hit)
            for (var tr = hit.SceneObject.Transform; tr is not null && name is null; tr = tr.Parent)
                name = tr.SceneObject.GetComponent<HoverText>();
        if (name is null || name.Text.Length == 0 || name.SceneObject.GetComponent<RectTransform>() is not { } nrt) return;
        var icon = nrt.GetScreenRect();
        float size = MathF.Max(12, Screen.Width / 30f);
        float w = size * (0.62f * name.Text.Length + 1.2f), h = size * 1.7f;
        // beside the icon, towards the middle of the screen, so it never runs off the edge
        float x = icon.Center.X < Screen.Width / 2f ? icon.X + icon.Width + size * 0.4f : icon.X - size * 0.4f - w;
        var box = new Rect(x, icon.Center.Y - h / 2, w, h);
        d.Fill(box, NameBack);
        d.Text(box, name.Text, size, Color.White, TextAlign.Center, true);
    }

    /// <summary>A ring round a round control, a box round any other; kept wholly on the screen.</summary>
    private static void DrawFocus(IDrawTarget d, Rect r, bool round)
    {
        float t = MathF.Max(3, Screen.Width / 180f);
        if (round)
        {
            // the ring's stroke is a sixteenth of its picture, laid just outside the disc
            float grow = MathF.Max(t, r.Width / 14f);
            d.Image(new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow), "UI/focus_ring", FocusColor);
            return;
        }
        // a control running off an edge is boxed along that edge, inside the screen
        float x0 = MathF.Max(r.X - t, 0), y0 = MathF.Max(r.Y - t, 0);
        float x1 = MathF.Min(r.X + r.Width + t, Screen.Width), y1 = MathF.Min(r.Y + r.Height + t, Screen.Height);
        if (x1 - x0 < 2 * t || y1 - y0 < 2 * t) return;
        d.Fill(new Rect(x0, y0, x1 - x0, t), FocusColor);
        d.Fill(new Rect(x0, y1 - t, x1 - x0, t), FocusColor);
        d.Fill(new Rect(x0, y0 + t, t, y1 - y0 - 2 * t), FocusColor);
        d.Fill(new Rect(x1 - t, y0 + t, t, y1 - y0 - 2 * t), FocusColor);
    }

    private static Rect FillPart(Rect r, float fill) => fill >= 1f ? r : r with { Width = r.Width * MathF.Max(fill, 0) };
}
