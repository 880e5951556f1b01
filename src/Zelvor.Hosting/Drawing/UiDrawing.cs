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
                    d.Text(item.ScreenRect, label.Text, label.FontSize * item.PixelScale, label.Color.WithAlpha(1f), label.Alignment, label.Bold, item.Alpha, label.Ellipsis);
                    break;
            }
        }
        _items.Clear();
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
        {
            var r = frt.GetScreenRect();
            float t = MathF.Max(3, Screen.Width / 180f);
            d.Fill(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), FocusColor);
            d.Fill(new Rect(r.X - t, r.Y + r.Height, r.Width + 2 * t, t), FocusColor);
            d.Fill(new Rect(r.X - t, r.Y, t, r.Height), FocusColor);
            d.Fill(new Rect(r.X + r.Width, r.Y, t, r.Height), FocusColor);
        }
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

    private static Rect FillPart(Rect r, float fill) => fill >= 1f ? r : r with { Width = r.Width * MathF.Max(fill, 0) };
}
