using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>The short "Screenshot saved" notice the window shows after the player's screenshot is written.</summary>
public static class SavedNotice
{
    public const string Text = "Screenshot saved";
    public const double Seconds = 1.6;

    private static readonly Color Back = new(0.08f, 0.07f, 0.16f, 0.9f);

    /// <summary>A card across the top middle of a play area of <paramref name="w"/>×<paramref name="h"/> pixels.</summary>
    public static void Draw(IDrawTarget d, int w, int h)
    {
        float u = Math.Min(w / 1080f, h / 1920f);
        float cw = 560 * u, ch = 110 * u;
        var card = new Rect((w - cw) / 2, h - 330 * u - ch, cw, ch);
        d.Fill(card, Back);
        d.Text(card, Text, MathF.Max(14, 46 * u), Color.White, TextAlign.Center, true);
    }
}
