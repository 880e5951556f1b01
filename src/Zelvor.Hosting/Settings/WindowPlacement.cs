namespace Zelvor.Hosting;

/// <summary>A rectangle of the desktop in pixels (x right, y down), as the windowing system gives it.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public int OverlapArea(ScreenRect o)
    {
        int w = Math.Min(Right, o.Right) - Math.Max(X, o.X), h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window opens: the place and size it had last time, kept on a screen that is still there,
/// else the largest portrait (9:16) window that fits the first screen's usable area with room to spare.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Share of the usable height (and at most width) a first window takes, leaving room for its frame.</summary>
    public const double FirstShare = 0.9;

    /// <summary>Smallest client size that still shows the game legibly (the pause screen's smallest text is 14 px there).</summary>
    public const int MinWidth = 360, MinHeight = 640;

    public static ScreenRect FirstWindow(ScreenRect usable)
    {
        int h = (int)Math.Floor(usable.Height * FirstShare);
        int w = (int)Math.Round(h * 9.0 / 16.0);
        int maxW = (int)Math.Floor(usable.Width * FirstShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)Math.Round(w * 16.0 / 9.0);
        }
        return Centred(usable, Math.Max(w, 1), Math.Max(h, 1));
    }

    /// <summary>
    /// The window's rectangle (client area) given what was kept (null for a first run) and the usable areas
    /// of the screens present now. A kept window goes back to the screen it overlaps most, shrunk to fit
    /// and moved fully onto it; one on no present screen starts fresh on the first screen.
    /// </summary>
    public static ScreenRect? Choose(ScreenRect? kept, IReadOnlyList<ScreenRect> screens)
    {
        if (screens.Count == 0) return kept;
        if (kept is not { } k || k.Width <= 0 || k.Height <= 0) return FirstWindow(screens[0]);
        int best = -1, bestArea = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            int a = screens[i].OverlapArea(k);
            if (a > bestArea) { bestArea = a; best = i; }
        }
        if (best < 0) return FirstWindow(screens[0]);
        var s = screens[best];
        int w = Math.Clamp(k.Width, Math.Min(MinWidth, s.Width), s.Width);
        int h = Math.Clamp(k.Height, Math.Min(MinHeight, s.Height), s.Height);
        int x = Math.Clamp(k.X, s.X, s.Right - w), y = Math.Clamp(k.Y, s.Y, s.Bottom - h);
        return new ScreenRect(x, y, w, h);
    }

    private static ScreenRect Centred(ScreenRect s, int w, int h) => new(s.X + (s.Width - w) / 2, s.Y + (s.Height - h) / 2, w, h);
}
