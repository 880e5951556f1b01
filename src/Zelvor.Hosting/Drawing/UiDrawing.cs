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
                    d.Text(item.ScreenRect, label.Text, label.FontSize * item.PixelScale, label.Color.WithAlpha(1f), label.Alignment, label.Bold, item.Alpha);
                    break;
            }
        }
        _items.Clear();
    }

    private static Rect FillPart(Rect r, float fill) => fill >= 1f ? r : r with { Width = r.Width * MathF.Max(fill, 0) };
}
