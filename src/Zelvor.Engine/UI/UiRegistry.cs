namespace Zelvor.Engine;

/// <summary>One graphic to draw: where, how opaque (colour alpha times groups), turned by how much, and
/// how many screen pixels one canvas unit is (for font sizes).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect ScreenRect, float Alpha, float Rotation, float PixelScale, Canvas Canvas);

/// <summary>What the host draws: the live canvases and their graphics in draw order.</summary>
public static class UiRegistry
{
    private static readonly IReadOnlyList<Canvas> None = Array.Empty<Canvas>();

    /// <summary>Active, enabled canvases, lowest <see cref="Canvas.SortOrder"/> first (draw order).
    /// Index it with a for loop to stay allocation-free.</summary>
    public static IReadOnlyList<Canvas> Canvases => Runtime.Current.FindSystem<UiSystem>()?.OrderedCanvases() ?? None;

    /// <summary>Appends the visible graphics of <paramref name="canvas"/> in draw order (parents before
    /// children, earlier siblings first). Inactive objects, disabled graphics, nested canvases (drawn on
    /// their own) and fully transparent graphics are left out.</summary>
    public static void CollectGraphics(Canvas canvas, List<UiDrawItem> into) => UiSystem.CollectGraphics(canvas, into);

    /// <summary>Appends the graphics of every canvas, bottom canvas first.</summary>
    public static void CollectAll(List<UiDrawItem> into)
    {
        var list = Canvases;
        for (int i = 0; i < list.Count; i++) UiSystem.CollectGraphics(list[i], into);
    }
}
